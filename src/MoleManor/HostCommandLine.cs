using System.Globalization;

namespace MoleManor;

/// <summary>The desktop host's command line, parsed. Options may also be given as --name=value.</summary>
public sealed class HostCommandLine
{
    public const string Usage = """
        Usage: MoleManor [options]

          --profile DIR         keep the preference store and the log file in DIR
                                (default: the per-user data folder)
          --seed N              seed the shared random generator
          --windowed WxH        open a window of W x H pixels (default 1280x720)
          --frames N            run N frames, then exit
          --frame-time S        every frame moves the game on by S seconds (0.001 to 0.333), however
                                long it took: runs that repeat exactly on a fast or a busy machine
          --screenshot FILE     save the last frame as PNG (needs --frames)
          --scene NAME          start in scene NAME (default: the first scene of the build list)
          --touch               use the on-screen touch controls
          --language zh|en      play in Chinese or English this run (default: the choice in the
                                settings, else the system's language)
          --reset-progress      delete the saved progress before starting (a backup copy is kept)
          --report-frame-times  measure frame times (unpaced) and print them at exit
          --frame-log FILE      write one line per frame to FILE (time, main-thread CPU, draw calls,
                                bytes allocated, what was uploaded) and a summary at exit
          --dig-demo            dig a few craters when the manor starts (to look at the ground)
          --mole-demo           the giant mole comes out just ahead as soon as the manor starts
          --find-demo           start in a pit dug down to a buried mineral (to look at the detector)
          --bedrock-demo        start at the foot of a shaft dug to the bedrock (to look at the tour of the pit)
          --status-lines        log a status line of what the screen shows twenty times a second
                                (for the robot player of the window tests)
          --channel NAME        run as a distribution channel: editor, oppo, vivo, huawei, ohayoo,
                                xiaomi, honor (or 0-6); its start-up chain runs (public server)
          --server TYPE         dev_server (enter the game after the notice) or public_server
          --sdk-ad-code N       result code of the channel's ad SDK start-up (1 = success)
          --sdk-game-centre-code N   result code of the game centre start-up
          --sdk-login-code N    result code of the Huawei account login
          --sdk-login-failures N     login attempts that fail before that code (see the retry page)
          --data-centre HOST:PORT    ask this data centre for the remote ad switches
          --grounds CELLS       make the diggable ground CELLS x CELLS cells (default 100: 4 x 4
                                chunks of 32; 16 to 1024)
          --version             print the game's version
          --help                show this text
        """;

