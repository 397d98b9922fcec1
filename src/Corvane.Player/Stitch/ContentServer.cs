namespace Corvane.Player.Stitch;

/// <summary>Where the content load service finds the content server: a setting of the start scene.</summary>
internal static class ContentServer
{
    public const string DefaultBaseAddress = "http://127.0.0.1:8480/patterns";

    /// <summary>The server's base address, without a trailing slash; read when the start scene is built.</summary>
    public static string BaseAddress { get; set; } = DefaultBaseAddress;
}
