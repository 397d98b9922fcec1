using System.Text;

namespace Corvane.Engine;

public enum WebResultKind
{
    Success,

    /// <summary>No complete answer: unreachable host, refused or dropped connection, a body cut short, an unreadable local file, a time-out.</summary>
    NetworkError,

    /// <summary>A complete answer with an error status (400 or above).</summary>
    HttpError,
}

/// <summary>The outcome of one web request.</summary>
public sealed class WebResult
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public required string Url { get; init; }

    public WebResultKind Kind { get; init; }

    public bool Success => Kind == WebResultKind.Success;

    public bool IsNetworkError => Kind == WebResultKind.NetworkError;

    public bool IsHttpError => Kind == WebResultKind.HttpError;

    /// <summary>The HTTP status; 0 when no HTTP answer arrived and for "file://" addresses.</summary>
    public int StatusCode { get; init; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; init; }

    /// <summary>The body: the downloaded bytes on success, the error page of an HTTP error, empty otherwise.</summary>
    public byte[] Bytes { get; init; } = [];

    /// <summary>Response and content headers by case-insensitive name, repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = NoHeaders;

    public string Text => Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Success ? $"{Url}: {Bytes.Length} bytes" : $"{Url}: {Kind} {StatusCode} {Error}";
}
