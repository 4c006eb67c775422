/*
 * Checks the world templates that other tests and levels place: projectiles, castle pieces and
 * evil men. Most checks read a template's prototype directly, without putting it in a scene; the
 * check of the evil men's clips loads a one-object scene and reads the live object instead.
 * Failures here point to template data rather than to behaviour.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.World;

public class WorldTemplatesTests
{
    static Template Load(string name) => Resources.LoadTemplate("prefabs/world/" + name);

    [Theory]
    [InlineData("Rock", typeof(RockDestroyer))]
    [InlineData("Bomb", typeof(BombDestroyer))]
    [InlineData("SpikeBall", typeof(spikeDestroyer))]
    public void Each_projectile_is_a_fast_body_that_is_tidied_away_and_carries_its_destroyer(string name, Type destroyer)
    {
        using var game = new TestGame();
        var root = Load(name).Prototype;
        var body = root.GetComponent<RigidBody>();
        Assert.NotNull(body);
        Assert.True(body!.Fast);
        Assert.False(body.StartAsleep);
        var tidy = root.GetComponent<TidyObject>();
        Assert.NotNull(tidy);
        Assert.InRange(tidy!.removeTime, 5f, 10f);
        // The lookup takes a Type instead of a type argument because the expected destroyer comes
        // from the test data.
        Assert.NotNull(root.GetComponent(destroyer));
    }

    [Fact]
    public void The_spike_balls_edge_is_a_trigger_volume_reaching_past_its_solid_ball()
    {
        using var game = new TestGame();
        var root = Load("SpikeBall").Prototype;
        var solid = root.GetComponent<SphereCollider>()!;
        var edge = root.Transform.Find("Spikes")!.SceneObject.GetComponent<SphereCollider>()!;
        Assert.False(solid.IsTrigger);
        Assert.True(edge.IsTrigger);
        // The spikes' radius must exceed the ball's by more than 0.2, so that the trigger can
        // report a touch before the solid ball is stopped.
        Assert.True(edge.Radius > solid.Radius + 0.2f);
    }

    /// <summary>
    /// Rows of template name and expected tag, public and static because MemberData requires it.
    /// The tag need not follow the name: Wood_Floor carries Wood_Wall, the drum carries Castle.
    /// </summary>
    public static IEnumerable<object[]> Pieces => new[]
    {
        new object[] { "Block_1x1x1", "Castle" }, new object[] { "Block_2x1x1", "Castle" }, new object[] { "Block_1x0.5x1", "Castle" },
        new object[] { "Block_2x0.5x1", "Castle" }, new object[] { "Block_0.5x2x0.5", "Castle" }, new object[] { "Block_Drum", "Castle" },
        new object[] { "Tip_Roof", "Tip" }, new object[] { "Tip_Cap", "Tip" }, new object[] { "Wood_Wall", "Wood_Wall" },
        new object[] { "Wood_Floor", "Wood_Wall" }, new object[] { "GateMetal", "GateMetal" }, new object[] { "Stone_Arch", "Castle" },
        new object[] { "EvilKing", "EvilMan" }, new object[] { "EvilGuard", "EvilMan" },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Castle_pieces_and_evil_men_are_tagged_and_wait_asleep_until_something_touches_them(string name, string tag)
    {
        using var game = new TestGame();
        var root = Load(name).Prototype;
        Assert.Equal(tag, root.Tag);
        var body = root.GetComponent<RigidBody>()!;
        Assert.True(body.StartAsleep);
        Assert.True(body.Mass >= 100f);
        // The "or" belongs to the pattern, so this reads as (Castle or Tip) and not Stone_Arch.
        // The arch shares the Castle tag but breaks through parentPrefabScript, so it is left out
        // of the ColliderScript checks.
        if (tag is "Castle" or "Tip" && name != "Stone_Arch")
        {
            var script = root.GetComponent<ColliderScript>()!;
            Assert.NotNull(script.particleSpawnPosition);
            Assert.NotNull(script.rockRubble);
            Assert.NotNull(script.smokePuff);
        }
    }

    [Theory]
    [InlineData("EvilKing")]
    [InlineData("EvilGuard")]
    [InlineData("EvilMan")]
    public void An_evil_man_has_the_clips_his_behaviour_asks_for(string name)
    {
        using var game = new TestGame();
        game.LoadSceneText($$"""{ "objects": [ { "template": "prefabs/world/{{name}}", "name": "Man" } ] }""");
        var man = SceneObject.Find("Man")!;
        var anim = man.GetComponent<AnimationPlayer>()!;
        var script = man.GetComponent<characterScript_Cid>()!;
        Assert.True(anim.HasClip("standing_01"));
        Assert.True(anim.HasClip("falling_01"));
        Assert.True(script.idleAnimationArray.Length >= 2);
        // A clip name that the player lacks would fail here, and the name is passed as the message
        // to show which one.
        Assert.All(script.idleAnimationArray, clip => Assert.True(anim.HasClip(clip), clip));
        Assert.NotNull(script.splat);
        Assert.NotEmpty(script.spawnObjects);
        // The parts are thrown up and outwards when a man dies, which needs a rigid body on each
        // of them.
        Assert.All(script.spawnObjects, part => Assert.NotNull(part.GetComponent<RigidBody>()));
    }
}
