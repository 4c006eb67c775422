using Raylib_cs;

namespace Tavrin.Platform;

/// <summary>
/// Which uploaded mesh an object draws with: the shape, its level of detail, and for capsules the height over the
/// diameter in tenths.
/// </summary>
internal readonly record struct MeshKey(MeshShape Shape, int Aspect = 0, int Detail = 1)
{
    public static readonly MeshKey Quad = new((MeshShape)(-1));

    public MeshKey WithDetail(int detail) => PrimitiveMeshes.HasDetail(Shape) ? this with { Detail = detail } : this with { Detail = 0 };

    public static int CapsuleAspect(float heightOverDiameter) => Math.Clamp((int)MathF.Round(heightOverDiameter * 10f), 10, 80);
}

/// <summary>The meshes and textures on the graphics card, made on first use and freed together.</summary>
internal sealed unsafe class GpuAssets : IDisposable
{
    public const int TextureSize = 512;

    readonly Dictionary<MeshKey, Mesh> meshes = new();
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    int anisotropy;

    public GpuAssets()
    {
        var white = new PixelImage(4, 4);
        white.Fill((_, _) => System.Numerics.Vector4.One);
        White = Upload(white, mipmaps: false, repeat: true);
    }

    public Texture2D White { get; }

    /// <summary>Builds every texture now, in parallel, so the first frame does not stall on them.</summary>
    public void Prepare()
    {
        var names = TextureImages.Tiling.Concat(TextureImages.Whole).ToArray();
        Parallel.ForEach(names, n => TextureImages.Get(n, SizeOf(n)));
        foreach (var n in names) Texture(n);
    }

    static int SizeOf(string name) => name switch
    {
        "clouds" => 256,
        "particles" => 256,
        "load_circle" => 256,
        _ => TextureSize,
    };

    public Mesh Mesh(MeshKey key)
    {
        if (meshes.TryGetValue(key, out var mesh)) return mesh;
        var data = key == MeshKey.Quad ? PrimitiveMeshes.Quad() : PrimitiveMeshes.Create(key.Shape, key.Aspect / 10f, key.Detail);
        mesh = Upload(data);
        meshes[key] = mesh;
        return mesh;
    }

    /// <summary>A generated texture by name; white for an empty or unknown name.</summary>
    public Texture2D Texture(string name)
    {
        if (string.IsNullOrEmpty(name) || !TextureImages.Exists(name)) return White;
        if (textures.TryGetValue(name, out var tex)) return tex;
        bool whole = TextureImages.Whole.Contains(name);
        // The sprite sheet keeps its cells apart: no mipmaps, no wrapping.
        tex = Upload(TextureImages.Get(name, SizeOf(name)), mipmaps: name != "particles", repeat: !whole);
        textures[name] = tex;
        ApplyAnisotropy(tex, name);
        return tex;
    }

    /// <summary>Sharper textures on surfaces seen at a slant (ground, roofs); costs fill rate.</summary>
    public void SetAnisotropy(int level)
    {
        if (level == anisotropy) return;
        anisotropy = level;
        foreach (var (name, tex) in textures) ApplyAnisotropy(tex, name);
    }

    void ApplyAnisotropy(Texture2D tex, string name)
    {
        if (name == "particles") return;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        if (anisotropy >= 4) Raylib.SetTextureFilter(tex, anisotropy >= 8 ? TextureFilter.Anisotropic8X : TextureFilter.Anisotropic4X);
    }

    static Texture2D Upload(PixelImage pixels, bool mipmaps, bool repeat)
    {
        Texture2D tex;
        fixed (byte* p = pixels.Rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<float>());
        data.Normals.CopyTo(mesh.NormalsAs<float>());
        data.TexCoords.CopyTo(mesh.TexCoordsAs<float>());
        data.Colors.CopyTo(mesh.ColorsAs<byte>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
