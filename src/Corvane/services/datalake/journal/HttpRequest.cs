namespace CorvaneDL;

public enum HTTPMethod
{
    GET = 0,
    POST = 1,
}

/// <summary>One request of the SDK: address, method, headers, body and time-out.</summary>
public sealed class HttpRequest
{
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    public HttpRequest(string url, int timeoutSeconds)
    {
        URL = url;
        TimeoutSeconds = timeoutSeconds;
    }

    public string URL { get; set; }

    public HTTPMethod HTTPMethod { get; set; } = HTTPMethod.GET;

    public string HTTPBody { get; set; } = "";

    /// <summary>The body as UTF-8, when the sender made it so; it is sent instead of <see cref="HTTPBody"/>.</summary>
    public byte[]? HTTPBodyBytes { get; set; }

    public int TimeoutSeconds { get; set; }

    public void setHeader(string field, string value) => headers[field] = value;

    public IReadOnlyDictionary<string, string> getHeaders() => headers;

    public override string ToString() => "HttpRequest: " + URL + " " + HTTPMethod + " " + (HTTPBodyBytes?.Length ?? HTTPBody.Length) + " bytes";
}
