using Corvane.Player.Play;
using Corvane.Player.Scenes;

namespace Corvane.Tests.Player;

/// <summary>A loopback collect endpoint that a start scene built by the test posts to, so no test reaches outside.</summary>
public static class PlayCollector
{
    internal static LoopbackCollectServer Start()
    {
        var collector = LoopbackCollectServer.Start();
        CollectEndpoint.Url = collector.CollectUrl;
        CollectEndpoint.Secret = "";
        return collector;
    }
}
