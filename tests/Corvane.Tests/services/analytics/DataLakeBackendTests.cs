/*
 * Tests two analytics backends: one records events through CDL under the host's data folder, the
 * other sends one HTTP request per event. For the first, a helper binds the services the
 * environment key depends on, initialises the backend and switches background upload off; the
 * tests then read the newest record back with DataLakeRun.Recorded. For the second, a server on
 * the local machine, or an address where the connection fails, stands at the other end. Its
 * requests finish asynchronously, so those tests step the host until the result is in.
 */
using System.Text.Json.Nodes;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.Tests.Services.DataLake;
using CorvaneDL;

namespace Corvane.Tests.Services.Analytics;

public class DataLakeBackendTests
{
    /// <summary>
    /// A loopback address where no collector is expected, so test events stay on this machine.
    /// </summary>
    private const string Nowhere = "http://127.0.0.1:9/stat_core/cdlqueue.php";

    /// <summary>
    /// Returns an initialised backend. The analytics manager and, if wanted, the project config are
    /// bound before TryToInit, because the environment key is derived from them. A null project
    /// code is registered as empty text; without a project the code is not used at all.
    /// </summary>
    private static CorvaneDataLakeAnalyticServicePlatform Backend(string? projectCode, bool tester, bool withProject = true)
    {
        ServiceLocator.Bind<IAnalyticsManager>(new FakeAnalyticsManager { Tester = tester });
        if (withProject)
        {
            Resources.Register("ServiceConfigs/ProjectConfig", new ProjectConfigConfig { ProjectCode = projectCode ?? "" });
            var project = new SceneObject("ProjectConfig").AddComponent<ProjectConfig>();
            project.Load();
            ServiceLocator.Bind(project);
        }
        // The address is set in the callback, before TryToInit can use it.
        var backend = new SceneObject("DataLake").AddComponent<CorvaneDataLakeAnalyticServicePlatform>(b => b.CollectUrl = Nowhere);
        backend.TryToInit();
        // Done after TryToInit, because CDL.Instance may still be null before it. The tests
        // inspect the recorded events, not their upload.
        CDL.Instance!.Settings.BackgroundEventUpload = false;
        return backend;
    }

    /// <summary>
    /// A tester gets the "_dev" ending and anyone else "_prod". An empty project code and a missing
    /// project both fall back to the "corvane_stitch" keys.
    /// </summary>
    [Theory]
    [InlineData("ABCD", false, true, "ABCD_prod")]
    [InlineData("ABCD", true, true, "ABCD_dev")]
    [InlineData("", false, true, "corvane_stitch_prod")]
    [InlineData(null, true, false, "corvane_stitch_dev")]
    public void TheEnvironmentKeyComesFromTheProjectCodeOrTheAuthoredKeys(string? code, bool tester, bool withProject, string key)
    {
        using var host = new GameHost();

        var backend = Backend(code, tester, withProject);

        Assert.True(backend.IsInited);
        Assert.Equal(key, CDL.Instance!.EnvironmentKey);
        Assert.Equal(DeviceInfo.UniqueIdentifier, CDL.Instance.DeviceID);
    }

    [Fact]
    public void TheAdvertisingIdArrivesOnALaterFrame()
    {
        using var host = new GameHost();
        DeviceInfo.Current.AdvertisingIdentifier = "ad-42";
        Backend("ABCD", false);
        // Initialisation does not wait for the advertising id: it is still null here and is filled
        // in by the next step.
        Assert.Null(CDL.Instance!.AdvertisingID);

        host.Step();

        Assert.Equal("ad-42", CDL.Instance.AdvertisingID);
    }

