/*
 * Checks the moving parts of the interface: wobbling buttons, spinning stars, loading circles, the
 * pulsing aiming arrow, and the stars and last-shot circle of a played level. The component tests
 * share one text scene, loaded into a fresh TestGame with a fixed random seed, and sample scales,
 * angles, cut-offs and alphas frame by frame. The last two tests run a HudGame level instead and
 * drive it through the static members of HUDController and GameController. Limits are tested by
 * bracketing, with one wait ending just before the expected moment and the next just after it.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class InterfaceEffectsTests
{
    /// <summary>A canvas with a button, a picture and a star, a mesh with a loading circle, and the real aiming arrow.</summary>
    const string Scene = """
        { "objects": [
            { "name": "Main_Camera", "tag": "MainCamera", "position": [0, 2, 8], "components": [ { "type": "Camera", "isMain": true } ] },
            { "name": "UI", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Wobbly", "scale": [2, 3, 1], "components": [ { "type": "WidgetRect", "size": [150, 100] }, { "type": "ImageWidget" }, { "type": "ButtonWobble" } ] },
                { "name": "Wobbly2", "components": [ { "type": "WidgetRect", "size": [150, 100] }, { "type": "ImageWidget" }, { "type": "ButtonWobble" } ] },
                { "name": "Circle", "components": [ { "type": "WidgetRect", "size": [40, 40] }, { "type": "ImageWidget", "shape": "Ellipse" }, { "type": "LoadCircle", "animSpeed": 2 } ] },
                { "name": "Star", "components": [ { "type": "WidgetRect", "size": [40, 40] }, { "type": "ImageWidget", "shape": "Star" }, { "type": "StarRotation" } ] } ] },
            { "name": "Disc", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer", "shape": "Cylinder" }, { "type": "LoadCircle" } ] },
            { "name": "Spinner", "position": [2, 1, 0], "components": [ { "type": "MeshRenderer", "shape": "Box" }, { "type": "StarRotation" } ] },
            { "name": "HUD_arrowAim", "template": "prefabs/ui/HUD_arrowAim", "position": [0, 1, 2] },
        ] }
        """;

    /// <summary>
    /// The seed is set before the scene loads, so random values drawn while its components start
    /// are the same on each run. The caller owns the returned game and must dispose it.
    /// </summary>
    static TestGame Effects()
    {
        Randomness.Seed(3);
        var game = new TestGame();
        game.LoadSceneText(Scene);
        return game;
    }

    static SceneObject Get(TestGame game, string name) => game.Driver.Get(name);

    [Fact]
    public void A_wobbling_button_stays_within_37_and_41_fortieths_of_its_size_with_no_depth_and_goes_on_while_paused()
    {
        using var game = Effects();
        var button = Get(game, "Wobbly").Transform;
        game.Step();
        Assert.Equal(0f, button.LocalScale.Z);

        // The minima start above and the maxima at the bottom of the expected range near 1, so the
        // first sample replaces them all.
        float minX = 9, maxX = 0, minY = 9, maxY = 0;
        var before = button.LocalScale;
        Time.TimeScale = 0f;
        // The scale has to change although the time scale is 0, so a wobble driven by scaled game
        // time would fail here.
        game.Step(3);
        Assert.NotEqual(before, button.LocalScale);
        Time.TimeScale = 1f;
        for (int i = 0; i < 120; i++)
        {
            game.Step();
            var s = button.LocalScale;
            // Dividing by the scale given in the scene, 2 across and 3 up, leaves the wobble
            // factor alone, so both axes can be held to the same limits.
            minX = MathF.Min(minX, s.X / 2f); maxX = MathF.Max(maxX, s.X / 2f);
            minY = MathF.Min(minY, s.Y / 3f); maxY = MathF.Max(maxY, s.Y / 3f);
            Assert.Equal(0f, s.Z);
        }
        // These are 0.925 and 1.025. Each extreme may pass its limit only by rounding (1e-4) and
        // must come within 0.002 of it, so a wobble that is too small fails as well as one that is
        // too large.
        const float low = 37f / 40f, high = 41f / 40f;
        Assert.InRange(minX, low - 1e-4f, low + 0.002f);
        Assert.InRange(maxX, high - 0.002f, high + 1e-4f);
        Assert.InRange(minY, low - 1e-4f, low + 0.002f);
        Assert.InRange(maxY, high - 0.002f, high + 1e-4f);

        // Two buttons on one screen keep their own phase.
        var other = Get(game, "Wobbly2").Transform.LocalScale;
        // Wobbly2 has no scale in the scene, so its X is compared undivided with Wobbly's X over
        // 2. They must differ when rounded to three decimals.
        Assert.NotEqual(button.LocalScale.X / 2f, other.X, 3);
    }

    [Fact]
    public void A_spinning_star_turns_400_degrees_a_second_about_its_up_axis_and_is_gone_two_seconds_of_game_time_after_it_starts()
    {
        using var game = Effects();
        var spinner = Get(game, "Spinner");
        game.Step();
        var forward = spinner.Transform.Forward;
        game.StepSeconds(0.25);
        // The angle between the old and new forward directions, in degrees: 400 × 0.25 s = 100,
        // with 5 either way for frame rounding. The clamp matters because rounding can push the
        // dot product past 1, where Acos gives NaN.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, spinner.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 95f, 105f);
        Assert.Equal(Vector3.UnitY, spinner.Transform.Up, new Vector3Comparer(1e-3f));

        Time.TimeScale = 0f;
        game.StepSeconds(5);
        Assert.True(spinner.IsAlive, "paused time does not count");
        Time.TimeScale = 1f;
        // Game time so far is 0.25 + 1.6 = 1.85 s plus one frame, short of two seconds. The 0.2 s
        // that follows takes it past 2.05, and the five paused seconds are not in the sum.
        game.StepSeconds(1.6);
        Assert.True(spinner.IsAlive);
        Assert.NotNull(game.Driver.Find("Star"));
        game.StepSeconds(0.2);
        Assert.False(spinner.IsAlive);
        Assert.Null(game.Driver.Find("Star"));
    }

    [Fact]
    public void A_loading_circle_at_speed_two_fills_in_half_a_second_mirrors_at_each_turn_and_keeps_its_cut_off_within_0_and_1()
    {
        using var game = Effects();
        var circle = Get(game, "Circle");
        var loader = circle.GetComponent<LoadCircle>()!;
        var image = circle.GetComponent<ImageWidget>()!;
        var seen = new List<float>();
        // Thirty frames make half a second, and at speed 2 the count covers 0.5 × 2 = 1, one whole
        // fill.
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            seen.Add(image.Material.Cutoff);
        }
        Assert.True(loader.inverted, "the cut-off reached 1 within half a second");
        Assert.Equal(-1f, circle.Transform.LocalScale.X);
        // Another half second completes a second fill, which flips the circle back, so the X scale
        // returns from -1 to 1.
        game.Step(30);
        Assert.False(loader.inverted);
        Assert.Equal(1f, circle.Transform.LocalScale.X);

        // Long frames overshoot the count but never the material.
        for (int i = 0; i < 6; i++)
        {
            game.Engine.Frame(0.7);
            seen.Add(image.Material.Cutoff);
            seen.Add(Get(game, "Disc").GetComponent<MeshRenderer>()!.MaterialInstance.Cutoff);
        }
        Assert.All(seen, c => Assert.InRange(c, 0f, 1f));
        // Without a value near the middle, a cut-off that only jumped between 0 and 1 would pass
        // the range check above.
        Assert.Contains(seen, c => c > 0.4f && c < 0.6f);
    }

    [Fact]
    public void The_aiming_arrow_pulses_between_about_a_fifth_and_four_fifths_and_a_frame_long_enough_jumps_to_the_end_and_turns()
    {
        using var game = Effects();
        var pieces = new[] { "Shaft", "Head" }.Select(n => Get(game, "HUD_arrowAim").Transform.Find(n)!.SceneObject.GetComponent<MeshRenderer>()!).ToArray();
        game.Step();
        // Reads the material afresh on each call, so the same expression gives the current alpha
        // after every step.
        float Alpha(int i) => pieces[i].MaterialInstance.Color.A;
        Assert.Equal(0f, Alpha(0));
        var pulse = pieces[0].SceneObject.GetComponent<HUD_arrowAdjust>()!;
        Assert.False(pulse.vanish, "the first frame turns the pulse upwards");

        // The pulse starts from alpha 0, below its usual low mark. A second is let pass first so
        // that this start does not count as the lowest value.
        game.StepSeconds(1);
        float low = 1, high = 0;
        for (int i = 0; i < 180; i++)
        {
            game.Step();
            low = MathF.Min(low, Alpha(0));
            high = MathF.Max(high, Alpha(0));
            Assert.Equal(Alpha(0), Alpha(1));
        }
        Assert.InRange(low, 0.15f, 0.21f);
        Assert.InRange(high, 0.79f, 0.85f);

        // The longest frame (five physics steps) × a pulse rate of 15 is more than 1: all the way each frame, turning every time.
        foreach (var piece in pieces) piece.SceneObject.GetComponent<HUD_arrowAdjust>()!.fadeSpeed = 15f;
        bool wasVanishing = pulse.vanish;
        game.Engine.Frame(0.5);
        // A vanishing arrow lands on 0 and an appearing one on 1, and each turns there, so the
        // next long frame lands on the opposite end.
        Assert.Equal(wasVanishing ? 0f : 1f, Alpha(0));
        Assert.NotEqual(wasVanishing, pulse.vanish);
        game.Engine.Frame(0.5);
        Assert.Equal(wasVanishing ? 1f : 0f, Alpha(0));
    }

    /// <summary>
    /// The step moves alpha towards 0 when vanishing and towards 1 otherwise, by the share
    /// deltaTime × fadeSpeed of the remaining way. From 0.5 vanishing, a share of 0.5 gives 0.25
    /// and no turn; from 0.9 appearing, it gives 0.95 and a turn. A share of 2 counts as 1: 0.3
    /// goes to exactly 1 and 0.7 to exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.5f, 0.2f, 0f, false)]
    [InlineData(0.5f, true, 0.5f, 1f, 0.25f, true)]
    [InlineData(0.9f, false, 0.5f, 1f, 0.95f, true)]
    [InlineData(0.3f, false, 1f, 2f, 1f, true)]
    [InlineData(0.7f, true, 1f, 2f, 0f, false)]
    public void One_pulse_step_eases_its_way_and_turns_past_the_marks(float alpha, bool vanish, float deltaTime, float fadeSpeed, float expectedAlpha, bool expectedVanish)
    {
        var colour = FadeHelpers.Fade(fadeSpeed, new Color(0.2f, 0.4f, 0.6f, 0.3f), ref vanish, ref alpha, deltaTime);
        Assert.Equal(expectedAlpha, alpha, 4);
        Assert.Equal(expectedVanish, vanish);
        // The incoming colour's own alpha of 0.3 is replaced by the pulse's alpha, while red,
        // green and blue pass through unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, expectedAlpha), colour);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_win_spins_a_bright_star_over_each_star_earned_that_is_gone_two_seconds_later(int stars)
    {
        ServicesReset.ForNewProcess();
        using var game = new HudGame("Level_01_Scene");
        game.Open("Level_01_Scene");
        HUDController.ShowEndLevelMenu(stars, 0, 0);
        game.Driver.Step();
        var spinning = SceneObject.FindAll("SpinningStar");
        Assert.Equal(stars, spinning.Length);
        Assert.All(spinning, s => Assert.StartsWith("HUDEndLevelStar", s.Transform.Parent!.SceneObject.Name));

        // The stars must outlast 1.9 s and be gone 0.2 s later, which brackets their two seconds.
        // The earned star's own image stays.
        game.Driver.StepSeconds(1.9);
        Assert.Equal(stars, SceneObject.FindAll("SpinningStar").Length);
        game.Driver.StepSeconds(0.2);
        Assert.Empty(SceneObject.FindAll("SpinningStar"));
        Assert.True(game.IsShown("HUDEndLevelStar1Image"));
    }

    [Fact]
    public void The_turning_circle_shows_while_the_level_waits_on_the_last_shot_and_goes_with_the_result()
    {
        ServicesReset.ForNewProcess();
        using var game = new HudGame("Level_01_Scene");
        game.Open("Level_01_Scene");
        Assert.False(game.IsShown("HUDLastShotBadge"));

        GameController.OutOfAmmo = true;
        game.Driver.Step(10);
        Assert.True(game.IsShown("HUDLastShotCircle"));
        // A cut-off away from both ends after ten frames shows that the circle is part-way through
        // a fill, not merely visible.
        Assert.InRange(game.Get<ImageWidget>("HUDLastShotCircle").Cutoff, 0.05f, 0.95f);

        HUDController.ShowEndLevelMenu(0, 0, 0);
        game.Driver.Step();
        Assert.False(game.IsShown("HUDLastShotBadge"));
        // The flag belongs to the type, not to this game, so it is put back for the tests that run
        // afterwards.
        GameController.OutOfAmmo = false;
    }

    /// <summary>
    /// Treats vectors no further apart than the tolerance as equal. The hash is the same for all
    /// vectors, because two that count as equal must not hash differently.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
