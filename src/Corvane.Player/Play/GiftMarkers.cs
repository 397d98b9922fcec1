using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Rewards;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The gift markers of the colouring screen's progress bar while the pattern is played: every time a marker
/// opens a chest, the player collects its reward popup before the next touch (tap the chest, then collect) and
/// the run notes what it showed. It is attached to the player when the pattern opens; <see cref="Check"/> runs
/// after the pattern is stitched: it collects a popup still to come and fails the run when a crossed marker was
/// not collected (a pattern completed as it opened crossed its markers on an earlier run). A popup on top
/// belongs to the last gift opened: popups stack, and one still waiting on its gift's animation gives way to the
/// next gift's (one stitch crossing two markers); such a gift is reported as given way. The markers' places on
/// the bar, as drawn when the pattern opens, are weighed against the configured stages' places too.
/// </summary>
internal sealed class GiftMarkers
{
    private const float CollectBoundSeconds = 30;

    // Opened gifts whose popup has not been collected, in the order they opened.
    private readonly List<int> _opened = [];
    // Gifts whose popup a later gift's came before; one may still show (stacked below), or never (dropped).
    private readonly List<(int Stage, int For)> _gaveWay = [];
    private readonly PlaySession _session;
    private readonly ContentProgressRewardService? _service;
    private readonly int _startStage;
    private int _collected;
    private string? _failure;
    private string? _misplaced;
    private readonly PatternPlayer _player;
    // The stage positions the bundled configuration gives: stage s opens at (s + 1) / (stages + 1).
    private readonly int _configuredStages;
    private readonly bool _configuredOn;
    // The pattern's progress before the latest touch, and at each gift's opening.
    private float _beforeTouch;
    private readonly Dictionary<int, (float Before, float At)> _openedAt = [];
    // Where each marker is drawn along the bar as the pattern opened, in percent of the bar's width.
    private readonly List<int> _drawnAt = [];
    // Each stage marker's look (its pictures' sprites and colours) as the pattern opened, left to right.
    private readonly List<string> _looks = [];
    // The inventory before the latest touch (the touches counted), and before the touch that opened each gift.
    private readonly HeldItems _items = new();
    private Dictionary<string, int?> _heldBeforeTouch = [];
    private int _touch;
    private readonly Dictionary<int, (Dictionary<string, int?> Counts, int Touch)> _heldAt = [];
    // The pattern's stages given as saved when it opened, and as many as the chests collected since reach.
    private readonly int _givenBefore;
    private int _givenUpTo;

    private GiftMarkers(PlaySession session, PatternPlayer player)
    {
        _session = session;
        _player = player;
        _configuredStages = ServiceConfigFile.Count(ServiceConfigFile.Read(nameof(ContentProgressRewardService)), "Stages");
        _beforeTouch = Progress();
        _service = ServiceLocator.Get<ContentProgressRewardService>(true);
        // Whether a pattern gives gifts is the configuration's to say, not the service's state: a switch left off
        // (after the tutorial's own pattern) shows as markers missing from the bar and chests never given.
        _configuredOn = ServiceConfigFile.Read(nameof(ContentProgressRewardService)).TryGetProperty("EnableContentProgress", out var on) && on.ValueKind == System.Text.Json.JsonValueKind.True;
        if (_service is null || !_configuredOn)
        {
            _drawnAt = DrawnMarkers();
            return;
        }
        _startStage = _service.CurrentStage;
        _givenBefore = _service.StagesGiven(player.Pattern.ID);
        _heldBeforeTouch = _items.Counts();
        _drawnAt = DrawnMarkers();
        _looks = MarkerLooks();
        _service.OnOpenReward += OnOpenReward;
        player.BeforeTouch = CollectShowing;
    }

    /// <summary>Seeds the engine's random source for the gifts' chests, when a seed is given.</summary>
    public static IPlayStep Seed(int? seed) => new Step(_ =>
    {
        if (seed is { } s)
            EngineRandom.InitState(s);
        return null;
    });

