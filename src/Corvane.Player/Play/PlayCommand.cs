using System.Globalization;
using Corvane.Engine;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;

namespace Corvane.Player.Play;

internal sealed record PlayOptions
{
    /// <summary>The data folder to keep; none: a fresh temporary one, removed when the run ends.</summary>
    public string? DataFolder { get; init; }

    public string ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    public float StartUpBoundSeconds { get; init; } = 60;

    public float AnalyticsBoundSeconds { get; init; } = 60;

    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = GameScenes.BuildList;

    /// <summary>The data-lake collect endpoint; none: the run serves one itself on a loopback port.</summary>
    public string? CollectServer { get; init; }

    /// <summary>The content server's base address; none: the bundled patterns are served on a loopback port.</summary>
    public string? ContentServer { get; init; }

    /// <summary>The bundled pattern to play; none: the smallest.</summary>
    public string? PatternId { get; init; }

    /// <summary>Whether to play a pattern after start-up (off: boot and show the first screen only).</summary>
    public bool PlayPattern { get; init; } = true;

    /// <summary>The sound effects switch to set after start-up; none: as saved.</summary>
    public bool? SoundOn { get; init; }

    /// <summary>The music switch to set after start-up; none: as saved.</summary>
    public bool? MusicOn { get; init; }

    /// <summary>The local wall-clock time the run starts at; none: the machine's clock.</summary>
    public DateTime? Now { get; init; }

    /// <summary>The seed of the shared random source for the chest's draws; none: seeded from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Whether the showcase records the replay video (the command does unless told `--no-video`).</summary>
    public bool RecordVideo { get; init; }

    /// <summary>Whether the first-start tutorial's skip button is pressed instead of playing its steps.</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>Whether the last step confirms forget-me; none: only on a temporary data folder, so a kept one stays a returning player's.</summary>
    public bool? ForgetMe { get; init; }

    /// <summary>Faults to put into the data folder's writes (tests of full and read-only disks).</summary>
    public Action<DataFolderFaults>? DataFaults { get; init; }
}

/// <summary>Writes each log line to the command's output as it is logged, from any thread.</summary>
internal sealed class WriterLogSink(TextWriter output) : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogEntry entry)
    {
        lock (_gate)
            output.WriteLine(entry);
    }
}

/// <summary>
/// `corvane play`: serves the bundled patterns on loopback, boots the game headless, opens a pattern and plays
/// it to the end as a person would, then prints the log and a short report.
/// </summary>
internal static class PlayCommand
{
    private sealed class CollectorLifetime(PlaySession session) : IDisposable
    {
        public void Dispose() => session.Collector?.Dispose();
    }

    public static int Run(PlayOptions options, TextWriter output, TextWriter error) => Run(options, output, error, out _);

