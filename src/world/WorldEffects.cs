using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>Creates an effect template where something happened; a template left empty in the data shows nothing.</summary>
internal static class WorldEffects
{
    internal static SceneObject? Spawn(Template? effect, Vector3 position, Quaternion rotation) =>
        effect == null ? null : SceneObject.Instantiate(effect, position, rotation);

    internal static SceneObject? Spawn(Template? effect, Transform at) => Spawn(effect, at.Position, at.Rotation);
}
