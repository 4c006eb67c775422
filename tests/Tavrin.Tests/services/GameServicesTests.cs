/*
 * Tests the game services: which hits earn which achievements, sign-in, unlock storage and toasts,
 * the achievements screen and the leaderboard. Most tests start from SignedInGame, act through the
 * static helpers, and read the outcome from the local client's Reported list or Scores, or from
 * the widgets on screen. Reported keeps repeated reports in their order, so tests can compare
 * whole sequences. Sign-in and shot history are static, which is why the services are reset around
 * each test and why shot tests call ClearActions first.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests;

public class GameServicesTests : IDisposable
{
    public GameServicesTests() => ServicesReset.ForNewProcess();

    public void Dispose() => ServicesReset.ForNewProcess();

    /// <summary>A game whose local game services sign in without asking.</summary>
    static (TestGame Game, LocalGameServices Client) SignedInGame(string? dataFolder = null)
    {
        // The answer is set before the sign-in is asked for, because without one the local client
        // opens a dialog and waits for a tap. The caller owns the returned game and must dispose
        // it.
        var game = new TestGame(dataFolder: dataFolder);
        GameSettingHelpers.ResetForNewProcess();
        var client = (LocalGameServices)game.Engine.Services.GameServices;
        client.SignInAnswer = SignInStatus.Success;
        GoogleGameServicesHelper.AskOneTimeSignIn();
        Assert.True(GoogleGameServicesHelper.SignedIn);
        return (game, client);
    }

    static SceneObject Tagged(string tag) => new("Piece") { Tag = tag };

    /// <summary>"1:tree 1:EvilMan" — shot id and the tag of what it touched, in order.</summary>
    [Theory]
    [InlineData("1:tree 1:EvilMan 1:TreasureChest", "TrickShot HiddenTreasure")]
    [InlineData("1:EvilMan 1:tree", "")]
    [InlineData("1:tree 1:Castle 1:Ground 1:EvilMan", "TrickShot")]
    [InlineData("1:TreasureChest 1:tree 1:TreasureChest 1:TreasureChest", "HiddenTreasure HiddenTreasure")]
    [InlineData("1:tree 2:EvilMan", "")]
    [InlineData("1:Wood_Wall 1:Wood_Wall 1:Wood_Wall", "Woodchucker")]
    [InlineData("1:Wood_Wall 1:Castle 1:Wood_Wall 1:Wood_Wall 1:Wood_Wall", "Woodchucker Woodchucker")]
    [InlineData("1:Wood_Wall 2:Wood_Wall 1:Wood_Wall 2:Wood_Wall", "")]
    [InlineData("3:Wood_Wall 3:Wood_Wall 3:tree 3:Wood_Wall 3:EvilMan", "Woodchucker TrickShot Woodchucker")]
    public void Each_shot_earns_what_its_own_hits_in_their_order_earn(string hits, string earned)
    {
        var (game, client) = SignedInGame();
        using (game)
        {
            // Hits are judged one at a time against the earlier hits of the same shot. A tree must
            // come before the man or the chest, and other hits in between do no harm. Three wooden
            // walls earn Woodchucker, and later hits of that shot earn it again: in the last row
            // the third wall reports it, then the man reports TrickShot and Woodchucker once more.
            // Two walls each for shots 1 and 2 earn nothing.
            AchievementHelpers.ClearActions();
            foreach (var hit in hits.Split(' '))
            {
                var parts = hit.Split(':');
                AchievementHelpers.AddAction(int.Parse(parts[0]), Tagged(parts[1]));
            }
            Assert.Equal(earned.Split(' ', StringSplitOptions.RemoveEmptyEntries), client.Reported);
        }
    }

    [Fact]
    public void From_the_twentieth_broken_wall_every_break_reports_and_a_new_level_starts_again()
    {
        var (game, client) = SignedInGame();
        using (game)
        {
            AchievementHelpers.ClearActions();
            // Nineteen breaks stay silent; the twentieth and the twenty-first each report, so the
            // limit is a threshold and not a single moment.
            for (int i = 0; i < 19; i++) AchievementHelpers.IncrementBrokenWalls(Tagged("Castle"));
            Assert.Empty(client.Reported);
            AchievementHelpers.IncrementBrokenWalls(Tagged("Castle"));
            AchievementHelpers.IncrementBrokenWalls(Tagged("Tip"));
            Assert.Equal(new[] { "WeaponOfMassDestruction", "WeaponOfMassDestruction" }, client.Reported);

            AchievementHelpers.ClearActions();
            AchievementHelpers.IncrementBrokenWalls(Tagged("Castle"));
            // Still the two reports from before: the break after ClearActions counts as the first
            // again, not as the twenty-second.
            Assert.Equal(2, client.Reported.Count);
        }
    }

    [Fact]
    public void While_not_signed_in_nothing_is_reported_scored_or_sent()
    {
        using var server = new LoopbackServer();
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        ServerHelpers.Configure(server.Url);
        var client = (LocalGameServices)game.Engine.Services.GameServices;
        // A report that did reach the client would throw and so post a debug line, which lets the
        // empty server list below show that no attempt was made.
        client.ReportFailure = "the client is broken";

        // Picks the achievement operations by reflection: static, without parameters, returning
        // nothing, and with a name found in the catalogue. An operation added under a catalogue
        // name is covered without a change here.
        foreach (var operation in typeof(GoogleGameServicesHelper).GetMethods().Where(m => m.IsStatic && m.GetParameters().Length == 0 && m.ReturnType == typeof(void)
                     && AchievementCatalogue.Find(m.Name) != null))
            operation.Invoke(null, null);
        GoogleGameServicesHelper.SetTotalHighScore(5000);
        // Sending happens in the background, so the game runs on a little before the lists are
        // taken as empty.
        RealTime.Settle(game, 0.2);

        Assert.Empty(client.Reported);
        Assert.Empty(client.Scores(GoogleGameServicesHelper.LeaderboardKey));
        Assert.Empty(server.Received);
    }

    [Fact]
    public void A_report_that_throws_sends_one_debug_line_naming_the_achievement()
    {
        using var server = new LoopbackServer();
        var (game, client) = SignedInGame();
        using (game)
        {
            GameSettingHelpers.Load();
            ServerHelpers.Configure(server.Url);
            client.ReportFailure = "no connection to the services";
            GoogleGameServicesHelper.TrickShot();

            Assert.True(RealTime.StepUntil(game, () => server.At("/debug_logs").Count > 0));
            // The first line has arrived by now; the extra time lets a second one show up, which
            // Assert.Single would then catch.
            RealTime.Settle(game);
            var body = Assert.Single(server.Received).Body;
            // The line is the achievement's own wording, a space and the message of the exception.
            Assert.Contains("\"log\":\"Trick Shoot no connection to the services\"", body);
        }
    }

    [Fact]
    public void The_22_operations_each_report_their_own_identifier_from_the_settings()
    {
        var folder = TestGame.NewDataFolder();
        // Only TrickShot gets an identifier of its own, saved before the game starts on the
        // folder. The other 21 operations have no entry here and must still report identifiers
        // that differ from each other.
        new Settings { GameServicesIds = new() { ["TrickShot"] = "CgkIabcdefghijklmQ" } }.Save(folder);
        var (game, client) = SignedInGame(folder);
        using (game)
        {
            var operations = typeof(GoogleGameServicesHelper).GetMethods()
                .Where(m => m.IsStatic && m.GetParameters().Length == 0 && AchievementCatalogue.Find(m.Name) != null).ToList();
            Assert.Equal(22, operations.Count);
            foreach (var operation in operations) operation.Invoke(null, null);
            // Distinct makes this fail if two operations share an identifier, even though each of
            // them reported something.
            Assert.Equal(22, client.Reported.Distinct().Count());
            Assert.Contains("CgkIabcdefghijklmQ", client.Reported);
            Assert.DoesNotContain("TrickShot", client.Reported);
        }
    }

    [Fact]
    public void A_first_unlock_is_kept_with_its_time_and_shows_one_toast_however_often_it_is_reported()
    {
        var (game, client) = SignedInGame();
        using (game)
        {
            // One second of slack at the lower end of the range that the stored unlock time must
            // fall in.
            var before = DateTime.UtcNow.AddSeconds(-1);
            GoogleGameServicesHelper.CatchingOn();
            GoogleGameServicesHelper.CatchingOn();
            game.Step();
            Assert.Single(SceneObject.FindAllComponents<AchievementToast>());
            Assert.Equal("Catching On", SceneObject.FindComponent<AchievementToast>()!.Entry!.DisplayName);

            // A second store opened on the same folder reads what is on disk, so the unlock must
            // have been written without any save by the test.
            var stored = new PreferencesStore(game.DataFolder);
            Assert.True(stored.HasKey("services:achievement:CatchingOn"));
            Assert.InRange(client.UnlockedAchievements()["CatchingOn"], before, DateTime.UtcNow);

            // The toast keeps across a scene load and goes by itself a few seconds later, paused or not.
            game.LoadSceneText("""{ "objects": [] }""");
            Time.TimeScale = 0f;
            game.Step();
            Assert.NotNull(SceneObject.FindComponent<AchievementToast>());
            // Time scale is zero here, so the toast can only go away if it counts real time and
            // not game time.
            game.StepSeconds(AchievementToast.ShowSeconds + 1.5);
            Assert.Null(SceneObject.FindComponent<AchievementToast>());
        }
    }

    [Fact]
    public void The_one_time_sign_in_asks_in_a_dialog_and_a_not_now_is_not_asked_again()
    {
        var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        GameSettingHelpers.Load();
        GameSettingHelpers.Save();
        // No answer was set on the client, so it has to ask the player.
        GoogleGameServicesHelper.AskOneTimeSignIn();
        game.Step();
        Assert.True(ServiceScreensDriver.IsOpen("SignInDialog"));
        Assert.Equal(0f, Time.TimeScale);
        ServiceScreensDriver.Tap(game, "SignInNotNowButton");
        Assert.False(ServiceScreensDriver.IsOpen("SignInDialog"));
        Assert.False(GoogleGameServicesHelper.SignedIn);
        Assert.Equal(1f, Time.TimeScale);

        // The refusal must have been written to disk to have any effect here, since the new run
        // shares only the copied folder with the old one.
        game = Restart(game);
        GoogleGameServicesHelper.AskOneTimeSignIn();
        game.Step();
        Assert.False(ServiceScreensDriver.IsOpen("SignInDialog"));
        Assert.False(GoogleGameServicesHelper.SignedIn);

        // The achievements button asks again, and a yes opens the screen.
        GoogleGameServicesHelper.ShowAchievements();
        game.Step();
        ServiceScreensDriver.Tap(game, "SignInButton");
        Assert.True(GoogleGameServicesHelper.SignedIn);
        Assert.True(ServiceScreensDriver.IsOpen("AchievementsScreen"));

        // A yes is remembered: the next run signs in without a dialog.
        game = Restart(game);
        // Restart disposes the game it is given, so only the last one is left to dispose here.
        using (game)
        {
            GoogleGameServicesHelper.AskOneTimeSignIn();
            game.Step();
            Assert.False(ServiceScreensDriver.IsOpen("SignInDialog"));
            Assert.True(GoogleGameServicesHelper.SignedIn);
        }
    }

    /// <summary>Quits and starts a new run on a copy of what the old one left on disk.</summary>
    internal static TestGame Restart(TestGame old)
    {
        var copy = TestGame.NewDataFolder();
        // Copied while the old game is still open, so the new run sees only what had reached the
        // disk by then and nothing that disposal might write. The static services are reset after
        // disposal and before the new game is built, so that they do not carry over.
        TestGame.CopyDataFolder(old.DataFolder, copy);
        old.Dispose();
        ServicesReset.ForNewProcess();
        return new TestGame(dataFolder: copy);
    }

    [Fact]
    public void The_achievements_screen_shows_every_achievement_locked_or_with_its_day_over_three_pages()
    {
        var (game, client) = SignedInGame();
        using (game)
        {
            GoogleGameServicesHelper.ANewHope();
            GoogleGameServicesHelper.HaveYourSay();
            // Removes the toasts of the two unlocks, so that the widget searches below find the
            // screen's own widgets.
            foreach (var toast in SceneObject.FindAllComponents<AchievementToast>()) Behaviour.Destroy(toast.SceneObject);
            GoogleGameServicesHelper.ShowAchievements();
            game.Step();

            // The day without a leading zero and the English month name, whatever the culture of
            // the machine.
            string today = DateTime.UtcNow.ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture);
            var seen = new List<(string Name, string When)>();
            // Reads the tiles of one page and then turns it, except on the last page, where there
            // is no forward button to tap.
            for (int page = 0; page < AchievementsScreen.PageCount; page++)
            {
                foreach (var tile in SceneObject.FindAllComponents<WidgetRect>().Select(r => r.SceneObject).Where(o => o.Name.StartsWith("Achievement_", StringComparison.Ordinal)))
                    seen.Add((Text(tile, "TileName"), Text(tile, "TileWhen")));
                if (page < AchievementsScreen.PageCount - 1) ServiceScreensDriver.Tap(game, "AchievementsForwardButton");
            }
            // Comparing the joined pages with the catalogue checks the order and also that no
            // achievement is missing or shown twice.
            Assert.Equal(AchievementCatalogue.All.Select(a => a.DisplayName), seen.Select(s => s.Name));
            Assert.Equal(new[] { "A New Hope", "Have your say" }, seen.Where(s => s.When != "Locked").Select(s => s.Name));
            Assert.All(seen.Where(s => s.When != "Locked"), s => Assert.Equal("Unlocked " + today, s.When));
            Assert.Equal("2/22", game.Driver.Get<TextWidget>("AchievementsCountText").Text);
            Assert.False(ServiceScreensDriver.IsOpen("AchievementsForwardButton"));

            ServiceScreensDriver.Tap(game, "AchievementsCloseButton");
            Assert.False(ServiceScreensDriver.IsOpen("AchievementsScreen"));
        }
    }

    /// <summary>
    /// The lookup starts at one tile because all tiles use the same child names. A missing child or
    /// text ends the test with a null reference.
    /// </summary>
    static string Text(SceneObject root, string name) => ServiceScreens.Child(root, name)!.GetComponent<TextWidget>()!.Text;

    [Fact]
    public void Every_save_posts_the_total_and_the_leaderboard_lists_the_best_totals_first()
    {
        var (game, client) = SignedInGame();
        using (game)
        {
            GameSettingHelpers.Load();
            foreach (int total in new[] { 1200, 5400, 3300, 5400 })
            {
                // Only this level gets a high score, so the total posted by each save equals it.
                LevelHelpers.Levels["Level_01_Scene"].highScore = total;
                GameSettingHelpers.Save();
            }
            // The lower total saved after 5400 is listed as well, and the second 5400 adds no
            // second row.
            Assert.Equal(new long[] { 5400, 3300, 1200 }, client.Scores(GoogleGameServicesHelper.LeaderboardKey).Select(s => s.Score));

            var hud = new SceneObject("HUD").AddComponent<HUDController>();
            int before = GameSettingHelpers.LeaderboardCount;
            hud.LeaderBoard();
            game.Step();
            Assert.Equal(before + 1, GameSettingHelpers.LeaderboardCount);
            Assert.Equal("5,400", game.Driver.Get<TextWidget>("LeaderboardBestText").Text);
            Assert.Equal(new[] { "LeaderboardRow1", "LeaderboardRow2", "LeaderboardRow3" },
                SceneObject.FindAllComponents<WidgetRect>().Select(r => r.SceneObject.Name).Where(n => n.StartsWith("LeaderboardRow", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_level_won_with_its_one_shot_reports_the_new_hope_three_stars_and_too_easy_in_order()
    {
        // The callback sets the answer before the level loads, so a sign-in during the load
        // succeeds too. It goes through Engine.Current because the level variable has no value
        // yet.
        using var level = new LevelDriver(LevelScenes.OutOfReach, "Level_01_Scene", beforeLoad: () =>
            ((LocalGameServices)Engine.Current!.Services.GameServices).SignInAnswer = SignInStatus.Success);
        GoogleGameServicesHelper.AskOneTimeSignIn();
        level.WaitUntilReady();
        var client = (LocalGameServices)level.Engine.Services.GameServices;
        level.Pull(0.5f);
        Assert.NotNull(level.Release());
        // Removing the man by hand ends the level at once, so the result does not depend on where
        // the shot lands.
        Behaviour.Destroy(SceneObject.Find("EvilMan0")!);
        level.WaitUntil(() => level.Controller.Outcome != null, 10, "the results");

        Assert.Equal(3, level.Controller.Outcome!.Stars);
        // The new hope is left out here and checked by position below, so this line fixes only the
        // order of the others.
        Assert.Equal(new[] { "CatchingOn", "TooEasy" }, client.Reported.Where(r => r != "ANewHope"));
        // The new hope came when the level started: this catalogue level is past the tutorials. No group holds yet.
        Assert.Equal("ANewHope", client.Reported[0]);
        Assert.Single(client.Scores(GoogleGameServicesHelper.LeaderboardKey));
    }

    [Theory]
    [InlineData("Bomb", "SpentBombAmmo", "BombsAway")]
    [InlineData("SpikeBall", "SpentSpikeAmmo", "Bullseye")]
    [InlineData("Rock", "SpentRockAmmo", "")]
    public void An_evil_man_struck_square_on_earns_the_achievement_of_what_struck_him(string template, string tag, string earned)
    {
        // The ammunition starts 3 units from the king and flies at him at 3 units a second without
        // gravity, so it arrives after about one second, well within the two that are stepped.
        using var world = new World.WorldScene(GroundNode, CatapultNode, Place("EvilKing", "King", new Vector3(0, 0, 0)),
            Place(template, "Ammo", new Vector3(0, 1, 3), "\"RigidBody\": { \"useGravity\": false, \"velocity\": [0, 0, -3] }", tag));
        var client = (LocalGameServices)world.Game.Engine.Services.GameServices;
        client.SignInAnswer = SignInStatus.Success;
        GoogleGameServicesHelper.AskOneTimeSignIn();
        world.StepSeconds(2);

        Assert.Null(SceneObject.Find("King"));
        // Only the two achievements for special ammunition are compared, since killing the king
        // may earn others. The rock kills him as well and must earn neither.
        Assert.Equal(earned.Split(' ', StringSplitOptions.RemoveEmptyEntries), client.Reported.Where(r => r is "BombsAway" or "Bullseye"));
    }
}
