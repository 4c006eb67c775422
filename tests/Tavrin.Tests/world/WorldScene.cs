using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.World;

/// <summary>
/// Small scenes of world objects for the tests: the real templates placed by scene text, a ground, the sound catalogue,
/// and a keeper of the points the world objects score. Dispose it at the end of the test.
/// </summary>
internal sealed class WorldScene : IDisposable
{
    public const string GroundNode =
        """{ "name": "Ground", "tag": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200], "friction": 0.7 } ] }""";

    /// <summary>The sound catalogue's holder; evil men find the level controller on it.</summary>
    public const string CatapultNode =
        """{ "name": "catapult_01", "position": [0, 0, 60], "components": [ { "type": "SoundCatalogueHost" }, { "type": "GameController" } ] }""";

    readonly Action<int> onScore;

    public WorldScene(params string[] objects)
    {
        // Class-wide state of the level that a level controller would reset when a level starts.
        GameController.evilMen = 0;
        AchievementHelpers.ClearActions();
        TauntController.counter = 0;
        Game = new TestGame();
        onScore = p => { Points += p; Scores.Add(p); };
        WorldPoints.Scored += onScore;
        Game.LoadSceneText("{ \"objects\": [\n" + string.Join(",\n", objects) + "\n] }");
        // The level controller starts the level on the first frame and deals the taunt counter anew; the tests
        // count bad shots from zero.
        Game.Step();
        TauntController.counter = 0;
        AchievementHelpers.ClearActions();
    }

    public TestGame Game { get; }

    /// <summary>Points scored since the scene was made.</summary>
    public int Points { get; private set; }

    public List<int> Scores { get; } = new();

    public void Step(int frames = 1) => Game.Step(frames);

    public void StepSeconds(double seconds) => Game.StepSeconds(seconds);

    public void Dispose()
    {
        WorldPoints.Scored -= onScore;
        Game.Dispose();
    }

    // ---- scene text ----

    public static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    public static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A copy of a template at a place, with optional overrides (the inside of an "overrides" object).</summary>
    public static string Place(string template, string name, Vector3 position, string overrides = "", string tag = "") =>
        $$"""
        { "template": "prefabs/world/{{template}}", "name": "{{name}}", "position": {{V(position)}}{{(tag == "" ? "" : $", \"tag\": \"{tag}\"")}}
          {{(overrides == "" ? "" : ", \"overrides\": { " + overrides + " }")}} }
        """;

    /// <summary>A projectile flying straight (no gravity) at a velocity from a place, tagged as thrown unless told otherwise.</summary>
    public static string Flying(Vector3 at, Vector3 velocity, string tag = "SpentRockAmmo", string template = "Rock", string name = "Ammo", string extra = "") =>
        Place(template, name, at, $"\"RigidBody\": {{ \"useGravity\": false, \"angularDrag\": 0, \"velocity\": {V(velocity)} }}{extra}", tag);

    /// <summary>A plain box with a collider (and a rigid body unless static), for the things world objects meet.</summary>
    public static string Box(string name, string tag, Vector3 position, bool body = true, string bodyFields = "", Vector3? size = null) =>
        $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": {{V(position)}},
          "components": [ { "type": "BoxCollider", "size": {{V(size ?? Vector3.One)}} }{{(body ? ", { \"type\": \"RigidBody\"" + bodyFields + " }" : "")}} ] }
        """;

    // ---- finding things ----

    public static SceneObject Object(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public static T Get<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    /// <summary>How many live objects of that name the scene holds (an effect is named after its template).</summary>
    public static int Count(string name) => SceneObject.FindAll(name).Length;

    /// <summary>Whether the catalogue channel of a sound operation is sounding.</summary>
    public static bool Sounding(int channel) => SoundHelpers.GetChannel(channel)!.IsPlaying;

    public static void Silence()
    {
        for (int i = 0; i < SoundHelpers.Catalogue.Length; i++) SoundHelpers.GetChannel(i)?.Stop();
    }

    // Catalogue channels of the sounds the world objects make.
    public const int HeavyImpact = 3, WoodImpact = 4, BombImpact = 5, BricksCollapse = 6, Taunt = 7, Splat = 8, Noo = 9,
        RockOnRock = 13, RockOnGround = 15, RockOnMetal = 19;

    /// <summary>A contact as the physics would report it to <paramref name="self"/>, at an exact relative speed.</summary>
    public static Contact ContactWith(string self, string other, float speed) => new()
    {
        Other = Object(other),
        OtherCollider = Object(other).GetComponentInChildren<Collider>()!,
        ThisCollider = Object(self).GetComponentInChildren<Collider>()!,
        RelativeSpeed = speed,
    };
}
