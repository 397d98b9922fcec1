using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// What the command checks of the servers it was named before the run starts: an http(s) address that answers,
/// and the pattern asked for on the content server, read through the engine's web requests within the game's own
/// size cap, so an endless answer is refused without being held.
/// </summary>
internal static class ServerChecks
{
    private const float Seconds = 10;

    /// <summary>Why the address is not an http(s) one, or null.</summary>
    public static string? NotHttp(string option, string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? null
            : option + " " + Printable.Escape(url) + " is not an http:// or https:// address";

    /// <summary>Why the run cannot use the servers named; null when it can (or none was named).</summary>
    public static string? Problem(PlayOptions options)
    {
        var named = new[] { ("--collect-server", options.CollectServer), ("--content-server", options.ContentServer) }
            .Where(n => n.Item2 is not null).Select(n => (Option: n.Item1, Url: n.Item2!)).ToList();
        if (named.Count == 0)
            return null;
        foreach (var (option, url) in named)
            if (NotHttp(option, url) is { } notHttp)
                return notHttp;
        // A host of its own, gone before the run's is made: its requests are the game's, with their caps.
        using var host = new GameHost(new HostOptions { WaitForIo = true });
        foreach (var (option, url) in named)
        {
            // The pattern's manifest is the content server's answer when a pattern is named.
            var manifest = option == "--content-server" && options.PatternId is { } id && options.PlayPattern
                ? url.TrimEnd('/') + "/" + Uri.EscapeDataString(id) + "/" + ContentApp.ContentAppConstants.FileManifest : null;
            var answer = Fetch(host, manifest ?? url, WebRequestLimits.None with { MaxBytes = manifest is null ? 1 << 20 : new WebFilesLoaderConfig().MaxFileBytes });
            if (manifest is null)
            {
                // An error status is an answer: the server is there.
                if (answer.IsNetworkError && !answer.Error!.StartsWith("Body", StringComparison.Ordinal))
                    return option + " " + Printable.Escape(url) + " does not answer: " + answer.Error;
                continue;
            }
            if (answer.StatusCode == 404)
                return "--pattern " + options.PatternId + " is not on the content server: " + manifest + " answered 404";
            if (!answer.Success)
                return "--pattern " + options.PatternId + ": the content server's " + manifest + " could not be read: " + answer.Error;
        }
        return null;
    }

    private static WebResult Fetch(GameHost host, string url, WebRequestLimits limits)
    {
        var request = WebRequests.Get(url, limits with { TimeoutSeconds = Seconds, StallSeconds = Seconds });
        if (!host.StepUntilIo(() => request.IsCompleted, TimeSpan.FromSeconds(Seconds * 2), PlaySession.FrameSeconds))
            return new WebResult { Url = url, Kind = WebResultKind.NetworkError, Error = "no answer within " + Seconds + " s" };
        return request.Result;
    }
}
