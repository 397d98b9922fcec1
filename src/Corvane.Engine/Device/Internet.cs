namespace Corvane.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's internet reachability as the current host reports it; the host or a test switches it.</summary>
public static class Internet
{
    public static NetworkReachability Reachability
    {
        get => GameHost.RequireCurrent().Service<State>().Reachability;
        set => GameHost.RequireCurrent().Service<State>().Reachability = value;
    }

    private sealed class State
    {
        public NetworkReachability Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
