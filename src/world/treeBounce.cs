using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A springy tree crown: a thrown projectile that strikes it is flung off along <see cref="bounceDir"/>'s up axis
/// at <see cref="bounceSpeed"/>, with a burst of leaves, for 50 points.
/// </summary>
public sealed class treeBounce : Behaviour
{
    /// <summary>Its up axis is the way shots are flung; the leaves burst at its position.</summary>
    public Transform? bounceDir;

    /// <summary>Units a second; 0 when the scene leaves it unset, which stops a shot dead in the leaves.</summary>
    public float bounceSpeed;

    public Template? treeLeaves;

    protected override void OnContact(Contact contact)
    {
        if (!AmmoController.IsSpentAmmoObject(contact.Other)) return;
        var direction = bounceDir ?? Transform;
        SoundHelpers.RockOnLeavesSound();
        var body = contact.OtherBody;
        if (body != null) body.Velocity = direction.Up * bounceSpeed;
        var at = direction.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"({at.X:F1}, {at.Y:F1}, {at.Z:F1})"));
        WorldEffects.Spawn(treeLeaves, direction);
        WorldPoints.Add(50);
    }
}
