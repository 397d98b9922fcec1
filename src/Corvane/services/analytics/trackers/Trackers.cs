using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

internal static class Trackers
{
    /// <summary>The analytics service at the moment of a report; none skips the report (with the registry's warning).</summary>
    public static IAnalyticsManager? Analytics() => ServiceLocator.Get<IAnalyticsManager>();
}
