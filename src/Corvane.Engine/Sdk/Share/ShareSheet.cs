namespace Corvane.Engine;

/// <summary>What the native share sheet was handed: a text, files, or both.</summary>
public sealed record SharedContent(string? Text, IReadOnlyList<string> Files, string? MimeType);

/// <summary>
/// The native share sheet. The headless host shows nothing: it records what it was handed, in order, so the
/// host can print it and tests can read it.
/// </summary>
public static class ShareSheet
{
    public static void Share(string? text, IReadOnlyList<string> files, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        GameHost.RequireCurrent().Service<SharedItems>().Items.Add(new SharedContent(text, files.ToArray(), mimeType));
    }

    public static IReadOnlyList<SharedContent> Shared => GameHost.RequireCurrent().Service<SharedItems>().Items;
}

internal sealed class SharedItems
{
    public List<SharedContent> Items { get; } = [];
}
