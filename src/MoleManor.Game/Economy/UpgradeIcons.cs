namespace MoleManor.Game.Economy;

/// <summary>
/// The shop icons of the four upgrades, drawn in code (no image files): a shovel, a backpack, a
/// detector battery and a jetpack, each a 64×64 picture with a dark outline on a clear background.
/// Each icon is drawn once and shared by every record that asks for it.
/// </summary>
public static class UpgradeIcons
{
    public const int SIZE = 64;

    private static readonly Dictionary<string, Texture> cache = new(StringComparer.Ordinal);

    private static readonly Color4 outline = new(0.17f, 0.11f, 0.06f, 1f);
    private const float OUTLINE_WIDTH = 2f;

    /// <summary>The icon for an upgrade id; an unknown id gets a plain coin.</summary>
    public static Texture For(string itemId)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(itemId, out Texture? icon))
            {
                icon = Draw(itemId);
                cache[itemId] = icon;
            }
            return icon;
        }
    }

    private static Texture Draw(string itemId)
    {
        var canvas = new IconCanvas(SIZE);
        switch (itemId)
        {
            case "shovel":
                DrawShovel(canvas);
                break;
            case "backpack":
                DrawBackpack(canvas);
                break;
            case "battery":
                DrawBattery(canvas);
                break;
            case "jetpack":
                DrawJetpack(canvas);
                break;
            default:
                Outlined(canvas, p => IconCanvas.Circle(p, 32, 32, 22), new Color4(1f, 0.78f, 0.2f, 1f));
                canvas.Fill(p => IconCanvas.Circle(p, 32, 32, 14), new Color4(0.93f, 0.62f, 0.1f, 1f));
                break;
        }
        return canvas.ToTexture("UpgradeIcon_" + (itemId.Length > 0 ? itemId : "unknown"));
    }

    // Handle from the top right down to a steel blade at the bottom left.
    private static void DrawShovel(IconCanvas c)
    {
        var wood = new Color4(0.62f, 0.4f, 0.2f, 1f);
        var grip = new Color4(0.42f, 0.26f, 0.12f, 1f);
        var steel = new Color4(0.74f, 0.77f, 0.82f, 1f);
        var shine = new Color4(0.92f, 0.94f, 0.97f, 1f);
        const float angle = -0.82f; // the handle's direction, radians from +x (y grows downwards)
        Outlined(c, p => IconCanvas.Capsule(p, 47, 11, 25, 37, 3f), wood);
        Outlined(c, p => IconCanvas.Capsule(p, 43, 7, 53, 16, 3.5f), grip);
        Outlined(c, p => IconCanvas.RotatedBox(p, 19, 46, 12, 9, 4.5f, angle), steel);
        c.Fill(p => IconCanvas.Capsule(p, 14, 44, 19, 39, 1.4f), shine);
    }

    private static void DrawBackpack(IconCanvas c)
    {
        var cloth = new Color4(0.82f, 0.47f, 0.2f, 1f);
        var flap = new Color4(0.66f, 0.34f, 0.13f, 1f);
        var buckle = new Color4(0.98f, 0.83f, 0.32f, 1f);
        Outlined(c, p => IconCanvas.Ring(p, 32, 13, 6.5f, 1.8f), flap);
        Outlined(c, p => IconCanvas.Box(p, 32, 37, 18, 20, 7f), cloth);
        Outlined(c, p => IconCanvas.Box(p, 32, 26, 18, 9, 7f), flap);
        Outlined(c, p => IconCanvas.Box(p, 32, 47, 9, 6, 3f), flap);
        c.Fill(p => IconCanvas.Box(p, 32, 34, 3, 3, 1f), buckle);
    }

    private static void DrawBattery(IconCanvas c)
    {
        var shell = new Color4(0.28f, 0.3f, 0.34f, 1f);
        var cap = new Color4(0.6f, 0.62f, 0.66f, 1f);
        var charge = new Color4(0.35f, 0.9f, 0.35f, 1f);
        Outlined(c, p => IconCanvas.Box(p, 55, 32, 4, 6, 1.5f), cap);
        Outlined(c, p => IconCanvas.Box(p, 29, 32, 23, 14, 3.5f), shell);
        for (int i = 0; i < 3; i++)
        {
            float x = 16 + i * 13;
            c.Fill(p => IconCanvas.Box(p, x, 32, 5, 9, 1.5f), charge);
        }
    }

    private static void DrawJetpack(IconCanvas c)
    {
        var tank = new Color4(0.85f, 0.2f, 0.18f, 1f);
        var band = new Color4(0.72f, 0.74f, 0.78f, 1f);
        var flame = new Color4(1f, 0.55f, 0.1f, 1f);
        var core = new Color4(1f, 0.9f, 0.35f, 1f);
        foreach (float x in new[] { 20f, 44f })
        {
            Outlined(c, p => IconCanvas.Capsule(p, x, 46, x, 56, 5f), flame);
            c.Fill(p => IconCanvas.Capsule(p, x, 46, x, 53, 2.5f), core);
        }
        Outlined(c, p => IconCanvas.Box(p, 32, 25, 8, 8, 2f), band);
        foreach (float x in new[] { 20f, 44f })
        {
            Outlined(c, p => IconCanvas.Box(p, x, 27, 8.5f, 17, 8f), tank);
            c.Fill(p => IconCanvas.Box(p, x, 30, 8.5f, 2.2f, 0f), band);
            c.Fill(p => IconCanvas.Capsule(p, x - 4, 16, x - 4, 22, 1.5f), new Color4(1f, 0.6f, 0.55f, 1f));
        }
    }

    private static void Outlined(IconCanvas c, Func<(float X, float Y), float> shape, Color4 color)
    {
        c.Fill(p => shape(p) - OUTLINE_WIDTH, outline);
        c.Fill(shape, color);
    }
}

