using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// Sound output asked for, as the window host does. Where no device opens (a machine with no sound card) there is one
/// log line and the channels keep time silently; where one opens, the same calls go through the sound library.
/// Either way nothing may crash and the clocks must agree with the headless ones.
/// </summary>
[Collection(ProcessWide.Name)]
public class AudioOutputTests
{
    [Fact]
    public void With_or_without_a_device_channels_play_keep_time_and_never_crash()
    {
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, l) => { lock (lines) lines.Add(l); };
        Log.EchoToStandardError = false;
        Log.LineWritten += capture;
        try
        {
            using var engine = new Engine(new EngineOptions { SoundOutput = true, RethrowErrors = true });
            using var scope = engine.Enter();
            if (!engine.Audio.HasOutput)
                Assert.Single(lines, l => l.StartsWith("Sound: no audio device", StringComparison.Ordinal) || l.StartsWith("Sound: this machine has no sound card", StringComparison.Ordinal));

            var tone = new float[4000];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.05f * MathF.Sin(i * 0.2f);
            var shortClip = AudioClip.FromSamples("short", tone, 8000);           // 0.5 s, a decoded sound
            var longClip = AudioClip.FromSamples("long", new float[8000 * 11], 8000); // 11 s, streamed
            var effect = new SceneObject("Effect").AddComponent<AudioChannel>();
            var music = new SceneObject("Music").AddComponent<AudioChannel>();
            var loop = new SceneObject("Loop").AddComponent<AudioChannel>();
            effect.Clip = shortClip;
            music.Clip = longClip;
            loop.Clip = shortClip;
            loop.Loop = true;
            loop.SpatialBlend = 1f;

            effect.Play();
            music.Play();
            loop.Play();
            effect.PlayOneShot(shortClip, 0.5f);
            effect.PlayOneShot(shortClip);
            for (int i = 0; i < 20; i++) engine.Frame(1.0 / 60);
            music.Pause();
            effect.Play();
            for (int i = 0; i < 40; i++) engine.Frame(1.0 / 60);

            Assert.False(effect.IsPlaying, "0.5 s after the restart");
            Assert.True(music.IsPaused);
            Assert.True(loop.IsPlaying);
            music.Play();
            music.Time = 10.5f;
            for (int i = 0; i < 31; i++) engine.Frame(1.0 / 60);
            Assert.False(music.IsPlaying);

            loop.Clip = longClip;
            loop.Play();
            engine.Frame(1.0 / 60);
            SceneObject.Destroy(loop.SceneObject);
            engine.Frame(1.0 / 60);
            Assert.Empty(engine.Errors);
            Assert.DoesNotContain(lines, l => l.Contains("could not be loaded"));
        }
        finally
        {
            Log.LineWritten -= capture;
        }
    }
}
