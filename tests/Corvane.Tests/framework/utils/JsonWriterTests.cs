/*
 * Pins the exact text that JSON.ConvertToJsonString writes and the node tree that JSON.Parse
 * reads. A table fixes the output for chosen inputs, while a property test sends generated strings
 * through both methods and compares them with what went in. The remaining tests cover rejected
 * input and the array wrapper. No state is shared, so the tests can run in any order.
 */
using CsCheck;

namespace Corvane.Tests.Framework.Utils;

public class JsonWriterTests
{
    /// <summary>
    /// The two-key row that checks order uses OrderedDictionary because Dictionary does not promise
    /// an enumeration order. With the flag true, each structural quotation mark gains a backslash,
    /// so {"k":"v"} comes out as {\"k\":\"v\"}.
    /// </summary>
    public static TheoryData<object, bool, string> Cases => new()
    {
        { new OrderedDictionary<string, object> { ["b"] = 1, ["a"] = 2 }, false, "{\"b\":1,\"a\":2}" },
        { new Dictionary<string, object>(), false, "{}" },
        {
            new Dictionary<string, object> { ["o"] = new Dictionary<string, object> { ["l"] = new List<int> { 1, -2, 3 } } },
            false, "{\"o\":{\"l\":[1,-2,3]}}"
        },
        { new object[] { true, false, "t", 7L }, false, "[true,false,\"t\",7]" },
        { "say \"hi\"\\\n\t\u0001", false, "\"say \\\"hi\\\"\\\\\\n\\t\\u0001\"" },
        { new Dictionary<string, object> { ["k\"ey"] = "%7b%22Name%22%3a%22Ann+%c3%96%22%7d Ö" }, false, "{\"k\\\"ey\":\"%7b%22Name%22%3a%22Ann+%c3%96%22%7d Ö\"}" },
        { new Dictionary<string, object> { ["k"] = "v", ["n"] = new[] { 1 } }, true, "{\\\"k\\\":\\\"v\\\",\\\"n\\\":[1]}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesCompactTextInInsertionOrderEscapingOnlyWhatJsonNeeds(object data, bool quoteEscapes, string expected) =>
        Assert.Equal(expected, JSON.ConvertToJsonString(data, quoteEscapes));

    [Fact]
    public void AnyTextReadsBackAndATextThatNeedsNoEscapeIsCopiedAsItIs()
    {
        var texts = Gen.Frequency(
            (4, Gen.Char[' ', '~']),
            (2, Gen.OneOf('"', '\\', '\n', '\r', '\t', '\b', '\f', '\u0000', '\u001f', '\u007f')),
            (1, Gen.Char['\u0080', '\ud7ff'])).Array.Select(a => new string(a));
        Gen.Select(texts, texts).Sample((key, text) =>
        {
            var json = JSON.ConvertToJsonString(new Dictionary<string, object> { [key] = new List<object> { text } }, false);
            var node = JSON.Parse(json)!.AsObject().Single();
            Assert.Equal(key, node.Key);
            Assert.Equal(text, (string)node.Value![0]!);
            if (!text.Any(c => c is '"' or '\\' || c < ' '))
                Assert.Equal("\"" + text + "\"", JSON.ConvertToJsonString(text, false));
        });
    }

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
