using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Storage;

// Loading: the file, then its backups when it is damaged; damaged files kept aside, never overwritten.
public sealed partial class PreferenceStore
{
    private void Load()
    {
        RemoveStrayTemp();
        if (!Exists(FilePath))
            return;
        string? problem = TryRead(FilePath, _values, out int unreadable);
        if (problem is null)
        {
            UnreadableEntries = unreadable;
            return;
        }
        _values.Clear();
        QuarantinedPath = KeepAside();
        string kept = QuarantinedPath ?? "(it could not be moved)";
        for (int n = 1; n <= BackupCount; n++)
        {
            string backup = BackupPath(n);
            if (!File.Exists(backup) || TryRead(backup, _values, out unreadable) is not null)
            {
                _values.Clear();
                continue;
            }
            UnreadableEntries = unreadable;
            RestoredFrom = backup;
            Log.Error("Preferences file {0} is damaged ({1}); it was kept aside as {2} and the backup {3} of {4:yyyy-MM-dd HH:mm:ss} UTC was loaded instead",
                FilePath, problem, kept, backup, File.GetLastWriteTimeUtc(backup));
            _dirty = true;
            Save(); // the restored progress is the store again, even if the game ends before its next change
            return;
        }
        Log.Error("Preferences file {0} is damaged ({1}); it was kept aside as {2} and the game starts with empty preferences",
            FilePath, problem, kept);
    }

    private static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>Temp files left by a save or a backup that was cut short (the saved files are whole without them).</summary>
    private void RemoveStrayTemp()
    {
        foreach (string temp in Enumerable.Range(1, BackupCount).Select(n => BackupPath(n) + ".tmp").Prepend(TempPath))
        {
            if (!File.Exists(temp) && new FileInfo(temp).LinkTarget is null)
                continue;
            if (TryDelete(temp))
                Log.Info("Removed {0}, left by a save that was cut short", temp);
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads the store file at path into values; null when it is good, else what is wrong with it.</summary>
    private static string? TryRead(string path, Dictionary<string, object> values, out int unreadable)
    {
        unreadable = 0;
        try
        {
            if (Directory.Exists(path))
                return "it is a folder, not a file";
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
                return "it is a link to nothing";
            if (UnixFiles.IsRegularFile(path) == false)
                return "it is a device, pipe or socket, not a regular file";
            ReadOnlyMemory<byte> bytes = ReadAtMost(path, MaxFileBytes);
            if (bytes.Length > MaxFileBytes)
                return $"it is larger than {MaxFileBytes / (1024 * 1024)} MB";
            if (bytes.Span is [0xEF, 0xBB, 0xBF, ..])
                bytes = bytes[3..]; // saved by a text editor with a byte-order mark: still a good file
            if (!Utf8.IsValid(bytes.Span))
                return "it is not UTF-8 text";
            using JsonDocument doc = JsonDocument.Parse(bytes);
            return ReadEntries(doc.RootElement, path, values, ref unreadable);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: text that is JSON but not Unicode (a lone surrogate escape in a key or string).
            return e.Message;
        }
    }

    /// <summary>
    /// Reads the shape the store writes, {"version": 1, "values": {KEY: ENTRY, …}}, each name once; anything
    /// else (another member, a repeated one, a second "values") makes the file damaged rather than read in part.
    /// </summary>
    private static string? ReadEntries(JsonElement root, string path, Dictionary<string, object> values, ref int unreadable)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return "it is not a JSON object";
        bool versioned = false;
        JsonElement? entries = null;
        foreach (JsonProperty member in root.EnumerateObject())
        {
            if (member.NameEquals("version") && !versioned && member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int version) && version == FormatVersion)
                versioned = true;
            else if (member.NameEquals("values") && entries is null && member.Value.ValueKind == JsonValueKind.Object)
                entries = member.Value;
            else
                return $"it holds an unexpected, repeated or malformed member \"{member.Name}\"";
        }
        if (!versioned)
            return $"it has no \"version\": {FormatVersion}";
        if (entries is not { } found)
            return "no \"values\" object";
        foreach (JsonProperty entry in found.EnumerateObject())
        {
            if (values.ContainsKey(entry.Name))
                return $"the key {entry.Name} appears twice";
            object? value = ReadValue(entry.Value, out string? why);
            if (value is null)
            {
                unreadable++;
                value = new Unreadable(entry.Value.GetRawText());
                Log.Warning("Preferences entry {0} in {1} cannot be read ({2}); it is kept as it stands and reads as absent", entry.Name, path, why);
            }
            values[entry.Name] = value;
        }
        return null;
    }

    /// <summary>One entry, {"int": n}, {"float": x} or {"string": "…"}; null (and why) when it is none of those.</summary>
    private static object? ReadValue(JsonElement entry, out string? why)
    {
        why = null;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            why = "not an object";
            return null;
        }
        using JsonElement.ObjectEnumerator members = entry.EnumerateObject();
        if (!members.MoveNext())
        {
            why = "empty";
            return null;
        }
        JsonProperty typed = members.Current;
        JsonElement v = typed.Value;
        if (members.MoveNext())
        {
            why = "more than one value";
            return null;
        }
        switch (typed.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                return i;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                return f;
            case "float" when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                return g;
            case "string" when v.ValueKind == JsonValueKind.String:
                return v.GetString() ?? string.Empty;
            case "int" or "float" or "string":
                why = $"{v.GetRawText()} is not a valid {typed.Name}";
                return null;
            default:
                why = $"unknown value kind '{typed.Name}'";
                return null;
        }
    }

    /// <summary>The file's bytes, at most limit + 1 of them (so an endless file cannot exhaust memory).</summary>
    private static ReadOnlyMemory<byte> ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        // A regular file tells its length (one read of it, plus one to see it did not grow); a device does not.
        long expected = stream.CanSeek ? stream.Length : 0;
        byte[] buffer = new byte[(int)Math.Min(Math.Max(expected + 1, 4096), limit + 1)];
        int length = 0;
        while (length <= limit)
        {
            if (length == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1));
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0)
                break;
            length += n;
        }
        return buffer.AsMemory(0, length);
    }

    /// <summary>Moves the damaged file to a name of its own (never over an earlier damaged copy); none when it cannot be moved.</summary>
    private string? KeepAside()
    {
        string stem = FilePath + ".damaged-" + _time.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Exists(candidate))
                continue;
            try
            {
                if (Directory.Exists(FilePath))
                    Directory.Move(FilePath, candidate);
                else
                    File.Move(FilePath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (Exists(candidate))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