    public string? ProfileFolder { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>True when --windowed gave the size (it wins over the saved window size for this run).</summary>
    public bool WindowSizeGiven { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int? Frames { get; private set; }

    /// <summary>The game seconds each frame advances by, whatever the real time (none: the real time, as played).</summary>
    public float? FrameTime { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? Scene { get; private set; }
    public bool Touch { get; private set; }

    /// <summary>The language for this run (--language), a code of content/Texts/languages.json.</summary>
    public string? Language { get; private set; }
    public bool ResetProgress { get; private set; }
    public bool ReportFrameTimes { get; private set; }
    public string? FrameLogPath { get; private set; }
    public bool DigDemo { get; private set; }
    public bool MoleDemo { get; private set; }

    /// <summary>The diggable ground's extent in cells along each side (rounded up to whole chunks).</summary>
    public int Grounds { get; private set; } = DefaultGrounds;

    public const int DefaultGrounds = Scenes.SceneOptions.DefaultGrounds;
    public bool FindDemo { get; private set; }
    public bool BedrockDemo { get; private set; }

    /// <summary>Test-only: a line of what the screen shows in the log twenty times a second (<see cref="StatusLine"/>).</summary>
    public bool StatusLines { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }
    public string? Channel { get; private set; }
    public string? Server { get; private set; }
    public int? SdkAdCode { get; private set; }
    public int? SdkGameCentreCode { get; private set; }
    public int? SdkLoginCode { get; private set; }
    public int? SdkLoginFailures { get; private set; }
    public string? DataCentreHost { get; private set; }
    public int? DataCentrePort { get; private set; }

    /// <summary>Parses args; on failure returns null and sets error to one line naming the bad option.</summary>
    public static HostCommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = new HostCommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? Value()
            {
                if (inline is not null)
                    return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    result.ShowHelp = true;
                    break;
                case "--version":
                    result.ShowVersion = true;
                    break;
                case "--touch":
                    result.Touch = true;
                    break;
                case "--language":
                    string? language = Value();
                    if (language is not ("zh" or "en"))
                        return Fail(out error, "--language needs zh or en");
                    result.Language = language;
                    break;
                case "--reset-progress":
                    result.ResetProgress = true;
                    break;
                case "--report-frame-times":
                    result.ReportFrameTimes = true;
                    break;
                case "--dig-demo":
                    result.DigDemo = true;
                    break;
                case "--mole-demo":
                    result.MoleDemo = true;
                    break;
                case "--status-lines":
                    result.StatusLines = true;
                    break;
                case "--find-demo":
                    result.FindDemo = true;
                    break;
                case "--bedrock-demo":
                    result.BedrockDemo = true;
                    break;
                case "--profile":
                    result.ProfileFolder = Value();
                    if (string.IsNullOrWhiteSpace(result.ProfileFolder))
                        return Fail(out error, "--profile needs a folder");
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number");
                    result.Seed = seed;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, "--frames needs a whole number of at least 1");
                    result.Frames = frames;
                    break;
                case "--frame-time":
                    if (!float.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float frameTime) || !(frameTime >= 0.001f && frameTime <= 1f / 3f))
                        return Fail(out error, "--frame-time needs seconds from 0.001 to 0.333");
                    result.FrameTime = frameTime;
                    break;
                case "--windowed":
                    if (!TryParseSize(Value(), out int w, out int h))
                        return Fail(out error, "--windowed needs a size like 1280x720 (each side 160 to 16384)");
                    result.Width = w;
                    result.Height = h;
                    result.WindowSizeGiven = true;
                    break;
                case "--screenshot":
                    result.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(result.ScreenshotPath))
                        return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--frame-log":
                    result.FrameLogPath = Value();
                    if (string.IsNullOrWhiteSpace(result.FrameLogPath))
                        return Fail(out error, "--frame-log needs a file name");
                    break;
                case "--grounds":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int cells) || cells is < 16 or > 1024)
                        return Fail(out error, "--grounds needs a number of cells from 16 to 1024");
                    result.Grounds = cells;
                    break;
                case "--scene":
                    result.Scene = Value();
                    if (string.IsNullOrWhiteSpace(result.Scene))
                        return Fail(out error, "--scene needs a scene name");
                    break;
                case "--channel":
                    result.Channel = Value();
                    if (MoleManor.Publisher.Platform.PlatformMessage.ParseChannel(result.Channel) < 0)
                        return Fail(out error, "--channel needs one of editor, oppo, vivo, huawei, ohayoo, xiaomi, honor (or 0-6)");
                    break;
                case "--server":
                    result.Server = Value();
                    if (result.Server is not ("dev_server" or "public_server"))
                        return Fail(out error, "--server needs dev_server or public_server");
                    break;
                case "--sdk-ad-code":
                case "--sdk-game-centre-code":
                case "--sdk-login-code":
                case "--sdk-login-failures":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code)
                        || (name == "--sdk-login-failures" && code < 0))
                        return Fail(out error, $"{name} needs a whole number");
                    if (name == "--sdk-ad-code")
                        result.SdkAdCode = code;
                    else if (name == "--sdk-game-centre-code")
                        result.SdkGameCentreCode = code;
                    else if (name == "--sdk-login-code")
                        result.SdkLoginCode = code;
                    else
                        result.SdkLoginFailures = code;
                    break;
                case "--data-centre":
                    string? address = Value();
                    int colon = address?.LastIndexOf(':') ?? -1;
                    if (address is null || colon <= 0
                        || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535
                        || Uri.CheckHostName(address[..colon]) == UriHostNameType.Unknown)
                        return Fail(out error, "--data-centre needs HOST:PORT");
                    result.DataCentreHost = address[..colon];
                    result.DataCentrePort = port;
                    break;
                default:
                    return Fail(out error, $"unknown option '{arg}'");
            }
            if (inline is not null && name is "--help" or "-h" or "--version" or "--touch" or "--reset-progress" or "--report-frame-times" or "--dig-demo" or "--mole-demo" or "--find-demo" or "--bedrock-demo")
                return Fail(out error, $"{name} takes no value");
        }
        if (result.ScreenshotPath is not null && result.Frames is null)
            return Fail(out error, "--screenshot needs --frames N (the screenshot is of the last frame)");
        return result;
    }

    private static HostCommandLine? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null)
            return false;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        return x > 0
               && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 160 and <= 16384 && height is >= 160 and <= 16384;
    }
}
