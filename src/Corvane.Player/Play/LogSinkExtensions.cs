using Corvane.Engine;

namespace Corvane.Player.Play;

internal static class LogSinkExtensions
{
    /// <summary>Hands the sink what the host has logged so far, then adds it for what follows.</summary>
    public static T Follow<T>(this GameHost host, T sink) where T : ILogSink
    {
        foreach (var entry in host.Logs.Entries)
            sink.Write(entry);
        host.LogSinks.Add(sink);
        return sink;
    }
}
