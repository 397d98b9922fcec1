namespace Corvane.ContentApp;

/// <summary>One catalog entry: the pattern id, its locks and the day of the year it opens on.</summary>
[Serializable]
public class ContentInfo
{
    public const int DaysInYear = 365;

    public string ID = "";
    public bool BlockedAd;
    public bool BlockedPurchase;

    /// <summary>Opening day of the year, 1 to 365; 0 or below: always listed, never daily.</summary>
    public int ClosedForDay;

    /// <summary>The opening day on the catalog's running day count: a day earlier in the year than the install opens next year.</summary>
    public int ClosedForDayNormalizedByInstall(int installDayOfYear)
    {
        var r = ClosedForDay % DaysInYear;
        return r != 0 && r < installDayOfYear ? ClosedForDay + DaysInYear : ClosedForDay;
    }
}