    public static int Run(PlayOptions options, TextWriter output, TextWriter error, out PlayReport report)
    {
        report = new PlayReport();
        if (options.DataFolder is { } data && UnusableDataFolder(data) is { } unusable)
        {
            error.WriteLine("corvane play: --data " + data + " cannot be used: " + unusable);
            return 1;
        }
        var patterns = Path.Combine(options.ResourcesFolder, BundledPatterns.Folder);
        var banners = new Dictionary<string, string> { [Promo.PromoTemplates.BannersFolder] = Path.Combine(options.ResourcesFolder, Promo.PromoTemplates.BannersFolder) };
        using var server = options.ContentServer is null && options.PlayPattern ? LoopbackContentServer.Start(patterns, banners) : null;
        Stitch.ContentServer.BaseAddress = options.ContentServer ?? server?.BaseAddress ?? Stitch.ContentServer.DefaultBaseAddress;
        if (options.CollectServer is not null)
        {
            Scenes.CollectEndpoint.Url = options.CollectServer;
            Scenes.CollectEndpoint.Secret = "";
        }
        using var host = new GameHost(PlaySession.Options(options.DataFolder, options.ResourcesFolder, options.Now));
        // The log goes out as it is written, so a run that breaks down still shows how it got there.
        foreach (var entry in host.Logs.Entries)
            output.WriteLine(entry);
        host.LogSinks.Add(new WriterLogSink(output));
        options.DataFaults?.Invoke(host.DataFaults);
        host.Scenes.SetBuildList(options.Scenes);
        // The run's own collector, made at boot, checks signatures with a secret of this run only.
        var session = new PlaySession(host) { ExternalCollector = options.CollectServer is not null };
        using var collector = new CollectorLifetime(session);
        report = session.Report;
        if (CloudAnalytics.Client is RecordingCloudAnalytics cloud)
            cloud.EventLogged += e => Log.Info("Analytics event sent: " + e);
        PlatformServicesReport.Attach();
        var steps = new List<IPlayStep>
        {
            new ConsentStep(options.StartUpBoundSeconds),
            new StartUpStep(options.StartUpBoundSeconds),
            new FirstScreenStep(options.StartUpBoundSeconds),
            new SoundStep(options.SoundOn, options.MusicOn),
            new AnalyticsDrainStep(options.AnalyticsBoundSeconds),
        };
        string? failure = null;
        if (options.PlayPattern)
        {
            var showcase = new ShowcaseStep(options.RecordVideo);
            var tutorial = new TutorialStep(options.SkipTutorial);
            steps.Insert(0, tutorial.BeforeBoot);
            steps.AddRange([
                tutorial,
                new PromotionsStep("at start", listCarousel: false),
                new LobbyPagesStep("at start"),
                new OpenPatternStep(options.PatternId, BundledPatterns.Smallest(patterns)),
                new FinishedPatternStep(),
                new WhenPlayed(GiftMarkers.Seed(options.Seed)),
                new WhenPlayed(new RewardedHintStep()),
                new WhenPlayed(new RewardBubbleStep()),
                new PlayPatternStep(afterPause: new BoostersStep(options.Seed)),
                new WhenPlayed(GiftMarkers.Check),
                showcase,
                new WhenPlayed(new CompletionInterstitialStep()),
                new PromotionsStep("after the play", listCarousel: false),
                // The pattern picked in the showcase opened behind those popups; the carousel is looked at once the
                // player is back on the lobby.
                showcase.OpenNextPattern,
                new PromotionsStep("back from the picked pattern", listCarousel: true),
                new LobbyPagesStep("after the play"),
                new AnalyticsDrainStep(options.AnalyticsBoundSeconds),
                new SavedStep(),
                new CompletedListedStep(),
                new ShopStep(),
                new RewardsStep(options.Seed),
                new HourlyBonusStep(),
                new StepRewardsStep(),
                new SkinsShopStep(),
                new DailyChestStep(),
                new OfferWallStep(),
                new OffersListStep(),
                new SettingsStep(),
                new AnalyticsDrainStep(options.AnalyticsBoundSeconds),
                new SavedStep(),
            ]);
        }
        steps.Add(new CollectStep(options.AnalyticsBoundSeconds));
        if (options.PlayPattern)
            steps.Add(new ForgetMeStep(options.ForgetMe ?? options.DataFolder is null));
        steps.Add(new ReportStep());

        foreach (var step in failure is null ? steps : [])
        {
            try
            {
                failure = step.Run(session);
            }
            catch (Exception e)
            {
                // One line for the reason; the log above has the rest.
                Log.Exception(e);
                failure = "the run broke down: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
            }
            if (failure is not null)
                break;
        }

        if (failure is null)
        {
            PrintReport(session, options, output);
            return 0;
        }
        error.WriteLine("corvane play: " + failure);
        return 1;
    }

    // The steps' own report lines, in the order the steps run.
    private static readonly Func<PlaySession, IEnumerable<string>>[] ReportLineSources =
    [
        CollectStep.ReportLines,
        SoundStep.ReportLines,
        BoostersStep.ReportLines,
        RewardsStep.ReportLines,
        ShowcaseStep.ReportLines,
        AdsPlay.ReportLines,
        ShopStep.ReportLines,
        PromotionsStep.ReportLines,
        StepRewardsStep.ReportLines,
        SkinsShopStep.ReportLines,
        DailyChestStep.ReportLines,
        OfferWallStep.ReportLines,
        OffersListStep.ReportLines,
        SettingsStep.ReportLines,
        ForgetMeStep.ReportLines,
        _ => PlatformServicesReport.ReportLines(),
    ];

