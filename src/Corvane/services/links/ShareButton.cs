using Corvane.Analytics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Links;

/// <summary>A button that hands a fixed text, a link, to the native share sheet.</summary>
public class ShareButton : ButtonClickListener
{
    public string ShareLink = "";

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        ShareSheet.Share(ShareLink, []);
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent("cv_share_checkout", 0, null);
    }
}
