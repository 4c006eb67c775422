using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// Vertex data of one primitive, unit-sized and centred on the origin. The red channel of the vertex colour says how
/// the lit shader lays textures on the vertex: 1 projects from the object's axes (box faces, caps, planes), 0 wraps
/// around the Y axis (round sides), with u running once around and v the height from 0 to 1.
/// </summary>
public sealed class MeshData
{
    public required float[] Positions { get; init; }
    public required float[] Normals { get; init; }
    public required float[] TexCoords { get; init; }
    public required byte[] Colors { get; init; }
    public required ushort[] Indices { get; init; }

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public Vector3 Position(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
    public Vector3 Normal(int i) => new(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);
}

/// <summary>Builds the primitives MeshRenderer draws, with texture coordinates the lit shader scales to the object's size.</summary>
public static class PrimitiveMeshes
{
    const byte Projected = 255, Wrapped = 0;

    sealed class Builder
    {
        readonly List<float> positions = new(), normals = new(), texCoords = new();
        readonly List<byte> colors = new();
        readonly List<ushort> indices = new();

        public int Count => positions.Count / 3;

        public int Add(Vector3 p, Vector3 n, Vector2 uv, byte mapping)
        {
            positions.Add(p.X); positions.Add(p.Y); positions.Add(p.Z);
            n = Vector3.Normalize(n);
            normals.Add(n.X); normals.Add(n.Y); normals.Add(n.Z);
            texCoords.Add(uv.X); texCoords.Add(uv.Y);
            colors.Add(mapping); colors.Add(255); colors.Add(255); colors.Add(255);
            return Count - 1;
        }

        /// <summary>A triangle; its corners must run counter-clockwise seen from outside.</summary>
        public void Triangle(int a, int b, int c)
        {
            indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
        }

        public MeshData Build() => new()
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            TexCoords = texCoords.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
    }

    /// <summary>Levels of detail for round shapes: far and small objects take fewer vertices.</summary>
    public const int DetailLevels = 3;

    /// <summary>
    /// A primitive at a level of detail (0 coarse .. 2 fine). Round shapes at level 1 are the game's usual low-poly look;
    /// vertices are costly to a software renderer, so small and distant objects use level 0.
    /// </summary>
    public static MeshData Create(MeshShape shape, float capsuleAspect = 2f, int detail = 1)
    {
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        int slices = detail switch { 0 => 10, 1 => 16, _ => 28 };
        return shape switch
        {
            MeshShape.Box => Box(),
            MeshShape.Sphere => Sphere(detail switch { 0 => 6, 1 => 10, _ => 16 }, slices),
            MeshShape.Cylinder => Cylinder(slices),
            MeshShape.Cone => Cone(slices),
            MeshShape.Plane => Plane(),
            MeshShape.Capsule => Capsule(capsuleAspect, detail switch { 0 => 3, 1 => 4, _ => 7 }, slices),
            _ => Box(),
        };
    }

    /// <summary>True for shapes whose vertex count depends on the level of detail.</summary>
    public static bool HasDetail(MeshShape shape) => shape is MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Cone or MeshShape.Capsule;

    /// <summary>A quad in the XY plane facing +Z, texture coordinates 0..1: the particle sprite.</summary>
    public static MeshData Quad()
    {
        var b = new Builder();
        int a = b.Add(new(-0.5f, -0.5f, 0), Vector3.UnitZ, new(0, 0), Projected);
        int c = b.Add(new(0.5f, -0.5f, 0), Vector3.UnitZ, new(1, 0), Projected);
        int d = b.Add(new(0.5f, 0.5f, 0), Vector3.UnitZ, new(1, 1), Projected);
        int e = b.Add(new(-0.5f, 0.5f, 0), Vector3.UnitZ, new(0, 1), Projected);
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b.Build();
    }

    static MeshData Box()
    {
        var b = new Builder();
        // Each face: normal, and the two in-plane axes (u, v) with u × v = normal.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            var centre = n * 0.5f;
            int i0 = b.Add(centre - u * 0.5f - v * 0.5f, n, new(0, 0), Projected);
            int i1 = b.Add(centre + u * 0.5f - v * 0.5f, n, new(1, 0), Projected);
            int i2 = b.Add(centre + u * 0.5f + v * 0.5f, n, new(1, 1), Projected);
            int i3 = b.Add(centre - u * 0.5f + v * 0.5f, n, new(0, 1), Projected);
            b.Triangle(i0, i1, i2);
            b.Triangle(i0, i2, i3);
        }
        return b.Build();
    }