    [Fact]
    public void ACustomEventKeepsItsParametersInOrder()
    {
        using var host = new GameHost();
        var backend = Backend("ABCD", false);

        backend.TrackEvent(new AnalyticsEvent("cv_custom", new OrderedDictionary<string, object?> { ["pr_amount"] = "5", ["pr_content_id"] = "heart" }));

        // The last record is taken because initialisation may have recorded events of its own.
        var e = DataLakeRun.Recorded(host.DataFolder)[^1];
        // The event's own parameters come first and stay text, so the amount is a quoted "5";
        // platform and sdkVersion are appended after them.
        Assert.Equal("{\"pr_amount\":\"5\",\"pr_content_id\":\"heart\",\"platform\":\"ANDROID\",\"sdkVersion\":\"" + CorvaneDL.Settings.SDK_VERSION + "\"}",
            e["eventParams"]!.ToJsonString());
    }

    /// <summary>
    /// The price arrives as text in major units and must leave as a whole number of minor units:
    /// "0.99" becomes 99.
    /// </summary>
    [Theory]
    [InlineData("0.99", 99)]
    [InlineData("123456.78", 12345678)] // more digits than a float keeps
    public void APurchaseBecomesATransactionWithTheStoreReceipt(string price, int minorUnits)
    {
        using var host = new GameHost();
        var backend = Backend("ABCD", false);
        // Payload is JSON held as text inside the receipt's JSON, so reaching the signature takes
        // a second parse.
        var receipt = new JsonObject { ["Store"] = "GooglePlay", ["Payload"] = new JsonObject { ["json"] = "{}", ["signature"] = "SIG==" }.ToJsonString() }.ToJsonString();

        backend.TrackEvent(new AnalyticsEvent("cv_purchase_success", new OrderedDictionary<string, object?>
        {
            ["pr_currency"] = "USD",
            ["pr_revenue"] = price,
            ["pr_content_id"] = "coins_100",
            ["pr_content_type"] = "",
            ["pr_placement"] = "",
            ["pr_receipt"] = receipt,
        }));

        var e = DataLakeRun.Recorded(host.DataFolder)[^1];
        Assert.Equal("transaction", (string?)e["eventName"]);
        var p = e["eventParams"]!;
        // The empty content type and placement sent above are replaced by "item" and "shop".
        Assert.Equal("{\"items\":[{\"item\":{\"itemName\":\"coins_100\",\"itemType\":\"item\",\"pr_placement\":\"shop\",\"itemAmount\":1}}]}", p["productsReceived"]!.ToJsonString());
        Assert.Equal("{\"realCurrency\":{\"realCurrencyType\":\"USD\",\"realCurrencyAmount\":" + minorUnits + "}}", p["productsSpent"]!.ToJsonString());
        // The names are compared as a sequence, so moving a parameter fails the test as much as
        // dropping one.
        Assert.Equal(["transactionName", "transactionType", "productsReceived", "productsSpent", "transactionServer", "transactionReceipt",
            "transactionReceiptSignature", "productID", "platform", "sdkVersion"], p.AsObject().Select(m => m.Key));
        // The signature is taken out of the inner payload, while the receipt itself is passed on
        // unchanged as the whole outer text.
        Assert.Equal("SIG==", (string?)p["transactionReceiptSignature"]);
        Assert.Equal(receipt, (string?)p["transactionReceipt"]);
    }

    [Fact]
    public void AReceiptWithoutPayloadFailsThatEventOnly()
    {
        using var host = new GameHost();
        var backend = Backend("ABCD", false);
        // A baseline, so that records made during initialisation do not affect the final count.
        var count = DataLakeRun.Recorded(host.DataFolder).Count;

        // The receipt "{}" has no Payload. The exception reaches the caller and is also logged.
        Assert.ThrowsAny<Exception>(() => backend.TrackEvent(new AnalyticsEvent("cv_purchase_success",
            new OrderedDictionary<string, object?> { ["pr_currency"] = "USD", ["pr_revenue"] = "1", ["pr_content_id"] = "x", ["pr_receipt"] = "{}" })));
        backend.TrackEvent(new AnalyticsEvent("cv_next", null));

        Assert.Contains("CorvaneDataLakeAnalyticServicePlatform: Exception", host.Logs.Messages());
        // One more record, for cv_next: the failed purchase leaves nothing behind and does not
        // block the event after it.
        Assert.Equal(count + 1, DataLakeRun.Recorded(host.DataFolder).Count);
    }
}

