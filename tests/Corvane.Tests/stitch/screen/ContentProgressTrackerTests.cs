/*
 * Checks when ContentProgressTracker reports to analytics as progress on the play screen passes
 * its tracked percentages. Every test builds a Rig, adds a tracker through it, publishes
 * screen-open and progress events on EventsManager, and compares the recorded percentages as one
 * string. The Rig has to come before the tracker, because creating it starts the host and binds
 * the fake analytics manager.
 */
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Stitch.Screen;

public class ContentProgressTrackerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly FakeAnalyticsManager Analytics = new();

        public Rig() => ServiceLocator.Bind<IAnalyticsManager>(Analytics);

        public ContentProgressTracker Add(params int[] percents) =>
            new SceneObject("ColoringScreen").AddComponent<ContentProgressTracker>(t => t._trackedPercents = [.. percents]);

        public static void Open(float progress) => EventsManager.Instance.Publish(ProgressEvents.PlayScreenOpen, progress);

        public static void Progress(params float[] reports)
        {
            foreach (var p in reports)
                EventsManager.Instance.Publish(ProgressEvents.ProgressChanged, p);
        }

        /// <summary>
        /// Strips the event prefix and the " 0" text, so what remains is the percentages in the
        /// order they were sent, such as "10 50".
        /// </summary>
        public string Reported => string.Join(" ", Analytics.Events.Select(e => e.Replace("cv_pattern_progress_", "", StringComparison.Ordinal).Replace(" 0", "", StringComparison.Ordinal)));

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // Opened at 55 %: only the percentage above it counts.
    [InlineData(new[] { 10, 50, 90 }, 0.55f, new[] { 0.6f, 0.89f, 0.9f, 1f }, "90")]
    // One jump reports every percentage it crosses, in order.
    [InlineData(new[] { 10, 50, 90 }, 0.05f, new[] { 0.6f }, "10 50")]
    [InlineData(new[] { 10, 50, 90 }, 0f, new[] { 0.05f, 0.1f, 0.1f, 0.5f, 0.95f, 1f }, "10 50 90")]
    // Opened past the last percentage: nothing is left to report.
    [InlineData(new[] { 10, 50 }, 0.7f, new[] { 0.8f, 1f }, "")]
    [InlineData(new int[0], 0f, new[] { 0.5f, 1f }, "")]
    public void EachPercentageIsReportedOnceWhenFirstCrossed(int[] percents, float opened, float[] reports, string expected)
    {
        using var r = new Rig();
        r.Add(percents);
        Rig.Open(opened);
        Rig.Progress(reports);

        Assert.Equal(expected, r.Reported);
    }

    [Fact]
    public void ProgressBeforeAnyVisitReportsNothing()
    {
        using var r = new Rig();
        r.Add(10, 50);
        // 0.6 is past both percentages, yet no PlayScreenOpen was published, so there is no visit
        // to count it for.
        Rig.Progress(0.6f);

        Assert.Equal("", r.Reported);
    }

    [Fact]
    public void EveryVisitStartsAgain()
    {
        using var r = new Rig();
        r.Add(10, 50);
        Rig.Open(0f);
        Rig.Progress(0.2f);
        // Opening again at 0 rearms both percentages: 0.2 had reported 10, and 0.6 now reports 10
        // again and then 50.
        Rig.Open(0f);
        Rig.Progress(0.6f);

        Assert.Equal("10 10 50", r.Reported);
    }

    [Fact]
    public void ADestroyedTrackerNoLongerListens()
    {
        using var r = new Rig();
        var first = r.Add(10, 50);
        // Were the destroyed tracker still subscribed, the shared events would reach both trackers
        // and each percentage would appear twice.
        EngineObject.DestroyImmediate(first.SceneObject);
        r.Add(10, 50);
        Rig.Open(0f);
        Rig.Progress(0.6f);

        Assert.Equal("10 50", r.Reported);
    }
}
