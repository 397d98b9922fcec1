namespace Corvane.Analytics;

/// <summary>The one entry point through which the game reports analytics.</summary>
public interface IAnalyticsManager
{
    bool IsLoaded { get; }

    /// <summary>Sends the event at once when the service has loaded and nothing is queued, otherwise queues it; never fails.</summary>
    void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters);

    /// <summary>Registers "cv_share_checkout" with the content id and the placement's name on every backend.</summary>
    void ShareCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null);
}
