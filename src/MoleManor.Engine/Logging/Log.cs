using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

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

    /// <summary>
    /// A routine line with values (a position every second, say): formatted without boxing into a buffer,
    /// and a line already written before is sent as the same string, so repeating lines allocate nothing.
    /// </summary>
    public static void Info<T0>(string format, T0 arg0) => InfoValues(1, format, arg0, (object?)null, (object?)null);

    /// <inheritdoc cref="Info{T0}(string, T0)"/>
    public static void Info<T0, T1>(string format, T0 arg0, T1 arg1) => InfoValues(2, format, arg0, arg1, (object?)null);

    /// <inheritdoc cref="Info{T0}(string, T0)"/>
    public static void Info<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2) => InfoValues(3, format, arg0, arg1, arg2);

    // The first count arguments are the caller's; a format that asks for more falls back to Format, which says so.
    private static void InfoValues<T0, T1, T2>(int count, string format, T0 arg0, T1 arg1, T2 arg2)
    {
        Span<char> buffer = stackalloc char[MaxInternedLength];
        lock (Gate)
        {
            if (Sinks.Count == 0)
                return;
            int n = 0;
            bool written;
            try
            {
                written = TryFill(buffer, format, count, arg0, arg1, arg2, out n)
                    || (Composite(format) is { } composite && composite.MinimumArgumentCount <= count
                        && buffer.TryWrite(CultureInfo.InvariantCulture, composite, out n, arg0, arg1, arg2));
            }
            catch (FormatException)
            {
                written = false;
            }
            if (written)
                Write(LogLevel.Info, Intern(buffer[..n]));
            else
                Write(LogLevel.Info, Format(format, count switch { 1 => new object?[] { arg0 }, 2 => new object?[] { arg0, arg1 }, _ => new object?[] { arg0, arg1, arg2 } }));
        }
    }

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

    /// <summary>
    /// Sends the line to every sink. A sink that throws (a full disk under the log file) never reaches the
    /// caller. A line that carries a stack trace is written in full once; exact repeats of it are counted
    /// instead, with one short line at the 10th, 100th, 1000th... repeat, so an error that recurs every
    /// frame cannot flood the log.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (message.Contains(StackTraceMark, StringComparison.Ordinal))
            {
                if (Repeats.TryGetValue(message, out int seen))
                {
                    Repeats[message] = ++seen;
                    if (seen < 10 || !IsPowerOfTen(seen))
                        return;
                    message = Format("The error above repeated {0} times: {1}", new object?[] { seen, FirstLine(message) });
                }
                else
                {
                    if (Repeats.Count >= MaxTrackedRepeats)
                        Repeats.Clear();
                    Repeats[message] = 0;
                }
            }
            for (int i = 0; i < Sinks.Count; i++)
            {
                try
                {
                    Sinks[i].Write(level, message);
                }
                catch (Exception)
                {
                    // Logging must never take the game down; the sink reports its own trouble if it can.
                }
            }
        }
    }

    // Parsed formats by the format string's identity (they are literals), and the lines written before.
    private const int MaxInternedLength = 256;
    private const int MaxInterned = 512;
    private static readonly Dictionary<string, CompositeFormat?> Formats = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, string> Lines = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> LineLookup = Lines.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Fills a format ("{0}", "{1:F1}", "{2,-6}", braces doubled) into the buffer, numbers written straight
    /// from their values: the framework's composite formatting boxes a float or a double, 24 bytes a line.
    /// False for anything else (a hole past the arguments, a lone brace, a value that cannot write itself
    /// into a span, a full buffer), which the caller formats the long way.
    /// </summary>
    private static bool TryFill<T0, T1, T2>(Span<char> buffer, string format, int count, T0 arg0, T1 arg1, T2 arg2, out int written)
    {
        written = 0;
        for (int i = 0; i < format.Length;)
        {
            char c = format[i];
            if (c is '{' or '}' && i + 1 < format.Length && format[i + 1] == c)
            {
                i += 2;
            }
            else if (c == '}')
            {
                return false;
            }
            else if (c == '{')
            {
                int close = format.IndexOf('}', i + 1);
                if (close < i + 2)
                    return false;
                ReadOnlySpan<char> hole = format.AsSpan(i + 1, close - i - 1);
                int colon = hole.IndexOf(':');
                ReadOnlySpan<char> spec = colon < 0 ? default : hole[(colon + 1)..];
                ReadOnlySpan<char> place = colon < 0 ? hole : hole[..colon];
                int comma = place.IndexOf(',');
                int width = 0;
                if (comma >= 0 && !int.TryParse(place[(comma + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out width))
                    return false;
                int index = (comma < 0 ? place : place[..comma]) is [char digit] ? digit - '0' : -1;
                if (index < 0 || index >= count)
                    return false;
                Span<char> rest = buffer[written..];
                int n = 0;
                bool ok = index switch
                {
                    0 => TryFormat(arg0, rest, spec, out n),
                    1 => TryFormat(arg1, rest, spec, out n),
                    _ => TryFormat(arg2, rest, spec, out n),
                };
                int pad = Math.Abs(width) - n;
                if (!ok || (pad > 0 && pad > rest.Length - n))
                    return false;
                if (pad > 0)
                {
                    // Right-aligned for a positive width, left-aligned for a negative one.
                    if (width > 0)
                        rest[..n].CopyTo(rest[pad..]);
                    rest.Slice(width > 0 ? 0 : n, pad).Fill(' ');
                    n += pad;
                }
                written += n;
                i = close + 1;
                continue;
            }
            else
            {
                i++;
            }
            if (written == buffer.Length)
                return false;
            buffer[written++] = c;
        }
        return true;
    }

    // The common value types by their own TryFormat (no box); other formattable values through the interface.
    private static bool TryFormat<T>(T value, Span<char> destination, ReadOnlySpan<char> format, out int written)
    {
        CultureInfo culture = CultureInfo.InvariantCulture;
        if (typeof(T) == typeof(float))
            return Unsafe.As<T, float>(ref value).TryFormat(destination, out written, format, culture);
        if (typeof(T) == typeof(double))
            return Unsafe.As<T, double>(ref value).TryFormat(destination, out written, format, culture);
        if (typeof(T) == typeof(int))
            return Unsafe.As<T, int>(ref value).TryFormat(destination, out written, format, culture);
        if (typeof(T) == typeof(long))
            return Unsafe.As<T, long>(ref value).TryFormat(destination, out written, format, culture);
        if (value is string text)
        {
            written = text.Length;
            return format.IsEmpty && text.TryCopyTo(destination);
        }
        if (value is ISpanFormattable formattable)
            return formattable.TryFormat(destination, out written, format, culture);
        written = 0;
        return false;
    }

    // Null for a format that does not parse: the caller falls back to Format, which reports it.
    private static CompositeFormat? Composite(string format)
    {
        if (Formats.TryGetValue(format, out CompositeFormat? composite))
            return composite;
        try
        {
            composite = CompositeFormat.Parse(format);
        }
        catch (FormatException)
        {
            composite = null;
        }
        if (Formats.Count >= MaxInterned)
            Formats.Clear();
        Formats[format] = composite;
        return composite;
    }

    private static string Intern(ReadOnlySpan<char> line)
    {
        if (LineLookup.TryGetValue(line, out string? known))
            return known;
        string text = line.ToString();
        if (Lines.Count >= MaxInterned)
            Lines.Clear();
        Lines[text] = text;
        return text;
    }

    private const string StackTraceMark = "\n   at ";
    private const int MaxTrackedRepeats = 256;
    private static readonly Dictionary<string, int> Repeats = new(StringComparer.Ordinal);

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
            n /= 10;
        return n == 1;
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return end < 0 ? message : message[..end].TrimEnd('\r');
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

/// <summary>
/// Appends time-stamped lines to a file, flushed after every line so a crash keeps the tail. At
/// <see cref="MaxBytes"/> the file moves to "NAME.1" (replacing the older one) and a new file starts, so
/// the log never holds more than about twice that. A write that fails (a full disk) is reported once on
/// standard error and the sink stays quiet until a later line can be written again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log file is rotated.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private StreamWriter? _writer;
    private long _length;
    private bool _failing;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        Open();
    }

    public string Path { get; }

    /// <summary>Where the previous log goes when this one is full.</summary>
    public string OldPath => Path + ".1";

    public long MaxBytes { get; }

    // The levels' names padded to the width of the longest, so the messages line up.
    private static readonly string[] LevelNames = [.. Enum.GetNames<LogLevel>().Select(name => name.PadRight(7))];

    public void Write(LogLevel level, string message)
    {
        // The line's head goes together in a stack buffer: a line a second (a position, a depth) costs the
        // frame no allocation.
        Span<char> head = stackalloc char[48];
        DateTime.Now.TryFormat(head, out int n, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        string name = (uint)level < (uint)LevelNames.Length ? LevelNames[(int)level] : level.ToString().PadRight(7);
        try
        {
            if (_writer is null || _length >= MaxBytes)
                Rotate();
            _writer!.Write(head[..n]);
            _writer.Write(name);
            _writer.Write(' ');
            _writer.WriteLine(message);
            _writer.Flush();
            _length += n + name.Length + 1 + System.Text.Encoding.UTF8.GetByteCount(message) + 1;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Drop();
            if (!_failing)
                Console.Error.WriteLine($"The log file {Path} cannot be written ({e.Message}); logging there stops until it can.");
            _failing = true;
        }
    }

    public void Dispose() => Drop();

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _length = stream.Length;
        // Flushed by Write once its whole line is in: one write to the file a line.
        _writer = new StreamWriter(stream);
    }

    private void Rotate()
    {
        Drop();
        if (File.Exists(Path) && new FileInfo(Path).Length >= MaxBytes)
            File.Move(Path, OldPath, overwrite: true);
        Open();
    }

    private void Drop()
    {
        StreamWriter? writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The buffered tail is lost with the disk that refused it.
        }
    }
}

/// <summary>
/// Keeps in memory every line written in the flow that made it (and in the tasks and threads that flow
/// starts), for tests to assert on: lines another test writes at the same time stay out.
/// </summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    // The flow a capture belongs to: made by the first capture of a flow, shared by the later ones.
    private static readonly AsyncLocal<object?> Flow = new();

    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly object _owner;

    public CaptureLogSink()
    {
        _owner = Flow.Value ??= new object();
        Log.AddSink(this);
    }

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
        if (Flow.Value != _owner)
            return;
        lock (_lines)
            _lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
