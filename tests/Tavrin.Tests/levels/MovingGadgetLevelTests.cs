using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The levels whose gadgets move the men or carry the shot, played headless from a fresh profile as a player would:
/// "Whac-A-Mole", "Express Delivery", "Knock 'Em Dead" and "In Plain Sight".
/// </summary>
public class MovingGadgetLevelTests
{
    const string WhacAMole = "Level_20_Scene";
    const string ExpressDelivery = "Level_23_Scene";
    const string KnockEmDead = "Level_32_Spinner";
    const string InPlainSight = "Level_35_Spinning_Rockets";

    // A weak, flat throw that lands a few metres in front of the catapult.
    const string Short = "rock:0:-1.2:0.3";

    // The keg as it rises with the first throw (both front guards), then the back guard and the king as they come up.
    static readonly string[] MolesBest = { "rock:0:-1.20:0.92", "rock:5.1:-0.60:0.96", "rock:-5.1:-0.60:0.96" };

    // A rock through the post station's portal: it drops out of the express wherever the express is when it goes in.
    const string Post = "rock:18.4:-1.20:0.60";

    const string SpinnerTarget = "rock:0:-0.90:0.82";
    const string KingOnTheWatchtower = "rock:8:-0.60:0.98";

    // The carousel's target turns it an eighth round; then each rocket lies in line with the two kings on its side.
    const string CarouselTarget = "rock:0:-1.20:0.82";
    const string RocketEast = "rock:-2.2:-1.20:0.94";
    const string RocketWest = "rock:2.2:-1.20:0.94";
    static readonly string[] RocketsBest = { CarouselTarget, RocketEast, RocketWest, "rock:-2.2:-0.10:1.00" };

    public static TheoryData<string, string[], int> Wins => new()
    {
        { WhacAMole, MolesBest, 3 },
        // A short throw first: the moles start with it, and the keg is still on its way up when the second rock comes.
        { WhacAMole, new[] { Short }.Concat(MolesBest).ToArray(), 2 },
        // Two short throws leave the keg down when its rock comes: each front guard takes a rock of his own.
        { WhacAMole, new[] { Short, Short, "rock:4.5:-1.20:0.92", "rock:-4.5:-1.20:0.92", MolesBest[1], MolesBest[2] }, 1 },
        // Each man as the express comes over him: the king on its way back along the yard, the left guard on its next
        // way out, the right guard on the way out after that.
        { ExpressDelivery, new[] { "wait:6.6", Post, "wait:0.6", Post, "wait:17", Post }, 3 },
        // The search's list: a high lob onto the king, the keep's and the curtain's top stones down into the guards' cells.
        { ExpressDelivery, new[] { "rock:-0.8:-0.35:0.98", "rock:-5.1:-0.28:0.98", "rock:4.4:-0.10:0.97" }, 3 },
        // Rocks into the portal without a thought for the express: two guards in four, then a wait for the king.
        { ExpressDelivery, new[] { Post, Post, Post, Post, "wait:17.3", Post }, 1 },
        // The target before the drum: the spinner's arms sweep all four guards off their columns; then the king.
        { KnockEmDead, new[] { SpinnerTarget, KingOnTheWatchtower }, 3 },
        { KnockEmDead, new[] { Short, SpinnerTarget, KingOnTheWatchtower }, 2 },
        // The search's list, each man struck off his perch where he stands.
        { KnockEmDead, new[] { "rock:-3.4:-0.30:0.91", "rock:3.9:-0.88:0.94", "rock:-3.3:-0.60:0.98", "rock:8.2:-0.77:0.99" }, 1 },
        // The target, a rocket through each pair of kings, then a lob over the guard's glass.
        { InPlainSight, RocketsBest, 3 },
        { InPlainSight, new[] { Short }.Concat(RocketsBest).ToArray(), 2 },
        // The search's list after two short throws: each man by a lob over his screen.
        { InPlainSight, new[] { Short, Short, "rock:-4.0:-0.71:0.96", "rock:-1.2:-0.03:1.00", "rock:-13.3:-0.50:0.93", "rock:13.3:-0.50:0.93", "rock:7.4:-0.90:0.94" }, 1 },
    };

    static LevelPlayer Open(TestGame game, string scene) => FreshLevel.Open(game, scene);

    static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no '{name}'");

    // Every slider was dragged by its handle, never set directly: these lists aim far to the sides and throw from the
    // ends of the crossbeam's travel.
    [Theory]
    [MemberData(nameof(Wins))]
    public void The_level_s_shot_list_wins_with_its_stars_aimed_with_the_pointer(string scene, string[] shots, int stars)
        => Assert.Empty(FreshLevel.WinsWith(scene, shots, stars).Notes);