/// <summary>
/// A small RGBA picture painted with signed-distance shapes (negative inside), anti-aliased over one
/// pixel. Coordinates are pixels from the top-left corner, y downwards.
/// </summary>
internal sealed class IconCanvas
{
    private readonly int size;
    private readonly float[] rgba;

    public IconCanvas(int size)
    {
        this.size = size;
        rgba = new float[size * size * 4];
    }

    /// <summary>Paints color over the picture where the shape's distance is below zero.</summary>
    public void Fill(Func<(float X, float Y), float> distance, Color4 color)
    {
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float coverage = Math.Clamp(0.5f - distance((x + 0.5f, y + 0.5f)), 0f, 1f);
                float a = coverage * color.a;
                if (a <= 0f)
                    continue;
                int i = (y * size + x) * 4;
                // "Over" with premultiplied accumulation, un-premultiplied in ToTexture.
                rgba[i] = color.r * a + rgba[i] * (1 - a);
                rgba[i + 1] = color.g * a + rgba[i + 1] * (1 - a);
                rgba[i + 2] = color.b * a + rgba[i + 2] * (1 - a);
                rgba[i + 3] = a + rgba[i + 3] * (1 - a);
            }
        }
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            float a = rgba[i + 3];
            if (a <= 0f)
                continue;
            bytes[i] = ToByte(rgba[i] / a);
            bytes[i + 1] = ToByte(rgba[i + 1] / a);
            bytes[i + 2] = ToByte(rgba[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return new Texture(name, size, size, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static float Circle((float X, float Y) p, float cx, float cy, float r) =>
        MathF.Sqrt((p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy)) - r;

    /// <summary>A ring of the given mid radius and half thickness.</summary>
    public static float Ring((float X, float Y) p, float cx, float cy, float r, float halfWidth) =>
        MathF.Abs(Circle(p, cx, cy, r)) - halfWidth;

    /// <summary>An axis-aligned box of half extents (hw, hh) with corners rounded by r.</summary>
    public static float Box((float X, float Y) p, float cx, float cy, float hw, float hh, float r) =>
        BoxLocal(p.X - cx, p.Y - cy, hw, hh, r);

    /// <summary>A rounded box turned by angle radians about its centre.</summary>
    public static float RotatedBox((float X, float Y) p, float cx, float cy, float hw, float hh, float r, float angle)
    {
        float dx = p.X - cx, dy = p.Y - cy;
        float cos = MathF.Cos(-angle), sin = MathF.Sin(-angle);
        return BoxLocal(dx * cos - dy * sin, dx * sin + dy * cos, hw, hh, r);
    }

    /// <summary>A segment from a to b thickened by radius r.</summary>
    public static float Capsule((float X, float Y) p, float ax, float ay, float bx, float by, float r)
    {
        float px = p.X - ax, py = p.Y - ay, ex = bx - ax, ey = by - ay;
        float lengthSquared = ex * ex + ey * ey;
        float t = lengthSquared > 0f ? Math.Clamp((px * ex + py * ey) / lengthSquared, 0f, 1f) : 0f;
        float dx = px - ex * t, dy = py - ey * t;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    private static float BoxLocal(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}
