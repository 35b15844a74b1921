using System.Diagnostics;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;

namespace MoleManor.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "molemanor-prefs", Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string StorePath => Path.Combine(_folder, "preferences.json");

    [Fact]
    public void SavedValuesOfEveryKindSurviveANewStoreOverTheSameFile()
    {
        var store = new PreferenceStore(StorePath);
        store.SetInt("PlayerCoins", -42);
        store.SetFloat("Volume", 0.1f);
        store.SetString("Inventory_0", "{\"mineralName\":\"金块\",\"value\":3,\"slot\":0}");
        store.SetInt("Overwritten", 1);
        store.SetString("Overwritten", "now a string");
        store.SetInt("Deleted", 5);
        store.DeleteKey("Deleted");
        Assert.True(store.Save());

        var reopened = new PreferenceStore(StorePath);
        Assert.Equal(-42, reopened.GetInt("PlayerCoins"));
        Assert.Equal(0.1f, reopened.GetFloat("Volume"));
        Assert.Equal("{\"mineralName\":\"金块\",\"value\":3,\"slot\":0}", reopened.GetString("Inventory_0"));
        Assert.Equal("now a string", reopened.GetString("Overwritten"));
        Assert.Equal(7, reopened.GetInt("Overwritten", 7)); // a string is not an integer
        Assert.False(reopened.HasKey("Deleted"));
        Assert.Equal(99, reopened.GetInt("Missing", 99));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        var store = new PreferenceStore(StorePath);
        store.SetInt("A", 1);
        store.Save();
        store.SetInt("A", 2);
        Assert.Equal(1, new PreferenceStore(StorePath).GetInt("A"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"version\":1,\"values\":{\"A\":{\"double\":1}}}")]
    [InlineData("")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(StorePath, content);
        using var log = new CaptureLogSink();

        var store = new PreferenceStore(StorePath);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged"));
        // Saving afterwards writes a fresh store and leaves the damaged copy alone.
        store.SetInt("B", 2);
        store.Save();
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Equal(2, new PreferenceStore(StorePath).GetInt("B"));
    }

    [Fact]
    public void AStoreResavedWithAByteOrderMarkIsNotDamaged()
    {
        var store = new PreferenceStore(StorePath);
        store.SetString("name", "鼹鼠");
        store.Save();
        File.WriteAllText(StorePath, File.ReadAllText(StorePath), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var again = new PreferenceStore(StorePath);

        Assert.Null(again.QuarantinedPath);
        Assert.Equal("鼹鼠", again.GetString("name"));
    }

    [Fact]
    public void TwoDamagedFilesInTheSameSecondAreBothKeptAside()
    {
        File.WriteAllText(StorePath, "first damage");
        var first = new PreferenceStore(StorePath);
        File.WriteAllText(StorePath, "second damage");
        var second = new PreferenceStore(StorePath);
        second.SetInt("A", 1);
        second.Save();

        Assert.NotNull(first.QuarantinedPath);
        Assert.NotNull(second.QuarantinedPath);
        Assert.NotEqual(first.QuarantinedPath, second.QuarantinedPath);
        Assert.Equal("first damage", File.ReadAllText(first.QuarantinedPath!));
        Assert.Equal("second damage", File.ReadAllText(second.QuarantinedPath!));
        Assert.Equal(1, new PreferenceStore(StorePath).GetInt("A"));
    }

    [Fact]
    public void AWriterKilledWhileSavingNeverLeavesAnUnreadableStore()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), "StoreWriter.dll is built next to the tests");
        for (int round = 0; round < 5; round++)
        {
            var start = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{StorePath}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using Process process = Process.Start(start)!;
            try
            {
                Assert.Equal("saving", process.StandardOutput.ReadLine());
                Thread.Sleep(30 + round * 17);
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            using var log = new CaptureLogSink();
            var store = new PreferenceStore(StorePath);
            Assert.Null(store.QuarantinedPath);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            Assert.True(store.GetInt("Counter", -1) >= 5);
        }
    }
}
