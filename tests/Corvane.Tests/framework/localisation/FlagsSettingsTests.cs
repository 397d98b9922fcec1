/*
 * Checks that FlagsSettings finds a region's flag by exact name and otherwise gives the default,
 * and that FlagData sorts by name. Flags are told apart by the sprite names that Flag sets.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Localisation;

public class FlagsSettingsTests
{
    /// <summary>
    /// The lower-case france falls back to the default because case counts. France is found
    /// although the list is not in name order.
    /// </summary>
    [Theory]
    [InlineData("France", "fr")]
    [InlineData("france", "default")]
    [InlineData("Nowhere", "default")]
    public void RegionLookupIsOrdinalWithDefault(string region, string expected)
    {
        using var host = new GameHost();
        var settings = new FlagsSettings
        {
            _defaultFlagIcon = Flag("default"),
            _flagsProvider = [new FlagData { Name = "Germany", flag = Flag("de") }, new FlagData { Name = "France", flag = Flag("fr") }],
        };

        Assert.Equal(expected, settings.GetRegionFlagIcon(region)!.Name);
        Assert.Contains(host.Logs.Entries, e => e.Message == "FlagsSettings currentRegion:" + region);
    }

    /// <summary>
    /// Any entry sorts after null, the usual .NET convention.
    /// </summary>
    [Fact]
    public void FlagDataOrdersByName()
    {
        var a = new FlagData { Name = "A" };
        var b = new FlagData { Name = "B" };
        Assert.Equal(0, a.CompareTo(a));
        Assert.Equal(1, a.CompareTo(null));
        Assert.True(a.CompareTo(b) < 0);
        Assert.True(b.CompareTo(a) > 0);
    }

    private static Sprite Flag(string name)
    {
        var s = Sprite.Create(new Texture2D(1, 1));
        s.Name = name;
        return s;
    }
}
