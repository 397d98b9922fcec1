/*
 * Checks TolerantJson.Read, which accepts repeated keys, comments, trailing commas and too deep
 * nesting, and reports the damage among these. Each entry of Cases gives a text, the tree it
 * should become and the places reported, and one theory runs them all. Damage is charged to the
 * root member that holds it, to the element's index when the root is an array, or to the root
 * itself. Separate tests cover the raw text kept for a damaged member and the input that is still
 * refused.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Json;

public class TolerantJsonTests
{
    /// <summary>
    /// Counts arrays only: Deep(3) is [[[1]]], and the number inside adds no level.
    /// </summary>
    private static string Deep(int levels) => new string('[', levels) + "1" + new string(']', levels);

    /// <summary>
    /// For a repeated key the last value wins. The root counts as a level, so Deep(63) under "m"
    /// makes 64 and is kept, while Deep(64) makes 65 and the member is dropped. A dropped array
    /// element is reported by its index, here "1".
    /// </summary>
    public static TheoryData<string, string, string, string[]> Cases => new()
    {
        // case, text, the tree read, the root members damaged ("" = the root itself)
        { "a duplicated root key", """{"a":1,"b":2,"a":3}""", """{"a":3,"b":2}""", [""] },
        { "a duplicated key inside a member", """{"m":{"x":1,"x":[2]},"n":5}""", """{"m":{"x":[2]},"n":5}""", ["m"] },
        { "a duplicated key deep inside", """{"m":[{"k":{"y":1,"y":2}}]}""", """{"m":[{"k":{"y":2}}]}""", ["m"] },
        { "a member nested too deep", "{\"keep\":1,\"deep\":{\"x\":" + Deep(70) + ",\"y\":2},\"after\":true}", """{"keep":1,"after":true}""", ["deep"] },
        { "an element nested too deep", "[1," + Deep(70) + ",3]", "[1,3]", ["1"] },
        { "nesting at the limit is kept", "{\"m\":" + Deep(62) + "}", "{\"m\":" + Deep(62) + "}", [] },
        { "64 levels, the root's included, are kept", "{\"m\":" + Deep(63) + "}", "{\"m\":" + Deep(63) + "}", [] },
        { "a 65th level is left out", "{\"keep\":1,\"m\":" + Deep(64) + "}", """{"keep":1}""", ["m"] },
        { "comments and trailing commas", "{/*c*/\"a\":[1,2,],}", """{"a":[1,2]}""", [] },
        { "numbers keep their text", """{"big":1e30,"n":-7,"f":0.5}""", """{"big":1e30,"n":-7,"f":0.5}""", [] },
        { "a plain value", "\"text\"", "\"text\"", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsAsABrowserDoesAndReportsWhatItReadDifferently(string name, string text, string tree, string[] damaged)
    {
        var read = TolerantJson.Read(text);

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(tree, documentOptions: new JsonDocumentOptions { MaxDepth = 100 }), read.Root), name + ": " + read.Root?.ToJsonString());
        // The marker "" is taken out here and checked through RootDamaged below. Both sides are
        // sorted, so the order of reporting is free.
        Assert.Equal(damaged.Where(d => d.Length > 0).Order(StringComparer.Ordinal), read.DamagedMembers.Order(StringComparer.Ordinal));
        Assert.Equal(damaged.Contains(""), read.RootDamaged);
        // The tree is built: enumerating it cannot throw later, as a lazily read duplicate would.
        _ = read.Root?.ToJsonString();
    }

    [Fact]
    public void ADamagedMembersOwnTextIsKeptAsItStood()
    {
        var member = """{"x":1,"x":2}""";
        // The spaces around the member show that RawMember returns the value's own text without
        // its surroundings.
        var read = TolerantJson.Read("{\"ok\":{\"a\":1},\"m\": " + member + " }");

        Assert.Equal(member, read.RawMember("m"));
        Assert.Null(read.RawMember("ok"));
        Assert.Contains(read.Problems, p => p.Member == "m" && p.Text.Contains("m.x", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tolerance ends here: empty text, an object cut off early, text after the root and single
    /// quotes must all throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{'a':1}")]
    public void TextThatIsNotJsonStillThrows(string text) =>
        Assert.ThrowsAny<JsonException>(() => TolerantJson.Read(text));
}
