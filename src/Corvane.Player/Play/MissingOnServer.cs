using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// What the content server said it does not hold, read from the game's warnings: the pictures the game drew
/// without, and the patterns it could not open.
/// </summary>
internal sealed class MissingOnServer : ILogSink
{
    private static readonly string[] FileWarnings = ["FilesLoader GetTexture not on the server: ", "FilesLoader GetFile not on the server: ", "FilesLoader GetAudioClip not on the server: "];
    private const string PatternWarning = "ContentLoadService : ";
    private const string PatternWarningEnd = " is not on the content server";

    private readonly Lock _gate = new();
    private readonly List<string> _files = [];
    private readonly List<string> _patterns = [];

    public static MissingOnServer Watch(GameHost host)
    {
        return host.Follow(new MissingOnServer());
    }

    public void Write(LogEntry entry)
    {
        if (entry.Level != LogLevel.Warning)
            return;
        var message = entry.Message;
        foreach (var start in FileWarnings)
        {
            if (!message.StartsWith(start, StringComparison.Ordinal))
                continue;
            var address = message[start.Length..];
            var status = address.LastIndexOf(" (", StringComparison.Ordinal);
            Add(_files, status < 0 ? address : address[..status]);
            return;
        }
        if (message.StartsWith(PatternWarning, StringComparison.Ordinal) && message.IndexOf(PatternWarningEnd, StringComparison.Ordinal) is var end and > 0)
            Add(_patterns, message[PatternWarning.Length..end]);
    }

    private void Add(List<string> list, string item)
    {
        lock (_gate)
        {
            if (!list.Contains(item))
                list.Add(item);
        }
    }

    /// <summary>The addresses answered as missing, each once, in the order met.</summary>
    public IReadOnlyList<string> Files
    {
        get
        {
            lock (_gate)
                return [.. _files];
        }
    }

    /// <summary>The pattern ids the server does not hold, each once.</summary>
    public IReadOnlyList<string> Patterns
    {
        get
        {
            lock (_gate)
                return [.. _patterns];
        }
    }

    /// <summary>The report's lines: what the server lacked, its files named from its base address.</summary>
    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        var baseAddress = Stitch.ContentServer.BaseAddress.TrimEnd('/') + "/";
        var pictures = session.MissingOnServer.Files.Where(f => !f.EndsWith("/manifest", StringComparison.Ordinal))
            .Select(f => f.StartsWith(baseAddress, StringComparison.Ordinal) ? f[baseAddress.Length..] : f).ToList();
        if (pictures.Count > 0)
            yield return "the content server lacked " + pictures.Count + " picture(s), each drawn without and warned of once: " + string.Join(", ", pictures);
        var patterns = session.MissingOnServer.Patterns;
        if (patterns.Count > 0)
            yield return "the content server lacked " + patterns.Count + " pattern(s), not opened: " + string.Join(", ", patterns);
    }
}
