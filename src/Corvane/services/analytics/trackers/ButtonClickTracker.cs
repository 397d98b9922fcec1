using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Reports each click of its button under a fixed name.</summary>
public class ButtonClickTracker : ButtonClickListener
{
    public string _buttonNameKey = "";

    protected override void OnButtonClick() =>
        Trackers.Analytics()?.CustomEvent("cv_btn_click", 0, new Dictionary<string, object> { ["pr_content_id"] = _buttonNameKey });
}
