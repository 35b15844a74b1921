using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Storage;

/// <summary>
/// Persistent key-value store of 32-bit integers, floats and strings. Writes change memory; <see cref="Save"/>
/// writes every change to disk by writing a new file and atomically replacing the old one (then syncing
/// the folder), so a crash never corrupts what was saved before. Before an overwrite the previous file is
/// kept as a backup, "NAME.1" to "NAME.3", newest first, rotated at most once a minute.
/// At load: a leftover temp file is removed; an entry that cannot be read is logged and kept as it stands
/// (it reads as absent and is written back unchanged); a damaged file (not UTF-8 JSON of the shape Save writes,
/// a name written twice, not a regular file, over <see cref="MaxFileBytes"/>) is logged and kept aside under a new name, and the newest good backup is
/// loaded instead (or the store starts empty). Nothing saved is ever silently overwritten.
/// </summary>
public sealed partial class PreferenceStore
{
    /// <summary>Largest file read as a store; a bigger one is kept aside as damaged.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Backups kept, "NAME.1" (newest) to "NAME.3".</summary>
    public const int BackupCount = 3;

    /// <summary>Shortest time between two backup rotations.</summary>
    public static readonly TimeSpan BackupInterval = TimeSpan.FromMinutes(1);

    /// <summary>The "version" the store writes and reads.</summary>
    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private bool _dirty;

    /// <summary>Opens the store at path; time (the system clock unless given) dates the backups.</summary>
    public PreferenceStore(string path, TimeProvider? time = null)
    {
        FilePath = Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved at load, if it was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The backup the store was loaded from because the file itself was damaged; null when none was needed.</summary>
    public string? RestoredFrom { get; private set; }

    /// <summary>Entries found at load that could not be read (kept as they stand, reading as absent).</summary>
    public int UnreadableEntries { get; private set; }

    /// <summary>Backup number n (1 = newest) of this store.</summary>
    public string BackupPath(int n) => FilePath + "." + n.ToString(CultureInfo.InvariantCulture);

    private string TempPath => FilePath + ".tmp";

    /// <summary>File name of a product's store in its data folder (<see cref="Hosting.ProductInfo.DataFolder"/>).</summary>
    public const string DefaultFileName = "preferences.json";

    public int Count => _values.Count;

    /// <summary>True when the key holds a value, readable or not.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The keys in the store, in no particular order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    /// <summary>The integer under key; defaultValue when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    /// <summary>True and the integer when key holds one.</summary>
    public bool TryGetInt(string key, out int value)
    {
        bool found = _values.TryGetValue(key, out object? v) && v is int;
        value = found ? (int)v! : 0;
        return found;
    }

    /// <summary>True and the string when key holds one.</summary>
    public bool TryGetString(string key, out string value)
    {
        bool found = _values.TryGetValue(key, out object? v) && v is string;
        value = found ? (string)v! : string.Empty;
        return found;
    }

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out object? v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
            _dirty = true;
        _values.Clear();
    }

    /// <summary>
    /// Writes the store to disk when anything changed since the last save. Returns false on an I/O failure
    /// (logged); the file on disk is then the one saved before, untouched, and the changes stay in memory
    /// for the next save.
    /// </summary>
    public bool Save()
    {
        if (!_dirty && File.Exists(FilePath))
            return true;
        string folder = Path.GetDirectoryName(FilePath)!;
        string temp = TempPath;
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JsonRecords.Options.Encoder }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            RotateBackups();
            File.Move(temp, FilePath, overwrite: true);
            UnixFiles.SyncFolder(folder);
            _dirty = false;
            return true;
        }
        // A file larger than the system allows (EFBIG) arrives as ArgumentOutOfRangeException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            TryDelete(temp);
            Log.Error("Preferences could not be saved to {0} ({1}); the file saved before is kept", FilePath, e.Message);
            return false;
        }
    }

    private void Set(string key, object value)
    {
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// Shifts the backups down one and copies the file about to be replaced to "NAME.1", unless the newest
    /// backup is younger than <see cref="BackupInterval"/>. Oldest first, each backup is replaced by a
    /// whole copy of the one before it, written aside and renamed over it: a process killed at any moment
    /// leaves every backup whole (at worst two alike), never empty and never a gap. A backup that cannot
    /// be made is logged; the save goes on.
    /// </summary>
    private void RotateBackups()
    {
        if (!File.Exists(FilePath))
            return;
        DateTime now = _time.GetUtcNow().UtcDateTime;
        string newest = BackupPath(1);
        try
        {
            if (File.Exists(newest) && now - File.GetLastWriteTimeUtc(newest) < BackupInterval)
                return;
            for (int n = BackupCount; n >= 2; n--)
            {
                string younger = BackupPath(n - 1);
                if (File.Exists(younger))
                    CopyWhole(younger, BackupPath(n), File.GetLastWriteTimeUtc(younger));
            }
            CopyWhole(FilePath, newest, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences backup {0} could not be made: {1}", newest, e.Message);
        }
    }

    /// <summary>Replaces target by a copy of source dated writeTime: written to a temp file, synced, then renamed over it.</summary>
    private static void CopyWhole(string source, string target, DateTime writeTime)
    {
        string temp = target + ".tmp";
        try
        {
            File.Copy(source, temp, overwrite: true);
            using (var stream = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                stream.Flush(flushToDisk: true);
            File.SetLastWriteTimeUtc(temp, writeTime);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        foreach (var (key, value) in _values)
        {
            if (value is Unreadable raw)
            {
                w.WritePropertyName(key);
                w.WriteRawValue(raw.Json, skipInputValidation: true);
                continue;
            }
            w.WriteStartObject(key);
            switch (value)
            {
                case int i:
                    w.WriteNumber("int", i);
                    break;
                case float f:
                    // Round-trip text; non-finite floats as strings.
                    if (float.IsFinite(f))
                        w.WriteNumber("float", f);
                    else
                        w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                    break;
                case string s:
                    w.WriteString("string", s);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>An entry that could not be read: its JSON, written back as it stands.</summary>
    private sealed record Unreadable(string Json);
}
