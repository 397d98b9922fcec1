using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// One run of the game: the host and the fixed-rate frame loop that steps it, and what the run saw. A host
/// that waits for I/O steps its continuations in zero-second frames before each of these.
/// </summary>
internal sealed class PlaySession(GameHost host)
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// How a play run's host is set up: waiting for the loopback server or the disk moves no clock, so the same
    /// options give the same run.
    /// </summary>
    public static HostOptions Options(string? dataFolder, string resourcesFolder, DateTime? now = null) => new()
    {
        DataFolder = dataFolder,
        ResourcesFolder = resourcesFolder,
        WallClockStart = now,
        WaitForIo = true,
    };

    public GameHost Host { get; } = host;

    /// <summary>The error lines the game logged in this run.</summary>
    public ErrorLines Errors { get; } = ErrorLines.Watch(host);

    /// <summary>What the content server said it does not hold.</summary>
    public MissingOnServer MissingOnServer { get; } = MissingOnServer.Watch(host);

    public PlayReport Report { get; } = new();

    /// <summary>
    /// The pictures the lobby tiles' checks read the screen's parts into, at most three a check: kept for the run,
    /// each check being over with its reads before the next one reads.
    /// </summary>
    public PartsPicture[] TileReads { get; } = [new(), new(), new()];

    /// <summary>The events the run's acts must have sent, looked for at the collector at the end.</summary>
    public PromisedEvents Events { get; } = new();

    /// <summary>The popups, tile taps and completed promotions the run saw, whose analytics events are weighed at the upload.</summary>
    public ReportedActs Acts { get; } = ReportedActs.Watch(host);

    /// <summary>Where the run says what the player did, a line per step; none: nowhere.</summary>
    public TextWriter? Progress { get; set; }

    /// <summary>One line of the run's progress, cut to the report's width.</summary>
    public void Say(string line)
    {
        if (Progress is null)
            return;
        Progress.WriteLine(line.Length <= PlayReportPrinter.Width ? line : line[..(PlayReportPrinter.Width - 3)] + "...");
        Progress.Flush();
    }

    /// <summary>Where the screens the run meets are looked at and kept; none: nowhere.</summary>
    public ScreenPictures? Screens { get; set; }

    /// <summary>The screen as it stands now, at the moment a step describes, named by that step.</summary>
    public void Picture(string step) => Screens?.Take(this, step);

    /// <summary>The run's list of the files written to its data folder, while it is kept.</summary>
    public WrittenFiles? WrittenFiles { get; set; }

    /// <summary>The run's clock when the catalog began its load, which builds its day lists; none before.</summary>
    public DateTime? CatalogLoadedAt => _catalogLoad.At;

    private readonly ClockAtLogLine _catalogLoad = ClockAtLogLine.Watch(host, "ContentCatalogMonolithService: Load");

    /// <summary>The patterns opened for play, in the order of their last opening.</summary>
    public PlayedPatterns Played { get; } = PlayedPatterns.Watch(host);

    /// <summary>The data lake's session stamps of each session the run met.</summary>
    public SessionStamps DataLakeStamps { get; } = SessionStamps.Watch(host);

    /// <summary>The clock when scene 0 was asked to load.</summary>
    public DateTime BootedUtc { get; private set; }

    /// <summary>Every promotion popup is watched from the first lobby visit on; the last visit's name.</summary>
    public bool PromotionsWatched { get; set; }

    public string? PromotionsVisit { get; set; }

    /// <summary>The run began on a data folder an earlier session wrote into.</summary>
    public bool Returning { get; init; }

    /// <summary>The data lake's user id the folder held as scene 0 was asked to load; none: it held none.</summary>
    public string? DataLakeUserAtBoot { get; private set; }

    /// <summary>Scene 0 has been asked to load.</summary>
    public bool Booted { get; set; }

    /// <summary>The collect endpoint this run serves itself; none when it posts to another server.</summary>
    public LoopbackCollectServer? Collector { get; set; }

    /// <summary>The analytics SDKs' stand-ins the run began with, whose calls are weighed against the collected events.</summary>
    public BackendCalls? Backends { get; set; }

    /// <summary>
    /// The device's notification layer as the run began with it: what the game hands over reaches it through
    /// whatever stands between, and the checks read the phone, not that layer.
    /// </summary>
    public RecordingLocalNotifications? Notifications { get; set; }

    /// <summary>Posts to another collect server, named by the command.</summary>
    public bool ExternalCollector { get; set; }

    /// <summary>Boots scene 0 once, with a collect endpoint of this run's own unless another was named.</summary>
    public void Boot()
    {
        if (Booted)
            return;
        if (Collector is null && !ExternalCollector)
        {
            // Never the maker's host: a session started without the command still keeps its events on this machine.
            Collector = LoopbackCollectServer.Start(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
            Scenes.CollectEndpoint.Url = Collector.CollectUrl;
            Scenes.CollectEndpoint.Secret = Collector.Secret;
        }
        BootedUtc = Host.Clock.UtcNow;
        DataLakeUserAtBoot = Preferences.GetString(CorvaneDL.CDL.PF_KEY_USER_ID) is { Length: > 0 } user ? user : null;
        Engine.SceneManager.LoadScene(0);
        Booted = true;
    }

    /// <summary>A finger pressed and lifted at a screen point, a frame each.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        Screens?.BeforeTouch(this);
        Acts.BeforeTouch();
        Host.Input.Press(0, at);
        Host.Step(FrameSeconds);
        Host.Input.Release(0);
        Host.Step(FrameSeconds);
    }

    /// <summary>Taps the "AcceptButton" of the popup on top; false when it has none.</summary>
    public bool TapAccept(IPopupsManager popups)
    {
        var accept = popups.GetCurrentPopup()?.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "AcceptButton");
        if (accept is null)
            return false;
        Tap(PatternPlayer.CentreOf(accept));
        return true;
    }

    /// <summary>The pattern was finished on an earlier run: it opened in its popup, not on the colouring screen.</summary>
    public bool OpenedFinished { get; set; }

    /// <summary>Every cell was stitched on an earlier run, which ended before the pattern was stored as finished: the game completes it as it opens.</summary>
    public bool CompletedOnOpen { get; set; }

    /// <summary>Whether the open pattern has cells left to stitch.</summary>
    public bool Stitching => Player is not null && !OpenedFinished && !CompletedOnOpen;

    /// <summary>The last pattern the player stitched a little on and left, with its stitches then; none before.</summary>
    public (string Id, int Stitched)? LeftInProgress { get; set; }

    /// <summary>The player at the colouring screen, once a pattern is open.</summary>
    public PatternPlayer? Player { get; set; }

    /// <summary>The progress bar's gift markers as the player meets them, once a pattern is open.</summary>
    public GiftMarkers? Gifts { get; set; }

    /// <summary>Steps frames until the condition holds; false when it did not within the seconds of game time given.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds) =>
        Host.StepUntil(condition, (int)Math.Ceiling(maxSeconds / FrameSeconds), FrameSeconds);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds, FrameSeconds);

    /// <summary>A fact read back from the game after an act: one that differs from what its source promised ends the run.</summary>
    public static void Expect<T>(string fact, T promised, T seen)
    {
        if (!EqualityComparer<T>.Default.Equals(promised, seen))
            throw new FactMismatch(fact, Show(promised), Show(seen));
    }

    /// <summary>A fact whose promise is a set of names (an inventory, a list of events): compared as text.</summary>
    public static void Expect(string fact, IEnumerable<string> promised, IEnumerable<string> seen) =>
        Expect(fact, string.Join(" ", promised), string.Join(" ", seen));

    private static string Show<T>(T value) => value switch
    {
        null => "none",
        string { Length: 0 } => "nothing",
        string text => text,
        bool b => b ? "yes" : "no",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "none",
    };
}

