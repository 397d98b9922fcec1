/*
 * Checks the analytics client that a new GameHost provides: it keeps logged events in order, each
 * with its parameters and the state of the collection switch when it was logged, and raises
 * EventLogged for them. An event without a name is refused.
 */
namespace Corvane.Engine.Tests.Sdk;

public class RecordingCloudAnalyticsTests
{
    [Fact]
    public void EventsAreKeptInOrderWithTheirParametersAndTheCollectionSwitch()
    {
        using var host = new GameHost();
        var sdk = (RecordingCloudAnalytics)CloudAnalytics.Client;
        Assert.Same(sdk, CloudAnalytics.Client);
        var printed = new List<string>();
        sdk.EventLogged += e => printed.Add(e.ToString());
        // Logged before the switch is turned on: the event is kept all the same, marked with
        // false.
        sdk.LogEvent("early");
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.SetSessionTimeoutDuration(TimeSpan.FromMinutes(3));
        sdk.LogEvent("cv_x", new CloudAnalyticsParameter("value", 5L), new CloudAnalyticsParameter("p", "t"), new CloudAnalyticsParameter("v", 0.5));

        Assert.Equal(["early", "cv_x value=5 p=t v=0.5"], printed);
        Assert.Equal([false, true], sdk.Events.Select(e => e.CollectionEnabled));
        Assert.Equal(TimeSpan.FromMinutes(3), sdk.SessionTimeout);
        Assert.Throws<ArgumentException>(() => sdk.LogEvent(""));
    }
}
