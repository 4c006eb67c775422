using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavrin.Platform;

/// <summary>
/// The sound device, through raylib: the only audio code that calls it. Exists only when the device opened.
/// Short clips are decoded once into a sound and played through aliases of it (so several channels and one-shots
/// overlap); long and looping clips stream, each playing voice with its own music stream fed every frame.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>A device voice following one <see cref="Playback"/>.</summary>
    internal sealed class Voice
    {
        public required AudioClip Clip;
        public bool IsStream;
        public Sound Sound;
        public Music Music;
        public IntPtr NativeData;
        public int SeenStart = -1;
        public bool Started;
        public bool Paused;
    }

    sealed class ClipSound
    {
        public Sound Base;
        public bool Valid;
        public readonly Stack<Sound> FreeAliases = new();
    }

    static int deviceUsers;

    readonly Dictionary<AudioClip, ClipSound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioClip> reportedBroken = new(ReferenceEqualityComparer.Instance);
    bool disposed;

    AudioOutput() { }

    /// <summary>Opens the device; null (and one log line) when there is none.</summary>
    public static AudioOutput? Open()
    {
        if (deviceUsers == 0 && !MaySoundExist())
        {
            Log.Warning("Sound: this machine has no sound card or sound server; the game plays silently");
            return null;
        }
        try
        {
            if (deviceUsers == 0) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Sound: no audio device could be opened; the game plays silently");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Sound: the audio library is unavailable ({e.Message}); the game plays silently");
            return null;
        }
        deviceUsers++;
        Log.Info("Sound: audio device open");
        return new AudioOutput();
    }

    /// <summary>
    /// False only where a Linux machine plainly has no way to play sound (no card and no sound server), so the
    /// device is not even tried: the sound library would fill standard error with its failed lookups.
    /// </summary>
    static bool MaySoundExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        try
        {
            var cards = "/proc/asound/cards";
            // Without /proc/asound the kernel has no sound driver at all.
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>Brings a playback's voice in line with its clock.</summary>
    public void Sync(Playback p, float volume, float pitch, float pan)
    {
        var v = p.Voice;
        bool wantStream = p.Clip.Streams || p.Loop;
        if (p.Playing && v != null && v.IsStream != wantStream && !p.Paused)
        {
            // The loop flag changed under a playing clip: move it to a voice that can loop, from where it is.
            Release(p);
            p.StartCount++;
            v = null;
        }
        if (p.Playing && !p.Paused && v == null)
        {
            v = p.Voice = Acquire(p.Clip, wantStream);
            if (v == null) return;
        }
        if (v == null) return;

        if (!p.Playing)
        {
            if (v.Started)
            {
                // A short clip that ran out by itself is left to ring out; the rest stop now.
                if (v.IsStream) Raylib.StopMusicStream(v.Music);
                else if (!p.EndedByItself) Raylib.StopSound(v.Sound);
                v.Started = false;
                v.Paused = false;
            }
            return;
        }
        if (p.Paused)
        {
            if (v.Started && !v.Paused)
            {
                if (v.IsStream) Raylib.PauseMusicStream(v.Music);
                else Raylib.PauseSound(v.Sound);
                v.Paused = true;
            }
            return;
        }

        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, Math.Max(pitch, 0.01f));
            Raylib.SetMusicPan(v.Music, pan);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPitch(v.Sound, Math.Max(pitch, 0.01f));
            Raylib.SetSoundPan(v.Sound, pan);
        }

        if (v.SeenStart != p.StartCount || !v.Started)
        {
            if (v.IsStream)
            {
                Raylib.StopMusicStream(v.Music);
                if (p.Time > 0.005) Raylib.SeekMusicStream(v.Music, (float)p.Time);
                Raylib.PlayMusicStream(v.Music);
            }
            else Raylib.PlaySound(v.Sound); // restarts a sound that is still playing
            v.SeenStart = p.StartCount;
            v.Started = true;
            v.Paused = false;
        }
        else if (v.Paused)
        {
            if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
            else Raylib.ResumeSound(v.Sound);
            v.Paused = false;
        }

        if (v.IsStream)
        {
            v.Music.Looping = p.Loop;
            Raylib.UpdateMusicStream(v.Music);
        }
    }

    Voice? Acquire(AudioClip clip, bool stream)
    {
        if (disposed) return null;
        if (stream)
        {
            var music = LoadMusic(clip, out var native);
            if (!Raylib.IsMusicValid(music))
            {
                if (native != IntPtr.Zero) Marshal.FreeHGlobal(native);
                ReportBroken(clip);
                return null;
            }
            return new Voice { Clip = clip, IsStream = true, Music = music, NativeData = native };
        }
        if (!sounds.TryGetValue(clip, out var entry))
        {
            entry = new ClipSound();
            entry.Base = LoadSound(clip);
            entry.Valid = Raylib.IsSoundValid(entry.Base);
            sounds[clip] = entry;
        }
        // An alias of an invalid sound crashes the native library, so nothing is made from one.
        if (!entry.Valid)
        {
            ReportBroken(clip);
            return null;
        }
        var alias = entry.FreeAliases.Count > 0 ? entry.FreeAliases.Pop() : Raylib.LoadSoundAlias(entry.Base);
        return new Voice { Clip = clip, Sound = alias };
    }

    /// <summary>Stops a playback's voice and hands it back.</summary>
    public void Release(Playback p)
    {
        var v = p.Voice;
        if (v == null) return;
        p.Voice = null;
        if (disposed) return;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            if (v.NativeData != IntPtr.Zero) Marshal.FreeHGlobal(v.NativeData);
            return;
        }
        // A sound that ran out by itself may still be ringing; it goes back to the pool as it is.
        if (!p.EndedByItself) Raylib.StopSound(v.Sound);
        if (sounds.TryGetValue(v.Clip, out var entry)) entry.FreeAliases.Push(v.Sound);
        else Raylib.UnloadSoundAlias(v.Sound);
    }

    static unsafe Music LoadMusic(AudioClip clip, out IntPtr native)
    {
        native = IntPtr.Zero;
        if (clip.FilePath != null) return Raylib.LoadMusicStream(clip.FilePath);
        // The stream reads from this memory while it plays, so it must not move or go away before the music does.
        var data = clip.Data!;
        native = Marshal.AllocHGlobal(data.Length);
        Marshal.Copy(data, 0, native, data.Length);
        var type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0");
        fixed (byte* t = type)
            return Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)native, data.Length);
    }

    static Sound LoadSound(AudioClip clip)
    {
        if (clip.FilePath != null) return Raylib.LoadSound(clip.FilePath);
        var wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Data!);
        if (!Raylib.IsWaveValid(wave)) return default;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    void ReportBroken(AudioClip clip)
    {
        if (reportedBroken.Add(clip)) Log.Error($"Sound '{clip.Path}' could not be loaded for playing; it stays silent");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var entry in sounds.Values)
        {
            if (!entry.Valid) continue;
            while (entry.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(entry.FreeAliases.Pop());
            Raylib.UnloadSound(entry.Base);
        }
        sounds.Clear();
        if (--deviceUsers == 0) Raylib.CloseAudioDevice();
    }
}
