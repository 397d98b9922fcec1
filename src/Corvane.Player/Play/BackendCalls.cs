using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// What the game-stats, attribution, social and cloud analytics SDKs were handed, weighed against the game's events
/// as the collect endpoint took them: each event of the running session becomes the calls its backend makes of it,
/// with the event's values, and no call comes without its event (but a backend's own start-up events). The
/// stand-ins are the ones the run began with, so a client put in their place later still reaches them.
/// </summary>
internal sealed class BackendCalls(RecordingGameAnalytics? gameStats, RecordingAttributionSdk? attribution, RecordingSocialSdk? social = null, RecordingCloudAnalytics? cloud = null)
{
    public RecordingGameAnalytics? GameStats { get; } = gameStats;

    public RecordingAttributionSdk? Attribution { get; } = attribution;

    public RecordingSocialSdk? Social { get; } = social;

    public RecordingCloudAnalytics? Cloud { get; } = cloud;

    public static BackendCalls Attach() =>
        new(GameAnalytics.Client as RecordingGameAnalytics, Engine.Attribution.Client as RecordingAttributionSdk, SocialSdk.Client as RecordingSocialSdk,
            CloudAnalytics.Client as RecordingCloudAnalytics);

    /// <summary>The cloud SDK's standard events its backend logs as it starts and the app returns, with no game event behind them.</summary>
    private static readonly HashSet<string> CloudLifecycle = new(["app_open", "login"], StringComparer.Ordinal);

    /// <summary>What the social backend logs of its own as the SDK starts and the app returns, with no game event behind it.</summary>
    private static readonly HashSet<string> SocialLifecycle = new(["fb_mobile_first_app_launch", "fb_mobile_activate_app"], StringComparer.Ordinal);

    /// <summary>The data-lake SDK's own events, which no analytics backend is handed.</summary>
    private static readonly HashSet<string> SdkEvents = new(["newPlayer", "gameStarted", "clientDevice", "gameEnded"], StringComparer.Ordinal);

    /// <summary>The SDKs weighed and how many game events they were weighed against; none before the upload.</summary>
    public (List<string> Sdks, int Events)? Weighed { get; private set; }

    public void Check(IReadOnlyList<CollectedEvent> collected, string? sessionId)
    {
        var events = collected.Where(e => e.SessionId == sessionId && !SdkEvents.Contains(e.Name)).Select(Event.Of).ToList();
        Weighed = ([.. new[] { GameStats is null ? null : "game-stats", Attribution is null ? null : "attribution", Social is null ? null : "social", Cloud is null ? null : "cloud analytics" }.OfType<string>()], events.Count);
        if (GameStats is { } stats)
            Weigh("the game-stats SDK's calls for the " + events.Count + " game events of session " + sessionId + " at the collector",
                events.Select(GameStatsCall).ToList(), stats.Calls.Select(c => Call.Of(c.Kind, c.Arguments)).ToList());
        if (Attribution is { } sdk)
        {
            var key = AttributionPublicKey();
            Weigh("the attribution SDK's events and purchases for the " + events.Count + " game events of session " + sessionId + " at the collector",
                events.Select(e => AttributionCall(e, key)).ToList(),
                // The stand-in lists a validated purchase among its events too: it is weighed as the purchase.
                sdk.Events.Where(e => e.Name != "af_purchase").Select(e => Call.Of(e.Name, Values(e.Values)))
                    .Concat(sdk.Purchases.Select(p => Purchase(p.Price, p.Currency, p.Signature, p.PurchaseData, p.PublicKey))).ToList());
        }
        if (Social is { } network)
            Weigh("the social SDK's app events for the " + events.Count + " game events of session " + sessionId + " at the collector",
                events.SelectMany(e => SocialEvents(e, network.AutoLogAppEventsEnabled)).ToList(),
                network.AppEvents.Where(e => !SocialLifecycle.Contains(e.Name))
                    .Select(e => AppEvent(e.Name, e.ValueToSum, e.Parameters.Select(p => (p.Key, Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "")))).ToList());
        // An event logged while collection was off never reaches the cloud: it counts as not handed over.
        if (Cloud is { } store)
            Weigh("the cloud analytics SDK's events for the " + events.Count + " game events of session " + sessionId + " at the collector",
                events.Select(CloudEvent).ToList(),
                store.Events.Where(e => e.CollectionEnabled && !CloudLifecycle.Contains(e.Name))
                    .Select(e => CloudTold(e.Name, e.Parameters.Select(p => (p.Name, Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "")).ToList())).ToList());
    }

    public IEnumerable<string> ReportLines()
    {
        if (Weighed is { Sdks.Count: > 0 } weighed)
            yield return "the " + (weighed.Sdks.Count == 1 ? weighed.Sdks[0] : string.Join(", ", weighed.Sdks[..^1]) + " and " + weighed.Sdks[^1])
                + " SDKs at the upload: the calls their backends make of the session's " + weighed.Events
                + " game events at the collector, each with its event's values, and no call without its event";
    }

