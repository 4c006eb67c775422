/*
 * Checks that a JSON template can build on another and change single items in its lists. Templates
 * are JSON constants served under asset paths by Assets(), and each test parses or loads a scene
 * that uses them. Clips() turns an animation player's clip list into one line of text, so a whole
 * list compares as one string. EventJournal sits on the template object and records the calls its
 * clips make by name, which shows when events really fire. Hold the override from Assets() open
 * while templates are being loaded.
 */
using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Writes down the operations a clip calls on its object, with the game time of each call.</summary>
public sealed class EventJournal : Behaviour
{
    [Transient] public List<string> calls = new();

    /// <summary>
    /// Run by name from the "call" of a clip event, so renaming this method breaks the JSON in Man.
    /// </summary>
    public void Open() => Note("Open");
    public void Wave() => Note("Wave");
    public void Close() => Note("Close");

    void Note(string call) => calls.Add(call + "@" + Time.Total.ToString("0.0", CultureInfo.InvariantCulture));
}

public class TemplateCompositionTests
{
    // A man with a body and a head, an idle clip and an intro with three timed calls.
    const string Man = """
        { "name": "Man", "tag": "EvilMan",
          "components": [
            { "type": "EventJournal" },
            { "type": "AnimationPlayer", "clip": "intro",
              "clips": [
                { "name": "idle", "length": 2, "wrap": "Loop",
                  "tracks": [ { "path": "Body", "position": [ { "time": 0, "value": [0, 1, 0] }, { "time": 2, "value": [0, 1.2, 0] } ] } ] },
                { "name": "intro", "length": 3,
                  "tracks": [ { "path": "Body", "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 3, "value": [0, 90, 0] } ] } ],
                  "events": [ { "time": 0.5, "call": "Open" }, { "time": 1, "call": "Wave" }, { "time": 2.5, "call": "Close" } ] },
              ] } ],
          "children": [ { "name": "Body", "position": [0, 1, 0], "children": [ { "name": "Head", "position": [0, 0.8, 0] } ] } ] }
        """;

    // A king made from the man: a longer idle, his wave after the others, and a crown on his head.
    const string King = """
        { "template": "prefabs/Man", "name": "King",
          "overrides": {
            "AnimationPlayer": { "clips": {
              "idle": { "length": 4 },
              "intro": { "events": { "Wave": { "time": 2.8 } } } } },
            "Body/Head": { "children": [ { "name": "Crown", "position": [0, 0.3, 0], "components": [ { "type": "MeshRenderer", "color": "#ffd700" } ] } ] },
          } }
        """;

    // Two events with the same call: the list can only be given whole.
    const string Twice = """
        { "name": "Twice", "components": [ { "type": "AnimationPlayer", "clips": [
            { "name": "intro", "length": 2, "events": [ { "time": 0.5, "call": "Wave" }, { "time": 1.5, "call": "Wave" } ] } ] } ] }
        """;

    /// <summary>
    /// The override lasts until it is disposed, so each test holds it in a using. Files carry the
    /// .json ending here, while scenes and templates refer to them without it, as in "prefabs/Man".
    /// </summary>
    static AssetsOverride Assets() =>
        AssetsOverride.WithFiles(("prefabs/Man.json", Man), ("prefabs/King.json", King), ("prefabs/Twice.json", Twice));

    static string Clips(AnimationPlayer player) => string.Join(" | ", player.Clips.Select(c =>
        $"{c.Name} {c.Length.ToString(CultureInfo.InvariantCulture)}s {c.Tracks.Count}t" +
        string.Concat(c.Events.Select(e => $" {e.Call}@{e.Time.ToString(CultureInfo.InvariantCulture)}"))));

