/*
 * Starts the desktop game and carries it from the command line to an exit code. Run turns away bad
 * options, a bad screenshot path and a missing display first, then takes the profile's lock,
 * attaches the log sinks and hands over to RunGame; if another copy holds the lock,
 * ShowAlreadyRunning takes its place. Both paths build a window, a renderer and an engine host,
 * load a first scene and share RunLoop, which runs frames until a limit, a close or quit request,
 * or a StopSignal ends it. The order matters: the lock is taken before the preferences are touched
 * and released only after RunGame has disposed the host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Raylib;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Scenes;
using MoleManor.Engine.Storage;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game;
using MoleManor.Game.Settings;
using MoleManor.Scenes;

namespace MoleManor;

/// <summary>
/// The desktop game: parses the command line, opens the window, wires the raylib devices into an
/// engine host with the game's scenes and runs the loop until the window closes (or --frames ran out).
/// Exit codes: 0 done, 1 no display or a failure at start, 2 bad command line.
/// </summary>
public static class DesktopHost
{
    public const string WindowTitle = "鼹鼠庄园";

    /// <summary>The window's X11 class, the StartupWMClass of the packages' desktop entry.</summary>
    public const string WindowClass = "MoleManor";
    /// <summary>
    /// Run locks this name inside the profile folder and RunGame gives the host the same path, so
    /// both must go on using the one constant.
    /// </summary>
    public const string PreferencesFileName = PreferenceStore.DefaultFileName;

    /// <summary>The game's folders in the player's data and state folders, and the variable that moves them (a profile).</summary>
    public static readonly ProductInfo Product = new("MoleManor", "MOLEMANOR_PROFILE");

    public const string LogFileName = "molemanor.log";
    /// <summary>
    /// Relative to the content folder beside the program, not to the working directory; both window
    /// paths join it to their contentRoot.
    /// </summary>
    public const string FontFile = "fonts/NotoSansCJKsc-Subset.otf";

    /// <summary>The game's version (Directory.Build.props), as --version prints it and the main menu shows it.</summary>
    public static string Version { get; } =
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    // Seconds (real time) between two status lines (--status-lines).
    private const double StatusInterval = 0.05;

    /// <summary>
    /// Runs the game with args; extraScenes join the build list after the game's (a test program's
    /// showcase), and --scene accepts their names too.
    /// </summary>
    public static int Run(string[] args, params SceneDefinition[] extraScenes)
    {
        HostCommandLine? options = HostCommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"MoleManor: {error}; see --help.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostCommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"{WindowTitle} (MoleManor) {Version}");
            return 0;
        }
        string scene = options.Scene ?? GameScenes.BuildOrder[0];
        // The names of extraScenes already count here, although the scenes themselves join the
        // build list only later, in RunGame. The comparison is ordinal, so a name that differs
        // only in case is refused.
        string[] sceneNames = [.. GameScenes.BuildOrder, .. extraScenes.Select(s => s.Name)];
        if (!sceneNames.Contains(scene, StringComparer.Ordinal))
        {
            Console.Error.WriteLine($"MoleManor: unknown scene '{scene}'; the scenes are {string.Join(", ", sceneNames)}.");
            return 2;
        }
        // Checked now because the picture is taken only in the last frame, when a bad path would
        // cost the whole run. A folder counts as a command line mistake and gives 2; a target that
        // can't be written gives 1.
        if (options.ScreenshotPath is not null && Directory.Exists(options.ScreenshotPath))
        {
            Console.Error.WriteLine($"MoleManor: --screenshot {options.ScreenshotPath} is a folder; give a file name such as {Path.Combine(options.ScreenshotPath, "shot.png")}.");
            return 2;
        }
        if (options.ScreenshotPath is not null && FileTargets.WhyNotWritable(options.ScreenshotPath) is string refused)
        {
            Console.Error.WriteLine($"MoleManor: --screenshot {options.ScreenshotPath} {refused}; give the name of a new file or of a regular file to replace.");
            return 1;
        }
        if (!RaylibPlatform.HasDisplay(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 1;
        }

        // GetFullPath resolves a relative folder against the working directory, so the messages
        // and the log show an absolute path: "p" given in /tmp becomes /tmp/p.
        string profile = options.ProfileFolder is not null ? Path.GetFullPath(options.ProfileFolder) : Product.DataFolder();
        ProfileLock? profileLock = ProfileLock.TryTake(Path.Combine(profile, PreferencesFileName), out bool heldElsewhere, out string? lockProblem);
        if (heldElsewhere)
        {
            // Leaves before any log sink is added, so this copy opens no log file.
            Console.Error.WriteLine($"{WindowTitle} is already running on the profile {profile}; this copy stops and leaves it alone.");
            return ShowAlreadyRunning(options);
        }
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        // A profile given on the command line keeps its log beside its preferences; otherwise the
        // log goes to the state folder. Null means the file could not be opened, and the game then
        // runs with the console sink alone.
        FileLogSink? fileLog = StartFileLog(options.ProfileFolder is not null ? profile : Product.StateFolder());
        // Held back until the sinks exist, or the warning would miss them. A lock problem other
        // than a running copy does not stop the game.
        if (lockProblem is not null)
            Log.Warning("{0}", lockProblem);
        try
        {
            return RunGame(options, scene, profile, extraScenes);
        }
        catch (Exception e)
        {
            // One line for the player; the whole story goes to the log file.
            Log.RemoveSink(console);
            // The console sink is already off, so the full exception with its stack trace stays
            // out of the terminal, which gets only the short line below.
            Log.Error("鼹鼠庄园 stopped: {0}", e);
            string where = fileLog is not null ? $" (details in {fileLog.Path})" : "";
            Console.Error.WriteLine($"鼹鼠庄园 stopped: {e.GetType().Name}: {e.Message}{where}");
            return 1;
        }
        finally
        {
            profileLock?.Dispose(); // after the host's last save
            Log.RemoveSink(console);
            if (fileLog is not null)
            {
                // Taken off the log before it is disposed, so that no later log call reaches a
                // closed sink.
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>
    /// Returns 1 when the window can't be opened or the requested screenshot was not saved, else 0.
    /// Other exceptions pass up to Run, which logs them.
    /// </summary>
    private static int RunGame(HostCommandLine options, string scene, string profile, SceneDefinition[] extraScenes)
    {
        // From here on Ctrl+C or a plain kill ends the game as its close button does, once the frame
        // (or the start-up) under way is done: the log and the frame summary are written.
        using var stop = new StopSignal();
        string preferences = Path.Combine(profile, PreferencesFileName);
        // Must come before the host is built on this path, so that the host starts from the store
        // as the reset left it.
        if (options.ResetProgress)
            ResetProgress(preferences);
        Log.Info("{0} starting in scene {1}; profile {2}", WindowTitle, scene, profile);

        // Declared outside the try so that the catch covers only the opening of the window; the
        // same exception type thrown later counts as a crash and goes to Run.
        RaylibWindow window;
        try
        {
            // Frame reports turn VSync off, since waiting for the display would otherwise be
            // measured as frame time.
            window = new RaylibWindow(new WindowOptions
            {
                Title = WindowTitle,
                Icon = WindowIcon.Create(),
                ClassName = WindowClass,
                Width = options.Width,
                Height = options.Height,
                TargetFps = options.ReportFrameTimes ? -1 : 0,
                VSync = !options.ReportFrameTimes,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (window)
        {
            GameLayers.Register();
            GameRecords.Register();
            MoleManor.Publisher.PublisherRecords.Register();
            GameShaders.Register();
            var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            // The using declarations are undone in reverse order: host, audio, renderer, and last
            // the window through the enclosing using. The host thus shuts down while its devices
            // still exist.
            using var renderer = new RaylibRenderDevice(window, Path.Combine(contentRoot, FontFile));
            using var audio = new RaylibAudioDevice();
            // With status lines on, the host draws through this wrapper, and RunLoop reads the
            // shown texts from it. Screenshots and frame counts still go to the renderer itself.
            ShownTextDevice? shown = options.StatusLines ? new ShownTextDevice(renderer) : null;
            // A given FrameTime selects the manual clock here and StepFrame in RunLoop; the two
            // choices must stay paired.
            using var host = new EngineHost(new HostOptions
            {
                ContentRoot = contentRoot,
                PreferencesPath = preferences,
                Product = Product,
                Clock = options.FrameTime is null ? new SystemClock() : new ManualClock(),
                Seed = options.Seed,
                TouchControls = options.Touch,
                Devices = new HostDevices
                {
                    Window = window,
                    Renderer = shown ?? (IRenderDevice)renderer,
                    Input = new RaylibInputDevice(),
                    Audio = audio,
                },
            });
            GameSettings.StartIn(host, windowSizeFixed: options.WindowSizeGiven, pacingFixed: options.ReportFrameTimes,
                language: options.Language, systemLanguage: GameLanguage.FromEnvironment(Environment.GetEnvironmentVariable));
            GameScenes.Register(host, new SceneOptions
            {
                GroundsCells = options.Grounds,
                DigDemo = options.DigDemo,
                FindDemo = options.FindDemo,
                MoleDemo = options.MoleDemo,
                BedrockDemo = options.BedrockDemo,
            });
            // Has to precede LoadImmediately, because the start scene may be one of these.
            foreach (SceneDefinition extra in extraScenes)
                host.Scenes.AddToBuildList(extra);
            PublisherSetup.Configure(host, options);
            // Subscribed before the first load, so that the start scene is covered too.
            host.Scenes.SceneLoaded += _ => renderer.ReleaseUnusedAfterThisFrame();
            host.Scenes.LoadImmediately(scene);
            RunLoop(host, window, renderer, options, stop, shown);
            // Anything but true counts as failure, including no result at all, as when the window
            // is closed before the last frame and no capture was asked for.
            if (options.ScreenshotPath is not null && renderer.LastScreenshotSaved != true)
            {
                Console.Error.WriteLine($"鼹鼠庄园: the screenshot {Path.GetFullPath(options.ScreenshotPath)} was not saved (see the log).");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// A copy started on a profile another copy is playing: a window with a dialog that says so, and
    /// nothing read from or written to the profile (its preferences live in a temp folder). Exit code 0.
    /// </summary>
    private static int ShowAlreadyRunning(HostCommandLine options)
    {
        using var stop = new StopSignal();
        string scratch = Directory.CreateTempSubdirectory("molemanor-second-copy-").FullName;
        try
        {
            using var window = new RaylibWindow(new WindowOptions { Title = WindowTitle, Icon = WindowIcon.Create(), Width = options.Width, Height = options.Height });
            string contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            using var renderer = new RaylibRenderDevice(window, Path.Combine(contentRoot, FontFile));
            using var host = new EngineHost(new HostOptions
            {
                ContentRoot = contentRoot,
                PreferencesPath = Path.Combine(scratch, PreferencesFileName),
                Product = Product,
                Devices = new HostDevices { Window = window, Renderer = renderer, Input = new RaylibInputDevice() },
            });
            // The only scene this host gets: the game's scenes, settings and publisher setup are
            // left out, and the preferences path points into the scratch folder.
            host.Scenes.AddToBuildList(GameScenes.AlreadyRunningScene);
            host.Scenes.LoadImmediately(GameScenes.AlreadyRunning);
            RunLoop(host, window, renderer, options, stop, shown: null);
            return 0;
        }
        catch (InvalidOperationException)
        {
            return 0; // no window to show it in: the line above said it
        }
        finally
        {
            // The using declarations inside the try have been disposed by now, so the host is gone
            // before its folder is deleted.
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static void RunLoop(EngineHost host, RaylibWindow window, RaylibRenderDevice renderer, HostCommandLine options, StopSignal stop, ShownTextDevice? shown)
    {
        int? frames = options.Frames;
        using FrameRecorder? recorder = options.ReportFrameTimes || options.FrameLogPath is not null
            ? new FrameRecorder(options.FrameLogPath)
            : null;
        // The callers load the first scene before this subscription, so the notes name only scenes
        // loaded while the loop runs.
        if (recorder is not null)
            host.Scenes.SceneLoaded += scene => recorder.Note(scene.Name);
        double nextStatus = 0;
        LayoutTour? tour = options.LayoutTourFolder is not null ? new LayoutTour(host, renderer, options.LayoutTourFolder) : null;
        UiLayoutReport? lastLayout = options.LayoutReportPath is not null ? new UiLayoutReport() : null;
        for (int frame = 0; frames is null || frame < frames; frame++)
        {
            // Tested between frames, so a request that arrives during a frame lets it finish.
            // Breaking out skips the last-frame outputs but still reaches the recorder's report.
            if (window.CloseRequested || host.QuitRequested || stop.IsRequested)
                break;
            // With frames at 3 this is true for frame 2. Without a limit the comparison with null
            // is false in each frame, so no screenshot or layout report is made.
            bool last = frame + 1 == frames;
            if (last && options.ScreenshotPath is not null)
                renderer.CaptureFrame(options.ScreenshotPath);
            // Attached for the last frame only and detached after it, so the report describes a
            // single frame.
            if (last && lastLayout is not null)
                host.UI.Layout = lastLayout;
            // The tour's work stays outside BeginFrame and EndFrame and is not counted in the
            // measured time.
            tour?.BeforeFrame();
            recorder?.BeginFrame();
            if (options.FrameTime is float frameTime)
                host.StepFrame(frameTime);
            else
                host.RunFrame();
            recorder?.EndFrame(renderer);
            tour?.AfterFrame();
            if (last && lastLayout is not null)
            {
                host.UI.Layout = null;
                LayoutReportFile.Write(options.LayoutReportPath!, host.Scenes.ActiveScene?.Name ?? "", lastLayout);
            }
            if (shown is not null && host.Time.RealElapsed >= nextStatus)
            {
                // Counted from now, not from the time that was due, so a slow frame is not
                // followed by a burst of lines: one written at 0.12 s makes the next due at 0.17
                // s.
                nextStatus = host.Time.RealElapsed + StatusInterval;
                Log.Info(StatusLine.Prefix + StatusLine.Describe(host, shown.Texts));
            }
        }
        recorder?.Report(window.Width, window.Height, renderer);
    }

    /// <summary>
    /// Returns the sink already added to the log; the caller has to remove and dispose it. A folder
    /// or file that can't be used gives a warning and null.
    /// </summary>
    private static FileLogSink? StartFileLog(string folder)
    {
        try
        {
            var sink = new FileLogSink(Path.Combine(folder, LogFileName));
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No log file in {0}: {1}", folder, e.Message);
            return null;
        }
    }

    private static void ResetProgress(string preferences)
    {
        if (!File.Exists(preferences))
        {
            Log.Info("Progress reset: there was no saved progress at {0}", preferences);
            return;
        }
        // The invariant culture keeps the stamp's digits and calendar the same under any locale.
        // It is exact to the second, so a second reset within that second overwrites the first
        // backup.
        string backup = preferences + ".before-reset-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            // Copy first, delete second: if either step fails, the store is still in place, as the
            // error message in the catch says.
            File.Copy(preferences, backup, overwrite: true);
            File.Delete(preferences);
            Log.Info("Progress reset; the old store was kept as {0}", backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Progress could not be reset ({0}); the game keeps the saved progress", e.Message);
        }
    }

    /// <summary>SIGINT and SIGTERM, caught: they ask the loop to stop instead of ending the process.</summary>
    private sealed class StopSignal : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt;
        private readonly PosixSignalRegistration _terminate;
        /// <summary>
        /// Volatile because the signal handler runs on another thread than the loop that reads it.
        /// </summary>
        private volatile bool _requested;

        public StopSignal()
        {
            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        }

        public bool IsRequested => _requested;

        private void Stop(PosixSignalContext context)
        {
            // Cancels the default handling, which would end the process before the host could shut
            // down.
            context.Cancel = true;
            _requested = true;
        }

        /// <summary>
        /// Gives the signals their default effect back. Both callers declare their StopSignal
        /// first, so it is disposed after the host and still catches a signal during shutdown.
        /// </summary>
        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
        }
    }
}
