/*
 * Checks the display shown over a level by running the game headless: the aiming sliders, score,
 * title, pause menu, ammunition buttons, timer, and the fit of the cards on screen. Each test
 * builds its own game under a using, opens a scene, and acts by pointer, by Esc or by a direct
 * call to HUDController. It then reads widgets, sound channels and static state such as
 * HUDController.paused and Time.TimeScale. Widgets are looked up after a scene is open, and time
 * moves on by driver steps, so fades can be measured in frames. The layout tests start from
 * OpenAt, then compare screen rectangles through ScreenLayout.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class HUDControllerTests
{
    const string Level = "Level_01_Scene";

    static float Yaw(SceneObject o) => CatapultAim.YawDegrees(o.Transform.Rotation);

    /// <summary>
    /// The smallest turn between two headings, from 0 to 180 degrees, so that 380 and 20 count as
    /// equal. C#'s remainder keeps the sign of its left side, and adding 540 makes it positive
    /// before the second remainder. For 10 and 350: -340, then 200, then 200 - 180 = 20.
    /// </summary>
    static float AngleGap(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void The_crossbeam_starts_half_a_unit_back_on_a_travel_of_one_point_two_ending_at_its_designed_place()
    {
        // Moves the crossbeam's designed place from z -0.4 to -0.3, so the numbers below have to
        // come from the scene rather than from a constant. Replace leaves the text as it is when
        // this exact spelling is missing, so a reformatted scene would keep -0.4 and the asserts
        // would no longer match.
        using var game = new HudGame(new[] { Level }, text => text.Replace(
            "\"name\": \"catapult_01_crossbeam\", \"position\": [0, 2.0, -0.4]", "\"name\": \"catapult_01_crossbeam\", \"position\": [0, 2.0, -0.3]"));
        game.Open(Level);

        var beam = game.Get("catapult_01_crossbeam");
        var slider = game.Get<SliderWidget>("HUDVertSlider");
        // All four numbers derive from the designed -0.3: the start is half a unit back at -0.8,
        // the far end is the designed place itself, and the near end is -0.3 - 1.2 = -1.5.
        Assert.Equal(-0.8f, beam.Transform.LocalPosition.Z, 4);
        Assert.Equal(-0.3f, slider.MaxValue, 4);
        Assert.Equal(-1.5f, slider.MinValue, 4);
        Assert.Equal(-0.8f, slider.Value, 4);

        // The slider drives the crossbeam's local z both ways, to the ends of its travel.
        slider.Value = slider.MaxValue;
        Assert.Equal(-0.3f, beam.Transform.LocalPosition.Z, 4);
        // Well below the minimum of -1.5, so the beam stopping there shows that the slider limits
        // what it is given.
        slider.Value = -5f;
        Assert.Equal(-1.5f, beam.Transform.LocalPosition.Z, 4);
    }

    /// <summary>
    /// Yaw 0 and yaw 350 put the range across the wrap at 360, where comparing plain angles would
    /// go wrong; 90 is the ordinary case.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(350f)]
    public void The_turning_slider_runs_the_turn_angle_either_way_around_the_level_yaw_and_leaves_the_catapult_where_the_level_put_it(float yaw)
    {
        // Writes the yaw under test into the scene text as the catapult's rotation. The edit
        // relies on the exact spelling of the catapult's line, since Replace does nothing when it
        // finds no match.
        using var game = new HudGame(new[] { Level }, text => text.Replace(
            "\"name\": \"catapult_01\", \"position\": [0, 0, 0],", $"\"name\": \"catapult_01\", \"position\": [0, 0, 0], \"rotation\": [0, {yaw}, 0],"));
        game.Open(Level);

        var slider = game.Get<SliderWidget>("HUDHorizSlider");
        var catapult = game.Get("catapult_01");
        // The slider works in degrees that are not wrapped: yaw 350 gives a range of 320 to 380,
        // and yaw 0 gives -30 to 30. The catapult's own heading may read differently for the same
        // direction, so it is compared through AngleGap.
        Assert.Equal(yaw - 30f, slider.MinValue, 3);
        Assert.Equal(yaw + 30f, slider.MaxValue, 3);
        Assert.Equal(yaw, slider.Value, 3);
        Assert.True(AngleGap(yaw, Yaw(catapult)) < 0.01f, $"the catapult turned to {Yaw(catapult)} on start");

        slider.Value = yaw + 20f;
        Assert.True(AngleGap(yaw + 20f, Yaw(catapult)) < 0.01f, $"at slider {yaw + 20} the catapult faces {Yaw(catapult)}");
        // Twenty degrees past the lower end. For yaw 0 the slider stops at -30, which is the same
        // heading as 330.
        slider.Value = yaw - 50f;
        Assert.True(AngleGap(yaw - 30f, Yaw(catapult)) < 0.01f, "the turn stops at the end of the slider");
    }

    [Fact]
    public void Dragging_the_turning_slider_right_turns_the_catapult_right_and_marks_the_slider_held_until_release()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        var controller = game.Get<GameController>("catapult_01");
        var catapult = game.Get("catapult_01");

        var handle = game.CentreOf("HUDHorizSlider");
        // The press is left without a release so that the held state can be read in between. It is
        // kept in two places, the controller's own field and HUDController's static flag, and both
        // must clear on release.
        game.Driver.Press(handle.X, handle.Y);
        Assert.True(controller.horizSliderSelected);
        Assert.True(HUDController.horizSliderActive);
        game.Driver.DragTo(handle.X + 120, handle.Y);
        game.Driver.Release();

        Assert.False(controller.horizSliderSelected);
        Assert.False(HUDController.horizSliderActive);
        // The X of a unit forward vector is the sine of the turn when the level yaw is 0, so 0.2
        // asks for a little over 11.5 degrees to the right without fixing the exact
        // pixels-to-degrees ratio.
        Assert.True(catapult.Transform.Forward.X > 0.2f, $"the catapult faces {catapult.Transform.Forward} after a drag to the right");
    }

    [Fact]
    public void The_aiming_arrow_is_drawn_only_while_the_crossbeam_slider_is_held()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        var controller = game.Get<GameController>("catapult_01");
        var arrow = game.Get("HUD_arrowAim");
        // Both checks ask about every renderer under the arrow, so an arrow with only some of its
        // parts drawn satisfies neither of them.
        bool Drawn() => arrow.GetComponentsInChildren<MeshRenderer>().All(m => m.Enabled);
        bool Hidden() => arrow.GetComponentsInChildren<MeshRenderer>().All(m => !m.Enabled);

        Assert.True(Hidden());
        // Hiding works by switching the renderers off while the object itself stays active, so
        // IsShown could not tell the two states apart.
        Assert.True(arrow.ActiveInHierarchy);
        var handle = game.CentreOf("HUDVertSlider");
        game.Driver.Press(handle.X, handle.Y);
        Assert.True(Drawn());
        Assert.True(controller.vertSliderSelected);
        game.Driver.DragTo(handle.X, handle.Y + 80);
        game.Driver.Release();
        Assert.True(Hidden());
        Assert.False(controller.vertSliderSelected);
    }

    [Fact]
    public void A_held_slider_sounds_only_while_the_pointer_moves_and_a_release_anywhere_silences_both()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        // Channel 28 is the one that plays while the turning slider is dragged and channel 29 the
        // one for the crossbeam slider. Moving either sound to another channel means changing
        // these numbers too.
        var turning = SoundHelpers.GetChannel(28)!;
        var crossbeam = SoundHelpers.GetChannel(29)!;

        var handle = game.CentreOf("HUDHorizSlider");
        game.Driver.Press(handle.X, handle.Y);
        game.Driver.DragTo(handle.X + 60, handle.Y, frames: 4);
        Assert.True(turning.IsPlaying);
        // A frame with the button still down but the pointer at rest: the sound has to stop here,
        // before any release.
        game.Driver.Step();
        Assert.False(turning.IsPlaying);
        game.Driver.DragTo(handle.X + 90, handle.Y, frames: 3);
        Assert.True(turning.IsPlaying);
        game.Driver.Release();
        Assert.False(turning.IsPlaying);

        var beam = game.CentreOf("HUDVertSlider");
        game.Driver.Press(beam.X, beam.Y);
        game.Driver.DragTo(beam.X, beam.Y + 50, frames: 4);
        Assert.True(crossbeam.IsPlaying);
        // Takes the pointer off the slider while it is still held, so the release that follows
        // lands elsewhere on the screen and must silence the sound all the same.
        game.Driver.DragTo(300, 300, frames: 2);
        game.Driver.Release();
        Assert.False(crossbeam.IsPlaying);
        Assert.False(turning.IsPlaying);
    }

    /// <summary>
    /// The right-hand number is the larger of the stored high score and the current score, so 6000
    /// points over 5400 read "6000/6000" at once. The last two rows repeat the first two through
    /// AddBonus, which has to give the same text as AddPoints.
    /// </summary>
    [Theory]
    [InlineData(Level, 1200, 5400, "1200/5400")]
    [InlineData(Level, 6000, 5400, "6000/6000")]
    [InlineData(HudGame.Sandbox, 1200, 5400, "0")]
    [InlineData(Level, 1200, 5400, "1200/5400", true)]
    [InlineData(Level, 6000, 5400, "6000/6000", true)]
    public void The_score_reads_the_level_score_over_its_high_score_and_zero_alone_outside_the_catalogue(string scene, int points, int highScore, string expected, bool asBonus = false)
    {
        using var game = new HudGame(Level);
        game.Open(scene);
        // Set after the level is open and before any points are added, because it is the adding of
        // points that rewrites the text. In the sandbox row this entry belongs to a level that is
        // not the open one, so it must not show.
        LevelHelpers.Levels[Level].highScore = highScore;
        if (asBonus) HUDController.AddBonus(points);
        else HUDController.AddPoints(points);
        Assert.Equal(expected, game.Get<TextWidget>("HUDScoreText").Text);
    }

    [Fact]
    public void The_score_text_is_rewritten_on_start_and_set_score_text_leaves_a_hidden_score_alone()
    {
        using var game = new HudGame(Level);
        // Stored before the level opens, since the opening is what brings the saved high score
        // into the text as "0/800".
        Preferences.SetInt(GameSettingHelpers.CreatePlayerPrefsId(Level + ";highscore"), 800);
        game.Open(Level);
        var score = game.Get<TextWidget>("HUDScoreText");
        Assert.Equal("0/800", score.Text);

        // Adds to the score without touching the text, which leaves the text out of date on
        // purpose. SetScoreText is then called once while the text is hidden, where it must change
        // nothing, and once while it is shown, where it must catch up to 300.
        LevelHelpers.AddLevelScore(300);
        score.SceneObject.SetActive(false);
        HUDController.SetScoreText();
        Assert.Equal("0/800", score.Text);
        score.SceneObject.SetActive(true);
        HUDController.SetScoreText();
        Assert.Equal("300/800", score.Text);
    }

    [Fact]
    public void Pausing_freezes_the_title_fade_and_resuming_carries_it_on_to_its_end()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        HUDController.FadeText("King of the Hill");
        var title = game.Get<FadeGroup>("HUDFadeText");
        // Thirty frames at 1/60 s are half of the one-second fade in, so the alpha should be near
        // 0.5. The wide range allows for a few frames either way.
        game.Driver.Step(30);
        float before = title.Alpha;
        Assert.InRange(before, 0.3f, 0.7f);

        game.Click("HUDPauseIconImage");
        Assert.True(HUDController.paused);
        Assert.Equal(0f, Time.TimeScale);
        // Read again after the click instead of reusing the earlier value, so that any frames the
        // click itself takes do not count as movement during the pause.
        float atPause = title.Alpha;
        // Four seconds of frames, as long as the whole title lasts. A fade that ignored the pause
        // would have finished and hidden the title by now.
        game.Driver.Step(240);
        Assert.Equal(atPause, title.Alpha);
        Assert.True(game.IsShown("HUDFadeText"));

        game.Click("PauseResumeButton");
        Assert.False(HUDController.paused);
        Assert.Equal(1f, Time.TimeScale);
        // Twenty more frames add about a third to an alpha near 0.5, so the title is still on its
        // way in and its alpha can be expected to rise.
        game.Driver.Step(20);
        Assert.True(title.Alpha > atPause);
        game.Driver.WaitUntil(() => !game.IsShown("HUDFadeText"), 5, "the title fades out and hides");
    }

    // A level whose title is not the one the display's template holds before a level writes its own.
    const string OtherLevel = "Level_07_Scene", OtherTitle = "Three Kings";

    [Fact]
    public void A_level_opens_with_its_title_fading_in_for_a_second_holding_a_second_and_fading_out_over_two()
    {
        // The real catapult and level controller under the level's display.
        using var level = new LevelDriver(LevelScenes.WithLevelDisplay(), OtherLevel);
        level.Step();
        var shown = SceneObject.Find("HUDFadeText")!;
        Assert.Equal(OtherTitle, shown.GetComponent<TextWidget>()!.Text);
        var title = shown.GetComponent<FadeGroup>()!;

        var alpha = new List<float>();
        // Takes one sample per frame until the title hides itself. The limit of 600 samples, ten
        // seconds, makes a title that never hides fail the count below instead of looping for
        // ever.
        while (shown.ActiveSelf && alpha.Count < 600)
        {
            alpha.Add(title.Alpha);
            level.Step();
        }
        // Frames at 1/60 s: shown for four seconds, give or take a frame or two.
        Assert.InRange(alpha.Count, 237, 244);
        // With one sample per frame the index is the time in sixtieths: 30 is halfway through the
        // one-second fade in. The tolerance of 0.05 is worth three frames here, and six in the
        // slower fade out.
        Assert.Equal(0.5f, alpha[30], 0.05f);
        // Samples 62 to 117, which lie inside the hold from 60 to 120 with a small margin at both
        // ends for a frame's shift.
        Assert.All(alpha.GetRange(62, 56), a => Assert.True(a > 0.95f, $"held at {a}"));
        // Three seconds in, which is one second into the two-second fade out, so the alpha is back
        // at a half.
        Assert.Equal(0.5f, alpha[180], 0.05f);
        Assert.True(alpha[^1] < 0.05f);
    }

    [Fact]
    public void Resuming_from_the_pause_button_with_the_level_select_open_closes_it_for_the_next_pause_too()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        game.Click("HUDPauseIconImage");
        game.Click("PauseLevelsButton");
        Assert.True(game.IsShown("HUDLevelSelect"));

        // The same button that paused the game, pressed while the level select lies open. It has
        // to resume and close both panels, not only the one on top.
        game.Click("HUDPauseIconImage");
        Assert.False(HUDController.paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(game.IsShown("HUDLevelSelect"));
        Assert.False(game.IsShown("HUDPauseMenuImage"));
        Assert.True(game.IsShown("HUDRockCountIconImage"));
        Assert.True(game.IsShown("HUDHorizSlider"));

        // The next pause opens on the pause menu itself.
        game.Click("HUDPauseIconImage");
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        Assert.False(game.IsShown("HUDLevelSelect"));
    }

    [Theory]
    [InlineData(Level, "King of the Hill")]
    [InlineData(OtherLevel, OtherTitle)]
    public void The_pause_menu_shows_the_level_title_and_the_campaign_totals_and_hides_the_sliders(string level, string title)
    {
        using var game = new HudGame(level);
        game.Open(level);
        // Stars and scores are written after the level has opened, so the pause menu must work out
        // its totals when it is shown. Three stars on one level make "3/" over three per level,
        // and 4200 + 1300 = 5500; this holds only while the other levels have no score of their
        // own.
        LevelHelpers.Levels["Tutorial_01"].status = GameSettingHelpers.ThreeStarsLevel;
        LevelHelpers.Levels["Tutorial_01"].highScore = 4200;
        LevelHelpers.Levels[level].highScore = 1300;

        game.Click("HUDPauseIconImage");
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        Assert.False(game.IsShown("HUDLevelSelect"));
        Assert.Equal(title, game.Get<TextWidget>("HUDPauseMenuText").Text);
        Assert.Equal("3/" + 3 * LevelHelpers.LevelCount(), game.Get<TextWidget>("HUDStarTotalText").Text);
        Assert.Equal("5500", game.Get<TextWidget>("HUDScoreTotalText").Text);
        Assert.False(game.IsShown("HUDHorizSlider"));
        Assert.False(game.IsShown("HUDVertSlider"));
        // Only the marker of the chosen ammunition goes with the sliders. The ammunition icons
        // stay in view while paused.
        Assert.False(game.IsShown("HUDSelectedCountIconImage"));
        Assert.True(game.IsShown("HUDRockCountIconImage"));
        Assert.Equal(1, GameSettingHelpers.PauseMenuCount);
    }

    [Fact]
    public void After_leaving_a_paused_level_through_level_select_the_first_press_in_the_next_level_pauses()
    {
        // Both scenes are handed to the game, because the second is reached from inside the first
        // by its tile in the level select.
        using var game = new HudGame(Level, "Tutorial_01");
        game.Open(Level);
        game.Click("HUDPauseIconImage");
        game.Click("PauseLevelsButton");
        Assert.True(game.IsShown("HUDLevelSelect"));
        Assert.True(HUDController.paused);

        game.Click("Image1");
        game.Driver.Step();
        Assert.Equal("Tutorial_01", game.ActiveScene);
        Assert.Equal(1f, Time.TimeScale);
        // This flag is static, so a change of scene does not clear it by itself. Left at true, it
        // would make the first press in the new level resume instead of pause.
        Assert.False(HUDController.paused);
        Assert.False(game.IsShown("HUDPauseMenuImage"));

        game.Click("HUDPauseIconImage");
        Assert.True(HUDController.paused);
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Esc undoes one layer at a time: with the level select open it goes back to the pause menu
    /// and the game stays paused, and only the next press resumes.
    /// </summary>
    [Fact]
    public void Esc_pauses_and_resumes_and_with_the_level_select_open_only_closes_that()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        game.Driver.Key(Key.Escape);
        Assert.True(HUDController.paused);
        Assert.True(game.IsShown("HUDPauseMenuImage"));

        game.Click("PauseLevelsButton");
        Assert.True(game.IsShown("HUDLevelSelect"));
        game.Driver.Key(Key.Escape);
        Assert.False(game.IsShown("HUDLevelSelect"));
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        Assert.True(HUDController.paused);

        game.Driver.Key(Key.Escape);
        Assert.False(HUDController.paused);
        Assert.False(game.IsShown("HUDPauseMenuImage"));
        Assert.True(game.IsShown("HUDHorizSlider"));
        Assert.True(game.IsShown("HUDRockCountIconImage"));
    }

    /// <summary>
    /// The sign shows what the next press will do, not the state the game is in.
    /// </summary>
    [Fact]
    public void The_pause_button_shows_a_play_sign_while_paused_and_a_pause_sign_while_playing()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        var button = game.Get<ImageWidget>("HUDPauseIconImage");
        Assert.Equal("textures/ui/pause", button.Texture?.Path);
        game.Click("HUDPauseIconImage");
        Assert.Equal("textures/ui/play", button.Texture?.Path);
        game.Click("HUDPauseIconImage");
        Assert.Equal("textures/ui/pause", button.Texture?.Path);
    }

    [Fact]
    public void Hide_and_show_HUD_bring_back_the_sliders_and_ammunition_that_pausing_had_hidden()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        game.Click("HUDPauseIconImage");
        // Called while the game is still paused, so the sliders are already hidden for another
        // reason. ShowHUD must bring them back even so, not just what HideHUD itself took away.
        HUDController.HideHUD();
        Assert.False(game.IsShown("HUDPauseIconImage"));
        Assert.False(game.IsShown("HUDBombCountIconImage"));
        Assert.False(game.IsShown("HUDBombCountText"));
        // Score and coins are left out of the hiding and stay on screen.
        Assert.True(game.IsShown("HUDScoreText"));
        Assert.True(game.IsShown("HUDCoinText"));

        HUDController.ShowHUD();
        foreach (var name in new[] { "HUDHorizSlider", "HUDVertSlider", "HUDSelectedCountIconImage", "HUDPauseIconImage",
                     "HUDRockCountIconImage", "HUDBombCountIconImage", "HUDSpikeCountIconImage", "HUDRockCountText", "HUDBombCountText", "HUDSpikeCountText" })
            Assert.True(game.IsShown(name), name + " is shown again");
    }

    [Theory]
    [InlineData("HUDBombCountIconImage", AmmoController.SpentBombAmmoTag)]
    [InlineData("HUDSpikeCountIconImage", AmmoController.SpentSpikeAmmoTag)]
    [InlineData("HUDRockCountIconImage", AmmoController.SpentRockAmmoTag)]
    public void An_ammunition_button_moves_the_marker_over_itself_and_selects_its_kind(string button, string spentTag)
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        var ammo = game.Ammo();
        // The rock case picks the spike first so that the click under test has something to
        // change. Otherwise it could pass on a rock that was already selected, without the button
        // doing anything.
        if (button == "HUDRockCountIconImage") game.Click("HUDSpikeCountIconImage");

        game.Click(button);
        Assert.Equal(spentTag, ammo.GetSpentAmmoTag());
        // The marker counts as on the button when their centres are less than half a pixel apart,
        // which leaves room for rounding in the layout.
        Assert.True(Vector2.Distance(game.CentreOf(button), game.CentreOf("HUDSelectedCountIconImage")) < 0.5f);
    }

    [Fact]
    public void The_ammunition_marker_stays_on_its_button_when_the_window_changes_size()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        game.Click("HUDBombCountIconImage");
        // The size changes after the choice is made, so the marker has to follow its button by
        // layout and cannot keep the pixel position it had at the click.
        game.Game.Engine.Input.SetScreenSize(1920, 1080);
        game.Driver.Step();
        Assert.True(Vector2.Distance(game.CentreOf("HUDBombCountIconImage"), game.CentreOf("HUDSelectedCountIconImage")) < 0.5f);
    }

    /// <summary>The level opened in a window of that size.</summary>
    static HudGame OpenAt(int width, int height)
    {
        // The game is handed over running and undisposed; each caller takes it in a using.
        var game = new HudGame(Level);
        game.Open(Level);
        // The new size is set on an open level, and the step after it gives the layout a frame to
        // settle before any rectangle is read.
        game.Game.Engine.Input.SetScreenSize(width, height);
        game.Driver.Step();
        return game;
    }

    /// <summary>
    /// Three sizes at 16:9, two at 4:3 and one much wider, so both the scale and the shape of the
    /// window vary.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 }, { 1024, 768 }, { 800, 600 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void At_every_window_size_the_controls_stay_on_screen_and_clear_of_each_other(int width, int height)
    {
        using var game = OpenAt(width, height);

        string[] controls = { "ScorePanel", "CoinPanel", "HUDPauseIconImage", "HUDRockCountIconImage", "HUDBombCountIconImage",
            "HUDSpikeCountIconImage", "HUDHorizSlider", "TurnLeftSign", "TurnRightSign", "HUDVertSlider", "BeamUpSign", "BeamDownSign", "HUDElevation" };
        var rects = controls.Select(n => (Name: n, Rect: WidgetSystem.ScreenRectOf(game.Get(n)))).ToArray();
        foreach (var (name, r) in rects)
        {
            // Checked first because a control with no area could pass the tests for being on
            // screen and for not overlapping without being visible at all.
            Assert.True(r.Width > 0 && r.Height > 0, name + " is laid out");
            ScreenLayout.AssertInside(r, width, height, name);
        }
        // Starting j at i + 1 compares each pair once and nothing with itself: thirteen controls
        // make 78 pairs.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect} at {width}×{height}");

        // The panels fit too, and the level select's close button and header stay clear of the coins and the pause button
        // that lie over them.
        game.Click("HUDPauseIconImage");
        void Fits(string name)
        {
            var r = WidgetSystem.ScreenRectOf(game.Get(name));
            ScreenLayout.AssertInside(r, width, height, name);
        }
        // Measured before the level select is opened, while the pause card is the panel on show.
        Fits("PauseCard");
        game.Click("PauseLevelsButton");
        foreach (var name in new[] { "LevelSelectCard", "Header" }) Fits(name);
        foreach (var panel in new[] { "LevelSelectCloseButton", "Header" })
            foreach (var above in new[] { "CoinPanel", "HUDPauseIconImage" })
            {
                var (a, b) = (WidgetSystem.ScreenRectOf(game.Get(panel)), WidgetSystem.ScreenRectOf(game.Get(above)));
                Assert.False(Overlap(a, b), $"{panel} {a} lies under {above} {b} at {width}×{height}");
            }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void At_every_window_size_the_pause_card_stays_clear_of_the_top_bar_and_the_keys_strip(int width, int height)
    {
        using var game = OpenAt(width, height);
        game.Click("HUDPauseIconImage");

        // Reads the rectangle anew on each call, so the same helper serves after the settings card
        // has opened.
        ScreenRect Rect(string name) => WidgetSystem.ScreenRectOf(game.Get(name));
        // The card with its header and gear, against what lies round it on screen.
        foreach (var part in new[] { "PauseCard", "PauseHeader", "PauseSettingsButton" })
            foreach (var other in new[] { "ScorePanel", "CoinPanel", "HUDPauseIconImage", "KeysLegend" })
                Assert.False(Overlap(Rect(part), Rect(other)), $"{part} {Rect(part)} overlaps {other} {Rect(other)} at {width}×{height}");
        // The gear stands inside the card, clear of the header and of the rows under it.
        var (card, gear) = (Rect("PauseCard"), Rect("PauseSettingsButton"));
        Assert.True(gear.X >= card.X && gear.Y >= card.Y && gear.X + gear.Width <= card.X + card.Width && gear.Y + gear.Height <= card.Y + card.Height,
            $"the gear {gear} lies inside the card {card} at {width}×{height}");
        foreach (var row in new[] { "PauseHeader", "PausedLabel", "Totals", "HUDShopRow" })
            Assert.False(Overlap(gear, Rect(row)), $"the gear {gear} overlaps {row} {Rect(row)} at {width}×{height}");
        var keys = Rect("KeysLegend");
        // Only the left and right edges are checked for the strip.
        Assert.True(keys.X >= 0 && keys.X + keys.Width <= width, $"the keys strip {keys} is inside {width}×{height}");

        // The settings card opened from the pause menu stays whole and clear of the coins and the pause button.
        game.Click("PauseSettingsButton");
        foreach (var part in new[] { "SettingsCard", "SettingsHeader", "SettingsCloseButton" })
        {
            var r = Rect(part);
            ScreenLayout.AssertInside(r, width, height, part);
            foreach (var other in new[] { "CoinPanel", "HUDPauseIconImage" })
                Assert.False(Overlap(r, Rect(other)), $"{part} {r} overlaps {other} {Rect(other)} at {width}×{height}");
        }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void At_every_window_size_the_results_card_stays_whole_and_clear_of_the_top_bar(int width, int height)
    {
        using var game = OpenAt(width, height);
        // Opens the results directly, with no shot played, since only the layout matters here.
        HUDController.ShowEndLevelMenu(3, 0, 0);
        game.Driver.Step();

        ScreenRect Rect(string name) => WidgetSystem.ScreenRectOf(game.Get(name));
        foreach (var part in new[] { "ResultsCard", "ResultsBanner" })
        {
            var r = Rect(part);
            ScreenLayout.AssertInside(r, width, height, part);
            // The pause button hides while the results show.
            foreach (var other in new[] { "ScorePanel", "CoinPanel" })
                Assert.False(Overlap(r, Rect(other)), $"{part} {r} overlaps {other} {Rect(other)} at {width}×{height}");
        }
    }

    /// <summary>The cards a level may open over itself: template, card, header, close button.</summary>
    static readonly (string Template, string Card, string Header, string Close)[] Overlays =
    {
        ("Canvas_Store", "Card", "Header", "CloseButton"),
        ("Canvas_RankAndReward", "Card", "Header", "CloseButton"),
        ("Canvas_AllLevelsCleared", "Card", "Header", "CloseButton"),
        ("Canvas_AllStar_Info", "Card", "Header", "CloseButton"),
        ("gadgets/TreasureChestInfoBox", "Card", "Header", "CloseButton"),
        ("ui/LevelInfoBox", "LevelInfoBoxCard", "LevelInfoBoxHeader", "LevelInfoBoxCloseButton"),
    };

    public static TheoryData<string, int, int> OverlaysAndSizes()
    {
        // Pairs each overlay with each window shape. A row carries only the template name, and the
        // test finds the part names again with Single, which throws if two entries of Overlays
        // share a template.
        var data = new TheoryData<string, int, int>();
        foreach (var overlay in Overlays)
            foreach (var (w, h) in ScreenLayout.Shapes) data.Add(overlay.Template, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(OverlaysAndSizes))]
    public void At_every_window_size_an_overlay_card_stays_whole_and_clear_of_the_coins_and_the_pause_button(string overlay, int width, int height)
    {
        using var game = OpenAt(width, height);
        var made = SceneObject.Instantiate(Resources.LoadTemplate("prefabs/" + overlay), Vector3.Zero, Quaternion.Identity);
        // Past any pop-in, and past the wait of a level's information box, so the card stands at its full size.
        game.Driver.StepSeconds(5);

        var names = Overlays.Single(o => o.Template == overlay);
        foreach (var part in new[] { names.Card, names.Header, names.Close })
        {
            // Searched under the new object and not in the whole scene, because most of these
            // templates use the same part names, such as "Card" and "Header".
            var r = WidgetSystem.ScreenRectOf(made.Transform.FindDeep(part)!.SceneObject);
            Assert.True(r.Width > 0 && r.Height > 0, $"{overlay} {part} is shown");
            ScreenLayout.AssertInside(r, width, height, overlay + " " + part);
            // An information box hides the pause button while it is open.
            foreach (var other in new[] { "CoinPanel", "HUDPauseIconImage" })
            {
                // A control that is hidden or absent cannot be covered, so it is passed over
                // instead of failing the test.
                if (SceneObject.Find(other) is not { ActiveInHierarchy: true } shown) continue;
                var o = WidgetSystem.ScreenRectOf(shown);
                Assert.False(Overlap(r, o), $"{overlay} {part} {r} overlaps {other} {o} at {width}×{height}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Achievement_toasts_come_in_at_the_top_clear_of_the_score_coins_and_pause_button_and_under_them_in_a_narrow_window(int width, int height)
    {
        using var game = OpenAt(width, height);
        var banners = new List<ScreenRect>();
        // The same achievement twice, half a second apart, so the second toast opens while the
        // first should still be up and has to find a place beside it.
        foreach (var id in new[] { "RoundOneCleared", "RoundOneCleared" })
        {
            var toast = SceneObject.Instantiate(Resources.LoadTemplate("prefabs/services/AchievementToast"), Vector3.Zero, Quaternion.Identity);
            toast.GetComponent<AchievementToast>()!.Open(new AchievementUnlocked(id, DateTime.UtcNow));
            game.Driver.StepSeconds(0.5);
            banners.Add(WidgetSystem.ScreenRectOf(toast.Transform.FindDeep("ToastBanner")!.SceneObject));
        }

        foreach (var banner in banners)
        {
            ScreenLayout.AssertInside(banner, width, height, "the toast");
            foreach (var other in new[] { "ScorePanel", "CoinPanel", "HUDPauseIconImage" })
                Assert.False(Overlap(banner, WidgetSystem.ScreenRectOf(game.Get(other))), $"the toast {banner} overlaps {other} at {width}×{height}");
        }
        Assert.False(Overlap(banners[0], banners[1]), "two toasts stack");
        // Where there is room between the panels (16:9 and wider) the first one stays at the very top.
        bool room = width * 720f / height >= 1270f;
        // Y grows upwards, so Y + Height is the banner's top edge. The margin is 20 units of a
        // 720-high layout: at 1920×1080 that is 30 pixels, so the edge must lie above 1050. The
        // width is scaled alike: 1920×1080 gives 1280 and has room, 1024×768 gives 960 and has
        // not.
        Assert.Equal(room, banners[0].Y + banners[0].Height > height - 20f * height / 720f);
    }

    [Fact]
    public void Every_one_line_text_of_the_level_display_and_the_pause_menu_fits_its_box()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        // Gathered once for the bare display and once more with the pause menu open. A text that
        // stays visible can be caught both times, hence the Distinct, and the failure message
        // lists all of them together.
        var wide = UI.StartScreenTests.TextsWiderThanTheirBoxes();
        game.Click("HUDPauseIconImage");
        wide.AddRange(UI.StartScreenTests.TextsWiderThanTheirBoxes());
        Assert.True(wide.Count == 0, string.Join("\n", wide.Distinct()));
    }

    static bool Overlap(ScreenRect a, ScreenRect b) => ScreenLayout.Overlap(a, b);

    [Theory]
    [InlineData(11, false, false, false)]
    [InlineData(10, true, true, false)]
    [InlineData(0, true, true, true)]
    public void The_timer_warns_from_ten_seconds_and_sounds_the_time_out_at_zero(int count, bool red, bool lowSound, bool outSound)
    {
        // Adds a timer to the level right after the display's line, starting white at 60. If that
        // line is spelled differently in the scene, Replace adds nothing and there is no timer to
        // find.
        using var game = new HudGame(new[] { Level }, text => text.Replace(
            "    { \"name\": \"LevelHUD\", \"template\": \"prefabs/ui/LevelHUD\" },",
            "    { \"name\": \"LevelHUD\", \"template\": \"prefabs/ui/LevelHUD\" },\n" +
            "    { \"name\": \"TimerCanvas\", \"components\": [ { \"type\": \"Canvas\" } ], \"children\": [ { \"name\": \"HUDTimerText\", \"components\": [ { \"type\": \"WidgetRect\" }, { \"type\": \"TextWidget\", \"text\": \"60\", \"color\": \"#ffffff\" } ] } ] },"));
        game.Open(Level);
        var timer = game.Get<TextWidget>("HUDTimerText");

        // One call on a fresh level, so the row for 0 reaches zero without having passed ten. Both
        // sounds and the red colour must therefore come from this single call.
        HUDController.SetTimerText(count);
        Assert.Equal(count.ToString(), timer.Text);
        Assert.Equal(red ? new Color(1, 0, 0, 1) : Color.White, timer.Color);
        Assert.Equal(lowSound, SoundHelpers.GetChannel(25)!.IsPlaying);
        Assert.Equal(outSound, SoundHelpers.GetChannel(24)!.IsPlaying);

        // Once red, it stays red within the level.
        HUDController.SetTimerText(30);
        // After 10 or 0 the text stays red even with 30 seconds on the clock; after 11 it was
        // never red, so it stays white.
        Assert.Equal(red ? new Color(1, 0, 0, 1) : Color.White, timer.Color);
    }

    [Fact]
    public void The_creation_binding_hides_the_defeat_reasons_the_title_and_the_camera_hint_and_logs_success()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        Assert.True(game.Game.Logged("SUCCESS"));
        Assert.False(game.Game.Logged("FAILURE"));
        Assert.False(game.IsShown("OutOfAmmoTitle"));
        Assert.False(game.IsShown("OutOfTimeTitle"));
        Assert.False(game.IsShown("LowAmmoText"));
        // This hint is made invisible by its colour's alpha and not by switching the object off,
        // so the colour is what has to be read.
        Assert.Equal(0f, game.Get<TextWidget>("HUDClickToReturnCamera").Color.A);
        Assert.False(HUDController._LevelEnded);
    }
}
