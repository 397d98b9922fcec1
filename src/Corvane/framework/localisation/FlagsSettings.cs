/*
 * Looks up a region's flag by scanning a list of entries in order, falling back to the default
 * image when no name matches.
 */
using Corvane.Engine;

namespace Corvane;

/// <summary>Configuration data mapping region names to flag images, with a default image.</summary>
public class FlagsSettings
{
    public Sprite? _defaultFlagIcon;
    public List<FlagData> _flagsProvider = [];

    public Sprite? DefaultFlagIcon => _defaultFlagIcon;

    public List<FlagData> FlagsProvider => _flagsProvider;

    public int TotalFlags => _flagsProvider.Count;

    /// <summary>
    /// The match is ordinal, so "us" does not find "US", and the first of duplicate names wins. A
    /// matching entry without an image returns null, not the default.
    /// </summary>
    public Sprite? GetRegionFlagIcon(string region)
    {
        Log.Info("FlagsSettings currentRegion:" + region);
        foreach (var data in _flagsProvider)
            if (string.Equals(data.Name, region, StringComparison.Ordinal))
                return data.flag;
        return DefaultFlagIcon;
    }
}

public class FlagData : IComparable<FlagData>
{
    public string DisplayName = "";
    public string ThreeIsoCode = "";
    public string Name = "";
    public Sprite? flag;

    /// <summary>
    /// Sorts by Name alone, with null first.
    /// </summary>
    public int CompareTo(FlagData? other)
    {
        if (ReferenceEquals(this, other))
            return 0;
        if (other is null)
            return 1;
        return string.CompareOrdinal(Name, other.Name);
    }
}
