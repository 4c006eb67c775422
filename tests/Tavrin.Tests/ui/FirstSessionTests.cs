using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests.UI;

/// <summary>
/// A new player's first session, played headless from the real scenes with the pointer and the keys only: the main
/// menu, the story, the start screen, the three tutorials with their hints, the first level, the ranks on the way,
/// a bomb bought with their gold and thrown, and the start screen after a restart.
/// </summary>
public class FirstSessionTests
{
    const string HandName = "HUDHandIcon_Sphere";

    /// <summary>Each level of the way in turn, the hint it shows, the shot that wins it and the rank its three stars bring.</summary>
    static readonly (string Scene, string? Hint, string Shot, string? Rank)[] Way =
    {
        ("Tutorial_01", "Tutorial_Shoot", "rock:-:-:1", null),
        ("Tutorial_02", "Tutorial_Rotate", "rock:25:-:1", "Volunteer"),
        ("Tutorial_03", "Tutorial_Aim", "rock:-:0:1", null),
        ("Level_01_Scene", null, "rock:0:-0.75:1", "Cannonball Carrier"),
    };

    static bool Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    static string Text(string name) => SceneObject.Find(name)!.GetComponent<TextWidget>()!.Text;

    static void Tap(LevelPlayer player, string name) => player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find(name)!).Center);

    /// <summary>Aims, pulls and lets go by the pointer; the projectile thrown.</summary>
    static SceneObject? Throw(LevelPlayer player, Shot shot)
    {
        player.Select(shot.Kind);
        if (shot.Yaw is { } yaw) player.Turn(yaw);
        if (shot.Beam is { } beam) player.SetCrossbeam(beam);
        player.Pull(shot.Pull);
        return player.Release();
    }

    [Fact]
    public void A_fresh_profile_plays_from_the_main_menu_through_the_tutorials_to_a_rank_and_throws_a_bomb_bought_with_its_gold()
    {
        using var game = new MenuGame();
        Randomness.Seed(1);
        game.Open(MenuGame.MainMenu);
        game.Click("CampaignSign");
        game.Step();
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);

        // The story plays by itself the first time; skipped, then the sign-in question answered.
        game.WaitUntil(() => game.IsShown("SkipButton"), 2, "the story's skip button");
        Assert.False(game.IsShown("CastleCustomiserButton"));
        game.Click("SkipButton");
        game.WaitUntil(() => ServiceScreensDriver.IsOpen("SignInDialog"), 1, "the sign-in question");
        game.Click("SignInNotNowButton");
        Assert.True(game.IsShown("CastleCustomiserButton"));
        Assert.Equal("Recruit", game.Get<TextWidget>("RankBadgeName").Text);
        Assert.Equal("5 more stars to Volunteer", game.Get<TextWidget>("RankBadgeNext").Text);

        game.Click("Button_LevelSelect");
        Assert.False(game.IsShown("RankBadge"));
        game.Click("Image1");
        game.Step();

        var player = new LevelPlayer(game.Game.Host);
        foreach (var (scene, hint, shotText, rank) in Way)
        {
            Assert.Equal(scene, game.ActiveScene);
            player.LevelEntered();
            player.WaitUntilReady();
            if (hint != null)
            {
                player.WaitUntil(() => Shown(hint), 10, $"the hint '{hint}' in {scene}");
                Assert.True(Shown(HandName), $"the hand with the hint in {scene}");
            }

            var thrown = Throw(player, Shot.Parse(shotText));
            Assert.NotNull(thrown);
            player.WaitUntil(HUDController.EndLevelMenuActive, 40, $"the results of {scene}");
            Assert.Equal(3, player.Controller!.Outcome!.Stars);
            if (hint != null) Assert.False(Shown(hint), $"the hint '{hint}' still shown on the results of {scene}");

            Assert.Equal(rank != null, Shown("Canvas_RankAndReward"));
            if (rank != null)
            {
                Assert.Equal(rank, Text("RankNameText"));
                Assert.Equal(0f, Time.TimeScale);
                player.Step((int)Math.Ceiling(RankAndRewardPrefab.PopInSeconds / HeadlessHost.FrameTime));
                // The first card goes by Esc, the second by its Collect button: either way the game runs on.
                if (rank == "Volunteer") game.Key(Key.Escape);
                else Tap(player, "OkButton");
                player.Step();
                Assert.False(Shown("Canvas_RankAndReward"));
                Assert.Equal(1f, Time.TimeScale);
                Assert.True(HUDController.EndLevelMenuActive(), "the results stay under the card");
            }
            if (scene == Way[^1].Scene) break;
            Tap(player, "HUDNextLevelIconImage");
            player.WaitUntil(() => game.ActiveScene != scene, 2, "the next level after " + scene);
        }

        // Twelve stars: a bomb and 50 gold from "Volunteer", 50 more from "Cannonball Carrier", nothing else.
        Assert.Equal(12, LevelHelpers.GetRating());
        Assert.Equal(2, Preferences.GetInt(RankHelpers.CurrentRankKey));
        Assert.Equal((100, 1, 0), (GameSettingHelpers.Coins, GameSettingHelpers.Bombs, GameSettingHelpers.Spikes));

        // The level again: paused, a bomb bought in the pause menu's shop, and thrown.
        Tap(player, "ResultsRetryButton");
        player.Step();
        player.LevelEntered();
        player.WaitUntilReady();
        Assert.Equal(("100", "1"), (Text("HUDCoinText"), Text("HUDBombCountText")));
        Tap(player, "HUDPauseIconImage");
        Tap(player, "HUDBuyBombIconImage");
        Assert.Equal((0, 2), (GameSettingHelpers.Coins, GameSettingHelpers.Bombs));
        Assert.Equal(("0", "2"), (Text("HUDCoinText"), Text("HUDBombCountText")));
        Tap(player, "PauseResumeButton");
        Assert.Equal(1f, Time.TimeScale);

        var bomb = Throw(player, new Shot(AmmoType.Bomb, 0f, -0.75f, 1f));
        Assert.Equal(AmmoController.SpentBombAmmoTag, bomb?.Tag);
        Assert.Equal(1, GameSettingHelpers.Bombs);
        player.WaitUntilShotOver();
        GameSettingHelpers.Save();

        // Back another day: no story, the badge shows the rank reached, and the castle customiser is a press away.
        game.Restart();
        game.Open(MenuGame.MainMenu);
        game.Click("CampaignSign");
        game.Step();
        Assert.False(game.Intro.IsPlaying);
        Assert.Equal("Cannonball Carrier", game.Get<TextWidget>("RankBadgeName").Text);
        Assert.Equal("12", game.Get<TextWidget>("RankBadgeStars").Text);
        Assert.Equal("3 more stars to Assistant Lookout", game.Get<TextWidget>("RankBadgeNext").Text);
        Assert.Equal((0, 1), (GameSettingHelpers.Coins, GameSettingHelpers.Bombs));
        if (ServiceScreensDriver.IsOpen("SignInDialog")) game.Click("SignInNotNowButton");
        game.Click("CastleCustomiserButton");
        game.Step();
        Assert.Equal("CastleCustomiser", game.ActiveScene);
        game.Click("CustomiserBackButton");
        game.Step();
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);
    }
}
