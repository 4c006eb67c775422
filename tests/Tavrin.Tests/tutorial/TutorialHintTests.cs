/*
 * Runs the tutorial scenes in a headless game and checks when a hint's card and hand appear, where
 * the hand presses and which player action hides the card. Open resets the settings, loads a scene
 * and hands back the LevelPlayer through which the tests step time and act. Results are read by
 * object name through SceneObject.Find and from statics such as Time.TimeScale and HUDController,
 * so a scene has to be loaded before Shown, Hand or HandAt is used. Waits are in game seconds,
 * which keeps the timing checks independent of the machine's speed.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The hints of the three tutorial levels, played headless from the real scenes as a player would.</summary>
public class TutorialHintTests
{
    const string HandName = "HUDHandIcon_Sphere";

    /// <summary>Each tutorial's hint: its card, the hand clip of its show, where the hand waits and when the show comes.</summary>
    public static TheoryData<string, string, string, string, double> Hints => new()
    {
        { "Tutorial_01", "Tutorial_Shoot", "Hand_Icon_Anim_01", "ShootSpot", 4.5 },
        { "Tutorial_02", "Tutorial_Rotate", "Hand_Icon_Anim_02", "TurnSpot", 4.0 },
        { "Tutorial_03", "Tutorial_Aim", "Hand_Icon_Anim_03", "AimSpot", 4.0 },
    };

    /// <summary>
    /// The caller builds and disposes the game. The settings are reset before the load, so the
    /// scene starts without values that an earlier test left in static state.
    /// </summary>
    static LevelPlayer Open(TestGame game, string scene)
    {
        GameSettingHelpers.ResetForNewProcess();
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        return player;
    }

    /// <summary>The scene as a player meets it, but without the camera's intro flight, so its controls answer at once.</summary>
    static string WithoutIntro(string scene)
    {
        var text = File.ReadAllText(Path.Combine(Assets.Root, "scenes", scene + SceneFiles.SceneExtension));
        const string key = "\"Main_Camera:AnimationPlayer\": {";
        // Replace returns the text unchanged when the key is absent, so without this check a
        // renamed camera would leave the intro flight running unnoticed.
        Assert.Contains(key, text);
        // The property goes in directly after the opening brace, and its trailing comma relies on
        // another property following it in that object.
        return text.Replace(key, key + " \"playAutomatically\": false,");
    }

    /// <summary>
    /// A name that isn't found counts as not shown, just like an inactive object, so a misspelled
    /// name reads as hidden.
    /// </summary>
    static bool Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Looked up again on each use, and throws when the object or its AnimationPlayer is missing,
    /// so a failure names the hand.
    /// </summary>
    static AnimationPlayer Hand => SceneObject.Find(HandName)?.GetComponent<AnimationPlayer>() ?? throw new InvalidOperationException("no hand icon shown");

    /// <summary>
    /// The target is a reading of the level's clock, not a duration from now. The limit is one
    /// second beyond it: a target of 4.45 allows 5.45 s of waiting.
    /// </summary>
    static void WaitUntilGameSeconds(LevelPlayer player, double seconds) =>
        player.WaitUntil(() => player.GameSeconds >= seconds, seconds + 1, $"{seconds} s of the level");

    /// <summary>Waits for the card to go and gives the game seconds it took; fails after <paramref name="within"/> seconds.</summary>
    static double SecondsUntilHidden(LevelPlayer player, string card, double within)
    {
        // The count starts at this call, so call it straight after the event that should hide the
        // card.
        double from = player.GameSeconds;
        player.WaitUntil(() => !Shown(card), within, $"'{card}' hidden");
        return player.GameSeconds - from;
    }

    /// <summary>
    /// Samples the level 0.05 s either side of the delay: with a delay of 4.5 the card and hand
    /// must be hidden at 4.45 and shown at 4.55.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hints))]
    public void The_card_and_the_hand_show_after_their_delay_and_the_hand_plays_its_clip(string scene, string card, string clip, string spot, double delay)
    {
        using var game = new TestGame();
        var player = Open(game, scene);

        WaitUntilGameSeconds(player, delay - 0.05);
        Assert.False(Shown(card), $"'{card}' hidden until {delay} s");
        Assert.False(Shown(HandName), $"the hand hidden until {delay} s");

        WaitUntilGameSeconds(player, delay + 0.05);
        Assert.True(Shown(card), $"'{card}' shown at {delay} s");
        Assert.True(Shown(HandName), "the hand shown with it");
        Assert.True(Hand.IsPlaying(clip), $"the hand plays {clip}");
        var others = new[] { "ShootSpot", "TurnSpot", "AimSpot" }.Where(s => s != spot);
        // The hands for all three spots have to exist under the icon, or HandAt throws. Hidden
        // therefore means a screen rectangle less than one unit wide, not a missing object.
        foreach (var other in others)
            Assert.True(WidgetSystem.ScreenRectOf(HandAt(other)).Width < 1f, $"the hand at {other} stays hidden while {clip} plays");

        // The hint must leave the game running at normal speed while it shows.
        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain(game.LogLines, l => l.Contains("TutorialScript"));
    }

    static SceneObject HandAt(string spot) =>
        SceneObject.Find(HandName)?.Transform.Find(spot + "/Hand")?.SceneObject ?? throw new InvalidOperationException($"no hand at {spot}");

    /// <summary>Where the hand presses, at several window shapes.</summary>
    public static TheoryData<string, int, int> HandsAndWindows()
    {
        // Three scenes by three window sizes give nine rows, from 4:3 (1024 by 768) to a very wide
        // 2560 by 1080.
        var rows = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "Tutorial_01", "Tutorial_02", "Tutorial_03" })
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (2560, 1080) })
                rows.Add(scene, w, h);
        return rows;
    }

    [Theory]
    [MemberData(nameof(HandsAndWindows))]
    public void Wherever_the_hand_presses_it_presses_the_control_its_hint_teaches(string scene, int width, int height)
    {
        using var game = new TestGame(width: width, height: height);
        var player = Open(game, scene);
        player.WaitUntilReady();
        var widgets = game.Engine.GetSystem<WidgetSystem>()!;
        string spot = scene switch { "Tutorial_01" => "ShootSpot", "Tutorial_02" => "TurnSpot", _ => "AimSpot" };
        // Null stands for the shoot hint, which has no slider; its presses are checked against the
        // open field instead.
        var control = scene switch
        {
            "Tutorial_02" => SceneObject.Find(LevelPlayer.TurnSliderName),
            "Tutorial_03" => SceneObject.Find(LevelPlayer.CrossbeamSliderName),
            _ => null,
        };

        // A whole gesture: the press ring shows while the glove is pressed down.
        int presses = 0;
        // The step sits in the loop header so that the continue below still advances the game. At
        // the end of the body it would be skipped, and a glove not yet pressed would never move.
        for (int frame = 0; frame < 180; frame++, player.Step())
        {
            var hand = HandAt(spot).Transform;
            // A press ring below half scale counts as not pressed, so only frames of real contact
            // are checked.
            if (hand.Find("Touch")!.LocalScale.X < 0.5f) continue;
            presses++;
            // The hand's position is used directly as a screen point, in the same coordinates as
            // HitTest and ScreenRectOf.
            var tip = new Vector2(hand.Position.X, hand.Position.Y);
            if (control == null)
            {
                // The open field, where a press pulls the arm.
                Assert.Null(widgets.HitTest(tip));
                // Keeps the press in the middle band of the window: from 144 to 576 when the
                // height is 720.
                Assert.InRange(tip.Y, height * 0.2f, height * 0.8f);
            }
            else Assert.True(Contains(WidgetSystem.ScreenRectOf(control), tip), $"pressing at {tip}, off {control.Name}");
        }
        // Without this the test would pass if the hand never pressed, since the checks above run
        // only on pressed frames.
        Assert.True(presses > 30, "the hand pressed");
    }

    /// <summary>
    /// Points exactly on an edge count as inside.
    /// </summary>
    static bool Contains(ScreenRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    [Fact]
    public void A_shot_that_scores_hides_the_shoot_card_within_a_second_and_the_hand_plays_on()
    {
        using var game = new TestGame();
        var player = Open(game, "Tutorial_01");
        player.WaitUntilReady();
        WaitUntilGameSeconds(player, 4.6);
        Assert.True(Shown("Tutorial_Shoot"));

        player.Pull(1f);
        player.Release();
        // Timing starts when the score appears, not at the release, so the rock's flight doesn't
        // count towards the card's second.
        player.WaitUntil(() => LevelHelpers.GetLevelScore() > 0, 10, "the shot scored");
        double seconds = SecondsUntilHidden(player, "Tutorial_Shoot", 2);

        // The extra frame is there because the wait notices the change only at whole steps.
        Assert.True(seconds <= 1.0 + HeadlessHost.FrameTime, $"hidden {seconds:F2} s after the score");
        Assert.True(Shown(HandName), "the hand stays");
        Assert.True(Hand.IsPlaying("Hand_Icon_Anim_01"), "the hand plays on");
    }

    [Fact]
    public void A_shot_that_misses_leaves_the_shoot_card_until_the_level_has_ended()
    {
        using var game = new TestGame();
        var player = Open(game, "Tutorial_01");
        player.WaitUntilReady();
        WaitUntilGameSeconds(player, 4.6);
        // With one rock left, a single miss ends the level, which is the event that must take the
        // card away.
        AmmoController.RockCountDown = 1;
        GameController.UpdateDisplay();

        // A weak pull: the rock lands short of the post, scores nothing and is the last one.
        player.Shoot(new Shot(AmmoController.AmmoTypeEnum.Rock, null, null, 0.6f));
        Assert.Equal(0, LevelHelpers.GetLevelScore());
        Assert.True(Shown("Tutorial_Shoot"), "a miss leaves the card");

        player.WaitUntil(() => HUDController._LevelEnded, 20, "the defeat shown");
        // Measured from the moment the level is flagged as ended; the time between the miss and
        // the defeat has its own 20 s limit above.
        double seconds = SecondsUntilHidden(player, "Tutorial_Shoot", 2);
        Assert.True(seconds <= 1.0 + HeadlessHost.FrameTime, $"hidden {seconds:F2} s after the results");
    }

    /// <summary>
    /// The rotate and aim hints: the slider they watch, two places a player drags it to (degrees of turn, or the
    /// crossbeam's place from -1.2 all the way forward to 0 all the way back), and the card.
    /// </summary>
    public static TheoryData<string, string, float, float, string> SliderHints => new()
    {
        { "Tutorial_02", LevelPlayer.TurnSliderName, 12f, -12f, "Tutorial_Rotate" },
        { "Tutorial_03", LevelPlayer.CrossbeamSliderName, 0f, -1.0f, "Tutorial_Aim" },
    };

    /// <summary>
    /// The number is degrees for the turn slider and a place from -1.2 to 0 for the crossbeam. Any
    /// name other than the turn slider's goes to the crossbeam.
    /// </summary>
    static void Drag(LevelPlayer player, string slider, float to)
    {
        if (slider == LevelPlayer.TurnSliderName) player.Turn(to);
        else player.SetCrossbeam(to);
    }

    /// <summary>
    /// Uses only the first slider value of each row; the second serves the test of the early move,
    /// which shares the rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(SliderHints))]
    public void Moving_the_slider_after_the_show_hides_the_card_at_the_next_check_and_staying_still_keeps_it(string scene, string slider, float value, float _, string card)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();

        // The tests count 60 steps as a second, so these eight seconds run well past the 4 s delay
        // with the slider untouched.
        player.Step(60 * 8);
        Assert.True(Shown(card), "no move, no change: the card stays");

        Drag(player, slider, value);
        double seconds = SecondsUntilHidden(player, card, 2);
        Assert.True(seconds <= 1.0 + HeadlessHost.FrameTime, $"hidden {seconds:F2} s after the drag");
        Assert.True(Shown(HandName), "the hand stays");

        player.Step(60 * 3);
        Assert.False(Shown(card), "once hidden it stays hidden");
    }

    [Theory]
    [MemberData(nameof(SliderHints))]
    public void A_move_before_the_show_does_not_stop_it_and_the_card_then_waits_for_another_move(string scene, string slider, float value, float then, string card)
    {
        // The drag comes at 1.5 s, before the show at 4 s, so the intro flight is switched off to
        // let the slider answer that early.
        using var level = new LevelDriver(WithoutIntro(scene), scene);
        var player = level.Player;
        player.WaitUntilReady();
        WaitUntilGameSeconds(player, 1.5);
        Drag(player, slider, value);
        Assert.False(Shown(card));

        WaitUntilGameSeconds(player, 4.05);
        Assert.True(Shown(card), "shown at 4 s all the same");
        // Five seconds with the slider resting at its moved place show that the card reacts to
        // movement after the show, not to a difference from the level's start.
        player.Step(60 * 5);
        Assert.True(Shown(card), "the early move is not seen again");

        Drag(player, slider, then);
        double seconds = SecondsUntilHidden(player, card, 2);
        Assert.True(seconds <= 1.0 + HeadlessHost.FrameTime, $"hidden {seconds:F2} s after the second move");
    }

    /// <summary>
    /// The operation a scene's interface may call to bring a hint back: shown again, with its clip, unless done. The
    /// shoot hint is never counted as done.
    /// </summary>
    [Theory]
    [InlineData("Tutorial_01", "Tutorial_Shoot", true, "Hand_Icon_Anim_03")]
    [InlineData("Tutorial_02", "Tutorial_Rotate", false, null)]
    [InlineData("Tutorial_03", "Tutorial_Aim", false, null)]
    public void Bringing_a_hint_back_shows_it_again_only_while_not_done(string scene, string card, bool back, string? clip)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();
        // Each scene gets the action its own hint teaches, so the hint has been followed before it
        // is called back.
        switch (scene)
        {
            case "Tutorial_01":
                player.Shoot(new Shot(AmmoController.AmmoTypeEnum.Rock, null, null, 1f));
                break;
            case "Tutorial_02":
                player.Turn(25f);
                break;
            default:
                player.SetCrossbeam(0f);
                break;
        }
        player.WaitUntil(() => !Shown(card), 20, "the card hidden");

        var hint = SceneObject.FindComponent<TutorialHint>()!;
        hint.UnPause();
        player.Step();

        Assert.Equal(back, Shown(card));
        // The shoot hint comes back with Hand_Icon_Anim_03, not the Hand_Icon_Anim_01 of its first
        // show. A null clip marks rows where the hint stays away and there is no clip to check.
        if (clip != null) Assert.True(Hand.IsPlaying(clip), $"the hand plays {clip}");
    }

    [Theory]
    [InlineData("Tutorial_01", "rock:-:-:1", 1)]
    [InlineData("Tutorial_02", "rock:25:-:1", 2)]
    [InlineData("Tutorial_03", "rock:-:0:1", 3)]
    public void A_tutorial_played_with_its_hint_counts_one_play_and_opens_no_screen(string scene, string shot, int id)
    {
        var folder = TestGame.NewDataFolder();
        // The copy lies beside the first folder, not inside it, so it outlives the first game.
        var copy = folder + "-copy";
        try
        {
            using (var game = new TestGame(dataFolder: folder))
            {
                var player = Open(game, scene);
                var result = PlayCommand.Play(player, new[] { Shot.Parse(shot) }.ToList());
                Assert.Equal(("won", 3), (result.Result, result.Stars));
                Assert.Equal(1f, Time.TimeScale);
                // The game's own folder goes with it; a restart reads what it left on disk.
                TestGame.CopyDataFolder(folder, copy);
            }

            using var restarted = new TestGame(dataFolder: copy);
            // Clears the values held in memory before loading, so the counts checked below can
            // only come from the copied folder.
            GameSettingHelpers.ResetForNewProcess();
            GameSettingHelpers.Load();
            Assert.Equal(1, GameSettingHelpers.GetLevelCount(id));
            Assert.Equal(GameSettingHelpers.ThreeStarsLevel, LevelHelpers.Levels[scene].status);
            Assert.Equal((0, 0, 0, 0), (GameSettingHelpers.PauseMenuCount, GameSettingHelpers.StartScreenCount,
                GameSettingHelpers.LeaderboardCount, GameSettingHelpers.IntroCount));
        }
        finally
        {
            // The folder may already have gone with its game. Deleting a missing folder throws,
            // and from a finally block that would hide the test's own failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

}
