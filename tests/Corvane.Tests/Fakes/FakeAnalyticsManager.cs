/*
 * Keeps analytics reports in memory so that a test can compare them as plain lines of text. Typed
 * reports pass through Add, which joins the method's name and its arguments with spaces and
 * appends one line to Events; custom events and the two share reports lead with a key instead.
 * Custom parameters and receipts take no part in a line, so Events cannot show whether they were
 * right. LogDebug is the exception: it writes to the log, depending on Tester, and leaves Events
 * alone.
 */
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Tests.Fakes;

/// <summary>
/// Records the reports it is handed as text: custom events as "key amount", typed reports as the operation's
/// name followed by its arguments.
/// </summary>
public class FakeAnalyticsManager : IAnalyticsManager
{
    /// <summary>
    /// Lines stand in call order and the same report made twice gives two lines. The list is
    /// exposed itself, so a test may clear it between steps.
    /// </summary>
    public List<string> Events { get; } = [];

    /// <summary>
    /// The recording methods do not look at this flag: a report made while it is false is still
    /// listed.
    /// </summary>
    public bool IsLoaded { get; set; } = true;

    /// <summary>
    /// Decides both the answer of IsTesterUser and whether an unforced LogDebug message gets
    /// through.
    /// </summary>
    public bool Tester { get; set; }

    /// <summary>
    /// A null argument becomes the word "null", so the later words keep their positions. Numbers
    /// and enums are formatted with the invariant culture, which keeps expected lines the same on a
    /// machine that writes decimals with a comma. Strings go in unquoted, so one holding a space
    /// reads as two words. LevelFailed(3, "bonus", 120) gives "LevelFailed 3 bonus 120".
    /// </summary>
    private void Add(params object?[] parts) => Events.Add(string.Join(" ", parts.Select(p => p switch
    {
        null => "null",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => p.ToString(),
    })));

