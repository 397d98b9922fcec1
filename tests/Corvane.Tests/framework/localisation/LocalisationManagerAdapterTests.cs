/*
 * Checks that LocalisationManagerAdapter looks up a term, fills in its values and binds itself as
 * the localisation service. Adapter registers a small set of English terms and places the
 * component; each test creates its host before calling it.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Localization;

namespace Corvane.Tests.Framework.Localisation;

public class LocalisationManagerAdapterTests
{
    private static LocalisationManagerAdapter Adapter()
    {
        Localization.RegisterTerms("English", new Dictionary<string, string>
        {
            ["coins"] = "You have {0} coins",
            ["pair"] = "{0} and {1}",
            ["empty"] = "",
            ["price"] = "{0,6:F1}!",
        });
        return new SceneObject("Localisation").AddComponent<LocalisationManagerAdapter>();
    }

    /// <summary>
    /// Null and an empty array both skip formatting, so the placeholder stays visible. A missing
    /// term and an empty one both give the key behind an exclamation mark. For price, 3.14159
    /// becomes 3.1 and is padded on the left to six characters, which makes three spaces.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Cases => new()
    {
        { "coins", [5], "You have 5 coins" },
        { "coins", null, "You have {0} coins" },
        { "coins", [], "You have {0} coins" },
        { "missing", null, "!missing" },
        { "missing", [5], "!missing" },
        { "empty", [5], "!empty" },
        { "price", [3.14159], "   3.1!" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TranslatesAndFormats(string key, object?[]? values, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // The price case needs a decimal point, so the culture is fixed here and restored in the
        // finally block even if the assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var host = new GameHost();
            Assert.Equal(expected, Adapter().GetTranslation(key, values));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AMissingOrEmptyTermWarnsOncePerKey()
    {
        using var host = new GameHost();
        var adapter = Adapter();
        // Six lookups hold two distinct failing keys, so two warnings are due, in the order in
        // which the keys first failed.
        foreach (var key in new[] { "missing", "empty", "missing", "coins", "empty", "missing" })
            adapter.GetTranslation(key, 1);
        Assert.Equal(["no English term for missing", "no English term for empty"], host.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The term pair needs two values and gets one. The failure must not reach the caller, who
    /// receives the unformatted term instead.
    /// </summary>
    [Fact]
    public void AFormatThatDoesNotFitTheValuesGivesTheTermAndLogsAnError()
    {
        using var host = new GameHost();
        Assert.Equal("{0} and {1}", Adapter().GetTranslation("pair", 1));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("LocalisationManagerAdapter: GetTranslation pair", StringComparison.Ordinal));
    }

    [Fact]
    public void ItIsBoundAsTheLocalisationServiceAndLoadsAtOnce()
    {
        using var host = new GameHost();
        var adapter = Adapter();
        host.Step();
        Assert.Same(adapter, ServiceLocator.Get<ILocalisationManager>());
        Assert.True(adapter.IsLoaded);
    }
}
