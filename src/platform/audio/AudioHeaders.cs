using System.Buffers.Binary;
using System.Text;

namespace Tavrin.Platform;

/// <summary>What a sound file holds, read from its headers alone (no decoding, no device).</summary>
internal readonly record struct AudioFileInfo(int SampleRate, int Channels, long FrameCount)
{
    public float Length => SampleRate > 0 ? (float)((double)FrameCount / SampleRate) : 0f;
}

/// <summary>
/// Reads the length and format of WAV, Ogg Vorbis and QOA files, the formats the output library plays.
/// Each reader throws <see cref="InvalidDataException"/> with a short reason when the file is not one it can use.
/// </summary>
internal static class AudioHeaders
{
    public static AudioFileInfo Read(byte[] data, string fileType) => fileType switch
    {
        ".wav" => ReadWav(data),
        ".ogg" => ReadOgg(data),
        ".qoa" => ReadQoa(data),
        _ => throw new InvalidDataException($"'{fileType}' files are not supported (use .ogg, .wav or .qoa)"),
    };

    /// <summary>The file type from the first bytes, or null when it is none of the supported ones.</summary>
    public static string? Sniff(byte[] data)
    {
        if (data.Length >= 12 && Ascii(data, 0, 4) == "RIFF" && Ascii(data, 8, 4) == "WAVE") return ".wav";
        if (data.Length >= 4 && Ascii(data, 0, 4) == "OggS") return ".ogg";
        if (data.Length >= 4 && Ascii(data, 0, 4) == "qoaf") return ".qoa";
        return null;
    }

    // ---- WAV ----

    static AudioFileInfo ReadWav(byte[] d)
    {
        if (d.Length < 12 || Ascii(d, 0, 4) != "RIFF" || Ascii(d, 8, 4) != "WAVE") throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        bool haveFormat = false;
        while (pos + 8 <= d.Length)
        {
            string id = Ascii(d, pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException("the WAV format chunk is cut short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12));
                // Plain PCM, float PCM or the extensible header around them; compressed WAV codes are refused.
                if (format is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"WAV encoding {format} is not supported (PCM or float only)");
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("the WAV data comes before its format");
                // Streaming writers leave the size at its maximum: count what is really there.
                long available = Math.Min(size, d.Length - body);
                return Checked(rate, channels, blockAlign > 0 ? available / blockAlign : 0, "WAV");
            }
            pos = (int)Math.Min(d.Length, body + size + (size & 1));
        }
        throw new InvalidDataException(haveFormat ? "the WAV file has no data chunk" : "the WAV file has no format chunk");
    }

    // ---- Ogg Vorbis ----

    static AudioFileInfo ReadOgg(byte[] d)
    {
        if (d.Length < 28 || Ascii(d, 0, 4) != "OggS") throw new InvalidDataException("not an Ogg file");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(14));
        int segments = d[26];
        int packet = 27 + segments;
        if (packet + 30 > d.Length) throw new InvalidDataException("the Ogg file is cut short");
        if (Ascii(d, packet, 8) == "OpusHead") throw new InvalidDataException("Ogg Opus is not supported (use Ogg Vorbis)");
        if (d[packet] == 0x7F && Ascii(d, packet + 1, 4) == "FLAC") throw new InvalidDataException("FLAC is not supported (use Ogg Vorbis)");
        if (d[packet] != 1 || Ascii(d, packet + 1, 6) != "vorbis") throw new InvalidDataException("the Ogg stream is not Vorbis");
        int channels = d[packet + 11];
        int rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(packet + 12)), int.MaxValue);

        // The last page of the stream carries the number of sample frames decoded by its end.
        for (int at = d.Length - 27; at >= 0; at--)
        {
            if (d[at] != (byte)'O' || d[at + 1] != (byte)'g' || d[at + 2] != (byte)'g' || d[at + 3] != (byte)'S') continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 14)) != serial) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(at + 6));
            if (granule < 0) continue; // a page where no packet ends
            return Checked(rate, channels, granule, "Ogg");
        }
        throw new InvalidDataException("the Ogg file has no page with a length");
    }

    // ---- QOA ----

    static AudioFileInfo ReadQoa(byte[] d)
    {
        if (d.Length < 16 || Ascii(d, 0, 4) != "qoaf") throw new InvalidDataException("not a QOA file");
        long samples = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(4));
        int channels = d[8];
        int rate = (d[9] << 16) | (d[10] << 8) | d[11];
        return Checked(rate, channels, samples, "QOA");
    }

    static AudioFileInfo Checked(int rate, int channels, long frames, string kind)
    {
        if (rate < 1000 || rate > 384000) throw new InvalidDataException($"the {kind} sample rate {rate} is out of range");
        if (channels < 1 || channels > 8) throw new InvalidDataException($"the {kind} file has {channels} channels");
        if (frames <= 0) throw new InvalidDataException($"the {kind} file holds no sound");
        return new AudioFileInfo(rate, channels, frames);
    }

    static string Ascii(byte[] d, int at, int count) =>
        at + count <= d.Length ? Encoding.ASCII.GetString(d, at, count) : "";
}
