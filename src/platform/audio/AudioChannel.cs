using System.Numerics;

namespace Tavrin.Platform;

/// <summary>Which volume setting a channel follows.</summary>
public enum AudioGroup
{
    /// <summary>Music when the clip's path has a "Music" folder in it, otherwise effects.</summary>
    Auto,
    Effects,
    Music,
}

/// <summary>
/// A playback voice on a scene object holding one clip, with volume, pitch, loop, mute, play on creation and spatial blend.
/// <para>
/// Play starts the clip from the beginning, also when it is already playing; after <see cref="Pause"/> it resumes instead.
/// Whether the channel is playing is decided by its own clock, from the clip's length and the pitch, so it is right
/// headless and with no sound card; the sound device, when there is one, only follows it. The clock runs in real
/// time: sound goes on while the game is paused (time scale 0).
/// </para>
/// </summary>
public sealed class AudioChannel : Component
{
    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    Playback? main;
    readonly List<Playback> oneShots = new();
    bool reportedNoClip;

    /// <summary>Most one-shots a channel plays at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (main != null)
            {
                main.Stop();
                System?.Release(main);
                main = null;
            }
            clip = value;
            reportedNoClip = false;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed: 1 is normal, 2 plays twice as fast (and ends in half the time). 0 to 3.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Silences the channel while its clock keeps running.</summary>
    public bool Mute { get; set; }

    /// <summary>Play the clip when the channel becomes active in the scene.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = plain stereo with no position or fall-off; 1 = placed fully at the object, heard from the main camera.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Distance within which a spatial channel plays at full volume; beyond it the volume falls as MinDistance / distance.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Distance beyond which a spatial channel grows no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioGroup Group { get; set; } = AudioGroup.Auto;

    /// <summary>True while the channel's own clip plays (not while paused; one-shots are not counted).</summary>
    public bool IsPlaying => main is { Playing: true, Paused: false };

    public bool IsPaused => main is { Playing: true, Paused: true };

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => oneShots.Count(p => p.Playing);

    /// <summary>Seconds into the clip (at pitch 1). Setting it moves the clip there.</summary>
    [Transient]
    public float Time
    {
        get => main is { Playing: true } ? (float)main.Time : 0f;
        set
        {
            if (main is not { Playing: true } || clip == null) return;
            main.Time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, Math.Max(0f, clip.Length - 0.0001f));
            main.StartCount++; // the output voice jumps there
        }
    }

    public AudioGroup EffectiveGroup =>
        Group != AudioGroup.Auto ? Group
        : clip != null && clip.Path.Contains("/Music/", StringComparison.OrdinalIgnoreCase) ? AudioGroup.Music
        : AudioGroup.Effects;

    AudioSystem? System => SceneObject?.engine?.Audio;

    long Frame => SceneObject?.engine?.Clock.FrameCount ?? 0;

    // ---- playing ----

    /// <summary>Plays the clip from the beginning, also when it is playing; resumes it when paused.</summary>
    public void Play()
    {
        var system = System;
        if (system == null || !IsActiveAndEnabled) return;
        if (clip == null)
        {
            if (!reportedNoClip) Log.Warning($"AudioChannel on '{Name}' has no clip to play; it stays silent");
            reportedNoClip = true;
            return;
        }
        if (main is { Playing: true, Paused: true })
        {
            UnPause();
            return;
        }
        main ??= new Playback(clip);
        main.Loop = Loop;
        main.Start(0, Frame);
        system.Activate(this);
    }

    /// <summary>With <paramref name="restart"/> false a clip that is still playing is left alone; otherwise as <see cref="Play()"/>.</summary>
    public void Play(bool restart)
    {
        if (!restart && IsPlaying) return;
        Play();
    }

    /// <summary>Plays a clip once over whatever the channel is playing, at the channel's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        var system = System;
        if (system == null || !IsActiveAndEnabled) return;
        if (shot == null)
        {
            Log.Warning($"AudioChannel on '{Name}': a one-shot without a clip stays silent");
            return;
        }
        oneShots.RemoveAll(p => !p.IsActive);
        if (oneShots.Count >= MaxOneShots)
        {
            var oldest = oneShots[0];
            oldest.Stop();
            system.Release(oldest);
            oneShots.RemoveAt(0);
        }
        var playback = new Playback(shot)
        {
            VolumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f,
            FixedPitch = pitch,
        };
        playback.Start(0, Frame);
        oneShots.Add(playback);
        system.Activate(this);
    }

    /// <summary>Ends the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var p in oneShots) p.Stop();
    }

    /// <summary>Holds the clip (and one-shots) where they are; <see cref="Play()"/> or <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (main is { Playing: true }) main.Paused = true;
        foreach (var p in oneShots)
            if (p.Playing) p.Paused = true;
    }

    public void UnPause()
    {
        if (main is { Playing: true, Paused: true })
        {
            main.Paused = false;
            // Time held while paused is not played: the clock goes on from the next frame.
            main.StartFrame = Frame;
        }
        foreach (var p in oneShots)
            if (p is { Playing: true, Paused: true })
            {
                p.Paused = false;
                p.StartFrame = Frame;
            }
    }

    void StopMain() => main?.Stop();

    // ---- the clock, run by the audio system ----

    /// <summary>Moves the clocks on; false once nothing plays and the output has caught up.</summary>
    internal bool Advance(double realSeconds, long frame)
    {
        if (main != null)
        {
            main.Loop = Loop;
            main.Advance(realSeconds, pitch, frame);
        }
        foreach (var p in oneShots) p.Advance(realSeconds, p.FixedPitch, frame);
        return main is { Playing: true } || oneShots.Exists(p => p.Playing);
    }

    internal void ForEachPlayback(Action<Playback> action)
    {
        if (main != null) action(main);
        foreach (var p in oneShots) action(p);
    }

    /// <summary>Drops finished one-shots whose voices have been handed back.</summary>
    internal void Tidy() => oneShots.RemoveAll(p => !p.IsActive && p.Voice == null);

    internal Vector3 WorldPosition => Transform.Position;

    // ---- moments ----

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
    }

    protected internal override void OnRemoved()
    {
        Stop();
        System?.Forget(this);
    }

    protected internal override void OnCloned(Component original)
    {
        main = null;
        oneShots.Clear();
    }
}
