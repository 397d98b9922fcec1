using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.Player.Play;

/// <summary>One event a collect request carried.</summary>
internal sealed record CollectedEvent(string Name, int Number, string? UserId, string? SessionId, string? Uuid, string Json);

/// <summary>One bulk request: the environment key it named, its events, and the status it was answered with.</summary>
internal sealed record CollectedBatch(string EnvironmentKey, IReadOnlyList<CollectedEvent> Events, int Status);

/// <summary>One erasure request: whom it named, and the status it was answered with.</summary>
internal sealed record CollectedErasure(string EnvironmentKey, string? UserId, int Status);

/// <summary>
/// A data-lake collect endpoint on a loopback port: takes bulk uploads and erasure requests as the maker's
/// server does, checks the hash of a signed request against its secret, and answers 200, 400 for a request it
/// cannot accept (bad hash, unreadable body), or whatever a test asked for. GET /input records metrics calls.
/// </summary>
internal sealed class LoopbackCollectServer : IDisposable
{
    public const string CollectPath = "/stat_core/cdlqueue.php";

    private readonly HttpListener _listener;
    private readonly Task _loop;
    private readonly object _gate = new();
    private readonly Queue<int> _answers = new();
    private readonly List<CollectedBatch> _batches = [];
    private readonly List<CollectedErasure> _erasures = [];
    private readonly List<string> _metrics = [];
    private readonly List<string> _arrivals = [];
    private readonly List<string> _erasureBodies = [];
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    private LoopbackCollectServer(HttpListener listener, int port, string secret)
    {
        _listener = listener;
        Secret = secret;
        BaseAddress = $"http://127.0.0.1:{port}";
        _loop = Task.Run(ServeAsync);
    }

    /// <summary>The collect endpoint's address, as the SDK is configured with it.</summary>
    public string CollectUrl => BaseAddress + CollectPath;

    /// <summary>The metrics endpoint's base address.</summary>
    public string BaseAddress { get; }

    /// <summary>The hash secret signed requests must match; empty: requests come unsigned.</summary>
    public string Secret { get; }

    /// <summary>Requests that arrived, answered or not.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Called with each request's kind ("bulk", "erasure") as it arrives, before it is answered.</summary>
    public Action<string>? Arrived { get; set; }

    public static LoopbackCollectServer Start(string secret = "")
    {
        var (listener, port) = LoopbackListener.Start();
        return new LoopbackCollectServer(listener, port, secret);
    }

    /// <summary>The statuses the next collect requests get, in order (0: no answer, the connection is dropped); then 200 again.</summary>
    public void AnswerNext(params int[] statuses)
    {
        lock (_gate)
            foreach (var s in statuses)
                _answers.Enqueue(s);
    }

    public IReadOnlyList<CollectedBatch> Batches
    {
        get
        {
            lock (_gate)
                return _batches.ToList();
        }
    }

    /// <summary>The events of the batches answered with success, in the order they arrived.</summary>
    public IReadOnlyList<CollectedEvent> Accepted
    {
        get
        {
            lock (_gate)
                return _batches.Where(b => b.Status is >= 200 and < 300).SelectMany(b => b.Events).ToList();
        }
    }

    public IReadOnlyList<CollectedErasure> Erasures
    {
        get
        {
            lock (_gate)
                return _erasures.ToList();
        }
    }

    /// <summary>The collect requests answered so far, in order, as their kind and status ("bulk 200", "erasure 500").</summary>
    public IReadOnlyList<string> Arrivals
    {
        get
        {
            lock (_gate)
                return _arrivals.ToList();
        }
    }

    /// <summary>The erasure requests' bodies as they came.</summary>
    public IReadOnlyList<string> ErasureBodies
    {
        get
        {
            lock (_gate)
                return _erasureBodies.ToList();
        }
    }

