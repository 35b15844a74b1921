using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MoleManor.Engine.Storage;

/// <summary>
/// JSON for plain records: public fields (and properties) in declaration order, compact, non-ASCII text
/// written as is, enums as numbers. Reading starts from the record's defaults, assigns only members
/// present and ignores unknown keys.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("JSON null where a record was expected");

    /// <summary>Parses a record, or returns none with the reason in error.</summary>
    public static T? TryFromJson<T>(string json, out string? error)
    {
        try
        {
            T? value = JsonSerializer.Deserialize<T>(json, Options);
            error = value is null ? "JSON null where a record was expected" : null;
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return default;
        }
    }
}
