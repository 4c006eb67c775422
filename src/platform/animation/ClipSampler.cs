using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A clip's tracks with keys sorted and ready to sample; built once per clip a player holds.</summary>
internal sealed class CompiledClip
{
    /// <param name="restPose">The local pose an object at a track's path stood in before the player moved it; null when unknown.</param>
    public CompiledClip(AnimationClip clip, Func<string, RestPose?>? restPose = null)
    {
        Source = clip;
        Length = clip.EffectiveLength;
        Tracks = clip.Tracks.Where(t => t != null)
            .Select(t => new CompiledTrack(t, t.EndsAtRest && Length > 0f ? restPose?.Invoke(t.Path ?? "") : null, Length)).ToArray();
        Events = clip.Events.Where(e => e != null && !string.IsNullOrEmpty(e.Call))
            .Select(e => (Time: Math.Clamp(float.IsFinite(e.Time) ? e.Time : 0f, 0f, Length), Event: e))
            .OrderBy(e => e.Time).ToArray();
    }

    public AnimationClip Source { get; }
    public float Length { get; }
    public CompiledTrack[] Tracks { get; }
    public (float Time, AnimationEvent Event)[] Events { get; }
}

/// <summary>An object's local pose before any clip moved it.</summary>
internal readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

internal sealed class CompiledTrack
{
    /// <param name="rest">For a track that ends at rest: the pose to end in at <paramref name="length"/>.</param>
    public CompiledTrack(AnimationTrack track, RestPose? rest = null, float length = 0f)
    {
        Path = track.Path ?? "";
        Interpolation = track.Interpolation;
        var position = track.Position;
        var rotation = track.Rotation;
        var scale = track.Scale;
        if (rest is { } pose)
        {
            position = EndingAt(position, new VectorKey { Time = length, Value = pose.Position });
            rotation = EndingAt(rotation, new RotationKey { Time = length, Value = pose.Rotation });
            scale = EndingAt(scale, new VectorKey { Time = length, Value = pose.Scale });
        }
        (PositionTimes, Positions) = Sorted(position, k => k.Value);
        (ScaleTimes, Scales) = Sorted(scale, k => k.Value);
        (RotationTimes, Rotations) = Sorted(rotation, k => Quaternion.Normalize(k.Value));
        // Neighbouring keys on the same side of the quaternion sphere, so each step takes the short way.
        for (int i = 1; i < Rotations.Length; i++)
            if (Quaternion.Dot(Rotations[i - 1], Rotations[i]) < 0f) Rotations[i] = -Rotations[i];
        RotationVectors = Rotations.Select(q => new Vector4(q.X, q.Y, q.Z, q.W)).ToArray();
    }

    public string Path { get; }
    public KeyInterpolation Interpolation { get; }
    public float[] PositionTimes { get; }
    public Vector3[] Positions { get; }
    public float[] RotationTimes { get; }
    public Quaternion[] Rotations { get; }
    public Vector4[] RotationVectors { get; }
    public float[] ScaleTimes { get; }
    public Vector3[] Scales { get; }

    // Only a channel the track animates gets the closing key; one it leaves alone stays free for other clips.
    static List<TKey>? EndingAt<TKey>(List<TKey>? keys, TKey last) where TKey : class =>
        keys == null || keys.Count == 0 ? keys : new List<TKey>(keys) { last };

    static (float[], T[]) Sorted<TKey, T>(List<TKey>? keys, Func<TKey, T> value) where TKey : class
    {
        if (keys == null) return (Array.Empty<float>(), Array.Empty<T>());
        var list = keys.Where(k => k != null)
            .Select((k, i) => (Time: KeyTime(k), Index: i, Value: value(k)))
            .OrderBy(k => k.Time).ThenBy(k => k.Index).ToArray();
        return (list.Select(k => k.Time).ToArray(), list.Select(k => k.Value).ToArray());
    }

    static float KeyTime(object key)
    {
        float t = key switch { VectorKey v => v.Time, RotationKey r => r.Time, _ => 0f };
        return float.IsFinite(t) ? Math.Max(0f, t) : 0f;
    }
}

