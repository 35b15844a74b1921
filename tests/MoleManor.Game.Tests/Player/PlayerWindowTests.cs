using System.Diagnostics;
using System.Text;
using MoleManor.Game.Tests.Smoke;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Player;

/// <summary>
/// The manor in a real window on a private virtual X server, played with xdotool: walk with W, hold the
/// left button to dig, hold Space to fly up, F12 for a screenshot after each step.
/// </summary>
public sealed class PlayerWindowTests
{
    // xdotool events shorter than a frame or two can be lost: every key and button is held a while.
    private const int TapMilliseconds = 150;

    [XdotoolFact]
    public void WalkDigAndFlyShowACraterInTheWindow()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var game = new WindowedGame(display.Name);
        game.WaitForWindow();
        game.WaitForLog("Scene loaded: " + GameScenes.Game);
        Thread.Sleep(500);

        PngImage start = game.Screenshot();
        game.Hold("keydown w", "keyup w", 800);
        PngImage walked = game.Screenshot();
        game.Hold("mousedown 1", "mouseup 1", 1500);
        PngImage dug = game.Screenshot();
        game.Hold("keydown space", "keyup space", 700);
        Thread.Sleep(300);
        PngImage flown = game.Screenshot();

        // Walking slides the ground under the view.
        Assert.True(ChangedShare(start, walked) > 0.2, $"walking changed only {ChangedShare(start, walked):P0} of the picture\n{game}");

        // No bare soil before digging; a crater of it after, where the crosshair was.
        Assert.True(Soil(start).Share < 0.001, $"soil before digging: {Soil(start).Share:P2}");
        (double dugShare, double dugY) = Soil(dug);
        Assert.True(dugShare > 0.01, $"no crater after digging: soil covers {dugShare:P2}\n{game}");

        // Rising above the crater, it slides down the screen (the view looks down ahead).
        (double flownShare, double flownY) = Soil(flown);
        Assert.True(flownShare > 0.005, $"the crater went out of view while flying: {flownShare:P2}");
        Assert.True(flownY > dugY + 10, $"the crater stayed at y {flownY:F0} (was {dugY:F0}): the player did not rise\n{game}");
        Assert.DoesNotContain("[Error]", game.Output);
    }

    // Bare soil: reddish brown, redder than green and blue (grass and sky are not). Counted in the
    // middle of the picture above the held shovel and the controls hint; returns its share of that
    // region and its mean row.
    private static (double Share, double MeanY) Soil(PngImage shot)
    {
        int x0 = shot.Width / 5, x1 = shot.Width * 4 / 5, y1 = shot.Height * 2 / 3;
        long count = 0, samples = 0;
        double rows = 0;
        for (int y = 0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                samples++;
                var (r, g, b, _) = shot[x, y];
                if (r > g + 20 && r > b + 40 && r > 60)
                {
                    count++;
                    rows += y;
                }
            }
        }
        return ((double)count / samples, count == 0 ? 0 : rows / count);
    }

    // Share of the ground between the middle of the picture and the controls hint that changed colour.
    private static double ChangedShare(PngImage a, PngImage b)
    {
        int changed = 0, total = 0;
        for (int y = a.Height / 2; y < a.Height * 3 / 4; y += 3)
        {
            for (int x = 0; x < a.Width * 3 / 5; x += 3)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                total++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24)
                    changed++;
            }
        }
        return (double)changed / total;
    }

    /// <summary>The game host running in a window until disposed; stopped by its process id.</summary>
    private sealed class WindowedGame : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly string _display;
        private string? _window;

        public WindowedGame(string display)
        {
            _display = display;
            ProcessStartInfo info = GameRun.HostStartInfo("molemanor-window", display,
                new[] { "--scene", GameScenes.Game, "--profile", "{folder}/profile", "--seed", "7" }, out string folder);
            Folder = folder;
            _process = Process.Start(info)!;
            _process.OutputDataReceived += (_, e) => Append(e.Data);
            _process.ErrorDataReceived += (_, e) => Append(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Folder { get; }
        private string Profile => Path.Combine(Folder, "profile");

        public string Output
        {
            get
            {
                lock (_output)
                    return _output.ToString();
            }
        }

        private void Append(string? line)
        {
            if (line is null)
                return;
            lock (_output)
                _output.AppendLine(line);
        }

        public void WaitForWindow()
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                Assert.False(_process.HasExited, "the game exited before its window showed\n" + this);
                string found = Xdotool("search --name 鼹鼠庄园").Trim();
                if (found.Length > 0)
                {
                    _window = found.Split('\n')[0].Trim();
                    return;
                }
                Thread.Sleep(100);
            }
            throw new Xunit.Sdk.XunitException("no window named 鼹鼠庄园 within 30 s\n" + this);
        }

        public void WaitForLog(string line)
        {
            var clock = Stopwatch.StartNew();
            while (!Output.Contains(line, StringComparison.Ordinal))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30) || _process.HasExited)
                    throw new Xunit.Sdk.XunitException($"no \"{line}\" in the game's output\n" + this);
                Thread.Sleep(50);
            }
        }

        /// <summary>Presses, holds for the given time, releases.</summary>
        public void Hold(string press, string release, int milliseconds)
        {
            Xdotool(press);
            Thread.Sleep(milliseconds);
            Xdotool(release);
        }

        /// <summary>F12, then waits for the new screenshot in the profile folder and reads it.</summary>
        public PngImage Screenshot()
        {
            int before = Shots().Length;
            Hold("keydown F12", "keyup F12", TapMilliseconds);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                string[] shots = Shots();
                if (shots.Length > before)
                {
                    string newest = shots.Max()!;
                    // Written once complete by the game; retry while the file is still being written.
                    try
                    {
                        return PngImage.Load(newest);
                    }
                    catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                    {
                    }
                }
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException("F12 wrote no screenshot\n" + this);
        }

        private string[] Shots() =>
            Directory.Exists(Profile) ? Directory.GetFiles(Profile, "screenshot-*.png") : Array.Empty<string>();

        private string Xdotool(string arguments)
        {
            var info = new ProcessStartInfo("xdotool")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in arguments.Split(' '))
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = _display;
            using Process p = Process.Start(info)!;
            string text = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return text;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        public override string ToString() => $"window {_window}\n--- game output\n{Output}";
    }
}