    [Theory]
    [InlineData(WhacAMole, 4)]
    [InlineData(ExpressDelivery, 3)]
    [InlineData(KnockEmDead, 5)]
    [InlineData(InPlainSight, 5)]
    public void Rocks_that_all_land_short_lose_the_level_with_every_evil_man_alive(string scene, int evilMen)
        => FreshLevel.LosesWithLastRocks(scene, evilMen, new[] { "rock:-10:-0.5:0.3", Short, "rock:10:-0.5:0.3" });


    [Theory]
    [InlineData(WhacAMole)]
    [InlineData(ExpressDelivery)]
    [InlineData(KnockEmDead)]
    [InlineData(InPlainSight)]
    public void Nothing_stirs_for_ten_seconds_without_a_shot(string scene)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.Step();
        string atLoad = FreshLevel.Poses();
        int evilMen = GameController.evilMen;

        game.StepSeconds(10);

        Assert.Equal(atLoad, FreshLevel.Poses());
        Assert.Equal(evilMen, GameController.evilMen);
        Assert.Equal(0, LevelHelpers.GetLevelScore());
        Assert.Null(player.Controller!.Outcome);
    }

    [Theory]
    [InlineData(WhacAMole)]
    [InlineData(ExpressDelivery)]
    [InlineData(KnockEmDead)]
    [InlineData(InPlainSight)]
    public void The_level_starts_its_ambient_background(string scene)
    {
        using var game = new TestGame();
        Open(game, scene);
        game.StepSeconds(1);
        var ambience = SoundHelpers.GetChannel(30)!;
        Assert.True(ambience.IsPlaying);
        Assert.Contains(ambience.Clip, SoundHelpers.ambientClips!);
    }

    [Fact]
    public void The_moles_wait_for_the_first_throw_then_each_bobs_in_his_hole_at_his_own_pace_and_rides_his_lift()
    {
        using var game = new TestGame();
        var player = Open(game, WhacAMole);
        player.WaitUntilReady();
        var men = new[] { "Guard_Front_Left", "Guard_Front_Right", "Guard_Back", "King" };
        var start = men.ToDictionary(m => m, m => Find(m).Transform.Position.Y);
        player.Step(600);
        Assert.All(men, m => Assert.Equal(start[m], Find(m).Transform.Position.Y));

        // A throw that lands far short of the bank starts every lift.
        player.Shoot(Shot.Parse(Short));
        var low = men.ToDictionary(m => m, m => float.MaxValue);
        var high = men.ToDictionary(m => m, m => float.MinValue);
        for (int frame = 0; frame < 600; frame++)
        {
            player.Step();
            foreach (var m in men)
            {
                float y = Find(m).Transform.Position.Y;
                low[m] = Math.Min(low[m], y);
                high[m] = Math.Max(high[m], y);
            }
        }
        // Each rode his lift a metre down below where he peeked out and a metre up, and nobody fell or died of it.
        foreach (var m in men)
        {
            Assert.InRange(start[m] - low[m], 0.95f, 1.05f);
            Assert.InRange(high[m] - start[m], 0.95f, 1.05f);
        }
        Assert.Equal(4, GameController.evilMen);
        // Out of step with each other: the guards that started side by side are far apart now.
        Assert.True(Math.Abs(Find("Guard_Front_Left").Transform.Position.Y - Find("Guard_Front_Right").Transform.Position.Y) > 0.2f
            || Math.Abs(Find("Guard_Back").Transform.Position.Y - Find("King").Transform.Position.Y) > 0.2f);
    }

    [Fact]
    public void The_keg_struck_as_it_rises_blows_both_front_guards_out_of_their_holes_and_leaves_the_back_step_alone()
    {
        using var game = new TestGame();
        var player = Open(game, WhacAMole);
        player.WaitUntilReady();

        player.Shoot(Shot.Parse(MolesBest[0]));

        Assert.Null(SceneObject.Find("Keg"));
        Assert.Null(SceneObject.Find("Guard_Front_Left"));
        Assert.Null(SceneObject.Find("Guard_Front_Right"));
        Assert.NotNull(SceneObject.Find("Guard_Back"));
        Assert.NotNull(SceneObject.Find("King"));
        Assert.Equal(2, GameController.evilMen);
    }

    [Fact]
    public void A_rock_into_the_post_station_s_portal_drops_out_of_the_express_onto_the_king_it_is_passing_over()
    {
        using var game = new TestGame();
        var player = Open(game, ExpressDelivery);
        player.WaitUntilReady();
        var express = Find("Express").Transform;
        var rockAt = new List<System.Numerics.Vector3>();

        player.Shoot(Shot.Parse("wait:6.6"));
        player.Select(AmmoController.AmmoTypeEnum.Rock);
        player.Turn(18.4f);
        player.SetCrossbeam(-1.2f);
        player.Pull(0.6f);
        var rock = player.Release()!;
        // The moment it comes out it is under the express, far to the right of the post station.
        player.WaitUntil(() => rock.Transform.Position.Y > 8f && rock.Transform.Position.Z < -50f, 4, "the rock out of the express");
        var exit = rock.Transform.Position;
        Assert.True(System.Numerics.Vector2.Distance(new(exit.X, exit.Z), new(express.Position.X, express.Position.Z)) < 1f,
            $"the rock came out at {exit}, the express is at {express.Position}");
        player.WaitUntilShotOver();

        Assert.Null(SceneObject.Find("King"));
        Assert.NotNull(SceneObject.Find("Guard_Left"));
        Assert.NotNull(SceneObject.Find("Guard_Right"));
        // Through the portal's volume and onto the king: the curtain wall was never touched.
        var hits = AchievementHelpers.GetList(player.Controller!.ammoId - 1);
        Assert.Equal(new[] { AchievementHelpers.HitObject.Undefined, AchievementHelpers.HitObject.EvilMan }, hits.Take(2));
    }

    [Fact]
    public void A_rock_on_the_target_turns_the_spinner_a_quarter_round_and_its_arms_knock_all_four_guards_down_untouched_by_the_rock()
    {
        using var game = new TestGame();
        var player = Open(game, KnockEmDead);
        player.WaitUntilReady();
        var spinner = Find("Spinner").GetComponent<RotationDevice_Master>()!;

        player.Shoot(Shot.Parse(SpinnerTarget));

        Assert.Equal(90f, spinner.CurrentAngle, 1);
        Assert.False(spinner.IsRotating);
        Assert.Equal(new[] { "King" }, SceneObject.FindAllWithTag("EvilMan").Select(m => m.Name));
        // The rock struck the target and nothing of flesh: the arms did the killing.
        Assert.DoesNotContain(AchievementHelpers.HitObject.EvilMan, AchievementHelpers.GetList(player.Controller!.ammoId - 1));
        Assert.Equal(1, GameController.evilMen);
    }

    [Fact]
    public void A_rock_at_a_king_rings_off_his_glass_and_a_rocket_lit_before_the_carousel_turns_flies_off_at_nobody()
    {
        using var game = new TestGame();
        var player = Open(game, InPlainSight);
        player.WaitUntilReady();
        var screen = Find("Screen_Right_Near").Transform.Position;

        // Straight at the near king on the right, flat: the pane stops it.
        player.Shoot(Shot.Parse("rock:-7.4:-1.20:0.94"));
        Assert.Contains(AchievementHelpers.HitObject.Undefined, AchievementHelpers.GetList(player.Controller!.ammoId - 1).Take(1));
        Assert.Equal(5, GameController.evilMen);

        // The east rocket lit where it lies, aimed across the lake at nothing.
        player.Shoot(Shot.Parse("rock:-1.6:-1.20:0.94"));
        Assert.True(Find("Rocket_East").GetComponent<rocketScript>()!.IsFiring, "the rocket was not lit");
        player.Step(120);
        Assert.Equal(5, GameController.evilMen);
        Assert.Equal(screen, Find("Screen_Right_Near").Transform.Position);
    }

    [Fact]
    public void Turned_an_eighth_round_the_carousel_lines_each_rocket_up_with_two_kings_and_one_rock_sends_it_through_both_glasses()
    {
        using var game = new TestGame();
        var player = Open(game, InPlainSight);
        player.WaitUntilReady();

        player.Shoot(Shot.Parse(CarouselTarget));
        Assert.Equal(0f, Find("Carousel").GetComponent<RotationDevice_Master>()!.CurrentAngle, 1);
        Assert.Equal(5, GameController.evilMen);

        player.Shoot(Shot.Parse(RocketEast));

        Assert.Null(SceneObject.Find("King_Right_Near"));
        Assert.Null(SceneObject.Find("King_Right_Far"));
        Assert.Equal(3, GameController.evilMen);
        // It left the carousel and flies on, nose first, along the shore and past the screens.
        var rocket = Find("Rocket_East").Transform;
        Assert.Null(rocket.Parent);
        Assert.True(rocket.Position.X > 30f && Math.Abs(rocket.Position.Z + 46f) < 0.1f, $"the rocket is at {rocket.Position}");
    }
}
