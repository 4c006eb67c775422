/*
 * Checks that an ImageWidget loads its texture by resource path and that a missing texture stops
 * the scene from loading. The test writes a small PNG, built by hand here, into a data folder of
 * its own and makes that the asset root for this thread. It then loads a good scene and a broken
 * one, and drops the cached resources at the end.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which matters because
/// this test clears static caches.
/// </summary>
[Collection(ProcessWide.Name)]
public class WidgetTextureTests
{
    /// <summary>A plain RGBA PNG of one colour.</summary>
    static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels are stored as they are.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write(new byte[] { 200, 150, 40, 255 });
        }
        var packed = new MemoryStream();
        // The stream must be closed before packed is read, as closing writes out the last
        // compressed bytes; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGBA. The last three bytes stay 0: standard
        // compression, standard filtering and no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        // The length is big-endian and counts the data only, not the type or checksum, so IEND
        // writes 0.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the checksum is not read here
    }

    [Fact]
    public void Images_name_textures_by_resource_path_and_a_missing_one_fails_the_scene_with_its_place()
    {
        var root = TestGame.NewDataFolder();
        // Declared outside the try so that finally can end the scope, and left null if setting up
        // fails earlier.
        IDisposable? rootScope = null;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "textures", "ui"));
            File.WriteAllBytes(Path.Combine(root, "textures", "ui", "coin.png"), Png(24, 16));
            using var game = new TestGame();
            // The scope has to be open before the scene loads, since that is when the path is
            // looked up. The path has no extension, yet finds coin.png.
            rootScope = Assets.UseOnThisThread(root);
            game.LoadSceneText(WidgetScenes.Canvas("""
                { "name": "Coin", "components": [ { "type": "WidgetRect" }, { "type": "ImageWidget", "texture": "textures/ui/coin", "preserveAspect": true } ] }
                """));
            game.Step();
            var texture = game.Driver.Get<ImageWidget>("Coin").Texture!;
            // Unequal sides would show up a swapped width and height.
            Assert.Equal((24, 16), (texture.Width, texture.Height));

            var painter = new RecordingPainter();
            game.Widgets().Draw(painter);
            Assert.Contains(painter.Shapes, s => s.Kind == "Texture");

            var broken = Assert.Throws<SceneFileException>(() => game.LoadSceneText(WidgetScenes.Canvas("""
                { "name": "Coin", "components": [ { "type": "ImageWidget", "texture": "textures/ui/gem" } ] }
                """)));
            // The message must name both the field and the path, so that an author can find the
            // faulty entry.
            Assert.Contains("texture", broken.Message);
            Assert.Contains("textures/ui/gem", broken.Message);
        }
        finally
        {
            // The game is disposed when the try block ends, before this runs. Forgetting the
            // textures and fonts keeps those loaded under this folder from reaching later tests.
            rootScope?.Dispose();
            Resources.Forget<WidgetTexture>();
            Fonts.Forget();
        }
    }
}
