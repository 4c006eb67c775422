using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A switch that turns <see cref="masterGameObject"/> about its local up axis by <see cref="rotateAngle"/> degrees
/// over <see cref="rotateTime"/> seconds, easing in and out, when a thrown projectile strikes it. A hit while the
/// section is still turning is dropped, so the section always comes to rest a whole number of turns from where it began.
/// </summary>
public sealed class RotationDevice_Target_LocalRotation : Behaviour
{
    public SceneObject? masterGameObject;

    /// <summary>Degrees about the section's local up axis.</summary>
    public float rotateAngle;

    /// <summary>Seconds.</summary>
    public float rotateTime;

    protected override void OnContact(Contact contact)
    {
        if (!AmmoController.IsSpentAmmoObject(contact.Other)) return;
        if (masterGameObject is not { IsAlive: true })
        {
            Log.Error($"The switch '{SceneObject.Name}' has no section to turn");
            return;
        }
        // Two turns at once would each restart from a half-turned pose and leave the section at an odd angle.
        if (Tween.IsTweening(masterGameObject)) return;
        Tween.RotateBy(masterGameObject.Transform, new Vector3(0f, rotateAngle, 0f), rotateTime).SetEase(Ease.InOutQuint);
    }
}
