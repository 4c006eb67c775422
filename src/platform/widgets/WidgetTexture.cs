using System.Buffers.Binary;

namespace Tavrin.Platform;

/// <summary>
/// A picture for image widgets: a PNG under assets/ named by resource path ("textures/pause" is
/// assets/textures/pause.png), or pixels made in code. Its size is known without a GPU; the window host uploads it
/// the first time it is drawn.
/// </summary>
public sealed class WidgetTexture
{
    static bool registered;

    WidgetTexture(string path, string? file, int width, int height, byte[]? pixels)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    internal string? File { get; }

    /// <summary>RGBA bytes, rows from the top, for a texture made in code.</summary>
    internal byte[]? Pixels { get; }

    // The window host's upload: the painter that made it and raylib's texture.
    internal int uploadedBy = -1;
    internal Raylib_cs.Texture2D gpu;

    /// <summary>A texture from RGBA bytes (4 per pixel, rows from the top).</summary>
    public static WidgetTexture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}': {width}×{height} needs {width * height * 4} bytes, got {rgba.Length}");
        return new WidgetTexture(name, null, width, height, (byte[])rgba.Clone());
    }

    /// <summary>Lets scene files name textures by resource path; done once, before any engine exists, so the check command reads them too.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning disable CA2255
    internal static void RegisterLoader()
    {
        if (registered) return;
        registered = true;
        Resources.Register<WidgetTexture>(Load);
    }
#pragma warning restore CA2255

    static WidgetTexture? Load(string path)
    {
        var file = Assets.Find(path, ".png");
        if (file == null) return null;
        var (w, h) = PngSize(file);
        if (w <= 0 || h <= 0) throw new ResourceException(path, $"'{System.IO.Path.GetFileName(file)}' is not a PNG image");
        return new WidgetTexture(path, file, w, h, null);
    }

    static (int Width, int Height) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var stream = System.IO.File.OpenRead(file);
        if (stream.Read(head) < 24) return (0, 0);
        // Signature, then the IHDR chunk: length, "IHDR", width, height.
        if (head[0] != 0x89 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') return (0, 0);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(head[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
    }

    public override string ToString() => $"texture '{Path}' {Width}×{Height}";
}
