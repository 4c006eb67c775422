/*
 * Checks particle emitters by simulated time: a test builds an object from scene text or a
 * template, steps the game, then reads the particle count, the positions or whether the emitter is
 * alive. Expected counts come from the burst size, from rate × elapsed time, or from rate ×
 * lifetime once births and deaths balance. Emission happens during a step, so a setting changed
 * after loading has to be in place before the step that should show it. The size and colour blend
 * tests need no game and question a bare emitter directly.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Render;

public class ParticleEmitterTests
{
    /// <summary>
    /// Pastes the given JSON fields into a one-object scene at height 5 and loads it. No step has
    /// run on return, so the caller can still adjust the emitter before its first particles. The
    /// doubled dollar sign makes {{ }} the placeholder and leaves single braces as plain JSON.
    /// </summary>
    static ParticleEmitter Emitter(TestGame game, string fields, string name = "Fx")
    {
        game.LoadSceneText($$"""
            { "objects": [ { "name": "{{name}}", "position": [0, 5, 0],
                "components": [ { "type": "ParticleEmitter", {{fields}} } ] } ] }
            """);
        return SceneObject.Find(name)!.GetComponent<ParticleEmitter>()!;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_the_emitter_dies_with_its_last_particle()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "burst": 12, "duration": 0.1, "lifetime": [0.5, 0.5], "speed": [1, 1] """);
        game.Step();
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.IsAlive());
        // One step plus 0.45 s stays short of the 0.5 s lifetime, so the full burst is still
        // flying; the next 0.1 s takes it past that.
        game.StepSeconds(0.45);
        Assert.Equal(12, fx.ParticleCount);
        game.StepSeconds(0.1);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive());
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_continuous_emitter_emits_its_rate_per_second()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "rate": 30, "loop": true, "lifetime": [10, 10] """);
        game.StepSeconds(2);
        // 30 per second for 2 s gives 60, and the 10 s lifetime means none has died yet. The
        // margin of one allows for a particle falling on either side of a step.
        Assert.InRange(fx.ParticleCount, 59, 61);
    }

    [Fact]
    public void A_looping_burst_fires_again_at_the_start_of_every_cycle()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "burst": 5, "duration": 0.5, "loop": true, "lifetime": [10, 10] """);
        game.Step();
        Assert.Equal(5, fx.ParticleCount);
        // The step already taken carries the clock just past 1.0 s, so the third cycle has begun:
        // 3 × 5 = 15.
        game.StepSeconds(1.0);
        // Cycles began at 0, 0.5 and 1.0 seconds.
        Assert.Equal(15, fx.ParticleCount);
    }

    [Fact]
    public void A_start_delay_holds_the_first_burst_back()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "burst": 4, "startDelay": 0.5, "lifetime": [10, 10] """);
        // The two checks stand at 0.4 s and 0.6 s, on either side of the 0.5 s delay.
        game.StepSeconds(0.4);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsAlive(), "an emitter waiting to emit is alive");
        game.StepSeconds(0.2);
        Assert.Equal(4, fx.ParticleCount);
    }

    [Fact]
    public void Switching_emission_off_stops_new_particles_but_lets_the_flying_ones_live_out()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "rate": 20, "loop": true, "lifetime": [0.5, 0.5] """);
        game.StepSeconds(1);
        // Births and deaths balance at rate × lifetime, 20 × 0.5 = 10, however long the emitter
        // runs.
        Assert.InRange(fx.ParticleCount, 9, 11);
        fx.EmissionEnabled = false;
        game.Step();
        int flying = fx.ParticleCount;
        Assert.True(flying > 0);
        Assert.True(fx.IsAlive(), "particles still flying keep it alive");
        // 0.6 s outlasts the 0.5 s lifetime, so the last particle born before the switch is gone
        // by then.
        game.StepSeconds(0.6);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive(), "no particles and no emission: not alive");

        fx.EmissionEnabled = true;
        // Half a second is one full lifetime, enough to climb back to the steady count of about
        // 10.
        game.StepSeconds(0.5);
        Assert.InRange(fx.ParticleCount, 9, 11);
    }

    [Fact]
    public void An_emitter_made_with_its_emission_off_emits_nothing_until_switched_on()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "rate": 50, "loop": true, "emissionEnabled": false """);
        game.StepSeconds(1);
        Assert.Equal(0, fx.ParticleCount);
        // Being set to loop does not make an emitter alive: with emission off and no particles it
        // counts as finished, unlike one waiting out a start delay.
        Assert.False(fx.IsAlive());
        fx.EmissionEnabled = true;
        game.StepSeconds(0.2);
        Assert.True(fx.ParticleCount > 0);
    }

    /// <summary>
    /// The burst is not lost while the emitter waits: Play starts the effect, and the next step
    /// emits all 7.
    /// </summary>
    [Fact]
    public void Without_play_on_creation_nothing_happens_until_play()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "burst": 7, "playOnAwake": false, "lifetime": [5, 5] """);
        game.StepSeconds(0.5);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive());
        fx.Play();
        game.Step();
        Assert.Equal(7, fx.ParticleCount);
    }

    [Fact]
    public void Destroy_when_done_removes_the_object_once_the_effect_is_over()
    {
        using var game = new TestGame();
        Emitter(game, """ "burst": 3, "duration": 0.1, "lifetime": [0.3, 0.3], "destroyWhenDone": true """, "Puff");
        // At 0.2 s the particles, which live 0.3 s, still hold the object in the scene; by 0.5 s
        // they are gone and the object with them.
        game.StepSeconds(0.2);
        Assert.NotNull(SceneObject.Find("Puff"));
        game.StepSeconds(0.3);
        Assert.Null(SceneObject.Find("Puff"));
    }

    [Fact]
    public void A_parent_effect_stays_alive_while_a_child_emitter_still_has_particles()
    {
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [ { "name": "Boom", "components": [
                { "type": "ParticleEmitter", "burst": 2, "duration": 0.1, "lifetime": [0.2, 0.2], "destroyWhenDone": true } ],
              "children": [ { "name": "Smoke", "components": [
                { "type": "ParticleEmitter", "burst": 2, "duration": 0.1, "lifetime": [1, 1] } ] } ] } ] }
            """);
        var root = SceneObject.Find("Boom")!.GetComponent<ParticleEmitter>()!;
        // The parent's particles end at 0.2 s and the child's at about 1 s. At 0.5 s the parent is
        // therefore empty but kept by its child, and at 1.1 s the whole object is removed.
        game.StepSeconds(0.5);
        Assert.Equal(0, root.ParticleCount);
        Assert.True(root.IsAlive());
        Assert.False(root.IsAlive(withChildren: false));
        Assert.NotNull(SceneObject.Find("Boom"));
        game.StepSeconds(0.6);
        Assert.Null(SceneObject.Find("Boom"));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Gravity_pulls_particles_down_by_its_share_of_the_scene_gravity(float gravity, bool falls)
    {
        using var game = new TestGame();
        var fx = Emitter(game, $$""" "burst": 20, "duration": 0.1, "speed": [0, 0], "lifetime": [5, 5], "gravity": {{gravity}} """);
        // With a starting speed of 0, gravity alone moves the particles. Falling for 1 s at 9.81
        // covers ½ × 9.81 × 1² ≈ 4.9, so the mean height drops from 5 to about 0.1, inside the
        // accepted range of -0.5 to 0.6.
        game.StepSeconds(1);
        float meanY = fx.ParticlePositions().Average(p => p.Y);
        if (falls) Assert.InRange(meanY, 5 - 5.5f, 5 - 4.4f);
        else Assert.Equal(5f, meanY, 3);
    }

    [Fact]
    public void Particles_stand_still_while_time_is_frozen()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "rate": 20, "loop": true, "speed": [2, 2], "lifetime": [5, 5] """);
        game.StepSeconds(0.5);
        // The time scale is static, so the finally block sets it back to 1; otherwise later tests
        // would run with time frozen.
        Time.TimeScale = 0;
        try
        {
            int count = fx.ParticleCount;
            var before = fx.ParticlePositions();
            game.StepSeconds(1);
            Assert.Equal(count, fx.ParticleCount);
            Assert.Equal(before, fx.ParticlePositions());
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void The_particle_cap_holds()
    {
        using var game = new TestGame();
        // The burst asks for far more than the cap, so the surplus 460 particles are never made.
        var fx = Emitter(game, """ "burst": 500, "maxParticles": 40, "lifetime": [5, 5] """);
        game.Step();
        Assert.Equal(40, fx.ParticleCount);
    }

    [Fact]
    public void Cone_particles_fly_within_the_spread_of_the_objects_up_axis()
    {
        using var game = new TestGame();
        var fx = Emitter(game, """ "burst": 200, "duration": 0.1, "spread": 20, "speed": [1, 1], "lifetime": [5, 5] """);
        // Turning the object 90 degrees lays its up axis flat, so a cone wrongly tied to the
        // world's up would fail. The turn comes before the first step because the burst leaves
        // then.
        fx.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        var up = fx.Transform.Up;
        // A particle still at the emitter's position would have a zero offset, which normalizes to
        // NaN and fails the comparison; the steps give the particles time to move away.
        game.Step(2);
        foreach (var p in fx.ParticlePositions())
        {
            var dir = Vector3.Normalize(p - fx.Transform.Position);
            // For unit vectors a larger dot product means a smaller angle, so the limit is a
            // minimum. The spread is measured from the axis to the cone's side, with half a degree
            // added for rounding.
            Assert.True(Vector3.Dot(dir, up) >= MathF.Cos(20.5f * MathUtil.Deg2Rad), $"{dir} strays from {up}");
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.75f, 2.5f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 3f)]
    public void Size_over_life_blends_between_evenly_spread_keys(float t, float expected)
    {
        // Two keys sit at life 0 and 1, so t = 0.75 gives 1 + 0.75 × 2 = 2.5. Past the end, t = 2
        // holds the last key's 3.
        var fx = new ParticleEmitter { SizeOverLife = new[] { 1f, 3f } };
        Assert.Equal(expected, fx.SizeAt(t), 4);
    }

    [Fact]
    public void Colour_over_life_blends_between_evenly_spread_keys()
    {
        // Three keys sit at 0, 0.5 and 1. So 0.25 is halfway from red to blue, and 0.75 is halfway
        // through the fade, with alpha 0.5.
        var fx = new ParticleEmitter { ColorOverLife = new[] { new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Color(0, 0, 1, 0) } };
        Assert.Equal(new Color(1, 0, 0, 1), fx.ColorAt(0));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), fx.ColorAt(0.25f));
        Assert.Equal(new Color(0, 0, 1, 0.5f), fx.ColorAt(0.75f));
    }

    [Fact]
    public void Copies_of_one_template_keep_their_own_particles()
    {
        using var game = new TestGame();
        var template = Resources.LoadTemplate("effects/Sparks");
        var a = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEmitter>()!;
        game.Step();
        // The second copy is made a step after the first and must still emit a full burst of its
        // own. Standing 10 apart, the two are told apart by the line x = 5.
        var b = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity).GetComponent<ParticleEmitter>()!;
        game.Step();
        Assert.Equal(a.Burst, b.ParticleCount);
        Assert.True(a.ParticlePositions().All(p => p.X < 5));
        Assert.True(b.ParticlePositions().All(p => p.X > 5));
    }

    public static TheoryData<string> OneShotEffects => new() { "effects/DustPuff", "effects/StoneChips", "effects/Splinters", "effects/Sparks", "effects/Explosion", "effects/Splat" };

    [Theory]
    [MemberData(nameof(OneShotEffects))]
    public void A_one_shot_effect_bursts_when_made_and_tidies_itself_away(string path)
    {
        using var game = new TestGame();
        var fx = SceneObject.Instantiate(Resources.LoadTemplate(path), new Vector3(0, 1, 0), Quaternion.Identity);
        // The name is kept because the object is expected to remove itself, and its disappearance
        // is then tracked by looking it up.
        string name = fx.Name;
        game.Step();
        // Sums over the children too, since the particles may come from an emitter below the root.
        Assert.True(fx.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.ParticleCount) > 0, $"{path} shows nothing");
        Assert.True(game.Host.StepUntil(() => SceneObject.Find(name) == null, 6), $"{path} is still there after 6 s");
    }

    [Fact]
    public void A_campfire_burns_on_and_rocket_trails_wait_to_be_switched_on()
    {
        using var game = new TestGame();
        var fire = SceneObject.Instantiate(Resources.LoadTemplate("effects/Campfire"), Vector3.Zero, Quaternion.Identity);
        var flame = SceneObject.Instantiate(Resources.LoadTemplate("effects/RocketFlame"), Vector3.Zero, Quaternion.Identity);
        // Ten seconds is longer than the 6 s a one-shot effect gets to vanish, so a fire still
        // burning here is a lasting one.
        game.StepSeconds(10);
        Assert.NotNull(SceneObject.Find(fire.Name));
        Assert.True(fire.GetComponent<ParticleEmitter>()!.ParticleCount > 0);
        var flameEmitter = flame.GetComponentInChildren<ParticleEmitter>()!;
        Assert.Equal(0, flameEmitter.ParticleCount);
        flameEmitter.EmissionEnabled = true;
        game.StepSeconds(0.1);
        Assert.True(flameEmitter.ParticleCount > 0);
        // The flame leaves the nozzle downward, whatever way the rocket points.
        Assert.True(flameEmitter.ParticlePositions().Average(p => p.Y) < 0);
    }
}
