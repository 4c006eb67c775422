/*
 * Checks what a thrown rock does when it touches something: the damage, points, sounds and effects
 * it causes, the hit it records for its shot, and whether a poor first touch feeds the jeering
 * counter. Two tests let physics fly the rock into its targets; the others hang it out of reach
 * with RockAmong and hand contacts straight to Rock.OnContact, so speed and order are exact.
 * Results are read from the scene and from static state such as TauntController.counter and the
 * AchievementHelpers list for ShotId, which must match the UniqueId written in the rock's fields.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;
using HitObject = Tavrin.AchievementHelpers.HitObject;

namespace Tavrin.Tests.World;

public class RockDestroyerTests
{
    const int ShotId = 7;

    /// <summary>A thrown rock (shot 7) far from everything it may be told it touched.</summary>
    static WorldScene RockAmong(params string[] things)
    {
        // Gravity is off and the rock hangs at height 30, so it stays clear of the things near the
        // ground and the contacts come from the test's own calls.
        var world = new WorldScene(new[] { GroundNode, CatapultNode,
            Place("Rock", "Ammo", new Vector3(0, 30, 30), "\"RigidBody\": { \"useGravity\": false }, \"RockDestroyer\": { \"UniqueId\": 7 }", "SpentRockAmmo") }
            .Concat(things).ToArray());
        world.Step();
        return world;
    }

    static RockDestroyer Rock => Get<RockDestroyer>("Ammo");

    [Fact]
    public void A_rock_flying_into_a_wooden_wall_smashes_it_for_50_and_records_it()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Wood_Wall", "Shed", new Vector3(0, 1, 0)),
            Place("Rock", "Ammo", new Vector3(0, 1.2f, 8),
                "\"RigidBody\": { \"useGravity\": false, \"velocity\": [0, 0, -20] }, \"RockDestroyer\": { \"UniqueId\": 7 }", "SpentRockAmmo"));
        // At 20 units a second the rock covers the 8 units to the wall in under 0.4 s, so one
        // second leaves time for the hit and its results.
        world.StepSeconds(1);
        Assert.Null(SceneObject.Find("Shed"));
        Assert.Equal(50, world.Points);
        Assert.True(Sounding(WoodImpact));
        Assert.Equal((1, 1), (Count("Splinters"), Count("DustPuff")));
        Assert.Equal(new[] { HitObject.WoodWall }, AchievementHelpers.GetList(ShotId));
        // A good first hit: no jeering.
        Assert.Equal(0, TauntController.counter);
    }

    [Theory]
    [InlineData("Wood_Wall", 8f, false, 0)]
    [InlineData("Wood_Wall", 8.1f, true, 50)]
    [InlineData("Castle", 8f, false, 0)]
    [InlineData("Castle", 8.1f, true, 1)]
    [InlineData("GateMetal", 8.1f, true, 1)]
    [InlineData("Tip", 8.1f, true, 1)]
    public void Only_a_hit_harder_than_the_rocks_destroy_speed_counts_and_every_hit_is_recorded(string tag, float speed, bool hard, int points)
    {
        using var world = RockAmong(Box("Thing", tag, new Vector3(10, 0.5f, 0)));
        // The limit itself does not count: 8 leaves the thing whole and unpaid, while 8.1 pays 50
        // for wood and 1 for the castle, gate metal or tip.
        Rock.OnContact(ContactWith("Ammo", "Thing", speed));
        Assert.Equal(points, world.Points);
        Assert.Equal(hard && tag == "Wood_Wall", SceneObject.Find("Thing") == null);
        Assert.Equal(hard && tag != "Wood_Wall", Count("Sparks") == 1);
        Assert.Equal(hard && tag == "Castle", Sounding(RockOnRock));
        // The pattern groups as hard && (tag is "GateMetal" or "Tip"), so a slow hit on either
        // metal tag must stay silent.
        Assert.Equal(hard && tag is "GateMetal" or "Tip", Sounding(RockOnMetal));
        Assert.Equal(new[] { AchievementHelpers.HitObjectOf(tag) }, AchievementHelpers.GetList(ShotId));
    }

    [Theory]
    [InlineData("Wood_Wall", false)]
    [InlineData("Explosive", false)]
    [InlineData("EvilMan", false)]
    [InlineData("Castle", true)]
    [InlineData("GateMetal", true)]
    [InlineData("Tip", true)]
    [InlineData("Ground", true)]
    [InlineData("tree", true)]
    [InlineData("Untagged", true)]
    public void A_first_contact_with_anything_not_worth_hitting_is_a_bad_shot_counted_once(string tag, bool bad)
    {
        // The expected 0 or 1 is the counter's whole value, so the test relies on a new scene
        // starting it from 0.
        using var world = RockAmong(Box("First", tag, new Vector3(10, 0.5f, 0), body: false), Box("Second", "Castle", new Vector3(-10, 0.5f, 0)));
        Rock.OnContact(ContactWith("Ammo", "First", 2f));
        Assert.Equal(bad ? 1 : 0, TauntController.counter);
        // Later contacts never count, whatever they touch.
        Rock.OnContact(ContactWith("Ammo", "Second", 2f));
        // Ground and Castle would each be a bad shot as a first contact, so an unchanged counter
        // shows that the first touch alone decides.
        Rock.OnContact(ContactWith("Ammo", "Ground", 2f));
        Assert.Equal(bad ? 1 : 0, TauntController.counter);
    }

    [Fact]
    public void The_ground_thuds_once_per_rock_at_any_speed()
    {
        using var world = RockAmong();
        Rock.OnContact(ContactWith("Ammo", "Ground", 0.3f));
        Assert.True(Sounding(RockOnGround));
        // Clears the first thud, so the next check can hear only what the second contact starts.
        Silence();
        Rock.OnContact(ContactWith("Ammo", "Ground", 25f));
        Assert.False(Sounding(RockOnGround));
        // The second contact is silent but still recorded, so the list holds Ground twice.
        Assert.Equal(new[] { HitObject.Ground, HitObject.Ground }, AchievementHelpers.GetList(ShotId));
        Assert.Equal(0, world.Points);
    }

    [Fact]
    public void A_wall_already_smashed_this_frame_is_not_paid_for_again()
    {
        using var world = RockAmong(Place("Wood_Wall", "Shed", new Vector3(10, 1, 0)));
        var hit = ContactWith("Ammo", "Shed", 20f);
        Rock.OnContact(hit);
        // The same contact comes again with no step between, as when two contacts with one wall
        // arrive in a frame. Paying for both would give 100.
        Rock.OnContact(hit);
        Assert.Equal(50, world.Points);
    }

    [Fact]
    public void A_volume_the_rock_passes_through_is_recorded_for_the_shot()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            """{ "name": "Window", "tag": "Untagged", "position": [0, 2, 0], "components": [ { "type": "BoxCollider", "size": [2, 2, 0.2], "isTrigger": true } ] }""",
            """{ "name": "Flag", "tag": "flag", "position": [0, 2, -3], "components": [ { "type": "BoxCollider", "size": [2, 2, 0.2], "isTrigger": true } ] }""",
            Place("Rock", "Ammo", new Vector3(0, 2, 6),
                "\"RigidBody\": { \"useGravity\": false, \"velocity\": [0, 0, -25] }, \"RockDestroyer\": { \"UniqueId\": 7 }", "SpentRockAmmo"));
        // At 25 units a second the rock meets the window at z 0 after about 0.24 s and the flag at
        // z -3 after about 0.36 s. The list keeps that order, and the untagged window is recorded
        // as Undefined.
        world.StepSeconds(0.8);
        Assert.Equal(new[] { HitObject.Undefined, HitObject.Flag }, AchievementHelpers.GetList(ShotId));
    }
}
