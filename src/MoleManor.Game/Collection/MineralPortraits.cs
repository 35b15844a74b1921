using MoleManor.Game.Minerals;

namespace MoleManor.Game.Collection;

/// <summary>
/// The collection book's pictures of the mineral kinds, drawn from each kind's own model: its mesh turned
/// to a three-quarter view and filled triangle by triangle (nearest in front, lit from the upper left), or
/// as a dark silhouette of the same outline (its facets barely lit, all in one hue) for a kind not found yet. Drawn on the CPU once per kind and
/// kept; a picture is <see cref="SIZE"/> pixels square with a clear background, edges smoothed by drawing
/// at twice the size and averaging.
/// </summary>
public static class MineralPortraits
{
    public const int SIZE = 192;

    /// <summary>The silhouette's colour: the card's unknown shape.</summary>
    public static readonly Color4 SilhouetteColor = new(0.08f, 0.085f, 0.11f, 1f);

    private const int SUPER = 2;
    private static readonly Quat View = Quat.Euler(28f, 35f, 0f);
    private static readonly Vec3 LightDirection = new Vec3(-0.5f, 0.8f, -0.6f).Normalized;
    private static readonly Dictionary<(string, bool), Texture> cache = new();

    /// <summary>The picture of a kind: in colour when found, its silhouette otherwise.</summary>
    public static Texture For(MineralCatalogue.Kind kind, bool found)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((kind.name, found), out Texture? picture))
            {
                picture = Draw(MineralModels.BuildMesh(kind.shape, kind.color), found, "Portrait_" + kind.name + (found ? "" : "_unknown"));
                cache[(kind.name, found)] = picture;
            }
            return picture;
        }
    }

    /// <summary>Draws mesh seen from the book's angle; a silhouette fills its outline with <see cref="SilhouetteColor"/>.</summary>
    public static Texture Draw(Mesh mesh, bool inColour, string name)
    {
        int n = SIZE * SUPER;
        Vec3[] source = mesh.Vertices;
        Color4[] colours = mesh.Colors;
        int[] triangles = mesh.Triangles;
        Quat toView = View.Inverse;
        var points = new Vec3[source.Length];
        Vec3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < source.Length; i++)
        {
            points[i] = toView * source[i];
            min = Vec3.Min(min, points[i]);
            max = Vec3.Max(max, points[i]);
        }
        // The model fills the picture with a margin, centred, its proportions kept.
        float extent = MathF.Max(max.x - min.x, max.y - min.y);
        float scale = extent > 1e-6f ? n * 0.86f / extent : 1f;
        Vec3 centre = (min + max) * 0.5f;

        var colour = new Color4[n * n];
        var covered = new bool[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            if ((uint)ia >= (uint)points.Length || (uint)ib >= (uint)points.Length || (uint)ic >= (uint)points.Length)
                continue;
            Vec3 worldNormal = Vec3.Cross(source[ib] - source[ia], source[ic] - source[ia]).Normalized;
            float light = 0.35f + 0.65f * MathF.Max(0f, Vec3.Dot(worldNormal, LightDirection));
            Color4 c = ia < colours.Length ? colours[ia] : Color4.White;
            // The silhouette keeps a trace of the light, so its facets read in the dark without giving the colour away.
            Color4 tint = inColour ? c : SilhouetteColor;
            float shade = inColour ? light : 0.3f + 1.7f * light;
            Color4 shaded = new(tint.r * shade, tint.g * shade, tint.b * shade, 1f);
            Fill(ToPixel(points[ia]), ToPixel(points[ib]), ToPixel(points[ic]), shaded, n, colour, covered, depth);
        }

        var pixels = new byte[SIZE * SIZE * 4];
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < SUPER; sy++)
                {
                    for (int sx = 0; sx < SUPER; sx++)
                    {
                        int i = (y * SUPER + sy) * n + x * SUPER + sx;
                        if (!covered[i])
                            continue;
                        r += colour[i].r;
                        g += colour[i].g;
                        b += colour[i].b;
                        a += 1f;
                    }
                }
                int o = (y * SIZE + x) * 4;
                if (a > 0f)
                {
                    pixels[o] = ToByte(r / a);
                    pixels[o + 1] = ToByte(g / a);
                    pixels[o + 2] = ToByte(b / a);
                }
                pixels[o + 3] = ToByte(a / (SUPER * SUPER));
            }
        }
        return new Texture(name, SIZE, SIZE, pixels);

        // Screen x to the right, y downwards; a smaller depth is nearer (the view looks along +z).
        Vec3 ToPixel(Vec3 p) => new((p.x - centre.x) * scale + n * 0.5f, (centre.y - p.y) * scale + n * 0.5f, p.z);
    }

    /// <summary>True when any pixel of the picture is drawn (not clear).</summary>
    public static bool HasPixels(Texture picture)
    {
        for (int i = 3; i < picture.Pixels.Length; i += 4)
        {
            if (picture.Pixels[i] != 0)
                return true;
        }
        return false;
    }

    private static void Fill(Vec3 a, Vec3 b, Vec3 c, Color4 shade, int n, Color4[] colour, bool[] covered, float[] depth)
    {
        float area = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
        if (MathF.Abs(area) < 1e-8f)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.x, MathF.Min(b.x, c.x))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.x, MathF.Max(b.x, c.x))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.y, MathF.Min(b.y, c.y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.y, MathF.Max(b.y, c.y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.x - px) * (c.y - py) - (b.y - py) * (c.x - px)) / area;
                float w1 = ((c.x - px) * (a.y - py) - (c.y - py) * (a.x - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                    continue;
                float z = w0 * a.z + w1 * b.z + w2 * c.z;
                int i = y * n + x;
                if (z >= depth[i])
                    continue;
                depth[i] = z;
                colour[i] = shade;
                covered[i] = true;
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
