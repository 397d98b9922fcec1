using System.Text;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>Sends one request and hands the answer over: status (0 when none came), body text and transport error.</summary>
public static class Network
{
    private sealed class Counter
    {
        public int InFlight;
    }

    /// <summary>Requests of the current host sent and not answered yet; a host that waits on them keeps its clocks still.</summary>
    public static int InFlight => GameHost.Current is { } host ? Volatile.Read(ref host.Service<Counter>().InFlight) : 0;

    public static async Task SendRequest(HttpRequest request, Action<int, string, string> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        WebResult result;
        var counter = GameHost.RequireCurrent().Service<Counter>();
        Interlocked.Increment(ref counter.InFlight);
        try
        {
            result = request.HTTPMethod == HTTPMethod.POST
                ? await WebRequests.Post(request.URL, request.HTTPBodyBytes ?? Encoding.UTF8.GetBytes(request.HTTPBody), request.getHeaders(), request.TimeoutSeconds)
                : await WebRequests.Get(request.URL, request.TimeoutSeconds);
        }
        finally
        {
            Interlocked.Decrement(ref counter.InFlight);
        }
        completion(result.StatusCode, result.Text, result.Error ?? "");
    }
}
