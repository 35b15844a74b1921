/*
 * Plays the Demo scene once in a separate process on a virtual display, then judges the result
 * from its exit code, screenshot pixels and log. The first test that reads the fixture triggers
 * the run, and the tests after it share the same GameRun and decoded image, which they only read.
 * World positions are turned into pixels with the scene's own camera constants, so the checks
 * follow the scene's layout rather than fixed coordinates. Colour tests use ratios, margins and
 * averages, not exact values.
 */
using MoleManor.Engine.Maths;
using MoleManor.Scenes;
using MoleManor.Showcase;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>Starts a virtual display and runs the demo scene once for all smoke tests of the class.</summary>
public sealed class DemoRunFixture : IDisposable
{
    public const int Frames = 60;

    /// <summary>
    /// Lazy runs RunDemo once even under concurrent reads. It also caches an exception, so a failed
    /// start fails every later reader alike instead of launching again.
    /// </summary>
    private readonly Lazy<(GameRun Run, PngImage? Shot)> _result;
    /// <summary>
    /// Kept outside the lazy result so that Dispose can still close the display when the run itself
    /// throws.
    /// </summary>
    private VirtualDisplay? _display;

    public DemoRunFixture() => _result = new Lazy<(GameRun, PngImage?)>(RunDemo);

    public GameRun Run => _result.Value.Run;

    public PngImage Screenshot => _result.Value.Shot ?? throw new Xunit.Sdk.XunitException("No screenshot was written.\n" + Run);

    public string ScreenshotPath => Path.Combine(Run.Folder, "demo.png");

    private (GameRun, PngImage?) RunDemo()
    {
        _display = VirtualDisplay.Start();
        GameRun run = StartDemo(_display);
        string shot = Path.Combine(run.Folder, "demo.png");
        // A missing picture becomes null, not an exception, which would also make Run unreadable
        // for the tests that need only the log.
        return (run, File.Exists(shot) ? PngImage.Load(shot) : null);
    }

    /// <summary>
    /// GameRun replaces {folder}. The two paths have to agree with the demo.png read in RunDemo and
    /// with GameRun.ProfileFolder, where LogLines looks.
    /// </summary>
    private static GameRun StartDemo(VirtualDisplay display) => GameRun.StartShowcase(display.Name,
        "--scene", "Demo", "--frames", Frames.ToString(), "--screenshot", "{folder}/demo.png", "--profile", "{folder}/profile", "--seed", "7");

    public void Dispose()
    {
        _display?.Dispose();
        // Without this check, reading Run here would start the game during teardown when no test
        // had used it, or rethrow a cached failure.
        if (_result.IsValueCreated)
            Run.Dispose();
    }
}

[Collection(ProcessWide.Name)]
public sealed class DemoSmokeTests : IClassFixture<DemoRunFixture>
{
    private readonly DemoRunFixture _demo;

    public DemoSmokeTests(DemoRunFixture demo) => _demo = demo;

