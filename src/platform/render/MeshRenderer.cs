using System.Numerics;

namespace Tavrin.Platform;

public enum MeshShape { Box, Sphere, Cylinder, Cone, Plane, Capsule }

/// <summary>
/// Draws a primitive at its object's pose. <see cref="Size"/> is the full extent: a box's width, height and depth;
/// a sphere's or a cylinder's diameter in X and Z and height in Y; a plane's width and depth. Shapes are centred on the object.
/// The colour tints the material's colour; textures keep their real size as the object grows (bricks stay brick-sized).
/// </summary>
public sealed class MeshRenderer : Component
{
    string material = "";
    Material? resolved;
    Material? own;

    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Offset { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>A named material (see <see cref="Materials"/>: "stone", "wood", "metal", "roof_red" ...); empty draws the plain colour.</summary>
    public string Material
    {
        get => material;
        set
        {
            value ??= "";
            if (value == material) return;
            material = value;
            resolved = null;
            own = null;
        }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>The named material this renderer draws with, shared with every renderer of that name (or its own copy, once made).</summary>
    public Material SharedMaterial => own ?? (resolved ??= Materials.Get(material));

    /// <summary>This renderer's own copy of its material, made on first use: changing it changes only this object.</summary>
    public Material MaterialInstance => own ??= (resolved ??= Materials.Get(material)).Clone();

    /// <summary>Draws with a given material object (shared with whoever else holds it).</summary>
    public void SetMaterial(Material value)
    {
        material = value.Name;
        resolved = value;
        own = null;
    }

    /// <summary>A per-object number in [0, 1) for tint variation, fixed for the object's life.</summary>
    internal float TintSeed { get; private set; } = float.NaN;

    internal void EnsureTintSeed()
    {
        if (!float.IsNaN(TintSeed)) return;
        // From where the object first appears, so the same scene always looks the same.
        var p = Transform.Position;
        TintSeed = TileNoise.Hash((int)MathF.Round(p.X * 8), (int)MathF.Round(p.Y * 8) * 7919 + (int)MathF.Round(p.Z * 8), 5);
    }

    protected internal override void OnCloned(Component original)
    {
        var from = (MeshRenderer)original;
        resolved = from.resolved;
        own = from.own;
    }

    /// <summary>The matrix from unit shape to world, in System.Numerics (row-vector) layout.</summary>
    public Matrix4x4 WorldMatrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;
}
