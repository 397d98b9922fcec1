using System.Globalization;
using Corvane.Engine;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.UI;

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

    /// <summary>The content server's base address; none: the bundled patterns, answered in the process at a fixed address.</summary>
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

    /// <summary>
    /// Whether the run goes on past the played pattern to the shop, the rewards and the lobby's extras; a test of
    /// one pattern's play (a 512 x 512 one, say) leaves them to the tests of their own.
    /// </summary>
    public bool AfterThePattern { get; init; } = true;

    /// <summary>Whether the first-start tutorial's skip button is pressed instead of playing its steps.</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>Whether the last step confirms forget-me; none: only on a temporary data folder, so a kept one stays a returning player's.</summary>
    public bool? ForgetMe { get; init; }

    /// <summary>Whether the game's log also streams to the command's output as it is written.</summary>
    public bool Verbose { get; init; }

    /// <summary>The folder that takes a PNG of each screen and popup the run meets; none: no pictures.</summary>
    public string? ScreensFolder { get; init; }

    /// <summary>The device screen the game boots on, in pixels; none: the host's (the layout's reference size).</summary>
    public (int Width, int Height)? ScreenSize { get; init; }

    /// <summary>Looks at each screen and popup the run meets as it stands (a test's layout check).</summary>
    public Action<PlaySession, string>? ScreenOnlooker { get; init; }

    /// <summary>Faults to put into the data folder's writes (tests of full and read-only disks).</summary>
    public Action<DataFolderFaults>? DataFaults { get; init; }

    /// <summary>
    /// Called before each step with the step's name: where a test puts a faulty service into the registry or a
    /// misbehaving stand-in in place, to see the run fail on it.
    /// </summary>
    public Action<string, PlaySession>? BeforeStep { get; init; }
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
/// `corvane play`: answers the bundled patterns in the process, boots the game headless, opens a pattern and plays
/// it to the end as a person would, saying a line per step, then prints the report; the game's log goes to a file.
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
        var patterns = Path.Combine(options.ResourcesFolder, BundledPatterns.Folder);
        // Before the data folder is made: a refused run leaves nothing behind.
        if (UnknownPattern(options, patterns) is { } unknown)
        {
            error.WriteLine("corvane play: " + unknown);
            return 1;
        }
        if (ServerChecks.Problem(options) is { } server)
        {
            error.WriteLine("corvane play: " + server);
            return 1;
        }
        if (options.DataFolder is { } data && UnusableDataFolder(data) is { } unusable)
        {
            error.WriteLine("corvane play: --data " + data + " cannot be used: " + unusable);
            return 1;
        }
        if (options.ScreensFolder is { } screens && UnusableDataFolder(screens) is { } unusableScreens)
        {
            error.WriteLine("corvane play: --screens " + screens + " cannot be used: " + unusableScreens);
            return 1;
        }
        var banners = new Dictionary<string, string> { [Promo.PromoTemplates.BannersFolder] = Path.Combine(options.ResourcesFolder, Promo.PromoTemplates.BannersFolder) };
        // The lobby fetches its banners at boot, a run that plays no pattern too.
        var bundled = options.ContentServer is null;
        Stitch.ContentServer.BaseAddress = options.ContentServer ?? BundledContentSite.BaseAddress;
        if (options.CollectServer is not null)
        {
            Scenes.CollectEndpoint.Url = options.CollectServer;
            Scenes.CollectEndpoint.Secret = "";
        }
        // A folder an earlier session wrote into: what that session showed and played is not this run's to know.
        var returning = options.DataFolder is not null && Directory.Exists(options.DataFolder) && Directory.EnumerateFileSystemEntries(options.DataFolder).Any();
        using var host = new GameHost(PlaySession.Options(options.DataFolder, options.ResourcesFolder, options.Now));
        if (options.ScreenSize is { } size)
            host.Screen.SetSize(size.Width, size.Height);
        using var site = bundled ? BundledContentSite.Serve(new ContentFiles(patterns, banners)) : null;
        PlayLog log;
        try
        {
            log = PlayLog.Open(host, keptFolder: options.DataFolder is not null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("corvane play: could not write the game's log to " + PlayLog.PathFor(host, options.DataFolder is not null) + ": " + e.Message);
            return 1;
        }
        using var logLifetime = log;
        // A forget-me an earlier run began and did not end: the game finishes its own wipe at start, and the
        // host's picture of the player's field goes with it.
        if (ForgetMeWipe.IsBegun && DataFiles.DeleteFile(PlayPatternStep.FieldPictureFile))
            Log.Info("Play: a forget-me begun on an earlier run did not end: the host's " + PlayPatternStep.FieldPictureFile + " is deleted with the player");
        output.WriteLine("corvane play: data folder " + (options.DataFolder ?? "a temporary one") + ", the game's log in " + log.Path);
        if (options.Verbose)
        {
            // The log goes out as it is written, so a run that breaks down still shows how it got there.
            host.Follow(new WriterLogSink(output));
        }
        var hold = HoldAtLogLine.FromEnvironment(output);
        if (hold is not null)
            host.LogSinks.Add(hold);
        options.DataFaults?.Invoke(host.DataFaults);
        host.Scenes.SetBuildList(options.Scenes);
        // The run's own collector, made at boot, checks signatures with a secret of this run only.
        var session = new PlaySession(host) { ExternalCollector = options.CollectServer is not null, Progress = output, Returning = returning };
        if (options.ScreensFolder is not null || options.ScreenOnlooker is not null)
            session.Screens = new ScreenPictures(options.ScreensFolder, options.ScreenOnlooker);
        using var collector = new CollectorLifetime(session);
        report = session.Report;
        Watch(session);
        using var watches = new Lifetimes();
        watches.Add(CloudSaveWatch.Watch(session));
        watches.Add(SaveFileReplacements.Watch(session));
        // A new player's whole path ends with the player closing the game and launching it again.
        var relaunch = options.DataFolder is null && options.PlayPattern && options.AfterThePattern;
        var close = new CloseStep();
        string? failure;
        var last = session;
        IReadOnlyList<(string Heading, List<string> Lines)>? firstReport = null;
        long frames = 0;
        using (WrittenFiles.Watch(session))
        {
            failure = RunSteps(session, Steps(options, patterns, relaunch ? close : null), options.BeforeStep);
            if (failure is null && relaunch)
            {
                firstReport = PlayReportPrinter.Read(session);
                frames = host.FrameCount;
                // The first host is never stepped again; it keeps the temporary folder until the run ends.
                var next = new GameHost(PlaySession.Options(host.DataFolder, options.ResourcesFolder, host.Clock.Now.AddSeconds(2)));
                watches.Add(next);
                if (options.ScreenSize is { } nextSize)
                    next.Screen.SetSize(nextSize.Width, nextSize.Height);
                next.Follow(log);
                if (options.Verbose)
                    next.Follow(new WriterLogSink(output));
                if (hold is not null)
                    next.LogSinks.Add(hold);
                options.DataFaults?.Invoke(next.DataFaults);
                next.Scenes.SetBuildList(options.Scenes);
                last = new PlaySession(next)
                {
                    ExternalCollector = session.ExternalCollector,
                    Collector = session.Collector,
                    Progress = output,
                    Returning = true,
                    Screens = session.Screens,
                    WrittenFiles = session.WrittenFiles,
                };
                last.Report.CollectedLogged = session.Report.CollectedLogged;
                last.Report.CollectedAtUpload = session.Report.CollectedAtUpload;
                Watch(last);
                watches.Add(CloudSaveWatch.Watch(last));
                watches.Add(SaveFileReplacements.Watch(last));
                Log.Info("Play: the game launched again on the same data folder");
                failure = RunSteps(last, NextLaunchSteps(options, () => close.Left!), options.BeforeStep);
                // The run's report is the first launch's; what the later one did is told there too.
                foreach (var step in new[] { nameof(NextLaunchStep), nameof(ForgetMeStep) })
                    session.Report.LinesOf(step).AddRange(last.Report.LinesOf(step));
            }
        }
        // A log that lost lines (a full disk) ends the run in a failure: closing it is its last write.
        log.Dispose();
        if (failure is null && log.WriteFailure is { } unwritten)
        {
            error.WriteLine("corvane play: could not write the game's log to " + log.Path + ": " + unwritten);
            return 1;
        }
        if (failure is null)
        {
            if (firstReport is null)
                PlayReportPrinter.Print(session, options.DataFolder, output);
            else
                PlayReportPrinter.Print(PlayReportPrinter.Merge(firstReport, PlayReportPrinter.Read(last), PlayReportPrinter.LaterLaunch),
                    frames + last.Host.FrameCount, session.Report, options.DataFolder, output);
            output.WriteLine("full log: " + log.Path);
            return 0;
        }
        error.WriteLine("corvane play: " + failure);
        error.WriteLine("the log's last lines (all of it in " + log.Path + "):");
        foreach (var line in PlayLog.Tail(last.Host, 20))
            error.WriteLine("  " + line);
        return 1;
    }

    // What every launch of the run listens to, from before its boot.
    private static void Watch(PlaySession session)
    {
        if (CloudAnalytics.Client is RecordingCloudAnalytics cloud)
            cloud.EventLogged += e => Log.Info("Analytics event sent: " + e);
        PlatformServicesReport.Attach(session);
        AudioUnderAds.Attach(session);
        RestAfterRewarded.Attach(session);
        KeptTransactions.Attach(session);
        BubbleTimes.Attach(session);
        LifetimeMilestones.Attach(session);
        PatternVisits.Attach(session);
        SessionStarts.Attach(session);
        SceneChanges.Attach(session);
        AdsAchievement.Attach(session);
        BalanceReports.Attach(session);
        RefillClock.Attach(session);
    }

    private sealed class Lifetimes : IDisposable
    {
        private readonly List<IDisposable> _owned = [];

        public void Add(IDisposable? owned)
        {
            if (owned is not null)
                _owned.Add(owned);
        }

        // The latest first: the next launch's host goes before the watches of the first.
        public void Dispose()
        {
            for (var i = _owned.Count - 1; i >= 0; i--)
                _owned[i].Dispose();
        }
    }

    /// <summary>The returning player's start up to the lobby, what they find there, and the forget-me that ends the run.</summary>
    private static List<IPlayStep> NextLaunchSteps(PlayOptions options, Func<LeftAtClose> left)
    {
        static IPlayStep Said(IPlayStep step, Func<PlaySession, string?> line) => new SaidStep(step, line);
        return
        [
            new ConsentStep(options.StartUpBoundSeconds),
            new StartUpStep(options.StartUpBoundSeconds),
            new FirstScreenStep(options.StartUpBoundSeconds),
            new PromotionsStep("at the next launch", listCarousel: false),
            Said(new NextLaunchStep(left), s => NextLaunchStep.ReportLines(s).FirstOrDefault()),
            Said(new ForgetMeStep(options.ForgetMe ?? true), s => ForgetMeStep.ReportLines(s).FirstOrDefault()),
            new ReportStep(),
        ];
    }

    /// <summary>The player's path; each step a player would notice says what it did.</summary>
    private static List<IPlayStep> Steps(PlayOptions options, string patterns, CloseStep? close)
    {
        static IPlayStep Said(IPlayStep step, Func<PlaySession, string?> line) => new SaidStep(step, line);
        var vipAtFirstStart = new VipBonusAtFirstStart();
        var resources = new ResourceEvents();
        var rateUs = new RateUsShows();
        var steps = new List<IPlayStep>
        {
            vipAtFirstStart.BeforeBoot,
            Said(new ConsentStep(options.StartUpBoundSeconds), s => "consent: " + (s.Report.ConsentAccepted ? "asked and accepted" : "accepted on an earlier run")),
            new StartUpStep(options.StartUpBoundSeconds),
            PopupDimming.WatchStep,
            rateUs.Watch,
            LobbyOpenings.WatchStep,
            vipAtFirstStart.AfterBoot,
            resources.Watch,
            Said(new FirstScreenStep(options.StartUpBoundSeconds), s => "start-up: services loaded, scene " + SceneManager.ActiveScene.Name + " shows "
                + (ServiceLocator.Get<IScreenService>(true)?.GetCurrentScreen()?.SceneObject.Name ?? "no screen")),
            new HourlyBonusAtStartStep(),
            Said(new SoundStep(options.SoundOn, options.MusicOn), s => SoundStep.SaidLine(s, options.SoundOn, options.MusicOn)),
            new AnalyticsDrainStep(options.AnalyticsBoundSeconds),
        };
        if (options.PlayPattern)
        {
            var showcase = new ShowcaseStep(options.RecordVideo);
            var tutorial = new TutorialStep(options.SkipTutorial);
            var interstitial = new CompletionInterstitialStep("the pattern's completion popup", s => s.Report.AdLines);
            steps.Insert(0, tutorial.BeforeBoot);
            // A visit of the lobby that met no promotion says nothing as it happens; the report lists it.
            string? Promotions(PlaySession s, string when) => s.Report.PromoLines.LastOrDefault(l => l.Contains(" " + when + ":", StringComparison.Ordinal)) is { } l
                && !l.EndsWith(": none", StringComparison.Ordinal) ? l : null;
            steps.AddRange([
                Said(tutorial, s => s.Report.TutorialLines.LastOrDefault(l => !l.StartsWith("interstitial", StringComparison.Ordinal))),
                Said(new RedeliveredPurchaseStep(), s => s.Report.ShopLines.LastOrDefault(l => l.StartsWith("purchase popup at start", StringComparison.Ordinal))),
                Said(new PromotionsStep("at start", listCarousel: false), s => Promotions(s, "at start")),
                Said(new LobbyPagesStep("at start"), s => "the host turned the lobby's " + s.Report.LobbyPages.Count + " pages in code (a player swipes) and read their tiles"),
                Said(new OpenPatternStep(options.PatternId, BundledPatterns.Smallest(patterns)), s => "opened " + s.Report.PatternId
                    + (s.OpenedFinished ? ", finished before: its popup shows" : (s.Report.TappedTile is null ? "" : " by its tile")
                        + (s.CompletedOnOpen ? ", stitched to its end before: the game completes it" : ", " + s.Player?.CellsLeft + " cells to stitch"))),
                Said(new FinishedPatternStep(), s => s.OpenedFinished ? s.Report.ShowcaseLines.LastOrDefault() : null),
                new WhenPlayed(GiftMarkers.Seed(options.Seed)),
                Said(new WhenStitching(new RewardedHintStep()), s => s.Stitching ? s.Report.AdLines.LastOrDefault() : null),
                Said(new WhenStitching(new RewardBubbleStep()), s => s.Stitching ? s.Report.AdLines.LastOrDefault() : null),
                Said(new PlayPatternStep(afterPause: Said(new BoostersStep(options.Seed), s => "used the boosters: "
                    + string.Join(", ", s.Report.BoosterLines.Select(l => l.Split(':')[0]).Distinct())
                    + (options.Seed is null ? " (the host seeded the game's random source with 0 for the rockets' aim)" : ""))),
                    s => !s.Stitching ? null : "stitched " + s.Report.CellsStitched + " cells of " + s.Report.PatternId + (s.Report.HintUsed ? ", a hint used" : "") + ", pause saves: " + s.Report.PausesSaved),
                Said(new WhenPlayed(GiftMarkers.Check), s => s.OpenedFinished || s.Report.GiftLines.Count == 0 ? null : s.Report.GiftLines[0]),
                new WhenPlayed(interstitial.Mark),
                Said(showcase, s => s.OpenedFinished ? null : string.Join("; ", s.Report.ShowcaseLines.Where(l => l.StartsWith("just-completed", StringComparison.Ordinal) || l.StartsWith("shared", StringComparison.Ordinal)).Select(l => l.Split(" (")[0]))),
                Said(new WhenPlayed(interstitial), s => s.OpenedFinished ? null : s.Report.AdLines.LastOrDefault()),
                Said(new PromotionsStep("after the play", listCarousel: false), s => Promotions(s, "after the play")),
                // The pattern picked in the showcase opened behind those popups; the carousel is looked at once the
                // player is back on the lobby.
                Said(showcase.OpenNextPattern, s => s.OpenedFinished ? null : s.Report.ShowcaseLines.LastOrDefault(l => l.StartsWith("on the return", StringComparison.Ordinal))),
                Said(new PromotionsStep("back from the picked pattern", listCarousel: true), s => Promotions(s, "back from the picked pattern")),
                Said(new ReopenInProgressStep(), s => s.LeftInProgress is { } left ? s.Report.ShowcaseLines.LastOrDefault(l => l.StartsWith(left.Id + " reopened", StringComparison.Ordinal)) : null),
                // Its pattern is picked from the bundled ones: another content server need not serve it.
                Said(new SmallColourStep(options.ContentServer is null ? patterns : null), s => SmallColourStep.ReportLines(s).LastOrDefault()),
                Said(new LobbyPagesStep("after the play"), s => "the host turned the lobby's " + s.Report.LobbyPages.Count + " pages in code again and read their tiles"),
                new AnalyticsDrainStep(options.AnalyticsBoundSeconds),
                new SavedStep(),
                new CompletedListedStep(),
                Said(new ReopenFinishedStep(), s => s.OpenedFinished ? null : s.Report.ShowcaseLines.LastOrDefault(l => l.Contains(" reopened from the lobby's completed page", StringComparison.Ordinal))),
            ]);
        }
        if (options.PlayPattern && options.AfterThePattern)
        {
            steps.AddRange([
                Said(new ShopStep(), s => s.Report.ShopLines.LastOrDefault(l => l.StartsWith("shop: opened from the lobby, bought", StringComparison.Ordinal))),
                Said(new RewardsStep(options.Seed), s => s.Report.RewardLines.FirstOrDefault()),
                Said(new HourlyBonusStep(), s => s.Report.RewardLines.FirstOrDefault(l => l.StartsWith("hourly bonus", StringComparison.Ordinal))),
                Said(new StepRewardsStep(), s => StepRewardsStep.ReportLines(s).LastOrDefault(l => l.StartsWith("trophy road: ", StringComparison.Ordinal))),
                Said(new SkinsShopStep(), SkinsShopStep.SaidLine),
                Said(new DailyChestStep(), s => DailyChestStep.ReportLines(s).FirstOrDefault()),
                Said(new OfferWallStep(), s => OfferWallStep.ReportLines(s).FirstOrDefault()),
                Said(new OffersListStep(), s => OffersListStep.ReportLines(s).FirstOrDefault()),
                new VipStep(),
                Said(new SettingsStep(options.SoundOn, options.MusicOn), SettingsStep.Summary),
                Said(new HourlyBonusBackStep(), HourlyBonusBackStep.SaidLine),
                new AnalyticsDrainStep(options.AnalyticsBoundSeconds),
                new SavedStep(),
            ]);
        }
        steps.Add(resources.Check(options.AnalyticsBoundSeconds));
        steps.Add(PushRegistration.Registered);
        steps.Add(new AdShowEvents(options.AnalyticsBoundSeconds));
        steps.Add(Said(new CollectStep(options.AnalyticsBoundSeconds), s => s.Collector is { } c
            ? "the host made the game upload its analytics journal now (a player waits for its timer): " + s.Report.CollectedAtUpload + " events collected so far"
            : "the host made the game upload its analytics journal now to " + Scenes.CollectEndpoint.Url + ", which took it"));
        steps.Add(rateUs.Check);
        if (options.PlayPattern)
            steps.Add(new ReminderRotation());
        // Forget-me is the last act of the run: on the next launch when there is one.
        if (options.PlayPattern && close is null)
            steps.Add(Said(new ForgetMeStep(options.ForgetMe ?? options.DataFolder is null), s => ForgetMeStep.ReportLines(s).FirstOrDefault()));
        steps.Add(new ReportStep());
        if (close is not null)
            steps.Add(close);
        return steps;
    }

    private static string? RunSteps(PlaySession session, List<IPlayStep> steps, Action<string, PlaySession>? beforeStep)
    {
        foreach (var step in steps)
        {
            try
            {
                beforeStep?.Invoke(SaidStep.NameOf(step), session);
                // A popup shown against its rule blocks the steps after it: the run names the popup, not the block.
                if (step.Run(session) is { } failure)
                    return session.Report.PromotionShownWrongly?.Message ?? failure;
                // A sound heard while switched off blocks nothing: it ends the run at the step's end.
                if (session.Report.HeardWhileOff is { } heard)
                    return heard.Message;
                if (session.Report.SeenWrongly is { } seen)
                    return seen.Message;
            }
            catch (FactMismatch wrong)
            {
                Log.Info("Play: " + wrong.Message);
                // A fault seen at a frame's end earlier in the step came first; what it led to is not the reason.
                return session.Report.SeenWrongly?.Message ?? wrong.Message;
            }
            catch (Exception e) when (e is not StoppedBySignalException)
            {
                // One line for the reason; the log has the rest.
                Log.Exception(e);
                return "the run broke down: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
            }
        }
        // An error the game logged is a fault a player met, whatever the steps read back.
        return session.Errors.First is { } first ? "the game logged " + session.Errors.Count + " error line(s), the first: " + first : null;
    }

    // What the run can know before it starts: a pattern that is not bundled (a content server's is checked with the servers).
    private static string? UnknownPattern(PlayOptions options, string patterns)
    {
        if (options.PatternId is not { } id || !options.PlayPattern)
            return null;
        if (options.ContentServer is null)
            return BundledPatterns.Ids(patterns).Contains(id, StringComparer.Ordinal) ? null
                : "--pattern " + id + " is not one of the bundled patterns (" + string.Join(", ", BundledPatterns.Ids(patterns)) + ")";
        return null;
    }

    /// <summary>Reads the options `corvane play --help` lists; null with a message when the arguments are not understood.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, TextWriter error)
    {
        var options = new PlayOptions { RecordVideo = true };
        var reader = new OptionReader("corvane play", error);
        reader
            .OutputFolder("--data", path => options = options with { DataFolder = path })
            .OutputFolder("--screens", path => options = options with { ScreensFolder = path })
            .Value("--content-server", value => Server("--content-server", value) ?? Set(() => options = options with { ContentServer = value.TrimEnd('/') }))
            .Value("--collect-server", value => Server("--collect-server", value) ?? Set(() => options = options with { CollectServer = value }))
            .Value("--seed", value => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                ? Set(() => options = options with { Seed = seed })
                : "--seed takes a whole number, not " + Printable.Escape(value))
            .Value("--pattern", value => Set(() => options = options with { PatternId = value }))
            .Value("--sound", value => OnOff("--sound", value, on => options = options with { SoundOn = on }))
            .Value("--music", value => OnOff("--music", value, on => options = options with { MusicOn = on }))
            .Value("--now", value => TryParseNow(value, out var now)
                ? Set(() => options = options with { Now = now })
                : "--now takes a local time as yyyy-MM-ddTHH:mm[:ss], not " + Printable.Escape(value))
            .Switch("--skip-tutorial", () => options = options with { SkipTutorial = true })
            .Switch("--forget-me", () => options = options with { ForgetMe = true })
            .Switch("--verbose", () => options = options with { Verbose = true })
            .Switch("--no-video", () => options = options with { RecordVideo = false });
        return reader.Read(args) ? options : null;

        static string? Set(Action set)
        {
            set();
            return null;
        }

        static string? OnOff(string flag, string value, Action<bool> set)
        {
            if (value is not ("on" or "off"))
                return flag + " takes on or off, not " + Printable.Escape(value);
            set(value == "on");
            return null;
        }

        // The game reads its servers without a login: one typed in would only end up in the log.
        static string? Server(string flag, string value) => UrlLogins.HasLogin(value)
            ? flag + " " + Printable.Escape(UrlLogins.Redact(value)) + " holds a login, which the game never sends"
            : null;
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
