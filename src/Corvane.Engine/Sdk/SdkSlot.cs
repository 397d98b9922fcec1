namespace Corvane.Engine;

/// <summary>The current host's client of one SDK: its stand-in, made on first use, unless a test sets another.</summary>
internal sealed class SdkSlot<T> where T : class
{
    private T? _client;

    public static T Get(Func<GameHost, T> createStandIn)
    {
        var host = GameHost.RequireCurrent();
        var slot = host.Service<SdkSlot<T>>();
        return slot._client ??= createStandIn(host);
    }

    public static void Set(T client) => GameHost.RequireCurrent().Service<SdkSlot<T>>()._client = client;
}
