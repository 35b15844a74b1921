/*
 * Checks the log from the call to the file: how formats and values become messages, where log and
 * save folders lie, and how the file sink stamps, rotates and meets a failing disk. Message tests
 * register a sink, call Log and read back what the sink kept. File tests write straight to a
 * FileLogSink in a temporary folder, dispose it and then read the files. A registered sink or a
 * changed culture would outlast its test, so using or finally undoes it. Allocation tests log once
 * before they measure the repeats.
 */
using System.Globalization;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Tests.Logging;

// The log's sinks are the whole process's: a line written here also reaches the sinks of tests running
// beside it, and what they allocate on this thread would count against the allocation checks below.
[Collection(ProcessWide.Name)]
public sealed class LogTests
{
    [Fact]
    public void SpecifiersUseTheInvariantCultureWhateverTheThreadCulture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so the separator can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ","; // what a German or French desktop would use
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var log = new CaptureLogSink();
            Log.Info("Target in view - Angle: {0:F1}, Distance: {1:F1}", 12.345f, 3.06);
            // With the thread's comma the text would read 12,3 and 3,1. Single also fails if the
            // call produced more than one line.
            Assert.Equal("Target in view - Angle: 12.3, Distance: 3.1", log.Lines.Single().Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The two bad formats are a hole without a value ({1} with one argument) and a brace that
    /// never closes. Each runs at both levels, as the test calls a different Log method for each.
    /// </summary>
    [Theory]
    [InlineData("value {0} and {1}", LogLevel.Warning)]
    [InlineData("unclosed {0", LogLevel.Warning)]
    [InlineData("value {0} and {1}", LogLevel.Info)]
    [InlineData("unclosed {0", LogLevel.Info)]
    public void AFormatThatDoesNotFitItsArgumentsStillLogsInsteadOfThrowing(string format, LogLevel level)
    {
        using var log = new CaptureLogSink();
        if (level == LogLevel.Info)
            Log.Info(format, 2.5f);
        else
            Log.Warning(format, 2.5f);
        var line = Assert.Single(log.Lines);
        Assert.Equal(level, line.Level);
        // The raw format must open the message, holes unfilled, and the value must still appear.
        // Neither format contains 2.5, so finding it proves that the argument was kept.
        Assert.StartsWith(format, line.Message);
        Assert.Contains("2.5", line.Message);
    }

    [Fact]
    public void RoutineLinesWithValuesReadAsFormattedAndARepeatedLineIsTheSameString()
    {
        using var log = new CaptureLogSink();
        Log.Info("Player Y: {0:F1}, Surface Level: {1}", 1.04f, 0);
        // 0.96 and the 1.04 before it both round to 1.0 under F1, so different values give the
        // same text here.
        Log.Info("Player Y: {0:F1}, Surface Level: {1}", 0.96f, 0);
        Log.Info("Player Y: {0:F1}, Surface Level: {1}", -2.5f, 3);
        Log.Info("Depth {0:F1} of {1} at {2}", 7.25, 3, "the corner");
        Log.Info("{0} digs", 12);
        // A value of 400 characters must come through whole, neither cut nor dropped.
        string longValue = new('x', 400);
        Log.Info("Long: {0}", longValue);

        string[] lines = log.Lines.Select(l => l.Message).ToArray();
        Assert.Equal(new[]
        {
            "Player Y: 1.0, Surface Level: 0",
            "Player Y: 1.0, Surface Level: 0",
            "Player Y: -2.5, Surface Level: 3",
            "Depth 7.2 of 3 at the corner",
            "12 digs",
            "Long: " + longValue,
        }, lines);
        // Same asks for one string instance, not just equal text: the repeated line must reuse the
        // string made for the first.
        Assert.Same(lines[0], lines[1]);
    }

    /// <summary>
    /// The formats cover plain holes, escaped braces, number formats, alignment, and holes out of
    /// order with one value unused. The second, for example, gives {2.345} 012C 25 %, as 300 is 12C
    /// in hexadecimal and 0.25 is 25 percent.
    /// </summary>
    [Theory]
    [InlineData("Y: {0:F1}, level {1}, at {2}")]
    [InlineData("{{{0}}} {1:X4} {2:P0}")]
    [InlineData("aligned {0,8:F2}|{1,-4}|")]
    [InlineData("{2} before {0}")]
    public void ValuesFillTheHolesAsStringFormatWouldAndARepeatedLineAllocatesNothing(string format)
    {
        var sink = new LastLineSink();
        Log.AddSink(sink);
        try
        {
            string expected = string.Format(CultureInfo.InvariantCulture, format, 2.345f, 300, 0.25);
            // This first call may allocate, since it builds the line. Only the repeats after it
            // are measured.
            Log.Info(format, 2.345f, 300, 0.25);
            Assert.Equal(expected, sink.Last);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                Log.Info(format, 2.345f, 300, 0.25);
            // The counter covers the current thread only, so work on other threads does not
            // disturb it. One allocation in any of the 100 calls would make the difference
            // positive.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(expected, sink.Last);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    // Keeps only the last line written on the thread that made it (other tests log at the same time): a
    // sink that allocates nothing of its own.
    private sealed class LastLineSink : ILogSink
    {
        /// <summary>
        /// Taken when the sink is constructed, so the sink must be created on the thread whose
        /// lines it is to keep.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;

        public string? Last { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (Environment.CurrentManagedThreadId == _thread)
                Last = message;
        }
    }

    /// <summary>
    /// An unset or a relative state home falls back to .local/state in the user's home, and the
    /// product's name is appended. A profile wins over the state home and is used as it stands,
    /// with no name added.
    /// </summary>
    public static TheoryData<string?, string?, string> LogFolders => new()
    {
        // MOLEMANOR_PROFILE, XDG_STATE_HOME, folder of the log
        { null, "/tmp/state", "/tmp/state/MoleManor" },
        { null, null, Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "MoleManor") },
        { null, "relative/state", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "MoleManor") },
        { "/tmp/profile", "/tmp/state", "/tmp/profile" },
    };

    [Theory]
    [MemberData(nameof(LogFolders))]
    public void TheLogFileLivesInTheUsersStateFolder(string? profile, string? stateHome, string expected)
    {
        var product = new ProductInfo("MoleManor", "MOLEMANOR_PROFILE");
        var environment = new Dictionary<string, string?> { ["MOLEMANOR_PROFILE"] = profile, ["XDG_STATE_HOME"] = stateHome };
        // The variables come from a lookup function, so the test feeds in its own dictionary and
        // leaves the process environment alone. A name that is missing reads as null.
        Assert.Equal(expected, product.StateFolder(name => environment.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The same rules as for the log folder, with XDG_DATA_HOME and the fallback .local/share.
    /// </summary>
    [Theory]
    [InlineData(null, "/tmp/data", "/tmp/data/Sample")]
    [InlineData(null, "relative/data", null)]
    [InlineData("/tmp/profile", "/tmp/data", "/tmp/profile")]
    public void TheSavesLiveInTheProductsDataFolderOrItsProfile(string? profile, string? dataHome, string? expected)
    {
        var product = new ProductInfo("Sample", "SAMPLE_PROFILE");
        var environment = new Dictionary<string, string?> { ["SAMPLE_PROFILE"] = profile, ["XDG_DATA_HOME"] = dataHome };
        // The home folder is known only at run time and cannot stand in an attribute, so a null
        // expectation means the default folder, built here.
        expected ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Sample");
        Assert.Equal(expected, product.DataFolder(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void AFullDiskUnderTheLogFileNeverReachesTheCaller()
    {
        if (!File.Exists("/dev/full"))
            return; // the full-disk device is Linux's
        // Opening /dev/full succeeds, but writes to it fail with "no space left on device".
        using var full = new FileLogSink("/dev/full");
        Log.AddSink(full);
        using var after = new CaptureLogSink();
        try
        {
            Log.Error("saving failed");
            Log.Info("the game goes on");
        }
        finally
        {
            // Removed here, before the using disposes the sink at the end of the method, so the
            // log no longer holds it by then.
            Log.RemoveSink(full);
        }
        // Both lines must reach the other sink, so the failing one neither throws into the caller
        // nor stops delivery.
        Assert.Equal(new[] { "saving failed", "the game goes on" }, after.Messages);
    }

    [Fact]
    public void TheLogFileRotatesAtItsLimitKeepingOneOlderFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-log", Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "game.log");
        try
        {
            using (var sink = new FileLogSink(path, maxBytes: 2000))
            {
                // A line takes about 62 bytes: 23 of time stamp, 7 of padded level, 29 of text,
                // two spaces and the line end. 200 lines make some 12,400 bytes, so the file
                // passes its limit of 2000 several times.
                for (int i = 0; i < 200; i++)
                    sink.Write(LogLevel.Info, "line " + i.ToString("D3", CultureInfo.InvariantCulture) + " " + new string('x', 20));
            }
            // The exact list proves that earlier rotations leave no second older file behind.
            Assert.Equal(new[] { "game.log", "game.log.1" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            string[] current = File.ReadAllLines(path), older = File.ReadAllLines(path + ".1");
            Assert.InRange(new FileInfo(path).Length, 1, 2100);
            // At least 2000 bytes means that the line crossing the limit stays in the old file: 32
            // lines are 1984 bytes, 33 are 2046.
            Assert.InRange(new FileInfo(path + ".1").Length, 2000, 2100);
            Assert.EndsWith("line 199 " + new string('x', 20), current[^1]);
            // The older file ends where the current one begins.
            int first = int.Parse(current[0][(current[0].IndexOf("line ", StringComparison.Ordinal) + 5)..][..3], CultureInfo.InvariantCulture);
            Assert.EndsWith("line " + (first - 1).ToString("D3", CultureInfo.InvariantCulture) + " " + new string('x', 20), older[^1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AFileLineIsTimeStampedWithItsLevelAndWritingItAllocatesNothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-log", Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "game.log");
        try
        {
            long allocated;
            using (var sink = new FileLogSink(path))
            {
                // Written before the measurement, so that one-time costs of the first write are
                // not counted.
                sink.Write(LogLevel.Warning, "first");
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100; i++)
                    sink.Write(LogLevel.Info, "Player Y: 1.0, Surface Level: 0");
                // Taken before the sink is disposed, so closing the file is not part of the
                // figure.
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            string[] lines = File.ReadAllLines(path);
            Assert.Equal(101, lines.Length);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Warning first$", lines[0]);
            // The level is padded to the seven letters of Warning plus a space, which puts four
            // spaces after Info and lines the messages up.
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info    Player Y: 1\.0, Surface Level: 0$", lines[^1]);
            Assert.Equal(0, allocated);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Frames 0 to 1000 fail 1001 times: one full report and 1000 repeats. Only repeats 10, 100 and
    /// 1000 write a line, so with the different fault at the end there are five lines.
    /// </summary>
    [Fact]
    public void AnErrorRepeatedEveryFrameIsWrittenOnceAndThenCounted()
    {
        using var log = new CaptureLogSink();
        for (int frame = 0; frame <= 1000; frame++)
        {
            try
            {
                Fail(frame);
            }
            catch (InvalidOperationException e)
            {
                Log.Error("Digger on Player failed: {0}", e);
            }
        }
        // The format is the same but the exception differs, so this counts as a new error and is
        // written in full.
        Log.Error("Digger on Player failed: {0}", new FormatException("another fault"));
        string[] lines = log.Messages.ToArray();
        Assert.True(lines.Length == 5, string.Join("\n----\n", lines));
        // Only the full report carries the stack trace. The counting lines compared next end after
        // the exception's message.
        Assert.Contains("   at ", lines[0]);
        Assert.Equal(new[]
        {
            "The error above repeated 10 times: Digger on Player failed: System.InvalidOperationException: no ground here",
            "The error above repeated 100 times: Digger on Player failed: System.InvalidOperationException: no ground here",
            "The error above repeated 1000 times: Digger on Player failed: System.InvalidOperationException: no ground here",
        }, lines[1..4]);
        Assert.Contains("another fault", lines[4]);
    }

    /// <summary>
    /// Without inlining, Fail stays a frame of its own in the stack trace, whatever the JIT would
    /// choose.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Fail(int frame)
    {
        if (frame >= 0)
            throw new InvalidOperationException("no ground here");
    }
}
