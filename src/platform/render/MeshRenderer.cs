using System.Numerics;

namespace Tavrin.Platform;

public enum MeshShape { Box, Sphere, Cylinder, Cone, Plane, Capsule }

/// <summary>
/// Draws a primitive at its object's pose. <see cref="Size"/> is the full extent: a box's width, height and depth;
/// a sphere's or a cylinder's diameter in X and Z and height in Y; a plane's width and depth. Shapes are centred on the object.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Offset { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>A named material of the drawing module ("stone", "wood" ...); empty draws the plain colour.</summary>
    public string Material { get; set; } = "";

    public bool CastShadows { get; set; } = true;

    /// <summary>The matrix from unit shape to world, in System.Numerics (row-vector) layout.</summary>
    public Matrix4x4 WorldMatrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;
}
