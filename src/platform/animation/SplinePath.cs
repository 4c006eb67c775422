using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// A smooth path through control points given in its object's local space: a centripetal Catmull-Rom curve, which
/// passes through every point without loops or cusps. <see cref="PointAt"/> goes from the first point (0) to the last
/// (1), or round to the first again when <see cref="Closed"/>, at an even speed along the curve.
/// </summary>
public sealed class SplinePath : Component
{
    // Samples per span for the length table; enough for a smooth path of a few hundred metres.
    const int SamplesPerSpan = 32;

    Vector3[] builtPoints = Array.Empty<Vector3>();
    bool builtClosed;
    bool builtClosedFlag;
    float[] lengths = Array.Empty<float>(); // arc length at each sample, in local units
    float[] parameters = Array.Empty<float>(); // curve parameter (span + fraction) at each sample

    public List<Vector3> Points { get; set; } = new();

    /// <summary>Joins the last point back to the first; t = 1 is then the start again.</summary>
    public bool Closed { get; set; }

    /// <summary>Length of the path in its object's local units.</summary>
    public float LocalLength
    {
        get
        {
            Refresh();
            return lengths.Length > 0 ? lengths[^1] : 0f;
        }
    }

    /// <summary>Length of the path in world units.</summary>
    public float Length
    {
        get
        {
            Refresh();
            if (parameters.Length < 2) return 0f;
            var m = Transform.LocalToWorld;
            float total = 0f;
            var previous = Vector3.Transform(Evaluate(parameters[0]), m);
            for (int i = 1; i < parameters.Length; i++)
            {
                var p = Vector3.Transform(Evaluate(parameters[i]), m);
                total += Vector3.Distance(previous, p);
                previous = p;
            }
            return total;
        }
    }

    /// <summary>The world point at <paramref name="t"/> (0 to 1) of the way along the path.</summary>
    public Vector3 PointAt(float t) => Transform.TransformPoint(LocalPointAt(t));

    /// <summary>The world direction of travel at <paramref name="t"/>, of unit length.</summary>
    public Vector3 TangentAt(float t)
    {
        var local = LocalTangentAt(t);
        var world = Vector3.TransformNormal(local, Transform.LocalToWorld);
        return world.LengthSquared() > 1e-12f ? Vector3.Normalize(world) : Transform.Forward;
    }

    public Vector3 LocalPointAt(float t)
    {
        Refresh();
        if (builtPoints.Length == 0) return Vector3.Zero;
        if (builtPoints.Length == 1) return builtPoints[0];
        return Evaluate(ParameterAt(t));
    }

    public Vector3 LocalTangentAt(float t)
    {
        Refresh();
        if (builtPoints.Length < 2) return -Vector3.UnitZ;
        float u = ParameterAt(t);
        float spans = Spans;
        const float h = 1e-3f;
        float a = Closed ? u - h : Math.Max(0f, u - h);
        float b = Closed ? u + h : Math.Min(spans, u + h);
        var d = Evaluate(b) - Evaluate(a);
        return d.LengthSquared() > 1e-14f ? Vector3.Normalize(d) : Vector3.Normalize(builtPoints[1] - builtPoints[0]);
    }

    int Spans => builtClosed ? builtPoints.Length : builtPoints.Length - 1;

    /// <summary>The curve parameter where the arc length is <paramref name="t"/> of the whole.</summary>
    float ParameterAt(float t)
    {
        if (!float.IsFinite(t)) t = 0f;
        if (builtClosed) t -= MathF.Floor(t);
        else t = Math.Clamp(t, 0f, 1f);
        float total = lengths[^1];
        if (total <= 0f) return t * Spans;
        float s = t * total;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= s) lo = mid;
            else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (s - lengths[lo]) / span : 0f;
        return parameters[lo] + (parameters[hi] - parameters[lo]) * f;
    }

    /// <summary>The curve at parameter u: span index plus the fraction along it.</summary>
    Vector3 Evaluate(float u)
    {
        var pts = builtPoints;
        int n = pts.Length;
        int spans = Spans;
        if (builtClosed) u = ((u % spans) + spans) % spans;
        else u = Math.Clamp(u, 0f, spans);
        int i = Math.Min((int)MathF.Floor(u), spans - 1);
        float f = u - i;
        Vector3 p0, p1 = pts[i % n], p2 = pts[(i + 1) % n], p3;
        if (builtClosed)
        {
            p0 = pts[(i - 1 + n) % n];
            p3 = pts[(i + 2) % n];
        }
        else
        {
            // Past the ends, points mirrored through the end points keep the curve heading straight out.
            p0 = i > 0 ? pts[i - 1] : 2 * pts[0] - pts[1];
            p3 = i + 2 < n ? pts[i + 2] : 2 * pts[n - 1] - pts[n - 2];
        }
        return CentripetalCatmullRom(p0, p1, p2, p3, f);
    }

    static Vector3 CentripetalCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float f)
    {
        static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * f;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }

    /// <summary>Rebuilds the length table when the points or the closed flag changed.</summary>
    void Refresh()
    {
        var points = Points ?? new List<Vector3>();
        if (builtClosedFlag == Closed && points.Count == builtPoints.Length && lengths.Length > 0)
        {
            bool same = true;
            for (int i = 0; i < points.Count && same; i++) same = points[i] == builtPoints[i];
            if (same) return;
        }
        builtPoints = points.ToArray();
        // Two points cannot close into a curve of their own.
        builtClosedFlag = Closed;
        builtClosed = Closed && builtPoints.Length > 2;
        if (builtPoints.Length < 2)
        {
            lengths = new[] { 0f };
            parameters = new[] { 0f };
            return;
        }
        int spans = Spans;
        int count = spans * SamplesPerSpan + 1;
        lengths = new float[count];
        parameters = new float[count];
        var previous = Evaluate(0f);
        for (int k = 1; k < count; k++)
        {
            float u = (float)k / SamplesPerSpan;
            var p = Evaluate(u);
            lengths[k] = lengths[k - 1] + Vector3.Distance(previous, p);
            parameters[k] = u;
            previous = p;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        builtPoints = Array.Empty<Vector3>();
        lengths = Array.Empty<float>();
        parameters = Array.Empty<float>();
    }
}
