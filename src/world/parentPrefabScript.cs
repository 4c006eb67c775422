using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A compound piece built as one rigid body, with a ready-made broken counterpart made hidden on creation.
/// Its first contact harder than <see cref="destroySpeed"/> hides the piece and lets the fragments fly on
/// with the piece's motion. The swap itself scores nothing; fragments score through their own behaviours.
/// </summary>
public sealed class parentPrefabScript : Behaviour
{
    public float destroySpeed = 15f;
    public Template? childPrefab;

    [Transient] public RigidBody[] rigidBodies = Array.Empty<RigidBody>();
    [Transient] public Vector3 velocity;
    [Transient] public Vector3 angularVelocity;
    [Transient] public SceneObject? spawnObject;

    protected override void Awake()
    {
        if (childPrefab == null)
        {
            Log.Warning($"parentPrefabScript on '{Name}' has no broken counterpart; the piece stays whole");
            return;
        }
        spawnObject = Instantiate(childPrefab, Transform.Position, Transform.Rotation);
        // Collected while the counterpart is still active, so every fragment's body is found.
        rigidBodies = spawnObject.GetComponentsInChildren<RigidBody>();
        spawnObject.SetActive(false);
    }

    protected override void OnContact(Contact contact)
    {
        if (!(contact.RelativeSpeed > destroySpeed) || spawnObject == null || !SceneObject.ActiveSelf) return;

        if (GameSettingHelpers.DebugMode)
            Log.Info("parent prefab" + Name + " expands to child prefabs. magnitue = " + contact.RelativeSpeed.ToString(CultureInfo.InvariantCulture));

        var body = GetComponent<RigidBody>();
        velocity = body?.Velocity ?? Vector3.Zero;
        angularVelocity = body?.AngularVelocity ?? Vector3.Zero;

        // The counterpart keeps the orientation it was made with; only its position follows the piece.
        spawnObject.Transform.Position = Transform.Position;
        SceneObject.SetActive(false);
        foreach (var fragment in rigidBodies)
        {
            fragment.Velocity = velocity;
            fragment.AngularVelocity = angularVelocity;
        }
        spawnObject.SetActive(true);
    }
}