/// <summary>The host's clock at the first log line that starts with a text.</summary>
internal sealed class ClockAtLogLine(GameHost host, string text) : ILogSink
{
    private long _ticks = -1;

    public static ClockAtLogLine Watch(GameHost host, string text)
    {
        var watch = new ClockAtLogLine(host, text);
        host.LogSinks.Add(watch);
        return watch;
    }

    public DateTime? At => Interlocked.Read(ref _ticks) is >= 0 and var t ? new DateTime(t, DateTimeKind.Local) : null;

    public void Write(LogEntry entry)
    {
        if (entry.Message.StartsWith(text, StringComparison.Ordinal))
            Interlocked.CompareExchange(ref _ticks, host.Clock.Now.Ticks, -1);
    }
}

/// <summary>Counts the error lines of a host's log and keeps the first.</summary>
internal sealed class ErrorLines : ILogSink
{
    private readonly Lock _gate = new();
    private int _count;
    private string? _first;

    public static ErrorLines Watch(GameHost host)
    {
        return host.Follow(new ErrorLines());
    }

    public int Count
    {
        get
        {
            lock (_gate)
                return _count;
        }
    }

    public string? First
    {
        get
        {
            lock (_gate)
                return _first;
        }
    }

    public void Write(LogEntry entry)
    {
        if (entry.Level is not (LogLevel.Error or LogLevel.Exception))
            return;
        lock (_gate)
        {
            _count++;
            _first ??= entry.ToString().Split('\n')[0];
        }
    }
}

