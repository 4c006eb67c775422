/*
 * Drives the castle customiser with pointer clicks and checks which designs then stand in the
 * scene and which choice is stored. Towers, walls and keeps share the same helpers, which pick by
 * scene tag and take any tag that is neither the tower's nor the wall's as the keep's. A test
 * makes a TestGame, calls Open, chooses rows with Tap and lets AssertPart compare the tagged
 * objects with the poses read from the scene file. The chosen ids live in the static
 * GameSettingHelpers, so they have to be reset or set before the scene loads.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The castle customiser scene, played headless with the pointer.</summary>
public class CastleCustomiserTests
{
    /// <summary>
    /// Used both to load the scene in the game and to read its file, so the expected poses belong
    /// to the scene being played.
    /// </summary>
    const string Scene = "CastleCustomiser";

    /// <summary>
    /// The order is a rule in these three arrays: an index is at once the row in the list and the
    /// stored id. Row 2 of the towers, the third label, is Tower_Spire and is stored as 2.
    /// </summary>
    static readonly string[] Towers = { "Tower_Round", "Tower_Square", "Tower_Spire", "Tower_Watch" };
    static readonly string[] Walls = { "Wall_Battlements", "Wall_Palisade", "Wall_High" };
    static readonly string[] Keeps = { "Keep_Great", "Keep_Round", "Keep_Hall" };

    static string[] Designs(string tag) => tag switch
    {
        customCastle_locatorScript.TowerTag => Towers,
        customCastle_locatorScript.WallTag => Walls,
        _ => Keeps,
    };

    /// <summary>Where the scene file stands each placeholder of a part.</summary>
    static List<(Vector3 Position, Quaternion Rotation)> Placeholders(string tag) =>
        SceneFiles.LoadScene(Scene).Roots.Where(r => r.Tag == tag).Select(r => (r.Transform.LocalPosition, r.Transform.LocalRotation)).ToList();

    /// <summary>
    /// Pass false for freshProfile when the test has put its own ids into the settings; the reset
    /// would throw them away.
    /// </summary>
    static customCastle_locatorScript Open(TestGame game, bool freshProfile = true)
    {
        // Before the load, so the scene starts from the profile in the game's data folder and not
        // from static ids an earlier test left behind.
        if (freshProfile) GameSettingHelpers.ResetForNewProcess();
        game.Host.LoadScene(Scene);
        game.Step();
        return SceneObject.FindComponent<customCastle_locatorScript>()!;
    }

    /// <summary>Presses and lets go in the middle of a list's row, as a player taps a label.</summary>
    static void Tap(TestGame game, GuiRect list, int row, int rows)
    {
        float rowHeight = list.Height / rows;
        // List rectangles count down from the top of the screen and the pointer counts up from the
        // bottom, hence the subtraction. With a list at y 50, rows 50 high and a screen 1012 high,
        // row 2 has its middle at 50 + 50 * 2.5 = 175, so the click goes to 837.
        var at = new Vector2(list.X + list.Width / 2, game.Engine.Input.ScreenHeight - (list.Y + rowHeight * (row + 0.5f)));
        game.Driver.Click(at.X, at.Y);
        game.Step();
    }

    static GuiRect ListOf(customCastle_locatorScript customiser, string tag) => tag switch
    {
        customCastle_locatorScript.TowerTag => customiser.TowerListRect,
        customCastle_locatorScript.WallTag => customiser.WallListRect,
        _ => customiser.KeepListRect,
    };

    static int Stored(string tag) => tag switch
    {
        customCastle_locatorScript.TowerTag => GameSettingHelpers.TowerId,
        customCastle_locatorScript.WallTag => GameSettingHelpers.WallId,
        _ => GameSettingHelpers.KeepId,
    };

    /// <summary>The objects of a part now in the scene, and asserts that each is the design named, at a placeholder's pose.</summary>
    static SceneObject[] AssertPart(string tag, string design)
    {
        var placed = SceneObject.FindAllWithTag(tag);
        var places = Placeholders(tag);
        Assert.Equal(places.Count, placed.Length);
        foreach (var obj in placed)
        {
            Assert.Equal(design, obj.Name);
            // A placed design must be a root: the expected poses are local poses of root objects,
            // which equal world poses only without a parent.
            Assert.Null(obj.Transform.Parent);
            Assert.Contains(places, p => Vector3.Distance(p.Position, obj.Transform.Position) < 1e-4f
                && MathUtil.Angle(p.Rotation, obj.Transform.Rotation) < 0.01f);
        }
        return placed;
    }

    /// <summary>
    /// Yields a row for each design of each part: 4 towers, 3 walls and 3 keeps make 10.
    /// </summary>
    public static TheoryData<string, int> EveryChoice()
    {
        var rows = new TheoryData<string, int>();
        foreach (var tag in new[] { customCastle_locatorScript.TowerTag, customCastle_locatorScript.WallTag, customCastle_locatorScript.KeepTag })
            for (int i = 0; i < Designs(tag).Length; i++)
                rows.Add(tag, i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryChoice))]
    public void Tapping_a_label_swaps_every_placeholder_of_its_part_and_leaves_the_others(string tag, int design)
    {
        using var game = new TestGame();
        var customiser = Open(game);
        var others = new[] { customCastle_locatorScript.TowerTag, customCastle_locatorScript.WallTag, customCastle_locatorScript.KeepTag }
            .Where(t => t != tag).ToDictionary(t => t, t => SceneObject.FindAllWithTag(t));

        // Through another design first, so each choice replaces designs already placed, not only the placeholders.
        int other = design == 0 ? 1 : 0;
        // Design 0 is reached by way of 1, and any other design by way of 0; design 3 is tapped as
        // 0, then 3.
        Tap(game, ListOf(customiser, tag), other, Designs(tag).Length);
        AssertPart(tag, Designs(tag)[other]);
        Tap(game, ListOf(customiser, tag), design, Designs(tag).Length);
        game.Step();

        AssertPart(tag, Designs(tag)[design]);
        Assert.Equal(design, Stored(tag));
        // Compared element by element with the objects found before the first tap, so a part
        // rebuilt with the same design would not pass for one left alone.
        foreach (var (otherTag, before) in others)
            Assert.Equal(before, SceneObject.FindAllWithTag(otherTag));
    }

    [Fact]
    public void A_fresh_profile_shows_the_first_design_of_each_part_on_the_first_frame()
    {
        using var game = new TestGame();
        // Open runs a single step after loading, which is what makes this the first frame.
        Open(game);
        AssertPart(customCastle_locatorScript.TowerTag, Towers[0]);
        AssertPart(customCastle_locatorScript.WallTag, Walls[0]);
        AssertPart(customCastle_locatorScript.KeepTag, Keeps[0]);
    }

    [Fact]
    public void Tapping_the_chosen_label_again_changes_nothing()
    {
        using var game = new TestGame();
        var customiser = Open(game);
        Tap(game, customiser.WallListRect, 2, Walls.Length);
        var placed = AssertPart(customCastle_locatorScript.WallTag, Walls[2]);

        Tap(game, customiser.WallListRect, 2, Walls.Length);
        game.Step(3);

        // The very objects from the first tap must remain; equal names would not show that the
        // second tap replaced nothing.
        Assert.Equal(placed, SceneObject.FindAllWithTag(customCastle_locatorScript.WallTag));
        Assert.True(placed.All(p => p.IsAlive));
    }

    [Fact]
    public void On_an_1800_pixel_wide_screen_the_lists_are_twice_their_900_pixel_size()
    {
        using var game = new TestGame(width: 1800, height: 1012);
        var customiser = Open(game);

        Assert.Equal(2f, customiser.scaleFactor);
        // Each row is 50 pixels high at this scale: four towers give 200, three walls or keeps
        // give 150.
        Assert.Equal(new GuiRect(300, 50, 240, 200), customiser.TowerListRect);
        Assert.Equal(new GuiRect(700, 50, 240, 150), customiser.WallListRect);
        Assert.Equal(new GuiRect(1100, 50, 240, 150), customiser.KeepListRect);

        // The third wall label is the band 150 to 200 pixels down.
        game.Driver.Click(820, 1012 - 175);
        game.Step();
        AssertPart(customCastle_locatorScript.WallTag, Walls[2]);
    }

    /// <summary>Choices made through the lists, then leaving by the back button or by closing the window.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_choices_survive_a_restart_and_show_when_the_customiser_opens_again(bool byBackButton)
    {
        var folder = TestGame.NewDataFolder();
        var copy = folder + "-copy";
        try
        {
            using (var game = new TestGame(dataFolder: folder))
            {
                var customiser = Open(game);
                Tap(game, customiser.TowerListRect, 2, Towers.Length);
                Tap(game, customiser.WallListRect, 1, Walls.Length);
                Tap(game, customiser.KeepListRect, 2, Keeps.Length);
                if (byBackButton)
                {
                    var back = WidgetSystem.ScreenRectOf(SceneObject.Find("CustomiserBackButton"));
                    game.Driver.Click(back.Center.X, back.Center.Y);
                    game.Step();
                    Assert.Equal("LevelSelectScene", game.Engine.ActiveSceneName);
                }
                else game.Engine.Quit();
                // Copied while the first game is still open, so the restart sees only what leaving
                // the customiser had already written, not what disposing the game might add.
                TestGame.CopyDataFolder(folder, copy);
            }

            using var restarted = new TestGame(dataFolder: copy);
            var again = Open(restarted);
            // None of the three ids is 0, so a profile that was lost and fell back to the first
            // designs cannot pass.
            Assert.Equal((2, 1, 2), (again.towerID, again.wallID, again.keepID));
            AssertPart(customCastle_locatorScript.TowerTag, Towers[2]);
            AssertPart(customCastle_locatorScript.WallTag, Walls[1]);
            AssertPart(customCastle_locatorScript.KeepTag, Keeps[2]);
        }
        finally
        {
            // The copy is missing if the first half failed, hence the check. Both games are
            // disposed by now, since their using scopes end before the finally block runs.
            foreach (var dir in new[] { folder, copy })
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A profile whose stored choice names no design (edited, or from a game with more designs) shows design 0.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void A_stored_tower_that_does_not_exist_falls_back_to_the_first_with_a_log_line(int stored)
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        GameSettingHelpers.Load();
        // Set after Load, which would otherwise overwrite it. Tower ids run from 0 to 3, so 4 is
        // the first one past the end. The wall's 2 is valid and must survive beside the bad tower.
        GameSettingHelpers.TowerId = stored;
        GameSettingHelpers.WallId = 2;

        Open(game, freshProfile: false);

        AssertPart(customCastle_locatorScript.TowerTag, Towers[0]);
        AssertPart(customCastle_locatorScript.WallTag, Walls[2]);
        // The stored id itself is put right, not only the design shown.
        Assert.Equal(0, GameSettingHelpers.TowerId);
        Assert.True(game.Logged($"the stored tower design {stored} does not exist"));
    }

    [Fact]
    public void The_start_screen_button_opens_the_customiser()
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        game.LoadSceneText("""
            { "objects": [ { "name": "Start", "components": [ { "type": "Canvas" } ],
              "children": [ { "template": "prefabs/ui/CastleCustomiserButton", "name": "ToTheCastle" } ] } ] }
            """);
        // The scene needs a frame before the button's place on the screen is read.
        game.Step();
        var button = WidgetSystem.ScreenRectOf(SceneObject.Find("ToTheCastle"));
        game.Driver.Click(button.Center.X, button.Center.Y);
        game.Step();
        Assert.Equal(Scene, game.Engine.ActiveSceneName);
    }

}
