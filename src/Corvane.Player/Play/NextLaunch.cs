using System.Globalization;
using Corvane.Bonus;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Player.Economy;
using Corvane.Player.Samples;
using Corvane.Player.Tutorials;
using Corvane.Stitch;
using Corvane.TutorialContent;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// What the player leaves at the end of a session, read live from the game's services as they close it: the
/// balances, the items, each played pattern's stitched cells and stickers, the settings' switches, the timed
/// bonuses' takes, the session milestone the start sent and the consent given. The next launch reads the same
/// back and must find it unchanged.
/// </summary>
internal sealed record LeftAtClose(
    IReadOnlyDictionary<string, string> Balances,
    string Items,
    IReadOnlyDictionary<string, string> Patterns,
    string Switches,
    string BonusTakes,
    int? Milestone,
    bool ConsentGiven,
    string? PeriodicGrantDate)
{
    public const string MilestonePrefix = "cv_session_start_";

    public static LeftAtClose Read(PlaySession session)
    {
        var milestone = CloudAnalytics.Client is RecordingCloudAnalytics cloud ? Milestones(cloud.Events).LastOrDefault() : null;
        return new LeftAtClose(ReadBalances(), ReadItems(), ReadPatterns(session, session.Played.Ids()), ReadSwitches(), ReadBonusTakes(), milestone,
            ServiceLocator.Get<GDPRService>(true)?.IsGDPRAccepted() == true,
            SceneManager.FindAll<Vip.VipHourlyBonus>(includeInactive: true).FirstOrDefault()?.SaveVO.LastGetDate);
    }

    /// <summary>
    /// The balances a start after these finds: the periodic bonus of VipHourlyBonus.json is granted at a start at
    /// least its hours after the last grant, at <paramref name="startedAt"/> or later.
    /// </summary>
    public (Dictionary<string, string> Balances, string Why) AtStart(DateTime startedAt)
    {
        var balances = new Dictionary<string, string>(Balances, StringComparer.Ordinal);
        var config = ServiceConfigFile.Read(nameof(Vip.VipHourlyBonus));
        var (every, currency, value) = (ServiceConfigFile.Number(config, "BonusEveryHours"), ((CURRENCY)ServiceConfigFile.Number(config, "CurrencyBonus")).ToString(),
            ServiceConfigFile.Number(config, "CurrencyBonusValue"));
        // No record: a first start, which only starts the clock; one that reads as no date counts as the earliest.
        if (string.IsNullOrEmpty(PeriodicGrantDate) || startedAt <= (StoredDate.Read(PeriodicGrantDate) ?? DateTime.MinValue).AddHours(every))
            return (balances, "no periodic bonus due, the last " + (string.IsNullOrEmpty(PeriodicGrantDate) ? "never" : PeriodicGrantDate));
        if (balances.TryGetValue(currency, out var held) && int.TryParse(held, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            balances[currency] = (n + value).ToString(CultureInfo.InvariantCulture);
        return (balances, "plus the periodic bonus's " + value.ToString(CultureInfo.InvariantCulture) + " " + currency + ", " + every.ToString(CultureInfo.InvariantCulture) + " h past its last " + PeriodicGrantDate);
    }

    /// <summary>The milestone numbers the session-start events sent to the cloud analytics SDK told, in order.</summary>
    public static IEnumerable<int?> Milestones(IEnumerable<CloudAnalyticsEntry> events) => events
        .Where(e => e.Name.StartsWith(MilestonePrefix, StringComparison.Ordinal))
        .Select(e => int.TryParse(e.Name[MilestonePrefix.Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : (int?)null);

    public static Dictionary<string, string> ReadBalances()
    {
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return [];
        var all = ResourceEvents.Unheard(currencies) is CurrencyService service ? service.ConfiguredCurrencies : HudChildren.Shown;
        return all.ToDictionary(c => c.ToString(), c => currencies.GetCurrency(c).ToString(CultureInfo.InvariantCulture), StringComparer.Ordinal);
    }

    public static string ReadItems() => string.Join(" ", new HeldItems().Counts().OrderBy(c => c.Key, StringComparer.Ordinal)
        .Select(c => c.Key + "=" + (c.Value is { } n ? n.ToString(CultureInfo.InvariantCulture) : "none")));

    /// <summary>Each pattern as the game's content loader hands it over: its stitched cells and its stickers.</summary>
    public static Dictionary<string, string> ReadPatterns(PlaySession session, IEnumerable<string> ids)
    {
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ServiceLocator.Get<ContentApp.ContentLoadService>(true) is not { } loader)
            return read;
        foreach (var id in ids)
        {
            var load = loader.LoadContentAsync<Pattern>(id, new CancellationTokenSource());
            session.Host.StepUntilIo(() => load.IsCompleted, TimeSpan.FromSeconds(10));
            if (!load.IsCompleted || load.Result is not { } pattern)
            {
                read[id] = "not loaded";
                continue;
            }
            // A pattern no screen holds comes uninitialised: its owner (here the run) reads its records.
            pattern.Init(false);
            var progress = pattern.ProgressMetaData;
            var stickers = progress.GetStickers() ?? [];
            read[id] = progress.PixelsColoredHistory.Distinct().Count().ToString(CultureInfo.InvariantCulture) + " cells stitched, stickers "
                + (stickers.Count == 0 ? "none" : string.Join(" ", stickers.Select(s => s.Name + "@" + ((int)s.Position.X).ToString(CultureInfo.InvariantCulture) + "," + ((int)s.Position.Y).ToString(CultureInfo.InvariantCulture))));
            loader.DecreaseReferences(id);
        }
        return read;
    }

    public static string ReadSwitches()
    {
        static string OnOff(bool? on) => on is { } b ? b ? "on" : "off" : "none";
        return "sound " + OnOff(ServiceLocator.Get<ISoundService>(true)?.IsSoundToogle) + ", music " + OnOff(ServiceLocator.Get<IMusicService>(true)?.IsMusicToggle())
            + ", vibration " + OnOff(ServiceLocator.Get<IVibrationService>(true)?.IsOn);
    }

    public static string ReadBonusTakes()
    {
        if (ServiceLocator.Get<HourlyBonusManager>(true) is not { } bonus)
            return "none";
        var codes = ServiceConfigFile.Read(nameof(HourlyBonusManager)).TryGetProperty("configs", out var rows) && rows.ValueKind == System.Text.Json.JsonValueKind.Array
            ? rows.EnumerateArray().Select(r => ServiceConfigFile.Text(r, "Code")).ToList() : [];
        return string.Join(", ", codes.Select(c => c + " taken " + (bonus.SaveOf(c)?.LastTakeBonusTime is { Length: > 0 } at ? at : "never")));
    }
}

/// <summary>
/// The player closes the game and launches it again: at the lobby, what they see is what they left. The
/// balances and items (the services, and the HUD's counters), the patterns' stitches and stickers, the switches
/// and the bonuses' takes as the first session left them; no consent popup and no tutorial for a player who gave
/// the one and finished the other; the session milestone one past the first's; and no new player at the data lake.
/// </summary>
internal sealed class NextLaunchStep(Func<LeftAtClose> left, float boundSeconds = 30) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(NextLaunchStep));

    public string? Run(PlaySession session)
    {
        var before = left();
        if (ServiceLocator.Get<IScreenService>(true) is not { } screens)
            return "no screen service is bound";
        // The tutorial waits its template's pause after the lobby shows before it opens its pattern.
        session.StepSeconds(TutorialTemplates.ShowScreenWaitSeconds + TutorialOpening.OpenSlackSeconds + 0.25f);
        PlaySession.Expect("the consent popup at the next launch (" + (before.ConsentGiven ? "accepted" : "not accepted") + " in the first session)",
            before.ConsentGiven ? "not asked" : "asked", session.Report.ConsentAccepted || !before.ConsentGiven ? "asked" : "not asked");
        var tutorial = ServiceLocator.Get<ITutorialContentService>(true) is TutorialContentService service && service.Tutorials.OfType<TutorialOnFirstStart>().Any(t => t);
        PlaySession.Expect("the first-start tutorial at the next launch (finished in the first session)", "not started",
            tutorial ? "started" : screens.GetCurrentScreen() is ColoringScreen { CurrentPattern.ID: TutorialSamples.PatternId } ? "its pattern opened" : "not started");
        var balances = LeftAtClose.ReadBalances();
        var (due, why) = before.AtStart(session.BootedUtc.ToLocalTime());
        PlaySession.Expect("the balances at the next launch's lobby (as the first session left them, " + why + ")", Line(due), Line(balances));
        if (ServiceLocator.Get<ICurrencyManager>(true) is { } currencies)
            foreach (var currency in HudChildren.Shown)
                if (currencies.GetCurrentCounter(currency) is { } counter)
                    PlaySession.Expect("the HUD counter of " + currency + " at the next launch's lobby", due.GetValueOrDefault(currency.ToString(), "none"), ShownAmounts.Count(counter));
        PlaySession.Expect("the items at the next launch (as the first session left them)", before.Items, LeftAtClose.ReadItems());
        var patterns = LeftAtClose.ReadPatterns(session, before.Patterns.Keys);
        foreach (var (id, was) in before.Patterns)
            PlaySession.Expect(id + " at the next launch, as the content loader hands it over (as the first session left it)", was, patterns.GetValueOrDefault(id, "not loaded"));
        PlaySession.Expect("the settings' switches at the next launch (as the first session left them)", before.Switches, LeftAtClose.ReadSwitches());
        PlaySession.Expect("the timed bonuses' takes at the next launch (as the first session left them)", before.BonusTakes, LeftAtClose.ReadBonusTakes());
        var sent = CloudAnalytics.Client is RecordingCloudAnalytics cloud ? LeftAtClose.Milestones(cloud.Events).ToList() : [];
        PlaySession.Expect("the session milestones sent to the cloud analytics SDK at the next launch (the first session sent "
            + (before.Milestone is { } m ? LeftAtClose.MilestonePrefix + m : "none") + ")",
            before.Milestone is { } first ? LeftAtClose.MilestonePrefix + (first + 1) : "none",
            sent.Count == 0 ? "none" : string.Join(", ", sent.Select(n => LeftAtClose.MilestonePrefix + (n?.ToString(CultureInfo.InvariantCulture) ?? "?"))));
        var lake = DataLakeStart(session);
        if (lake is not null)
            return lake;
        var items = before.Items.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        session.Report.LinesOf(nameof(NextLaunchStep)).Add("next launch: no consent popup, no tutorial; as the first session left them: " + balances.Count + " balances ("
            + string.Join(", ", HudChildren.Shown) + " on the HUD too), " + items + " items, " + patterns.Count + " patterns' stitches and stickers, the switches ("
            + before.Switches + "), the hourly bonus's take" + (why.StartsWith("plus ", StringComparison.Ordinal) ? "; " + why[..why.IndexOf(',')] : "")
            + "; " + string.Join(", ", sent.Select(n => LeftAtClose.MilestonePrefix + n)) + " sent, no newPlayer at the collector");
        return null;
    }

    // The returning player's start events at the collector: the session's own, and no newPlayer among them.
    private string? DataLakeStart(PlaySession session)
    {
        if (session.Collector is not { } collector || CorvaneDL.CDL.Instance is not { HasStarted: true } sdk)
            return null;
        if (CollectStep.UploadNow(session, sdk, boundSeconds) is { } notUploaded)
            return notUploaded;
        var started = collector.Accepted.Where(e => e.SessionId == sdk.SessionID && CollectStep.StartEvents.Contains(e.Name)).Select(e => e.Name).ToList();
        PlaySession.Expect("the start events of the next launch's data-lake session " + sdk.SessionID + " at the collector (a returning player)",
            "gameStarted, clientDevice", started.Count == 0 ? "none" : string.Join(", ", started));
        return null;
    }

    private static string Line(IReadOnlyDictionary<string, string> balances) =>
        string.Join(", ", balances.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => b.Key + " " + b.Value));
}

/// <summary>
/// The player closes the game at the lobby: what they leave is read first, then the app goes to the background
/// and quits. Its host is stepped no more.
/// </summary>
internal sealed class CloseStep : IPlayStep
{
    /// <summary>What the player left, once the game is closed.</summary>
    public LeftAtClose? Left { get; private set; }

    public string? Run(PlaySession session)
    {
        Left = LeftAtClose.Read(session);
        Log.Info("Play: the player closes the game at the lobby");
        session.Host.Focus(false);
        session.Host.Pause(true);
        session.Host.Quit();
        return null;
    }
}
