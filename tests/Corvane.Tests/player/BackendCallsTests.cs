using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The SDKs' calls against the running session's events at the collector: each event its call with its values, no call without its event.</summary>
public class BackendCallsTests
{
    private const string Running = "now";
    private const string Of = "the game-stats SDK's calls for the {0} game events of session now at the collector: ";

    private const string Spend = """{"pr_amount":"2","pr_currency":"Hint","pr_content_id":"Pastel","pr_content_type":"Buy","pr_placement":"Shop"}""";
    private const string Click = """{"pr_amount":"0","pr_content_id":"ShopButton"}""";
    private const string Bought = """{"transactionName":"pack.hints","transactionType":"PURCHASE","productsReceived":{"items":[{"item":{"itemName":"pack.hints","itemType":"item","pr_placement":"Shop","itemAmount":1}}]},"productsSpent":{"realCurrency":{"realCurrencyType":"USD","realCurrencyAmount":99}},"transactionReceipt":"{\"TransactionID\":\"T1\"}","transactionReceiptSignature":"sig"}""";

    public static TheoryData<string, (string Session, string Name, string Parameters)[], Action<IGameAnalyticsSdk>, string?> Cases => new()
    {
        {
            "each event its call, in another order", [(Running, "cv_resources_remove", Spend), (Running, "cv_btn_click", Click)],
            sdk => { sdk.NewDesignEvent("cv_btn_click", 0); sdk.NewResourceEvent(GAResourceFlowType.Sink, "Hint", 2, "Buy", "Pastel"); }, null
        },
        {
            "a spend booked as income", [(Running, "cv_resources_remove", Spend)],
            sdk => sdk.NewResourceEvent(GAResourceFlowType.Source, "Hint", 2, "Buy", "Pastel"),
            string.Format(Of, 1) + "expected resource(Sink, Hint, 2, Buy, Pastel), read back resource(Source, Hint, 2, Buy, Pastel)"
        },
        {
            "an event without its call", [(Running, "cv_resources_remove", Spend), (Running, "cv_btn_click", Click)],
            sdk => sdk.NewDesignEvent("cv_btn_click", 0),
            string.Format(Of, 2) + "expected resource(Sink, Hint, 2, Buy, Pastel), read back no call besides the matched ones"
        },
        {
            "a call twice for one event", [(Running, "cv_btn_click", Click)],
            sdk => { sdk.NewDesignEvent("cv_btn_click", 0); sdk.NewDesignEvent("cv_btn_click", 0); },
            string.Format(Of, 1) + "expected no call besides the matched ones, read back design(cv_btn_click, 0)"
        },
        {
            "the data-lake SDK's own events and another session's need no call",
            [(Running, "gameStarted", "{}"), (Running, "gameEnded", "{}"), ("before", "cv_btn_click", Click), (Running, "cv_btn_click", Click)],
            sdk => sdk.NewDesignEvent("cv_btn_click", 0), null
        },
        {
            "a purchase: its price in cents, its product as the item and its placement as the cart", [(Running, "transaction", Bought)],
            sdk => sdk.NewBusinessEventGooglePlay("USD", 99, "iap", "pack.hints", "Shop", """{"TransactionID":"T1"}""", "sig"), null
        },
        {
            "a purchase with its product and placement swapped", [(Running, "transaction", Bought)],
            sdk => sdk.NewBusinessEventGooglePlay("USD", 99, "iap", "Shop", "pack.hints", """{"TransactionID":"T1"}""", "sig"),
            string.Format(Of, 1) + "expected business(USD, 99, iap, pack.hints, Shop, \"{\"TransactionID\":\"T1\"}\", sig), read back business(USD, 99, iap, Shop, pack.hints, \"{\"TransactionID\":\"T1\"}\", sig)"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachEventReachesTheSdkAsItsCallWithItsValues(string @case, (string Session, string Name, string Parameters)[] taken, Action<IGameAnalyticsSdk> calls, string? mismatch)
    {
        var events = Collected(taken);
        var sdk = new RecordingGameAnalytics();
        sdk.Initialize();
        calls(sdk);

        var failure = Record.Exception(() => new BackendCalls(sdk, null).Check(events, Running));

        Assert.True(mismatch is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (mismatch is not null)
            Assert.Equal(mismatch, failure!.Message);
    }

    private const string Checkout = """{"pr_content_id":"pack.hints","pr_revenue":"0,99","pr_currency":"USD"}""";
    private const string Revenue = """{"pr_revenue":"0.012","pr_ad_network":"Net","pr_placement":"Lobby","pr_ad_format":"INTER","pr_currency":"USD"}""";

    public static TheoryData<string, (string Session, string Name, string Parameters)[], Action<RecordingAttributionSdk, RecordingCloudAnalytics>, string?> OtherSdks => new()
    {
        {
            "attribution: a checkout's revenue written with a comma reaches it with a point", [(Running, "cv_purchase_checkout", Checkout)],
            (a, _) => a.SendEvent("af_initiated_checkout", new Dictionary<string, string> { ["af_content_id"] = "pack.hints", ["af_price"] = "0.99", ["af_currency"] = "USD" }), null
        },
        {
            "attribution: a checkout's revenue with its comma kept", [(Running, "cv_purchase_checkout", Checkout)],
            (a, _) => a.SendEvent("af_initiated_checkout", new Dictionary<string, string> { ["af_content_id"] = "pack.hints", ["af_price"] = "0,99", ["af_currency"] = "USD" }),
            "the attribution SDK's events and purchases for the 1 game events of session now at the collector: "
                + "expected af_initiated_checkout(af_content_id=pack.hints, af_currency=USD, af_price=0.99), read back af_initiated_checkout(af_content_id=pack.hints, af_currency=USD, af_price=0,99)"
        },
        {
            "attribution: any other event with its values and a quantity of 0 without an amount", [(Running, "cv_btn_click", """{"pr_content_id":"ShopButton"}""")],
            (a, _) => a.SendEvent("cv_btn_click", new Dictionary<string, string> { ["pr_content_id"] = "ShopButton", ["af_quantity"] = "0" }), null
        },
        {
            "cloud: a revenue as its ad impression, in cents", [(Running, "cv_ads_revenue", Revenue)],
            (_, c) => c.LogEvent("ad_impression", new("ad_platform", "ironSource"), new("ad_platform", "Net"), new("ad_unit_name", "Lobby"), new("ad_format", "INTER"),
                new("currency", "USD"), new("value", 1.2)), null
        },
        {
            "cloud: an event logged while collection was off", [(Running, "cv_btn_click", Click)],
            (_, c) =>
            {
                c.SetAnalyticsCollectionEnabled(false);
                c.LogEvent("cv_btn_click", new("pr_amount", "0"), new("pr_content_id", "ShopButton"), new("value", 0L));
            },
            "the cloud analytics SDK's events for the 1 game events of session now at the collector: "
                + "expected cv_btn_click(pr_amount=0, pr_content_id=ShopButton, value=0), read back no call besides the matched ones"
        },
        {
            "cloud: its own start events need no game event", [],
            (_, c) => { c.LogEvent("app_open"); c.LogEvent("login"); }, null
        },
    };

    [Theory]
    [MemberData(nameof(OtherSdks))]
    public void EachEventReachesTheOtherSdksAsTheirCallsWithItsValues(string @case, (string Session, string Name, string Parameters)[] taken, Action<RecordingAttributionSdk, RecordingCloudAnalytics> calls, string? mismatch)
    {
        var attribution = new RecordingAttributionSdk();
        attribution.InitSdk("key", "app", null!);
        attribution.StartSdk();
        var cloud = new RecordingCloudAnalytics();
        cloud.SetAnalyticsCollectionEnabled(true);
        calls(attribution, cloud);
        var sdk = @case.StartsWith("cloud", StringComparison.Ordinal);

        var failure = Record.Exception(() => new BackendCalls(null, sdk ? null : attribution, null, sdk ? cloud : null).Check(Collected(taken), Running));

        Assert.True(mismatch is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (mismatch is not null)
            Assert.Equal(mismatch, failure!.Message);
    }

    private static List<CollectedEvent> Collected((string Session, string Name, string Parameters)[] taken) =>
        taken.Select((e, i) => new CollectedEvent(e.Name, i + 1, "u", e.Session, null,
            "{\"eventName\":\"" + e.Name + "\",\"eventParams\":" + e.Parameters[..^1] + (e.Parameters.Length > 2 ? "," : "") + "\"platform\":\"ANDROID\",\"sdkVersion\":\"1\"}}")).ToList();
}
