namespace Corvane;

/// <summary>Whether the internet is reachable, with the game's reaction when it is not.</summary>
public interface INetworkManager
{
    /// <summary>True when reachable; otherwise false, after the no-network reaction when <paramref name="noNetworkActions"/> is set.</summary>
    bool CheckNetworkConnection(bool noNetworkActions);
}
