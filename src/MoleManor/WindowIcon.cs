using MoleManor.Engine.Rendering;

namespace MoleManor;

/// <summary>
/// The window's icon, drawn in code: a round badge of sky over lawn with a fresh mound of soil and a
/// gold nugget above it.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static Texture Create()
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float centre = Size / 2f;
                float fromCentre = MathF.Sqrt((px - centre) * (px - centre) + (py - centre) * (py - centre));
                // Soft rim: the badge fades out over its last pixel.
                float alpha = Math.Clamp(centre - 1f - fromCentre, 0f, 1f);
                (byte r, byte g, byte b) colour = py < 40f ? ((byte)110, (byte)170, (byte)235) : ((byte)84, (byte)150, (byte)52);
                float mound = (px - centre) * (px - centre) / (17f * 17f) + (py - 44f) * (py - 44f) / (11f * 11f);
                if (mound < 1f && py < 44f)
                    colour = py < 37f ? ((byte)128, (byte)88, (byte)52) : ((byte)104, (byte)70, (byte)40);
                if (MathF.Abs(px - centre) + MathF.Abs(py - 22f) < 8f)
                    colour = px < centre ? ((byte)250, (byte)214, (byte)84) : ((byte)222, (byte)170, (byte)40);
                int i = (y * Size + x) * 4;
                pixels[i] = colour.r;
                pixels[i + 1] = colour.g;
                pixels[i + 2] = colour.b;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        }
        return new Texture("WindowIcon", Size, Size, pixels);
    }
}
