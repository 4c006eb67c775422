using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A switch: a thrown projectile striking it turns the section of <see cref="masterGameObject"/>, left by
/// <see cref="rotateAngle"/> degrees when it is positive, right by its size otherwise. The turn runs on the section.
/// </summary>
public sealed class RotationDevice_Target : Behaviour
{
    public SceneObject? masterGameObject;

    /// <summary>Degrees; the sign picks the direction.</summary>
    public float rotateAngle;

    bool reportedMissing;

    protected override void OnContact(Contact contact)
    {
        if (!AmmoController.IsSpentAmmoObject(contact.Other)) return;
        var master = masterGameObject is { IsAlive: true } ? masterGameObject.GetComponent<RotationDevice_Master>() : null;
        if (master == null)
        {
            if (!reportedMissing) Log.Error($"The switch '{SceneObject.Name}' has no section with a RotationDevice_Master to turn");
            reportedMissing = true;
            return;
        }
        if (rotateAngle > 0f) master.StartRoutine(master.CoRotateAnglesLeft(rotateAngle));
        else master.StartRoutine(master.CoRotateAnglesRight(-rotateAngle));
    }
}