    /// <summary>
    /// The line has no method name: key "spin" with amount 2 gives "spin 2". The parameters are
    /// dropped, but the method is virtual, so a derived fake can look at them.
    /// </summary>
    public virtual void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters) => Add(eventKey, amount);

    public void TutorialCompleted(int step, Dictionary<string, object>? customParameters = null) => Add(nameof(TutorialCompleted), step);

    public void TutorialStarted(Dictionary<string, object>? customParameters = null) => Add(nameof(TutorialStarted));

    public void UserLevelAchieved(int level, Dictionary<string, object>? customParameters = null) => Add(nameof(UserLevelAchieved), level);

    public void LevelCompleted(int level, string levelType, int score, Dictionary<string, object>? customParameters = null) => Add(nameof(LevelCompleted), level, levelType, score);

    public void LevelFailed(int level, string levelType, int score, Dictionary<string, object>? customParameters = null) => Add(nameof(LevelFailed), level, levelType, score);

    public void LevelOpened(int level, string levelType, Dictionary<string, object>? customParameters = null) => Add(nameof(LevelOpened), level, levelType);

    public void LevelStarted(int level, string levelType, Dictionary<string, object>? customParameters = null) => Add(nameof(LevelStarted), level, levelType);

    public void NewScore(int level, string levelType, int score, Dictionary<string, object>? customParameters = null) => Add(nameof(NewScore), level, levelType, score);

    public void AchievementUnlocked(string achievementID, Dictionary<string, object>? customParameters = null) => Add(nameof(AchievementUnlocked), achievementID);

    /// <summary>
    /// With no currency the line still has three words, as in "ResourcesBalance null 5".
    /// </summary>
    public void ResourcesBalance(CURRENCY? currency, int amount, Dictionary<string, object>? customParameters = null) => Add(nameof(ResourcesBalance), currency, amount);

    public void ResourceAdd(CURRENCY? currency, int amount, string itemID, string itemType, PLACE placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        Add(nameof(ResourceAdd), currency, amount, itemID, itemType, placement, userBalance);

    /// <summary>
    /// Records under the same name and in the same order as the overload above, so a line does not
    /// tell which of the two was called when the texts agree.
    /// </summary>
    public void ResourceAdd(string currency, int amount, string itemID, string itemType, string placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        Add(nameof(ResourceAdd), currency, amount, itemID, itemType, placement, userBalance);

    public void ResourceRemove(CURRENCY? currency, int amount, string itemID, string itemType, PLACE placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        Add(nameof(ResourceRemove), currency, amount, itemID, itemType, placement, userBalance);

    public void ResourceRemove(string currency, int amount, string itemID, string itemType, string placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        Add(nameof(ResourceRemove), currency, amount, itemID, itemType, placement, userBalance);

    /// <summary>
    /// Only the product's Id is taken from the product, which therefore must not be null.
    /// </summary>
    public void PurchaseCanceled(StoreProduct product, PLACE placement) => Add(nameof(PurchaseCanceled), product.Id, placement);

    /// <summary>
    /// A null price is listed as "null" between the currency and the item.
    /// </summary>
    public void PurchaseCanceled(string currency, string? price, string itemID, string placement) => Add(nameof(PurchaseCanceled), currency, price, itemID, placement);

    public void PurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason, PLACE placement) => Add(nameof(PurchaseFailed), product.Id, failureReason, placement);

    public void PurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason, string placement) => Add(nameof(PurchaseFailed), product.Id, failureReason, placement);

    public void PurchaseFailed(string currency, string price, string itemID, PurchaseFailureReason failureReason, string placement) =>
        Add(nameof(PurchaseFailed), currency, price, itemID, failureReason, placement);

    public void PurchaseInitiatedCheckout(StoreProduct product, PLACE placement) => Add(nameof(PurchaseInitiatedCheckout), product.Id, placement);

    public void PurchaseInitiatedCheckout(string currency, string price, string itemID, string placement) =>
        Add(nameof(PurchaseInitiatedCheckout), currency, price, itemID, placement);

    /// <summary>
    /// The receipt is accepted to satisfy the interface but kept out of the line.
    /// </summary>
    public void PurchaseSuccess(StoreProduct product, PLACE placement, string receipt) => Add(nameof(PurchaseSuccess), product.Id, placement);

    public void PurchaseSuccess(string currency, string price, string itemID, string placement, string receipt) =>
        Add(nameof(PurchaseSuccess), currency, price, itemID, placement);

    /// <summary>
    /// The item type comes before the placement, so this line is one word longer than that of the
    /// overload without it.
    /// </summary>
    public void PurchaseSuccess(string currency, string price, string itemID, string itemType, string placement, string receipt) =>
        Add(nameof(PurchaseSuccess), currency, price, itemID, itemType, placement);

    /// <summary>
    /// The revenue is a double and relies on Add's invariant formatting: 0.25 is listed as "0.25"
    /// under any system culture.
    /// </summary>
    public void AdRevenue(string currency, double revenue, string network, string format, string placement) =>
        Add(nameof(AdRevenue), currency, revenue, network, format, placement);

    public void RequestCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null) => Add(nameof(RequestCheckout), id, placement);

    public void RequestCheckout(string id, string placement, Dictionary<string, object>? customParameters = null) => Add(nameof(RequestCheckout), id, placement);

    public void RequestSuccess(string id, PLACE placement, Dictionary<string, object>? customParameters = null) => Add(nameof(RequestSuccess), id, placement);

    public void RequestSuccess(string id, string placement, Dictionary<string, object>? customParameters = null) => Add(nameof(RequestSuccess), id, placement);

    /// <summary>
    /// Bypasses Add to lead with a fixed key: id "pic" at Lobby gives "cv_share_checkout pic
    /// Lobby". Expected lines in tests must use this key, not the method's name.
    /// </summary>
    public void ShareCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        Events.Add("cv_share_checkout " + id + " " + placement);

    public void ShareSuccess(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        Events.Add("cv_share_success " + id + " " + placement);

    public void SocialSignUp(Dictionary<string, object>? customParameters = null) => Add(nameof(SocialSignUp));

    public bool IsTesterUser() => Tester;

    /// <summary>
    /// An unforced message from a user who is no tester is dropped without a trace.
    /// </summary>
    public void LogDebug(string newMessage, bool force)
    {
        if (force || Tester)
            Log.Info("AnalyticsService: " + newMessage);
    }
}
