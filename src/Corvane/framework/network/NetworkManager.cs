using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Answers whether the internet is reachable and runs the scene-wired reaction when it is not. With
/// <see cref="_blockLoadingWithoutInternet"/> it reports loaded only once a connection exists.
/// </summary>
[ServiceBind(typeof(INetworkManager))]
public class NetworkManager : Service, INetworkManager
{
    private const float RetrySeconds = 1f;

    [Serialized] public bool _blockLoadingWithoutInternet;

    /// <summary>Run when a check finds no network (typically a panel saying so).</summary>
    public SceneEvent NoNetworkOnCheck = new();

    private static bool IsReachable => Internet.Reachability != NetworkReachability.NotReachable;

    public override void Load()
    {
        Log.Info("NetworkManager: Load", this);
        if (!_blockLoadingWithoutInternet || IsReachable)
        {
            ServiceLoadingComplete();
            return;
        }
        NoNetworkOnCheck.Invoke();
        StartRoutine(WaitForNetwork());
    }

    // Real time: the start-up waits for the network while a popup holds the game's time at 0.
    private IEnumerator WaitForNetwork()
    {
        while (!IsReachable)
            yield return Wait.RealSeconds(RetrySeconds);
        ServiceLoadingComplete();
    }

    public bool CheckNetworkConnection(bool noNetworkActions)
    {
        if (IsReachable)
            return true;
        Log.Info("NetworkManager CheckNetworkConnection: NotReachable", SceneObject);
        if (noNetworkActions)
            NoNetworkOnCheck.Invoke();
        return false;
    }
}
