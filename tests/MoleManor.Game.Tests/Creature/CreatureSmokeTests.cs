/*
 * Runs the whole program on a virtual display for 90 frames and judges it from outside, by its
 * exit code, its screenshot, its log file and its error stream.
 */
using MoleManor;
using MoleManor.Game.Tests.Smoke;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Creature;

/// <summary>The manor in a real window with --mole-demo: the mole is called at once and drawn with its dust.</summary>
[Collection(ProcessWide.Name)]
public sealed class CreatureSmokeTests
{
    [XvfbFact]
    public void TheMoleIsCalledAndDrawnInTheWindowWithoutErrors()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using GameRun run = GameRun.Start(display.Name,
            "--scene", GameScenes.Game, "--mole-demo", "--frames", "90", "--screenshot", "{folder}/mole.png", "--profile", "{folder}/profile");
        string path = Path.Combine(run.Folder, "mole.png");
        Assert.True(run.ExitCode == 0 && File.Exists(path), run.ToString());

        string[] lines = File.ReadAllLines(Path.Combine(run.ProfileFolder, DesktopHost.LogFileName));
        Assert.Contains(lines, l => l.EndsWith("Threshold Level 0: 0 meters", StringComparison.Ordinal));
        // Splitting into at most four parts keeps the message whole, so only the third field, the
        // level, is compared and a message containing "Error" does no harm.
        Assert.DoesNotContain(lines, l => l.Split(' ', 4) is [_, _, "Error", _]);
        Assert.DoesNotContain("Segmentation", run.Error, StringComparison.Ordinal);
    }
}