/// <summary>What the game shows or stored differs from what the act promised; the run ends on it.</summary>
internal sealed class FactMismatch(string fact, string promised, string seen)
    : Exception(fact + ": expected " + promised + ", read back " + seen)
{
    public string Fact { get; } = fact;
}

/// <summary>What a play run saw: the progress published, the colours the field was given, the hint, the files.</summary>
internal sealed class PlayReport
{
    public List<(string Event, float Progress)> ProgressEvents { get; } = [];

    /// <summary>Every active colour the field was given, in order (−1: none).</summary>
    public List<int> ColorSwitches { get; } = [];

    public string? PatternId { get; set; }

    /// <summary>The lobby page whose tile opened the pattern, with the tile's marks; none when opened directly.</summary>
    public string? TappedTile { get; set; }

    /// <summary>The lobby's pages as last printed: page, then its tiles with their marks.</summary>
    public List<string> LobbyPages { get; } = [];

    /// <summary>The promotion popups met at the lobby, rate-us and the carousel's banners.</summary>
    public List<string> PromoLines { get; } = [];

    /// <summary>Each promotion popup handed over at the lobby: its id, the day and the visit it showed on.</summary>
    public List<(string Id, DateTime Day, string When)> PromotionsShown { get; } = [];

    /// <summary>Each promotion popup closed from the first lobby visit on: its id, the game's time, the banner lists then built.</summary>
    public List<PromotionBanners.Closed> PromotionsClosed { get; } = [];

    /// <summary>The first promotion popup that showed against its rule.</summary>
    public FactMismatch? PromotionShownWrongly { get; set; }

    /// <summary>The first sound effect heard while the sound switch was off.</summary>
    public FactMismatch? HeardWhileOff { get; set; }

    /// <summary>The music's tracks over the run, weighed as each starts.</summary>
    public MusicOrder? Music { get; set; }

    /// <summary>A fact seen wrong as it happened (inside the game's own event), told at the step's end.</summary>
    public FactMismatch? SeenWrongly { get; set; }

    /// <summary>The first rocket of a stroke combo whose landing stitched other cells than its disc.</summary>
    public FactMismatch? RocketMissed { get; set; }

    public int CellsStitched { get; set; }

    public bool HintUsed { get; set; }

    public int PausesSaved { get; set; }

    /// <summary>The stitch history as the last pause saved it.</summary>
    public List<int> SavedAtPause { get; } = [];

    public string? FieldPicture { get; set; }

    /// <summary>Every file the run wrote to the data folder, also those removed again before it ended.</summary>
    public IReadOnlyList<string> FilesWritten { get; set; } = [];

    /// <summary>The written files that a later step removed (forget-me's wipe).</summary>
    public IReadOnlyList<string> FilesRemoved { get; set; } = [];

    /// <summary>The events the run's collector took that the log lists, and how many of them the journal's upload had.</summary>
    public int CollectedLogged { get; set; }

    public int CollectedAtUpload { get; set; } = -1;

    /// <summary>The names among the collected events that the log lists.</summary>
    public int CollectedNames { get; set; }

    public bool ConsentAccepted { get; set; }

    /// <summary>What the chest gave, the inventory after it and the active skins.</summary>
    public List<string> RewardLines { get; } = [];

    /// <summary>What each booster and the stroke combo stitched, with the balances around each use.</summary>
    public List<string> BoosterLines { get; } = [];

    public int Rockets { get; set; }

    /// <summary>The strokes whose rockets were weighed against their cells, and the rockets they fired.</summary>
    public int StrokesWeighed { get; set; }

    public int RocketsFired { get; set; }

    public int RocketCells { get; set; }

    public int FieldBombs { get; set; }

    /// <summary>The progress bar's gift markers crossed and what their reward popups showed.</summary>
    public List<string> GiftLines { get; } = [];
    /// <summary>What the ad steps saw: the rewarded hint, the bubble's flight, the interstitial.</summary>
    public List<string> AdLines { get; } = [];

    /// <summary>What the shop step bought and the balances around it.</summary>
    public List<string> ShopLines { get; } = [];

    /// <summary>The id of every sound effect played, in order.</summary>
    public List<string> SoundsPlayed { get; } = [];

    /// <summary>The finished-pattern showcase: replay, stickers, shares, next-level pick.</summary>
    public List<string> ShowcaseLines { get; } = [];

    /// <summary>The first-start tutorial: the steps passed, the skip, or why it did not run.</summary>
    public List<string> TutorialLines { get; } = [];

    private readonly Dictionary<string, List<string>> _stepLines = [];

    /// <summary>A step's own report lines, kept under the step's name.</summary>
    public List<string> LinesOf(string step) =>
        _stepLines.TryGetValue(step, out var lines) ? lines : _stepLines[step] = [];
}
