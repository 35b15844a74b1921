using System.Globalization;
using MoleManor.Engine.Storage;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>The render scale setting: the scene drawn smaller and stretched over the window, upright, under a full-size HUD.</summary>
[Collection(ProcessWide.Name)]
public sealed class RenderScaleTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "molemanor-scale", Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [XvfbTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheManorIsDrawnUprightAtEveryScale(float scale)
    {
        var store = new PreferenceStore(Path.Combine(_folder, "preferences.json"));
        store.SetFloat("Settings_RenderScale", scale);
        Assert.True(store.Save());
        using VirtualDisplay display = VirtualDisplay.Start();
        string shot = Path.Combine(_folder, "shot.png");
        // Six and a half seconds of game time in: the dig demo looks along the lawn at the house, sky above, grass below.
        using GameRun run = GameRun.Start(display.Name, "--scene", GameScenes.Game, "--dig-demo", "--seed", "7",
            "--frame-time", "0.0166667", "--frames", "400", "--screenshot", shot, "--profile", _folder);
        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        double sky = ScreenshotProbe.Fraction(image, 390, 18, 12, p => p.B > p.R + 20 && p.B > 150);
        double grass = ScreenshotProbe.Fraction(image, 640, 300, 40, p => p.G > p.R + 30 && p.G > p.B + 30);
        Assert.True(sky > 0.8, $"sky at the top at scale {scale.ToString(CultureInfo.InvariantCulture)}: {sky:P0}");
        Assert.True(grass > 0.8, $"grass below at scale {scale.ToString(CultureInfo.InvariantCulture)}: {grass:P0}");
        Assert.DoesNotContain("scene target could not be made", File.ReadAllText(Path.Combine(_folder, DesktopHost.LogFileName)));
    }
}