    public static IPlayStep Check { get; } = new Step(session => session.Gifts?.CheckAll(session));

    /// <summary>Collects the gifts' reward popups before every touch of the player.</summary>
    public static void Attach(PlaySession session, PatternPlayer player) => session.Gifts = new GiftMarkers(session, player);

    private sealed class Step(Func<PlaySession, string?> run) : IPlayStep
    {
        public string? Run(PlaySession session) => run(session);
    }

    private string? CheckAll(PlaySession session)
    {
        if (!_configuredOn)
        {
            PlaySession.Expect("where the progress bar's gift markers are drawn along it as the pattern opened (EnableContentProgress false in ContentProgressRewardService.json)",
                "none", _drawnAt.Count == 0 ? "none" : string.Join(", ", _drawnAt.Select(a => Number(a) + " %")));
            session.Report.GiftLines.Add("gift markers: off, as ContentProgressRewardService.json says; none drawn on the bar");
            return null;
        }
        if (_service is not { } service)
            return "the progress bar's gifts: no progress rewards service, though ContentProgressRewardService.json switches them on";
        if (session.Player is { } player)
            player.BeforeTouch = null;
        CollectShowing();
        service.OnOpenReward -= OnOpenReward;
        if (_failure is not null || session.CompletedOnOpen)
            return _failure;
        if (_misplaced is not null)
            return _misplaced;
        // A marker drawn elsewhere than its gift opens tells the player a wrong place to aim for.
        PlaySession.Expect("where the progress bar's gift markers are drawn along it as the pattern opened (" + Number(_configuredStages) + " configured stages)",
            string.Join(", ", Enumerable.Range(0, _configuredStages).Select(s => Percent((s + 1) / (float)(_configuredStages + 1), round: true) + " %")),
            _drawnAt.Count == 0 ? "none" : string.Join(", ", _drawnAt.Select(a => Number(a) + " %")));
        ExpectLooks();
        var stages = service.StageCount;
        if (service.CurrentStage <= stages)
            return "the progress reached stage " + service.CurrentStage + " of " + stages + ": not every gift marker was crossed";
        if (_opened.Count > 0)
            return "the reward popup of gift marker " + (_opened[0] + 1) + " did not show";
        foreach (var (stage, later) in _gaveWay)
        {
            var settings = (stage < stages ? service.Config!.Stages[stage] : service.Config!.FinalReward) ?? new StageRewards();
            var lines = session.Report.GiftLines;
            // Among the collected gifts' lines, in stage order.
            var at = lines.FindIndex(l => l.StartsWith("gift ", StringComparison.Ordinal) && int.TryParse(l.AsSpan(5, l.IndexOf(' ', 5) - 5), CultureInfo.InvariantCulture, out var n) && n > stage + 1);
            ExpectOpenedAtItsPlace(stage);
            lines.Insert(at < 0 ? lines.Count : at, "gift " + Number(stage + 1) + " opened at " + OpenedPercent(stage) + " %: " + settings.ItemId
                + ", its popup gave way to gift " + Number(later + 1) + "'s (" + (settings.CanCollectFree ? "its rewards were credited as it opened" : "its rewards went with it") + ")");
        }
        var crossed = Number(stages - Math.Min(_startStage, stages));
        session.Report.GiftLines.Insert(0, "gift markers: " + Number(stages) + " on the bar, " + (_gaveWay.Count == 0
            ? crossed + " crossed and collected (" + Number(_collected) + " reward popups)"
            : crossed + " crossed, " + Number(_collected) + " reward popups collected, " + Number(_gaveWay.Count) + " gave way to a later gift's"));
        return null;
    }

    // The final slot opens a gift only when a final reward is configured.
    private void OnOpenReward(int stage)
    {
        _openedAt.TryAdd(stage, (_beforeTouch, Progress()));
        _heldAt.TryAdd(stage, (_heldBeforeTouch, _touch));
        if (stage < _service!.StageCount || _service.HasFinalReward)
            _opened.Add(stage);
    }

