/*
 * Launches the game host and checks the per-frame log and the exit summary against the frame count
 * it asked for. Each test owns its display and process and reads the files before the using
 * declarations dispose them, since disposing a GameRun deletes its folder. The cases are a normal
 * run, a log path that cannot be opened, and a game ended from outside.
 */
using System.Globalization;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>--frame-log: a line per frame that names what the frame uploaded, and the summary at exit.</summary>
[Collection(ProcessWide.Name)]
public sealed class FrameLogTests
{
    [XvfbFact]
    public void EveryFrameHasALineAndTheFirstNamesTheManorsUploads()
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        using GameRun run = GameRun.Start(display.Name, "--scene", GameScenes.Game, "--frames", "40",
            "--frame-log", "{folder}/frames.log", "--profile", "{folder}/profile");
        Assert.True(run.ExitCode == 0, run.ToString());

        // Lines starting with # are not frames. The rest split on single spaces, so field
        // positions matter below.
        string[][] frames = File.ReadAllLines(Path.Combine(run.Folder, "frames.log"))
            .Where(l => !l.StartsWith('#'))
            .Select(l => l.Split(' '))
            .ToArray();
        Assert.Equal(40, frames.Length);
        for (int i = 0; i < frames.Length; i++)
        {
            // Frame numbers have to start at 0 and have no gaps or repeats.
            Assert.Equal(i, int.Parse(frames[i][0], CultureInfo.InvariantCulture));
            // time, frame ms, main-thread and process CPU ms, draw calls, bytes, collections: all numbers.
            for (int field = 1; field <= 7; field++)
                Assert.True(double.TryParse(frames[i][field], NumberStyles.Float, CultureInfo.InvariantCulture, out _), string.Join(' ', frames[i]));
        }
        // Exactly one field may carry the mesh count; from "mesh+12" the slice [5..] leaves "12".
        string created = Assert.Single(frames[0], f => f.StartsWith("mesh+", StringComparison.Ordinal));
        Assert.True(int.Parse(created[5..], CultureInfo.InvariantCulture) > 0, "the first frame uploads the manor's meshes");
        // Field 5 is the draw calls, counting from the frame number at 0.
        Assert.True(int.Parse(frames[0][5], CultureInfo.InvariantCulture) > 0, "the first frame draws");

        string log = File.ReadAllText(Path.Combine(run.ProfileFolder, DesktopHost.LogFileName));
        Assert.Contains("Frames over 16.7 ms:", log);
        Assert.Contains(" of 40 (from the first frame", log);
    }

    [XvfbFact]
    public void AFrameLogThatCannotBeOpenedIsLoggedAndTheGameRuns()
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        using GameRun run = GameRun.Start(display.Name, "--scene", GameScenes.Game, "--frames", "5",
            "--frame-log", "{folder}/no-such-folder/frames.log", "--profile", "{folder}/profile");
        // The missing folder is never created, so exit code 0 shows that the failed open did not
        // stop the game.
        Assert.True(run.ExitCode == 0, run.ToString());
        string log = File.ReadAllText(Path.Combine(run.ProfileFolder, DesktopHost.LogFileName));
        Assert.Contains("could not be opened", log);
    }

    [XdotoolFact]
    public void ATerminatedGameStopsCleanlyAndWritesItsSummary()
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        using var game = new WindowedGame(display.Name, null, "--frame-log", "{folder}/frames.log");
        // No --frames is passed, so Terminate ends this run. Waiting for the scene first makes the
        // request reach a game that has finished loading.
        game.WaitForLog("Scene loaded");
        Assert.Equal(0, game.Terminate());
        Assert.Contains("Frames over 16.7 ms:", game.Output);
    }
}
