namespace Corvane.Tests.Framework.Utils;

public class JsonWriterTests
{
    public static TheoryData<object, bool, string> Cases => new()
    {
        { new OrderedDictionary<string, object> { ["b"] = 1, ["a"] = 2 }, false, "{\"b\":1,\"a\":2}" },
        { new Dictionary<string, object>(), false, "{}" },
        {
            new Dictionary<string, object> { ["o"] = new Dictionary<string, object> { ["l"] = new List<int> { 1, -2, 3 } } },
            false, "{\"o\":{\"l\":[1,-2,3]}}"
        },
        { new object[] { true, false, "t", 7L }, false, "[true,false,\"t\",7]" },
        { "say \"hi\"\\\n", false, "\"say \"hi\"\\\n\"" },
        { new Dictionary<string, object> { ["k"] = "v", ["n"] = new[] { 1 } }, true, "{\\\"k\\\":\\\"v\\\",\\\"n\\\":[1]}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesCompactTextInInsertionOrderWithoutEscaping(object data, bool quoteEscapes, string expected) =>
        Assert.Equal(expected, JSON.ConvertToJsonString(data, quoteEscapes));

    [Fact]
    public void ANullAnywhereOrANonTextKeyFailsTheWholeConversion()
    {
        Assert.ThrowsAny<ArgumentException>(() => JSON.ConvertToJsonString(
            new Dictionary<string, object?> { ["a"] = 1, ["b"] = new List<object?> { null } }, false));
        Assert.ThrowsAny<ArgumentException>(() => JSON.ConvertToJsonString(new Dictionary<int, int> { [1] = 1 }, false));
    }

    [Fact]
    public void ParseGivesTheNodeTreeAndRejectsBadText()
    {
        var node = JSON.Parse("{\"a\":[1,2],\"b\":{\"c\":true}}")!;
        Assert.Equal(2, (int)node["a"]![1]!);
        Assert.True((bool)node["b"]!["c"]!);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JSON.Parse("{\"a\":"));
    }

    [Fact]
    public void ArrayWrapperWritesItemsAndReadsThemBack()
    {
        var json = JsonUtilityArray.ToJsonArray(new[] { 3, 1 });
        Assert.Equal("{\"Items\":[3,1]}", json);
        Assert.Equal([3, 1], JsonUtilityArray.FromJsonArray<int>(json));
        Assert.Contains("\n", JsonUtilityArray.ToJsonArray(new[] { 3 }, prettyPrint: true));
    }
}