    /// <summary>
    /// The share of the pattern's own cells stitched, counted on its cells (a cut background's cells are not the
    /// player's to stitch).
    /// </summary>
    private float Progress()
    {
        var (own, stitched) = OwnCells(_player);
        return own == 0 ? 1f : stitched / (float)own;
    }

    /// <summary>The pattern's own cells and how many of them are stitched.</summary>
    public static (int Own, int Stitched) OwnCells(PatternPlayer player) => OwnCells(player.Pattern);

    /// <summary>The same of a pattern the run holds no player of.</summary>
    public static (int Own, int Stitched) OwnCells(Pattern pattern) => OwnCells(pattern, default);

    /// <summary>As above, marking in <paramref name="stitchedOwn"/> (one place a cell, or none) the own cells stitched.</summary>
    public static (int Own, int Stitched) OwnCells(Pattern pattern, Span<bool> stitchedOwn)
    {
        var meta = pattern.MetaData;
        var progress = pattern.ProgressMetaData;
        var background = Background(meta);
        var (own, stitched) = (0, 0);
        for (var i = 0; i < meta.CellCount; i++)
        {
            if (meta.Pixels[i] == background)
                continue;
            own++;
            if (progress.IsSegmentColored(i))
            {
                stitched++;
                if (!stitchedOwn.IsEmpty)
                    stitchedOwn[i] = true;
            }
        }
        return (own, stitched);
    }

    /// <summary>The palette index of a cut background, whose cells are none of the pattern's own; -1 without one.</summary>
    public static int Background(PatternMetaData meta) => meta.Palette.Length > 0 && meta.Palette[^1].A == 1 ? meta.Palette.Length - 1 : -1;

    // A gift opens on the first progress that reaches its place; with two places crossed at once, the later one
    // opens on the next report (one a report), so its progress before that touch may already be past its place.
    private void ExpectOpenedAtItsPlace(int stage)
    {
        if (stage >= _configuredStages || !_openedAt.TryGetValue(stage, out var seen))
            return;
        var place = (stage + 1) / (float)(_configuredStages + 1);
        var previous = _openedAt.TryGetValue(stage - 1, out var p) ? p.At : -1f;
        var late = seen.Before >= place && previous < place;
        PlaySession.Expect("the progress at which gift " + Number(stage + 1) + " opened (its place " + Percent(place) + " % of " + Number(_configuredStages) + " configured stages)",
            "from " + Percent(place) + " %, on the touch that reached it", seen.At >= place && !late ? "from " + Percent(place) + " %, on the touch that reached it"
                : Percent(seen.At) + " %, " + (late ? "after a touch that began at " + Percent(seen.Before) + " %" : "below its place"));
    }

    // Before each touch: a reward popup on its way is waited for and collected, as a person would first; then
    // the inventory the touch starts from is read.
    private void CollectShowing()
    {
        CollectPending();
        _heldBeforeTouch = _items.Counts();
        _touch++;
    }

    private void CollectPending()
    {
        var session = _session;
        if (_service is not { } service || _failure is not null)
            return;
        _beforeTouch = Progress();
        var popups = ServiceLocator.Get<IPopupsManager>(true);
        var frames = (int)(CollectBoundSeconds / PlaySession.FrameSeconds);
        while (frames-- > 0)
        {
            if (popups?.GetCurrentPopup() is OpenRewardPopup popup)
            {
                _failure = Collect(session, popup);
                if (_failure is not null)
                {
                    Log.Error("Play: " + _failure);
                    return;
                }
                continue;
            }
            var walking = service.CanShowRewardPopup && service.QueuedStages.Count > 0;
            if (!service.IsRewardPopupPending && !walking)
                return;
            session.Host.Step(PlaySession.FrameSeconds);
        }
        _failure = "a reward popup of the progress bar did not show within " + CollectBoundSeconds + " s";
        Log.Error("Play: " + _failure);
    }

