/*
 * Covers the path from scene and template JSON to live objects. Most tests put an AssetsOverride
 * in place, load a scene through TestGame or SceneFiles, and look at the resulting objects;
 * FieldKinds supplies the fields to fill and Block the template to copy. Further tests feed broken
 * files and refused paths and check that the exception names the file, line and JSON path. The
 * last ones cover which objects outlive a scene load, when a load asked for during a frame
 * happens, and a component rejecting its own values.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// A plain class rather than a Behaviour, filled from a nested JSON object.
/// </summary>
public sealed class Wave
{
    public int count;
    public float delay;
}

/// <summary>A behaviour with a field of every kind a file can set.</summary>
public sealed class FieldKinds : Behaviour
{
    public int whole;
    public float number;
    public bool flag;
    public string text = "";
    public Mood mood;
    public Vector2 pair;
    public Vector3 point;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    /// <summary>
    /// Collections, text and the event start out empty rather than null; the references, the
    /// template and the wave stay null until a file sets them.
    /// </summary>
    public int[] list = Array.Empty<int>();
    public List<string> names = new();
    public SceneObject? other;
    public Transform? otherTransform;
    public MeshRenderer? otherMesh;
    public SceneObject[] many = Array.Empty<SceneObject>();
    public Template? spawn;
    public Wave? wave;
    public WidgetEvent pressed = new();
    /// <summary>
    /// A property, unlike the fields above, and written "speed" in the file, so the loader must set
    /// properties too and ignore the case of the first letter.
    /// </summary>
    public float Speed { get; set; }
    // Set by the scene file only.
#pragma warning disable CS0649
    [SerializeField] int secret;
#pragma warning restore CS0649
    /// <summary>
    /// The field is private and reaches the loader through its SerializeField mark; tests read the
    /// result here.
    /// </summary>
    public int Secret => secret;

    public int calls;
    public int lastArg;
    /// <summary>
    /// The pressed event finds these two by name, one without an argument and one with. The file's
    /// "call" values must match if they are renamed.
    /// </summary>
    public void Hit() => calls++;
    public void HitWith(int amount) => lastArg = amount;
}

/// <summary>
/// Sharing this collection with QualityLevelsTests makes xUnit run the two classes one after the
/// other.
/// </summary>
[Collection(ProcessWide.Name)]
public class SceneFileTests
{
    /// <summary>
    /// Several tests rely on these values: the Castle tag sits on the block but not on its Cap,
    /// whole is 1, and the Cap is red. The comment and the trailing comma also show that the parser
    /// accepts both.
    /// </summary>
    const string Block = """
        // a stone block with a child
        { "name": "Block", "tag": "Castle",
          "components": [ { "type": "MeshRenderer", "shape": "Box", "color": "#808080" },
                          { "type": "FieldKinds", "whole": 1, "text": "template" } ],
          "children": [ { "name": "Cap", "position": [0, 0.5, 0],
                          "components": [ { "type": "MeshRenderer", "color": "#ff0000" } ] } ],
        }
        """;

    /// <summary>
    /// Block is in every set of files, so tests name only what they add, and CheckAll counts it as
    /// one of the templates.
    /// </summary>
    static AssetsOverride Assets(params (string, string)[] more) =>
        AssetsOverride.WithFiles(new[] { ("prefabs/Block.json", Block) }.Concat(more).ToArray());

    [Fact]
    public void Every_kind_of_field_is_set_by_name_and_references_resolve_at_load()
    {
        using var assets = Assets();
        using var game = new TestGame();
        // Holder refers to itself in "many" and "pressed", so references can be resolved only once
        // the objects exist.
        game.LoadSceneText("""
            { "objects": [
              { "name": "Target", "components": [ { "type": "MeshRenderer" } ] },
              { "name": "Holder", "components": [ { "type": "FieldKinds",
                  "whole": 42, "number": 2.5, "flag": true, "text": "héllo €", "mood": "angry",
                  "pair": [1, 2], "point": [1, 2, 3], "turn": [0, 90, 0], "tint": "#ff8000",
                  "list": [3, 4, 5], "names": ["a", "b"],
                  "other": "Target", "otherTransform": "Target", "otherMesh": "Target", "many": ["Target", "Holder"],
                  "spawn": "prefabs/Block", "wave": { "count": 3, "delay": 0.5 },
                  "pressed": [ { "target": "Holder", "call": "Hit" }, { "target": "Holder", "call": "HitWith", "arg": 7 } ],
                  "speed": 9, "secret": 5,
              } ] },
            ] }
            """);
        var f = SceneObject.Find("Holder")!.GetComponent<FieldKinds>()!;
        var target = SceneObject.Find("Target")!;
        Assert.Equal((42, 2.5f, true, "héllo €", Mood.Angry), (f.whole, f.number, f.flag, f.text, f.mood));
        Assert.Equal(new Vector2(1, 2), f.pair);
        Assert.Equal(new Vector3(1, 2, 3), f.point);
        // The file gives rotations as Euler angles in degrees; the quaternion is turned back to
        // compare, rounded to three decimals.
        Assert.Equal(90f, MathUtil.ToEuler(f.turn).Y, 3);
        // Hex 80 is 128, and 128 / 255 is the exact value expected, not 0.5.
        Assert.Equal(new Color(1, 128 / 255f, 0), f.tint);
        Assert.Equal(new[] { 3, 4, 5 }, f.list);
        Assert.Equal(new[] { "a", "b" }, f.names);
        Assert.Same(target, f.other);
        // The same name, Target, is given for three fields. The type of each field decides whether
        // it receives the object, its transform or its mesh renderer.
        Assert.Same(target.Transform, f.otherTransform);
        Assert.Same(target.GetComponent<MeshRenderer>(), f.otherMesh);
        Assert.Equal(new[] { target, f.SceneObject }, f.many);
        Assert.Equal("Block", f.spawn!.Name);
        Assert.Equal((3, 0.5f), (f.wave!.count, f.wave.delay));
        Assert.Equal(9f, f.Speed);
        Assert.Equal(5, f.Secret);
        // Both calls run in this one Invoke: Hit raises calls from 0 to 1, and HitWith stores the
        // 7 from the file.
        f.pressed.Invoke();
        Assert.Equal((1, 7), (f.calls, f.lastArg));
    }

    [Fact]
    public void A_template_instance_takes_overrides_on_its_own_and_its_childrens_components()
    {
        using var assets = Assets();
        using var game = new TestGame();
        // An override key is a component type on the root, "Child:Type" for a child's component,
        // or a child's name alone for settings of that object. "components" adds to those of the
        // template.
        game.LoadSceneText("""
            { "objects": [
              { "template": "prefabs/Block", "name": "Corner", "position": [4, 0, 0],
                "overrides": { "FieldKinds": { "whole": 9 }, "Cap:MeshRenderer": { "color": "#0000ff" }, "Cap": { "active": false } },
                "components": [ { "type": "Spinner" } ] },
              { "template": "prefabs/Block" },
            ] }
            """);
        var corner = SceneObject.Find("Corner")!;
        Assert.Equal("Castle", corner.Tag);
        Assert.Equal(new Vector3(4, 0, 0), corner.Transform.Position);
        Assert.Equal(9, corner.GetComponent<FieldKinds>()!.whole);
        // Only whole was overridden, so the text still comes from the template.
        Assert.Equal("template", corner.GetComponent<FieldKinds>()!.text);
        Assert.NotNull(corner.GetComponent<Spinner>());
        // The Cap was made inactive, so it is reached through its parent's transform and not with
        // SceneObject.Find.
        var cap = corner.Transform.Find("Cap")!.SceneObject;
        Assert.False(cap.ActiveSelf);
        Assert.Equal(Color.Blue, cap.GetComponent<MeshRenderer>()!.Color);

        // The template itself and the other copy are untouched.
        var plain = SceneObject.Find("Block")!;
        Assert.Equal(1, plain.GetComponent<FieldKinds>()!.whole);
        Assert.Equal(Color.Red, plain.Transform.Find("Cap")!.SceneObject.GetComponent<MeshRenderer>()!.Color);
        // An override written into the cached template would show up here as 9, and in each later
        // copy.
        Assert.Equal(1, Resources.LoadTemplate("prefabs/Block").GetComponent<FieldKinds>()!.whole);
    }

    [Fact]
    public void Generators_build_walls_and_rings_of_copies()
    {
        using var assets = Assets();
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [
              { "generate": "wall", "name": "Wall", "template": "prefabs/Block", "count": [4, 3], "spacing": [1, 1, 1],
                "stagger": 0.5, "position": [0, 0.5, -10], "overrides": { "FieldKinds": { "whole": 3 } } },
              { "generate": "ring", "name": "Tower", "template": "prefabs/Block", "count": 8, "radius": 2, "rows": 2, "rowHeight": 1, "stagger": true },
            ] }
            """);
        var wall = SceneObject.Find("Wall")!;
        // Four columns times three rows.
        Assert.Equal(12, wall.Transform.ChildCount);
        Assert.All(wall.GetComponentsInChildren<FieldKinds>(), f => Assert.Equal(3, f.whole));
        var bottomLeft = wall.Transform.Find("Wall_0_0")!;
        var secondRow = wall.Transform.Find("Wall_1_0")!;
        // Names run row then column. Four columns one unit apart are centred on the wall's x of 0,
        // so they start at -1.5.
        Assert.Equal(new Vector3(-1.5f, 0.5f, -10), bottomLeft.Position);
        // The second row is one unit higher and shifted by the stagger: -1.5 + 0.5 = -1.0, and 0.5
        // + 1 = 1.5.
        Assert.Equal(new Vector3(-1.0f, 1.5f, -10), secondRow.Position);

        var tower = SceneObject.Find("Tower")!;
        Assert.Equal(16, tower.Transform.ChildCount);
        foreach (var c in tower.Transform.Children)
        {
            var p = c.Position;
            // Only X and Z count, because the second row sits higher at the same radius of 2.
            Assert.Equal(2f, new Vector2(p.X, p.Z).Length(), 4);
            // Each block's back faces out from the tower's axis.
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(new Vector3(p.X, 0, p.Z)), c.Back), 3);
        }
        // Eight blocks stand 45 degrees apart, and the stagger turns the second row by half of
        // that.
        Assert.Equal(22.5f, MathUtil.ToEuler(tower.Transform.Find("Tower_1_0")!.LocalRotation).Y, 3);
        // The wall's 12 and the tower's 16. The caps and the two parent objects carry no Castle
        // tag.
        Assert.Equal(28, SceneObject.FindAllWithTag("Castle").Length);
    }

    public static IEnumerable<object[]> BrokenFiles => new[]
    {
        new object[] { "bad JSON", "{ \"objects\": [ { \"name\": \"A\" \n  \"tag\": \"B\" } ] }", 2, "malformed JSON" },
        new object[] { "unknown type", "{ \"objects\": [ { \"name\": \"A\",\n \"components\": [ { \"type\": \"NoSuchBehaviour\" } ] } ] }", 2, "$.objects[0].components[0].type: unknown component type 'NoSuchBehaviour'" },
        new object[] { "unknown field", "{ \"objects\": [\n { \"components\": [ { \"type\": \"FieldKinds\",\n \"wholee\": 3 } ] } ] }", 3, "$.objects[0].components[0].wholee: FieldKinds has no field 'wholee'" },
        new object[] { "wrong value type", "{ \"objects\": [ { \"components\": [\n { \"type\": \"FieldKinds\", \"whole\": \"three\" } ] } ] }", 2, "$.objects[0].components[0].whole: expected a whole number, found the text \"three\"" },
        new object[] { "fraction for a whole number", "{ \"objects\": [ { \"components\": [ { \"type\": \"FieldKinds\", \"whole\": 2.5 } ] } ] }", 1, "expected a whole number" },
        new object[] { "missing template", "{ \"objects\": [\n\n { \"template\": \"prefabs/Nope\" } ] }", 3, "$.objects[0].template: missing template 'prefabs/Nope'" },
        new object[] { "path outside assets", "{ \"objects\": [ { \"template\": \"../secrets\" } ] }", 1, "$.objects[0].template: '../secrets': the path leaves assets/" },
        new object[] { "absolute path", "{ \"objects\": [ { \"components\": [ { \"type\": \"FieldKinds\", \"spawn\": \"/etc/passwd\" } ] } ] }", 1, "the path is absolute" },
        new object[] { "unknown reference", "{ \"objects\": [ { \"components\": [ { \"type\": \"FieldKinds\",\n \"other\": \"Ghost\" } ] } ] }", 2, "$.objects[0].components[0].other: no object named 'Ghost'" },
        new object[] { "event to a missing operation", "{ \"objects\": [ { \"name\": \"H\", \"components\": [ { \"type\": \"FieldKinds\", \"pressed\": { \"target\": \"H\", \"call\": \"Nope\" } } ] } ] }", 1, "pressed.call: 'H' has no behaviour with a public operation 'Nope'" },
        new object[] { "unknown node key", "{ \"objects\": [ { \"nmae\": \"A\" } ] }", 1, "$.objects[0].nmae: unknown key 'nmae'" },
        new object[] { "bad colour", "{ \"objects\": [ { \"components\": [ { \"type\": \"MeshRenderer\", \"color\": \"#12\" } ] } ] }", 1, "is not a colour" },
        new object[] { "unknown enum name", "{ \"objects\": [ { \"components\": [ { \"type\": \"MeshRenderer\", \"shape\": \"Donut\" } ] } ] }", 1, "expected one of Box, Sphere" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_with_its_name_line_and_place(string what, string text, int line, string expected)
    {
        using var assets = Assets();
        // The text is passed in directly; the path serves to name the file in the message.
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.ParseScene(text, "assets/scenes/Broken.scene.json", "Broken"));
        // The label and the full message are given to the assertion, so a failing row shows which
        // case it was and what was reported.
        Assert.True(e.Message.StartsWith($"assets/scenes/Broken.scene.json:{line}: "), $"{what}: {e.Message}");
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_broken_template_names_the_template_file_and_check_reports_every_broken_file()
    {
        // Bad is broken by itself, and UsesBad only because it refers to Bad. The captions file is
        // valid JSON but neither a scene nor a template.
        using var assets = Assets(
            ("prefabs/Bad.json", "{ \"name\": \"Bad\",\n  \"components\": [ { \"type\": \"Nope\" } ] }"),
            ("scenes/Good.scene.json", "{ \"objects\": [ { \"template\": \"prefabs/Block\" } ] }"),
            ("scenes/UsesBad.scene.json", "{ \"objects\": [ { \"template\": \"prefabs/Bad\" } ] }"),
            ("sounds/captions.json", "{ \"not\": \"a template\" }"));
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.LoadScene("UsesBad"));
        // The error carries the template's own file, line and path, not the place in the scene
        // that asked for it.
        Assert.StartsWith("assets/prefabs/Bad.json:2: $.components[0].type: unknown component type 'Nope'", e.Message);

        var (problems, scenes, templates) = SceneFiles.CheckAll();
        // The scenes are Good and UsesBad, the templates Block and Bad; captions.json is left out
        // of both counts.
        Assert.Equal((2, 2), (scenes, templates));
        // The check runs into Bad both directly and through UsesBad, yet it must be listed once.
        Assert.Single(problems);
        Assert.StartsWith("assets/prefabs/Bad.json:2:", problems[0]);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("prefabs/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("prefabs\\Block")]
    [InlineData("")]
    public void Resource_paths_that_would_leave_assets_are_refused(string path)
    {
        // Assets alone would mean this class's helper method, hence the longer name.
        // "prefabs/../../outside" starts inside the folder, but its second step up leaves it.
        Assert.False(Platform.Assets.IsSafePath(path, out var reason));
        Assert.NotEmpty(reason);
        // LoadTemplate must refuse the path by itself, without the caller asking IsSafePath first.
        Assert.Throws<ResourceException>(() => Resources.LoadTemplate(path));
    }

    [Theory]
    [InlineData("../../etc/x")]
    [InlineData("Level 01")]
    [InlineData("a/b")]
    public void Scene_names_are_plain_names(string name)
    {
        // A scene is named without folder or extension, so a slash is refused, and so is "Level
        // 01" with its space.
        Assert.False(SceneFiles.IsValidSceneName(name));
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.LoadScene(name));
        Assert.Contains("not a scene name", e.Message);
    }

    [Fact]
    public void Loading_a_scene_destroys_everything_but_the_objects_kept_across_loads()
    {
        // Declared before the game, so the files are in place when scene One loads. Since usings
        // end in reverse order, they are dropped only after the game.
        using var assets = Assets(
            ("scenes/One.scene.json", """{ "objects": [ { "name": "Music", "survive": true, "components": [ { "type": "MomentRecorder" } ] }, { "name": "Castle1", "components": [ { "type": "MomentRecorder" } ] } ] }"""),
            ("scenes/Two.scene.json", """{ "objects": [ { "name": "Castle2" } ] }"""));
        using var game = new TestGame("One");
        var keeper = new SceneObject("KeptInCode");
        // Does in code what "survive" does for Music in the file; LostInCode has neither and must
        // go.
        keeper.KeepAcrossSceneLoads();
        var lost = new SceneObject("LostInCode");
        game.Step();
        MomentRecorder.Journal.Clear();

        // Called between frames, the load is complete when it returns, so no step is needed before
        // the checks.
        game.Engine.LoadScene("Two");
        Assert.Equal("Two", game.Engine.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Music"));
        Assert.NotNull(SceneObject.Find("KeptInCode"));
        Assert.NotNull(SceneObject.Find("Castle2"));
        Assert.Null(SceneObject.Find("Castle1"));
        Assert.True(lost.IsDestroyed);
        // Music carries a recorder as well, so its absence here shows that surviving objects are
        // neither disabled nor woken again.
        Assert.Equal(new[] { "Castle1:OnDisable", "Castle1:OnDestroy" }, MomentRecorder.Journal);

        // A broken scene leaves the running one in place.
        Assert.ThrowsAny<Exception>(() => game.Engine.LoadScene("Three"));
        // No file named Three exists, so the load has to fail before it destroys anything of scene
        // Two.
        Assert.Equal("Two", game.Engine.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Castle2"));
    }

    [Fact]
    public void A_scene_load_asked_for_during_a_frame_happens_at_its_end()
    {
        using var assets = Assets(
            ("scenes/One.scene.json", """{ "objects": [ { "name": "Loader", "components": [ { "type": "MomentRecorder" } ] } ] }"""),
            ("scenes/Two.scene.json", """{ "objects": [ { "name": "Arrived" } ] }"""));
        using var game = new TestGame("One");
        game.Step();
        // This runs inside Loader's Update. Loading at once would destroy the object in the middle
        // of its own call, so the engine holds the request until the frame is over.
        SceneObject.Find("Loader")!.GetComponent<MomentRecorder>()!.OnNextUpdate = _ => game.Engine.LoadScene("Two");
        MomentRecorder.Journal.Clear();
        game.Step();
        // Loader still gets its LateUpdate, and the new scene is there by the time Step returns.
        Assert.Contains("Loader:LateUpdate", MomentRecorder.Journal);
        Assert.Equal("Two", game.Engine.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Arrived"));
    }
}

public class SceneFileValidationTests
{
    [Fact]
    public void A_component_that_finds_its_own_values_wrong_fails_the_file_at_its_place()
    {
        // "stoen" is valid text for the field, so the type check passes and the component itself
        // has to reject it.
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.ParseScene(
            "{ \"objects\": [ { \"name\": \"Wall\",\n  \"components\": [ { \"type\": \"MeshRenderer\", \"material\": \"stoen\" } ] } ] }",
            "assets/scenes/Typo.scene.json", "Typo"));
        // The path stops at the component and does not go on to ".material", because the complaint
        // comes from the component as a whole.
        Assert.StartsWith("assets/scenes/Typo.scene.json:2: $.objects[0].components[0]: unknown material 'stoen'", e.Message);
    }
}
