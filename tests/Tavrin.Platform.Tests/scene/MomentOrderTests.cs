/*
 * Pins down when a Behaviour's moments run: waking, starting, the frame calls, disabling and
 * destruction. MomentRecorder writes entries such as "A:Update" to one static Journal. A test
 * loads the ThreeObjects scene, usually clears the Journal, steps the game and compares the
 * entries in order. The later tests cover delayed destruction, the Find methods, Instantiate, and
 * what an Awake can already find while its scene is being created.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class MomentOrderTests
{
    /// <summary>
    /// C is a child of A, so the expected order is depth first: A, C, B. E starts inactive and
    /// stays out of the Journal until a test activates it.
    /// </summary>
    const string ThreeObjects = """
        { "objects": [
            { "name": "A", "components": [ { "type": "MomentRecorder" } ],
              "children": [ { "name": "C", "components": [ { "type": "MomentRecorder" } ] } ] },
            { "name": "B", "components": [ { "type": "MomentRecorder" } ] },
            { "name": "E", "active": false, "components": [ { "type": "MomentRecorder" } ] },
        ] }
        """;

    static TestGame LoadThree()
    {
        // The Journal is static and may hold entries from an earlier test. It is cleared before
        // loading because the load itself writes the wake entries.
        MomentRecorder.Journal.Clear();
        var game = new TestGame();
        game.LoadSceneText(ThreeObjects);
        return game;
    }

    [Fact]
    public void Objects_made_together_all_wake_before_any_starts_then_run_in_frame_order()
    {
        using var game = LoadThree();
        // Awake and OnEnable come as a pair for each object, a parent before its child. No Start
        // appears yet, as that waits for the first frame.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "C:Awake", "C:OnEnable", "B:Awake", "B:OnEnable" }, MomentRecorder.Journal);

        MomentRecorder.Journal.Clear();
        game.Step();
        // Each moment goes through all active objects before the next moment begins, so a Start
        // can rely on every Awake being done, and a LateUpdate on every Update.
        Assert.Equal(new[]
        {
            "A:Start", "C:Start", "B:Start",
            "A:FixedUpdate", "C:FixedUpdate", "B:FixedUpdate",
            "A:Update", "C:Update", "B:Update",
            "A:LateUpdate", "C:LateUpdate", "B:LateUpdate",
        }, MomentRecorder.Journal);
    }

    [Fact]
    public void An_object_made_during_a_frame_wakes_at_once_and_starts_before_its_first_frame()
    {
        using var game = LoadThree();
        game.Step();
        // B is the last object to update, so D is created when the Update pass is at its end.
        SceneObject.Find("B")!.GetComponent<MomentRecorder>()!.OnNextUpdate = _ =>
        {
            var d = new SceneObject("D");
            d.AddComponent<MomentRecorder>();
        };
        MomentRecorder.Journal.Clear();
        game.Step();
        var frame = MomentRecorder.Journal.ToList();
        int awake = frame.IndexOf("D:Awake");
        // D must wake inside the AddComponent call, directly after B's entry. Were D never woken,
        // IndexOf would give -1, which can't equal an index plus one.
        Assert.Equal(frame.IndexOf("B:Update") + 1, awake);
        // D has woken but not started, so it must sit out the rest of this frame, LateUpdate
        // included.
        Assert.DoesNotContain("D:Start", frame);
        Assert.DoesNotContain("D:LateUpdate", frame);

        MomentRecorder.Journal.Clear();
        game.Step();
        var next = MomentRecorder.Journal.Where(l => l.StartsWith("D:")).ToList();
        Assert.Equal(new[] { "D:Start", "D:FixedUpdate", "D:Update", "D:LateUpdate" }, next);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_first_activated_and_starts_once()
    {
        using var game = LoadThree();
        Assert.DoesNotContain(MomentRecorder.Journal, l => l.StartsWith("E:"));
        Assert.Null(SceneObject.Find("E"));

        // Find skips inactive objects, so E has to be picked out of the engine's full list.
        var e = game.Engine.AllObjects().Single(o => o.Name == "E");
        game.Step(3);
        MomentRecorder.Journal.Clear();
        // Activation wakes E within this call, with no frame needed. The three steps before it
        // must not have woken E, or its Awake would have been cleared away.
        e.SetActive(true);
        Assert.Equal(new[] { "E:Awake", "E:OnEnable" }, MomentRecorder.Journal);
        game.Step();
        // Switching off and on between frames enables E a second time, which must not repeat Awake
        // or Start. The two steps around it account for the two updates counted below.
        e.SetActive(false);
        e.SetActive(true);
        game.Step();
        var seen = MomentRecorder.Journal.Where(l => l.StartsWith("E:")).ToList();
        Assert.Single(seen, "E:Awake");
        Assert.Single(seen, "E:Start");
        Assert.Equal(2, seen.Count(l => l == "E:Update"));
        Assert.Same(e, SceneObject.Find("E"));
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_frame_calls_and_starts_when_enabled()
    {
        using var game = LoadThree();
        var b = SceneObject.Find("B")!.GetComponent<MomentRecorder>()!;
        game.Step();
        b.Enabled = false;
        game.Step(5);
        // One update came from the step before disabling; the five steps since added none.
        Assert.Equal(1, b.updates);
        b.Enabled = true;
        game.Step();
        Assert.Equal(2, b.updates);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_takes_the_children_and_calls_OnDestroy_once()
    {
        using var game = LoadThree();
        game.Step();
        var a = SceneObject.Find("A")!;
        bool foundDuringFrame = false;
        SceneObject.Find("B")!.GetComponent<MomentRecorder>()!.OnNextUpdate = _ =>
        {
            // Destroying twice in one frame must still give a single OnDestroy for A and for its
            // child C.
            SceneObject.Destroy(a);
            SceneObject.Destroy(a);
            // Destruction is only queued at this point, so both objects can still be found.
            foundDuringFrame = SceneObject.Find("A") != null && SceneObject.Find("C") != null;
        };
        MomentRecorder.Journal.Clear();
        game.Step();

        Assert.True(foundDuringFrame);
        Assert.Null(SceneObject.Find("A"));
        Assert.Null(SceneObject.Find("C"));
        Assert.True(a.IsDestroyed);
        Assert.Equal(1, MomentRecorder.Journal.Count(l => l == "A:OnDestroy"));
        Assert.Equal(1, MomentRecorder.Journal.Count(l => l == "C:OnDestroy"));
        // The destroyed objects still finished the frame they were destroyed in.
        Assert.Contains("A:LateUpdate", MomentRecorder.Journal);
        // B is last in the LateUpdate pass, so an OnDestroy after its entry falls after the whole
        // pass.
        Assert.True(MomentRecorder.Journal.IndexOf("A:OnDestroy") > MomentRecorder.Journal.IndexOf("B:LateUpdate"));

        MomentRecorder.Journal.Clear();
        game.Step();
        Assert.DoesNotContain(MomentRecorder.Journal, l => l.StartsWith("A:") || l.StartsWith("C:"));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        using var game = LoadThree();
        var b = SceneObject.Find("B")!;
        SceneObject.Destroy(b, 0.5f);
        game.StepSeconds(0.45);
        Assert.NotNull(SceneObject.Find("B"));
        // At a time scale of zero, two stepped seconds add nothing to the delay, which stands at
        // 0.45 of 0.5 seconds.
        game.Engine.Clock.TimeScale = 0;
        game.StepSeconds(2);
        Assert.NotNull(SceneObject.Find("B"));
        game.Engine.Clock.TimeScale = 1;
        // This brings the game time to about 0.55 seconds, past the delay.
        game.StepSeconds(0.1);
        Assert.Null(SceneObject.Find("B"));
    }

    [Fact]
    public void Find_sees_only_objects_active_in_the_scene()
    {
        using var game = LoadThree();
        var a = SceneObject.Find("A")!;
        a.Tag = "Castle";
        Assert.Same(a, SceneObject.FindWithTag("Castle"));
        a.SetActive(false);
        Assert.Null(SceneObject.Find("A"));
        // C is itself still switched on, but an object counts as active in the scene only while
        // its parents are too.
        Assert.Null(SceneObject.Find("C"));
        Assert.Null(SceneObject.FindWithTag("Castle"));
        Assert.Empty(SceneObject.FindAllWithTag("Castle"));
        a.SetActive(true);
        Assert.Same(a.Transform.Find("C")!.SceneObject, SceneObject.Find("C"));
    }

    [Fact]
    public void Instantiating_an_object_copies_its_tree_and_fields_and_wakes_the_copy()
    {
        using var game = LoadThree();
        var a = SceneObject.Find("A")!;
        // Changed after loading, so the 7 found in the copy shows that the live value is copied
        // and not the one in the file.
        a.GetComponent<MomentRecorder>()!.updates = 7;
        MomentRecorder.Journal.Clear();
        var copy = SceneObject.Instantiate(a, new Vector3(5, 0, 0), Quaternion.Identity);
        // The copy keeps the name A, so these entries are its own; the source woke before the
        // Journal was cleared.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "C:Awake", "C:OnEnable" }, MomentRecorder.Journal);
        Assert.Equal(7, copy.GetComponent<MomentRecorder>()!.updates);
        Assert.NotSame(a.Transform.GetChild(0), copy.Transform.GetChild(0));
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal(2, SceneObject.FindAll("A").Length);
    }
}

/// <summary>Looks an object up by name in its creation moment.</summary>
public sealed class FindsOnAwake : Behaviour
{
    public string target = "";
    public SceneObject? found;
    protected internal override void Awake() => found = SceneObject.Find(target);
}

public class BatchCreationTests
{
    [Fact]
    public void A_creation_moment_finds_objects_later_in_the_same_file_but_not_inactive_ones()
    {
        using var game = new TestGame();
        // First wakes before Last in file order, and Last is a child of the final object. Finding
        // it therefore needs the whole file to be built before any Awake runs.
        game.LoadSceneText("""
            { "objects": [
              { "name": "First", "components": [ { "type": "FindsOnAwake", "target": "Last" } ] },
              { "name": "Second", "components": [ { "type": "FindsOnAwake", "target": "Hidden" } ] },
              { "name": "Hidden", "active": false },
              { "name": "Holder", "children": [ { "name": "Last" } ] },
            ] }
            """);
        Assert.Same(SceneObject.Find("Last"), SceneObject.Find("First")!.GetComponent<FindsOnAwake>()!.found);
        Assert.Null(SceneObject.Find("Second")!.GetComponent<FindsOnAwake>()!.found);
    }
}