    private string? Collect(PlaySession session, OpenRewardPopup popup)
    {
        var stage = -1;
        if (_opened.Count > 0)
        {
            stage = _opened[^1];
            _opened.RemoveAt(_opened.Count - 1);
            _gaveWay.AddRange(_opened.Select(s => (s, stage)));
            _opened.Clear();
        }
        else if (_gaveWay.Count > 0)
        {
            stage = _gaveWay[^1].Stage;
            _gaveWay.RemoveAt(_gaveWay.Count - 1);
        }
        var settings = stage >= 0 && stage < _service!.StageCount ? _service.Config!.Stages[stage] : _service!.Config?.FinalReward;
        // The show animation ends (and the chest lands) before the buttons take a press.
        session.StepSeconds(1f);
        session.Tap(PatternPlayer.CentreOf(popup.openBtn!));
        if (popup.openBtn!.SceneObject.ActiveSelf)
            return "a tap on the chest of gift marker " + (stage + 1) + " did not open it";
        var views = ShownAmounts.Rewards(session, popup.RewardViews);
        var shown = string.Join(", ", views.Select(v => v.Key + " " + Number(v.Count)));
        // The chest the bundled configuration puts at that stage, and what its drop table can give.
        if (stage >= 0 && stage < _configuredStages && ServiceConfigFile.Read(nameof(ContentProgressRewardService)).GetProperty("Stages")[stage] is var row)
        {
            ChestContents.Expect("what the reward popup of gift " + Number(stage + 1) + " showed", ServiceConfigFile.Text(row, "ItemId"), views);
            RewardPopupAdButton.Expect(popup, "the reward popup of gift " + Number(stage + 1), "its stage in ContentProgressRewardService.json",
                ServiceConfigFile.Number(row, "AdsMultiplier"), row.TryGetProperty("CanCollectFree", out var free) && free.ValueKind == System.Text.Json.JsonValueKind.True);
            RewardPopupCollectButton.Expect(popup, "the reward popup of gift " + Number(stage + 1), "its stage in ContentProgressRewardService.json", free.ValueKind == System.Text.Json.JsonValueKind.True);
        }
        session.Picture("gift-" + Number(stage + 1));
        session.Tap(PatternPlayer.CentreOf(popup.collectBtn!));
        if (!popup.IsCollecting)
            return "a tap on collect did not collect the reward of gift marker " + (stage + 1);
        if (!session.StepUntil(() => popup.IsDestroyed, CollectBoundSeconds))
            return "the reward popup of gift marker " + (stage + 1) + " did not close";
        // The dimmed overlay fades out before the screen below takes touches again.
        session.StepSeconds(0.5f);
        // Weighed where this gift alone opened since the touch before it: two at once share one grant's worth.
        if (_heldAt.TryGetValue(stage, out var held) && _heldAt.Values.Count(h => h.Touch == held.Touch) == 1)
            _items.ExpectGained("the inventory after gift " + Number(stage + 1) + " (the one held before the touch that opened it and the items its popup showed)", held.Counts, views);
        _collected++;
        if (stage >= 0 && stage < _service.StageCount)
            ExpectGivenOnDisk(session, stage);
        try
        {
            ExpectOpenedAtItsPlace(stage);
        }
        catch (FactMismatch wrong)
        {
            // Met before a touch of the player's: the popups are still collected, and the run ends on it at the check.
            _misplaced ??= wrong.Message;
        }
        session.Report.GiftLines.Add("gift " + Number(stage + 1) + " opened at " + OpenedPercent(stage) + " %: " + settings?.ItemId
            + ", the popup showed " + (shown.Length == 0 ? "nothing" : shown) + "; collected");
        Log.Info("Play: reward popup of gift marker " + (stage + 1) + " collected");
        return null;
    }

