using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MoleManor.Engine.Storage;

/// <summary>
/// JSON for plain records: public fields (and properties) in declaration order, compact, non-ASCII text
/// written as is, enums as numbers. Reading starts from the record's defaults, assigns only members
/// present and ignores unknown keys. The records' shapes come from the source-generated contexts their
/// assemblies register (<see cref="AddRecords"/>); where the runtime allows reflection (not in a
/// NativeAOT build), any other type is read and written by reflection.
/// </summary>
public static class JsonRecords
{
    private static readonly RecordResolver Resolver = new();

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = Resolver,
    };

    /// <summary>
    /// Adds the record shapes of a source-generated context (its options must include fields). Call it
    /// at start-up, before the first record of those types is read or written.
    /// </summary>
    public static void AddRecords(IJsonTypeInfoResolver records) => Resolver.Add(records);

    /// <summary>The registered contexts first, then reflection where the runtime has it; each shape in declaration order.</summary>
    private sealed class RecordResolver : IJsonTypeInfoResolver
    {
        private readonly List<IJsonTypeInfoResolver> _resolvers = new();
        private readonly IJsonTypeInfoResolver? _reflection = Reflection();

        // A trimmed or NativeAOT build turns IsReflectionEnabledByDefault off (a constant there), so the
        // reflection resolver is never made in a build that lacks what it needs.
        [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Made only where reflection-based JSON is enabled")]
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Made only where reflection-based JSON is enabled")]
        private static DefaultJsonTypeInfoResolver? Reflection() =>
            JsonSerializer.IsReflectionEnabledByDefault ? new DefaultJsonTypeInfoResolver() : null;

        public void Add(IJsonTypeInfoResolver resolver)
        {
            lock (_resolvers)
            {
                if (!_resolvers.Contains(resolver))
                    _resolvers.Add(resolver);
            }
        }

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            JsonTypeInfo? info = null;
            lock (_resolvers)
            {
                foreach (IJsonTypeInfoResolver resolver in _resolvers)
                {
                    info = resolver.GetTypeInfo(type, options);
                    if (info is not null)
                        break;
                }
            }
            info ??= _reflection?.GetTypeInfo(type, options);
            if (info is not null)
                DeclarationOrder(info);
            return info;
        }
    }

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
            // A NativeAOT build has no metadata tokens; there the compile-time shapes keep each type's
            // members in the order they are declared, which is the order wanted for the records.
            if (property.AttributeProvider is not MemberInfo member || !member.HasMetadataToken())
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

    /// <summary>The shape of T; throws <see cref="NotSupportedException"/> when no context knows it and there is no reflection.</summary>
    private static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, TypeInfo<T>());

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize(json, TypeInfo<T>()) ?? throw new JsonException("JSON null where a record was expected");

    /// <summary>Parses a record, or returns none with the reason in error.</summary>
    public static T? TryFromJson<T>(string json, out string? error)
    {
        try
        {
            T? value = JsonSerializer.Deserialize(json, TypeInfo<T>());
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
