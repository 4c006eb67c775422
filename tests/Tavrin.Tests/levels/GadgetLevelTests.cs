using System.Numerics;
using Tavrin.Platform;
using HitObject = Tavrin.AchievementHelpers.HitObject;

namespace Tavrin.Tests;

/// <summary>The levels built round the gadgets, played headless with the pointer as a player would.</summary>
public class GadgetLevelTests : IDisposable
{
    // The wins here count towards an advertisement; the tests after these start with none due.
    public void Dispose() => ServicesReset.ForNewProcess();

    const string Portals = "Level_10_Scene";
    const string Springboard = "Level_15_Scene";
    const string Quintains = "Level_18_Scene";
    const string FlyingKings = "Level_19_Scene";

    // Rocks that land far out to the right of everything.
    const string Miss = "rock:-30:-0.5:1";

    /// <summary>The clever lists and the patient ones, each with the stars it earns.</summary>
    public static TheoryData<string, string[], int> Wins => new()
    {
        // The gatehouse guard straight on, then a rock through each portal onto the man under its exit.
        { Portals, new[] { "rock:0:-0.8:1", "rock:13:-1.2:0.65", "rock:-13:-1.2:0.65" }, 3 },
        // Two misses, then rocks lobbed over the curtain wall into the courtyard, and the gatehouse guard.
        { Portals, new[] { Miss, Miss, "rock:3:0:1", "rock:-3:0:1", "rock:0:-0.8:1" }, 1 },
        // A rock into each tree's crown, flung up onto the king behind it.
        { Springboard, new[] { "rock:13:-0.9:0.72", "rock:-13:-0.9:0.72" }, 3 },
        { Springboard, new[] { Miss, Miss, "rock:13:-0.9:0.72", "rock:-13:-0.9:0.72" }, 1 },
        // A rock on each quintain's shield: the arms swing and sweep the men off their bastions.
        { Quintains, new[] { "rock:11.8:-0.9:0.9", "rock:-4.6:-0.9:1", "rock:-22:-0.9:0.95" }, 3 },
        // Two misses, then each man struck where he stands.
        { Quintains, new[] { Miss, Miss, "rock:20:-0.9:0.9", "rock:2:-0.9:0.95", "rock:-16.5:-0.9:0.9" }, 1 },
        // A rock into each side island's charge: each blast throws its king and a man of the middle island into the drop.
        { FlyingKings, new[] { "rock:6.8:-0.6:0.95", "rock:-6.8:-0.6:0.95" }, 3 },
        // Two misses, then a rock at each side king where he stands; the middle island's men go down with them.
        { FlyingKings, new[] { Miss, Miss, "rock:10.5:-0.4:0.95", "rock:-10.5:-0.40:0.96" }, 1 },
    };

    static string SceneText(string scene) => File.ReadAllText(Path.Combine(Assets.Root, "scenes", scene + ".scene.json"));

    /// <summary>A level on a fresh profile in a new process: the chance fixed, no advertisement due from earlier wins.</summary>
    static LevelDriver Load(string scene)
    {
        Randomness.Seed(1);
        ServicesReset.ForNewProcess();
        return new LevelDriver(SceneText(scene), scene);
    }

    static LevelDriver Open(string scene)
    {
        var level = Load(scene);
        level.WaitUntilReady();
        return level;
    }

