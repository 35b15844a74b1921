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
}
