/*
 * Checks what AudioClip makes of sound data in several formats. SoundFiles builds the bytes, which
 * go straight to FromMemory or are written to a temporary assets folder and loaded by a path
 * without extension. Usable data must report the right length and format; unusable data must give
 * null and a log line, which a TestGame picks up. SoundFiles has to be created before Load,
 * because it points asset lookup at its folder.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

[Collection(ProcessWide.Name)]
public class AudioClipTests
{
    /// <summary>
    /// Length counts frames, not samples: 0.25 s at 44100 Hz in stereo is 11025 frames but 22050
    /// samples, which would wrongly read as 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 8000, 1)]
    [InlineData(0.25f, 44100, 2)]
    [InlineData(2.5f, 22050, 1)]
    public void A_wav_clips_length_comes_from_its_header(float seconds, int rate, int channels)
    {
        var clip = AudioClip.FromMemory("x", SoundFiles.Wav(seconds, rate, channels))!;
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
    }

    [Fact]
    public void An_ogg_vorbis_clips_length_is_its_last_pages_sample_count()
    {
        // 66150 / 44100 = 1.5 s. The page before the last carries half that count, so stopping
        // there would give 0.75.
        var clip = AudioClip.FromMemory("x", SoundFiles.OggVorbisHeaders(66150, 44100, 1))!;
        Assert.Equal(1.5f, clip.Length, 4);
        Assert.False(clip.Streams);
        var music = AudioClip.FromMemory("y", SoundFiles.OggVorbisHeaders(22050L * 61, 22050, 2))!;
        Assert.Equal(61f, music.Length, 3);
        Assert.True(music.Streams);
    }

    [Fact]
    public void A_qoa_clip_made_by_the_sound_library_reads_back_its_length()
    {
        using var files = new SoundFiles();
        var wav = SoundFiles.Wav(0.75f, 44100);
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", wav);
        // The library writes this file itself, so the name is put together as SoundFiles.Write
        // would do it, for Load to find.
        string file = Path.Combine(files.Root, "sounds", files.Prefix + "q.qoa");
        Assert.True(Raylib_cs.Raylib.ExportWave(wave, file));
        Raylib_cs.Raylib.UnloadWave(wave);

        var clip = AudioClip.Load("sounds/" + files.Prefix + "q")!;
        Assert.Equal(0.75f, clip.Length, 3);
        Assert.Equal(44100, clip.SampleRate);
    }

    [Fact]
    public void A_path_resolves_to_ogg_then_wav_then_qoa()
    {
        using var files = new SoundFiles();
        // Shares its resource path with the .ogg below; the lengths, 1 s against 2 s, tell which
        // one was loaded.
        files.Write("both", ".wav", SoundFiles.Wav(1f));
        string both = files.Write("both", ".ogg", SoundFiles.OggVorbisHeaders(44100 * 2, 44100, 1));
        string wavOnly = files.Write("heavy-impact", ".wav", SoundFiles.Wav(0.5f));

        Assert.Equal(2f, AudioClip.Load(both)!.Length, 3);
        var clip = AudioClip.Load(wavOnly)!;
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(files.Prefix + "heavy-impact", clip.Name);
        // A second load returns the cached instance.
        Assert.Same(clip, AudioClip.Load(wavOnly));
    }

    [Theory]
    [InlineData(".flac", "fLaC\0\0\0\"", "convert it to .ogg")]
    [InlineData(".ogg", "OggS but not really", "cannot be used")]
    [InlineData(".wav", "RIFF\0\0\0\0WAVEjunk", "cannot be used")]
    [InlineData(".qoa", "qoaf\0\0\0\0\0\0\0\0\0\0\0\0", "sample rate 0 is out of range")]
    public void A_file_that_cannot_be_played_gives_no_clip_and_a_log_line(string extension, string content, string logged)
    {
        using var files = new SoundFiles();
        using var game = new TestGame();
        string path = files.Write("broken", extension, System.Text.Encoding.ASCII.GetBytes(content));
        Assert.Null(AudioClip.Load(path));
        Assert.True(game.Logged(logged), string.Join("\n", game.LogLines));
    }

    [Fact]
    public void Ogg_opus_is_refused_with_its_name()
    {
        // The first packet starts at byte 28, after 27 header bytes and the single lacing byte
        // that a 30-byte packet needs.
        var bytes = SoundFiles.OggVorbisHeaders(48000, 48000, 1);
        // Turn the identification packet into an Opus head.
        System.Text.Encoding.ASCII.GetBytes("OpusHead").CopyTo(bytes, 28);
        using var game = new TestGame();
        Assert.Null(AudioClip.FromMemory("opus", bytes));
        Assert.True(game.Logged("Opus is not supported"));
    }

    [Fact]
    public void A_missing_sound_gives_no_clip_and_a_log_line()
    {
        using var files = new SoundFiles();
        using var game = new TestGame();
        // The random prefix keeps this name from matching a real or cached sound.
        Assert.Null(AudioClip.Load("sounds/" + files.Prefix + "nothing"));
        Assert.True(game.Logged("not found under assets/"));
    }
}
