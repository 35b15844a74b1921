using MoleManor.Engine.Rendering;

namespace MoleManor;

/// <summary>
/// The game's icon, drawn in code: a round badge of sky over lawn with a fresh mound of soil and a
/// gold nugget above it. The window uses it at 64 pixels; the packages' desktop icons are the same
/// drawing at 16 to 512 pixels (tools/IconWriter).
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>Samples per pixel along each side: the badge's rim and the shapes' edges are smoothed.</summary>
    private const int Samples = 4;

    /// <summary>The icon as size x size RGBA pixels (straight alpha), top row first.</summary>
    public static Texture Create(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        float scale = Size / (float)size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0f, g = 0f, b = 0f, covered = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The drawing is made on a 64-pixel grid; each sample asks it for its colour.
                        float px = (x + (sx + 0.5f) / Samples) * scale, py = (y + (sy + 0.5f) / Samples) * scale;
                        if (!Sample(px, py, out (float r, float g, float b) colour))
                            continue;
                        r += colour.r;
                        g += colour.g;
                        b += colour.b;
                        covered++;
                    }
                }
                int i = (y * size + x) * 4;
                if (covered == 0f)
                    continue;
                pixels[i] = (byte)MathF.Round(r / covered);
                pixels[i + 1] = (byte)MathF.Round(g / covered);
                pixels[i + 2] = (byte)MathF.Round(b / covered);
                pixels[i + 3] = (byte)MathF.Round(covered / (Samples * Samples) * 255f);
            }
        }
        return new Texture("WindowIcon", size, size, pixels);
    }

    /// <summary>The colour at (px, py) on the 64-pixel grid; false outside the badge.</summary>
    private static bool Sample(float px, float py, out (float r, float g, float b) colour)
    {
        const float centre = Size / 2f;
        float fromCentre = MathF.Sqrt((px - centre) * (px - centre) + (py - centre) * (py - centre));
        colour = py < 40f ? (110f, 170f, 235f) : (84f, 150f, 52f);
        if (fromCentre > centre - 1f)
            return false;
        float mound = (px - centre) * (px - centre) / (17f * 17f) + (py - 44f) * (py - 44f) / (11f * 11f);
        if (mound < 1f && py < 44f)
            colour = py < 37f ? (128f, 88f, 52f) : (104f, 70f, 40f);
        if (MathF.Abs(px - centre) + MathF.Abs(py - 22f) < 8f)
            colour = px < centre ? (250f, 214f, 84f) : (222f, 170f, 40f);
        return true;
    }
}
