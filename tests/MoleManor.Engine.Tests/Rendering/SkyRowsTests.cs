using MoleManor.Engine.Maths;
using MoleManor.Engine.Raylib.Rendering;

namespace MoleManor.Engine.Tests.Rendering;

public sealed class SkyRowsTests
{
    private const int Width = 320, Height = 180;

    [Theory]
    [InlineData(0f, 0f, 0f)] // level: the horizon across the middle
    [InlineData(20f, 0f, 0f)] // looking down a little: the horizon near the top
    [InlineData(60f, 35f, 0f)] // looking down at the ground: no sky at all
    [InlineData(-40f, 0f, 0f)] // looking up: sky everywhere
    [InlineData(8f, 130f, 25f)] // turned and rolled: the horizon runs across at a slant
    [InlineData(-5f, 250f, -70f)] // rolled almost on its side
    public void TheSkyIsDrawnOverEveryPixelWhereItDiffersFromTheHorizonColourAndLittleMore(float pitch, float yaw, float roll)
    {
        Quat rotation = Quat.Euler(pitch, yaw, roll);
        Vec3 forward = rotation * Vec3.Forward, right = rotation * Vec3.Right, up = rotation * Vec3.Up;
        float tan = MathF.Tan(30f * Mathf.Deg2Rad), scaleX = tan * Width / Height;

        int rows = SkyPass.RowsAboveHorizon(forward, right, up, scaleX, tan, Height);

        // Every pixel as the sky's shader sees it (gl_FragCoord counts rows from the bottom).
        int needed = 0;
        for (int row = 0; row < Height; row++)
        {
            float y = (Height - row - 0.5f) / Height * 2f - 1f;
            for (int column = 0; column < Width; column++)
            {
                float x = (column + 0.5f) / Width * 2f - 1f;
                Vec3 dir = (forward + right * (x * scaleX) + up * (y * tan)).Normalized;
                if (dir.y > -0.02f)
                    needed = row + 1;
            }
        }
        // A few rows of margin below the last one that needs it; none missing.
        Assert.InRange(rows, needed, Math.Min(Height, needed + Height / 20));
        if (pitch == 60f)
            Assert.Equal(0, rows);
        if (pitch == -40f)
            Assert.Equal(Height, rows);
    }
}
