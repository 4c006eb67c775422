/*
 * Supplies the physics tests with scene text, a loader and recording behaviours. The object
 * builders return JSON fragments, Scene joins them into one document, and Load starts a game from
 * it. After stepping, a test uses Get to reach a recorder and read its lists.
 */
using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Physics;

/// <summary>Small scene texts for the physics tests, and behaviours that record what the physics reports.</summary>
internal static class PhysicsScene
{
    public static string Scene(params string[] objects) => "{ \"objects\": [\n" + string.Join(",\n", objects) + "\n] }";

    /// <summary>
    /// The invariant culture keeps the decimal point a point. With a decimal comma, 0.5 would split
    /// into two array elements.
    /// </summary>
    public static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    public static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A static slab whose top face is at y = 0.</summary>
    public const string Ground =
        """{ "name": "Ground", "tag": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] }""";

    /// <summary>
    /// Both body and extra are pasted in after existing JSON, so a non-empty value must begin with
    /// a comma: body adds properties to the RigidBody, extra adds whole components after the
    /// collider.
    /// </summary>
    public static string Box(string name, Vector3 position, string tag = "Castle", string body = "", string extra = "", Vector3? size = null, Vector3? rotation = null) =>
        $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": {{V(position)}}, "rotation": {{V(rotation ?? Vector3.Zero)}},
          "components": [ { "type": "RigidBody" {{body}} }, { "type": "BoxCollider", "size": {{V(size ?? Vector3.One)}} } {{extra}} ] }
        """;

    public static string Ball(string name, Vector3 position, float radius, string tag = "SpentRockAmmo", string body = "", string extra = "") =>
        $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": {{V(position)}},
          "components": [ { "type": "RigidBody" {{body}} }, { "type": "SphereCollider", "radius": {{F(radius)}} } {{extra}} ] }
        """;

    /// <summary>
    /// Has no RigidBody component, which is what makes the box static.
    /// </summary>
    public static string StaticBox(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false, string extra = "") =>
        $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": {{V(position)}},
          "components": [ { "type": "BoxCollider", "size": {{V(size)}}, "isTrigger": {{(trigger ? "true" : "false")}} } {{extra}} ] }
        """;

    /// <summary>
    /// Applies the scene's own environment to the physics after loading and before the caller takes
    /// a step. The caller owns the returned game and must dispose it.
    /// </summary>
    public static TestGame Load(string sceneText)
    {
        var game = new TestGame();
        var scene = game.LoadSceneText(sceneText);
        game.Engine.Physics.Configure(scene.Environment);
        return game;
    }

    /// <summary>
    /// Throws with the names when the object or component is missing, so a mistyped scene fails
    /// here and not as a null reference later on.
    /// </summary>
    public static T Get<T>(string objectName) where T : Component =>
        SceneObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");
}

/// <summary>Records the contact starts its object is told of.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<(string Other, float Speed, string ThisCollider, string OtherCollider)> Contacts = new();

    /// <summary>
    /// Stores names and the speed, not the objects themselves, so the record stays readable after
    /// either side has been destroyed.
    /// </summary>
    protected internal override void OnContact(Contact contact) =>
        Contacts.Add((contact.Other.Name, contact.RelativeSpeed, contact.ThisCollider.Name, contact.OtherCollider.Name));
}

/// <summary>Records trigger entries and exits its object is told of.</summary>
public sealed class TriggerRecorder : Behaviour
{
    public readonly List<string> Entered = new();
    public readonly List<string> Exited = new();
    /// <summary>
    /// Runs parallel to Entered: the entry at an index is the physics step in which the collider at
    /// that index was reported.
    /// </summary>
    public readonly List<long> EnterSteps = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        Entered.Add(other.Name);
        EnterSteps.Add(Engine.Current!.Physics.StepCount);
    }

    protected internal override void OnTriggerExit(Collider other) => Exited.Add(other.Name);
}
