/*
 * Checks the font parser against the bundled font: its metrics and characters, a face inside a
 * font collection, and damaged data. The collection and the damaged inputs are made in memory from
 * the same bytes, so no other font file is needed.
 */
using System.Buffers.Binary;
using MoleManor.Engine.Raylib.Text;

namespace MoleManor.Game.Tests.Content;

public sealed class OpenTypeFontInfoTests
{
    private static byte[] BundledFont() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", DesktopHost.FontFile));

    [Fact]
    public void ReadsTheBundledFontsMetricsAndCharacters()
    {
        OpenTypeFontInfo font = OpenTypeFontInfo.Parse(BundledFont());
        // Noto Sans CJK: a 1000-unit em, a tall hhea line and an ideographic em box as the typographic line.
        Assert.Equal((1000, 1160, -288, 880, -120), (font.UnitsPerEm, font.Ascender, font.Descender, font.TypoAscender, font.TypoDescender));
        Assert.True(font.Contains('A') && font.Contains('鼹') && !font.Contains('\u0001'));
        int[] all = font.Codepoints;
        Assert.Equal(font.Count, all.Length);
        // Pins the ascending order of the code points, which callers could otherwise not count on.
        Assert.True(all.SequenceEqual(all.Order()));
    }

    [Fact]
    public void ReadsAFaceOfACollection()
    {
        // A collection header pointing at the bundled font's tables as its only face.
        byte[] single = BundledFont();
        // Four fields of four bytes: tag, version, number of faces and the offset of the one face.
        const int header = 16;
        var collection = new byte[header + single.Length];
        BinaryPrimitives.WriteUInt32BigEndian(collection, 0x74746366); // 'ttcf'
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), header);
        single.CopyTo(collection, header);
        // Table offsets in a collection count from the file start: shift them past the header.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(single.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The table records follow a 12-byte font header, take 16 bytes each and hold their
            // offset at byte 8, so the first one is at 16 + 12 + 8 = 36.
            Span<byte> offset = collection.AsSpan(header + 12 + 16 * i + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + header);
        }

        OpenTypeFontInfo face = OpenTypeFontInfo.Parse(collection, faceIndex: 0);
        Assert.Equal(OpenTypeFontInfo.Parse(single).Codepoints, face.Codepoints);
        Assert.Throws<InvalidDataException>(() => OpenTypeFontInfo.Parse(collection, faceIndex: 1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(400)]
    [InlineData(-1)]
    public void DamagedFontDataIsRejectedAsInvalid(int keep)
    {
        byte[] font = BundledFont();
        // Zero or more keeps that many leading bytes; 12 leaves the font header without its table
        // records. -1 keeps the full length but overwrites bytes 12 to 399, where the table
        // records begin, with 0xFF.
        byte[] damaged = keep >= 0 ? font[..keep] : font.Select((b, i) => i is >= 12 and < 400 ? (byte)0xFF : b).ToArray();
        Assert.Throws<InvalidDataException>(() => OpenTypeFontInfo.Parse(damaged));
    }
}
