namespace Corvane.Engine;

/// <summary>Bounds of one web request; a bound left out does not apply.</summary>
public sealed record WebRequestLimits
{
    public static readonly WebRequestLimits None = new();

    /// <summary>Seconds the whole request may take.</summary>
    public float? TimeoutSeconds { get; init; }

    /// <summary>Seconds the request may go without anything arriving (the answer's headers or body bytes).</summary>
    public float? StallSeconds { get; init; }

    /// <summary>The largest body taken, in bytes.</summary>
    public long? MaxBytes { get; init; }
}
