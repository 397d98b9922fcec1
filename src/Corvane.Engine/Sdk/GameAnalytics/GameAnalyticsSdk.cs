/*
 * Turns game-analytics calls into records that can be inspected, instead of sending them anywhere.
 * Each event method of the recording class builds two forms of its call, one readable line and one
 * list of argument texts, and passes both to Add. Add refuses the call until Initialize has run,
 * then stores both forms and raises EventSent. Game code reaches the SDK through
 * GameAnalytics.Client, which falls back to the recorder when nothing else was set.
 */
namespace Corvane.Engine;

/// <summary>
/// Member names end up in the recorded text through ToString, so renaming one changes the lines and
/// arguments that readers compare; a number without a member is written as its digits.
/// </summary>
public enum GAAdAction
{
    Undefined = 0,
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
}

public enum GAAdType
{
    Undefined = 0,
    Video = 1,
    RewardedVideo = 2,
    Playable = 3,
    Interstitial = 4,
    OfferWall = 5,
    Banner = 6,
}

public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum GAResourceFlowType
{
    Undefined = 0,
    Source = 1,
    Sink = 2,
}

public enum GAAdError
{
    Undefined = 0,
    Unknown = 1,
    Offline = 2,
    NoFill = 3,
    InternalError = 4,
    InvalidRequest = 5,
    UnableToPrecache = 6,
}

/// <summary>The game-analytics SDK.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();

    void NewDesignEvent(string eventId, float? value = null);

    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int? score = null);

    void NewResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId);

    void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement, GAAdError? error = null);

    void NewBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature);
}

/// <summary>One call the game-analytics SDK was handed: its kind and its arguments as text, in order (null: left out).</summary>
public sealed record GameAnalyticsCall(string Kind, IReadOnlyList<string?> Arguments);

/// <summary>
/// Stands in for the game-analytics SDK: every call is kept with its arguments, and as one line of text, in the
/// order made (numbers in the invariant culture); calls before <see cref="Initialize"/> are refused as the real
/// SDK refuses them.
/// </summary>
public sealed class RecordingGameAnalytics : IGameAnalyticsSdk
{
    /// <summary>
    /// Add appends to both lists together, so the same index in each refers to the same call.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly List<GameAnalyticsCall> _calls = [];

    public bool Initialized { get; private set; }

    public IReadOnlyList<string> Events => _events;

    public IReadOnlyList<GameAnalyticsCall> Calls => _calls;

    public event Action<string>? EventSent;

    public void Initialize() => Initialized = true;

    /// <summary>
    /// A missing value is dropped from the line but stays as a null argument, so the argument
    /// positions hold: ("boss", 1.5f) gives "design boss 1.5" and [boss, 1.5], while ("boss") gives
    /// "design boss" and [boss, null]. A value of 0 is still written.
    /// </summary>
    public void NewDesignEvent(string eventId, float? value = null) =>
        Add("design " + eventId + (value is { } v ? " " + Number(v) : ""), "design", eventId, value is { } n ? Number(n) : null);

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int? score = null) =>
        Add("progression " + status + " " + progression01 + " " + progression02 + (score is { } s ? " " + Number(s) : ""),
            "progression", status.ToString(), progression01, progression02, score is { } n ? Number(n) : null);

    public void NewResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Add("resource " + flow + " " + currency + " " + Number(amount) + " " + itemType + " " + itemId,
            "resource", flow.ToString(), currency, Number(amount), itemType, itemId);

    /// <summary>
    /// Only a null error is left out; GAAdError.Undefined is written like any other member.
    /// </summary>
    public void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement, GAAdError? error = null) =>
        Add("ad " + action + " " + type + " " + sdkName + " " + placement + (error is { } e ? " " + e : ""),
            "ad", action.ToString(), type.ToString(), sdkName, placement, error?.ToString());

    /// <summary>
    /// The receipt goes into the arguments only, so a reader of Events or EventSent does not see
    /// it.
    /// </summary>
    public void NewBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
        Add("business " + currency + " " + Number(amount) + " " + itemType + " " + itemId + " " + cartType + " signature=" + signature,
            "business", currency, Number(amount), itemType, itemId, cartType, receipt, signature);

    private static string Number(IFormattable value) => value.ToString(null, System.Globalization.CultureInfo.InvariantCulture);

    private void Add(string line, string kind, params string?[] arguments)
    {
        // The check comes before either list is touched, so a refused call leaves no trace and
        // raises no event.
        if (!Initialized)
            throw new InvalidOperationException("the game-analytics SDK is not initialised");
        _events.Add(line);
        _calls.Add(new GameAnalyticsCall(kind, arguments));
        // Raised last, so a handler already finds the call in Events and Calls, and one that
        // throws does not undo the record.
        EventSent?.Invoke(line);
    }
}

/// <summary>The game-analytics SDK of the current host; a recording stand-in unless the host sets another.</summary>
public static class GameAnalytics
{
    public static IGameAnalyticsSdk Client
    {
        get => SdkSlot<IGameAnalyticsSdk>.Get(static _ => new RecordingGameAnalytics());
        set => SdkSlot<IGameAnalyticsSdk>.Set(value);
    }
}