    static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int a = b.Add(new(-0.5f, 0, 0.5f), n, new(0, 0), Projected);
        int c = b.Add(new(0.5f, 0, 0.5f), n, new(1, 0), Projected);
        int d = b.Add(new(0.5f, 0, -0.5f), n, new(1, 1), Projected);
        int e = b.Add(new(-0.5f, 0, -0.5f), n, new(0, 1), Projected);
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b.Build();
    }

    static Vector3 Around(float angle) => new(MathF.Sin(angle), 0, MathF.Cos(angle));

    /// <summary>A flat disc at height y facing up or down, texture projected.</summary>
    static void Cap(Builder b, float y, float radius, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f), Projected);
        int first = b.Count;
        for (int i = 0; i <= slices; i++)
        {
            var r = Around(i * MathF.Tau / slices) * radius;
            b.Add(new(r.X, y, r.Z), n, new(0.5f + r.X, 0.5f + r.Z), Projected);
        }
        for (int i = 0; i < slices; i++)
        {
            if (up) b.Triangle(centre, first + i, first + i + 1);
            else b.Triangle(centre, first + i + 1, first + i);
        }
    }

    static MeshData Cylinder(int slices)
    {
        var b = new Builder();
        int first = b.Count;
        for (int i = 0; i <= slices; i++)
        {
            float u = (float)i / slices;
            var n = Around(u * MathF.Tau);
            b.Add(n * 0.5f + new Vector3(0, -0.5f, 0), n, new(u, 0), Wrapped);
            b.Add(n * 0.5f + new Vector3(0, 0.5f, 0), n, new(u, 1), Wrapped);
        }
        for (int i = 0; i < slices; i++)
        {
            int a = first + i * 2, c = a + 2;
            b.Triangle(a, c, c + 1);
            b.Triangle(a, c + 1, a + 1);
        }
        Cap(b, 0.5f, 0.5f, slices, up: true);
        Cap(b, -0.5f, 0.5f, slices, up: false);
        return b.Build();
    }

    static MeshData Cone(int slices)
    {
        var b = new Builder();
        // Side normals lean up by the slope: radius 0.5 over height 1.
        const float slope = 0.5f;
        for (int i = 0; i < slices; i++)
        {
            float u0 = (float)i / slices, u1 = (float)(i + 1) / slices, um = (u0 + u1) / 2;
            var n0 = Around(u0 * MathF.Tau) + new Vector3(0, slope, 0);
            var n1 = Around(u1 * MathF.Tau) + new Vector3(0, slope, 0);
            var nm = Around(um * MathF.Tau) + new Vector3(0, slope, 0);
            int a = b.Add(Around(u0 * MathF.Tau) * 0.5f + new Vector3(0, -0.5f, 0), n0, new(u0, 0), Wrapped);
            int c = b.Add(Around(u1 * MathF.Tau) * 0.5f + new Vector3(0, -0.5f, 0), n1, new(u1, 0), Wrapped);
            int top = b.Add(new(0, 0.5f, 0), nm, new(um, 1.1f), Wrapped);
            b.Triangle(a, c, top);
        }
        Cap(b, -0.5f, 0.5f, slices, up: false);
        return b.Build();
    }

    static MeshData Sphere(int rings, int slices)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float u = (float)s / slices;
                var n = Around(u * MathF.Tau) * MathF.Cos(lat) + new Vector3(0, MathF.Sin(lat), 0);
                // v runs along the meridian: half the circumference over the height.
                b.Add(n * 0.5f, n, new(u, (float)r / rings * MathF.PI / 2), Wrapped);
            }
        }
        Stitch(b, 0, rings, slices);
        return b.Build();
    }

    /// <summary>
    /// A capsule of diameter 1 and height <paramref name="aspect"/> (at least 1): a cylinder between two half spheres.
    /// The renderer scales it uniformly by the diameter so the ends stay round.
    /// </summary>
    static MeshData Capsule(float aspect, int capRings, int slices)
    {
        aspect = MathF.Max(aspect, 1f);
        float half = (aspect - 1f) / 2f;
        var b = new Builder();
        int rows = 0;
        // Bottom half sphere, then the top one; the seam rows form the cylinder between them.
        for (int half01 = 0; half01 < 2; half01++)
            for (int r = 0; r <= capRings; r++)
            {
                float lat = half01 == 0 ? -MathF.PI / 2 + MathF.PI / 2 * r / capRings : MathF.PI / 2 * r / capRings;
                float y = MathF.Sin(lat) * 0.5f + (half01 == 0 ? -half : half);
                for (int s = 0; s <= slices; s++)
                {
                    float u = (float)s / slices;
                    var n = Around(u * MathF.Tau) * MathF.Cos(lat) + new Vector3(0, MathF.Sin(lat), 0);
                    var p = Around(u * MathF.Tau) * (MathF.Cos(lat) * 0.5f) + new Vector3(0, y, 0);
                    b.Add(p, n, new(u, y + aspect / 2), Wrapped);
                }
                rows++;
            }
        Stitch(b, 0, rows - 1, slices);
        return b.Build();
    }

    /// <summary>Joins rows of (slices + 1) vertices, bottom to top, into quads facing outward.</summary>
    static void Stitch(Builder b, int first, int rows, int slices)
    {
        int stride = slices + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = first + r * stride + s, c = a + 1, d = a + stride, e = d + 1;
                b.Triangle(a, c, e);
                b.Triangle(a, e, d);
            }
    }
}
