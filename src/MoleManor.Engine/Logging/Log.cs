using System.Globalization;

namespace MoleManor.Engine.Logging;

public enum LogLevel
{
    /// <summary>Detail for the log file only (native libraries' chatter); the console leaves it out.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Receives every formatted log line. Called on the main thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log: lines with positional placeholders and .NET format specifiers ("{0:F1}"), always
/// formatted with the invariant culture. Sinks are process-wide; tests add a capture sink.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
            Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
            Sinks.Remove(sink);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>Formats with the invariant culture; a format that does not fit its arguments gives the raw text and arguments instead of throwing.</summary>
    public static string Format(string format, object?[]? args)
    {
        if (args is null || args.Length == 0)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [bad log format; arguments: " + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + "]";
        }
    }

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            for (int i = 0; i < Sinks.Count; i++)
                Sinks[i].Write(level, message);
        }
    }
}

/// <summary>Writes lines to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
            return;
        if (level == LogLevel.Info)
            Console.Out.WriteLine(message);
        else
            Console.Error.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Appends time-stamped lines to a file; flushed after every line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Where the game's log goes when no profile folder was given: $MOLEMANOR_PROFILE when set (the
    /// profile keeps its log), else the per-user state folder, $XDG_STATE_HOME/MoleManor or
    /// ~/.local/state/MoleManor.
    /// </summary>
    public static string DefaultFolder()
    {
        string? profile = Environment.GetEnvironmentVariable(Storage.PreferenceStore.ProfileVariable);
        if (!string.IsNullOrEmpty(profile))
            return System.IO.Path.GetFullPath(profile);
        string? xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "MoleManor");
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "MoleManor");
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "MoleManor");
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every line in memory, for tests to assert on.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public CaptureLogSink() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
            _lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
