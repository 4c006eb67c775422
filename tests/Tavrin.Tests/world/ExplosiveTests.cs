/*
 * Tests explosives in small scenes built from JSON nodes: what sets one off, what goes with it,
 * what it scores and how far its blast reaches. Charge writes the node, a test opens a WorldScene
 * on it, then either sets a velocity and steps the world or hands OnContact a contact made by
 * ContactWith, which fixes the striking speed exactly. Scoring and the push on neighbours show as
 * soon as OnContact returns, while removal is checked after a following Step. Lookups by name are
 * static and take no world, so a test disposes its world through using.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class ExplosiveTests
{
    /// <summary>A bare explosive: a 100 kg drum with the behaviour of its kind and the scene's fields.</summary>
    static string Charge(string name, Vector3 at, string kind = "Explosive", string fields = "", string body = "") =>
        $$"""
        { "name": "{{name}}", "tag": "Explosive", "position": {{V(at)}},
          "components": [ { "type": "CylinderCollider", "radius": 0.4, "height": 1 },
                          { "type": "RigidBody", "mass": 100{{body}} },
                          { "type": "{{kind}}", "explosion_01": "effects/Explosion"{{fields}} } ] }
        """;

    /// <summary>
    /// Starts with a comma because it is spliced in straight after an existing field, such as the
    /// mass. A body with these fields hangs in the air awake, so only what the test does to it
    /// changes its velocity.
    /// </summary>
    const string Floating = ", \"useGravity\": false, \"startAsleep\": false";

    static Vector3 PositionOf(string name) => Object(name).Transform.Position;

    [Fact]
    public void An_explosive_resting_in_the_castle_stays_armed_and_quiet()
    {
        // The barrel is 1 high and centred at 0.5, so it begins in contact with the ground; ten
        // seconds of that contact must neither score nor spawn a blast.
        using var world = new WorldScene(GroundNode, CatapultNode, Charge("Barrel", new Vector3(0, 0.5f, 0), fields: ", \"destroySpeed\": 3"));
        world.StepSeconds(10);
        Assert.NotNull(SceneObject.Find("Barrel"));
        Assert.Equal(0, world.Points);
        Assert.Equal(0, Count("Explosion"));
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void Moving_faster_than_2_it_explodes_where_it_is_for_500_and_is_gone(float speed, bool explodes)
    {
        // With no ground and no gravity nothing but the given velocity can set the charge off. The
        // rows 1.9 and 2.1 bracket the limit of 2, and no destroySpeed is given, so this limit
        // works on movement alone.
        using var world = new WorldScene(CatapultNode, Charge("Barrel", new Vector3(0, 5, 0), body: Floating));
        Get<RigidBody>("Barrel").Velocity = new Vector3(speed, 0, 0);
        // Read before the step, because an exploding barrel can no longer be found afterwards. The
        // tolerance of 0.1 below leaves room for what it travels within that step.
        var before = PositionOf("Barrel");
        world.Step();
        Assert.Equal(explodes, SceneObject.Find("Barrel") == null);
        Assert.Equal(explodes ? 500 : 0, world.Points);
        // The slow row ends here: it has no Explosion object whose position could be compared.
        if (!explodes) return;
        var blast = Object("Explosion").Transform.Position;
        Assert.True(Vector3.Distance(blast, before) < 0.1f, $"the blast is at {blast}, the barrel was at {before}");
        Assert.True(Sounding(BombImpact));
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(9f, true)]
    public void A_rock_striking_it_harder_than_its_destroy_speed_blows_up_both_where_the_rock_was(float speed, bool blows)
    {
        // The rock hangs 3 units from the barrel and never really hits it; the contact is handed
        // over below. That gap lets the position check tell a blast at the rock from one at the
        // barrel. A speed of 8 against a destroySpeed of 8 does nothing, so the limit has to be
        // exceeded, not just met.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Charge("Barrel", new Vector3(0, 0.5f, 0), fields: ", \"destroySpeed\": 8"),
            Place("Rock", "Ammo", new Vector3(0, 0.5f, 3), "\"RigidBody\": { \"useGravity\": false }", "SpentRockAmmo"));
        var rockAt = PositionOf("Ammo");
        Get<Explosive>("Barrel").OnContact(ContactWith("Barrel", "Ammo", speed));
        world.Step();
        Assert.Equal(blows, SceneObject.Find("Barrel") == null);
        Assert.Equal(blows, SceneObject.Find("Ammo") == null);
        Assert.Equal(blows ? 500 : 0, world.Points);
        if (blows) Assert.True(Vector3.Distance(Object("Explosion").Transform.Position, rockAt) < 0.1f);
        else Assert.Equal(0, Count("Explosion"));
    }

    [Theory]
    [InlineData("Ground", true)]
    [InlineData("Wall", true)]
    [InlineData("Block", false)]
    public void What_sets_it_off_goes_with_it_except_the_terrain_and_fixed_scenery(string other, bool stays)
    {
        // Wall is made with body: false and Block with a body, though both carry the Castle tag,
        // so it is the missing body and not the tag that spares the wall. The contact speed of 6
        // is well over the destroySpeed of 1 in all three rows.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Charge("Barrel", new Vector3(0, 0.5f, 0), fields: ", \"destroySpeed\": 1"),
            Box("Wall", "Castle", new Vector3(-3, 1, 0), body: false),
            Box("Block", "Castle", new Vector3(3, 0.5f, 0)));
        Get<Explosive>("Barrel").OnContact(ContactWith("Barrel", other, 6f));
        world.Step();
        Assert.Null(SceneObject.Find("Barrel"));
        Assert.Equal(stays, SceneObject.Find(other) != null);
        Assert.NotNull(SceneObject.Find("Ground"));
    }

    [Fact]
    public void A_barrel_flung_by_its_neighbours_blast_goes_off_in_turn_and_a_chain_of_two_pays_1000()
    {
        // Second stands 1.5 from First and is flung by its blast; Distant stands 9 away on the
        // other side and must outlast both explosions.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Charge("First", new Vector3(0, 0.5f, 0), fields: ", \"destroySpeed\": 3, \"explosionForce\": 2000"),
            Charge("Second", new Vector3(1.5f, 0.5f, 0), fields: ", \"destroySpeed\": 3, \"explosionForce\": 2000"),
            Charge("Distant", new Vector3(-9, 0.5f, 0), fields: ", \"destroySpeed\": 3, \"explosionForce\": 2000"));
        // An upward speed of 3 is over the movement limit of 2, so First goes off in the next step
        // without being struck.
        Get<RigidBody>("First").Velocity = new Vector3(0, 3, 0);
        world.Step();
        Assert.Null(SceneObject.Find("First"));
        // The second goes as soon as a physics step finds it flung: in the same one or the next.
        world.Step();
        Assert.Null(SceneObject.Find("Second"));
        Assert.Equal(new[] { 500, 500 }, world.Scores);
        // Three more seconds give a late reaction time to show: had Distant gone off too, the
        // total would be 1500.
        world.StepSeconds(3);
        Assert.NotNull(SceneObject.Find("Distant"));
        Assert.Equal(1000, world.Points);
    }

    [Fact]
    public void A_platform_explosive_goes_off_at_any_touch_and_nudges_bodies_within_10_units_with_strength_4_out_to_40()
    {
        // Touch is centred 1.2 above the charge, leaving a gap between them, so the only contact
        // is the one passed in by hand. Far is centred at 11 with its nearest face 10.5 out, just
        // past the influence radius of 10, although well inside the explosion radius of 40.
        using var world = new WorldScene(CatapultNode,
            Charge("Charge", new Vector3(0, 20, 0), kind: "Explosive_FlyingPlatform", body: Floating),
            Box("Touch", "Untagged", new Vector3(0, 21.2f, 0), bodyFields: Floating),
            Box("Near", "Castle", new Vector3(8, 20, 0), bodyFields: ", \"mass\": 1" + Floating),
            Box("Far", "Castle", new Vector3(11, 20, 0), bodyFields: ", \"mass\": 1" + Floating));
        var charge = Get<Explosive_FlyingPlatform>("Charge");
        Assert.Equal((10f, 40f, 4f), (charge.influenceRadius, charge.explosionRadius, charge.explosionForce));
        charge.OnContact(ContactWith("Charge", "Touch", 0.01f));
        // The nearest face of the near box is 7.5 out: 4 × (1 − 7.5 / 40) on a body of 1 kg.
        float near = Get<RigidBody>("Near").Velocity.Length();
        // 7.5 / 40 is 0.1875, so the expected speed is 4 × 0.8125 = 3.25, give or take 0.1. It is
        // read before any step, while the blast is the only thing that has acted on the box.
        Assert.InRange(near, 3.15f, 3.35f);
        Assert.Equal(Vector3.Zero, Get<RigidBody>("Far").Velocity);
        Assert.Equal(500, world.Points);
        world.Step();
        Assert.Null(SceneObject.Find("Charge"));
        Assert.Null(SceneObject.Find("Touch"));
    }

    [Theory]
    [InlineData("ExplosiveBarrel", 0.552f)]
    [InlineData("PlatformExplosive", 0.352f)]
    public void An_explosive_resting_on_the_ground_when_the_level_loads_waits_to_be_touched(string template, float y)
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Place(template, "Charge", new Vector3(0, y, 0)));
        // Three seconds cover the load and the first meeting with the ground; if either counted as
        // a touch, the charge would be gone and 500 scored.
        world.StepSeconds(3);
        Assert.NotNull(SceneObject.Find("Charge"));
        Assert.Equal(0, world.Points);
    }

    [Fact]
    public void An_explosive_with_no_destroy_speed_ignores_a_contact_that_does_not_move_it_and_blows_at_the_slightest_one_that_does()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Charge("Barrel", new Vector3(0, 0.5f, 0)),
            Box("Block", "Castle", new Vector3(2, 0.5f, 0)));
        var barrel = Get<Explosive>("Barrel");
        // Speed 0 does not exceed a limit of 0, while 0.05 does. No step runs between the two
        // calls, so the score can only come from the contacts.
        barrel.OnContact(ContactWith("Barrel", "Block", 0f));
        Assert.Equal(0, world.Points);
        barrel.OnContact(ContactWith("Barrel", "Block", 0.05f));
        Assert.Equal(500, world.Points);
    }

    [Fact]
    public void It_goes_off_once_however_many_contacts_and_steps_reach_it_before_it_leaves()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Charge("Barrel", new Vector3(0, 0.5f, 0), fields: ", \"destroySpeed\": 1"),
            Box("Block", "Castle", new Vector3(2, 0.5f, 0)), Box("Other", "Castle", new Vector3(-2, 0.5f, 0)));
        var barrel = Get<Explosive>("Barrel");
        // Both contacts are made while all three objects still stand, and both reach the barrel
        // before a step can remove it. Each is strong enough alone, at 5 against 1, so a second
        // explosion would bring the score to 1000. Other survives because only the contact that
        // sets the barrel off takes its partner along.
        var block = ContactWith("Barrel", "Block", 5f);
        var other = ContactWith("Barrel", "Other", 5f);
        barrel.OnContact(block);
        barrel.OnContact(other);
        world.Step();
        Assert.Equal(500, world.Points);
        Assert.Equal(1, Count("Explosion"));
        Assert.NotNull(SceneObject.Find("Other"));
    }

    [Fact]
    public void A_barrel_throbs_between_its_own_size_and_a_quarter_more_each_out_of_step()
    {
        using var world = new WorldScene(CatapultNode,
            """{ "name": "One", "position": [0, 1, 0], "components": [ { "type": "ExplosiveBarrel" } ] }""",
            """{ "name": "Two", "position": [3, 1, 0], "scale": [2, 2, 2], "components": [ { "type": "ExplosiveBarrel" } ] }""");
        var one = new List<float>();
        var two = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            world.Step();
            var a = Object("One").Transform.LocalScale;
            Assert.True(a.X == a.Y && a.Y == a.Z, $"an even swell, not {a}");
            one.Add(a.X);
            // Two is built at scale 2, so halving gives its swell relative to its own size,
            // comparable with One.
            two.Add(Object("Two").Transform.LocalScale.X / 2f);
        }
        Assert.All(one.Concat(two), s => Assert.InRange(s, 1f, 1.25f));
        Assert.True(one.Max() > 1.24f && one.Min() < 1.01f, $"from {one.Min()} to {one.Max()}");
        // 4 radians a second: a full throb (π) about 1.27 times a second, so three seconds hold three or four low points.
        int lows = Enumerable.Range(1, one.Count - 2).Count(i => one[i] < one[i - 1] && one[i] <= one[i + 1]);
        Assert.InRange(lows, 3, 4);
        // The lists are compared sample by sample, so this fails only if both barrels match at
        // every one of the 180 steps.
        Assert.NotEqual(one, two);
    }
}
