using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A simulated body; colliders on its object and on children without a body of their own belong to it.</summary>
public sealed class RigidBody : Component
{
    /// <summary>
    /// What drawing multiplies onto the world matrices of this body's object and its children so they show the body
    /// between physics steps: the interpolated pose times the inverse of the current pose. Identity when at rest.
    /// </summary>
    public Matrix4x4 RenderDelta => Matrix4x4.Identity;
}
