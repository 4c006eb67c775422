using System.Runtime.CompilerServices;

namespace Tavrin.Platform;

/// <summary>
/// A sound loaded by resource path ("sounds/heavy-impact" is assets/sounds/heavy-impact.ogg, .wav or .qoa), or made in
/// memory. Its length comes from the file's headers, so it is known headless and with no sound card.
/// Clips longer than <see cref="StreamAbove"/> seconds, and looping ones, stream from the file while they play.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Extensions tried for a resource path, in order.</summary>
    public static readonly string[] Extensions = { ".ogg", ".wav", ".qoa" };

    /// <summary>Clips longer than this many seconds are streamed rather than decoded whole.</summary>
    public const float StreamAbove = 10f;

    AudioClip(string name, string path, AudioFileInfo info, string fileType, string? filePath, byte[]? data)
    {
        Name = name;
        Path = path;
        SampleRate = info.SampleRate;
        Channels = info.Channels;
        FrameCount = info.FrameCount;
        Length = info.Length;
        FileType = fileType;
        FilePath = filePath;
        Data = data;
    }

    /// <summary>The last part of the path ("heavy-impact").</summary>
    public string Name { get; }

    /// <summary>The resource path, or "memory:NAME" for a clip made in code.</summary>
    public string Path { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public int SampleRate { get; }
    public int Channels { get; }
    public long FrameCount { get; }

    public bool Streams => Length > StreamAbove;

    /// <summary>".ogg", ".wav" or ".qoa".</summary>
    internal string FileType { get; }

    /// <summary>The file the output reads, or null for a clip in memory.</summary>
    internal string? FilePath { get; }

    /// <summary>The encoded file for a clip made in memory.</summary>
    internal byte[]? Data { get; }

    /// <summary>The clip at a resource path, or null (with a log line) when there is none or it cannot be used.</summary>
    public static AudioClip? Load(string path) => Resources.Load<AudioClip>(path);

    /// <summary>A clip from an encoded file held in memory (WAV, Ogg Vorbis or QOA); null with a log line when it is not usable.</summary>
    public static AudioClip? FromMemory(string name, byte[] encoded)
    {
        var type = AudioHeaders.Sniff(encoded);
        if (type == null)
        {
            Log.Error($"Sound '{name}': not a WAV, Ogg Vorbis or QOA file");
            return null;
        }
        try { return new AudioClip(name, "memory:" + name, AudioHeaders.Read(encoded, type), type, null, encoded); }
        catch (InvalidDataException e)
        {
            Log.Error($"Sound '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>A clip from samples in -1..1 (interleaved when there are several channels), kept as 16-bit WAV.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (samples.Length < channels) throw new ArgumentException("a clip needs at least one sample frame", nameof(samples));
        return FromMemory(name, WavWriter.Encode(samples, sampleRate, channels))!;
    }

    /// <summary>Reads a clip for a resource path; the loader <see cref="Resources"/> calls.</summary>
    internal static AudioClip? LoadFromAssets(string path)
    {
        string? file = Assets.Find(path, Extensions);
        if (file == null)
        {
            string? other = Assets.Find(path, ".flac", ".mp3");
            if (other != null)
                Log.Error($"Sound '{path}': {System.IO.Path.GetExtension(other)} files are not played; convert it to .ogg, .wav or .qoa");
            else
                Log.Warning($"Sound '{path}' not found under assets/ (tried {string.Join(", ", Extensions)})");
            return null;
        }
        string type = System.IO.Path.GetExtension(file).ToLowerInvariant();
        try
        {
            var data = File.ReadAllBytes(file);
            var info = AudioHeaders.Read(data, type);
            string name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
            if (System.IO.Path.HasExtension(name)) name = System.IO.Path.GetFileNameWithoutExtension(name);
            return new AudioClip(name, path, info, type, file, null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sound '{path}' ({System.IO.Path.GetFileName(file)}) cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Decodes the whole clip to samples in -1..1, interleaved by channel. Needs no sound device;
    /// for checks and tools, not for playing.
    /// </summary>
    public unsafe float[] DecodeSamples()
    {
        var bytes = Data ?? File.ReadAllBytes(FilePath!);
        // Raylib-cs names raylib's frame count SampleCount.
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(FileType, bytes);
        try
        {
            if (wave.SampleCount == 0) return Array.Empty<float>();
            float* samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try { return new ReadOnlySpan<float>(samples, checked((int)((long)wave.SampleCount * wave.Channels))).ToArray(); }
            finally { Raylib_cs.Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib_cs.Raylib.UnloadWave(wave); }
    }

    public override string ToString() => Path;
}

internal static class AudioClipRegistration
{
    // Scene files and the check command name clips before any engine exists, so the loader is known from the start.
    [ModuleInitializer]
#pragma warning disable CA2255
    internal static void Register() => Resources.Register<AudioClip>(AudioClip.LoadFromAssets);
#pragma warning restore CA2255
}
