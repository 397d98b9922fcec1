using System.Text;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>Sends one request and hands the answer over: status (0 when none came), body text and transport error.</summary>
public static class Network
{
    public static async Task SendRequest(HttpRequest request, Action<int, string, string> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var result = request.HTTPMethod == HTTPMethod.POST
            ? await WebRequests.Post(request.URL, Encoding.UTF8.GetBytes(request.HTTPBody), request.getHeaders(), request.TimeoutSeconds)
            : await WebRequests.Get(request.URL, request.TimeoutSeconds);
        completion(result.StatusCode, result.Text, result.Error ?? "");
    }
}
