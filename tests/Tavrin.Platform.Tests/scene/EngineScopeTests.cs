/*
 * Checks that static services such as SceneObject.Find, Camera.Main and Time answer for the engine
 * that is current, and that engines do not leak into each other. ScopeProbe records in each Update
 * what those services show. The tests then run two games on two threads, nest and end Enter scopes
 * by hand, and schedule work on one engine while another is current.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Each frame, notes what the static services show, and makes and throws away a camera of its own.</summary>
public sealed class ScopeProbe : Behaviour
{
    public readonly List<string> Seen = new();
    public int pings;

    protected internal override void Update()
    {
        var marker = SceneObject.FindWithTag("Marker")?.Name ?? "none";
        var camera = Camera.Main?.Name ?? "none";
        // One entry per frame; the first frame of the Left game gives "Left|Left_Camera|1|1". A
        // marker count of 2 would mean the other game's scene had leaked in.
        Seen.Add($"{marker}|{camera}|{SceneObject.FindAllWithTag("Marker").Length}|{Time.FrameCount}");
        // Cameras come and go in every scene at once, so one scene's list must never see another's.
        var spare = new SceneObject("Spare").AddComponent<Camera>();
        Destroy(spare.SceneObject);
    }

    public void Ping() => pings++;

    public System.Collections.IEnumerator PingLater()
    {
        yield return 0.1f;
        pings++;
    }
}

public class EngineScopeTests
{
    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces of the JSON stay
    /// as they are.
    /// </summary>
    static string Scene(string name) => $$"""
        { "objects": [
            { "name": "{{name}}", "tag": "Marker", "components": [ { "type": "ScopeProbe" } ] },
            { "name": "{{name}}_Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
        ] }
        """;

    [Fact]
    public void Games_on_two_threads_at_once_each_see_only_their_own_scene_through_the_static_services()
    {
        const int frames = 200;
        var names = new[] { "Left", "Right" };
        var runs = SideBySide.Run(2, i =>
        {
            // The first lambda sets up a game and the second steps it and returns what was seen;
            // both runs are compared only after they end.
            var game = new TestGame();
            game.LoadSceneText(Scene(names[i]));
            return game;
        }, (i, game) =>
        {
            var between = new List<string>();
            for (int f = 0; f < frames; f++)
            {
                game.Step();
                // Between frames the test's own thread still sees its game, as a player's eyes would.
                between.Add(SceneObject.FindWithTag("Marker")?.Name ?? "none");
            }
            return (Seen: game.Driver.Get<ScopeProbe>(names[i]).Seen, Between: between);
        });

        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(Enumerable.Range(1, frames).Select(f => $"{names[i]}|{names[i]}_Camera|1|{f}"), runs[i].Seen);
            Assert.All(runs[i].Between, n => Assert.Equal(names[i], n));
        }
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void An_engine_is_current_only_inside_its_own_frames_and_scopes_which_may_end_in_any_order()
    {
        using var first = new Engine();
        using var second = new Engine();
        Assert.Null(Engine.Current);
        ScopeProbe probe;
        // The object belongs to the engine entered here, so the scope has to be open while it is
        // made. Once it closes, the static Find has no engine to search and returns null.
        using (first.Enter()) probe = new SceneObject("Only").AddComponent<ScopeProbe>();
        Assert.Null(Engine.Current);
        Assert.Null(SceneObject.Find("Only"));

        // The probe lives in the first engine, so a frame of the second must not update it.
        second.Frame(HeadlessHost.FrameTime);
        Assert.Empty(probe.Seen);
        first.Frame(HeadlessHost.FrameTime);
        Assert.Single(probe.Seen);
        Assert.Null(Engine.Current);

        var outer = first.Enter();
        var inner = second.Enter();
        // The outer scope ends first. The second engine must stay current, and ending the inner
        // scope must then give null rather than bring the first engine back.
        outer.Dispose();
        Assert.Same(second, Engine.Current);
        inner.Dispose();
        Assert.Null(Engine.Current);

        using (second.Enter())
        {
            first.Frame(HeadlessHost.FrameTime);
            Assert.Same(second, Engine.Current);
            var leaving = new Engine();
            // The returned scope is dropped on purpose: disposing the engine itself must end it
            // and make the second engine current again.
            leaving.Enter();
            leaving.Dispose();
            Assert.Same(second, Engine.Current);
        }
        Assert.Null(Engine.Current);
    }

    [Theory]
    [InlineData("a delayed call")]
    [InlineData("a routine")]
    public void A_behaviour_schedules_on_its_own_engine_while_another_is_current(string kind)
    {
        using var mine = new TestGame();
        mine.LoadSceneText(Scene("Mine"));
        var probe = mine.Driver.Get<ScopeProbe>("Mine");
        using var other = new TestGame();
        other.LoadSceneText(Scene("Other"));
        Assert.Same(other.Engine, Engine.Current);

        if (kind == "a delayed call") probe.Invoke(nameof(ScopeProbe.Ping), 0.05f);
        else probe.StartRoutine(probe.PingLater());
        // Both delays, 0.05 and 0.1 seconds, are far shorter than the second stepped here, so a
        // call scheduled on the wrong engine would already have raised pings.
        other.StepSeconds(1);
        Assert.Equal(0, probe.pings);
        mine.StepSeconds(1);
        Assert.Equal(1, probe.pings);
    }
}
