using System.Globalization;
using System.Text.Json;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Content;

/// <summary>
/// The player-facing texts in every language the content offers, looked up by key in the language
/// chosen now. The content folder holds "Texts/languages.json" ({"fallback": "zh", "languages": ["zh",
/// "en"]}) and one table per language ("Texts/zh.json"). A key the chosen language lacks shows the
/// fallback language's text with one warning; a key no table has shows the key itself (never an empty
/// label). Tables load on first use and stay loaded. Main thread only.
/// </summary>
public sealed class TextCatalog
{
    public const string Folder = "Texts";

    private readonly ResourceLibrary _resources;
    private readonly Dictionary<string, TextTable?> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<(string Language, string Key)> _reported = new();
    private string[]? _languages;
    private string _fallback = "";
    private string? _language;

    public TextCatalog(ResourceLibrary resources) => _resources = resources;

    /// <summary>The languages the content offers, in the order a settings row steps through them (the fallback first when none are listed).</summary>
    public IReadOnlyList<string> Languages
    {
        get
        {
            EnsureLanguages();
            return _languages!;
        }
    }

    /// <summary>The language whose text stands in for a key the chosen language lacks.</summary>
    public string FallbackLanguage
    {
        get
        {
            EnsureLanguages();
            return _fallback;
        }
    }

    /// <summary>The language texts are looked up in now (the fallback until one is chosen).</summary>
    public string Language => _language ?? FallbackLanguage;

    /// <summary>Moves at every change of language; a label holding a key looks its text up again when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>After the language changed (the new language's code).</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>Chooses the language (one of <see cref="Languages"/>; any other is refused with false and a warning).</summary>
    public bool SetLanguage(string language)
    {
        if (!IsOffered(language))
        {
            Log.Warning("Texts: no language \"{0}\" (the content offers {1}); keeping {2}", language, string.Join(", ", Languages), Language);
            return false;
        }
        if (language == Language && _language is not null)
            return true;
        _language = language;
        Version++;
        LanguageChanged?.Invoke(language);
        return true;
    }

    public bool IsOffered(string language)
    {
        foreach (string l in Languages)
        {
            if (l == language)
                return true;
        }
        return false;
    }

    /// <summary>The text of key in the chosen language (see the class for what stands in for a missing one). Allocates nothing once the tables are loaded.</summary>
    public string Get(string key)
    {
        string language = Language;
        if (Table(language) is { } table && table.TryGet(key, out string text))
            return text;
        string fallback = FallbackLanguage;
        if (language != fallback && Table(fallback) is { } home && home.TryGet(key, out string homeText))
        {
            if (_reported.Add((language, key)))
                Log.Warning("Texts: {0} has no \"{1}\"; showing the {2} text", language, key, fallback);
            return homeText;
        }
        if (_reported.Add(("", key)))
            Log.Warning("Texts: no table has \"{0}\"; showing the key", key);
        return key;
    }

    /// <summary>True when key is in the chosen language's table.</summary>
    public bool Has(string key) => Table(Language) is { } table && table.TryGet(key, out _);

    /// <summary>The text of key with its placeholders filled (invariant culture); a broken format shows the text as it stands, with a warning.</summary>
    public string Format(string key, params object?[] args)
    {
        string format = Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            if (_reported.Add(("{}" + Language, key)))
                Log.Warning("Texts: {0} \"{1}\" is not a format for {2} value(s): \"{3}\"", Language, key, args.Length, format);
            return format;
        }
    }

    /// <summary>A language's table, loaded on first use; none (with one error line) when it is missing or damaged.</summary>
    public TextTable? Table(string language)
    {
        if (_tables.TryGetValue(language, out TextTable? table))
            return table;
        table = null;
        if (language.Length == 0)
            return null;
        string path = Folder + "/" + language;
        TextAsset? asset = language.All(char.IsAsciiLetterOrDigit) ? _resources.Load<TextAsset>(path) : null;
        if (asset is null)
            Log.Error("Texts: the table {0}.json is missing", path);
        else if ((table = TextTable.Parse(language, asset.Text, out string? error)) is null)
            Log.Error("Texts: the table {0}.json is damaged ({1}); its texts are not shown", path, error);
        _tables[language] = table;
        return table;
    }

    private void EnsureLanguages()
    {
        if (_languages is not null)
            return;
        TextAsset? asset = _resources.Load<TextAsset>(Folder + "/languages");
        var languages = new List<string>();
        if (asset is not null)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(asset.Text);
                JsonElement root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("fallback", out JsonElement f) && f.ValueKind == JsonValueKind.String)
                    _fallback = f.GetString()!;
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("languages", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement e in list.EnumerateArray())
                    {
                        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } code && !languages.Contains(code))
                            languages.Add(code);
                    }
                }
            }
            catch (JsonException e)
            {
                Log.Error("Texts: {0}/languages.json is damaged ({1})", Folder, e.Message);
            }
        }
        else
        {
            Log.Warning("Texts: {0}/languages.json is missing; texts show their keys", Folder);
        }
        if (_fallback.Length == 0 && languages.Count > 0)
            _fallback = languages[0];
        if (_fallback.Length > 0 && !languages.Contains(_fallback))
            languages.Insert(0, _fallback);
        _languages = languages.ToArray();
    }
}
