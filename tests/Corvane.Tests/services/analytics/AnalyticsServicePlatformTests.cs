/*
 * Exercises the queue that an analytics backend puts between reported events and their delivery,
 * using a RecordingPlatform that notes what it is asked to track. An event passes the mask when it
 * is registered, loses null parameters and separators, and waits. InitComplete delivers the first
 * event at once and then one per second of scaled game time, so the delivery tests register
 * events, call InitComplete and step the host's clock in that order. The last tests cover reading
 * event parameters and turning enum values into text.
 */
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Tests.Services.Analytics;

public class AnalyticsServicePlatformTests
{
    /// <summary>
    /// Automatic initialisation is off, so events stay queued until a test calls InitComplete; init
    /// runs afterwards and may override that.
    /// </summary>
    private static RecordingPlatform Backend(Action<RecordingPlatform>? init = null) =>
        new SceneObject("Backend").AddComponent<RecordingPlatform>(p =>
        {
            p.InitAtOnce = false;
            init?.Invoke(p);
        });

    /// <summary>
    /// An entry matches longer keys that start with it: cv_level_ catches cv_level_completed_30 but
    /// not cv_user_level. An empty custom entry has to be skipped, since every text starts with the
    /// empty text and deny mode would drop everything. The last case matches "a b" only because the
    /// mask runs before separators are replaced.
    /// </summary>
    public static TheoryData<string, EventsMaskType, AnalyticsEvents[], string[], string, bool> MaskCases => new()
    {
        // case, mode, mask, custom entries, key, accepted
        { "deny prefix", EventsMaskType.NotTrackThisEvents, [AnalyticsEvents.cv_level_], [], "cv_level_started", false },
        { "deny prefix with a number", EventsMaskType.NotTrackThisEvents, [AnalyticsEvents.cv_level_], [], "cv_level_completed_30", false },
        { "deny passes others", EventsMaskType.NotTrackThisEvents, [AnalyticsEvents.cv_level_], [], "cv_user_level", true },
        { "deny by custom text", EventsMaskType.NotTrackThisEvents, [], ["cv_btn"], "cv_btn_click", false },
        { "allow by mask", EventsMaskType.TrackOnlyThisEvents, [AnalyticsEvents.cv_purchase_success], ["cv_btn"], "cv_purchase_success", true },
        { "allow by custom text", EventsMaskType.TrackOnlyThisEvents, [AnalyticsEvents.cv_purchase_success], ["cv_btn"], "cv_btn_click", true },
        { "allow drops the rest", EventsMaskType.TrackOnlyThisEvents, [AnalyticsEvents.cv_purchase_success], ["cv_btn"], "cv_scene_changed", false },
        { "allow with empty lists drops all", EventsMaskType.TrackOnlyThisEvents, [], [], "cv_btn_click", false },
        { "empty custom entry matches nothing", EventsMaskType.NotTrackThisEvents, [], [""], "cv_btn_click", true },
        { "the mask sees the raw key", EventsMaskType.NotTrackThisEvents, [], ["a b"], "a b.c:d", false },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void TheMaskDecidesWhichEventsAreQueued(string name, EventsMaskType mode, AnalyticsEvents[] mask, string[] custom, string key, bool accepted)
    {
        using var host = new GameHost();
        var backend = Backend(p =>
        {
            p.EventsMaskMode = mode;
            p.EventsMask = [.. mask];
            p.EventsMaskCustom = [.. custom];
        });

        backend.RegisterEvent(key, null);

        Assert.True(accepted == (backend.QueuedEvents == 1), name);
    }

    [Fact]
    public void NullValuesAreDroppedWithAWarningAndSeparatorsBecomeUnderscores()
    {
        using var host = new GameHost();
        var backend = Backend();
        backend.RegisterEvent("a b.c:d", new OrderedDictionary<string, object?> { ["pr_level"] = 2, ["pr_level_type"] = null, ["x"] = "y" });
        // A null key fails inside RegisterEvent, which logs the exception instead of passing it to
        // the caller and queues nothing.
        backend.RegisterEvent(null!, []);

        backend.InitComplete();

        Assert.Equal(["a_b_c_d pr_level=2 x='y'"], backend.Delivered);
        Assert.Equal(["AnalyticsServicePlatform : key pr_level_type has null value! Key was removed."], host.Logs.Messages(LogLevel.Warning));
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("AnalyticsServicePlatform RegisterEvent Exception: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondInitCompleteStartsNoSecondDelivery()
    {
        using var host = new GameHost();
        var backend = Backend();
        for (var i = 0; i < 4; i++)
            backend.RegisterEvent("e" + i, null);

        backend.InitComplete();
        backend.InitComplete();
        // e0 leaves with the first InitComplete and e1 a second later. A second delivery loop
        // would have sent more than two of the four events by now.
        host.StepSeconds(1.02f);

        Assert.Equal(["e0", "e1"], backend.Delivered);
        Assert.Single(host.Logs.Messages(LogLevel.Info), m => m.StartsWith("AnalyticsServicePlatform.InitComplete", StringComparison.Ordinal));
    }

    [Fact]
    public void QueuedEventsGoOutOnePerSecondOfGameTimeFromInitCompleteAndAFailureDropsOnlyItsEvent()
    {
        using var host = new GameHost();
        var backend = Backend(p => p.ThrowOn = "second");
        foreach (var key in new[] { "first", "second", "third", "fourth" })
            backend.RegisterEvent(key, null);
        host.StepSeconds(2);
        Assert.Empty(backend.Delivered);

        backend.InitComplete();
        Assert.Equal(["first"], backend.Delivered);
        Assert.True(host.Logs.Contains("AnalyticsServicePlatform.InitComplete Backend", LogLevel.Info));

        // "second" uses up its one-second slot although it fails, so "third" follows a second
        // later, two seconds after "first".
        host.StepSeconds(1.01f);
        Assert.Contains("AnalyticsServicePlatform track event Exception backend down", host.Logs.Messages(LogLevel.Error));
        host.StepSeconds(1);
        Assert.Equal(["first", "third"], backend.Delivered);

        // Pacing follows scaled time: five seconds at scale 0 deliver nothing, and one second
        // after the scale returns the last event goes out.
        Time.TimeScale = 0;
        host.StepSeconds(5);
        Assert.Equal(["first", "third"], backend.Delivered);
        Time.TimeScale = 1;
        host.StepSeconds(1);
        Assert.Equal(["first", "third", "fourth"], backend.Delivered);
        Assert.Equal(2, backend.DeliveredAt[1] - backend.DeliveredAt[0], 1);
    }

    [Fact]
    public void TryTrackLinesAreWrittenOnlyInDevelopmentBuilds()
    {
        foreach (var development in new[] { false, true })
        {
            using var host = new GameHost(new HostOptions { IsDevelopmentBuild = development });
            var backend = Backend();
            backend.RegisterEvent("k", null);
            backend.InitComplete();
            Assert.Equal(development, host.Logs.Contains("AnalyticsServicePlatform try track event  k", LogLevel.Info));
        }
    }

    /// <summary>
    /// Text that is not a whole number reads as 0, as "1.5" shows: it is not rounded or cut to 1. A
    /// null row leaves the key out of the map, giving empty text and 0.
    /// </summary>
    public static TheoryData<object?, string, int> GetterCases => new()
    {
        // stored value, text getter, number getter
        { "12", "12", 12 },
        { "-3", "-3", -3 },
        { "twelve", "twelve", 0 },
        { "1.5", "1.5", 0 },
        { 7, "7", 7 },
        { null, "", 0 },
    };

    [Theory]
    [MemberData(nameof(GetterCases))]
    public void GettersReadTextAndWholeNumbers(object? stored, string text, int number)
    {
        var map = new OrderedDictionary<string, object?>();
        if (stored is not null)
            map["pr_level"] = stored;
        var e = new AnalyticsEvent("k", map);

        Assert.Equal(text, e.GetStringParameter(AnalyticsProperties.pr_level));
        Assert.Equal(number, e.pr_level);
        Assert.Equal("", new AnalyticsEvent("k", null).pr_currency);
    }

    [Fact]
    public void ValueThirteenIsAlwaysWrittenAsTheBalanceKey()
    {
        // Reports that use pr_social_type are written under the balance key, so the two cannot be
        // told apart in the output.
        Assert.Equal("pr_balance_amount", AnalyticsNames.Of(AnalyticsProperties.pr_social_type));
        Assert.Equal("pr_balance_amount", AnalyticsNames.Of(AnalyticsProperties.pr_balance_amount));
        Assert.Equal("pr_miss", AnalyticsNames.Of(AnalyticsProperties.pr_miss));
        // A number without a named member comes out as its digits.
        Assert.Equal("12", AnalyticsNames.Of((AnalyticsEvents)12));
        Assert.Equal("cv_ui_showed", AnalyticsNames.Of(AnalyticsEvents.cv_ui_showed));
    }
}
