/*
 * Checks what lights a rocket and how it flies afterwards, by building small scenes from JSON text
 * and stepping them. Rocket and Projectile supply the nodes, and static lookups such as Get and
 * Object find them by name, so a WorldScene has to be constructed first. Four tests call OnContact
 * by hand to fix the moment of the hit; the king test lets a moving rock collide instead. Straight
 * flight is judged by splitting the displacement into a part along the up axis and a sideways
 * remainder.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class rocketScriptTests
{
    const int RocketLaunch = 22;

    /// <summary>A rocket 2 m long lying with its nose along <paramref name="rotation"/>'s up axis, its flame and smoke, and its volume.</summary>
    static string Rocket(Vector3 at, Vector3 rotation, string body = "") =>
        $$"""
        { "name": "Rocket", "tag": "Rocket", "position": {{V(at)}}, "rotation": {{V(rotation)}},
          "components": [ { "type": "BoxCollider", "size": [0.4, 2, 0.4] }, { "type": "RigidBody", "mass": 60{{body}} },
                          { "type": "rocketScript", "Particles_rocketFire": "Flame", "Particles_rocketSmoke": "Smoke" } ],
          "children": [
            { "name": "Flame", "position": [0, -1, 0], "components": [ { "type": "ParticleEmitter", "rate": 60, "loop": true } ] },
            { "name": "Smoke", "position": [0, -1.2, 0], "components": [ { "type": "ParticleEmitter", "rate": 20, "loop": true } ] },
            { "name": "Rocket_Volume", "tag": "Rocket", "components": [ { "type": "BoxCollider", "size": [0.5, 2.2, 0.5], "isTrigger": true } ] } ] }
        """;

    /// <summary>
    /// Gravity is off so the rock stays where it is placed, clear of the rocket, until a test names
    /// it as "Ammo" in ContactWith.
    /// </summary>
    static string Projectile(Vector3 at) => Place("Rock", "Ammo", at, "\"RigidBody\": { \"useGravity\": false }", "SpentRockAmmo");

    static (bool Flame, bool Smoke) Exhaust() =>
        (Get<ParticleEmitter>("Flame").EmissionEnabled, Get<ParticleEmitter>("Smoke").EmissionEnabled);

    [Fact]
    public void A_rocket_waits_with_its_engine_cold_and_only_a_projectile_lights_it()
    {
        // The rocket's box is 2 high, so a centre at 1.003 puts its lower face at 0.003; the 0.01
        // tolerance below leaves room for that gap to close.
        using var world = new WorldScene(GroundNode, CatapultNode, Rocket(new Vector3(0, 1.003f, 0), Vector3.Zero),
            Box("Stone", "Castle", new Vector3(3, 0.5f, 0)), Projectile(new Vector3(-3, 0.5f, 0)));
        var rocket = Get<rocketScript>("Rocket");
        Assert.Equal((false, false), Exhaust());
        // The stone's contact carries a larger figure (20) than the rock's later one (3), so what
        // strikes must decide the launch, not how hard.
        rocket.OnContact(ContactWith("Rocket", "Stone", 20f));
        world.StepSeconds(3);
        Assert.False(rocket.IsFiring);
        Assert.True(Vector3.Distance(new Vector3(0, 1.003f, 0), Object("Rocket").Transform.Position) < 0.01f);

        rocket.OnContact(ContactWith("Rocket", "Ammo", 3f));
        world.Step();
        Assert.True(rocket.IsFiring);
        Assert.Equal((true, true), Exhaust());
        Assert.True(Sounding(RocketLaunch));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(-60f, 30f, 0f)]
    public void Two_seconds_after_a_hit_it_has_flown_about_22_units_along_its_own_up_axis(float x, float y, float z)
    {
        var start = new Vector3(0, 30, 0);
        using var world = new WorldScene(CatapultNode, Rocket(start, new Vector3(x, y, z), Floating), Projectile(new Vector3(8, 30, 8)));
        // Read before the launch, so the flight is measured against the heading at rest.
        var up = Object("Rocket").Transform.Up;
        Get<rocketScript>("Rocket").OnContact(ContactWith("Rocket", "Ammo", 3f));
        world.StepSeconds(2);
        var moved = Object("Rocket").Transform.Position - start;
        // 10 × 2 + ½ × 1 × 2², less a frame's gain: each frame moves by the speed before that frame's gain.
        Assert.InRange(Vector3.Dot(moved, up), 21.8f, 22.0f);
        // Taking away the part along up leaves only the sideways drift.
        Assert.True((moved - up * Vector3.Dot(moved, up)).Length() < 0.01f, $"strayed off its axis: {moved}");
        // Speed starts at 10 and gains 1 a second: 10 + 1 × 2 = 12.
        Assert.InRange(Get<rocketScript>("Rocket").RocketSpeed, 11.95f, 12.05f);
    }

    /// <summary>
    /// Spliced in straight after the mass value, hence the leading comma. These scenes pass no
    /// GroundNode, so gravity would pull a waiting rocket down.
    /// </summary>
    const string Floating = ", \"useGravity\": false";

    [Fact]
    public void Another_hit_while_the_launch_still_roars_does_not_start_the_sound_again()
    {
        using var world = new WorldScene(CatapultNode, Rocket(new Vector3(0, 30, 0), Vector3.Zero, Floating), Projectile(new Vector3(8, 30, 8)));
        var rocket = Get<rocketScript>("Rocket");
        rocket.OnContact(ContactWith("Rocket", "Ammo", 3f));
        world.StepSeconds(0.5);
        var roar = SoundHelpers.GetChannel(RocketLaunch)!;
        float before = roar.Time;
        rocket.OnContact(ContactWith("Rocket", "Ammo", 3f));
        world.Step();
        // After half a second of playing, a restarted sound would read a time near zero, below the
        // one noted before the second hit.
        Assert.True(roar.Time > before, $"restarted: {before} then {roar.Time}");
        Assert.True(rocket.IsFiring);
    }

    [Fact]
    public void A_rock_that_strikes_a_rocket_sends_it_through_the_king_it_points_at()
    {
        // Turned by -90 about z, the rocket's nose points along +X from x = -6 to the king at 0.
        // The rock starts 2.5 to the side at the same height and closes at 8 a second without
        // falling, so it arrives in roughly a third of a second.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Rocket(new Vector3(-6, 1.4f, 0), new Vector3(0, 0, -90)),
            Place("EvilKing", "King", new Vector3(0, 0, 0)),
            Place("Rock", "Ammo", new Vector3(-6, 1.4f, 2.5f), "\"RigidBody\": { \"useGravity\": false, \"velocity\": [0, 0, -8], \"startAsleep\": false }", "SpentRockAmmo"));
        Assert.True(world.Game.Host.StepUntil(() => Get<rocketScript>("Rocket").IsFiring, 2), "the rock did not light the rocket");
        Assert.True(world.Game.Host.StepUntil(() => SceneObject.Find("King") == null, 3), "the rocket flew past the king");
        Assert.Equal(5000, world.Points);
        world.StepSeconds(1);
        Assert.True(Object("Rocket").Transform.Position.X > 3f, "the rocket flies on");
    }

    [Fact]
    public void A_rocket_lit_on_a_turning_section_leaves_it_and_flies_straight_on_when_the_section_turns()
    {
        var start = new Vector3(2, 30, 0);
        // Child positions are relative to the section, so its (0, 29, 0) is subtracted and the
        // rocket still starts at (2, 30, 0). Being off the section's centre matters: a rocket left
        // attached would be swung round by the turn.
        using var world = new WorldScene(CatapultNode,
            $$"""
            { "name": "Section", "position": [0, 29, 0],
              "components": [ { "type": "CylinderCollider", "radius": 3, "height": 0.5 }, { "type": "RotationDevice_Master" } ],
              "children": [ {{Rocket(start - new Vector3(0, 29, 0), new Vector3(0, 0, -90), ", \"isKinematic\": true")}} ] }
            """,
            Projectile(new Vector3(8, 30, 8)));
        var up = Object("Rocket").Transform.Up;
        Get<rocketScript>("Rocket").OnContact(ContactWith("Rocket", "Ammo", 3f));
        world.Step();
        var section = Get<RotationDevice_Master>("Section");
        section.RotateAnglesLeft(90);
        world.StepSeconds(2);

        // Shows that the section really turned; without that, a straight flight would prove
        // nothing.
        Assert.Equal(90f, section.CurrentAngle, 1);
        var moved = Object("Rocket").Transform.Position - start;
        Assert.True((moved - up * Vector3.Dot(moved, up)).Length() < 0.05f, $"swung off its line: {moved}");
        // The upper limit is looser than 22.0 because the single step before the turn adds a frame
        // of flight to the two seconds.
        Assert.InRange(Vector3.Dot(moved, up), 21.8f, 22.4f);
        Assert.Null(Object("Rocket").Transform.Parent);
    }
}
