using Corvane.Analytics;

namespace Corvane.Tests.Fakes;

/// <summary>Records each custom event with its parameters written as "key pr_a=x pr_b=y".</summary>
public sealed class AnalyticsRecorder : IAnalyticsManager
{
    public List<string> Events { get; } = [];

    public bool IsLoaded { get; set; } = true;

    public void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters)
    {
        var text = eventKey;
        if (amount != 0)
            text += " " + amount;
        if (parameters is not null)
            foreach (var (key, value) in parameters)
                text += " " + key + "=" + value;
        Events.Add(text);
    }

    public void ShareCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        Events.Add("cv_share_checkout " + id + " " + placement);
}
