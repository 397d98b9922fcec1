using Corvane.Engine;
using Corvane.Player.Scenes;

namespace Corvane.Player.Play;

internal sealed record PlayOptions
{
    public string DataFolder { get; init; } = Path.GetFullPath(".data");

    public string ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    public float StartUpBoundSeconds { get; init; } = 60;

    public float AnalyticsBoundSeconds { get; init; } = 60;

    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = GameScenes.BuildList;

    /// <summary>The content server's base address the content load service reads patterns from.</summary>
    public string ContentServer { get; init; } = Stitch.ContentServer.DefaultBaseAddress;
}

/// <summary>`corvane play`: boots the game headless and runs its steps in order, then prints the log.</summary>
internal static class PlayCommand
{
    public static int Run(PlayOptions options, TextWriter output, TextWriter error)
    {
        Stitch.ContentServer.BaseAddress = options.ContentServer;
        using var host = new GameHost(new HostOptions { DataFolder = options.DataFolder, ResourcesFolder = options.ResourcesFolder });
        host.Scenes.SetBuildList(options.Scenes);
        var session = new PlaySession(host);
        if (CloudAnalytics.Client is RecordingCloudAnalytics cloud)
            cloud.EventLogged += e => Log.Info("Analytics event sent: " + e);
        IPlayStep[] steps =
        [
            new StartUpStep(options.StartUpBoundSeconds),
            new FirstScreenStep(options.StartUpBoundSeconds),
            new AnalyticsDrainStep(options.AnalyticsBoundSeconds),
        ];

        string? failure = null;
        foreach (var step in steps)
        {
            failure = step.Run(session);
            if (failure is not null)
                break;
        }

        foreach (var entry in host.Logs.Entries)
            output.WriteLine(entry);
        if (failure is null)
            return 0;
        error.WriteLine("corvane play: " + failure);
        return 1;
    }

    /// <summary>Reads `[--data DIR] [--content-server URL]`; null with a message when the arguments are not understood.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, TextWriter error)
    {
        var options = new PlayOptions();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data" && i + 1 < args.Count)
            {
                options = options with { DataFolder = Path.GetFullPath(args[++i]) };
                continue;
            }
            if (args[i] == "--content-server" && i + 1 < args.Count)
            {
                options = options with { ContentServer = args[++i].TrimEnd('/') };
                continue;
            }
            error.WriteLine("corvane play: unknown argument " + args[i]);
            return null;
        }
        return options;
    }
}