    // Compared as bags: each backend drains its own queue, so only what each was handed counts, not when.
    private static void Weigh(string fact, IReadOnlyList<Call> expected, IReadOnlyList<Call> told)
    {
        var missing = Without(expected, told);
        var extra = Without(told, expected);
        if (missing.Count == 0 && extra.Count == 0)
            return;
        PlaySession.Expect(fact, First(missing), First(extra));
    }

    private static string First(List<Call> calls) => calls.Count == 0 ? "no call besides the matched ones"
        : calls[0].Shown + (calls.Count > 1 ? " and " + (calls.Count - 1) + " more" : "");

    private static List<Call> Without(IReadOnlyList<Call> calls, IReadOnlyList<Call> taken)
    {
        var left = taken.GroupBy(c => c.Key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        var rest = new List<Call>();
        foreach (var call in calls)
        {
            if (left.TryGetValue(call.Key, out var n) && n > 0)
                left[call.Key] = n - 1;
            else
                rest.Add(call);
        }
        return rest;
    }

    /// <summary>The game-stats backend's call for one game event.</summary>
    internal static Call GameStatsCall(Event e)
    {
        var n = Prepare(e.Name);
        string Id(params string[] parts) => Prepare(string.Join(':', parts));
        var q = e.Int("pr_amount").ToString(CultureInfo.InvariantCulture);
        var level = e.Int("pr_level").ToString(CultureInfo.InvariantCulture);
        var score = e.Int("pr_level_score").ToString(CultureInfo.InvariantCulture);
        Call Ad(string action, string type, string? error = null) =>
            Call.Of("ad", action, type, e.Text("pr_ad_network").ToLowerInvariant(), Id(n, e.Text("pr_placement")), error);
        return e.Name switch
        {
            "cv_user_level" => Call.Of("design", n, level),
            "cv_level_opened" => Call.Of("design", Id(n, e.Text("pr_level_type"), level), level),
            "cv_level_started" => Call.Of("progression", "Start", e.Text("pr_level_type"), level, null),
            "cv_level_failed" => Call.Of("progression", "Fail", e.Text("pr_level_type"), level, score),
            "cv_level_completed" => Call.Of("progression", "Complete", e.Text("pr_level_type"), level, score),
            "cv_new_score" => Call.Of("design", Id(n, e.Text("pr_level_type"), level), score),
            "cv_achievement" => Call.Of("design", Id(n, e.Text("pr_content_id")), null),
            "transaction" => Call.Of("business", e.Currency, e.Currency == "USD" ? e.MinorUnits.ToString(CultureInfo.InvariantCulture) : "0",
                "iap", e.Text("transactionName"), e.Placement, e.Text("transactionReceipt"), e.Text("transactionReceiptSignature")),
            "cv_purchase_error" => Call.Of("design", Id(n, e.Text("pr_content_id"), e.Text("pr_reason")), null),
            "cv_purchase_checkout" or "cv_purchase_canceled" or "cv_request_checkout" or "cv_request_success" or "cv_share_checkout" or "cv_share_success" =>
                Call.Of("design", Id(n, e.Text("pr_content_id"), e.Text("pr_placement")), null),
            "cv_resources_add" => Call.Of("resource", "Source", e.Text("pr_currency"), q, e.Text("pr_content_type"), e.Text("pr_content_id")),
            "cv_resources_remove" => Call.Of("resource", "Sink", e.Text("pr_currency"), q, e.Text("pr_content_type"), e.Text("pr_content_id")),
            "cv_ads_rewarded_button_click" => Ad("Clicked", "RewardedVideo"),
            "cv_ads_rewarded_showed" => Ad("Show", "RewardedVideo"),
            "cv_ads_rewarded_complete" => Ad("RewardReceived", "RewardedVideo"),
            "cv_ads_rewarded_canceled" => Ad("FailedShow", "RewardedVideo", "InternalError"),
            "cv_ads_insterstitial_showed" => Ad("Show", "Interstitial"),
            "cv_ads_insterstitial_closed" => Ad("RewardReceived", "Interstitial"),
            "cv_ads_banner_showed" => Ad("Show", "Banner"),
            _ => Call.Of("design", n, q),
        };
    }

    /// <summary>The attribution backend's event, or its purchase validation, for one game event.</summary>
    internal static Call AttributionCall(Event e, string publicKey)
    {
        var revenue = e.Text("pr_revenue").Replace(",", ".", StringComparison.Ordinal);
        switch (e.Name)
        {
            case "cv_tutorial_completed":
                return Call.Of("af_tutorial_completion", "af_success=true");
            case "cv_user_level":
                return Call.Of("af_level_achieved", "af_level=" + e.Int("pr_level").ToString(CultureInfo.InvariantCulture));
            case "cv_achievement":
                return Call.Of("af_achievement_unlocked", "af_content_id=" + e.Text("pr_content_id"));
            case "cv_social_signup":
                return Call.Of("af_login");
            case "cv_purchase_checkout":
                return Call.Of("af_initiated_checkout", Values([("af_content_id", e.Text("pr_content_id")), ("af_price", revenue), ("af_currency", e.Text("pr_currency"))]));
            case "transaction":
                // The store's prices are in cents: the price the game reported is the transaction's amount in its minor units.
                var price = (e.MinorUnits / 100m).ToString("0.##########", CultureInfo.InvariantCulture);
                var payload = Json(Json(e.Text("transactionReceipt")) is { } receipt ? ServiceConfigFile.Text(receipt, "Payload") : null);
                return Purchase(price, e.Currency, e.Text("transactionReceiptSignature"), payload is { } inner ? ServiceConfigFile.Text(inner, "json") : "", publicKey);
            default:
                var values = e.Parameters.Select(p => (p.Key, Value: p.Key == "pr_revenue" ? revenue : p.Value)).ToList();
                values.RemoveAll(v => v.Key == "af_quantity");
                values.Add(("af_quantity", e.Int("pr_amount").ToString(CultureInfo.InvariantCulture)));
                return Call.Of(e.Name, Values(values));
        }
    }

    /// <summary>The social backend's app events for one game event: the event itself, then its standard event where it has one.</summary>
    internal static IEnumerable<Call> SocialEvents(Event e, bool automaticLogging)
    {
        // The store's own SDK reports a purchase.
        if (e.Name == "transaction")
            yield break;
        yield return AppEvent(e.Name, e.Int("pr_amount"), e.Parameters.Select(p => (p.Key, p.Value)));
        switch (e.Name)
        {
            case "cv_tutorial_completed":
                yield return AppEvent("fb_mobile_tutorial_completion", e.Int("pr_step"), []);
                break;
            case "cv_user_level":
                yield return AppEvent("fb_mobile_level_achieved", 0, [("fb_level", e.Int("pr_level").ToString(CultureInfo.InvariantCulture))]);
                break;
            case "cv_achievement":
                yield return AppEvent("fb_mobile_achievement_unlocked", 0, [("fb_description", e.Text("pr_content_id"))]);
                break;
            case "cv_purchase_checkout" when !automaticLogging:
                var price = double.TryParse(e.Text("pr_revenue"), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
                yield return AppEvent("fb_mobile_initiated_checkout", (float)price, [("fb_currency", e.Text("pr_currency")), ("fb_content_id", e.Text("pr_content_id"))]);
                break;
        }
    }

    /// <summary>The cloud backend's event for one game event: the event's values and the amount as the standard value, or the ad impression of a revenue.</summary>
    internal static Call CloudEvent(Event e)
    {
        var q = e.Int("pr_amount").ToString(CultureInfo.InvariantCulture);
        switch (e.Name)
        {
            case "cv_ads_revenue":
                var v = double.TryParse(e.Text("pr_revenue"), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
                return CloudTold("ad_impression", [("ad_platform", "ironSource"), ("ad_platform", e.Text("pr_ad_network")), ("ad_unit_name", e.Text("pr_placement")),
                    ("ad_format", e.Text("pr_ad_format")), ("currency", e.Text("pr_currency")), ("value", (v > 0 ? v * 100 : v).ToString("R", CultureInfo.InvariantCulture))]);
            case "transaction":
                var price = (e.MinorUnits / 100m).ToString("0.##########", CultureInfo.InvariantCulture);
                return CloudTold("cv_purchase_success", [("pr_currency", e.Currency), ("pr_revenue", price), ("pr_content_id", e.Text("transactionName")),
                    ("pr_placement", e.Placement), ("pr_receipt", e.Text("transactionReceipt")), ("value", "0")]);
            default:
                var values = e.Parameters.Where(p => p.Key != "value").Select(p => (p.Key, p.Value)).ToList();
                values.Add(("value", q));
                return CloudTold(e.Name, values);
        }
    }

    // A purchase is weighed by what its transaction at the collector keeps of it (no item type: the data lake fills
    // in its own), an ad impression's value as a number.
    private static Call CloudTold(string name, IReadOnlyList<(string Key, string Value)> parameters)
    {
        IEnumerable<(string Key, string Value)> kept = name switch
        {
            "cv_purchase_success" => parameters.Where(p => p.Key != "pr_content_type").Select(p => p.Key == "pr_revenue" ? (p.Key, Price(p.Value)) : p),
            "ad_impression" => parameters.Select(p => p.Key == "value" ? (p.Key, Number(p.Value)) : p),
            _ => parameters,
        };
        return Call.Of(name, Values(kept));
    }

    // Six significant digits: a revenue times 100 in binary floating point is not exact.
    private static string Number(string text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
        ? d.ToString("G6", CultureInfo.InvariantCulture) : text;

    private static Call AppEvent(string name, float? valueToSum, IEnumerable<(string Key, string Value)> parameters) =>
        Call.Of(name, ["value " + (valueToSum is { } v ? v.ToString(CultureInfo.InvariantCulture) : "none"), .. Values(parameters)]);

    private static Call Purchase(string price, string currency, string signature, string data, string publicKey) =>
        Call.Of("validated purchase", "price=" + Price(price), "currency=" + currency, "signature=" + signature, "data " + Short(data), "public key " + Short(publicKey));

    // A price told as a number is weighed as one: 2.00 and 2 are the same price.
    private static string Price(string text) => decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
        ? d.ToString("0.##########", CultureInfo.InvariantCulture) : text;

    // Long texts (receipts, purchase data) are shown by a digest: equal texts show equal.
    private static string Short(string text) => text.Length <= 24 ? "\"" + text + "\""
        : "#" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..8].ToLowerInvariant();

    private static string[] Values(IEnumerable<KeyValuePair<string, string>> values) => Values(values.Select(v => (v.Key, v.Value)));

    // Keys in order of name: the map's own order is the SDK's to keep.
    private static string[] Values(IEnumerable<(string Key, string Value)> values) =>
        values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => v.Key + "=" + v.Value).ToArray();

    private static string AttributionPublicKey()
    {
        var root = GameHost.Current?.ResourcesFolder;
        var path = root is null ? null : Path.Combine(root, "AnalyticsPlatformSettings", "AttributionAnalyticServicePlatform.json");
        return path is not null && File.Exists(path) && Json(File.ReadAllText(path)) is { } settings ? ServiceConfigFile.Text(settings, "GooglePublicKey") : "";
    }

    private static string Prepare(string text) => text.Replace(' ', '_').Replace('.', '_');

    private static JsonElement? Json(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>One call, as a key that weighs every argument and as the text a line shows.</summary>
    internal sealed record Call(string Key, string Shown)
    {
        public static Call Of(string kind, params IReadOnlyList<string?> arguments)
        {
            var shown = arguments.Select(a => a is null ? "none" : a.StartsWith('{') || a.Length > 64 ? Short(a) : a);
            return new Call(kind + "\u001f" + string.Join("\u001f", arguments.Select(a => a ?? "\0")), kind + "(" + string.Join(", ", shown) + ")");
        }
    }

    /// <summary>A game event as the collector took it: its name and its parameters as text, the SDK's own left out.</summary>
    internal sealed record Event(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters, JsonElement Raw)
    {
        public static Event Of(CollectedEvent collected)
        {
            using var json = JsonDocument.Parse(collected.Json);
            var raw = json.RootElement.TryGetProperty("eventParams", out var p) && p.ValueKind == JsonValueKind.Object ? p.Clone() : default;
            var parameters = raw.ValueKind == JsonValueKind.Object
                ? raw.EnumerateObject().Where(v => v.Name is not ("platform" or "sdkVersion"))
                    .Select(v => KeyValuePair.Create(v.Name, v.Value.ValueKind == JsonValueKind.String ? v.Value.GetString()! : v.Value.GetRawText())).ToList()
                : [];
            return new Event(collected.Name, parameters, raw);
        }

        /// <summary>A text parameter; empty when missing.</summary>
        public string Text(string key) => Parameters.Where(p => p.Key == key).Select(p => p.Value).FirstOrDefault() ?? "";

        /// <summary>A whole-number parameter; 0 when missing or not a whole number.</summary>
        public int Int(string key) => int.TryParse(Text(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

        private JsonElement? RealCurrency => Raw.ValueKind == JsonValueKind.Object && Raw.TryGetProperty("productsSpent", out var spent)
            && spent.ValueKind == JsonValueKind.Object && spent.TryGetProperty("realCurrency", out var real) ? real : null;

        public string Currency => RealCurrency is { } real ? ServiceConfigFile.Text(real, "realCurrencyType") : "";

        public long MinorUnits => RealCurrency is { } real && real.TryGetProperty("realCurrencyAmount", out var a) && a.TryGetInt64(out var n) ? n : 0;

        /// <summary>Where the transaction's item was bought.</summary>
        public string Placement => Raw.ValueKind == JsonValueKind.Object && Raw.TryGetProperty("productsReceived", out var received)
            && received.ValueKind == JsonValueKind.Object && received.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array
            && items.EnumerateArray().FirstOrDefault() is { ValueKind: JsonValueKind.Object } first && first.TryGetProperty("item", out var item)
            && item.ValueKind == JsonValueKind.Object ? ServiceConfigFile.Text(item, "pr_placement") : "";
    }
}
