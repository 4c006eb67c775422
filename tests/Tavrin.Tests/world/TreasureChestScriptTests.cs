/*
 * Drives a treasure chest through the running game and checks what opening it does to coins, time,
 * effects, achievements and the information box. A test builds a scene text from Chest and the
 * WorldScene helpers, then lets a rock fly into the chest's trigger volume or calls OnTriggerEnter
 * itself, and reads the outcome from class-wide state such as GameSettingHelpers, Preferences and
 * Time. The stored FirstChestKey decides the path: unset, the chest pauses the game under its box;
 * set to 1, it pays and logs without pausing. Tests that are not about the box set that key before
 * the chest is touched.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class TreasureChestScriptTests
{
    const int CoinsChannel = 17;
    /// <summary>
    /// CoinText needs this node in the scene, because Object throws when HUDCoinText is not found.
    /// </summary>
    const string Hud = """{ "name": "LevelHUD", "template": "prefabs/ui/LevelHUD" }""";

    /// <summary>A chest on the ground: a solid box and a volume over its lid and sides that stops short of the ground.</summary>
    static string Chest(string name, Vector3 at) =>
        $$"""
        { "name": "{{name}}", "tag": "TreasureChest", "position": {{V(at)}},
          "components": [ { "type": "BoxCollider", "size": [1, 0.8, 0.7], "center": [0, 0.4, 0] }, { "type": "RigidBody", "mass": 60, "startAsleep": true },
                          { "type": "TreasureChestScript", "treasureParticles": "effects/Sparks", "spawnLocationParticles": "Lid",
                            "InfoBox": "prefabs/gadgets/TreasureChestInfoBox" } ],
          "children": [
            { "name": "Lid", "position": [0, 0.9, 0] },
            { "name": "Volume", "position": [0, 0.5, 0], "components": [ { "type": "BoxCollider", "size": [1.3, 0.9, 1.0], "isTrigger": true } ] } ] }
        """;

    /// <summary>
    /// The pattern is false for a missing box as well as for an inactive one, so a closed box may
    /// be either hidden or gone.
    /// </summary>
    static bool BoxShown => SceneObject.Find("TreasureChestInfoBox") is { ActiveInHierarchy: true };

    static string CoinText => Object("HUDCoinText").GetComponent<TextWidget>()!.Text;

    [Fact]
    public void The_first_chest_on_the_device_pays_50_coins_and_pauses_the_game_under_its_box_until_closed()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Hud, Chest("Chest", new Vector3(0, 0, 0)),
            Flying(new Vector3(0, 0.6f, 6), new Vector3(0, 0, -15)));
        // The balance starts as collected plus bought, 70 + 50 = 120, so the check further down
        // can tell which of the three figures the chest raises.
        GameSettingHelpers.Coins = 120;
        GameSettingHelpers.CoinsCollected = 70;
        GameSettingHelpers.CoinsBought = 50;
        // The camera is sent off its start position first; otherwise the later check that the
        // chest brought it back would pass without the chest doing anything.
        CameraHelpers.StartCameraMotion();
        Assert.False(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.NotNull(SceneObject.Find("Chest"));
        // The rock covers the 6 units at 15 a second, so it reaches the chest within about 0.4 s,
        // well inside the limit of 2.
        world.Game.Host.StepUntil(() => SceneObject.Find("Chest") == null, 2);
        Assert.True(Sounding(CoinsChannel));
        // Ten seconds of stepping must leave the engine clock under 1.5 s, which holds only if the
        // clock stands still from the moment the chest opens.
        world.StepSeconds(10);
        Assert.True(world.Game.Engine.Clock.Total < 1.5, "the game was not paused");

        Assert.Null(SceneObject.Find("Chest"));
        // The 50 coins go to the balance (120 to 170) and to the collected total (70 to 120),
        // while the bought coins stay at 50.
        Assert.Equal((170, 120, 50), (GameSettingHelpers.Coins, GameSettingHelpers.CoinsCollected, GameSettingHelpers.CoinsBought));
        Assert.Equal("170", CoinText);
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.Equal(1, Count("Sparks"));
        // Over the lid, wherever the rock had shoved the chest by then.
        Assert.True(Vector3.Distance(Object("Sparks").Transform.Position, new Vector3(0, 0.9f, 0)) < 0.5f, $"coins burst at {Object("Sparks").Transform.Position}");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(BoxShown);
        Assert.Equal(1, Preferences.GetInt(TreasureChestScript.FirstChestKey, 0));
        // No points for treasure.
        Assert.Equal(0, world.Points);

        var player = new LevelPlayer(world.Game.Host);
        player.CloseOverlays();
        Assert.Empty(player.Notes);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(BoxShown);
        // The clock is read after the box closes, so the next second of stepping is measured
        // without the time before the pause.
        double closedAt = world.Game.Engine.Clock.Total;
        world.StepSeconds(1);
        Assert.True(world.Game.Engine.Clock.Total - closedAt > 0.9, "the game stays paused after the box closed");
    }

    [Fact]
    public void Later_chests_on_the_device_only_log_whatever_profile_opens_them()
    {
        // Rock_2 starts at 40 units, about 2.7 s of flight, so the second chest is still closed
        // while the first one's box is dismissed and the profile is changed.
        using var world = new WorldScene(GroundNode, CatapultNode, Hud, Chest("Chest_1", new Vector3(-4, 0, 0)), Chest("Chest_2", new Vector3(4, 0, 0)),
            Flying(new Vector3(-4, 0.6f, 6), new Vector3(0, 0, -15), name: "Rock_1"), Flying(new Vector3(4, 0.6f, 40), new Vector3(0, 0, -15), name: "Rock_2"));
        var player = new LevelPlayer(world.Game.Host);
        world.Game.Host.StepUntil(() => SceneObject.Find("Chest_1") == null, 2);
        // The first chest pauses the game, so without this the second rock would hang in the air.
        player.CloseOverlays();

        // The level saved, the game started again, and another player's profile loaded on the same device.
        GameSettingHelpers.Save();
        GameSettingHelpers.ResetForNewProcess();
        // The id has to change before Load, which reads the profile of the current user.
        GameSettingHelpers.UserId = "guest";
        GameSettingHelpers.Load();
        world.Game.Host.StepUntil(() => SceneObject.Find("Chest_2") == null, 4);
        Assert.Null(SceneObject.Find("Chest_2"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(BoxShown);
        Assert.True(world.Game.Logged("TreasureVar already set"));
        // The guest ends with the second chest's 50 alone; had the first player's 50 carried over,
        // the sum would be 100. The first-chest mark, in contrast, is shared by the profiles.
        Assert.Equal(50, GameSettingHelpers.Coins);
        Assert.Equal("50", CoinText);
        GameSettingHelpers.UserId = "local";
    }

    /// <param name="earned">the coin achievements the chest's 50 coins unlock</param>
    [Theory]
    [InlineData(200, "")]
    [InlineData(249, "")]
    [InlineData(250, "GoldDigger")]
    [InlineData(949, "GoldDigger")]
    [InlineData(950, "GoldDigger KingMidas")]
    [InlineData(5000, "GoldDigger KingMidas")]
    public void A_chest_that_brings_the_collected_coins_to_300_unlocks_the_gold_digger_and_to_1000_king_midas_too(int before, string earned)
    {
        // Sign-in and reported achievements outlive a scene, so they are reset before the test and
        // again in the finally block, even when an assertion fails.
        ServicesReset.ForNewProcess();
        try
        {
            using var world = new WorldScene(GroundNode, CatapultNode, Chest("Chest", new Vector3(0, 0, 0)), Flying(new Vector3(0, 0.6f, 6), new Vector3(0, 0, -15)));
            var services = (LocalGameServices)world.Game.Engine.Services.GameServices;
            // The answer must be in place before the sign-in is asked for on the next line.
            services.SignInAnswer = SignInStatus.Success;
            GoogleGameServicesHelper.AskOneTimeSignIn();
            // With the key set the chest shows no box, so the 1.5 s below run unpaused.
            Preferences.SetInt(TreasureChestScript.FirstChestKey, 1);
            GameSettingHelpers.CoinsCollected = before;
            world.StepSeconds(1.5);
            Assert.Equal(before + 50, GameSettingHelpers.CoinsCollected);
            // An empty string splits into no entries, which stands for no achievement. The order
            // counts too: GoldDigger comes before KingMidas. Starting from 249 gives 299 and
            // nothing, from 250 gives 300 and the first; from 5000 both come, though both limits
            // were passed long before.
            Assert.Equal(earned.Split(' ', StringSplitOptions.RemoveEmptyEntries), services.Reported);
            Assert.Equal(earned != "", world.Game.Logged("Gold Digger Acheivement triggered"));
        }
        finally { ServicesReset.ForNewProcess(); }
    }

    [Fact]
    public void A_chest_knocked_by_a_falling_stone_opens_and_two_things_at_once_open_it_once()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Chest("Chest", new Vector3(0, 0, 0)),
            Place("Block_1x0.5x1", "Stone", new Vector3(0, 4, 0), "\"RigidBody\": { \"startAsleep\": false }"), Box("Other", "Untagged", new Vector3(9, 0.5f, 0)));
        Preferences.SetInt(TreasureChestScript.FirstChestKey, 1);
        GameSettingHelpers.CoinsCollected = 0;
        // In 0.2 s the stone falls only some 0.2 units from its height of 4, so the chest is still
        // closed when the test makes the contacts by hand.
        world.StepSeconds(0.2);
        Assert.NotNull(SceneObject.Find("Chest"));
        var chest = Get<TreasureChestScript>("Chest");
        chest.OnTriggerEnter(Object("Stone").GetComponent<Collider>()!);
        // The second call comes before another step, so the chest must remember by itself that it
        // has opened; paying twice would give 100 coins and two bursts.
        chest.OnTriggerEnter(Object("Other").GetComponent<Collider>()!);
        world.Step();
        Assert.Null(SceneObject.Find("Chest"));
        Assert.Equal(50, GameSettingHelpers.CoinsCollected);
        Assert.Equal(1, Count("Sparks"));
    }

    [Fact]
    public void A_chest_with_no_box_to_show_says_so_and_does_not_pause()
    {
        // Replace leaves the text unchanged when it finds no match, so this string must stay
        // identical to the InfoBox entry in Chest, or the chest would keep its box and pause.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Chest("Chest", new Vector3(0, 0, 0)).Replace("\"InfoBox\": \"prefabs/gadgets/TreasureChestInfoBox\"", "\"InfoBox\": null"),
            Flying(new Vector3(0, 0.6f, 6), new Vector3(0, 0, -15)));
        world.StepSeconds(1.5);
        Assert.Null(SceneObject.Find("Chest"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(world.Game.Logged("no information box to show"));
    }
}
