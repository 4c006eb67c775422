/*
 * Checks how an evil man dies, counts himself in and out of the level, and moves while he waits.
 * Some tests let the physics bring a rock or a fall to him; others hand OnContact or
 * OnTriggerEnter a made-up contact, so that tag and speed are exact. A death shows in several
 * places at once: the object leaves the scene, WorldScene collects 5000 points, splat and body
 * parts appear, and the class-wide GameController.evilMen goes down. The idle tests step the clock
 * and watch which animation clips play.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class characterScript_CidTests
{
    /// <summary>
    /// Puts a king at the origin along with the given things. The WorldScene constructor has
    /// already stepped one frame, so the king is two frames old when a test gets him.
    /// </summary>
    static WorldScene KingAmong(params string[] things)
    {
        var world = new WorldScene(new[] { GroundNode, CatapultNode, Place("EvilKing", "King", new Vector3(0, 0, 0)) }.Concat(things).ToArray());
        world.Step();
        return world;
    }

    /// <summary>
    /// Looks the king up by name on each use, so it throws once he is dead.
    /// </summary>
    static characterScript_Cid King => Get<characterScript_Cid>("King");

    [Fact]
    public void A_rock_rolling_into_the_king_kills_him_in_a_splat_worth_5000()
    {
        // The rock moves at 2 a second, below the speed that kills by crushing, so the death here
        // rests on the SpentRockAmmo tag. It has at most 3 units to go, which takes 1.5 of the 2
        // s.
        using var world = new WorldScene(GroundNode, CatapultNode, Place("EvilKing", "King", new Vector3(0, 0, 0)),
            Place("Rock", "Ammo", new Vector3(0, 1, 3), "\"RigidBody\": { \"useGravity\": false, \"velocity\": [0, 0, -2] }", "SpentRockAmmo"));
        world.StepSeconds(2);
        Assert.Null(SceneObject.Find("King"));
        Assert.Equal(5000, world.Points);
        Assert.Equal(1, Count("Splat"));
        Assert.Equal((1, 1, 2, 1), (Count("Crown"), Count("Cape"), Count("Arm_Purple"), Count("Leg_Dark")));
        Assert.True(world.Game.Logged("decrement GameController.evilMen = 0"));
        // A man is a good first hit.
        Assert.Equal(0, TauntController.counter);
    }

    [Theory]
    [InlineData("Castle", 4f, false)]
    [InlineData("Castle", 4.1f, true)]
    [InlineData("Ground", 4f, false)]
    [InlineData("Ground", 4.1f, true)]
    [InlineData("Tip", 4.1f, true)]
    [InlineData("Wood_Wall", 4.1f, true)]
    [InlineData("EvilMan", 30f, false)]
    [InlineData("GateMetal", 30f, false)]
    [InlineData("Explosive", 30f, false)]
    [InlineData("Untagged", 30f, false)]
    [InlineData("SpentRockAmmo", 0f, true)]
    [InlineData("SpentBombAmmo", 0f, true)]
    [InlineData("SpentSpikeAmmo", 0f, true)]
    [InlineData("Rock", 30f, false)]
    public void He_dies_of_a_direct_hit_at_any_speed_or_crushed_against_stone_wood_or_ground_above_splat_speed(string tag, float speed, bool dies)
    {
        // The box stands 5 units away and never touches him; only its tag matters, as the contact
        // is made by hand. A crush at exactly 4 is survived and 4.1 kills, so the limit itself is
        // not deadly. Spent ammunition kills even at 0, while the plain Rock tag does nothing at
        // 30.
        using var world = KingAmong(Box("Thing", tag, new Vector3(5, 0.5f, 0)));
        King.OnContact(ContactWith("King", "Thing", speed));
        Assert.Equal(dies, SceneObject.Find("King") == null);
        Assert.Equal(dies ? 5000 : 0, world.Points);
        Assert.Equal(dies, Sounding(Splat));
    }

    [Fact]
    public void Killed_twice_in_one_step_he_splats_and_pays_once()
    {
        using var world = KingAmong(Box("Stone", "Castle", new Vector3(5, 0.5f, 0)));
        // Both contacts are built while he lives, because ContactWith finds him by name and would
        // throw after the first death.
        var crush = ContactWith("King", "Stone", 9f);
        var ground = ContactWith("King", "Ground", 9f);
        // Kept in a local for the same reason: the King property could not find him for the second
        // call.
        var king = King;
        king.OnContact(crush);
        king.OnContact(ground);
        Assert.Equal(5000, world.Points);
        Assert.Equal(1, Count("Splat"));
    }

    [Fact]
    public void His_body_parts_fly_up_and_out_from_where_he_stood()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Place("EvilGuard", "Guard", new Vector3(4, 0, -2)), Box("Stone", "Castle", new Vector3(8, 0.5f, 0)));
        world.Step();
        Get<characterScript_Cid>("Guard").OnContact(ContactWith("Guard", "Stone", 10f));
        var parts = new[] { "Helmet", "Spear", "Arm_Blue", "Leg_Grey" }.Select(Object).ToArray();
        foreach (var part in parts)
        {
            // No step has run since the contact, so the parts must still be at the guard's exact
            // position.
            Assert.Equal(new Vector3(4, 0, -2), part.Transform.Position);
            var v = part.GetComponent<RigidBody>()!.Velocity;
            // The velocity is drawn at random within these bounds: up to 5 either way sideways,
            // and from 5 to 10 upwards, so the parts rise at first.
            Assert.InRange(v.X, -5f, 5f);
            Assert.InRange(v.Y, 5f, 10f);
            Assert.InRange(v.Z, -5f, 5f);
        }
        world.StepSeconds(3);
        Assert.All(parts, p => Assert.True(p.IsAlive));
    }

    [Theory]
    [InlineData(0.5f, false)]  // lands at about 3.1
    [InlineData(2.5f, true)]   // lands at about 7
    public void Dropped_onto_stone_he_survives_a_short_fall_and_splats_after_a_long_one(float height, bool dies)
    {
        // The block's top is at 1, so height is the free fall. Falling 0.5 ends at about 3.1,
        // under the limit of 4, and falling 2.5 ends at about 7, above it; the longer fall takes
        // some 0.7 s, so 1.5 s is enough. The override wakes the guard, who would otherwise wait
        // asleep in the air.
        using var world = new WorldScene(GroundNode, CatapultNode, Place("Block_2x1x1", "Floor", new Vector3(0, 0.5f, 0)),
            Place("EvilGuard", "Guard", new Vector3(0, 1 + height, 0), "\"RigidBody\": { \"startAsleep\": false }"));
        world.StepSeconds(1.5);
        Assert.Equal(dies, SceneObject.Find("Guard") == null);
        Assert.Equal(dies ? 5000 : 0, world.Points);
    }

    [Fact]
    public void A_man_falling_onto_another_survives_the_landing_but_screams_and_flails_on_the_way()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("EvilKing", "King", new Vector3(0, 0, 0)),
            Place("EvilGuard", "Guard", new Vector3(0, 3.6f, 0), "\"RigidBody\": { \"startAsleep\": false }"));
        var guard = Object("Guard");
        bool flailed = false, screamed = false;
        // He lands on the king's crown about 0.55 s later at some 5.4, well above the splat speed.
        world.Game.Host.StepUntil(() =>
        {
            // The flags gather over the frames, because the clip and the scream need not be there
            // any more when the loop ends.
            flailed |= guard.GetComponent<AnimationPlayer>()!.IsPlaying("falling_01");
            screamed |= Sounding(Noo);
            return world.Game.Engine.Clock.Total > 0.75;
        }, 2);
        Assert.True(flailed && screamed);
        Assert.NotNull(SceneObject.Find("King"));
        Assert.NotNull(SceneObject.Find("Guard"));
        Assert.Equal(0, world.Points);
    }

    [Fact]
    public void A_rocket_flying_into_him_kills_him_and_any_other_volume_is_only_noted()
    {
        using var world = KingAmong(
            """{ "name": "Rocket_Volume", "tag": "Rocket", "position": [6, 1, 0], "components": [ { "type": "BoxCollider", "isTrigger": true } ] }""",
            """{ "name": "Doorway", "position": [-6, 1, 0], "components": [ { "type": "BoxCollider", "isTrigger": true } ] }""");
        // The doorway comes first, since the rocket leaves no king to test. The log line appears
        // for this untagged volume too, so it does not prove that a rocket hit him.
        King.OnTriggerEnter(Get<BoxCollider>("Doorway"));
        Assert.True(world.Game.Logged("Ramt af raket"));
        Assert.NotNull(SceneObject.Find("King"));
        King.OnTriggerEnter(Get<BoxCollider>("Rocket_Volume"));
        Assert.Null(SceneObject.Find("King"));
        Assert.Equal(5000, world.Points);
    }

    /// <summary>
    /// Counts matching log lines, so a test can tell a message written once from one that is
    /// repeated or missing.
    /// </summary>
    static int Lines(TestGame game, string line) => game.LogLines.Count(l => l.Contains(line, StringComparison.Ordinal));

    [Fact]
    public void Three_men_count_themselves_in_and_only_the_third_death_wins_the_level()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("EvilKing", "King", new Vector3(0, 0, 0)), Place("EvilGuard", "Guard_1", new Vector3(4, 0, 0)),
            Place("EvilGuard", "Guard_2", new Vector3(-4, 0, 0)), Box("Stone", "Castle", new Vector3(0, 0.5f, 8)));
        world.Step();
        var game = world.Game;
        Assert.Equal(3, GameController.evilMen);
        foreach (var n in new[] { 1, 2, 3 }) Assert.Equal(1, Lines(game, "Increment GameController.evilMen = " + n));
        // The men must share the one controller found on the catapult, not hold controllers of
        // their own.
        Assert.All(new[] { "King", "Guard_1", "Guard_2" }, name => Assert.Same(Get<GameController>("catapult_01"), Get<characterScript_Cid>(name).Controller));

        Get<characterScript_Cid>("Guard_1").OnContact(ContactWith("Guard_1", "Stone", 10f));
        Get<characterScript_Cid>("King").OnContact(ContactWith("King", "Stone", 10f));
        Assert.Equal(1, Lines(game, "decrement GameController.evilMen = 2"));
        Assert.Equal(1, Lines(game, "decrement GameController.evilMen = 1"));
        // Two of three deaths must leave the count at 1; the line for 0 may come only with the
        // last man.
        Assert.Equal(0, Lines(game, "decrement GameController.evilMen = 0"));

        Get<characterScript_Cid>("Guard_2").OnContact(ContactWith("Guard_2", "Stone", 10f));
        Assert.Equal(1, Lines(game, "decrement GameController.evilMen = 0"));
        Assert.Equal(15000, world.Points);
    }

    [Fact]
    public void Without_a_level_controller_the_last_death_still_counts_down()
    {
        // Leaving out CatapultNode removes the sound catalogue's holder as well as the controller,
        // so the death has to go through without either.
        using var world = new WorldScene(GroundNode, Place("EvilKing", "King", new Vector3(0, 0, 0)), Box("Stone", "Castle", new Vector3(5, 0.5f, 0)));
        world.Step();
        Assert.Null(King.Controller);
        King.OnContact(ContactWith("King", "Stone", 10f));
        Assert.True(world.Game.Logged("decrement GameController.evilMen = 0"));
    }

    [Fact]
    public void He_stands_then_after_five_seconds_idles_and_stands_again_between_idles()
    {
        using var world = KingAmong();
        var anim = Get<AnimationPlayer>("King");
        var idles = King.idleAnimationArray;
        Assert.Equal(3, idles.Length);
        // Stops just short of the first idle at 5 s; the next 0.4 s carry the clock past it.
        world.StepSeconds(4.8);
        Assert.True(anim.IsPlaying("standing_01"));
        Assert.DoesNotContain(idles, anim.IsPlaying);
        world.StepSeconds(0.4);
        Assert.Contains(idles, anim.IsPlaying);
        // Every idle clip is short; within the wait for the next one he has cross-faded back to standing.
        world.StepSeconds(7.5);
        Assert.True(anim.IsPlaying("standing_01"));
        Assert.DoesNotContain(idles, anim.IsPlaying);
    }

    [Theory]
    [InlineData("[]", 0, 0)]
    [InlineData("[\"idle_shakefist\"]", 4, 7)]
    public void He_picks_an_idle_clip_every_8_to_16_seconds_or_only_stands_without_any(string clips, int fewest, int most)
    {
        // The override replaces the template's clips, so a single known name can be watched, or
        // none at all.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("EvilKing", "King", new Vector3(0, 0, 0), $"\"characterScript_Cid\": {{ \"idleAnimationArray\": {clips} }}"));
        var anim = Get<AnimationPlayer>("King");
        int starts = 0, still = 0, longestStill = 0;
        bool was = false;
        // 3600 frames are one minute at 60 a second. The first idle comes at 5 s and leaves 55 s:
        // waits of 16 s fit in three more, 4 in all, and waits of 8 s six more, 7 in all.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            world.Step();
            bool now = anim.IsPlaying("idle_shakefist");
            // Only the change from not playing to playing counts, so a clip lasting many frames is
            // one start.
            if (now && !was) starts++;
            was = now;
            // Counts frames in a row in which neither clip plays. The limit of 19 below is 0.3 s,
            // or 18 frames, plus one.
            still = now || anim.IsPlaying("standing_01") ? 0 : still + 1;
            longestStill = Math.Max(longestStill, still);
        }
        Assert.InRange(starts, fewest, most);
        // When an idle clip ends he freezes at most until the next insult, 0.3 s later, starts him standing again.
        Assert.InRange(longestStill, 0, 19);
    }
}
