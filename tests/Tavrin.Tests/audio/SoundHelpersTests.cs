/*
 * Checks the static SoundHelpers operations against a running TestGame, and the captions that go
 * with a playing taunt. Loading a scene whose object carries SoundCatalogueHost runs Awake, which
 * builds the channels; the tests then call an operation by its static method and read the result
 * back from a channel by index. The channels, the title music and the caption setting live outside
 * the test classes, so the tests load a fresh scene first and put back what they change. Playback
 * positions are compared before and after stepping the game, which is how a restart is told from a
 * sound left alone.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Builds the sound catalogue on creation, as the scenes that make sound do.</summary>
public sealed class SoundCatalogueHost : Behaviour
{
    /// <summary>
    /// The channels become children of the object that carries this component, which is why the
    /// tests look for them under "catapult_01".
    /// </summary>
    protected internal override void Awake() => SoundHelpers.InitAudioSources(SceneObject);
}

public class SoundHelpersTests
{
    /// <summary>
    /// The type string names the host class above, so renaming that class means changing the scene
    /// texts in this class and in the caption test too.
    /// </summary>
    const string Scene = """{ "objects": [ { "name": "catapult_01", "components": [ { "type": "SoundCatalogueHost" } ] } ] }""";

    /// <summary>
    /// Adds an object tagged EvilMan on request, because TauntSound stays silent without one. The
    /// caller disposes the game.
    /// </summary>
    static TestGame Game(bool withEvilMan = false)
    {
        var game = new TestGame();
        game.LoadSceneText(withEvilMan
            ? """{ "objects": [ { "name": "catapult_01", "components": [ { "type": "SoundCatalogueHost" } ] }, { "name": "King", "tag": "EvilMan" } ] }"""
            : Scene);
        return game;
    }

    /// <summary>
    /// The lookup can give null, and the ! only quiets the compiler, so call this after a scene
    /// with the host has loaded.
    /// </summary>
    static AudioChannel Channel(int i) => SoundHelpers.GetChannel(i)!;

    /// <summary>
    /// The first entry is looked up by reflection and must match the method name exactly, small
    /// first letter of buyAmmoSound included. Channel 7, the taunt, has no row because it needs an
    /// evil man in the scene; it has tests of its own below.
    /// </summary>
    public static IEnumerable<object[]> Operations => new[]
    {
        // operation, channel, restarts a playing sound, loops, volume it plays at
        new object[] { "FireCatapultSound", 0, true, false, 1f },
        new object[] { "BadHitSound", 2, true, false, 1f },
        new object[] { "HeavyImpactSound", 3, false, false, 1f },
        new object[] { "WoodImpactSound", 4, true, false, 0.75f },
        new object[] { "BombImpactSound", 5, true, false, 1f },
        new object[] { "BricksCollapseSound", 6, true, false, 1f },
        new object[] { "SplatSound", 8, true, false, 0.85f },
        new object[] { "NooSound", 9, false, false, 0.7f },
        new object[] { "LevelSuccessSound", 11, true, false, 1f },
        new object[] { "AngryBirdsSound", 12, false, false, 1f },
        new object[] { "RockOnRockSound", 13, true, false, 1f },
        new object[] { "SqueakSound", 14, false, false, 1f },
        new object[] { "RockOnGroundSound", 15, false, false, 1f },
        new object[] { "RockOnLeavesSound", 16, true, false, 1f },
        new object[] { "CoinsSound", 17, true, false, 1f },
        new object[] { "BirdsSound", 18, false, false, 1f },
        new object[] { "RockOnMetalSound", 19, true, false, 1f },
        new object[] { "LevelFailureSound", 20, false, false, 1f },
        new object[] { "PortalSound", 21, false, false, 1f },
        new object[] { "RocketLaunchSound", 22, false, false, 1f },
        new object[] { "ButtonPushSound", 23, true, false, 1f },
        new object[] { "TimeOutSound", 24, false, false, 1f },
        new object[] { "TimeLowSound", 25, false, false, 1f },
        new object[] { "buyAmmoSound", 26, false, false, 1f },
        new object[] { "StartSqueakyRopeSound", 27, false, true, 0.75f },
        new object[] { "StartCatapultTurning", 28, false, true, 0.35f },
        new object[] { "StartMovingCrossbeam", 29, false, true, 0.2f },
        new object[] { "PlayLevelIntroSong", 31, false, false, 0.5f },
        new object[] { "StartIntroSpeak", 32, false, false, 1f },
        new object[] { "FlagHitSound", 33, true, false, 0.65f },
        new object[] { "PlayLevelUpSound", 34, false, false, 1f },
        new object[] { "PlayAmbientMusic", 35, true, true, 0.5f },
    };

    /// <summary>
    /// Plays the sound, lets it run four steps, plays it again and takes one more step. A restarted
    /// channel is then one step in and so behind the position noted earlier, while one left alone
    /// has moved past it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_restarts_or_leaves_alone_loops_and_sets_its_volume_as_its_table_says(string operation, int index, bool restarts, bool loops, float volume)
    {
        using var game = Game();
        // A misspelt table entry gives null here and fails at the Invoke. The nulls passed to
        // Invoke mean no instance and no arguments, so an operation has to be static and take no
        // parameters.
        var call = typeof(SoundHelpers).GetMethod(operation)!;
        call.Invoke(null, null);
        var channel = Channel(index);
        Assert.True(channel.IsPlaying, $"{operation} plays channel {index}");
        Assert.Equal(loops, channel.Loop);
        Assert.Equal(volume, channel.Volume);
        // Short enough that the shortest clip (the time-low click, 0.1 s) still plays at the second call.
        game.Step(4);
        float before = channel.Time;
        // Proves that the clip has really advanced; with a position near zero the comparison at
        // the end could not tell a restart from a sound left alone.
        Assert.True(before > 0.05f);
        call.Invoke(null, null);
        game.Step();
        Assert.Equal(restarts, channel.Time < before);
    }

    /// <summary>
    /// Ties three views of a channel together: the child named "Player" plus its index, what
    /// GetChannel returns for that index, and the clip name at the same place in the catalogue.
    /// </summary>
    [Fact]
    public void The_catalogue_is_36_channels_under_its_object_with_the_right_clips()
    {
        using var game = Game();
        var parent = SceneObject.Find("catapult_01")!;
        Assert.Equal(36, parent.Transform.ChildCount);
        for (int i = 0; i < 36; i++)
        {
            var player = parent.Transform.Find("Player" + i)!.SceneObject;
            var channel = player.GetComponent<AudioChannel>()!;
            Assert.Same(channel, Channel(i));
            Assert.Equal(SoundHelpers.Catalogue[i].Clip, channel.Clip!.Name);
            // A channel starts silent and at full volume. Lower volumes, such as 0.35 for channel
            // 28, come from the operation when it plays, not from building the catalogue.
            Assert.Equal((1f, 1f, 0f, false), (channel.Volume, channel.Pitch, channel.SpatialBlend, channel.IsPlaying));
        }
    }

    /// <summary>
    /// Channel 7 is the taunt, 8 the splat and 9 the scream. No step is taken between the calls, so
    /// a channel that has stopped was stopped by the later sound and did not simply run out.
    /// </summary>
    [Fact]
    public void A_splat_silences_a_taunt_and_a_scream_and_a_scream_silences_a_taunt()
    {
        using var game = Game(withEvilMan: true);
        SoundHelpers.TauntSound();
        Assert.True(Channel(7).IsPlaying);
        Assert.Equal(0.8f, Channel(7).Volume);
        SoundHelpers.NooSound();
        Assert.False(Channel(7).IsPlaying);
        Assert.True(Channel(9).IsPlaying);
        Assert.Equal(0.7f, Channel(9).Volume);

        SoundHelpers.TauntSound();
        SoundHelpers.SplatSound();
        Assert.False(Channel(7).IsPlaying);
        Assert.False(Channel(9).IsPlaying);
        Assert.True(Channel(8).IsPlaying);
    }

    /// <summary>
    /// The first game is disposed before the second is made, so the silent case and the playing
    /// case do not share a scene. In the second, an unchanged clip and a position that has not gone
    /// back show that the repeated call was ignored.
    /// </summary>
    [Fact]
    public void Taunts_need_an_evil_man_and_never_cut_each_other_short()
    {
        using (var game = Game())
        {
            SoundHelpers.TauntSound();
            Assert.False(Channel(7).IsPlaying);
        }
        using (var game = Game(withEvilMan: true))
        {
            SoundHelpers.TauntSound();
            var first = Channel(7).Clip;
            game.Step(10);
            float t = Channel(7).Time;
            SoundHelpers.TauntSound();
            Assert.Same(first, Channel(7).Clip);
            Assert.True(Channel(7).Time >= t);
            Assert.StartsWith("Taunt", first!.Name);
        }
    }

    /// <summary>
    /// Muting is volume 0 on a channel that keeps playing, not a stop. After 30 steps a position
    /// under 0.1 s can only come from a restart, so playing again has to reset both position and
    /// volume.
    /// </summary>
    [Fact]
    public void Muting_keeps_the_music_running_and_playing_it_again_restarts_it_at_half_volume()
    {
        using var game = Game();
        SoundHelpers.PlayAmbientMusic();
        game.Step(30);
        SoundHelpers.MuteAmbientMusic();
        Assert.Equal(0f, Channel(35).Volume);
        Assert.True(Channel(35).IsPlaying);
        SoundHelpers.PlayAmbientMusic();
        Assert.Equal(0.5f, Channel(35).Volume);
        Assert.True(Channel(35).Time < 0.1f);
        Assert.True(game.Logged("MuteAmbientMusic!"));
    }

    /// <summary>
    /// Stopping the rope acts as a pause: the position survives 20 steps of silence. The 0.2 set
    /// just before the release does not carry over, since the next start sets 0.75 again.
    /// </summary>
    [Fact]
    public void The_rope_pauses_on_release_and_resumes_at_its_volume_on_the_next_pull()
    {
        using var game = Game();
        SoundHelpers.StartSqueakyRopeSound();
        game.Step(20);
        SoundHelpers.SetSqueakyRopeVolume(0.2f);
        SoundHelpers.StopSqueakyRopeSound();
        float held = Channel(27).Time;
        game.Step(20);
        Assert.False(Channel(27).IsPlaying);
        SoundHelpers.StartSqueakyRopeSound();
        Assert.True(Channel(27).IsPlaying);
        Assert.Equal(0.75f, Channel(27).Volume);
        // Compared to two decimals, so a tiny drift in the resumed position does not fail the
        // test.
        Assert.Equal(held, Channel(27).Time, 2);
    }

    /// <summary>
    /// The title music sits in its own field and object, apart from the 36 channels, so a scene
    /// load replaces the channels and leaves the music alone.
    /// </summary>
    [Fact]
    public void The_title_music_survives_a_scene_load_while_the_new_scene_builds_fresh_channels()
    {
        using var game = Game();
        SoundHelpers.TitleSoundStart();
        var title = SoundHelpers.titleMusicAudioSource!;
        Assert.True(title.IsPlaying);
        Assert.Equal(0.4f, title.Volume);
        var firstRope = Channel(27);
        game.Step(30);

        game.LoadSceneText(Scene, "Level_02_Scene");
        Assert.Same(title, SoundHelpers.titleMusicAudioSource);
        Assert.True(title.IsPlaying);
        // Thirty steps ran before the load, so a title song restarted by the load would be near
        // zero here.
        Assert.True(title.Time > 0.4f);
        Assert.NotSame(firstRope, Channel(27));
        Assert.Equal(36, SceneObject.Find("catapult_01")!.Transform.ChildCount);
        Assert.Single(SceneObject.FindAll(SoundHelpers.TitleSongObjectName));
    }

    /// <summary>
    /// The calls pass by not throwing. SetSqueakyRopeVolume still returns true although there is no
    /// channel to change.
    /// </summary>
    [Fact]
    public void Without_a_catalogue_the_operations_do_nothing()
    {
        using var game = new TestGame();
        game.LoadSceneText("""{ "objects": [ { "name": "Quiet" } ] }""");
        // The field is static and may still hold channels built for an earlier test, and this
        // scene has no host to replace them.
        SoundHelpers.audioSources = null;
        SoundHelpers.HeavyImpactSound();
        SoundHelpers.TauntSound();
        SoundHelpers.AmbientSound();
        SoundHelpers.StopSqueakyRopeSound();
        Assert.True(SoundHelpers.SetSqueakyRopeVolume(0.3f));
    }
}

public class CaptionsTests
{
    /// <summary>
    /// Switching captions on in the middle of a taunt is enough: the text appears at the next step
    /// without the sound being played again.
    /// </summary>
    [Fact]
    public void A_playing_taunt_shows_its_text_only_when_captions_are_on()
    {
        using var game = new TestGame();
        game.LoadSceneText("""{ "objects": [ { "name": "catapult_01", "components": [ { "type": "SoundCatalogueHost" } ] }, { "name": "King", "tag": "EvilMan" } ] }""");
        var text = SceneObject.Find("CaptionText")!.GetComponent<TextWidget>()!;
        var settings = game.Engine.Settings;
        // Restored in the finally block, so a failed assertion does not leave the setting changed.
        bool before = settings.Captions;
        try
        {
            settings.Captions = false;
            SoundHelpers.TauntSound();
            game.Step(5);
            Assert.Equal("", text.Text);

            settings.Captions = true;
            game.Step();
            // The expected text is looked up from the clip that is actually playing, so the test
            // holds whichever taunt was picked.
            var clip = SoundHelpers.GetChannel(7)!.Clip!;
            Assert.Equal(CaptionTable.For(clip.Path)[0].Text, text.Text);
            Assert.False(string.IsNullOrEmpty(text.Text));

            // Steps the whole clip length although part has already played, so the end is surely
            // passed and the caption must be gone.
            game.StepSeconds(clip.Length + 0.2);
            Assert.Equal("", text.Text);
        }
        finally { settings.Captions = before; }
    }
}
