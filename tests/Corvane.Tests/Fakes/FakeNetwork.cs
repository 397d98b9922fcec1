namespace Corvane.Tests.Fakes;

/// <summary>A network that is reachable until the test says otherwise; counts the no-network reactions.</summary>
public sealed class FakeNetwork : INetworkManager
{
    public bool Reachable { get; set; } = true;

    public int Reactions { get; private set; }

    public bool CheckNetworkConnection(bool noNetworkActions)
    {
        if (!Reachable && noNetworkActions)
            Reactions++;
        return Reachable;
    }
}
