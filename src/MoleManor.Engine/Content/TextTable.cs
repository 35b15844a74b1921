using System.Text.Json;

namespace MoleManor.Engine.Content;

/// <summary>
/// One language's texts by key ("menu.start" -> "开始游戏"), read from a JSON object of strings. Formats
/// keep .NET's positional placeholders ("{0:F0}").
/// </summary>
public sealed class TextTable
{
    private readonly Dictionary<string, string> _texts;

    public TextTable(string language, IReadOnlyDictionary<string, string> texts)
    {
        Language = language;
        _texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
    }

    /// <summary>The language code the table is named by ("zh", "en").</summary>
    public string Language { get; }

    /// <summary>Every key of the table, in no set order.</summary>
    public IEnumerable<string> Keys => _texts.Keys;

    public int Count => _texts.Count;

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>
    /// The table in a JSON object whose every value is a string; none (with error set) for anything else,
    /// a key written twice included.
    /// </summary>
    public static TextTable? Parse(string language, string json, out string? error)
    {
        error = null;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    error = $"\"{p.Name}\" is not a string";
                    return null;
                }
                if (!texts.TryAdd(p.Name, p.Value.GetString()!))
                {
                    error = $"\"{p.Name}\" is written twice";
                    return null;
                }
            }
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        return new TextTable(language, texts);
    }
}