    /// <summary>The metrics calls, as "appid eventid".</summary>
    public IReadOnlyList<string> Metrics
    {
        get
        {
            lock (_gate)
                return _metrics.ToList();
        }
    }

    // Each request on its own task: a held answer must not stop the next request.
    private Task ServeAsync() => LoopbackListener.Serve(_listener, context =>
    {
        _ = Task.Run(() => Handle(context));
        return Task.CompletedTask;
    });

    private async Task Handle(HttpListenerContext context)
    {
        Interlocked.Increment(ref _requests);
        try
        {
            var request = context.Request;
            if (request.HttpMethod == "GET" && request.Url!.AbsolutePath == "/input")
            {
                lock (_gate)
                    _metrics.Add(request.QueryString["appid"] + " " + request.QueryString["eventid"]);
                await Reply(context, 200, "OK");
                return;
            }
            if (request.HttpMethod != "POST" || !request.Url!.AbsolutePath.StartsWith(CollectPath, StringComparison.Ordinal))
            {
                await Reply(context, 404, "Not found");
                return;
            }
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var (key, signed, hash) = Address(request);
            var document = Parse(body);
            var kind = document?["eventList"] is JsonArray ? "bulk" : "erasure";
            Arrived?.Invoke(kind);
            int status;
            lock (_gate)
                status = _answers.Count > 0 ? _answers.Dequeue() : 200;
            if (status == 0)
            {
                // Held until the server stops, as a server that never answers.
                try
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
                context.Response.Abort();
                return;
            }
            if (key.Length == 0 || document is null || signed != (Secret.Length > 0) || (signed && hash != Hash(body)))
                status = 400;
            if (kind == "bulk")
            {
                var events = ((JsonArray)document!["eventList"]!).Select(Event).ToList();
                lock (_gate)
                {
                    _batches.Add(new CollectedBatch(key, events, status));
                    _arrivals.Add("bulk " + status.ToString(CultureInfo.InvariantCulture));
                }
            }
            else
            {
                var user = document?["eventName"]?.GetValue<string>() == "cdlForgetMe" ? (string?)document["userID"] : null;
                if (user is null && status < 400)
                    status = 400;
                lock (_gate)
                {
                    _erasures.Add(new CollectedErasure(key, user, status));
                    _erasureBodies.Add(body);
                    _arrivals.Add("erasure " + status.ToString(CultureInfo.InvariantCulture));
                }
            }
            await Reply(context, status, status < 400 ? "OK" : "Rejected");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or InvalidOperationException)
        {
            // The client went away mid-request.
        }
    }

    // "?app_name=KEY&bulk" unsigned; "/KEY/bulk/hash/HASH" or "/KEY/hash/HASH" signed.
    private static (string Key, bool Signed, string Hash) Address(HttpListenerRequest request)
    {
        var rest = request.Url!.AbsolutePath[CollectPath.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (rest.Length == 0)
            return (request.QueryString["app_name"] ?? "", false, "");
        var hashAt = Array.IndexOf(rest, "hash");
        return (Uri.UnescapeDataString(rest[0]), true, hashAt >= 0 && hashAt + 1 < rest.Length ? rest[hashAt + 1] : "");
    }

    private string Hash(string body) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(body + Secret)));

    private static JsonObject? Parse(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static CollectedEvent Event(JsonNode? node)
    {
        var o = node as JsonObject;
        return new CollectedEvent(
            (string?)o?["eventName"] ?? "",
            o?["eventNumber"] is JsonValue n && n.TryGetValue<int>(out var number) ? number : 0,
            (string?)o?["userID"],
            (string?)o?["sessionID"],
            (string?)o?["eventUUID"],
            node?.ToJsonString() ?? "null");
    }

    private static async Task Reply(HttpListenerContext context, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    public override string ToString() => CollectUrl + " (" + Requests.ToString(CultureInfo.InvariantCulture) + " requests)";

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
            // A request still being answered as the run ends: the endpoint closes all the same.
        }
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