    // A chest handed out is marked given in the same write as its grant: a kill after it never hands it out again.
    private void ExpectGivenOnDisk(PlaySession session, int stage)
    {
        _givenUpTo = Math.Max(_givenUpTo, stage + 1);
        // A write the save service knows failed is reported as such by the save check.
        if ((ServiceLocator.Get<ISaveService>(true) as SaveService)?.LastWriteFailure is not null)
            return;
        var pattern = _player.Pattern.ID;
        int? saved = SaveOnDisk.Record(session.Host.DataFolder, ContentProgressRewardService.SaveKey) is { ValueKind: System.Text.Json.JsonValueKind.Object } record
            && record.TryGetProperty(nameof(ContentProgressRewardSaveVO.Patterns), out var patterns) && patterns.ValueKind == System.Text.Json.JsonValueKind.Array
            ? patterns.EnumerateArray().Where(p => p.ValueKind == System.Text.Json.JsonValueKind.Object && ServiceConfigFile.Text(p, nameof(PatternStagesGiven.PatternId)) == pattern)
                .Select(p => (int?)ServiceConfigFile.Number(p, nameof(PatternStagesGiven.StagesGiven))).FirstOrDefault()
            : null;
        var expected = Math.Max(_givenBefore, _givenUpTo);
        PlaySession.Expect("save.json's StagesGiven of " + pattern + " (" + ContentProgressRewardService.SaveKey + ") once the chest of gift " + Number(stage + 1)
            + " was collected (" + Number(_givenUpTo) + " of its chests handed out" + (_givenBefore > 0 ? ", " + Number(_givenBefore) + " given before it opened" : "") + ")",
            Number(expected), saved is { } n ? Number(n) : "none");
    }

    // Each marker's centre on the screen against the bar's drawn extent, left to right.
    private static List<int> DrawnMarkers()
    {
        var bar = SceneManager.FindAll<ContentProgressRewardUI>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);
        if (bar is null)
            return [];
        var extent = RectTransform.Of(bar._slider?.SceneObject ?? bar.SceneObject).WorldRect;
        if (extent.Width <= 0)
            return [];
        return [.. bar.Dividers.Where(d => d.ActiveInHierarchy)
            .Select(d => RectTransform.Of(d).WorldRect.Center.X)
            .Order()
            .Select(x => (int)MathF.Round((x - extent.XMin) / extent.Width * 100))];
    }

    // The stage markers as the bar placed them (the final gift sits past the bar's end, not on a divider).
    private static List<string> MarkerLooks()
    {
        var bar = SceneManager.FindAll<ContentProgressRewardUI>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);
        if (bar is null)
            return [];
        return [.. bar.Dividers.Where(d => d.ActiveInHierarchy)
            .OrderBy(d => RectTransform.Of(d).WorldRect.Center.X)
            .Select(d => bar.Gifts.FirstOrDefault(g => g.Parent == d))
            .Select(g => g is null ? "none" : string.Join(";", g.GetComponentsInChildren<Image>(true)
                .Select(i => (i.ActiveSprite?.GetHashCode() ?? 0).ToString(CultureInfo.InvariantCulture) + "/" + i.Color)))];
    }

    // A marker shows the chest its stage gives: stages of different chests wear different looks, those of one chest the same.
    // Each marker is named by the chest of the first stage that wears its look.
    private void ExpectLooks()
    {
        if (_looks.Count != _configuredStages)
            return;
        var stages = ServiceConfigFile.Read(nameof(ContentProgressRewardService)).GetProperty("Stages");
        var chests = Enumerable.Range(0, _configuredStages).Select(s => ServiceConfigFile.Text(stages[s], "ItemId")).ToList();
        var named = _looks.Select(l => _looks.IndexOf(l)).Select(f => chests[f]
            + (Enumerable.Range(0, f).Any(j => chests[j] == chests[f]) ? " in another look" : ""));
        PlaySession.Expect("the chests the progress bar's gift markers look like as the pattern opened (each named by the first stage's chest of its look; the stages in ContentProgressRewardService.json)",
            string.Join(", ", chests), string.Join(", ", named));
    }

    private string OpenedPercent(int stage) => _openedAt.TryGetValue(stage, out var seen) ? Percent(seen.At) : "?";

    private static string Percent(float share, bool round = false) => Number((int)(round ? MathF.Round(share * 100) : MathF.Floor(share * 100)));

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
