/*
 * Runs the built .deb, tarball and Windows zip as separate processes and judges them by exit code,
 * printed lines, screenshots and the files they leave. The fixture builds the packages once for
 * the class, while each test case gets a new instance with its own temp folder and home. A test
 * first calls AssertMade, then skips when a tool it needs is absent, then installs or unpacks,
 * starts a virtual display and runs the game with the variables from PlayerEnvironment. Helpers
 * lower down supply root rights, a read-only unpacked folder, Wine runs and waiting for locks.
 * Dispose deletes the folder, so what a test starts must have ended by then.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace MoleManor.Package.Tests;

/// <summary>
/// The release packages as a player gets them: installed, unpacked or started under Wine, each run
/// on a private virtual X server with a home folder of its own.
/// </summary>
public sealed class PackageTests : IClassFixture<PackageFixture>, IDisposable
{
    /// <summary>
    /// The Linux and the Windows game use the same file name; the folder around it differs.
    /// </summary>
    private const string SaveFile = "preferences.json";
    private readonly PackageFixture _packages;
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps the cases, and other runs
    /// on this machine, out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "molemanor-package-tests", Guid.NewGuid().ToString("N"));
    private readonly string _home;

    public PackageTests(PackageFixture packages)
    {
        _packages = packages;
        _home = Path.Combine(_folder, "home");
        Directory.CreateDirectory(_home);
        // A sound device that plays into nothing, as on a machine without speakers.
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type null }\n");
    }

    public void Dispose()
    {
        // Folders made read-only by a test are opened up again first.
        _ = Command.Run("chmod", "-R", "u+w", _folder);
        // Without the chmod an ordinary user could not delete entries from the folders that Unpack
        // made read-only.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The order matters: install, check the files, play so that a save exists, remove, then check
    /// that the files are gone and the save is not. The machine lock is held until the method
    /// returns, so the removal in the finally block is covered too.
    /// </summary>
    [SkippableFact]
    public void TheDebInstallsStartsWithoutDotnetAndRemovesAllItInstalledButTheSave()
    {
        _packages.AssertMade();
        // An empty prefix can mean root or no way to become root, so whyNot has to be looked at
        // before the prefix is used.
        string[] asRoot = RootPrefix(out string? whyNot);
        Skip.If(whyNot is not null, whyNot);
        Skip.If(VirtualDisplay.XvfbPath is null, "Xvfb is not installed (scripts/test installs it)");

        // Other checkouts on this machine may run this test at the same moment: one install at a time.
        using FileStream machineLock = TakeMachineLock("molemanor-deb-test");
        // A failure here is not final: it may only mean missing dependencies, so the test gives up
        // only if apt fails as well.
        CommandResult install = Dpkg(asRoot, "-i", _packages.Deb);
        if (install.ExitCode != 0)
        {
            // dpkg leaves a package whose dependencies are missing unconfigured; apt brings them.
            CommandResult fix = AsRoot(asRoot, "apt-get", ["-f", "install", "-y", "-q", "-o", "DPkg::Lock::Timeout=300"],
                new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" });
            Assert.True(fix.ExitCode == 0, "dpkg -i:\n" + install + "\napt-get -f install:\n" + fix);
        }
        // From here the package is on the machine itself, not in the test's folder, so the finally
        // block has to remove it when a check fails.
        try
        {
            Assert.Equal("install ok installed", Command.Run("dpkg-query", "-W", "-f=${Status}", "molemanor").Output.Trim());
            // dpkg -L lists folders as well. File.Exists is false for those, which leaves the
            // files; shared folders such as /usr stay after a removal and must not be counted.
            string[] installed = Command.Run("dpkg", "-L", "molemanor").Output
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(File.Exists).ToArray();
            string[] expected =
            [
                "/usr/games/molemanor", "/usr/lib/molemanor/MoleManor", "/usr/lib/molemanor/libraylib.so",
                "/usr/lib/molemanor/content/fonts/NotoSansCJKsc-Subset.otf",
                "/usr/share/applications/com.qinghe.molemanor.desktop", "/usr/share/metainfo/com.qinghe.molemanor.metainfo.xml",
                "/usr/share/doc/molemanor/copyright", "/usr/share/man/man6/molemanor.6.gz",
                .. new[] { 16, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"/usr/share/icons/hicolor/{s}x{s}/apps/com.qinghe.molemanor.png"),
            ];
            // Except leaves the expected files that were not installed. Further files in the
            // package do not fail the test.
            Assert.Empty(expected.Except(installed));
            string desktopEntry = File.ReadAllText("/usr/share/applications/com.qinghe.molemanor.desktop");
            // The line breaks on both sides make the whole line match, so a longer command
            // starting with molemanor would fail.
            Assert.Contains("\nExec=molemanor\n", desktopEntry);
            Assert.Contains($"\nStartupWMClass={DesktopHost.WindowClass}\n", desktopEntry);

            // The player's machine has no .NET: only /usr/games is searched for commands.
            var env = PlayerEnvironment("/usr/games");
            // The shell is named by its full path, so it starts although PATH holds only
            // /usr/games. command -v ends with a non-zero code when it finds nothing.
            Assert.NotEqual(0, Command.Run("/bin/sh", ["-c", "command -v dotnet"], env: env).ExitCode);
            CommandResult version = Command.Run("/bin/sh", ["-c", "exec molemanor --version"], _folder, env);
            Assert.True(version.ExitCode == 0, version.ToString());
            Assert.Equal($"鼹鼠庄园 (MoleManor) {_packages.Version}", version.Output.Trim());

            using VirtualDisplay display = VirtualDisplay.Start();
            env["DISPLAY"] = display.Name;
            string shot = Path.Combine(_folder, "notice.png");
            // The argument "sh" after the script becomes $0, so "$@" begins at --frames and the
            // path of the screenshot needs no quoting of its own.
            CommandResult notice = Command.Run("/bin/sh", ["-c", "exec molemanor \"$@\"", "sh", "--frames", "60", "--screenshot", shot], _folder, env);
            Assert.True(notice.ExitCode == 0, notice.ToString());
            NoticePicture.AssertIsTheNotice(shot);

            // A game in the manor saves the starting coins and upgrades in the home folder; its behaviours
            // run (the dig demo digs when the manor starts).
            CommandResult game = Command.Run("/bin/sh", ["-c", "exec molemanor \"$@\"", "sh", "--scene", "GameScene_监狱", "--dig-demo", "--frames", "30"], _folder, env);
            Assert.True(game.ExitCode == 0, game.ToString());
            Assert.Contains("Dig demo: first dig", game.Output);
            // PlayerEnvironment removes XDG_DATA_HOME, so the save is expected in the default
            // place below HOME.
            string save = Path.Combine(_home, ".local", "share", "MoleManor", SaveFile);
            Assert.Contains("PlayerCoins", File.ReadAllText(save));
            // The bytes are kept from before the removal, so the comparison afterwards shows a
            // changed save as well as a deleted one.
            byte[] saved = File.ReadAllBytes(save);

            CommandResult remove = Dpkg(asRoot, "-r", "molemanor");
            Assert.True(remove.ExitCode == 0, remove.ToString());
            Assert.DoesNotContain(installed, File.Exists);
            // The list of installed files holds no folders, so the package's own folder is checked
            // separately.
            Assert.False(Directory.Exists("/usr/lib/molemanor"), "dpkg -r left /usr/lib/molemanor behind");
            Assert.Equal(saved, File.ReadAllBytes(save));
        }
        finally
        {
            // After a removal that worked the status no longer reads "install ok installed", and
            // there is nothing left to do. "half-installed" matches too, so a broken install is
            // also removed. The result is dropped to let the test's own failure show.
            if (Command.Run("dpkg-query", "-W", "-f=${Status}", "molemanor").Output.Contains("installed", StringComparison.Ordinal))
                _ = Dpkg(asRoot, "-r", "molemanor");
        }
    }

    /// <summary>
    /// Three things show that the game keeps to the home folder: it starts although its own folder
    /// is read-only, that folder's listing is the same afterwards, and the folder it was started
    /// from stays empty.
    /// </summary>
    [SkippableFact]
    public void TheTarballsLauncherStartsFromAnotherFolderWithItsOwnFolderReadOnly()
    {
        _packages.AssertMade();
        Skip.If(VirtualDisplay.XvfbPath is null, "Xvfb is not installed (scripts/test installs it)");
        string game = Unpack(out string[] runAs);
        foreach (string licence in new[] { "OFL.txt", "raylib.txt", "Jitter2.txt", "dotnet.txt", "MoleManor.txt" })
            Assert.True(new FileInfo(Path.Combine(game, "licenses", licence)).Length > 500, $"licenses/{licence} is missing or empty");
        // Taken after Unpack has set the permissions and before the game runs, so a difference
        // later comes from the run.
        Dictionary<string, string> before = Listing(game);

        string elsewhere = Path.Combine(_folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        using VirtualDisplay display = VirtualDisplay.Start();
        var env = PlayerEnvironment("/usr/bin:/bin");
        env["DISPLAY"] = display.Name;
        // The picture goes into the home folder because under root the game runs as another user,
        // who is given only that folder to write to.
        string shot = Path.Combine(_home, "notice.png");
        // runAs[0] is the program to start; the rest of the prefix comes before the launcher's
        // path and the game's own options.
        CommandResult run = Command.Run(runAs[0], [.. runAs.Skip(1), Path.Combine(game, "molemanor"), "--frames", "60", "--screenshot", shot], elsewhere, env);

        Assert.True(run.ExitCode == 0, run.ToString());
        NoticePicture.AssertIsTheNotice(shot);
        // XDG_STATE_HOME is removed from the environment, so the log belongs in the default state
        // folder below HOME.
        Assert.True(File.Exists(Path.Combine(_home, ".local", "state", "MoleManor", "molemanor.log")), "the log is not in ~/.local/state/MoleManor");
        Assert.Equal(before, Listing(game));
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    /// <summary>
    /// Each case spoils one content file, then expects exit code 0, a logged line naming the file
    /// and no stack trace. The path is relative to lib/content in the unpacked folder.
    /// </summary>
    [SkippableTheory]
    [InlineData("fonts/NotoSansCJKsc-Subset.otf", "missing", "NotoSansCJKsc-Subset.otf is missing")]
    [InlineData("fonts/NotoSansCJKsc-Subset.otf", "damaged", "NotoSansCJKsc-Subset.otf is damaged")]
    [InlineData("initial_upgrade_data.json", "damaged", "initial_upgrade_data is not a valid")]
    [InlineData("UpgradeItems/shovel.json", "missing", "shovel is missing")]
    [InlineData("Publisher/PublisherSettings.json", "damaged", "Publisher/PublisherSettings is not a valid")]
    [InlineData("广告参数SO.json", "missing", "广告参数SO missing")]
    public void APackageWithAMissingOrDamagedContentFileSaysSoInALineAndPlaysOn(string file, string fault, string logged)
    {
        _packages.AssertMade();
        Skip.If(VirtualDisplay.XvfbPath is null, "Xvfb is not installed (scripts/test installs it)");
        string install = Path.Combine(_folder, "install");
        Directory.CreateDirectory(install);
        // Unpacked directly rather than through Unpack, which would make the files read-only
        // before one of them can be spoiled.
        Assert.Equal(0, Command.Run("tar", "-xzf", _packages.Tarball, "-C", install).ExitCode);
        string game = Path.Combine(install, $"molemanor-{_packages.Version}-linux-x64");
        string content = Path.Combine(game, "lib", "content", file);
        // The damaged form is 300 bytes counted up in steps of 37 modulo 251 (0, 37, 74 and so
        // on), so it is the same in each run and is neither a valid font nor valid JSON.
        if (fault == "missing")
            File.Delete(content);
        else
            File.WriteAllBytes(content, [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37 % 251))]);

        using VirtualDisplay display = VirtualDisplay.Start();
        var env = PlayerEnvironment("/usr/bin:/bin");
        env["DISPLAY"] = display.Name;
        CommandResult run = Command.Run(Path.Combine(game, "molemanor"), ["--scene", "GameScene_监狱", "--frames", "30"], _folder, env);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Both streams are searched together, so it does not matter which of them the game logs
        // to.
        string[] lines = (run.Output + run.Error).Split('\n');
        // The text and the level must be on the same line: the name of the file in an ordinary
        // message is not enough.
        Assert.Contains(lines, l => l.Contains(logged, StringComparison.Ordinal) && (l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Warning]", StringComparison.Ordinal)));
        // Lines of a .NET stack trace start with "at " after their indent, so one of them means
        // that an exception was printed in full.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void OnADisplayScaledTo2xTheWindowHasTwiceThePixelsAndDrawsTheNoticeAtThatSize()
    {
        _packages.AssertMade();
        Skip.If(VirtualDisplay.XvfbPath is null, "Xvfb is not installed (scripts/test installs it)");
        string? xrdb = Command.Find("xrdb");
        Skip.If(xrdb is null, "xrdb is not installed (scripts/test installs x11-xserver-utils)");
        string game = Unpack(out string[] runAs);

        // Desktops tell programs the scale through the X resources (Xft.dpi 192 is 2x).
        using VirtualDisplay display = VirtualDisplay.Start(2560, 1440);
        string resources = Path.Combine(_folder, "resources");
        File.WriteAllText(resources, "Xft.dpi: 192\n");
        var x = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
        // The resource has to be set before the game starts. -nocpp spares xrdb the C
        // preprocessor, which may not be installed. The usual 96 dpi is 1x, so 192 / 96 = 2.
        Assert.Equal(0, Command.Run(xrdb!, ["-nocpp", "-merge", resources], env: x).ExitCode);
        var env = PlayerEnvironment("/usr/bin:/bin");
        env["DISPLAY"] = display.Name;
        string shot = Path.Combine(_home, "notice-2x.png");
        CommandResult run = Command.Run(runAs[0], [.. runAs.Skip(1), Path.Combine(game, "molemanor"), "--frames", "60", "--screenshot", shot], _folder, env);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The size in window units stays 1280x720 while the pixels double on each side.
        Assert.Contains("Window 1280x720 (2560x1440 pixels)", run.Output);
        // With scale 2 the same areas are looked at in doubled coordinates, so a picture drawn
        // small in one corner would fail.
        NoticePicture.AssertIsTheNotice(shot, scale: 2);
    }

    /// <summary>
    /// Desktops match a window to its menu entry by this class. The expected value is read from the
    /// repository's entry, and the running window is then searched for under it.
    /// </summary>
    [SkippableFact]
    public void TheWindowsClassIsTheDesktopEntrysStartupWMClass()
    {
        _packages.AssertMade();
        Skip.If(VirtualDisplay.XvfbPath is null, "Xvfb is not installed (scripts/test installs it)");
        string? xdotool = Command.Find("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (scripts/test installs it)");
        string entry = File.ReadAllText(Path.Combine(_packages.RepoRoot, "packaging", "com.qinghe.molemanor.desktop"));
        // Single throws unless exactly one line sets the key; the range then cuts the key off and
        // leaves the value.
        string wmClass = entry.Split('\n').Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
        string game = Unpack(out string[] runAs);

        using VirtualDisplay display = VirtualDisplay.Start();
        var env = PlayerEnvironment("/usr/bin:/bin");
        env["DISPLAY"] = display.Name;
        using Process process = Command.Start(runAs[0], [.. runAs.Skip(1), Path.Combine(game, "molemanor"), "--frames", "100000"], _folder, env,
            out StringBuilder output, out _);
        // The game was started with far more frames than the search needs, so it is ended in the
        // finally block rather than left to run out.
        try
        {
            // The window is looked for until it shows or the game ends (a slow machine takes its time).
            string found = "";
            var clock = Stopwatch.StartNew();
            // An empty result means that no window matches yet. The loop also ends when the game
            // exits or after 120 seconds, and the check below then fails with the game's output.
            while (found.Length == 0 && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(120))
            {
                // The pattern is a regular expression; ^ and $ keep a class that merely contains
                // the name from matching.
                found = Command.Run(xdotool!, ["search", "--class", $"^{wmClass}$"], env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name }).Output.Trim();
                if (found.Length == 0)
                    Thread.Sleep(200);
            }
            Assert.True(found.Length > 0, $"no window of class {wmClass} appeared; the game printed:\n{output}");
            // X windows carry an instance name beside the class. --classname searches by that name
            // and must find the very same window.
            CommandResult instance = Command.Run(xdotool!, ["search", "--classname", $"^{wmClass}$"], env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            Assert.Equal(found, instance.Output.Trim());
        }
        finally
        {
            // The game may have ended by itself. Waiting after the kill makes sure it is gone
            // before its display and folder are taken away.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Wine gets a fresh prefix inside the test's folder, so no earlier save or setting takes part,
    /// and Dispose deletes the prefix with the rest.
    /// </summary>
    [SkippableFact]
    public void TheWindowsZipStartsUnderWineAndKeepsItsSaveInAppData()
    {
        _packages.AssertMade();
        // Some systems keep wine64 outside PATH, so the second place is tried when PATH has none.
        string? wine = Command.Find("wine64", "/usr/lib/wine/wine64");
        Skip.If(wine is null, "wine64 is not installed (scripts/test installs it)");
        Skip.If(VirtualDisplay.XvfbPath is null, "Xvfb is not installed (scripts/test installs it)");
        string? xdotool = Command.Find("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (scripts/test installs it)");
        ZipFile.ExtractToDirectory(_packages.Zip, _folder);
        string game = Path.Combine(_folder, $"molemanor-{_packages.Version}-win-x64");
        foreach (string file in new[] { "MoleManor.exe", "raylib.dll", "README.txt", "content/fonts/NotoSansCJKsc-Subset.otf", "licenses/raylib.txt", "licenses/OFL.txt" })
            Assert.True(File.Exists(Path.Combine(game, file)), $"the zip has no {file}");
        Assert.Contains(@"%APPDATA%\MoleManor", File.ReadAllText(Path.Combine(game, "README.txt")));

        using VirtualDisplay display = VirtualDisplay.Start();
        string prefix = Path.Combine(_folder, "wine");
        var env = PlayerEnvironment("/usr/bin:/bin");
        env["DISPLAY"] = display.Name;
        env["WINEPREFIX"] = prefix;
        // Turns off Wine's own debug messages, which would otherwise mix with the game's output in
        // the logs.
        env["WINEDEBUG"] = "-all";
        // No Gecko in the fresh prefix (the game shows no web pages), and a crash ends the run at once
        // instead of waiting in Wine's debugger.
        env["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe=d";
        string shot = Path.Combine(_folder, "wine-notice.png");
        try
        {
            // The starts run inside the try because a failed check or a skip leaves by an
            // exception, and Wine's server has to be stopped then too.
            StartUnderWine(wine!, xdotool!, game, env, shot);
        }
        finally
        {
            // Wine's server and services outlive the game for a while; this prefix's are ended now.
            string? server = Command.Find("wineserver", "/usr/lib/wine/wineserver64", "/usr/lib/wine/wineserver");
            // No prefix folder means that Wine never got as far as making one, so there is no
            // server to stop. -k ends the server of the WINEPREFIX in env and leaves other
            // prefixes alone.
            if (server is not null && Directory.Exists(prefix))
                _ = Command.Run(server, ["-k"], env: env);
        }
    }

    /// <summary>The Windows game's three starts under Wine: the notice, agreeing to the agreement, and a second start.</summary>
    private void StartUnderWine(string wine, string xdotool, string game, Dictionary<string, string?> env, string shot)
    {
        string prefix = env["WINEPREFIX"]!;
        // The game sees Windows paths, so the screenshot's path is translated; the checks below
        // read the same file by its Unix path.
        CommandResult first = RunUnderWine(wine, game, env, "first", "--frames", "60", "--screenshot", WindowsPath(shot));
        // The name of the user's folder in the prefix is not assumed: each one is searched for the
        // game's log. The result is null when there is no users folder or no log.
        string? appData = Directory.Exists(Path.Combine(prefix, "drive_c", "users"))
            ? Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users"))
                .Select(u => Path.Combine(u, "AppData", "Roaming", "MoleManor")).FirstOrDefault(d => File.Exists(Path.Combine(d, "molemanor.log")))
            : null;
        // Skipped only when both signs are there: a failing exit code and no log, so the game
        // itself never got going. A failing game that did write its log goes on to the next line
        // and fails the test.
        Skip.If(first.ExitCode != 0 && appData is null,
            $"Wine could not start the game here (exit {first.ExitCode}: {FirstLine(first.Output)})");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(appData is not null, "the game's log is not in %APPDATA%\\MoleManor");
        NoticePicture.AssertIsTheNotice(shot);

        // The player agrees to the agreement (the choice is saved), and the game is closed.
        string save = Path.Combine(appData!, SaveFile);
        string agreeingLog = Path.Combine(_folder, "wine-agreeing.log");
        // Started without waiting, as the button has to be clicked while the game runs. Its output
        // goes to the log file, so the two builders are not needed.
        using (Process agreeing = Command.Start("/bin/sh", [.. WineCommand(agreeingLog, wine, game), "--frames", "100000"], game, env, out _, out _))
        {
            try
            {
                var x = new Dictionary<string, string?> { ["DISPLAY"] = env["DISPLAY"] };
                var clock = Stopwatch.StartNew();
                // The save is the sign of success: the click is repeated about twice a second
                // until the choice is on disk, the game ends or 120 seconds have passed.
                while (!File.ReadAllText(save).Contains("IsAgree", StringComparison.Ordinal) && !agreeing.HasExited && clock.Elapsed < TimeSpan.FromSeconds(120))
                {
                    // FirstLine keeps a single window id if several match, and gives an empty text
                    // while there is none.
                    string window = FirstLine(Command.Run(xdotool, ["search", "--name", DesktopHost.WindowTitle], env: x).Output);
                    // A click before the agreement is shown would hit nothing, so the log is asked
                    // first. The point (820, 586) lies inside the area 705 to 935 by 560 to 610 in
                    // which NoticePicture looks for the green button. The button is held for 0.15
                    // seconds so that press and release do not fall together.
                    if (window.Length > 0 && File.Exists(agreeingLog) && File.ReadAllText(agreeingLog).Contains("Privacy protocol shown", StringComparison.Ordinal))
                        _ = Command.Run(xdotool, ["mousemove", "--window", window, "820", "586", "mousedown", "1", "sleep", "0.15", "mouseup", "1"], env: x);
                    Thread.Sleep(500);
                }
                // Read once more, since the loop also ends on a timeout or when the game exits.
                // The log is printed to show how far the game came.
                Assert.True(File.ReadAllText(save).Contains("IsAgree", StringComparison.Ordinal), $"同意 was not saved; the game printed:\n{File.ReadAllText(agreeingLog)}");
            }
            finally
            {
                if (!agreeing.HasExited)
                    agreeing.Kill(entireProcessTree: true);
                agreeing.WaitForExit();
            }
        }

        // The same prefix is used again, so the saved choice is there: this start must reach
        // StartScene without showing the agreement and must leave the choice in the save.
        CommandResult second = RunUnderWine(wine, game, env, "second", "--frames", "60");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Scene loaded: StartScene", second.Output);
        Assert.DoesNotContain("Privacy protocol shown", second.Output);
        Assert.Contains("IsAgree", File.ReadAllText(save));
    }

    /// <summary>
    /// The shell command that starts the Windows game under Wine with its output in log: Wine's server
    /// and services, which outlive the game, then hold the log file open rather than this test's pipes.
    /// </summary>
    private static string[] WineCommand(string log, string wine, string game) =>
        ["-c", "log=$1; shift; exec \"$@\" > \"$log\" 2>&1", "sh", log, wine, Path.Combine(game, "MoleManor.exe")];

    /// <summary>
    /// Runs the Windows game to its end and returns the result with the log's text as its output.
    /// The shell sends both streams to the log, so the captured ones hold nothing of the game's.
    /// name keeps the logs of the runs apart, and exec passes on Wine's exit code.
    /// </summary>
    private CommandResult RunUnderWine(string wine, string game, Dictionary<string, string?> env, string name, params string[] args)
    {
        string log = Path.Combine(_folder, $"wine-{name}.log");
        CommandResult run = Command.Run("/bin/sh", [.. WineCommand(log, wine, game), .. args], game, env);
        // The log is missing if the shell could not create it; the output is then empty rather
        // than an exception.
        return run with { Output = File.Exists(log) ? File.ReadAllText(log) : "" };
    }

    /// <summary>
    /// Unpacks the tarball and makes its folder read-only for the player who runs it: as root (who may
    /// write anywhere) the game then runs as the unprivileged user nobody, given the home folder.
    /// Returns the game's folder; runAs is the command prefix that starts a program as that player.
    /// </summary>
    private string Unpack(out string[] runAs)
    {
        string install = Path.Combine(_folder, "install");
        Directory.CreateDirectory(install);
        CommandResult untar = Command.Run("tar", "-xzf", _packages.Tarball, "-C", install);
        Assert.True(untar.ExitCode == 0, untar.ToString());
        string game = Path.Combine(install, $"molemanor-{_packages.Version}-linux-x64");
        // Done after unpacking, as tar could not write into read-only folders.
        Assert.Equal(0, Command.Run("chmod", "-R", "a-w", game).ExitCode);
        if (IsRoot())
        {
            // The unprivileged user needs to pass through both folders to reach the game, but may
            // not write in them.
            Assert.Equal(0, Command.Run("chmod", "755", _folder, install).ExitCode);
            // The save, the log and the screenshot go into the home folder, so the game's user
            // must own it. 65534 is the id of nobody, given for user and group.
            Assert.Equal(0, Command.Run("chown", "-R", "65534:65534", _home).ExitCode);
            // Clearing the groups matters as well: root's extra groups would otherwise stay with
            // the process.
            runAs = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
        }
        else
        {
            // env with no settings simply starts the program that follows, so callers can use
            // runAs[0] without asking whether there is a prefix.
            runAs = ["env"];
        }
        return game;
    }

    /// <summary>Every file and folder under root with its size and time of change.</summary>
    private static Dictionary<string, string> Listing(string root) =>
        new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).ToDictionary(
            i => Path.GetRelativePath(root, i.FullName),
            i => (i is FileInfo f ? f.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : "dir") + " " + i.LastWriteTimeUtc.Ticks);

    /// <summary>A player's environment: this test's home folder, the given PATH, no profile or XDG overrides, no .NET.</summary>
    private Dictionary<string, string?> PlayerEnvironment(string path)
    {
        // A null value tells Command.Start to remove the variable, whereas leaving a name out
        // would let the test's own value through. Each call makes a new dictionary, so callers can
        // add DISPLAY and others to theirs.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = _home,
            ["PATH"] = path,
            ["MOLEMANOR_PROFILE"] = null,
            ["XDG_DATA_HOME"] = null,
            ["XDG_STATE_HOME"] = null,
            ["XDG_CONFIG_HOME"] = null,
            ["WAYLAND_DISPLAY"] = null,
        };
        // The test runner's own .NET variables would reach the game through the inherited
        // environment, so each one present is marked for removal.
        foreach (string name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(n => n.StartsWith("DOTNET_", StringComparison.Ordinal) || n.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)))
            env[name] = null;
        return env;
    }

    /// <summary>
    /// Wine shows the Unix root as drive Z, so /tmp/a.png becomes Z:\tmp\a.png.
    /// </summary>
    private static string WindowsPath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

    /// <summary>
    /// Blank lines are skipped and spaces trimmed; a text with nothing else in it gives an empty
    /// string, not null.
    /// </summary>
    private static string FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";

    /// <summary>
    /// Root is the user with id 0, whatever its name.
    /// </summary>
    private static bool IsRoot() => Command.Run("id", "-u").Output.Trim() == "0";

    /// <summary>The prefix that runs a command as root: none as root, sudo -n with passwordless sudo; whyNot otherwise.</summary>
    private static string[] RootPrefix(out string? whyNot)
    {
        whyNot = null;
        if (IsRoot())
            return [];
        // sudo is looked for first because starting a program that does not exist throws. -n makes
        // sudo fail instead of asking for a password, which would leave the test waiting.
        if (Command.Find("sudo") is not null && Command.Run("sudo", "-n", "true").ExitCode == 0)
            return ["sudo", "-n"];
        whyNot = "installing the .deb needs root or passwordless sudo, and this user has neither";
        return [];
    }

    /// <summary>Runs file with args through the prefix that makes it root (see <see cref="RootPrefix"/>).</summary>
    private static CommandResult AsRoot(string[] prefix, string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null) =>
        prefix.Length == 0 ? Command.Run(file, args, env: env) : Command.Run(prefix[0], [.. prefix.Skip(1), file, .. args], env: env);

    /// <summary>dpkg as root, waiting while another dpkg or apt run holds its lock.</summary>
    private static CommandResult Dpkg(string[] asRoot, params string[] args)
    {
        // Tries again every two seconds, but only when dpkg failed and its error output mentions a
        // lock. Other failures are returned at once, and so is a lock failure once five minutes
        // have passed, so the caller still checks the exit code.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            CommandResult run = AsRoot(asRoot, "dpkg", args);
            if (run.ExitCode == 0 || !run.Error.Contains("lock", StringComparison.OrdinalIgnoreCase) || clock.Elapsed > TimeSpan.FromMinutes(5))
                return run;
            Thread.Sleep(2000);
        }
    }

    /// <summary>An exclusive lock on a file in the temp folder, shared by every checkout on this machine; waits up to 10 minutes.</summary>
    private static FileStream TakeMachineLock(string name)
    {
        string path = Path.Combine(Path.GetTempPath(), name + ".lock");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // FileShare.None makes a second open fail with an IOException while the first stream
            // is open. Disposing the stream frees the lock; the file stays behind, and its
            // presence alone locks nothing.
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromMinutes(10))
            {
                // Reached while the ten minutes last. After that the filter on the catch is false
                // and the IOException goes to the caller.
                Thread.Sleep(1000);
            }
        }
    }
}
