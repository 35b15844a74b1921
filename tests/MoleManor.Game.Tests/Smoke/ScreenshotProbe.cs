using MoleManor.Engine.Maths;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>Where a camera shows a world point in a screenshot, and what the pixels around it are.</summary>
public static class ScreenshotProbe
{
    /// <summary>Pixel (from the top-left) of a world point seen by a camera at position with rotation and a 60 degree vertical field of view.</summary>
    public static (int X, int Y) Project(Vec3 world, Vec3 position, Quat rotation, PngImage shot)
    {
        Vec3 local = rotation.Inverse * (world - position);
        float tan = MathF.Tan(30f * Mathf.Deg2Rad);
        float aspect = (float)shot.Width / shot.Height;
        float ndcX = local.x / (local.z * tan * aspect), ndcY = local.y / (local.z * tan);
        return ((int)((ndcX * 0.5f + 0.5f) * shot.Width), (int)((0.5f - ndcY * 0.5f) * shot.Height));
    }

    /// <summary>Share of the pixels in the square of half-width half around (cx, cy) that pass test.</summary>
    public static double Fraction(PngImage shot, int cx, int cy, int half, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hits = 0, total = 0;
        for (int y = cy - half; y <= cy + half; y++)
        {
            for (int x = cx - half; x <= cx + half; x++)
            {
                total++;
                if (test(shot[x, y]))
                    hits++;
            }
        }
        return (double)hits / total;
    }
}
