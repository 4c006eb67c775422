/*
 * Checks the record of what each shot touched and the count of broken walls. AddAction files a hit
 * under a shot number, taking the kind from the object's tag or directly, and the query methods
 * read that shot's list. Lists and count are static, so each test that uses them calls
 * ClearActions first.
 */
using Tavrin.Platform;
using Hit = Tavrin.AchievementHelpers.HitObject;

namespace Tavrin.Tests;

public class AchievementHelpersTests
{
    /// <summary>
    /// All test objects share one name, so only the tag can decide the outcome.
    /// </summary>
    static SceneObject Tagged(string tag) => new("Piece") { Tag = tag };

    /// <summary>
    /// Matching is case-sensitive: "tree" gives Tree but "Tree" gives Undefined. An unknown tag is
    /// still recorded, as Undefined, rather than dropped.
    /// </summary>
    [Theory]
    [InlineData("Castle", Hit.StoneWall)]
    [InlineData("Tip", Hit.Tip)]
    [InlineData("EvilMan", Hit.EvilMan)]
    [InlineData("Ground", Hit.Ground)]
    [InlineData("tree", Hit.Tree)]
    [InlineData("Wood_Wall", Hit.WoodWall)]
    [InlineData("flag", Hit.Flag)]
    [InlineData("Explosive", Hit.Explosive)]
    [InlineData("GateMetal", Hit.MetalGate)]
    [InlineData("TreasureChest", Hit.TreasureChest)]
    [InlineData("Rocket", Hit.Rocket)]
    [InlineData("Tree", Hit.Undefined)]
    [InlineData("SpentRockAmmo", Hit.Undefined)]
    [InlineData(SceneObject.Untagged, Hit.Undefined)]
    public void A_touched_object_is_recorded_as_the_kind_its_tag_names(string tag, Hit hit)
    {
        using var game = new TestGame();
        AchievementHelpers.ClearActions();
        AchievementHelpers.AddAction(7, Tagged(tag));
        Assert.Equal(new[] { hit }, AchievementHelpers.GetList(7));
    }

    /// <summary>
    /// Inserting a kind before the end or reordering the enum shifts these numbers and fails here;
    /// Undefined at 12 also catches an insertion anywhere before it.
    /// </summary>
    [Fact]
    public void Hit_kinds_keep_their_numbers()
    {
        Assert.Equal(0, (int)Hit.StoneWall);
        Assert.Equal(5, (int)Hit.ThroughWindow);
        Assert.Equal(9, (int)Hit.MetalGate);
        Assert.Equal(12, (int)Hit.Undefined);
    }

    [Fact]
    public void Each_shot_keeps_its_own_hits_in_order()
    {
        using var game = new TestGame();
        AchievementHelpers.ClearActions();
        // Hits of shots 1 and 2 are interleaved, so a single shared list would give the wrong
        // contents for both.
        AchievementHelpers.AddAction(1, Tagged("tree"));
        AchievementHelpers.AddAction(2, Tagged("Castle"));
        AchievementHelpers.AddAction(1, Tagged("EvilMan"));
        AchievementHelpers.AddAction(1, Hit.TreasureChest);

        Assert.Equal(new[] { Hit.Tree, Hit.EvilMan, Hit.TreasureChest }, AchievementHelpers.GetList(1));
        Assert.Equal(new[] { Hit.StoneWall }, AchievementHelpers.GetList(2));
        Assert.True(AchievementHelpers.ContainsTreeAction(1));
        Assert.False(AchievementHelpers.ContainsTreeAction(2));
        // A shot with no hits yields an empty list, not null, so callers can loop over it
        // directly.
        Assert.Empty(AchievementHelpers.GetList(3));
    }

    [Fact]
    public void Three_wood_walls_count_for_one_shot_only()
    {
        using var game = new TestGame();
        AchievementHelpers.ClearActions();
        AchievementHelpers.AddAction(1, Tagged("Wood_Wall"));
        AchievementHelpers.AddAction(2, Tagged("Wood_Wall"));
        AchievementHelpers.AddAction(1, Tagged("Wood_Wall"));
        AchievementHelpers.AddAction(2, Tagged("Wood_Wall"));
        // Four wood walls have been hit in all, but only two by each shot, so neither qualifies.
        Assert.False(AchievementHelpers.HasAmmoHitThreeWoodWalls(1));
        Assert.False(AchievementHelpers.HasAmmoHitThreeWoodWalls(2));

        // The third hit by shot 1 reaches the threshold and leaves shot 2 at two.
        AchievementHelpers.AddAction(1, Tagged("Wood_Wall"));
        Assert.True(AchievementHelpers.HasAmmoHitThreeWoodWalls(1));
        Assert.Equal(3, AchievementHelpers.ActionCount(1, Hit.WoodWall));
        Assert.Equal(2, AchievementHelpers.ActionCount(2, Hit.WoodWall));
        Assert.Equal(0, AchievementHelpers.ActionCount(9, Hit.WoodWall));
    }

    [Fact]
    public void Only_stone_castle_pieces_count_as_broken_walls_and_a_new_level_starts_from_nothing()
    {
        using var game = new TestGame();
        AchievementHelpers.ClearActions();
        AchievementHelpers.IncrementBrokenWalls(Tagged("Castle"));
        AchievementHelpers.IncrementBrokenWalls(Tagged("Tip"));
        AchievementHelpers.IncrementBrokenWalls(Tagged("Wood_Wall"));
        AchievementHelpers.IncrementBrokenWalls(Tagged("Castle"));
        // A null object is accepted and adds nothing.
        AchievementHelpers.IncrementBrokenWalls(null);
        // Recording a touched castle piece does not count as breaking it: the total stays at the
        // two Castle pieces passed to IncrementBrokenWalls.
        AchievementHelpers.AddAction(4, Tagged("Castle"));
        Assert.Equal(2, AchievementHelpers.BrokenWalls);

        // One call must empty both the count and the hit lists, or a new level would inherit
        // progress from the last.
        AchievementHelpers.ClearActions();
        Assert.Equal(0, AchievementHelpers.BrokenWalls);
        Assert.Empty(AchievementHelpers.GetList(4));
    }
}
