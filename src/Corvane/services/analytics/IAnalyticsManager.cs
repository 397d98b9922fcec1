using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>
/// The one entry point through which the game reports analytics. Typed reports turn into an event name and a
/// parameter map for every backend; caller maps are only read, and values may be whole numbers or texts.
/// </summary>
public interface IAnalyticsManager
{
    void TutorialCompleted(int step, Dictionary<string, object>? customParameters = null);

    void TutorialStarted(Dictionary<string, object>? customParameters = null);

    void UserLevelAchieved(int level, Dictionary<string, object>? customParameters = null);

    void LevelCompleted(int level, string levelType, int score, Dictionary<string, object>? customParameters = null);

    void LevelFailed(int level, string levelType, int score, Dictionary<string, object>? customParameters = null);

    void LevelOpened(int level, string levelType, Dictionary<string, object>? customParameters = null);

    void LevelStarted(int level, string levelType, Dictionary<string, object>? customParameters = null);

    void NewScore(int level, string levelType, int score, Dictionary<string, object>? customParameters = null);

    void AchievementUnlocked(string achievementID, Dictionary<string, object>? customParameters = null);

    /// <summary>Sends "cv_resources_balance" through <see cref="CustomEvent"/> with the player's level as its amount.</summary>
    void ResourcesBalance(CURRENCY? currency, int amount, Dictionary<string, object>? customParameters = null);

    void ResourceAdd(CURRENCY? currency, int amount, string itemID, string itemType, PLACE placement, int userBalance, Dictionary<string, object>? customParameters = null);

    void ResourceAdd(string currency, int amount, string itemID, string itemType, string placement, int userBalance, Dictionary<string, object>? customParameters = null);

    void ResourceRemove(CURRENCY? currency, int amount, string itemID, string itemType, PLACE placement, int userBalance, Dictionary<string, object>? customParameters = null);

    void ResourceRemove(string currency, int amount, string itemID, string itemType, string placement, int userBalance, Dictionary<string, object>? customParameters = null);

    void PurchaseCanceled(StoreProduct product, PLACE placement);

    void PurchaseCanceled(string currency, string? price, string itemID, string placement);

    void PurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason, PLACE placement);

    void PurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason, string placement);

    /// <summary>A cancellation by the player is reported as "cv_purchase_canceled" only.</summary>
    void PurchaseFailed(string currency, string price, string itemID, PurchaseFailureReason failureReason, string placement);

    void PurchaseInitiatedCheckout(StoreProduct product, PLACE placement);

    void PurchaseInitiatedCheckout(string currency, string price, string itemID, string placement);

    void PurchaseSuccess(StoreProduct product, PLACE placement, string receipt);

    void PurchaseSuccess(string currency, string price, string itemID, string placement, string receipt);

    void PurchaseSuccess(string currency, string price, string itemID, string itemType, string placement, string receipt);

    /// <summary>One paid ad impression; the revenue is written in the device's number format.</summary>
    void AdRevenue(string currency, double revenue, string network, string format, string placement);

    void RequestCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null);

    void RequestCheckout(string id, string placement, Dictionary<string, object>? customParameters = null);

    void RequestSuccess(string id, PLACE placement, Dictionary<string, object>? customParameters = null);

    void RequestSuccess(string id, string placement, Dictionary<string, object>? customParameters = null);

    /// <summary>Registers "cv_share_checkout" with the content id and the placement's name on every backend.</summary>
    void ShareCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null);

    void ShareSuccess(string id, PLACE placement, Dictionary<string, object>? customParameters = null);

    void SocialSignUp(Dictionary<string, object>? customParameters = null);

    /// <summary>Sends the event at once when the service has loaded and nothing is queued, otherwise queues it; never fails.</summary>
    void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters);

    bool IsLoaded { get; }

    /// <summary>A development build or the authoring environment.</summary>
    bool IsTesterUser();

    /// <summary>Writes "AnalyticsService: " and the message to the log when forced or for testers.</summary>
    void LogDebug(string newMessage, bool force);
}
