namespace Corvane;

public interface INetworkManager
{
    /// <summary>True when the internet is reachable; otherwise logs and, when asked, runs the scene's no-network reaction.</summary>
    bool CheckNetworkConnection(bool noNetworkActions);
}
