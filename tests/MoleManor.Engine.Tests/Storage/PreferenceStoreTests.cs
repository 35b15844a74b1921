/*
 * Checks PreferenceStore against real files: values written by one store are read back by a second
 * one opened on the same path. Opening a store also repairs, as it moves a damaged file aside,
 * falls back to a backup and removes a leftover temp file, so many tests prepare the disk first
 * and then construct the store. Errors and warnings are read from a CaptureLogSink, which has to
 * exist before the store is opened or saved. Other tests make saves fail, kill a saving process or
 * drive the backups with a clock set by hand.
 */
using System.Diagnostics;
using System.Text.Json;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;

namespace MoleManor.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each gets its own folder and
    /// Dispose can delete it whole, with the backups and quarantined files in it.
    /// </summary>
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
        // The last write decides the kind as well as the value: the integer 1 is gone, which is
        // why GetInt falls back to its default below.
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
        // A second store sees only what is on disk, so it finds the 1 that was saved and not the 2
        // still in memory.
        Assert.Equal(1, new PreferenceStore(StorePath).GetInt("A"));
    }

    /// <summary>
    /// Three ways to be damaged: not JSON, valid JSON whose values are an array instead of an
    /// object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"version\":1,\"values\":[1,2]}")]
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
        // The content stays the same; only the three bytes of the UTF-8 mark are put in front of
        // it.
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
        // Opening the first store moved its file away, so this is a new file at the same path.
        // Both opens normally fall within one second, so a quarantine name made from the second
        // alone would clash and lose the first copy.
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

    /// <summary>
    /// Each round starts a separate process that saves to the store, kills it and opens what it
    /// left. The folder is kept between rounds, so later writers start from a store whose last
    /// writer was killed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWriterKilledWhileSavingNeverLeavesAnUnreadableStore(bool backupEverySave)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), "StoreWriter.dll is built next to the tests");
        for (int round = 0; round < (backupEverySave ? 12 : 5); round++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(StorePath);
            if (backupEverySave)
                start.ArgumentList.Add("--backup-every-save");
            using Process process = Process.Start(start)!;
            try
            {
                // Blocks until the writer reports that it is saving; without this the kill could
                // come before the process had written anything.
                Assert.Equal("saving", process.StandardOutput.ReadLine());
                // The wait grows by 17 ms a round, from 30 ms to 98 ms over 5 rounds or 217 ms
                // over 12, so the kills land at different points of a save.
                Thread.Sleep(30 + round * 17);
            }
            finally
            {
                // In a finally block so that a failed assertion leaves no writer running. Waiting
                // for the exit matters too: the store must not be opened while the process can
                // still write.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            using var log = new CaptureLogSink();
            var store = new PreferenceStore(StorePath);
            Assert.Null(store.QuarantinedPath);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            // The default of -1 makes a lost counter fail here as well.
            Assert.True(store.GetInt("Counter", -1) >= 5);
            if (!backupEverySave)
                continue;
            // Every backup is whole, and they run from .1 without a gap.
            for (int n = 1; n <= PreferenceStore.BackupCount; n++)
            {
                Assert.True(File.Exists(store.BackupPath(n)), $"round {round}: backup {n} is missing");
                // A backup has the format of a store, so opening it as one is the check: a damaged
                // one would be quarantined.
                var backup = new PreferenceStore(store.BackupPath(n));
                Assert.True(backup.QuarantinedPath is null && backup.GetInt("Counter", -1) >= 0, $"round {round}: backup {n} is damaged");
            }
        }
    }

    /// <summary>
    /// Entries with an unknown kind, a number above the int limit of 2147483647, a value of the
    /// wrong type, a fraction, an array, or nothing in them. The file around them is sound, so it
    /// must not be quarantined.
    /// </summary>
    [Theory]
    [InlineData("{\"double\":1}")]
    [InlineData("{\"int\":99999999999}")]
    [InlineData("{\"int\":\"12\"}")]
    [InlineData("{\"int\":1.5}")]
    [InlineData("{\"float\":true}")]
    [InlineData("{\"string\":7}")]
    [InlineData("[1]")]
    [InlineData("{}")]
    public void AnEntryThatCannotBeReadCostsOnlyThatEntry(string entry)
    {
        File.WriteAllText(StorePath, "{\"version\":1,\"values\":{\"PlayerCoins\":{\"int\":40},\"Bad\":" + entry + ",\"Name\":{\"string\":\"鼹鼠\"}}}");
        using var log = new CaptureLogSink();

        var store = new PreferenceStore(StorePath);

        Assert.Null(store.QuarantinedPath);
        Assert.Equal(1, store.UnreadableEntries);
        Assert.Equal((40, "鼹鼠"), (store.GetInt("PlayerCoins"), store.GetString("Name")));
        // The key still exists although neither getter can read it; both return the caller's
        // default.
        Assert.True(store.HasKey("Bad"));
        Assert.Equal((-1, "none"), (store.GetInt("Bad", -1), store.GetString("Bad", "none")));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Bad"));
        // Written back as it stands: a later build that can read it finds it again.
        store.SetInt("PlayerCoins", 41);
        Assert.True(store.Save());
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(StorePath));
        // Raw JSON text is compared, so even a number too large for an int has to come back digit
        // for digit.
        Assert.Equal(JsonDocument.Parse(entry).RootElement.GetRawText(), saved.RootElement.GetProperty("values").GetProperty("Bad").GetRawText());
        Assert.Equal(41, new PreferenceStore(StorePath).GetInt("PlayerCoins"));
    }

    /// <summary>
    /// The names select the setup in the switch below, which puts something other than a readable
    /// store at the store's path.
    /// </summary>
    public static TheoryData<string> NotAStoreFile => new() { "folder", "endless device", "pipe", "over 16 MB", "link to nothing" };

    [Theory]
    [MemberData(nameof(NotAStoreFile))]
    public void AStoreThatIsNotASaneFileIsKeptAsideUnread(string kind)
    {
        if (!OperatingSystem.IsLinux())
            return; // devices and pipes as Linux has them
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(Path.Combine(StorePath, "inner"));
                break;
            case "endless device":
                // Reading this device never reaches an end, so a store that tried to read it all
                // would not return.
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
            case "pipe":
                // The mode is octal 600, read and write for the owner. Opening a pipe for reading
                // normally blocks until a writer comes, and here none does.
                Assert.Equal(0, MakeFifo(StorePath, Convert.ToInt32("600", 8)));
                break;
            case "over 16 MB":
                // One byte over the limit; setting the length is enough, no content has to be
                // written.
                using (var big = new FileStream(StorePath, FileMode.CreateNew))
                    big.SetLength(PreferenceStore.MaxFileBytes + 1);
                break;
            case "link to nothing":
                // The link is there but its target is not, which must count as damage and not as a
                // first start without a store.
                File.CreateSymbolicLink(StorePath, Path.Combine(_folder, "gone.json"));
                break;
        }
        using var log = new CaptureLogSink();

        var store = new PreferenceStore(StorePath);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.QuarantinedPath);
        // Whatever stood at the path has to be gone, or the save below could not put a regular
        // file there.
        Assert.False(File.Exists(StorePath) || Directory.Exists(StorePath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged"));
        store.SetInt("A", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(StorePath).GetInt("A"));
    }

    [Fact]
    public void ATempFileLeftByACutShortSaveIsRemovedAtStart()
    {
        var first = new PreferenceStore(StorePath);
        first.SetInt("A", 1);
        first.Save();
        // Half a store, as a save cut short would leave it, beside a complete one that must stay
        // the one loaded.
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,\"val");

        var store = new PreferenceStore(StorePath);

        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Equal(1, store.GetInt("A"));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("folder in the way")]
    public void AFailedSaveKeepsTheFileSavedBeforeAndTheChangesForTheNextSave(string fault)
    {
        // Opening /dev/full works but each write to it fails for lack of space, so the fault comes
        // in the middle of the save. A folder at the temp path already stops the file from being
        // created.
        if (fault == "full disk" && !File.Exists("/dev/full"))
            return; // the full-disk device is Linux's
        var store = new PreferenceStore(StorePath);
        store.SetInt("A", 1);
        Assert.True(store.Save());
        string before = File.ReadAllText(StorePath);
        string temp = StorePath + ".tmp";
        if (fault == "full disk")
            File.CreateSymbolicLink(temp, "/dev/full");
        else
            Directory.CreateDirectory(temp);
        using var log = new CaptureLogSink();

        store.SetInt("A", 2);
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(StorePath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be saved"));
        // LinkTarget is checked too, so that the link itself, and not just what it points to, is
        // known to be gone.
        if (fault == "full disk")
            Assert.False(File.Exists(temp) || new FileInfo(temp).LinkTarget is not null, "the half-written temp file is removed");
        else
            Directory.Delete(temp);
        // Nothing was set since the failed save, so this one can write the 2 only if the store
        // still counts it as unsaved.
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(StorePath).GetInt("A"));
    }

    [Fact]
    public void BackupsRotateAtMostOnceAMinuteKeepingTheLastThree()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        var store = new PreferenceStore(StorePath, clock);
        // The value of V in backups 1 to 4, newest first: 0 stands for no file and -1 for a backup
        // without V. Slot 4 is looked at to show that a fourth backup is never kept.
        int[] Backups() => Enumerable.Range(1, 4).Select(n => File.Exists(store.BackupPath(n)) ? new PreferenceStore(store.BackupPath(n)).GetInt("V", -1) : 0).ToArray();
        // The seconds count from the fixed start, not from the save before.
        void SaveAt(int value, int seconds)
        {
            clock.Now = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero).AddSeconds(seconds);
            store.SetInt("V", value);
            Assert.True(store.Save());
        }

        SaveAt(1, 0);
        Assert.Equal(new[] { 0, 0, 0, 0 }, Backups()); // nothing was there to keep
        SaveAt(2, 1);
        Assert.Equal(new[] { 1, 0, 0, 0 }, Backups());
        SaveAt(3, 30);
        Assert.Equal(new[] { 1, 0, 0, 0 }, Backups()); // the newest backup is younger than a minute
        // 60 seconds after the backup made at second 1, which is enough. The file being replaced
        // holds 3, so 3 goes to slot 1 and 1 moves to slot 2; the 2 was overwritten at second 30
        // and is in no backup.
        SaveAt(4, 61);
        Assert.Equal(new[] { 3, 1, 0, 0 }, Backups());
        // Second 122 gives 4, 3, 1 and second 183 gives 5, 4, 3: the 1 drops off the end.
        SaveAt(5, 122);
        SaveAt(6, 183);
        Assert.Equal(new[] { 5, 4, 3, 0 }, Backups());
        Assert.Equal(6, new PreferenceStore(StorePath).GetInt("V"));
    }

    [Fact]
    public void ADamagedStoreFallsBackToTheNewestGoodBackup()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        var store = new PreferenceStore(StorePath, clock);
        // Two minutes apart, so each save after the first makes a backup: the store ends with 4
        // and the backups hold 3, 2 and 1.
        for (int v = 1; v <= 4; v++)
        {
            clock.Now = clock.Now.AddMinutes(2);
            store.SetInt("V", v);
            store.Save();
        }
        // One flipped bit in the store, and the newest backup damaged too.
        byte[] bytes = File.ReadAllBytes(StorePath);
        // Turns the first brace from 0x7B into 0x7F, a control character that cannot start JSON.
        bytes[Array.IndexOf(bytes, (byte)'{')] ^= 0x04;
        File.WriteAllBytes(StorePath, bytes);
        File.WriteAllText(store.BackupPath(1), "{\"version\":1,");
        using var log = new CaptureLogSink();

        var restored = new PreferenceStore(StorePath, clock);

        // The store's 4 and the first backup's 3 are both unreadable, so the second backup with 2
        // is the newest good one.
        Assert.Equal(2, restored.GetInt("V"));
        Assert.Equal(store.BackupPath(2), restored.RestoredFrom);
        Assert.NotNull(restored.QuarantinedPath);
        Assert.Equal(bytes, File.ReadAllBytes(restored.QuarantinedPath!));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged") && l.Message.Contains(store.BackupPath(2)));
        // The restored progress is the store again at once.
        Assert.Equal(2, new PreferenceStore(StorePath).GetInt("V"));
    }

    /// <summary>
    /// Time stands still until a test sets Now, so the age of a backup does not depend on how fast
    /// the test runs.
    /// </summary>
    private sealed class ManualTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, which comes after the
    /// Linux check, so other systems never need it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