    static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no '{name}'");

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_shot_list_wins_rated_by_its_shots(string scene, string[] shots, int stars)
    {
        using var level = Open(scene);
        foreach (var shot in shots) level.Player.Shoot(Shot.Parse(shot));
        level.WaitForResult();
        var result = level.Result;
        Assert.Equal(("won", stars, shots.Length, 0), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
        Assert.Empty(level.Player.Notes);
        Assert.True(HUDController.EndLevelMenuActive());
    }

    [Theory]
    [InlineData(Portals)]
    [InlineData(Springboard)]
    [InlineData(Quintains)]
    [InlineData(FlyingKings)]
    public void Every_rock_into_the_ground_loses_with_every_evil_man_standing(string scene)
    {
        using var level = Open(scene);
        int men = GameController.evilMen;
        AmmoController.RockCountDown = 3;
        GameController.UpdateDisplay();
        // Barely past the pull that puts a rock in the cup: each lands a few metres in front of the catapult.
        foreach (var yaw in new[] { -10f, 0f, 10f }) level.Player.Shoot(new Shot(AmmoController.AmmoTypeEnum.Rock, yaw, -0.5f, 0.3f));
        level.WaitUntil(() => level.Controller.Outcome != null, 15, "the defeat view");
        var result = level.Result;
        Assert.Equal(("lost", 0, men), (result.Result, result.Stars, result.EvilMenLeft));
        Assert.True(men >= 2, $"{scene} holds {men} evil men");
    }

    /// <summary>Every body of the level, where it is and how it is turned, as one text.</summary>
    static string Poses() => string.Join(";", SceneObject.FindAllComponents<RigidBody>()
        .Select(b => b.Transform)
        .Select(t => t.SceneObject.Name + FormattableString.Invariant($"{t.Position.X:F2},{t.Position.Y:F2},{t.Position.Z:F2},{t.EulerAngles.X:F1},{t.EulerAngles.Y:F1},{t.EulerAngles.Z:F1}")));

    [Theory]
    [InlineData(Portals)]
    [InlineData(Springboard)]
    [InlineData(Quintains)]
    [InlineData(FlyingKings)]
    public void Nothing_moves_in_the_first_ten_seconds_without_a_shot(string scene)
    {
        using var level = Load(scene);
        level.Step();
        var start = Poses();
        int men = GameController.evilMen;
        level.StepSeconds(10);
        Assert.Equal(start, Poses());
        Assert.Equal(men, GameController.evilMen);
        Assert.Equal(0, LevelHelpers.GetLevelScore());
    }

    [Fact]
    public void A_rock_through_a_portal_drops_out_of_its_exit_onto_the_king_behind_the_wall()
    {
        using var level = Open(Portals);
        var rock = level.Player.Shoot(Shot.Parse("rock:13:-1.2:0.65"))!;
        Assert.Null(SceneObject.Find("King"));
        Assert.NotNull(SceneObject.Find("Guard_Courtyard"));
        Assert.NotNull(SceneObject.Find("Guard_Gatehouse"));
        // Into the portal's volume and onto the king: it never touched the curtain wall on the way.
        var hits = AchievementHelpers.GetList(level.Controller.ammoId - 1);
        Assert.Equal(new[] { HitObject.Undefined, HitObject.EvilMan }, hits.Take(2));
        Assert.Equal(2, GameController.evilMen);
    }

    [Fact]
    public void A_rock_into_a_tree_crown_is_flung_onto_its_king_on_the_mesa()
    {
        using var level = Open(Springboard);
        level.Player.Shoot(Shot.Parse("rock:-13:-0.9:0.72"));
        Assert.Null(SceneObject.Find("King_Right"));
        Assert.NotNull(SceneObject.Find("King_Left"));
        var hits = AchievementHelpers.GetList(level.Controller.ammoId - 1);
        Assert.Equal(new[] { HitObject.Tree, HitObject.EvilMan }, hits.Take(2));
    }

    [Fact]
    public void A_rock_on_a_quintain_shield_swings_its_arm_and_sweeps_the_guard_off_without_touching_him()
    {
        using var level = Open(Quintains);
        level.Player.Shoot(Shot.Parse("rock:11.8:-0.9:0.9"));
        Assert.Equal(90f, Find("Quintain_Left").Transform.Find("Head")!.SceneObject.GetComponent<RotationDevice_Master>()!.CurrentAngle, 2);
        Assert.Null(SceneObject.Find("Guard_Left"));
        Assert.DoesNotContain(HitObject.EvilMan, AchievementHelpers.GetList(level.Controller.ammoId - 1));
        Assert.Equal(2, GameController.evilMen);
        // The other quintains have not moved.
        Assert.Equal(0f, Find("Quintain_Right").Transform.Find("Head")!.SceneObject.GetComponent<RotationDevice_Master>()!.CurrentAngle);
    }

    [Fact]
    public void The_chest_on_the_tower_pays_50_coins_and_its_box_holds_the_level_until_its_button_is_pressed()
    {
        using var level = Open(Portals);
        level.Turn(-9.5f);
        level.SetCrossbeam(-0.8f);
        level.Pull(1f);
        Assert.NotNull(level.Release());
        level.WaitUntil(() => Time.TimeScale == 0f, 8, "the treasure chest's box");

        Assert.Null(SceneObject.Find("Chest"));
        Assert.Equal((50, 50), (GameSettingHelpers.Coins, GameSettingHelpers.CoinsCollected));
        Assert.Equal("50", Find("HUDCoinText").GetComponent<TextWidget>()!.Text);
        Assert.True(Find("TreasureChestInfoBox").ActiveInHierarchy);
        double at = level.GameTime;
        level.Step(120);
        Assert.Equal(at, level.GameTime);

        level.Player.CloseOverlays();
        Assert.Empty(level.Player.Notes);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SceneObject.Find("TreasureChestInfoBox"));
        level.WaitUntilShotOver();
        Assert.Equal(3, GameController.evilMen);
    }

