using System.Globalization;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void SpecifiersUseTheInvariantCultureWhateverTheThreadCulture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ","; // what a German or French desktop would use
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var log = new CaptureLogSink();
            Log.Info("Target in view - Angle: {0:F1}, Distance: {1:F1}", 12.345f, 3.06);
            Assert.Equal("Target in view - Angle: 12.3, Distance: 3.1", log.Lines.Single().Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("value {0} and {1}")]
    [InlineData("unclosed {0")]
    public void AFormatThatDoesNotFitItsArgumentsStillLogsInsteadOfThrowing(string format)
    {
        using var log = new CaptureLogSink();
        Log.Warning(format, 2.5f);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith(format, line.Message);
        Assert.Contains("2.5", line.Message);
    }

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
        string? oldProfile = Environment.GetEnvironmentVariable("MOLEMANOR_PROFILE");
        string? oldState = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("MOLEMANOR_PROFILE", profile);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", stateHome);
            Assert.Equal(expected, FileLogSink.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("MOLEMANOR_PROFILE", oldProfile);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", oldState);
        }
    }
}