    /// <summary>
    /// King and Man are loaded side by side, so a change that leaked from the derived template into
    /// its base would show up on the man.
    /// </summary>
    [Fact]
    public void A_template_with_a_base_changes_one_clip_and_one_event_and_keeps_the_rest()
    {
        using var assets = Assets();
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [
              { "template": "prefabs/King", "position": [0, 0, 0] },
              { "template": "prefabs/Man", "position": [5, 0, 0] },
            ] }
            """);
        var king = SceneObject.Find("King")!;
        var man = SceneObject.Find("Man")!;
        // King gives no tag of its own, so this one comes from Man.
        Assert.Equal("EvilMan", king.Tag);
        // Wave keeps its second place in the list although its time is now later than Close: a
        // change edits an item where it stands and does not sort the list.
        Assert.Equal("idle 4s 1t | intro 3s 1t Open@0.5 Wave@2.8 Close@2.5", Clips(king.GetComponent<AnimationPlayer>()!));
        Assert.Equal("idle 2s 1t | intro 3s 1t Open@0.5 Wave@1 Close@2.5", Clips(man.GetComponent<AnimationPlayer>()!));
        // The crown was added through the "Body/Head" key, which addresses a descendant by its
        // path from the template's root.
        Assert.NotNull(king.Transform.Find("Body/Head/Crown"));
        Assert.Null(man.Transform.Find("Body/Head/Crown"));

        // Both play their intro: the king's wave comes last, everything else as the man does it.
        game.StepSeconds(3.5);
        // Events fire by time and not by list position: the list reads Open, Wave, Close, but 2.8
        // comes after 2.5.
        Assert.Equal(new[] { "Open@0.5", "Close@2.5", "Wave@2.8" }, king.GetComponent<EventJournal>()!.calls);
        Assert.Equal(new[] { "Open@0.5", "Wave@1.0", "Close@2.5" }, man.GetComponent<EventJournal>()!.calls);
        // The intro turns Body from 0 to 90 degrees in 3 s. At 3.5 s the clip is past its end and
        // the last key still holds.
        Assert.Equal(90f, MathUtil.ToEuler(king.Transform.Find("Body")!.LocalRotation).Y, 2);

        // The base template is as its file says.
        Assert.Equal("idle 2s 1t | intro 3s 1t Open@0.5 Wave@1 Close@2.5", Clips(Resources.LoadTemplate("prefabs/Man").GetComponent<AnimationPlayer>()!));
    }

    /// <summary>
    /// The key picks the operation: a plain name changes that item, "+" appends one, "=" replaces
    /// one in its place, and null removes one. "=intro" with just a length therefore ends with 0
    /// tracks and no events, while a plain "intro" would keep both. An array instead of an object
    /// replaces the whole list.
    /// </summary>
    [Theory]
    [InlineData("add a clip", """{ "+wave": { "length": 1, "wrap": "Loop" } }""", "idle 2s 1t | intro 3s 1t Open@0.5 Wave@1 Close@2.5 | wave 1s 0t")]
    [InlineData("replace a clip", """{ "=intro": { "length": 1 } }""", "idle 2s 1t | intro 1s 0t")]
    [InlineData("remove a clip", """{ "idle": null }""", "intro 3s 1t Open@0.5 Wave@1 Close@2.5")]
    [InlineData("remove an event", """{ "intro": { "events": { "Wave": null } } }""", "idle 2s 1t | intro 3s 1t Open@0.5 Close@2.5")]
    [InlineData("add an event", """{ "intro": { "events": { "+Cheer": { "time": 2 } } } }""", "idle 2s 1t | intro 3s 1t Open@0.5 Wave@1 Close@2.5 Cheer@2")]
    [InlineData("change a track found by its path", """{ "idle": { "tracks": { "Body": { "interpolation": "Smooth" } } } }""", "idle 2s 1t | intro 3s 1t Open@0.5 Wave@1 Close@2.5")]
    [InlineData("a list replaces the whole list", """[ { "name": "only", "length": 1 } ]""", "only 1s 0t")]
    public void A_list_of_named_items_changes_item_by_item(string what, string clips, string expected)
    {
        using var assets = Assets();
        // With two dollar signs, single braces are plain JSON text and {{clips}} is the inserted
        // value.
        var scene = SceneFiles.ParseScene($$"""
            { "objects": [ { "template": "prefabs/Man", "overrides": { "AnimationPlayer": { "clips": {{clips}} } } } ] }
            """, "assets/scenes/Test.scene.json", "Test");
        var player = scene.Roots[0].GetComponent<AnimationPlayer>()!;
        // Assert.True with a message puts the case name beside the actual list when a row fails.
        Assert.True(expected == Clips(player), $"{what}: {Clips(player)}");
        // The expected text for this row equals the unchanged list, because Clips() does not print
        // interpolation. The real effect is checked here. The track was found by its path, "Body".
        if (what.StartsWith("change a track"))
            Assert.Equal(KeyInterpolation.Smooth, player.Clips[0].Tracks[0].Interpolation);
    }

    /// <summary>
    /// Leaves four braces open, which the second half of each row has to close.
    /// </summary>
    const string ManClips = """{ "template": "prefabs/Man", "overrides": { "AnimationPlayer": { "clips": {""";

    // Each node is written on two lines, the faulty key on the second.
    public static TheoryData<string, string, string> BrokenChanges => new()
    {
        { ManClips, """ "dance": { "length": 1 } } } } }""", "clips.dance: the list has no item with name \"dance\" to change; \"+dance\" adds one" },
        { ManClips, """ "+idle": { } } } } }""", "clips.+idle: the list already has an item with name \"idle\"; \"=idle\" replaces it" },
        { ManClips, """ "=dance": { } } } } }""", "clips.=dance: the list has no item with name \"dance\" to replace" },
        { ManClips, """ "intro": { "events": { "Dance": null } } } } } }""", "events.Dance: the list has no item with call \"Dance\" to remove" },
        { ManClips, """ "idle": { "name": "rest" } } } } }""", "clips.idle.name: the name comes from the key \"idle\"" },
        { """{ "template": "prefabs/Twice", "overrides": { "AnimationPlayer": { "clips": {""",
          """ "intro": { "events": { "Wave": { "time": 1 } } } } } } }""", "events.Wave: two items have call \"Wave\"; give the whole list instead" },
        { """{ "components": [ { "type": "FieldKinds",""", """ "names": { "a": null } } ] }""", "names: a list of String is given whole, as a list" },
    };

    /// <summary>
    /// Passes when parsing throws and the message gives both the file with its line and the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenChanges))]
    public void A_change_to_a_list_that_names_nothing_or_is_ambiguous_fails_at_its_line(string head, string tail, string expected)
    {
        using var assets = Assets();
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.ParseScene(
            "{ \"objects\": [ " + head + "\n" + tail + " ] }", "assets/scenes/Broken.scene.json", "Broken"));
        Assert.StartsWith("assets/scenes/Broken.scene.json:2: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
