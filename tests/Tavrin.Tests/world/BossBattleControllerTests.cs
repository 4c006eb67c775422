/*
 * Plays the boss fight against a clock: missiles thrown along paths, a weak spot that opens after
 * each wave, and what strikes on it lead to. Fight builds the scene, Timetable steps it frame by
 * frame and notes when missiles appear or vanish and when the weak spot changes, and the tests
 * compare those times with the expected schedule. Strikes are made by handing a contact to the
 * weak spot, not by aiming a rock. The timetable has to be created after the scene and before the
 * first step, since it compares against the state it finds at that moment.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class BossBattleControllerTests
{
    /// <summary>
    /// Number of the sound expected when a strike counts; it is passed to Sounding.
    /// </summary>
    const int TimeOut = 24;

    /// <summary>
    /// Each name is used twice, as the object's name in the scene and as the name of the boss's
    /// field that points to it, so the two must stay the same.
    /// </summary>
    static readonly string[] Missiles = { "BossAmmo_Wood1", "BossAmmo_Wood2", "BossAmmo_Wood3", "BossAmmo_Stone1", "BossAmmo_Stone2", "BossAmmo_Stone3" };

    /// <summary>
    /// The tag follows from the name: anything containing "Wood" becomes Wood_Wall and the rest
    /// Castle. The body is kinematic, so gravity doesn't pull the missile off its path.
    /// </summary>
    static string Missile(string name) =>
        $$"""{ "name": "{{name}}", "tag": "{{(name.Contains("Wood") ? "Wood_Wall" : "Castle")}}", "position": [0, 12, -40], "components": [ { "type": "BoxCollider", "size": [0.5, 0.5, 2] }, { "type": "RigidBody", "isKinematic": true } ] }""";

    /// <summary>
    /// The paths share one shape and differ in their sideways offset. Each starts where the boss
    /// stands, at height 10 plus 2 and 40 units out, and ends 4 units in front of the origin.
    /// </summary>
    static string Path(string name, float x) =>
        $$"""{ "name": "{{name}}", "position": [{{F(x)}}, 0, 0], "components": [ { "type": "SplinePath", "points": [ [0, 12, -40], [0, 18, -22], [0, 3, -4] ] } ] }""";

    /// <summary>The boss on his tower 40 m out with his weak spot, three paths to the player, six missiles and the red edge.</summary>
    static WorldScene Fight() => new(new[]
    {
        GroundNode, CatapultNode,
        """
        { "name": "BossKing", "position": [0, 10, -40],
          "components": [ { "type": "BoxCollider", "size": [2, 4, 1.4] }, { "type": "RigidBody", "isKinematic": true },
            { "type": "BossBattleController", "WeakSpot": "WeakSpot", "WoodParticles": "effects/Splinters",
              "BossAmmo_Wood1": "BossAmmo_Wood1", "BossAmmo_Wood2": "BossAmmo_Wood2", "BossAmmo_Wood3": "BossAmmo_Wood3",
              "BossAmmo_Stone1": "BossAmmo_Stone1", "BossAmmo_Stone2": "BossAmmo_Stone2", "BossAmmo_Stone3": "BossAmmo_Stone3",
              "Spline_Wood1": "Spline_Wood1", "Spline_Wood2": "Spline_Wood2", "Spline_Wood3": "Spline_Wood3" } ],
          "children": [
            { "name": "WeakSpot", "position": [0, 0.6, 0.9],
              "components": [ { "type": "BoxCollider", "size": [0.8, 0.8, 0.3] }, { "type": "RigidBody", "isKinematic": true }, { "type": "BossKingWeakSpot" } ] } ] }
        """,
        Path("Spline_Wood1", 0), Path("Spline_Wood2", -3), Path("Spline_Wood3", 3),
        """{ "name": "HitFlash", "components": [ { "type": "Canvas" }, { "type": "FadeGroup" }, { "type": "HitFlash" } ] }""",
        Box("Stone", "Castle", new Vector3(20, 0.5f, 0)),
        Place("Rock", "Ammo", new Vector3(-20, 0.5f, 0), "\"RigidBody\": { \"useGravity\": false }", "SpentRockAmmo"),
    }.Concat(Missiles.Select(Missile)).ToArray());

    /// <summary>
    /// Looked up afresh on each use, so it always belongs to the current scene and needs the boss
    /// to be there.
    /// </summary>
    static BossBattleController Boss => Get<BossBattleController>("BossKing");

    /// <summary>The weak spot, found also while it is hidden.</summary>
    static SceneObject WeakSpot => Boss.WeakSpot!;

    /// <summary>A missile by its field on the boss, found also while it waits hidden.</summary>
    static SceneObject MissileNamed(string field) =>
        typeof(BossBattleController).GetField(field)!.GetValue(Boss) as SceneObject ?? throw new InvalidOperationException(field);

    /// <summary>
    /// Calls the weak spot directly, so it works even while the spot is hidden, which the test of
    /// later strikes and the timing of the others rely on.
    /// </summary>
    static void Strike(SceneObject weakSpot) => weakSpot.GetComponent<BossKingWeakSpot>()!.OnContact(ContactWith("BossKing", "Stone", 12f));

    /// <summary>Game seconds at which each missile is thrown and lands, and the weak spot shows or hides, over a span of play.</summary>
    sealed class Timetable
    {
        /// <summary>
        /// The objects themselves are kept, not just their names, so that a missile can still be
        /// asked whether it is alive after it has left the scene.
        /// </summary>
        readonly Dictionary<string, SceneObject> missiles;
        /// <summary>
        /// The state seen on the previous frame; an event is a difference from it.
        /// </summary>
        readonly Dictionary<string, bool> active = new(), alive = new();
        public readonly List<(string What, double At)> Events = new();

        /// <summary>
        /// Takes the starting state without recording events, so what is already hidden or showing
        /// at this point doesn't appear in the list.
        /// </summary>
        public Timetable()
        {
            missiles = Missiles.ToDictionary(n => n, MissileNamed);
            foreach (var (n, m) in missiles) { active[n] = m.ActiveSelf; alive[n] = true; }
            active["WeakSpot"] = WeakSpot.ActiveSelf;
        }

        /// <summary>
        /// Can be called several times in a row; events and remembered state carry over, so the
        /// spans add up. Seconds become whole frames at 60 a second, so 2.5 gives 150 steps.
        /// </summary>
        public void Run(WorldScene world, double seconds, Action<double>? each = null)
        {
            int frames = (int)Math.Round(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                world.Step();
                double now = Time.TotalPrecise;
                foreach (var (n, m) in missiles)
                {
                    // Landing here means no more than that the missile is gone, whatever destroyed
                    // it, so one shot down is listed as landing too. Death is checked first and
                    // remembered, which keeps a dead missile from being reported again.
                    if (alive[n] && !m.IsAlive) { alive[n] = false; Events.Add((n + " lands", now)); }
                    else if (alive[n] && m.ActiveSelf != active[n]) { active[n] = m.ActiveSelf; Events.Add((n + " thrown", now)); }
                }
                if (WeakSpot.ActiveSelf != active["WeakSpot"])
                {
                    active["WeakSpot"] = WeakSpot.ActiveSelf;
                    Events.Add(("weak spot " + (WeakSpot.ActiveSelf ? "shows" : "hides"), now));
                }
                // Called after the frame's events are noted, so the callback sees the scene as it
                // stands at the end of that step.
                each?.Invoke(now);
            }
        }

        /// <summary>
        /// Throws unless the event happened exactly once, so asking for a time also checks that it
        /// was neither missed nor repeated.
        /// </summary>
        public double At(string what) => Events.Single(e => e.What == what).At;
    }

    /// <summary>
    /// The margin of 0.05 s is three frames at 60 a second.
    /// </summary>
    static void Near(double expected, double actual, string what) =>
        Assert.True(Math.Abs(expected - actual) < 0.05, $"{what} at {actual:F3} s, expected {expected:F3} s");

    [Fact]
    public void The_first_wave_throws_three_logs_that_land_at_6_12_and_16_then_the_weak_spot_shows_and_with_no_strike_nothing_more_comes()
    {
        using var world = Fight();
        Assert.False(WeakSpot.ActiveSelf);
        Assert.All(Missiles, n => Assert.False(MissileNamed(n).ActiveSelf));
        var table = new Timetable();
        int bursts = 0;
        table.Run(world, 60, _ => bursts = Math.Max(bursts, Count("Splinters")));
        var expected = new (string, double)[]
        {
            ("BossAmmo_Wood1 thrown", 2), ("BossAmmo_Wood1 lands", 6), ("BossAmmo_Wood2 thrown", 8), ("BossAmmo_Wood2 lands", 12),
            ("BossAmmo_Wood3 thrown", 14), ("BossAmmo_Wood3 lands", 16), ("weak spot shows", 16),
        };
        // Comparing the whole list of names checks the order and also that nothing else happened
        // in the 60 s; the loop after it checks the times.
        Assert.Equal(expected.Select(e => e.Item1), table.Events.Select(e => e.What));
        foreach (var (what, at) in expected) Near(at, table.At(what), what);
        Assert.True(WeakSpot.ActiveSelf);
        Assert.All(new[] { "BossAmmo_Stone1", "BossAmmo_Stone2", "BossAmmo_Stone3" }, n => Assert.False(MissileNamed(n).ActiveSelf));
        // One flash for each log that landed.
        Assert.Equal(3, Get<HitFlash>("HitFlash").Flashes);
    }

    [Fact]
    public void A_log_lands_where_its_path_ends_spinning_and_bursts_into_splinters_there()
    {
        using var world = Fight();
        var table = new Timetable();
        var log = Boss.BossAmmo_Wood1!;
        var path = Get<SplinePath>("Spline_Wood1");
        Quaternion? turned = null;
        table.Run(world, 5.9, now => { if (now > 3 && turned == null) turned = log.Transform.Rotation; });
        // The log is thrown at 2 s and flies for 4 s, so at 5.9 s it has done 3.9 of 4 parts of
        // its path, or 0.975 of it.
        Assert.True(Vector3.Distance(log.Transform.Position, path.PointAt(3.9f / 4f)) < 0.3f, $"the log is at {log.Transform.Position}");
        // Two rotations are the same when their dot product is 1 or -1, hence the absolute value;
        // anything below 0.999 means the log has turned since shortly after 3 s.
        Assert.True(MathF.Abs(Quaternion.Dot(turned!.Value, log.Transform.Rotation)) < 0.999f, "the log does not spin");
        // Goes from 5.9 s to 6.1 s, just past the landing, while the splinters are still there to
        // be found.
        world.StepSeconds(0.2);
        var burst = Object("Splinters");
        Assert.True(Vector3.Distance(burst.Transform.Position, path.PointAt(1)) < 0.3f, $"the splinters burst at {burst.Transform.Position}");
    }

    [Fact]
    public void A_strike_3_s_after_the_weak_spot_shows_starts_the_second_wave_at_once_with_stone_missiles_on_the_same_timetable()
    {
        using var world = Fight();
        var table = new Timetable();
        table.Run(world, 19);
        // Must be read now: once the second wave ends the spot has shown twice, and At would
        // throw.
        double shown = table.At("weak spot shows");
        Strike(WeakSpot);
        double struck = Time.TotalPrecise;
        Near(shown + 3, struck, "the strike");
        Assert.False(WeakSpot.ActiveSelf);
        Assert.True(Sounding(TimeOut));
        table.Run(world, 30);
        Near(struck + 2, table.At("BossAmmo_Stone1 thrown"), "the first stone");
        Near(struck + 6, table.At("BossAmmo_Stone1 lands"), "its landing");
        Near(struck + 8, table.At("BossAmmo_Stone2 thrown"), "the second stone");
        Near(struck + 16, table.At("BossAmmo_Stone3 lands"), "the third stone's landing");
        // The last event is used because "weak spot shows" is in the list twice by now.
        Near(struck + 16, table.Events.Last().At, "the weak spot");
        Assert.Equal("weak spot shows", table.Events.Last().What);
        // Stone bursts into the same splinters as wood.
        Assert.Equal(6, Get<HitFlash>("HitFlash").Flashes);
    }

    [Fact]
    public void The_second_strike_sends_the_boss_along_the_first_path_facing_forward_and_later_strikes_change_nothing()
    {
        using var world = Fight();
        var table = new Timetable();
        // One second past the end of the first wave at 16 s, when the weak spot is open. The next
        // 17 s do the same for the second wave, which starts at the strike.
        table.Run(world, 17);
        Strike(WeakSpot);
        table.Run(world, 17);
        Assert.True(WeakSpot.ActiveSelf);
        Strike(WeakSpot);
        double second = Time.TotalPrecise;
        var path = Get<SplinePath>("Spline_Wood1");
        var boss = Object("BossKing").Transform;
        table.Run(world, 2.5);
        // After this strike the spot comes back in 2 s with no wave in between.
        Near(second + 2, table.Events.Last().At, "the weak spot showing again");
        Assert.True(WeakSpot.ActiveSelf);
        var facing = boss.Forward;
        // At 2.5 s the boss is under way, so his facing is compared with the direction of the path
        // near its start.
        Assert.True(Vector3.Dot(Vector3.Normalize(facing), Vector3.Normalize(path.TangentAt(0.1f))) > 0.9f, $"facing {facing}");
        table.Run(world, 4);
        // 6.5 s after the strike he has reached the end of the path and stands there.
        Assert.True(Vector3.Distance(boss.Position, path.PointAt(1)) < 0.01f, $"the boss stands at {boss.Position}");

        // Sounds from the earlier strikes are cleared, so the check below can hear only what the
        // next two cause.
        WorldScene.Silence();
        int events = table.Events.Count;
        Strike(WeakSpot);
        Strike(WeakSpot);
        table.Run(world, 30);
        Assert.False(Sounding(TimeOut));
        Assert.Equal(events, table.Events.Count);
        Assert.True(WeakSpot.ActiveSelf);
        // The weak spot counts all four strikes, including the two that the fight ignored.
        Assert.Equal(4, WeakSpot.GetComponent<BossKingWeakSpot>()!.Hits);
    }

    [Fact]
    public void A_missile_shot_down_before_it_lands_bursts_nowhere_and_the_fight_goes_on()
    {
        using var world = Fight();
        var table = new Timetable();
        // At 4 s the first log, thrown at 2 and due at 6, is in the middle of its flight.
        table.Run(world, 4);
        var log = Object("BossAmmo_Wood1");
        Behaviour.Destroy(log);
        int bursts = 0;
        // Runs to 6.5 s, past the moment the log would have landed, and watches each frame so that
        // a short burst can't be missed.
        table.Run(world, 2.5, _ => bursts = Math.Max(bursts, Count("Splinters")));
        Assert.Equal(0, bursts);
        Assert.Equal(0, Get<HitFlash>("HitFlash").Flashes);
        // Told of an arrival with no missile left, it does nothing either.
        Boss.YouAreHit();
        Assert.Equal(0, Count("Splinters"));
        // Brings the clock to 17 s, after the last log of the wave, so the weak spot must have
        // opened although one log was lost.
        table.Run(world, 10.5);
        Near(8, table.At("BossAmmo_Wood2 thrown"), "the second log");
        Assert.True(WeakSpot.ActiveSelf);
    }

    [Fact]
    public void A_log_a_rock_smashes_on_its_way_never_lands()
    {
        using var world = Fight();
        var table = new Timetable();
        table.Run(world, 3);
        // A rock hanging in the air where the log will be half way along its path.
        var rock = Object("Ammo");
        // At 3 s the log has done a quarter of its path; it comes to 0.55 about 1.2 s later, so
        // the rock is in place well before it.
        rock.Transform.Position = Get<SplinePath>("Spline_Wood1").PointAt(0.55f);
        table.Run(world, 5);
        Assert.Equal(50, world.Points);
        // Undisturbed, the log would vanish at 6 s; an earlier time shows that the rock ended it.
        Assert.True(table.At("BossAmmo_Wood1 lands") < 5.9, "the log was not smashed on its way");
        Assert.Equal(0, Get<HitFlash>("HitFlash").Flashes);
        Near(8, table.At("BossAmmo_Wood2 thrown"), "the second log");
    }

    [Fact]
    public void Being_hit_reddens_the_edge_of_the_view_for_a_moment_and_takes_nothing()
    {
        using var world = Fight();
        var edge = Get<FadeGroup>("HitFlash");
        Assert.Equal(0f, edge.Alpha);
        var table = new Timetable();
        float brightest = 0f;
        // The log lands at 6 s, so these 6.2 s take in the flash at its brightest; one second
        // later it must have faded to exactly zero.
        table.Run(world, 6.2, _ => brightest = MathF.Max(brightest, edge.Alpha));
        Assert.True(brightest > 0.8f, $"the edge flashed to {brightest}");
        table.Run(world, 1);
        Assert.Equal(0f, edge.Alpha);
        Assert.Equal(0, world.Points);
    }
}