    [XvfbFact]
    public void DemoRunsItsFramesAndSavesANonBlankScreenshot()
    {
        // Checked before the screenshot so that a crash reports the process output, not just a
        // missing picture.
        Assert.True(_demo.Run.ExitCode == 0, _demo.Run.ToString());
        PngImage shot = _demo.Screenshot;
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        var colours = new HashSet<int>();
        double sum = 0, sumSquares = 0;
        int n = 0;
        for (int y = 0; y < shot.Height; y += 2)
        {
            for (int x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b, _) = shot[x, y];
                colours.Add(r << 16 | g << 8 | b);
                double luma = 0.3 * r + 0.59 * g + 0.11 * b;
                sum += luma;
                sumSquares += luma * luma;
                n++;
            }
        }
        // Standard deviation as the root of the mean square minus the squared mean: lumas 100 and
        // 140 give sqrt(14800 - 14400) = 20, which passes, while a flat picture gives about 0.
        double deviation = Math.Sqrt(sumSquares / n - (sum / n) * (sum / n));
        Assert.True(colours.Count > 2000, $"only {colours.Count} distinct colours");
        Assert.True(deviation > 15, $"brightness deviation only {deviation:F1}");
    }

    [XvfbFact]
    public void TitleLabelIsDrawnWithChineseGlyphs()
    {
        PngImage shot = _demo.Screenshot;
        Rect panel = DemoScene.TitlePanel;
        var back = Bytes(DemoScene.TitlePanelColor);
        // These start values let the first ink pixel set both edges. With no ink at all, the count
        // assertion fails before the span is looked at.
        int ink = 0, background = 0, inkLeft = int.MaxValue, inkRight = -1;
        for (int y = (int)panel.y; y < (int)panel.yMax; y++)
        {
            for (int x = (int)panel.x; x < (int)panel.xMax; x++)
            {
                // For example (255, 220, 60) is ink because 60 < 153, while white fails the blue
                // test. Pixels that are neither ink nor near the panel colour count for neither.
                var p = shot[x, y];
                // The label colour and its anti-aliased edges: yellow, well away from the dark panel.
                if (p.R > 110 && p.G > 80 && p.B < p.R * 0.6)
                {
                    ink++;
                    inkLeft = Math.Min(inkLeft, x);
                    inkRight = Math.Max(inkRight, x);
                }
                else if (Near(p, back, 6))
                {
                    background++;
                }
            }
        }
        int area = (int)(panel.width * panel.height);
        Assert.True(background > area / 2, $"the panel covers only {background} of {area} pixels");
        Assert.True(ink > 1500, $"only {ink} pixels in the label colour");
        // Eight full-width glyphs at 40 px span about 380 px; '?' stand-ins or the default font would span far less.
        Assert.True(inkRight - inkLeft > 330, $"the label's ink spans only {inkRight - inkLeft} px");
        // && binds tighter than ||, so a line offends if it reports a missing glyph, or if it
        // mentions a font in any case and also contains " Error ".
        Assert.DoesNotContain(LogLines(), l => l.Contains("has no glyph", StringComparison.Ordinal) || l.Contains("font", StringComparison.OrdinalIgnoreCase) && l.Contains(" Error ", StringComparison.Ordinal));
    }

    [XvfbFact]
    public void PlusXShowsOnTheRightAndTheGroundBelowTheHorizon()
    {
        PngImage shot = _demo.Screenshot;
        (int rx, int ry) = Project(new Vec3(4.5f, 1.2f, 4f), shot);
        (int lx, int ly) = Project(new Vec3(-4.5f, 1.2f, 4f), shot);
        // The two points differ only in the sign of x, so a mirrored view would swap them across
        // the centre column.
        Assert.True(rx > shot.Width / 2 && lx < shot.Width / 2, $"cubes projected at x {lx} and {rx}");
        // Ratios keep the test independent of shading: (120, 40, 40) is red because 120 > 100, but
        // (120, 60, 60) is not.
        Assert.True(Fraction(shot, rx, ry, 8, p => p.R > 60 && p.R > 2.5 * p.G && p.R > 2.5 * p.B) > 0.6, $"no red cube at ({rx}, {ry})");
        Assert.True(Fraction(shot, lx, ly, 8, p => p.B > 60 && p.B > 2.5 * p.R && p.B > 1.8 * p.G) > 0.6, $"no blue cube at ({lx}, {ly})");

        // The lower screen is lit terrain (front faces kept), not the sky showing through culled ground.
        int ground = 0, total = 0;
        // Samples 30 rows by 254 columns, 7620 pixels, so at most 380 may fail to look like
        // ground.
        for (int y = 560; y < 650; y += 3)
        {
            for (int x = 320; x < 1080; x += 3)
            {
                var (r, g, b, _) = shot[x, y];
                total++;
                if (g > b + 20 || r > b + 20)
                    ground++;
            }
        }
        Assert.True(ground > total * 0.95, $"only {ground} of {total} pixels look like ground");
    }

    [XvfbFact]
    public void TheSunShadowsTheGroundBehindACubeAndNotBesideIt()
    {
        PngImage shot = _demo.Screenshot;
        // The ground under the spinning cube's centre along the sunlight: in its shadow however it has
        // turned, so at well under the brightness of the same ground a metre and a half to the right in
        // full sun (about 0.4 of it; some 0.7 without shadows, the spot faces a little away from the sun).
        var cube = new Vec3(4.5f, 1.2f, 4f);
        Vec3 sun = GameScenes.DaylightSunDirection.Normalized;
        // Along the sunlight from the cube's centre down to the demo's gentle hills.
        Vec3 shadow = cube;
        // Fixed-point search: each round takes the terrain height under the last guess and follows
        // the ray down to it. With sun (0.6, -0.8, 0) and height 0, the distance is 1.2 / 0.8 =
        // 1.5 and x becomes 5.4; the next round uses the height there. The sun has to point
        // downwards.
        for (int i = 0; i < 8; i++)
            shadow = cube + sun * ((cube.y - DemoScene.Height(shadow.x, shadow.z)) / -sun.y);
        (int sx, int sy) = Project(shadow, shot);
        Vec3 beside = shadow + new Vec3(1.5f, 0f, 0f);
        (int lx, int ly) = Project(new Vec3(beside.x, DemoScene.Height(beside.x, beside.z), beside.z), shot);
        double shaded = Luma(shot, sx, sy, 3), lit = Luma(shot, lx, ly, 3);
        // The limit of 0.55 lies between the ratios expected with and without a shadow.
        Assert.True(shaded < lit * 0.55, $"ground in the cube's shadow at ({sx}, {sy}) has luma {shaded:F0}, in the sun at ({lx}, {ly}) {lit:F0}");
    }

    [XvfbFact]
    public void RunLogsNoErrors()
    {
        string[] lines = LogLines();
        Assert.Contains(lines, l => l.Contains("Scene loaded: Demo", StringComparison.Ordinal));
        // Splitting into at most four pieces keeps the message whole, so only an exact "Error" as
        // third field matches, not the word inside a message.
        Assert.DoesNotContain(lines, l => l.Split(' ', 4) is [_, _, "Error", _]);
        Assert.DoesNotContain("Segmentation", _demo.Run.Error, StringComparison.Ordinal);
        // The prop with an unknown shader is reported once, not every frame, and drawn with Standard.
        Assert.Single(lines, l => l.Contains($"Unknown shader \"{DemoScene.UnknownShader}\"", StringComparison.Ordinal));
    }

    private string[] LogLines()
    {
        string log = Path.Combine(_demo.Run.ProfileFolder, DesktopHost.LogFileName);
        Assert.True(File.Exists(log), "no log file in the profile folder\n" + _demo.Run);
        return File.ReadAllLines(log);
    }

    /// <summary>
    /// Holds only while the captured frame is seen from CameraPosition towards CameraTarget.
    /// </summary>
    private static (int X, int Y) Project(Vec3 world, PngImage shot) =>
        ScreenshotProbe.Project(world, DemoScene.CameraPosition, Quat.LookRotation(DemoScene.CameraTarget - DemoScene.CameraPosition), shot);

    /// <summary>
    /// Averages a square of 2 * half + 1 pixels a side, 49 pixels for half = 3. It is not clipped,
    /// so it has to lie inside the picture.
    /// </summary>
    private static double Luma(PngImage shot, int cx, int cy, int half)
    {
        double sum = 0;
        int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
        {
            for (int x = cx - half; x <= cx + half; x++)
            {
                var (r, g, b, _) = shot[x, y];
                sum += 0.3 * r + 0.59 * g + 0.11 * b;
                n++;
            }
        }
        return sum / n;
    }

    private static double Fraction(PngImage shot, int cx, int cy, int half, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        ScreenshotProbe.Fraction(shot, cx, cy, half, test);

    /// <summary>
    /// Expects components from 0 to 1, so 0.5 becomes 128; alpha is dropped.
    /// </summary>
    private static (byte R, byte G, byte B) Bytes(Color4 c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));

    private static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
}