public class MetricsBackendTests
{
    /// <summary>
    /// Reports no connection whatever the argument, so the backend has to give up before making a
    /// request.
    /// </summary>
    private sealed class Offline : INetworkManager
    {
        public bool CheckNetworkConnection(bool noNetworkActions) => false;
    }

    [Fact]
    public void OneRequestPerEventCarriesTheEscapedAppIdAndEventName()
    {
        // Declared before the host and therefore disposed after it, so the server outlives the
        // components that send to it.
        using var collector = LoopbackCollectServer.Start();
        using var host = new GameHost();
        var backend = new SceneObject("Metrics").AddComponent<CorvaneMetricsAnalyticServicePlatform>(m => m.domain = collector.BaseAddress);
        backend.TryToInit();

        // "&", "#" and "?" have a meaning in a URL. Unescaped, the "&" would end the value and the
        // "#" would cut off the rest.
        backend.TrackEvent(new AnalyticsEvent("cv_a&b#c?d", new OrderedDictionary<string, object?> { ["p"] = 1 }));

        // The request completes outside the frame loop, so the host is stepped until the collector
        // has seen it.
        Assert.True(host.StepUntilIo(() => collector.Metrics.Count == 1));
        Assert.Equal("Corvane Stitch GooglePlay cv_a&b#c?d", collector.Metrics[0]);
        Assert.Equal("Corvane Stitch GooglePlay", backend.AppId);
    }

    [Fact]
    public void OfflineNothingIsRequestedAndNothingLogged()
    {
        using var collector = LoopbackCollectServer.Start();
        using var host = new GameHost();
        ServiceLocator.Bind<INetworkManager>(new Offline());
        var backend = new SceneObject("Metrics").AddComponent<CorvaneMetricsAnalyticServicePlatform>(m => m.domain = collector.BaseAddress);
        backend.TryToInit();

        backend.TrackEvent(new AnalyticsEvent("cv_x", null));
        // A few frames give a wrongly started request the chance to show up.
        host.StepFrames(3);

        Assert.Equal(0, collector.Requests);
        // The InitComplete line is let through, since initialisation may log it while offline.
        Assert.DoesNotContain(host.Logs.Messages(), m => m.Contains("Metrics", StringComparison.Ordinal) && !m.Contains("InitComplete", StringComparison.Ordinal));
    }

    /// <summary>
    /// With the server up, every request is answered with status 500; otherwise the connection
    /// itself fails.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyANetworkFailureIsLoggedAndNothingIsRetried(bool serverUp)
    {
        using var server = new LoopbackHttpServer();
        server.Route("input", (c, _) => LoopbackHttpServer.Answer(c, 500, "down"));
        var domain = serverUp ? server.BaseUrl.TrimEnd('/') : "http://127.0.0.1:9";
        using var host = new GameHost();
        var backend = new SceneObject("Metrics").AddComponent<CorvaneMetricsAnalyticServicePlatform>(m => m.domain = domain);
        backend.TryToInit();

        // Called directly instead of through TrackEvent, so the test holds the task and can wait
        // for its end.
        var sent = backend.SendEventRequest(new AnalyticsEvent("cv_x", null));
        Assert.True(host.StepUntilIo(() => sent.IsCompleted));

        // A 500 answer still counts as delivered and logs no error; only the failed connection
        // does.
        Assert.Equal(!serverUp, host.Logs.Messages(LogLevel.Error).Any(m => m.StartsWith("CorvaneMetricsAnalyticServicePlatform ", StringComparison.Ordinal)));
        // Exactly one request despite the 500 shows that there is no retry. In the other case the
        // backend points elsewhere, so this server sees none.
        Assert.Equal(serverUp ? 1 : 0, server.Requests);
    }
}