    private static void PrintReport(PlaySession session, PlayOptions options, TextWriter output)
    {
        var r = session.Report;
        output.WriteLine("Play report");
        output.WriteLine("  frames: " + session.Host.FrameCount);
        if (r.PatternId is not null)
        {
            output.WriteLine("  pattern: " + r.PatternId);
            output.WriteLine("  cells stitched: " + r.CellsStitched);
            output.WriteLine("  palette colours: " + string.Join(" ", r.ColorSwitches));
            output.WriteLine("  progress events: " + r.ProgressEvents.Count);
            output.WriteLine("  hint used: " + (r.HintUsed ? "yes" : "no") + ", pause saves: " + r.PausesSaved);
            output.WriteLine("  opened from: " + (r.TappedTile ?? "the content open handler (not a catalog entry)"));
        }
        foreach (var line in TutorialStep.ReportLines(session))
            output.WriteLine("  " + line);
        foreach (var line in r.GiftLines)
            output.WriteLine("  " + line);
        foreach (var line in r.LobbyPages)
            output.WriteLine("  lobby " + line);
        output.WriteLine("  events sent: " + r.EventsSent);
        output.WriteLine("  consent: " + (r.ConsentAccepted ? "asked and accepted" : "accepted before"));
        foreach (var line in ReportLineSources.SelectMany(source => source(session)))
            output.WriteLine("  " + line);
        output.WriteLine("  files written (" + (options.DataFolder ?? "a temporary data folder") + "):");
        foreach (var file in r.FilesWritten)
            output.WriteLine("    " + file);
    }

    /// <summary>Reads `[--data DIR] [--content-server URL] [--collect-server URL] [--pattern ID] [--now TIME] [--seed N] [--sound on|off] [--music on|off] [--no-video] [--skip-tutorial] [--forget-me]`; null with a message when the arguments are not understood.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, TextWriter error)
    {
        var options = new PlayOptions { RecordVideo = true };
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
            if (args[i] == "--collect-server" && i + 1 < args.Count)
            {
                options = options with { CollectServer = args[++i] };
                continue;
            }
            if (args[i] == "--seed" && i + 1 < args.Count)
            {
                if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                {
                    error.WriteLine("corvane play: --seed takes a whole number, not " + args[i]);
                    return null;
                }
                options = options with { Seed = seed };
                continue;
            }
            if (args[i] == "--pattern" && i + 1 < args.Count)
            {
                options = options with { PatternId = args[++i] };
                continue;
            }
            if (args[i] is "--sound" or "--music" && i + 1 < args.Count && args[i + 1] is "on" or "off")
            {
                var on = args[i + 1] == "on";
                options = args[i] == "--sound" ? options with { SoundOn = on } : options with { MusicOn = on };
                i++;
                continue;
            }
            if (args[i] == "--skip-tutorial")
            {
                options = options with { SkipTutorial = true };
                continue;
            }
            if (args[i] == "--forget-me")
            {
                options = options with { ForgetMe = true };
                continue;
            }
            if (args[i] == "--no-video")
            {
                options = options with { RecordVideo = false };
                continue;
            }
            if (args[i] == "--now" && i + 1 < args.Count)
            {
                if (!TryParseNow(args[++i], out var now))
                {
                    error.WriteLine("corvane play: --now takes a local time as yyyy-MM-ddTHH:mm[:ss], not " + args[i]);
                    return null;
                }
                options = options with { Now = now };
                continue;
            }
            error.WriteLine("corvane play: unknown argument " + args[i]);
            return null;
        }
        return options;
    }

    // A data folder is a folder the run can create and list; what it cannot write is the game's to report.
    private static string? UnusableDataFolder(string path)
    {
        if (File.Exists(path))
            return "it is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            _ = Directory.GetFileSystemEntries(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static bool TryParseNow(string text, out DateTime now)
    {
        var parsed = DateTime.TryParseExact(text, ["yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out now);
        now = DateTime.SpecifyKind(now, DateTimeKind.Local);
        return parsed;
    }
}
