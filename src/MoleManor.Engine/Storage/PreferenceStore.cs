using System.Globalization;
using System.Text.Json;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Storage;

/// <summary>
/// Persistent key-value store of 32-bit integers, floats and strings. Writes change memory; <see cref="Save"/>
/// writes every change to disk by writing a new file and atomically replacing the old one, so a crash never
/// corrupts what was saved before. A damaged file is logged, kept aside under a new name, and the store
/// starts empty; it is never silently overwritten.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Environment variable that overrides the store's folder.</summary>
    public const string ProfileVariable = "MOLEMANOR_PROFILE";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved at load, if it was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The per-user store: $MOLEMANOR_PROFILE, else $XDG_DATA_HOME/MoleManor, else ~/.local/share/MoleManor.</summary>
    public static string DefaultPath() => Path.Combine(DefaultFolder(), "preferences.json");

    public static string DefaultFolder()
    {
        string? profile = Environment.GetEnvironmentVariable(ProfileVariable);
        if (!string.IsNullOrEmpty(profile))
            return Path.GetFullPath(profile);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "MoleManor");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "MoleManor");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "MoleManor");
    }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    /// <summary>The integer under key; defaultValue when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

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

    /// <summary>Writes the store to disk when anything changed since the last save. Returns false on an I/O failure (logged).</summary>
    public bool Save()
    {
        if (!_dirty && File.Exists(FilePath))
            return true;
        string folder = Path.GetDirectoryName(FilePath)!;
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JsonRecords.Options.Encoder }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences could not be saved to {0}: {1}", FilePath, e.Message);
            return false;
        }
    }

    private void Set(string key, object value)
    {
        _values[key] = value;
        _dirty = true;
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        foreach (var (key, value) in _values)
        {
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

    /// <summary>Moves the damaged file to a name of its own (never over an earlier damaged copy); none when it cannot be moved.</summary>
    private string? KeepAside()
    {
        string stem = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate))
                continue;
            try
            {
                File.Move(FilePath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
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

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(FilePath);
            if (bytes.Span is [0xEF, 0xBB, 0xBF, ..])
                bytes = bytes[3..]; // saved by a text editor with a byte-order mark: still a good file
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement values = doc.RootElement.GetProperty("values");
            foreach (JsonProperty entry in values.EnumerateObject())
            {
                JsonProperty typed = entry.Value.EnumerateObject().First();
                _values[entry.Name] = typed.Name switch
                {
                    "int" => typed.Value.GetInt32(),
                    "float" => typed.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(typed.Value.GetString()!, CultureInfo.InvariantCulture)
                        : typed.Value.GetSingle(),
                    "string" => typed.Value.GetString() ?? string.Empty,
                    _ => throw new InvalidDataException($"unknown value kind '{typed.Name}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            QuarantinedPath = KeepAside();
            Log.Error("Preferences file {0} is damaged ({1}); it was kept aside as {2} and the game starts with empty preferences",
                FilePath, e.Message, QuarantinedPath ?? "(could not be moved)");
        }
    }
}
