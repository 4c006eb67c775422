/*
 * Throws a rock at the game's own templates and lets the physics decide the outcome, so that
 * colliders, tags and child objects are tested together with the scripts. Barrels have to go off
 * and reach what stands beside them, the rocket has to light and climb, and the boss has to react
 * differently to a hit on the chest and one on the head. Most tests step until the expected change
 * comes or a time limit runs out, then look at scores and objects.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

/// <summary>The real templates of barrels, rockets and the boss king, met by real rocks.</summary>
public class ExplosiveTemplatesTests
{
    /// <summary>
    /// Without gravity the rock keeps its height and flies straight, so the height it starts at
    /// decides which part of the target it hits.
    /// </summary>
    static string FlyingRock(Vector3 at, Vector3 velocity) =>
        Place("Rock", "Ammo", at, $"\"RigidBody\": {{ \"useGravity\": false, \"startAsleep\": false, \"velocity\": {V(velocity)} }}", "SpentRockAmmo");

    [Theory]
    [InlineData("ExplosiveBarrel", 0.55f)]
    [InlineData("PowderKeg", 0.5f)]
    [InlineData("PlatformExplosive", 0.35f)]
    public void A_rock_into_an_explosive_sets_it_off_flinging_the_stone_and_killing_the_king_beside_it(string template, float halfHeight)
    {
        // The charge starts 0.002 above the ground, so it doesn't overlap it. Stone and king stand
        // 2 units to either side, out of the rock's way along Z, so what happens to them comes
        // from the blast.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place(template, "Charge", new Vector3(0, halfHeight + 0.002f, 0)),
            Place("Block_1x1x1", "Stone", new Vector3(-2, 0.502f, 0)),
            Place("EvilKing", "King", new Vector3(2, 0.002f, 0)),
            FlyingRock(new Vector3(0, halfHeight, 3), new Vector3(0, 0, -14)));
        var charge = Object("Charge");
        Assert.True(charge.CompareTag("Explosive"));
        Assert.True(charge.GetComponent<RigidBody>()!.IsSleeping);
        // The throb is the drum's, a child with no collider of its own.
        var drum = charge.GetComponentInChildren<ExplosiveBarrel>()!;
        Assert.NotSame(charge, drum.SceneObject);
        Assert.Null(drum.SceneObject.GetComponent<Collider>());

        Assert.True(world.Game.Host.StepUntil(() => SceneObject.Find("Charge") == null, 2), "it did not go off");
        Assert.True(Get<RigidBody>("Stone").Velocity.Length() > 2f, "the stone was not flung");
        // The king is given up to 4 s more, as he need not die in the same step as the explosion.
        Assert.True(world.Game.Host.StepUntil(() => SceneObject.Find("King") == null, 4), "the king lived");
        // Contains is used because other scores may be listed as well, in any order.
        Assert.Contains(500, world.Scores);
        Assert.Contains(5000, world.Scores);
    }

    [Fact]
    public void A_rock_into_the_rocket_lights_its_flame_and_smoke_and_it_climbs_nose_first()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Rocket", "Rocket", new Vector3(0, 1.103f, 0)),
            FlyingRock(new Vector3(0, 0.8f, 3), new Vector3(0, 0, -12)));
        // Kept from before the hit, so the same component can be watched as it changes.
        var rocket = Get<rocketScript>("Rocket");
        Assert.False(rocket.Particles_rocketFire!.EmissionEnabled || rocket.Particles_rocketSmoke!.EmissionEnabled);
        Assert.True(world.Game.Host.StepUntil(() => rocket.IsFiring, 2), "the rock did not light it");
        Assert.True(rocket.Particles_rocketFire.EmissionEnabled && rocket.Particles_rocketSmoke!.EmissionEnabled);
        world.StepSeconds(1);
        // It started at about 1.1, so passing 10 within a second of lighting shows a real climb
        // and not a knock from the rock.
        Assert.True(Object("Rocket").Transform.Position.Y > 10f, $"the rocket is at {Object("Rocket").Transform.Position}");
        Assert.True(Object("Rocket_Volume").CompareTag("Rocket"));
    }

    /// <summary>The boss on the ground facing the rocks (his forward, -Z, turned to +Z), his weak spot showing.</summary>
    static WorldScene BossAt(string rock) => new(GroundNode, CatapultNode,
        """{ "template": "prefabs/world/BossKing", "name": "BossKing", "position": [0, 0.002, 0], "rotation": [0, 180, 0] }""",
        rock);

    [Fact]
    public void A_rock_on_the_boss_s_glowing_chest_strikes_his_weak_spot_and_rings_off_his_armour_leaving_him_standing()
    {
        using var world = BossAt(FlyingRock(new Vector3(0, 2.4f, 4), new Vector3(0, 0, -12)));
        var boss = Get<BossBattleController>("BossKing");
        // Opened by hand, so the test needn't play through a wave of missiles first.
        boss.WeakSpot!.SetActive(true);
        var spot = boss.WeakSpot.GetComponent<BossKingWeakSpot>()!;
        Assert.True(world.Game.Host.StepUntil(() => spot.Hits > 0, 2), "the weak spot was not struck");
        // The extra second gives the rebounding rock time to touch the boss elsewhere, which must
        // not kill him.
        world.StepSeconds(1);
        Assert.NotNull(SceneObject.Find("BossKing"));
        Assert.False(boss.WeakSpot.ActiveSelf);
        // The boss is the one evil man in the scene, so 1 means he still counts as alive; the head
        // shot below brings it to 0.
        Assert.Equal(1, GameController.evilMen);
    }

    [Fact]
    public void A_rock_to_the_boss_s_head_kills_him()
    {
        // The same throw as at the chest but 1.7 higher, at 4.1 instead of 2.4, so height alone
        // makes the difference between a strike and a kill.
        using var world = BossAt(FlyingRock(new Vector3(0, 4.1f, 4), new Vector3(0, 0, -12)));
        Assert.True(world.Game.Host.StepUntil(() => SceneObject.Find("BossKing") == null, 2), "the boss lived");
        Assert.Contains(5000, world.Scores);
        Assert.Equal(0, GameController.evilMen);
    }
}
