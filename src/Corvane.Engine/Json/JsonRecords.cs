using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Corvane.Engine;

/// <summary>
/// Plain records serialised by field name: public instance fields and fields marked <see cref="SerializedAttribute"/>,
/// base-class fields first; enumerations as numbers; properties are not written.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = Create(indented: false);

    public static readonly JsonSerializerOptions IndentedOptions = Create(indented: true);

    private static JsonSerializerOptions Create(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsByName);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        foreach (var converter in ValueConverters.All)
            options.Converters.Add(converter);
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsByName(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Type.IsPrimitive || info.Type == typeof(string))
            return;
        info.Properties.Clear();
        foreach (var field in SerialisedFields(info.Type))
        {
            var p = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            p.Get = field.GetValue;
            p.Set = field.SetValue;
            info.Properties.Add(p);
        }
    }

    /// <summary>The fields written for a type, base class first, in declaration order.</summary>
    public static IEnumerable<FieldInfo> SerialisedFields(Type type) => FieldsOf.GetOrAdd(type, FindSerialisedFields);

    // Every copy of a template reads them: looked up once per type, as the attribute checks are slow.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldsOf = new();

    private static FieldInfo[] FindSerialisedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute)))
                    continue;
                if (f.Name.Contains('<', StringComparison.Ordinal))
                    continue; // compiler-generated backing fields
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))
                    fields.Add(f);
            }
        return [.. fields];
    }

    public static string ToJson(object? record, bool indented = false) =>
        record is null ? "null" : JsonSerializer.Serialize(record, record.GetType(), indented ? IndentedOptions : Options);

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    public static object? FromNode(JsonNode? node, Type type) => node.Deserialize(type, Options);

    /// <summary>
    /// Overwrites the record's fields from a JSON object by exact field name. Members without a field are
    /// ignored, fields without a member keep their values, and a nested record is merged field by field.
    /// Throws <see cref="JsonException"/> when the text is not a JSON object.
    /// </summary>
    public static void Overwrite(string json, object target) => Overwrite(ParseObject(json), target);

    /// <summary>
    /// Reads a JSON object (comments and trailing commas allowed; a key given twice keeps its last value, a member
    /// nested too deep is left out); anything else throws <see cref="JsonException"/>.
    /// </summary>
    public static JsonObject ParseObject(string json) => ParseObject(json, out _);

    /// <summary>As <see cref="ParseObject(string)"/>, with what was read differently from the text.</summary>
    public static JsonObject ParseObject(string json, out IReadOnlyList<JsonReadProblem> problems)
    {
        var read = TolerantJson.Read(json);
        problems = read.Problems;
        return read.Root as JsonObject ?? throw new JsonException("Expected a JSON object");
    }

    public static void Overwrite(JsonObject obj, object target) => Overwrite(obj, target, null, "");

    /// <summary>
    /// As <see cref="Overwrite(JsonObject, object)"/>, member by member: a member whose value does not convert
    /// to its field's type keeps the field as it was and is reported by its path ("outer.inner"); the others apply.
    /// </summary>
    public static void OverwriteMembers(JsonObject obj, object target, Action<string, Exception> skipped)
    {
        ArgumentNullException.ThrowIfNull(skipped);
        Overwrite(obj, target, skipped, "");
    }

    private static void Overwrite(JsonObject obj, object target, Action<string, Exception>? skipped, string prefix)
    {
        var fields = SerialisedFields(target.GetType()).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var (name, value) in obj)
        {
            if (!fields.TryGetValue(name, out var field))
                continue;
            var current = field.GetValue(target);
            if (value is JsonObject nested && current is not null && IsRecord(field.FieldType))
            {
                Overwrite(nested, current, skipped, prefix + name + ".");
                if (field.FieldType.IsValueType)
                    field.SetValue(target, current);
                continue;
            }
            if (skipped is null)
            {
                field.SetValue(target, value.Deserialize(field.FieldType, Options));
                continue;
            }
            try
            {
                field.SetValue(target, value.Deserialize(field.FieldType, Options));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
            {
                skipped(prefix + name, e);
            }
        }
    }

    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal) && !ValueConverters.Handles(t)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t);
}