    [Fact]
    public void A_fresh_profile_plays_from_the_first_tutorial_through_the_next_button_to_the_portals_and_wins_them()
    {
        using var game = new TestGame();
        var player = FreshLevel.Open(game, LevelHelpers.StartLevel);
        // Each level's winning list, then rocks aimed at what may be left standing should chance leave a man up.
        var course = new (string Scene, string[] Shots, string[] Then)[]
        {
            ("Tutorial_01", new[] { "rock:-:-:1" }, Array.Empty<string>()),
            ("Tutorial_02", new[] { "rock:25:-:1" }, Array.Empty<string>()),
            ("Tutorial_03", new[] { "rock:-:0:1" }, Array.Empty<string>()),
            ("Level_01_Scene", new[] { "rock:0:-0.75:1" }, new[] { "rock:0:-0.75:1", "rock:0:-0.75:1" }),
            ("Level_02_Scene", new[] { "rock:-1.0:-0.25:1.00" }, new[] { "rock:3:-0.6:1", "rock:-3:-0.6:1", "rock:0:-0.6:1" }),
            ("Level_07_Scene", new[] { "rock:21.8:-1.1:1", "rock:-7.2:-0.95:1" }, new[] { "rock:21.8:-1.1:1", "rock:-7.2:-0.95:1" }),
            ("Level_08_Scene", new[] { "rock:0:-0.6:0.9" }, new[] { "rock:0:-1.2:0.9", "rock:0:-0.6:1" }),
            (Portals, new[] { "rock:0:-0.8:1", "rock:13:-1.2:0.65", "rock:-13:-1.2:0.65" }, Array.Empty<string>()),
        };
        foreach (var (scene, shots, then) in course)
        {
            Assert.Equal(scene, game.Engine.ActiveSceneName);
            var result = PlayCommand.Play(player, shots.Select(Shot.Parse).ToList());
            foreach (var more in then)
            {
                if (result.Result != "running") break;
                result = PlayCommand.Play(player, new List<Shot> { Shot.Parse(more) });
            }
            Assert.Equal((scene, "won"), (scene, result.Result));
            if (scene == Portals) break;
            FreshLevel.PressNext(player);
        }
        // Through to the portals, won there with the clever list.
        Assert.Equal(GameSettingHelpers.ThreeStarsLevel, LevelHelpers.Levels[Portals].status);
        Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels["Level_11_Scene"].status);
    }

    [Fact]
    public void A_rock_into_a_platform_charge_blasts_its_king_and_the_middle_islands_men_into_the_drop_while_the_slabs_drift()
    {
        using var level = Open(FlyingKings);
        var drifter = Find("Drifter_Low").Transform;
        var drifterStart = drifter.Position;
        level.Player.Shoot(Shot.Parse("rock:6.8:-0.6:0.95"));
        Assert.Null(SceneObject.Find("Charge_Left"));
        // The men thrown off die when they land.
        level.WaitUntil(() => GameController.evilMen == 1, 10, "three men down");
        Assert.Equal(new[] { "King_Right" }, SceneObject.FindAllWithTag("EvilMan").Select(m => m.Name));
        Assert.NotNull(SceneObject.Find("Charge_Right"));
        // The islands themselves stay put; the empty slabs drift on.
        Assert.Equal(new System.Numerics.Vector3(-7.5f, 8, -45), Find("Island_Left").Transform.Position);
        Assert.True(Vector3.Distance(drifterStart, drifter.Position) > 0.5f, "the slab in front does not drift");
    }
}
