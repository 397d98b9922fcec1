/*
 * Checks that text becomes an enum value only when it is a defined name, and that the store
 * helpers build the expected app links. One theory picks a converter by its kind and compares both
 * the returned value and the logged warnings, so silent failures are caught too.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Constants;

public class ConstantsConvertTests
{
    /// <summary>
    /// Boxing to object lets converters of different enum types share one signature, and a
    /// converter that yields no value gives null. The key is also the word expected in the warning.
    /// </summary>
    private static readonly Dictionary<string, Func<string?, object?>> Converters = new()
    {
        ["PLACE"] = s => ConstantsConvert.StringToPlace(s),
        ["REASON"] = s => ConstantsConvert.StringToReason(s),
        ["POPUP"] = s => ConstantsConvert.StringToPopup(s),
        ["STORE"] = s => ConstantsConvert.StringToStore(s),
        ["CURRENCY"] = s => ConstantsConvert.StringToCurrency(s),
        ["SCREEN"] = s => ConstantsConvert.StringToScreen(s),
    };

    /// <summary>
    /// Case and outer spaces are ignored. Numbers such as "101" and comma lists are refused,
    /// although Enum.TryParse accepts numeric text by itself.
    /// </summary>
    [Theory]
    [InlineData("SCREEN", "coloring", "Coloring")]
    [InlineData("SCREEN", "COLORING", "Coloring")]
    [InlineData("SCREEN", "  Lobby ", "Lobby")]
    [InlineData("SCREEN", "Shop", null)]
    [InlineData("SCREEN", "101", null)]
    [InlineData("CURRENCY", "fillcolor", "FillColor")]
    [InlineData("CURRENCY", "Gems", null)]
    [InlineData("CURRENCY", "", null)]
    [InlineData("CURRENCY", null, null)]
    [InlineData("PLACE", "boosterNeedleUse", "BoosterNeedleUse")]
    [InlineData("PLACE", "", "Loading!")]
    [InlineData("PLACE", "999", "Loading!")]
    [InlineData("PLACE", "Shop,Promo", "Loading!")]
    [InlineData("REASON", "usebooster", "UseBooster")]
    [InlineData("REASON", "Gift", "Iap!")]
    [InlineData("POPUP", "gdprforget", "GDPRForget")]
    [InlineData("POPUP", "5", "PurchaseSuccess!")]
    [InlineData("STORE", "googleplay", "GooglePlay")]
    [InlineData("STORE", "   ", "Unknown!")]
    public void TextBecomesAValueOnlyWhenItIsADefinedName(string kind, string? text, string? expected)
    {
        using var host = new GameHost();

        var result = Converters[kind](text);

        // "Name!" marks the fallback value a failed conversion returns; null marks no value.
        var failed = expected is null || expected.EndsWith('!');
        Assert.Equal(expected?.TrimEnd('!'), result?.ToString());
        // A successful conversion must log no warning at all. A null text adds nothing after
        // "name: ".
        string[] warning = failed ? ["ConstantsConvert " + kind + " doesn't contain any values with name: " + text] : [];
        Assert.Equal(warning, host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheStoreIsTheTargetStoreAndBothLinksAreItsAppPage()
    {
        Assert.Equal(STORE.GooglePlay, StoreConstants.GetCurrentStore());
        var link = StoreConstants.GetCurrentStoreAppLink("com.corvane.stitch");
        Assert.Equal(StoreConstants.StoreWebHost + "/store/apps/details?id=com.corvane.stitch", link);
        Assert.Equal(link, StoreConstants.GetCurrentReviewAppLink("com.corvane.stitch"));
        // The id is escaped, so "&" and "=" inside it cannot start another query parameter.
        Assert.EndsWith("?id=a%26b%3Dc", StoreConstants.GetCurrentStoreAppLink("a&b=c"), StringComparison.Ordinal);
    }
}
