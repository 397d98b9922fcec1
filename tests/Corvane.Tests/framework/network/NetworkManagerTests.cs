/*
 * Checks when NetworkManager finishes loading and how it reacts to a missing network. Place adds
 * the manager with its blocking flag set and records each run of NoNetworkOnCheck; tests then set
 * Internet.Reachability and step frames. A blocking manager holds its load back until the network
 * returns, a non-blocking one does not wait.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Network;

public class NetworkManagerTests
{
    private static (NetworkManager Manager, List<string> Reactions) Place(bool block)
    {
        var reactions = new List<string>();
        var obj = new SceneObject("NetworkManager");
        // The flag is set while the component is being added, before any frame can start the load
        // that reads it.
        var manager = obj.AddComponent<NetworkManager>(m => m._blockLoadingWithoutInternet = block);
        manager.NoNetworkOnCheck.AddListener(() => reactions.Add("no network panel"));
        return (manager, reactions);
    }

    [Fact]
    public void ABlockingLoadWaitsOfflineAndFinishesWithinASecondOfTheNetworkReturningEvenWithTimeStopped()
    {
        using var host = new GameHost();
        Internet.Reachability = NetworkReachability.NotReachable;
        Time.TimeScale = 0;
        var (manager, reactions) = Place(block: true);

        host.StepSeconds(7.3f);
        Assert.False(manager.IsLoaded);
        // More than seven seconds offline give one reaction, so the panel is not raised again
        // while the load keeps waiting.
        Assert.Equal(["no network panel"], reactions);

        Internet.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Taken from real time, since scaled time stands still in this test and would show no
        // delay at all.
        var back = Time.RealTime;
        Assert.True(host.StepUntil(() => manager.IsLoaded, 120));

        Assert.InRange(Time.RealTime - back, 0f, 1f);
        Assert.Single(reactions);
        Assert.Same(manager, ServiceLocator.Get<INetworkManager>());
    }

    /// <summary>
    /// Either condition is enough to skip the wait: a network that is reachable, or a manager that
    /// does not block. Being offline without blocking raises no reaction during the load.
    /// </summary>
    [Theory]
    [InlineData(true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, NetworkReachability.NotReachable)]
    public void ALoadThatNeedNotWaitIsDoneOnItsFirstFrame(bool block, NetworkReachability reachability)
    {
        using var host = new GameHost();
        Internet.Reachability = reachability;
        var (manager, reactions) = Place(block);

        host.Step();

        Assert.True(manager.IsLoaded);
        Assert.Empty(reactions);
        Assert.True(host.Logs.Contains("NetworkManager: Load"));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, true, 0)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true, 0)]
    [InlineData(NetworkReachability.NotReachable, true, false, 1)]
    [InlineData(NetworkReachability.NotReachable, false, false, 0)]
    public void ACheckReportsTheNetworkAndReactsOnlyWhenAsked(NetworkReachability reachability, bool actions, bool expected, int reactionsRun)
    {
        using var host = new GameHost();
        var (manager, reactions) = Place(block: false);
        host.Step();
        // Drops the lines logged by the load, so that the comparison below sees only what the
        // check writes.
        host.Logs.Clear();
        Internet.Reachability = reachability;

        Assert.Equal(expected, manager.CheckNetworkConnection(actions));

        Assert.Equal(reactionsRun, reactions.Count);
        // The offline line is logged whether or not reactions were asked for; the actions argument
        // governs only the listeners.
        Assert.Equal(expected ? [] : ["NetworkManager CheckNetworkConnection: NotReachable"], host.Logs.Messages(LogLevel.Info));
    }
}
