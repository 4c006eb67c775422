/*
 * Turns the bytes of a font file into two lookups, codepoint to glyph index and glyph index to
 * advance width, plus the ascent and descent. Read is the way in: it runs Parse, which finds the
 * needed tables, builds the object and has ReadCharacterMap fill its dictionary before anyone else
 * sees it. After that nothing changes, and the queries only combine the two lookups. All numbers
 * in the file are big-endian.
 */
using System.Buffers.Binary;

namespace Tavrin.Platform;

/// <summary>
/// Reads what text layout needs from a TrueType or OpenType file, without a GPU: the character map and the advance
/// widths, and the vertical metrics that scale a font to a pixel height (ascent minus descent, as raylib does).
/// </summary>
internal sealed class TrueTypeMetrics
{
    readonly Dictionary<int, int> glyphOf = new();
    /// <summary>
    /// Indexed by glyph; may hold fewer entries than the font has glyphs.
    /// </summary>
    readonly ushort[] advances;

    public int Ascent { get; }
    public int Descent { get; }

    TrueTypeMetrics(ushort[] advances, int ascent, int descent)
    {
        this.advances = advances;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>The codepoints the font has a glyph for.</summary>
    public IEnumerable<int> Codepoints => glyphOf.Keys;

    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Font units per pixel of height: a font drawn at <paramref name="pixelHeight"/> scales by this.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / Math.Max(1, Ascent - Descent);

    /// <summary>The advance of a codepoint in font units (glyph 0's for one the font lacks).</summary>
    public int Advance(int codepoint)
    {
        int glyph = glyphOf.TryGetValue(codepoint, out var g) ? g : 0;
        if (advances.Length == 0) return 0;
        // Glyphs past the end of the table share its last advance, which is how a monospaced font
        // can store just one.
        return advances[Math.Min(glyph, advances.Length - 1)];
    }

    /// <summary>Reads a font file; null (no exception) when it is not a font this reader understands.</summary>
    public static TrueTypeMetrics? Read(byte[] data)
    {
        // Parse does few bounds checks of its own: slicing or reading past the end of a truncated
        // file throws, and that becomes null here.
        try { return Parse(data); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException) { return null; }
    }

    static TrueTypeMetrics? Parse(byte[] data)
    {
        var span = data.AsSpan();
        uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return null; // TrueType, 'OTTO', 'true'
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            // Table records of 16 bytes follow a 12-byte header; the tag is at byte 0 and the
            // table's offset from the start of the file at byte 8.
            var record = span.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            switch (tag)
            {
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) return null;
        // Both are signed, and descent is normally negative: 1900 and -500 span 2400 units, so a
        // height of 24 pixels scales by 0.01.
        int ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        var advances = new ushort[metricCount];
        // Each entry is 4 bytes, the advance and then a side bearing that is skipped.
        for (int i = 0; i < metricCount; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + i * 4)..]);
        var metrics = new TrueTypeMetrics(advances, ascent, descent);
        if (!ReadCharacterMap(span, cmap, metrics.glyphOf)) return null;
        return metrics;
    }

    static bool ReadCharacterMap(ReadOnlySpan<byte> span, int cmap, Dictionary<int, int> map)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            var record = span.Slice(cmap + 4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            // Prefer a full Unicode map (format 12), then the Basic Multilingual Plane (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, 1, 4) or (0, 0, 4) => 2,
                (_, _, 4) => 1,
                _ => -1,
            };
            // On equal rank the first subtable stays. Rank -1 can't beat the starting value, so
            // best stays -1 when no format is readable.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) return false;
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(span[best..]);
        if (fmt == 4)
        {
            int segments = BinaryPrimitives.ReadUInt16BigEndian(span[(best + 6)..]) / 2;
            // Four parallel arrays, one 16-bit entry per segment, with 2 padding bytes after the
            // ends. With best 100 and 3 segments they start at 114, 122, 128 and 134.
            int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + s * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + s * 2)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(rangeOffsets + s * 2)..]);
                // The segment starting at 0xFFFF only closes the list.
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts in bytes from its own position in the array, so
                        // the address of that entry is added first.
                        int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // Glyph 0 means missing; leaving it out keeps Has and Codepoints to characters
                    // the font can draw.
                    if (glyph != 0) map[c] = glyph;
                }
            }
            return true;
        }
        if (fmt == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var group = span.Slice(best + 16 + g * 12, 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                // Glyphs run in step with codepoints: a group from 0x1F600 at glyph 500 maps
                // 0x1F602 to 502. The cap of 65536 entries per group bounds the work a corrupt
                // range can cause.
                for (int c = start; c <= end && c - start < 0x10000; c++) map[c] = glyph + (c - start);
            }
            return true;
        }
        return false;
    }
}
