/*
 * Pins the exact JSON text that CdlJson.Serialize gives, first for single values from the Values
 * table and then for one nested map. Texts are compared whole, so a changed escape, blank or key
 * order fails a test.
 */
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class CdlJsonTests
{
    public static TheoryData<object?, string> Values => new()
    {
        { "say \"hi\"", "\"say \\\"hi\\\"\"" },
        { "a\\b", "\"a\\\\b\"" },
        { "\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"" },
        { "\u001f\u0000", "\"\\u001f\\u0000\"" },
        { "café", "\"caf\\u00e9\"" },
        { "😀", "\"\\ud83d\\ude00\"" },
        { "<&'>/ ~", "\"<&'>/ ~\"" },
        { "\u007f", "\"\\u007f\"" },
        { long.MaxValue, "9223372036854775807" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { int.MinValue, "-2147483648" },
        { (short)-3, "-3" },
        { (byte)7, "7" },
        { 0.1, "0.1" },
        { 1.0 / 3, "0.3333333333333333" },
        { 0.0, "0" },
        { -0.0, "0" },
        { -0.0f, "0" },
        { -1e-320, "-1E-320" },
        { decimal.Negate(0.00m), "0" },
        { 1e21, "1E+21" },
        { 0.1f, "0.1" },
        { 99.50m, "99.5" },
        { 0m, "0" },
        { true, "true" },
        { false, "false" },
        { null, "null" },
        { double.NaN, "\"NaN\"" },
        { double.NegativeInfinity, "\"-Infinity\"" },
        { float.PositiveInfinity, "\"Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesAreWrittenAsTheCollectEndpointReadsThem(object? value, string json) => Assert.Equal(json, CdlJson.Serialize(value));

    [Fact]
    public void MapsKeepTheirOrderAndNestWithoutBlanks()
    {
        var map = new OrderedDictionary<string, object?>
        {
            ["z"] = 1,
            ["a"] = new List<object?> { "x", null, new OrderedDictionary<string, object?> { ["é"] = false } },
            ["m"] = new OrderedDictionary<string, object?>(),
            ["when"] = new DateTime(2026, 1, 2, 3, 4, 5),
        };

        // Keys are escaped like values, and a raw DateTime comes out month first without
        // milliseconds.
        Assert.Equal("{\"z\":1,\"a\":[\"x\",null,{\"\\u00e9\":false}],\"m\":{},\"when\":\"01/02/2026 03:04:05\"}", CdlJson.Serialize(map));
    }
}
