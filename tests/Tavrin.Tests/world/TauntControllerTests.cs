/*
 * Checks when bad shots make the evil men jeer. The count lives in the static
 * TauntController.counter, so each test that depends on it sets or resets it first. Some tests
 * call Taunt directly through JeeringShots, and the last drops real rocks to show that misses
 * reach the same counter.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class TauntControllerTests
{
    /// <summary>Which of twelve bad shots in a row make the evil men jeer, starting from a counter.</summary>
    static List<int> JeeringShots(int counter)
    {
        TauntController.counter = counter;
        var jeers = new List<int>();
        for (int shot = 1; shot <= 12; shot++)
        {
            TauntController.Taunt();
            if (Sounding(Taunt)) jeers.Add(shot);
            // A jeer may still be playing when the next shot is counted, and without this it would
            // be heard as that shot's.
            Silence();
        }
        return jeers;
    }

    static WorldScene LevelWithAKing()
    {
        var world = new WorldScene(GroundNode, CatapultNode, Place("EvilKing", "King", Vector3.Zero));
        world.Step();
        return world;
    }

    [Theory]
    [InlineData(1, new[] { 3, 7, 11 })]
    [InlineData(2, new[] { 2, 6, 10 })]
    public void The_first_jeer_comes_on_the_third_or_second_bad_shot_then_on_every_fourth(int counter, int[] jeers)
    {
        using var world = LevelWithAKing();
        // Both rows fit a jeer whenever the count reaches a multiple of four: from 1 the third
        // shot brings it to 4, from 2 the second does.
        Assert.Equal(jeers, JeeringShots(counter));
    }

    [Fact]
    public void Nobody_jeers_when_no_evil_man_is_alive()
    {
        using var world = LevelWithAKing();
        // A hit on the ground at speed 10 kills the king, the one evil man in the scene.
        Get<characterScript_Cid>("King").OnContact(ContactWith("King", "Ground", 10f));
        Assert.Equal(0, GameController.evilMen);
        Assert.Empty(JeeringShots(1));
        // Silent shots are still counted: twelve calls take the counter from 1 to 13.
        Assert.Equal(13, TauntController.counter);
    }

    [Fact]
    public void A_new_level_starts_the_count_at_one_or_two()
    {
        var seen = new HashSet<int>();
        // The start is picked at random, so many resets are needed to see both values and nothing
        // else.
        for (int i = 0; i < 200; i++)
        {
            TauntController.Reset();
            seen.Add(TauntController.counter);
        }
        Assert.Equal(new[] { 1, 2 }, seen.Order());
    }

    [Fact]
    public void Rocks_that_miss_make_the_men_jeer_on_the_counted_bad_shots()
    {
        using var world = LevelWithAKing();
        TauntController.counter = 2;
        var jeers = new List<int>();
        for (int shot = 1; shot <= 6; shot++)
        {
            // Each rock lands on the bare ground well away from the king.
            var rock = Instantiate(Resources.LoadTemplate("prefabs/world/Rock"), new Vector3(8 + shot * 2, 3, 0), Quaternion.Identity);
            // Instantiate is given no tag, so the rock is marked as spent ammunition here, before
            // it can land.
            rock.Tag = AmmoController.SpentRockAmmoTag;
            world.StepSeconds(1.2);
            if (Sounding(Taunt)) jeers.Add(shot);
            Silence();
        }
        // Matches the row for a start of 2 above, cut off after six shots.
        Assert.Equal(new[] { 2, 6 }, jeers);
    }

    static SceneObject Instantiate(Template template, Vector3 at, Quaternion rotation) => SceneObject.Instantiate(template, at, rotation);
}
