/*
 * Checks when castle pieces break, what they pay, and which sounds, dust and broken wall counts go
 * with it. The first group hands made-up contacts to a piece's ColliderScript, so limits can be
 * tested right at their edge; the second lets the physics produce the contacts through flight and
 * falls. Results are read from the scene, the points and AchievementHelpers. Stone and tip pieces
 * follow different rules, so many scenes hold a pair of each.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class ColliderScriptTests
{
    /// <summary>
    /// The extra text is joined to the last object's text, so it has to begin with a comma to add
    /// further objects.
    /// </summary>
    static WorldScene StoneOnGround(string extra = "") => new(GroundNode, CatapultNode,
        Place("Block_1x1x1", "Stone", new Vector3(0, 0.5f, 0)), Place("Block_1x1x1", "Other_Stone", new Vector3(5, 0.5f, 0)),
        Place("Tip_Cap", "Cap", new Vector3(-5, 0, 0)), Place("Tip_Cap", "Other_Cap", new Vector3(-8, 0, 0)) + extra);

    // Contacts at exact speeds, reported straight to the piece as the physics would.
    [Theory]
    [InlineData("Ground", 9f, false, false, false)]
    [InlineData("Ground", 12f, true, false, false)]
    [InlineData("Ground", 15f, true, false, false)]
    [InlineData("Ground", 15.1f, false, true, true)]
    [InlineData("Other_Stone", 12f, true, false, false)]
    [InlineData("Other_Stone", 15f, true, false, false)]
    [InlineData("Other_Stone", 15.1f, false, true, true)]
    public void A_stone_breaks_on_the_ground_or_stone_only_above_15_and_groans_above_10(
        string other, float speed, bool collapseSound, bool heavySound, bool breaks)
    {
        using var world = StoneOnGround();
        // The limits are strict: 15 leaves the stone whole and 15.1 breaks it. The two sounds
        // exclude each other, so a breaking stone makes the heavy sound and not the collapse.
        Get<ColliderScript>("Stone").OnContact(ContactWith("Stone", other, speed));
        Assert.Equal(collapseSound, Sounding(BricksCollapse));
        Assert.Equal(heavySound, Sounding(HeavyImpact));
        Assert.Equal(breaks, SceneObject.Find("Stone") == null);
        Assert.Equal(breaks ? 100 : 0, world.Points);
        Assert.Equal(breaks ? 1 : 0, AchievementHelpers.BrokenWalls);
        // Its dust and rubble appear where the piece says, only when it breaks.
        Assert.Equal(breaks ? 1 : 0, Count("DustPuff"));
        Assert.Equal(breaks ? 1 : 0, Count("StoneChips"));
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    [InlineData(20f, true)]
    public void A_tip_piece_crushes_stone_above_half_a_unit_a_second_without_counting_a_broken_wall(float speed, bool breaks)
    {
        using var world = StoneOnGround();
        // Against a tip the limit is 0.5 instead of 15, so 0.6 is enough. The points are the same
        // 100, but the broken wall count stays at zero.
        Get<ColliderScript>("Stone").OnContact(ContactWith("Stone", "Cap", speed));
        Assert.Equal(breaks, SceneObject.Find("Stone") == null);
        Assert.Equal(breaks ? 100 : 0, world.Points);
        Assert.Equal(breaks, Sounding(HeavyImpact));
        Assert.Equal(0, AchievementHelpers.BrokenWalls);
    }

    [Fact]
    public void A_tip_piece_touching_another_raises_dust_and_noise_and_neither_breaks()
    {
        using var world = StoneOnGround();
        // One touch is reported to both pieces, each with itself as the first name. Each raises
        // its own dust, which is why two of each effect are expected.
        Get<ColliderScript>("Cap").OnContact(ContactWith("Cap", "Other_Cap", 1f));
        Get<ColliderScript>("Other_Cap").OnContact(ContactWith("Other_Cap", "Cap", 1f));
        Assert.NotNull(SceneObject.Find("Cap"));
        Assert.NotNull(SceneObject.Find("Other_Cap"));
        Assert.True(Sounding(HeavyImpact));
        Assert.Equal(2, Count("DustPuff"));
        Assert.Equal(2, Count("StoneChips"));
        Assert.Equal(0, world.Points);
    }

    [Fact]
    public void A_tip_piece_landing_hard_on_the_ground_makes_a_noise_but_stays()
    {
        using var world = StoneOnGround();
        // Twice the speed that would break a stone, to show that the limit of 15 doesn't apply to
        // a tip piece.
        Get<ColliderScript>("Cap").OnContact(ContactWith("Cap", "Ground", 30f));
        Assert.NotNull(SceneObject.Find("Cap"));
        Assert.True(Sounding(HeavyImpact));
        Assert.Equal((0, 0), (world.Points, AchievementHelpers.BrokenWalls));
    }

    [Fact]
    public void Without_a_spawn_point_a_break_on_the_ground_has_no_dust_but_a_crush_by_a_tip_shows_it_at_the_piece()
    {
        // Both extra stones have their spawn point set to null. One is broken by the ground and
        // the other by a tip, since the two ways of breaking treat the missing point differently.
        using var world = StoneOnGround(",\n" + Place("Block_1x1x1", "Plain_Stone", new Vector3(0, 0.5f, 4),
            "\"ColliderScript\": { \"particleSpawnPosition\": null }") + ",\n" +
            Place("Block_1x1x1", "Plain_Stone_2", new Vector3(2, 0.5f, 4), "\"ColliderScript\": { \"particleSpawnPosition\": null }"));

        Get<ColliderScript>("Plain_Stone").OnContact(ContactWith("Plain_Stone", "Ground", 16f));
        Assert.Null(SceneObject.Find("Plain_Stone"));
        Assert.Equal(100, world.Points);
        // The break is paid for as usual; only the effects are left out.
        Assert.Equal(0, Count("DustPuff") + Count("StoneChips"));

        Get<ColliderScript>("Plain_Stone_2").OnContact(ContactWith("Plain_Stone_2", "Cap", 2f));
        var dust = Assert.Single(SceneObject.FindAll("DustPuff"));
        // With no spawn point the dust takes the piece's own position. Finding just one puff
        // depends on the first stone having made none.
        Assert.Equal(new Vector3(2, 0.5f, 4), dust.Transform.Position);
        Assert.Single(SceneObject.FindAll("StoneChips"));
    }

    [Fact]
    public void A_piece_already_broken_this_frame_is_not_paid_for_twice()
    {
        using var world = StoneOnGround();
        var stone = Get<ColliderScript>("Stone");
        // Both contacts are prepared while the stone is whole, and each is fast enough to break it
        // alone.
        var toGround = ContactWith("Stone", "Ground", 20f);
        var toStone = ContactWith("Stone", "Other_Stone", 20f);
        // Both contacts of one step arrive before the piece leaves at the end of the frame.
        stone.OnContact(toGround);
        stone.OnContact(toStone);
        Assert.Equal(100, world.Points);
        Assert.Equal(1, AchievementHelpers.BrokenWalls);
    }

    // Real physics from here on: the speeds are the ones the simulation reports.

    [Fact]
    public void Two_stones_flying_into_each_other_at_20_both_break()
    {
        // Each flies at 10 towards the other, so they meet at 20, above the limit of 15. There is
        // no ground and no gravity, so nothing else can break them.
        using var world = new WorldScene(CatapultNode,
            Place("Block_1x1x1", "Left", new Vector3(-3, 10, 0), "\"RigidBody\": { \"startAsleep\": false, \"useGravity\": false, \"velocity\": [10, 0, 0] }"),
            Place("Block_1x1x1", "Right", new Vector3(3, 10, 0), "\"RigidBody\": { \"startAsleep\": false, \"useGravity\": false, \"velocity\": [-10, 0, 0] }"));
        world.StepSeconds(1);
        Assert.Null(SceneObject.Find("Left"));
        Assert.Null(SceneObject.Find("Right"));
        Assert.Equal(200, world.Points);
        Assert.Equal(2, AchievementHelpers.BrokenWalls);
    }

    [Theory]
    [InlineData(8f, false)]   // lands at about 12.5: the collapse sound only
    [InlineData(14f, true)]   // lands at about 16.6
    public void A_stone_dropped_onto_the_ground_breaks_only_from_high_enough(float height, bool breaks)
    {
        // Half a unit is added because the position is the block's centre; height is then the
        // distance its underside falls.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Block_1x1x1", "Falling", new Vector3(0, height + 0.5f, 0), "\"RigidBody\": { \"startAsleep\": false }"));
        // Just after it lands (free fall from the height), while a sound it made still plays.
        world.StepSeconds(MathF.Sqrt(2f * height / 9.81f) + 0.1f);
        Assert.Equal(breaks, SceneObject.Find("Falling") == null);
        Assert.Equal(breaks ? 100 : 0, world.Points);
        // A landing that doesn't break the stone must still be heard, so exactly one of the two
        // sounds is expected in each case.
        Assert.Equal(!breaks, Sounding(BricksCollapse));
        Assert.Equal(breaks, Sounding(HeavyImpact));
    }

    [Fact]
    public void A_roof_falling_onto_a_wall_crushes_the_block_it_lands_on()
    {
        // The cap falls about 2 units and lands at roughly 6 units a second. That is far below the
        // 15 a stone stands from other stone, so the block breaks only because a tip hit it.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Block_1x1x1", "Wall_Block", new Vector3(0, 0.5f, 0)),
            Place("Tip_Cap", "Falling_Cap", new Vector3(0, 3f, 0), "\"RigidBody\": { \"startAsleep\": false }"));
        world.StepSeconds(2);
        Assert.Null(SceneObject.Find("Wall_Block"));
        Assert.NotNull(SceneObject.Find("Falling_Cap"));
        Assert.Equal(100, world.Points);
        Assert.Equal(0, AchievementHelpers.BrokenWalls);
    }

    [Fact]
    public void A_castle_of_blocks_stands_still_until_it_is_touched()
    {
        // Five rows from 0.5 upwards end at height 5, where the cap is set down. It rests on stone
        // the whole time, so its resting contact must stay below the crushing limit.
        using var world = new WorldScene(GroundNode, CatapultNode,
            """{ "name": "Wall", "generate": "wall", "template": "prefabs/world/Block_1x1x1", "position": [0, 0.5, 0], "count": [6, 5], "spacing": [1, 1, 1] }""",
            Place("Tip_Cap", "Cap", new Vector3(0.5f, 5f, 0)));
        var blocks = SceneObject.FindAllWithTag("Castle").Concat(SceneObject.FindAllWithTag("Tip")).ToArray();
        // Positions are copied before the first step, so even the settling at the start counts as
        // movement.
        var start = blocks.Select(b => b.Transform.Position).ToArray();
        world.StepSeconds(10);
        for (int i = 0; i < blocks.Length; i++)
            Assert.True(Vector3.Distance(start[i], blocks[i].Transform.Position) < 0.005f, $"{blocks[i].Name} moved");
        Assert.Equal(0, world.Points);
    }
}
