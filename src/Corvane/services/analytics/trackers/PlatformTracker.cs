using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Reports the store of this build at every start.</summary>
public class PlatformTracker : SceneComponent
{
    protected override void OnFirstFrame() => Trackers.Analytics()?.CustomEvent("cv_store_" + StoreConstants.GetCurrentStore(), 0, null);
}
