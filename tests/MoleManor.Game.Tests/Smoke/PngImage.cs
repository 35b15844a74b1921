/*
 * Decodes PNG files so tests can read single pixels. Decode walks the chunks, joins and inflates
 * the image data, and hands the rows to Unfilter, which rebuilds the pixels. The result is held as
 * four bytes per pixel, top row first, whether the file had three channels or four. Formats
 * outside that subset throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>A decoded 8-bit RGB or RGBA PNG (non-interlaced), as the game's screenshots are written.</summary>
public sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Counts x from the left and y from the top. In an image 10 wide, (3, 2) starts at byte (2 *
    /// 10 + 3) * 4 = 92. Keep x below Width, because an x equal to Width lands on the next row.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Each pass needs eight bytes for the chunk's length and type.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8], colour = data[9], interlace = data[12];
                    if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                    channels = colour == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks, so they are
                    // joined before inflating.
                    idat.Write(data);
                    break;
            }
            if (type == "IEND")
                break;
            // 12 is the four bytes each of length, type and checksum around the data.
            at += 12 + length;
        }
        // channels stays 0 until a header is accepted, so it also tells whether there was one.
        if (channels == 0)
            throw new InvalidDataException("PNG without a header");
        // Writing left the position at the end, where the decompressor would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Every row has one filter byte in front: a 2x2 RGB image takes (6 + 1) * 2 = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        // Throws when the data ends early, which lets WindowedGame.Screenshot retry a half-written
        // file.
        z.ReadExactly(raw);
        return new PngImage(width, height, Unfilter(raw, width, height, channels));
    }

    /// <summary>
    /// Predictions use bytes already rebuilt, so rows must go top to bottom and bytes left to
    /// right. Neighbours outside the image count as 0.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            ReadOnlySpan<byte> line = raw.AsSpan(y * (stride + 1) + 1, stride);
            Span<byte> row = pixels.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the previous pixel, hence channels bytes back and not one.
                int left = i >= channels ? row[i - channels] : 0;
                int above = up[i];
                int corner = i >= channels ? up[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => above,
                    3 => (left + above) / 2,
                    4 => Paeth(left, above, corner),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
                // The sum wraps at 256: 250 + 10 gives 4.
                row[i] = (byte)(line[i] + predictor);
            }
        }
        if (channels == 4)
            return pixels;
        var rgba = new byte[width * height * 4];
        for (int p = 0, q = 0; p < pixels.Length; p += 3, q += 4)
        {
            rgba[q] = pixels[p];
            rgba[q + 1] = pixels[p + 1];
            rgba[q + 2] = pixels[p + 2];
            rgba[q + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
