namespace Tavrin.Platform;

/// <summary>
/// One clip playing on a channel, with its own clock: where it is, and whether it still plays. The clock decides;
/// the output device, when there is one, follows it.
/// </summary>
internal sealed class Playback
{
    // Frames of 1/60 s add up to a hair under a clip's length; the end counts within this much.
    const double EndTolerance = 1e-6;

    public Playback(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }

    /// <summary>Seconds into the clip, at pitch 1.</summary>
    public double Time;

    public bool Playing;
    public bool Paused;
    public bool Loop;

    /// <summary>Set when a clip that does not loop reached its end (rather than being stopped).</summary>
    public bool EndedByItself;

    /// <summary>Raised on every start from a position, so the output restarts its voice.</summary>
    public int StartCount;

    /// <summary>The frame of the last start: a clip started during a frame first advances in the next one.</summary>
    public long StartFrame = -1;

    /// <summary>Volume factor of a one-shot; 1 for the channel's own clip.</summary>
    public float VolumeScale = 1f;

    /// <summary>Pitch of a one-shot, fixed when it starts; the channel's own clip follows the channel's pitch.</summary>
    public float FixedPitch = -1f;

    public bool IsOneShot => FixedPitch >= 0f;

    internal AudioOutput.Voice? Voice;

    public bool IsActive => Playing || Voice is { Started: true };

    public void Start(double from, long frame)
    {
        Time = from;
        Playing = true;
        Paused = false;
        EndedByItself = false;
        StartCount++;
        StartFrame = frame;
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Time = 0;
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> of real time at <paramref name="pitch"/>.</summary>
    public void Advance(double seconds, float pitch, long frame)
    {
        if (!Playing || Paused || frame == StartFrame) return;
        double length = Clip.Length;
        Time += seconds * Math.Max(0f, pitch);
        if (Time < length - EndTolerance) return;
        if (Loop && length > 0)
        {
            Time %= length;
            if (length - Time < EndTolerance) Time = 0;
            return;
        }
        Stop();
        EndedByItself = true;
    }
}
