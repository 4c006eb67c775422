/*
 * Converts between tracks of floating-point samples and 16-bit WAV data. Write emits a fixed
 * 44-byte header and then the interleaved samples, while Read walks the chunks in whatever order
 * they come and returns at the first data chunk. The two scales differ slightly, 32767 out and
 * 32768 in, so a full-scale 1.0 comes back as about 0.99997.
 */
namespace Tavrin.Tools.Sounds;

/// <summary>16-bit PCM WAV files: written by the renderer, read by the analyser.</summary>
public static class Wav
{
    /// <summary>
    /// Creates missing folders and replaces an existing file.
    /// </summary>
    public static void Write(string path, Track track)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var channels = track.Channels.Length;
        var dataBytes = track.Length * channels * 2;
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk and 8 for the data
        // chunk's header, plus the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(Audio.Rate);
        writer.Write(Audio.Rate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        for (var i = 0; i < track.Length; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Samples beyond full scale are clamped, since a plain cast to short could wrap
                // them to the opposite sign.
                var value = Math.Round(track.Channels[c][i] * 32767);
                writer.Write((short)Math.Clamp(value, -32767, 32767));
            }
        }
    }

    /// <summary>Reads 16-bit PCM; sizes of 0 or -1 in the header (a piped stream) mean "to the end".</summary>
    public static (double[][] channels, int rate) Read(Stream stream)
    {
        // Disposing the reader also closes the caller's stream.
        using var reader = new BinaryReader(stream);
        if (new string(reader.ReadChars(4)) != "RIFF")
        {
            throw new InvalidDataException("not a RIFF file");
        }
        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE")
        {
            throw new InvalidDataException("not a WAVE file");
        }
        var channelCount = 1;
        var rate = Audio.Rate;
        var bits = 16;
        // Leaves only by return or exception; a stream that ends before a data chunk makes
        // ReadUInt32 throw EndOfStreamException.
        while (true)
        {
            var id = new string(reader.ReadChars(4));
            var size = reader.ReadUInt32();
            if (id == "fmt ")
            {
                // Reads the whole chunk, extension bytes included, so the stream stands at its
                // end; the offsets count from the format tag at 0.
                var fmt = reader.ReadBytes((int)size);
                channelCount = BitConverter.ToInt16(fmt, 2);
                rate = BitConverter.ToInt32(fmt, 4);
                bits = BitConverter.ToInt16(fmt, 14);
            }
            else if (id == "data")
            {
                if (bits != 16)
                {
                    throw new InvalidDataException($"{bits}-bit samples are not supported");
                }
                using var data = new MemoryStream();
                if (size == 0 || size == uint.MaxValue)
                {
                    reader.BaseStream.CopyTo(data);
                }
                else
                {
                    data.Write(reader.ReadBytes((int)size));
                }
                var bytes = data.ToArray();
                // Integer division drops an incomplete last frame: 10 bytes of stereo give 2
                // frames.
                var frames = bytes.Length / (2 * channelCount);
                var channels = new double[channelCount][];
                for (var c = 0; c < channelCount; c++)
                {
                    channels[c] = new double[frames];
                }
                for (var i = 0; i < frames; i++)
                {
                    for (var c = 0; c < channelCount; c++)
                    {
                        channels[c][i] = BitConverter.ToInt16(bytes, (i * channelCount + c) * 2) / 32768.0;
                    }
                }
                return (channels, rate);
            }
            else
            {
                reader.ReadBytes((int)size);
            }
        }
    }
}
