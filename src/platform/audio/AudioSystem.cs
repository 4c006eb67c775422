using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// Every audio channel of the running engine that is playing, and the output device when there is one.
/// Each frame, after the after-frame calls, it moves the channels' clocks on by the frame's real time and, with a
/// device, brings the device voices in line: volume (master × music or effects setting × channel), pitch, pan.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly Engine engine;
    readonly AudioOutput? output;
    readonly List<AudioChannel> active = new();
    readonly HashSet<AudioChannel> activeSet = new(ReferenceEqualityComparer.Instance);

    internal AudioSystem(Engine engine, bool output)
    {
        this.engine = engine;
        if (output) this.output = AudioOutput.Open();
        else Log.Info("Sound: no output (headless); channels keep time silently");
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool HasOutput => output != null;

    /// <summary>Channels with something playing or paused.</summary>
    public int ActiveChannelCount => active.Count;

    internal void Activate(AudioChannel channel)
    {
        if (activeSet.Add(channel)) active.Add(channel);
    }

    internal void Release(Playback playback) => output?.Release(playback);

    internal void Forget(AudioChannel channel)
    {
        channel.ForEachPlayback(Release);
        if (activeSet.Remove(channel)) active.Remove(channel);
    }

    internal void Update(float realDelta)
    {
        if (active.Count == 0) return;
        long frame = engine.Clock.FrameCount;
        var settings = engine.Settings;
        Listener? listener = null;
        for (int i = 0; i < active.Count; i++)
        {
            var channel = active[i];
            bool alive = channel.SceneObject is { IsPrototype: false } && channel.Advance(realDelta, frame);
            if (output != null)
            {
                float groupVolume = channel.EffectiveGroup == AudioGroup.Music ? settings.MusicVolume : settings.EffectsVolume;
                float baseVolume = channel.Mute ? 0f : channel.Volume * groupVolume * settings.MasterVolume;
                float pan = 0.5f;
                if (channel.SpatialBlend > 0f)
                {
                    listener ??= Listener.FromMainCamera();
                    (float gain, float side) = listener.Value.Hear(channel);
                    baseVolume *= 1f + (gain - 1f) * channel.SpatialBlend;
                    // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
                    pan = 0.5f - 0.5f * side * channel.SpatialBlend;
                }
                channel.ForEachPlayback(p =>
                {
                    output.Sync(p, Math.Clamp(baseVolume * p.VolumeScale, 0f, 1f), p.IsOneShot ? p.FixedPitch : channel.Pitch, pan);
                    if (p.IsOneShot && !p.Playing && p.Voice is { Started: false }) output.Release(p);
                });
                alive = alive || HasVoiceSounding(channel);
            }
            channel.Tidy();
            if (!alive)
            {
                activeSet.Remove(channel);
                active.RemoveAt(i--);
            }
        }
    }

    static bool HasVoiceSounding(AudioChannel channel)
    {
        bool any = false;
        channel.ForEachPlayback(p => any |= p.Voice is { Started: true });
        return any;
    }

    public void Dispose()
    {
        foreach (var channel in active.ToArray()) Forget(channel);
        output?.Dispose();
    }

    /// <summary>Where sound is heard from: the main camera.</summary>
    readonly struct Listener
    {
        readonly Vector3 position;
        readonly Vector3 right;
        readonly bool present;

        Listener(Vector3 position, Vector3 right)
        {
            this.position = position;
            this.right = right;
            present = true;
        }

        public static Listener FromMainCamera()
        {
            var camera = Camera.Main;
            return camera == null ? default : new Listener(camera.ViewPosition, camera.ViewRight);
        }

        /// <summary>Volume factor from distance, and the side from -1 (left) to 1 (right).</summary>
        public (float Gain, float Side) Hear(AudioChannel channel)
        {
            if (!present) return (1f, 0f);
            var offset = channel.WorldPosition - position;
            float distance = offset.Length();
            float min = Math.Max(0.01f, channel.MinDistance);
            float gain = distance <= min ? 1f : min / Math.Min(distance, Math.Max(min, channel.MaxDistance));
            float side = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) : 0f;
            return (gain, side);
        }
    }
}
