/*
 * Turns the command-line arguments into one object by looking each up in a static table, whose
 * entries hold the help text and a delegate that checks a value and stores it. Parse walks the
 * arguments from left to right, fetches a value where the entry takes one, and stops at the first
 * delegate that returns an error text; null means success. Rules that tie two options together run
 * after the loop, so the order of the options does not matter to them. Usage is built from the
 * same table during static initialisation, which runs in textual order, so Table has to stay
 * declared above it.
 */
using System.Globalization;

namespace MoleManor;

/// <summary>The desktop host's command line, parsed. Options may also be given as --name=value.</summary>
public sealed class HostCommandLine
{
    // Every option once: its name, the value it takes (none for a switch), its help text (a line per
    // line of the help) and how it is read (null, or the one-line error). The parser, --help and the
    // test that holds the README to them all read this table.
    private static readonly Option[] Table =
    [
        new("--profile", "DIR", ["keep the preference store and the log file in DIR", "(default: the per-user data folder)"],
            (c, v) => string.IsNullOrWhiteSpace(c.ProfileFolder = v) ? "--profile needs a folder" : null),
        new("--seed", "N", ["seed the shared random generator"],
            (c, v) => Whole(v, NumberStyles.Integer, out int seed) ? Set(() => c.Seed = seed) : "--seed needs a whole number"),
        new("--windowed", "WxH", ["open a window of W x H pixels (default 1280x720)"],
            (c, v) =>
            {
                // The three properties change together and only once the size has passed, so a
                // refused size never leaves a width without its height.
                if (!TryParseSize(v, out int w, out int h))
                    return "--windowed needs a size like 1280x720 (each side 160 to 16384)";
                (c.Width, c.Height, c.WindowSizeGiven) = (w, h, true);
                return null;
            }),
        new("--frames", "N", ["run N frames, then exit"],
            (c, v) => Whole(v, NumberStyles.None, out int frames) && frames >= 1 ? Set(() => c.Frames = frames) : "--frames needs a whole number of at least 1"),
        new("--frame-time", "S", ["every frame moves the game on by S seconds (0.001 to 0.333), however", "long it took: runs that repeat exactly on a fast or a busy machine"],
            (c, v) => float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float t) && t >= 0.001f && t <= 1f / 3f
                ? Set(() => c.FrameTime = t) : "--frame-time needs seconds from 0.001 to 0.333"),
        new("--screenshot", "FILE", ["save the last frame as PNG (needs --frames)"],
            (c, v) => string.IsNullOrWhiteSpace(c.ScreenshotPath = v) ? "--screenshot needs a file name" : null),
        new("--scene", "NAME", ["start in scene NAME (default: the first scene of the build list)"],
            (c, v) => string.IsNullOrWhiteSpace(c.Scene = v) ? "--scene needs a scene name" : null),
        new("--touch", null, ["use the on-screen touch controls"], (c, _) => Set(() => c.Touch = true)),
        new("--language", "zh|en", ["play in Chinese or English this run (default: the choice in the", "settings, else the system's language)"],
            (c, v) => v is "zh" or "en" ? Set(() => c.Language = v) : "--language needs zh or en"),
        new("--reset-progress", null, ["delete the saved progress before starting (a backup copy is kept)"], (c, _) => Set(() => c.ResetProgress = true)),
        new("--report-frame-times", null, ["measure frame times (unpaced) and print them at exit"], (c, _) => Set(() => c.ReportFrameTimes = true)),
        new("--frame-log", "FILE", ["write one line per frame to FILE (time, main-thread CPU, draw calls,", "bytes allocated, what was uploaded) and a summary at exit"],
            (c, v) => string.IsNullOrWhiteSpace(c.FrameLogPath = v) ? "--frame-log needs a file name" : null),
        new("--dig-demo", null, ["dig a few craters when the manor starts (to look at the ground)"], (c, _) => Set(() => c.DigDemo = true)),
        new("--mole-demo", null, ["the giant mole comes out just ahead as soon as the manor starts"], (c, _) => Set(() => c.MoleDemo = true)),
        new("--find-demo", null, ["start in a pit dug down to a buried mineral (to look at the detector)"], (c, _) => Set(() => c.FindDemo = true)),
        new("--bedrock-demo", null, ["start at the foot of a shaft dug to the bedrock (to look at the tour of the pit)"], (c, _) => Set(() => c.BedrockDemo = true)),
        new("--status-lines", null, ["log a status line of what the screen shows twenty times a second", "(for the robot player of the window tests)"], (c, _) => Set(() => c.StatusLines = true)),
        new("--layout-report", "FILE", ["write the layout of the last frame as JSON to FILE: every element's", "rectangle and layer, and each label's text size against its box", "(needs --frames)"],
            (c, v) => string.IsNullOrWhiteSpace(c.LayoutReportPath = v) ? "--layout-report needs a file name" : null),
        new("--layout-tour", "DIR", ["from a fresh profile, walk every screen and HUD state and write the", "layout (NN-state.json) and picture (NN-state.png) of each to DIR, then", "exit; frames step 1/20 s unless --frame-time says otherwise"],
            (c, v) => string.IsNullOrWhiteSpace(c.LayoutTourFolder = v) ? "--layout-tour needs a folder" : null),
        new("--channel", "NAME", ["run as a distribution channel: editor, oppo, vivo, huawei, ohayoo,", "xiaomi, honor (or 0-6); its start-up chain runs (public server)"],
            (c, v) => MoleManor.Publisher.Platform.PlatformMessage.ParseChannel(c.Channel = v) < 0
                ? "--channel needs one of editor, oppo, vivo, huawei, ohayoo, xiaomi, honor (or 0-6)" : null),
        new("--server", "TYPE", ["dev_server (enter the game after the notice) or public_server"],
            (c, v) => (c.Server = v) is "dev_server" or "public_server" ? null : "--server needs dev_server or public_server"),
        new("--sdk-ad-code", "N", ["result code of the channel's ad SDK start-up (1 = success)"], (c, v) => Code("--sdk-ad-code", v, n => c.SdkAdCode = n)),
        new("--sdk-game-centre-code", "N", ["result code of the game centre start-up"], (c, v) => Code("--sdk-game-centre-code", v, n => c.SdkGameCentreCode = n)),
        new("--sdk-login-code", "N", ["result code of the Huawei account login"], (c, v) => Code("--sdk-login-code", v, n => c.SdkLoginCode = n)),
        new("--sdk-login-failures", "N", ["login attempts that fail before that code (see the retry page)"],
            (c, v) => Code("--sdk-login-failures", v, n => c.SdkLoginFailures = n, atLeast: 0)),
        new("--data-centre", "HOST:PORT", ["ask this data centre for the remote ad switches"],
            (c, v) =>
            {
                // The last colon divides host from port, so an IPv6 host keeps its own colons:
                // "::1:8080" gives host "::1" and port 8080. A missing value counts as having no
                // colon.
                int colon = v?.LastIndexOf(':') ?? -1;
                // The first two tests must stay in front, because the slices after them need a
                // non-null text with a colon past its start. Digits alone are accepted for the
                // port, so "host:" and "host:+80" both fail.
                if (v is null || colon <= 0
                    || !int.TryParse(v.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535
                    || Uri.CheckHostName(v[..colon]) == UriHostNameType.Unknown)
                    return "--data-centre needs HOST:PORT";
                (c.DataCentreHost, c.DataCentrePort) = (v[..colon], port);
                return null;
            }),
        new("--grounds", "CELLS", ["make the diggable ground CELLS x CELLS cells (default 100: 4 x 4", "chunks of 32; 16 to 1024)"],
            (c, v) => Whole(v, NumberStyles.None, out int cells) && cells is >= 16 and <= 1024 ? Set(() => c.Grounds = cells) : "--grounds needs a number of cells from 16 to 1024"),
        new("--version", null, ["print the game's version"], (c, _) => Set(() => c.ShowVersion = true)),
        new("--help", null, ["show this text"], (c, _) => Set(() => c.ShowHelp = true), Alias: "-h"),
    ];

