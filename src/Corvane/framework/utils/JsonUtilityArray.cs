using Corvane.Engine;

namespace Corvane;

/// <summary>JSON of arrays through the record serialiser, which writes objects only: {"Items":[...]}.</summary>
public static class JsonUtilityArray
{
    public sealed class Wrapper<T>
    {
        public List<T> Items = [];
    }

    public static string ToJsonArray<T>(T[] array) => ToJsonArray(array, prettyPrint: false);

    public static string ToJsonArray<T>(T[] array, bool prettyPrint) =>
        JsonRecords.ToJson(new Wrapper<T> { Items = [.. array] }, prettyPrint);

    public static List<T> FromJsonArray<T>(string json) => JsonRecords.FromJson<Wrapper<T>>(json)?.Items ?? [];
}
