using Corvane.Analytics;

namespace Corvane.Tests.Fakes;

/// <summary>Records the events it is handed, as "key amount".</summary>
public sealed class FakeAnalyticsManager : IAnalyticsManager
{
    public List<string> Events { get; } = [];

    public bool IsLoaded { get; set; } = true;

    public void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters) =>
        Events.Add(eventKey + " " + amount);

    public void ShareCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        Events.Add("cv_share_checkout " + id + " " + placement);
}