    /// <summary>
    /// A null Value marks a switch; otherwise it is the placeholder shown in the help, and it makes
    /// Parse fetch a value. Help needs at least one line, since MakeUsage reads the first without
    /// checking. Read may be handed null when the value is missing and must answer with an error
    /// text then, not throw.
    /// </summary>
    private sealed record Option(string Name, string? Value, string[] Help, Func<HostCommandLine, string?, string?> Read, string? Alias = null);

    /// <summary>Every option's name, in the order --help lists them.</summary>
    public static IEnumerable<string> OptionNames => Table.Select(o => o.Name);

    /// <summary>The --help text, made from the table of options.</summary>
    public static string Usage { get; } = MakeUsage();

    private static string MakeUsage()
    {
        const int column = 24;
        var text = new System.Text.StringBuilder("Usage: MoleManor [options]\n\n");
        foreach (Option o in Table)
        {
            string head = "  " + o.Name + (o.Value is null ? "" : " " + o.Value);
            // Up to 22 characters are padded to 24, which keeps a gap of at least two spaces: "
            // --seed N" is 10 long and gets 14. A longer head, such as the 26 characters of "
            // --sdk-game-centre-code N", gets three spaces instead, and its text starts further
            // right than the lines below it.
            text.Append(head.Length <= column - 2 ? head.PadRight(column) : head + "   ");
            text.Append(o.Help[0]).Append('\n');
            foreach (string more in o.Help.Skip(1))
                text.Append(' ', column).Append(more).Append('\n');
        }
        // Every help line was ended with a newline; the last one is dropped here.
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties.
    /// </summary>
    public string? ProfileFolder { get; private set; }
    /// <summary>
    /// May be negative: "--seed -5" works, because only two leading dashes mark the next argument
    /// as an option.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>True when --windowed gave the size (it wins over the saved window size for this run).</summary>
    public bool WindowSizeGiven { get; private set; }
    /// <summary>
    /// The help and error texts of --windowed spell out 1280x720 themselves, so a new default has
    /// to be changed there too.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Null or at least 1. Parse insists on it for --screenshot and --layout-report.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>The game seconds each frame advances by, whatever the real time (none: the real time, as played).</summary>
    public float? FrameTime { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Checked only for being blank; whether such a scene exists is not tested during parsing.
    /// </summary>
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

    /// <summary>
    /// The help of --grounds writes its default as a literal 100 and does not follow this constant.
    /// </summary>
    public const int DefaultGrounds = Scenes.SceneOptions.DefaultGrounds;
    public bool FindDemo { get; private set; }
    public bool BedrockDemo { get; private set; }

    /// <summary>Test-only: a line of what the screen shows in the log twenty times a second (<see cref="StatusLine"/>).</summary>
    public bool StatusLines { get; private set; }

    /// <summary>Test-only: the file the last frame's layout is written to (<see cref="LayoutReportFile"/>).</summary>
    public string? LayoutReportPath { get; private set; }

    /// <summary>Test-only: the folder the layout tour writes each state's layout and picture to (<see cref="LayoutTour"/>).</summary>
    public string? LayoutTourFolder { get; private set; }
    /// <summary>
    /// Parsing goes on after --help, so an error in a later argument still makes Parse return null.
    /// </summary>
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>
    /// Kept as typed; ParseChannel only decides whether it is accepted. PublisherSetup also
    /// switches to the public server when this is set.
    /// </summary>
    public string? Channel { get; private set; }
    /// <summary>
    /// PublisherSetup applies this after the channel, so it wins over the channel's public server
    /// wherever the two stand on the command line.
    /// </summary>
    public string? Server { get; private set; }
    /// <summary>
    /// Null leaves the settings record's own code in force, so giving 0 is not the same as leaving
    /// the option out.
    /// </summary>
    public int? SdkAdCode { get; private set; }
    public int? SdkGameCentreCode { get; private set; }
    public int? SdkLoginCode { get; private set; }
    public int? SdkLoginFailures { get; private set; }
    /// <summary>
    /// Set together with the port by --data-centre, so either both are null or neither is.
    /// </summary>
    public string? DataCentreHost { get; private set; }
    public int? DataCentrePort { get; private set; }

    /// <summary>Parses args; on failure returns null and sets error to one line naming the bad option.</summary>
    public static HostCommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Some readers store a value before they check it, as --profile does with a blank folder.
        // The half-filled object never reaches the caller, because every failure returns null.
        var result = new HostCommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first equals sign splits, so "--profile=a=b" gives the value "a=b". An
            // index above 2 demands a name after the dashes; "--=x" stays whole and is reported as
            // unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Taking the following argument moves the loop's index past it, so this may run only
            // once per option. An argument starting with two dashes is left alone: "--seed
            // --touch" reports a missing seed, and a value that starts that way needs the equals
            // form.
            string? Value()
            {
                if (inline is not null)
                    return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }

            // Names match exactly, including case. A stray word ends up here too: in "--touch
            // now", "now" is looked up as an option and refused.
            Option? option = Array.Find(Table, o => o.Name == name || o.Alias == name);
            if (option is null)
                return Fail(out error, $"unknown option '{arg}'");
            // Without this check "--touch=false" would turn touch on, since a switch's reader
            // ignores its value.
            if (option.Value is null && inline is not null)
                return Fail(out error, $"{name} takes no value");
            // Value runs only for options that take one, so a switch never swallows the next
            // argument. A repeated option overwrites the earlier value: "--seed 1 --seed 2" leaves
            // 2.
            if (option.Read(result, option.Value is null ? null : Value()) is string problem)
                return Fail(out error, problem);
        }
        // Tested after the loop so that --frames may come before or after --screenshot.
        if (result.ScreenshotPath is not null && result.Frames is null)
            return Fail(out error, "--screenshot needs --frames N (the screenshot is of the last frame)");
        if (result.LayoutReportPath is not null && result.Frames is null)
            return Fail(out error, "--layout-report needs --frames N (the report is of the last frame)");
        // The tour's fades and waits are counted in frames: each frame moves the game on by the same time.
        if (result.LayoutTourFolder is not null)
            result.FrameTime ??= 1f / 20f;
        return result;
    }

    // A reader's "done": it set what it read and has no error to give.
    private static string? Set(Action set)
    {
        set();
        return null;
    }

    /// <summary>
    /// False for null, malformed or overflowing text. The styles decide whether a sign or
    /// surrounding spaces pass; the invariant culture keeps the result independent of the machine's
    /// language.
    /// </summary>
    private static bool Whole(string? text, NumberStyles styles, out int value) =>
        int.TryParse(text, styles, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A number below atLeast gets the same message as text that is no number:
    /// "--sdk-login-failures -1" parses, then fails against 0.
    /// </summary>
    private static string? Code(string name, string? text, Action<int> set, int atLeast = int.MinValue) =>
        Whole(text, NumberStyles.AllowLeadingSign, out int code) && code >= atLeast ? Set(() => set(code)) : $"{name} needs a whole number";

    private static HostCommandLine? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// For "1280x720" the x is at index 4, so the width is read from the first four characters and
    /// the height from index 5 on. "1280x720x2" fails because "720x2" is not all digits. The
    /// outputs mean something only when the result is true.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Both need a value before the early return, and the chain below may stop before either is
        // parsed.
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
