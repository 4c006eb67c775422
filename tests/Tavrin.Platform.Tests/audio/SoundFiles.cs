using System.Buffers.Binary;
using System.Text;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Small sound files made in the test, and an assets folder of their own to load them from by path.</summary>
internal sealed class SoundFiles : IDisposable
{
    readonly IDisposable rootScope;

    public SoundFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "tavrin-sounds-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
        rootScope = Assets.UseOnThisThread(Root);
        // Each test's files get paths of their own, so clips cached by earlier tests never stand in for them.
        Prefix = "t" + Guid.NewGuid().ToString("N")[..8] + "_";
    }

    public string Root { get; }
    public string Prefix { get; }

    /// <summary>Writes assets/sounds/PREFIX+name+extension and returns its resource path ("sounds/PREFIXname").</summary>
    public string Write(string name, string extension, byte[] bytes)
    {
        var dir = Path.Combine(Root, "sounds", Path.GetDirectoryName(name) ?? "");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, Prefix + Path.GetFileName(name) + extension), bytes);
        var folder = Path.GetDirectoryName(name)?.Replace('\\', '/');
        return "sounds/" + (string.IsNullOrEmpty(folder) ? "" : folder + "/") + Prefix + Path.GetFileName(name);
    }

    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1) =>
        WavWriter.Encode(new float[(int)Math.Round(seconds * rate) * channels], rate, channels);

    /// <summary>
    /// The pages of an Ogg Vorbis file that say its format and length: the identification header, a page of audio, and a
    /// last page whose granule position is the number of sample frames. The audio itself is not real.
    /// </summary>
    public static byte[] OggVorbisHeaders(long frames, int rate, int channels)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        id[28] = 0xB8;
        id[29] = 1;
        using var s = new MemoryStream();
        Page(s, 0x02, 0, 0, id);
        Page(s, 0x00, frames / 2, 1, new byte[200]);
        Page(s, 0x04, frames, 2, new byte[100]);
        return s.ToArray();
    }

    static void Page(Stream s, byte type, long granule, uint sequence, byte[] packet)
    {
        var header = new byte[27];
        Encoding.ASCII.GetBytes("OggS").CopyTo(header, 0);
        header[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), 0x1234);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), sequence);
        var lacing = new List<byte>();
        int left = packet.Length;
        while (left >= 255) { lacing.Add(255); left -= 255; }
        lacing.Add((byte)left);
        header[26] = (byte)lacing.Count;
        s.Write(header);
        s.Write(lacing.ToArray());
        s.Write(packet);
    }

    public void Dispose()
    {
        rootScope.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
