/*
 * Checks how an entry's opening day is shifted by whole years against the install day, one table
 * row for each edge.
 */
using Corvane.ContentApp;

namespace Corvane.Tests.Catalog;

public class ContentInfoTests
{
    /// <summary>
    /// 63 is before 64 and becomes 63 + 365 = 428. 366 is day 1 of a second year, so it becomes
    /// 731, while 0, 365 and 730 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(70, 64, 70)]
    [InlineData(30, 64, 395)]
    [InlineData(64, 64, 64)]
    [InlineData(365, 64, 365)]
    [InlineData(730, 64, 730)]
    [InlineData(366, 64, 731)]
    [InlineData(63, 64, 428)]
    [InlineData(-1, 64, 364)]
    [InlineData(0, 64, 0)]
    public void AnOpeningDayBeforeTheInstallDayMovesToTheNextYear(int closedForDay, int installDay, int expected)
    {
        var entry = new ContentInfo { ID = "p", ClosedForDay = closedForDay };

        Assert.Equal(expected, entry.ClosedForDayNormalizedByInstall(installDay));
    }
}