/// <summary>Values of keyed tracks at a time.</summary>
internal static class ClipSampler
{
    /// <summary>
    /// The key segment that holds <paramref name="t"/>: its first key, its length and how far along it t lies. False
    /// when t is on or outside the ends (or there is one key): the value is then key <paramref name="i"/>'s.
    /// </summary>
    static bool Locate(float[] times, int n, float t, out int i, out float span, out float u)
    {
        span = 0f;
        u = 0f;
        if (n == 1 || t <= times[0]) { i = 0; return false; }
        if (t >= times[n - 1]) { i = n - 1; return false; }
        i = Segment(times, t);
        span = times[i + 1] - times[i];
        u = span > 0f ? (t - times[i]) / span : 1f;
        return true;
    }

    public static Vector3 Sample(float[] times, Vector3[] values, KeyInterpolation mode, float t)
    {
        if (!Locate(times, values.Length, t, out int i, out float span, out float u)) return values[i];
        switch (mode)
        {
            case KeyInterpolation.Constant:
                return values[i];
            case KeyInterpolation.Smooth:
            {
                var m0 = Tangent(times, values, i) * span;
                var m1 = Tangent(times, values, i + 1) * span;
                Hermite(u, out float h00, out float h10, out float h01, out float h11);
                return h00 * values[i] + h10 * m0 + h01 * values[i + 1] + h11 * m1;
            }
            default:
                return Vector3.Lerp(values[i], values[i + 1], u);
        }
    }

    public static Quaternion Sample(float[] times, Quaternion[] values, Vector4[] v, KeyInterpolation mode, float t)
    {
        if (!Locate(times, values.Length, t, out int i, out float span, out float u)) return values[i];
        switch (mode)
        {
            case KeyInterpolation.Constant:
                return values[i];
            case KeyInterpolation.Smooth:
            {
                // The same curve as positions, on the four components, then back onto the sphere.
                var m0 = Tangent(times, v, i) * span;
                var m1 = Tangent(times, v, i + 1) * span;
                Hermite(u, out float h00, out float h10, out float h01, out float h11);
                var r = h00 * v[i] + h10 * m0 + h01 * v[i + 1] + h11 * m1;
                return r.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W)) : values[i];
            }
            default:
                return Quaternion.Slerp(values[i], values[i + 1], u);
        }
    }

    /// <summary>The key index i with times[i] ≤ t &lt; times[i + 1]; t lies inside the keys.</summary>
    static int Segment(float[] times, float t)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    static void Hermite(float u, out float h00, out float h10, out float h01, out float h11)
    {
        float u2 = u * u, u3 = u2 * u;
        h00 = 2 * u3 - 3 * u2 + 1;
        h10 = u3 - 2 * u2 + u;
        h01 = -2 * u3 + 3 * u2;
        h11 = u3 - u2;
    }

    // Catmull-Rom slope per second at key i; flat at the first and last key, so a clip eases in and out.
    static Vector3 Tangent(float[] times, Vector3[] v, int i)
    {
        if (i <= 0 || i >= v.Length - 1) return Vector3.Zero;
        float before = times[i] - times[i - 1], after = times[i + 1] - times[i];
        var a = before > 0f ? (v[i] - v[i - 1]) / before : Vector3.Zero;
        var b = after > 0f ? (v[i + 1] - v[i]) / after : Vector3.Zero;
        return (a + b) * 0.5f;
    }

    static Vector4 Tangent(float[] times, Vector4[] v, int i)
    {
        if (i <= 0 || i >= v.Length - 1) return Vector4.Zero;
        float before = times[i] - times[i - 1], after = times[i + 1] - times[i];
        var a = before > 0f ? (v[i] - v[i - 1]) / before : Vector4.Zero;
        var b = after > 0f ? (v[i + 1] - v[i]) / after : Vector4.Zero;
        return (a + b) * 0.5f;
    }
}
