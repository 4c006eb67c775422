/*
 * Exercises the playing state of AudioChannel without a sound device, by moving engine time
 * forward and reading the channel back. The tests open a TestGame before they make a scene object,
 * set up a channel with a silent clip, call its controls, and let Step run a counted number of
 * frames. Expected results are frame counts: a clip ends after its length divided by the pitch,
 * times 60. End points are mostly checked from both sides, still playing one frame before and
 * stopped on the frame itself. Times built up from frames are compared to three decimals because
 * 1/60 is not exact in binary, while a rewound clock must be exactly 0.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>What a channel does, decided by its own clock: these run headless, with no sound device at all.</summary>
[Collection(ProcessWide.Name)]
public class AudioChannelTests
{
    // Headless frames are 1/60 s, so a clip of 1 s lasts exactly 60 frames at pitch 1.
    static AudioClip Clip(float seconds) => AudioClip.FromSamples("tone", new float[(int)(seconds * 8000)], 8000);

    /// <summary>
    /// The clip is assigned after the component exists and may be null, which the test of a channel
    /// without a clip relies on. The name matters where a test looks for it in the log.
    /// </summary>
    static AudioChannel NewChannel(AudioClip? clip, string name = "Player0")
    {
        var channel = new SceneObject(name).AddComponent<AudioChannel>();
        channel.Clip = clip;
        return channel;
    }

    [Fact]
    public void Play_starts_the_clip_again_from_the_beginning_when_it_is_already_playing()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        channel.Play();
        game.Step(30);
        Assert.Equal(0.5f, channel.Time, 3);

        // Rewinds at 0.5 s. The 59 frames that follow bring the total to 89, so a channel that had
        // not restarted would have ended long before the check.
        channel.Play();
        Assert.Equal(0f, channel.Time);
        game.Step(59);
        Assert.True(channel.IsPlaying, "one second after the second play has not passed yet");
        game.Step(1);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void Playing_without_restart_leaves_a_playing_clip_alone_and_starts_an_idle_one()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        channel.Play(restart: false);
        Assert.True(channel.IsPlaying);
        game.Step(30);
        // Has no effect at 0.5 s, so the clip still ends 60 frames after its first start rather
        // than 60 after this call.
        channel.Play(restart: false);
        Assert.Equal(0.5f, channel.Time, 3);
        game.Step(30);
        Assert.False(channel.IsPlaying);

        // The clip has run out by now, so the same call that was ignored halfway through starts it
        // from 0.
        channel.Play(restart: false);
        Assert.True(channel.IsPlaying);
        Assert.Equal(0f, channel.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_round()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        channel.Loop = true;
        channel.Play();
        // 150 frames are 2.5 s: two whole passes of the 1 s clip and half of a third, hence a time
        // of 0.5.
        game.Step(150);
        Assert.True(channel.IsPlaying);
        Assert.Equal(0.5f, channel.Time, 3);

        // Clearing the flag takes effect only at the end of the third pass, which is frame 180:
        // 150 + 29 is still inside it, one more ends it.
        channel.Loop = false;
        game.Step(29);
        Assert.True(channel.IsPlaying, "the pass under way plays out");
        game.Step(1);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_clip_and_a_later_play_resumes_it()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        channel.Play();
        game.Step(30);
        channel.Pause();
        Assert.False(channel.IsPlaying);
        Assert.True(channel.IsPaused);
        // Twice the clip's length, so a clock that ran on during the pause would show here.
        game.Step(120);
        Assert.Equal(0.5f, channel.Time, 3);

        // A plain Play restarts a playing clip but resumes a paused one: the time stays at 0.5 and
        // 30 frames remain.
        channel.Play();
        Assert.True(channel.IsPlaying);
        Assert.Equal(0.5f, channel.Time, 3);
        game.Step(29);
        Assert.True(channel.IsPlaying);
        game.Step(1);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void UnPause_resumes_and_stop_rewinds()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        channel.Play();
        game.Step(20);
        channel.Pause();
        game.Step(10);
        channel.UnPause();
        // Only 20 + 10 frames count towards the 0.5 s; the 10 spent paused do not.
        game.Step(10);
        Assert.Equal(0.5f, channel.Time, 3);

        channel.Stop();
        Assert.False(channel.IsPlaying);
        Assert.False(channel.IsPaused);
        channel.Play();
        Assert.Equal(0f, channel.Time);
        channel.UnPause(); // nothing to resume: no change
        Assert.True(channel.IsPlaying);
    }

    /// <summary>
    /// The frame count is seconds / pitch * 60; the last row gives 0.5 / 1.25 * 60 = 24.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 2f, 30)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0.5f, 1.25f, 24)]
    public void Playing_ends_after_the_clip_length_over_the_pitch(float seconds, float pitch, int frames)
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(seconds));
        channel.Pitch = pitch;
        channel.Play();
        game.Step(frames - 1);
        Assert.True(channel.IsPlaying);
        game.Step(1);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void The_clock_runs_on_real_time_so_sound_goes_on_while_the_game_is_paused()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        // This is the engine's Time class, not the channel's Time. With game time standing still,
        // 60 frames must still finish a 1 s clip.
        Time.TimeScale = 0f;
        channel.Play();
        game.Step(60);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void Muting_silences_but_the_clock_goes_on()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        channel.Mute = true;
        channel.Play();
        game.Step(30);
        Assert.True(channel.IsPlaying);
        Assert.Equal(0.5f, channel.Time, 3);
    }

    [Fact]
    public void A_channel_without_a_clip_stays_silent_and_says_so_once()
    {
        using var game = new TestGame();
        var channel = NewChannel(null, "Player7");
        channel.Play();
        // Both forms of Play meet the missing clip, and Assert.Single fails if the second logs the
        // message again.
        channel.Play(restart: false);
        game.Step(2);
        Assert.False(channel.IsPlaying);
        Assert.Single(game.LogLines, l => l.Contains("'Player7' has no clip"));
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_the_next_play_uses_the_new_length()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        channel.Play();
        game.Step(10);
        // Assigning a clip stops the one playing, 10 frames in. The new one lasts 0.25 * 60 = 15
        // frames.
        channel.Clip = Clip(0.25f);
        Assert.False(channel.IsPlaying);
        channel.Play();
        game.Step(15);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_leave_the_channels_own_clip_alone()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        var shot = Clip(0.5f);
        channel.PlayOneShot(shot);
        game.Step(10);
        channel.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, channel.OneShotsPlaying);
        Assert.False(channel.IsPlaying, "one-shots are not the channel's own clip");

        game.Step(20); // the first ends at 30 frames, the second at 40
        Assert.Equal(1, channel.OneShotsPlaying);
        // The second one-shot still has 10 frames to go, so the count of 0 shows that Stop ends
        // one-shots along with the channel's own clip.
        channel.Play();
        channel.Stop();
        Assert.Equal(0, channel.OneShotsPlaying);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_a_channel_stops_it()
    {
        using var game = new TestGame();
        var a = NewChannel(Clip(1f), "A");
        var b = NewChannel(Clip(1f), "B");
        a.Play();
        b.Play();
        game.Step(5);
        a.SceneObject.SetActive(false);
        Assert.False(a.IsPlaying);
        a.Play();
        Assert.False(a.IsPlaying, "an inactive channel does not play");

        // B is only 5 frames into its 60, so the count cannot reach 0 just because its clip ran
        // out.
        SceneObject.Destroy(b.SceneObject);
        game.Step(1);
        Assert.Equal(0, game.Engine.Audio.ActiveChannelCount);
    }

    [Fact]
    public void A_channel_kept_across_scene_loads_plays_on_without_a_break()
    {
        using var game = new TestGame();
        // A scene is loaded first so that the later load has one to replace. The clips last 2 s,
        // so neither can end by itself within the 60 frames stepped.
        game.LoadSceneText("""{ "objects": [ { "name": "Level" } ] }""");
        var title = NewChannel(Clip(2f), "TitleSongStaticGameObject");
        title.SceneObject.KeepAcrossSceneLoads();
        var level = NewChannel(Clip(2f), "Player0");
        title.Play();
        level.Play();
        game.Step(30);
        game.LoadSceneText("""{ "objects": [ { "name": "Next" } ] }""");
        Assert.True(title.IsPlaying);
        Assert.False(level.IsPlaying);
        game.Step(30);
        Assert.Equal(1f, title.Time, 3);
    }

    [Fact]
    public void Volume_and_pitch_stay_in_range()
    {
        using var game = new TestGame();
        var channel = NewChannel(Clip(1f));
        // Values outside the range go to its nearest end. NaN is checked separately because
        // comparisons with it are false, so a plain range check would let it through.
        channel.Volume = 3f;
        channel.Pitch = -1f;
        Assert.Equal(1f, channel.Volume);
        Assert.Equal(0f, channel.Pitch);
        channel.Volume = float.NaN;
        Assert.Equal(0f, channel.Volume);
    }

    [Fact]
    public void A_channel_declared_in_a_scene_file_loads_its_clip_by_path_and_plays_on_creation()
    {
        // Opened before the game, so the assets folder is in place when the scene loads, and
        // disposed after it, since using declarations unwind in reverse.
        using var files = new SoundFiles();
        string effect = files.Write("thud", ".wav", SoundFiles.Wav(0.5f));
        // 44100 * 12 sample frames at 44100 Hz make 12 s. The scene names no group for either
        // channel, so EffectiveGroup is worked out rather than read from the file.
        string music = files.Write("Music/Theme", ".ogg", SoundFiles.OggVorbisHeaders(44100 * 12, 44100, 2));
        using var game = new TestGame();
        // With two dollar signs, single braces stay JSON and only double ones insert a value.
        game.LoadSceneText($$"""
            { "objects": [
              { "name": "Thud", "components": [ { "type": "AudioChannel", "clip": "{{effect}}", "playOnAwake": true, "volume": 0.75, "pitch": 2 } ] },
              { "name": "Theme", "components": [ { "type": "AudioChannel", "clip": "{{music}}", "loop": true, "spatialBlend": 0 } ] },
            ] }
            """);
        var thud = SceneObject.Find("Thud")!.GetComponent<AudioChannel>()!;
        var theme = SceneObject.Find("Theme")!.GetComponent<AudioChannel>()!;
        Assert.True(thud.IsPlaying);
        Assert.Equal(0.75f, thud.Volume);
        Assert.False(theme.IsPlaying);
        Assert.Equal(AudioGroup.Music, theme.EffectiveGroup);
        Assert.Equal(AudioGroup.Effects, thud.EffectiveGroup);
        Assert.True(theme.Clip!.Streams);

        // 0.5 / 2 * 60 = 15 frames, counted from the load itself, as the clip was already playing
        // before the first step.
        game.Step(15);
        Assert.False(thud.IsPlaying, "half a second at pitch 2");
    }

    [Fact]
    public void A_scene_file_naming_a_missing_clip_fails_with_the_place()
    {
        using var files = new SoundFiles();
        using var game = new TestGame();
        // A scene naming a missing clip throws, whereas AudioClip.Load returns null and logs. The
        // message must lead to the component's index and key.
        var e = Assert.Throws<SceneFileException>(() => game.LoadSceneText("""
            { "objects": [ { "name": "P", "components": [ { "type": "AudioChannel", "clip": "sounds/no-such-sound" } ] } ] }
            """));
        Assert.Contains("components[0].clip", e.Message);
    }
}
