using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Fills a save record from its stored JSON member by member. A member that cannot be read costs only itself:
/// it keeps the record's default and is reported. A list keeps the elements that can still be read (a damaged
/// purchase history must not forget the transactions it can still name), a null never replaces a default that
/// is not null, and a stored date (in the form the game writes) later than a day from now is taken as now, so a bad clock cannot block a
/// timer for ever. A member with a name the record does not have is reported too, so its value is kept aside.
/// </summary>
internal static class SaveRecordReader
{
    public static readonly TimeSpan FutureSlack = TimeSpan.FromDays(1);

    /// <summary>Overwrites the record's fields; returns each damaged member's path and why.</summary>
    public static List<string> Read(JsonObject stored, object record, DateTime now)
    {
        var damaged = new List<string>();
        ReadObject(stored, record, now, "", damaged);
        return damaged;
    }

    private static void ReadObject(JsonObject stored, object target, DateTime now, string prefix, List<string> damaged)
    {
        var fields = JsonRecords.SerialisedFields(target.GetType()).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var (name, value) in stored)
        {
            var path = prefix + name;
            if (!fields.TryGetValue(name, out var field))
            {
                // Nothing reads it, and the next write leaves it out: the record's text keeps it.
                damaged.Add(path + " is no member of the record, it is left out");
                continue;
            }
            var current = field.GetValue(target);
            if (value is null)
            {
                if (current is not null)
                    damaged.Add(path + " is null");
                continue;
            }
            if (value is JsonObject nested && current is not null && IsRecord(field.FieldType))
            {
                ReadObject(nested, current, now, path + ".", damaged);
                if (field.FieldType.IsValueType)
                    field.SetValue(target, current);
                continue;
            }
            if (field.FieldType == typeof(string) && value is JsonValue text && text.GetValueKind() == JsonValueKind.String
                && StoredDate.ReadRoundTrip(text.GetValue<string>()) is { } date && date > now + FutureSlack)
            {
                damaged.Add(path + " is a date too far ahead (" + text.GetValue<string>() + "), taken as now");
                field.SetValue(target, StoredDate.Write(now));
                continue;
            }
            if (TryConvert(value, field.FieldType, out var converted, out var problem)
                && !(converted is IList read && ElementType(field.FieldType) is { IsValueType: false } && HasNull(read, out problem)))
            {
                field.SetValue(target, converted);
                continue;
            }
            if (value is JsonValue single && single.GetValueKind() == JsonValueKind.String && field.FieldType == typeof(List<string>))
            {
                field.SetValue(target, new List<string> { single.GetValue<string>() });
                damaged.Add(path + " is one text, not a list, kept as a list of it");
                continue;
            }
            if (value is JsonArray array && ElementType(field.FieldType) is { } element && Salvage(array, field.FieldType, element) is { } kept)
            {
                field.SetValue(target, kept.Value);
                damaged.Add(path + " has " + (array.Count - kept.Count) + " unreadable of " + array.Count + " elements, the others are kept: " + problem);
                continue;
            }
            damaged.Add(path + " cannot be read, its default is kept: " + problem);
        }
    }

    private static bool TryConvert(JsonNode value, Type type, out object? converted, out string problem)
    {
        try
        {
            converted = value.Deserialize(type, JsonRecords.Options);
            problem = "";
            return true;
        }
        catch (Exception e)
        {
            // Whatever a converter throws, the member alone keeps its default.
            converted = null;
            problem = e.Message;
            return false;
        }
    }

    // The readable elements of a list or array member, in their order; none when no element can be read.
    private static (object Value, int Count)? Salvage(JsonArray array, Type listType, Type element)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in array)
            if (item is not null && TryConvert(item, element, out var one, out _) && one is not null)
                list.Add(one);
        if (list.Count == 0 && array.Count > 0)
            return null;
        if (listType.IsArray)
        {
            var copy = Array.CreateInstance(element, list.Count);
            list.CopyTo(copy, 0);
            return (copy, list.Count);
        }
        if (listType.IsAssignableFrom(list.GetType()))
            return (list, list.Count);
        return null;
    }

    // A list of texts or records holding a null: nothing the game writes, and nothing a caller can use.
    private static bool HasNull(IList list, out string problem)
    {
        foreach (var item in list)
            if (item is null)
            {
                problem = "an element is null";
                return true;
            }
        problem = "";
        return false;
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal) && !ValueConverters.Handles(t)
        && !typeof(IEnumerable).IsAssignableFrom(t);
}
