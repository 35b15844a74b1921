/*
 * Turns raw font bytes into a set of mapped characters and a few metrics, from which GlyphFont
 * learns what raylib should bake and how to scale it. Load reads the file and Parse does the rest:
 * it finds the face, walks its table directory and reads the metrics, while ReadCmap chooses one
 * character map and hands it to ReadFormat4 or ReadFormat12. The bytes are read through U16 and
 * U32, whose bounds checks Parse relies on to report truncated data. An instance does not change
 * once Parse returns it.
 */
using System.Buffers.Binary;

namespace MoleManor.Engine.Raylib.Text;

/// <summary>
/// What the renderer needs to know about an OpenType or TrueType font before raylib bakes it: which
/// characters map to glyphs (the "cmap" table, formats 4 and 12) and the vertical metrics (head, hhea,
/// OS/2). Collections are read by face index.
/// </summary>
public sealed class OpenTypeFontInfo
{
    private readonly HashSet<int> _codepoints;

    private OpenTypeFontInfo(HashSet<int> codepoints) => _codepoints = codepoints;

    /// <summary>Font units per em (head).</summary>
    public int UnitsPerEm { get; private init; } = 1000;

    /// <summary>Line ascent and descent (hhea; descent negative), in font units: what raylib scales a font size to.</summary>
    public int Ascender { get; private init; }
    public int Descender { get; private init; }

    /// <summary>The typographic ascent and descent (OS/2; the hhea values when the table is missing), in font units.</summary>
    public int TypoAscender { get; private init; }
    public int TypoDescender { get; private init; }

    /// <summary>Every mapped code point, ascending.</summary>
    public int[] Codepoints
    {
        get
        {
            // Each read copies and sorts the whole set, so keep the result instead of reading the
            // property in a loop; changing the array leaves the set alone.
            int[] all = _codepoints.ToArray();
            Array.Sort(all);
            return all;
        }
    }

    public int Count => _codepoints.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    public static OpenTypeFontInfo Load(string path, int faceIndex = 0) => Parse(File.ReadAllBytes(path), faceIndex);

    /// <summary>Parses font bytes. Throws <see cref="InvalidDataException"/> when the data is not a font with a usable cmap.</summary>
    public static OpenTypeFontInfo Parse(ReadOnlySpan<byte> font, int faceIndex = 0)
    {
        try
        {
            int face = 0;
            if (U32(font, 0) == 0x74746366) // 'ttcf'
            {
                int faces = (int)U32(font, 8);
                if (faceIndex < 0 || faceIndex >= faces)
                    throw new InvalidDataException($"the collection has {faces} faces, not {faceIndex + 1}");
                // Face offsets take 4 bytes each from byte 12 on, so face 2 is read at byte 20. A
                // plain font leaves face at 0 and ignores faceIndex.
                face = (int)U32(font, 12 + 4 * faceIndex);
            }
            int tables = U16(font, face + 4);
            int cmap = -1, head = -1, hhea = -1, os2 = -1;
            for (int i = 0; i < tables; i++)
            {
                int record = face + 12 + 16 * i;
                // Table offsets count from the start of the data even inside a collection, so face
                // is not added here.
                int offset = (int)U32(font, record + 8);
                switch (U32(font, record))
                {
                    case 0x636D6170: cmap = offset; break; // 'cmap'
                    case 0x68656164: head = offset; break; // 'head'
                    case 0x68686561: hhea = offset; break; // 'hhea'
                    case 0x4F532F32: os2 = offset; break; // 'OS/2'
                }
            }
            if (cmap < 0 || head < 0 || hhea < 0)
                throw new InvalidDataException("the font lacks a cmap, head or hhea table");
            // The cast to short restores the sign: a stored 0xFF38 reads as 65336 and becomes
            // -200.
            int ascender = (short)U16(font, hhea + 4), descender = (short)U16(font, hhea + 6);
            // Units per em is held at 1 or more because GlyphFont divides by it.
            return new OpenTypeFontInfo(ReadCmap(font, cmap))
            {
                UnitsPerEm = Math.Max(U16(font, head + 18), 1),
                Ascender = ascender,
                Descender = descender,
                TypoAscender = os2 >= 0 ? (short)U16(font, os2 + 68) : ascender,
                TypoDescender = os2 >= 0 ? (short)U16(font, os2 + 70) : descender,
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            // Any read outside the data ends up here and leaves as the exception type that
            // GlyphFont catches to fall back to the default font.
            throw new InvalidDataException("the font data is truncated");
        }
    }

    private static HashSet<int> ReadCmap(ReadOnlySpan<byte> font, int cmap)
    {
        int subtables = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            // Subtable offsets count from the start of the cmap table, unlike the table offsets in
            // Parse.
            int offset = cmap + (int)U32(font, record + 4);
            int format = U16(font, offset);
            // Full Unicode (format 12) beats the basic plane (format 4); Windows or Unicode platforms only.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            // The strict comparison keeps the first of two equal subtables, and rank 0 never wins,
            // so best stays -1 when nothing fits.
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0)
            throw new InvalidDataException("the cmap has no Unicode subtable of format 4 or 12");
        var result = new HashSet<int>();
        if (bestRank == 2)
            ReadFormat12(font, best, result);
        else
            ReadFormat4(font, best, result);
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int table, HashSet<int> result)
    {
        int segments = U16(font, table + 6) / 2;
        int ends = table + 14;
        // Four parallel arrays of 2-byte entries follow the header, with 2 padding bytes after the
        // first. With 3 segments they begin at table + 14, + 22, + 28 and + 34.
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            int delta = (short)U16(font, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(font, rangeOffsetAt);
            // 0xFFFF only marks the closing segment and is not a character, so the loop stops
            // before it.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 16 bits: character 10 with delta -20 gives -10, which
                    // the mask turns into 65526.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own entry's position, not from the table
                    // start: with offset 8 the character start + 3 is read 14 bytes past that
                    // entry.
                    glyph = U16(font, rangeOffsetAt + rangeOffset + 2 * (c - start));
                    // A zero in the glyph array means no glyph, so delta must not be added or the
                    // character would seem mapped.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    result.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int table, HashSet<int> result)
    {
        int groups = (int)U32(font, table + 12);
        for (int g = 0; g < groups; g++)
        {
            int group = table + 16 + 12 * g;
            uint start = U32(font, group), end = U32(font, group + 4), glyph = U32(font, group + 8);
            // The upper limit also bounds the loop below: c cannot wrap past the largest uint, and
            // the cast to int keeps its value.
            if (end > 0x10FFFF || end < start)
                throw new InvalidDataException("a cmap group is out of range");
            // Glyph numbers rise in step with the characters, so a group that starts at glyph 0
            // loses just its first character.
            for (uint c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0)
                    result.Add((int)c);
            }
        }
    }

    /// <summary>
    /// Slice throws ArgumentOutOfRangeException for a negative or too large position, which Parse
    /// turns into its own error.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
