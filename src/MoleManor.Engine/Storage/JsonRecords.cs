using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder } },
    };

    /// <summary>
    /// System.Text.Json writes a derived type's members before its base type's and properties before
    /// fields; records are written base type first, each type's fields in the order they are declared.
    /// </summary>
    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2)
            return;
        var keyed = new List<(int Depth, int Kind, int Token, JsonPropertyInfo Property)>(info.Properties.Count);
        foreach (JsonPropertyInfo property in info.Properties)
        {
            if (property.AttributeProvider is not MemberInfo member)
                return;
            int depth = 0;
            for (Type? t = member.DeclaringType?.BaseType; t is not null; t = t.BaseType)
                depth++;
            keyed.Add((depth, member is FieldInfo ? 0 : 1, member.MetadataToken, property));
        }
        keyed.Sort(static (a, b) => (a.Depth, a.Kind, a.Token).CompareTo((b.Depth, b.Kind, b.Token)));
        for (int i = 0; i < keyed.Count; i++)
            keyed[i].Property.Order = i;
    }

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
