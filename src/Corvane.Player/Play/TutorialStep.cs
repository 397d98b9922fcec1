using System.Numerics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Samples;
using Corvane.Player.Tutorials;
using Corvane.Stitch;
using Corvane.TutorialContent;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The first-start tutorial as a new player meets it once the lobby shows: for each step the hand and the hole
/// are checked on the step's target, then the player does what the step asks (a tap on the dimmed background, or
/// the cell, the row or the booster's cell on the field), through the completion popup and the next-pattern
/// choice; back on the lobby the picked pattern opens, and the player goes back to the lobby from it. With
/// <paramref name="skip"/> the skip button is pressed as soon as it shows instead. A player who already has
/// patterns is credited one finished pattern and meets no tutorial.
/// </summary>
internal sealed class TutorialStep(bool skip, float boundSeconds = 60) : IPlayStep
{
    private const string RecordKey = "C_TUTORIAL_" + TutorialTemplates.FirstStartId;

    private bool _recordedBefore;
    private TutorialOpening? _opening;

    public static IEnumerable<string> ReportLines(PlaySession session) => session.Report.TutorialLines;

    /// <summary>Notes, before the boot, whether an earlier run recorded the tutorial done.</summary>
    public IPlayStep BeforeBoot => new NoteRecord(this);

    private sealed class NoteRecord(TutorialStep step) : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            step._recordedBefore = Preferences.HasKey(RecordKey);
            step._opening = TutorialOpening.Watch(session.Host);
            return null;
        }
    }

    private readonly CompletionInterstitialStep _interstitial = new("the tutorial's completion popup", s => s.Report.TutorialLines, boundSeconds);

    public string? Run(PlaySession session)
    {
        var lines = session.Report.TutorialLines;
        var mark = PromisedEvents.Mark();
        _interstitial.MarkNow();
        if (ServiceLocator.Get<ITutorialContentService>(true) is not TutorialContentService service)
            return "no content-tutorial service is bound";
        if (ServiceLocator.Get<IScreenService>(true) is not { } screens || ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no screen service or popups manager is bound";
        var tutorial = service.Tutorials.OfType<TutorialOnFirstStart>().FirstOrDefault(t => t);
        var completed = ServiceLocator.Get<ICurrencyManager>(true)?.GetCurrency(CURRENCY.ContentCompleted) ?? -1;
        if (tutorial is null)
        {
            lines.Add(_recordedBefore ? "tutorial: done on an earlier run, not shown"
                : HasPatterns() ? "tutorial: skipped, the player has patterns already; " + (TutorialPatternFinished()
                    ? "its pattern is counted from its completed marker" : "one finished pattern credited") + " (ContentCompleted " + completed + ")"
                : "tutorial: skipped, finished patterns are counted already (ContentCompleted " + completed + ")");
            return null;
        }

        // The lobby locked touch while the tutorial's pattern is installed and opened.
        ColoringScreen? Tutorial() => screens.GetCurrentScreen() is ColoringScreen { IsShowing: true, CurrentPattern.ID: TutorialSamples.PatternId } s ? s : null;
        if (tutorial.CurretnStepTeg is TutorialOnFirstStart.ShowPopup or TutorialOnFirstStart.NextLevel && Tutorial() is null)
        {
            // The run before ended after the tutorial's pattern was finished: its completion popup shows over the lobby.
            var rest = new Walk(session, tutorial, null, boundSeconds);
            if (rest.Finish(popups) is { } unended)
                return unended;
            lines.Add("tutorial: taken up at its completion popup; " + rest.Line["tutorial: ".Length..]);
            return AfterPopup(session, popups, screens, rest.Next);
        }
        bool GaveUp() => !UITouchBlockerHandler.TouchLocked && screens.GetCurrentScreen() is not ColoringScreen;
        if (!session.StepUntil(() => Tutorial() is not null || GaveUp(), boundSeconds))
            return "the tutorial did not open its pattern within " + boundSeconds + " s";
        if (Tutorial() is not { } screen)
        {
            lines.Add("tutorial: its pattern could not be installed; the lobby is usable and the tutorial runs again at the next launch");
            // A download that failed says so in a popup; a pattern that could not be written does not.
            return ServiceLocator.Get<ContentLoadService>(true)?.LastLoadFailure is null ? null : CloseConnectionProblem(session, popups, lines, boundSeconds);
        }
        _opening?.Expect();
        var player = new PatternPlayer(session, screen);
        PaletteMoves.Attach(session, player);
        // The tutorial finishes its pattern drawn closer: the completion brings the whole picture back.
        WholeView.WatchCompletion(session, player);
        var walk = new Walk(session, tutorial, player, boundSeconds);
        // Only the zoom step's event comes before a skip; a walk to the end sends all eight and its completion.
        session.Events.Promise(skip ? "the tutorial's skip" : "the tutorial", mark, skip
            ? ["cv_show_tutorial_1"]
            : [.. Enumerable.Range(1, 8).Select(n => "cv_show_tutorial_" + n), "cv_tutorial_completed"]);
        var failure = skip ? walk.Skipped() : walk.Steps();
        if (failure is not null)
            return failure;
        if (walk.Finish(popups) is { } unfinished)
            return unfinished;
        lines.Add(walk.Line);
        return AfterPopup(session, popups, screens, walk.Next);
    }

    // The failed download told the player so; they read it and press its button.
    private static string? CloseConnectionProblem(PlaySession session, IPopupsManager popups, List<string> lines, float boundSeconds)
    {
        ConnectionProblemPopup? Shown() => popups.GetCurrentPopup() is ConnectionProblemPopup { IsShowing: true } p && !UITouchBlockerHandler.TouchLocked ? p : null;
        if (!session.StepUntil(() => Shown() is not null, boundSeconds))
            return "the connection-problem popup did not show after the failed download";
        var popup = Shown()!;
        var title = popup.TitleText?.text;
        session.Tap(PatternPlayer.CentreOf(popup.acceptButton!));
        if (!session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
            return "the connection-problem popup did not close with its button";
        lines.Add("connection-problem popup: \"" + title + "\", closed with its button");
        return null;
    }

    private static bool TutorialPatternFinished() => ServiceLocator.Get<ContentLoadService>(true) is { } loader
        && loader.IsLocalContentExist(TutorialSamples.PatternId) && loader.IsLocalContentCompleted(TutorialSamples.PatternId);

    private static bool HasPatterns() => ServiceLocator.Get<IContentCatalogService>(true) is { } catalog
        && (catalog.GetCategoryContent(nameof(ReservedContentCategories.InProgress)) is { Length: > 0 }
            || catalog.GetCategoryContent(nameof(ReservedContentCategories.Completed)) is { Length: > 0 });

    // The popup's close asked for an interstitial and came back to the lobby, whose promotions then show; the
    // pattern picked in the row opens there, and the player goes back to the lobby from it.
    private string? AfterPopup(PlaySession session, IPopupsManager popups, IScreenService screens, string next)
    {
        if (_interstitial.Run(session) is { } noAd)
            return noAd;
        if (new PromotionsStep(PromotionsStep.FirstVisit, listCarousel: false).Run(session) is { } promo)
            return promo;
        return ShowcaseStep.OpenNext(session, popups, screens, next, boundSeconds);
    }

    /// <summary>One walk through the tutorial on its colouring screen.</summary>
    private sealed class Walk(PlaySession session, TutorialOnFirstStart tutorial, PatternPlayer? onField, float boundSeconds)
    {
        // None when the walk takes the tutorial up at its completion popup.
        private PatternPlayer Stitcher => onField!;

        private readonly List<string> _passed = [];
        private int _skipStitched = -1;
        private int _boosterBalance = -1;

        public string Line => _skipStitched < 0
            ? "tutorial: " + _passed.Count + " steps passed: " + string.Join(", ", _passed)
            : "tutorial: skipped at " + TutorialOnFirstStart.SelectColor + " (the skip stitched " + _skipStitched + " cells); steps passed: " + string.Join(", ", _passed);

        /// <summary>The pattern picked in the next-pattern row.</summary>
        public string Next { get; private set; } = "";

        private TutorialOnFirstStart.TutorialData Data => tutorial._tutorialData;

        private Vector2 ScreenCentre => new(DeviceScreen.Width / 2f, DeviceScreen.Height / 2f);

        public string? Steps() =>
            ZoomToPic() ?? SelectColor() ?? FillOneCell() ?? FillGroupCell() ?? SelectBooster() ?? UseBooster();

        public string? Skipped()
        {
            if (ZoomToPic() is { } zoom)
                return zoom;
            if (Shown(TutorialOnFirstStart.SelectColor, v => v.SkipVisible) is not { } view)
                return "the skip button did not show during " + TutorialOnFirstStart.SelectColor;
            var skipButton = view._skipBttn!;
            var before = Stitcher.Pattern.ProgressMetaData.PixelsColoredHistory.Count;
            session.Tap(PatternPlayer.CentreOf(skipButton));
            _skipStitched = Stitcher.Pattern.ProgressMetaData.PixelsColoredHistory.Count - before;
            if (!tutorial.SkipPressed || _skipStitched == 0)
                return "the skip button stitched nothing";
            return null;
        }

        // The view of a step once its hand has arrived (touch free again), or none within the bound.
        private TutorialOnFirstStartView? Shown(string tag, Func<TutorialOnFirstStartView, bool>? ready = null)
        {
            TutorialOnFirstStartView? View() =>
                tutorial && tutorial.CurretnStepTeg == tag && tutorial.CurrentStep?.StepView is TutorialOnFirstStartView v && v && v.StepTeg == tag && !v.TouchLocked ? v : null;
            session.StepUntil(() => View() is { } v && (ready?.Invoke(v) ?? true), boundSeconds);
            return View() is { } shown && (ready?.Invoke(shown) ?? true) ? shown : null;
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

        // Hand and hole on the target: each within the tolerance of where the step puts it.
        private static string? OnTarget(string tag, TutorialOnFirstStartView view, Vector2 hole, Vector2 hand, float tolerance)
        {
            var holeAt = Flat(view._maskObject!.Transform.Position);
            var handAt = Flat(view._arrow!.Position);
            if (Vector2.Distance(holeAt, hole) <= tolerance && Vector2.Distance(handAt, hand) <= tolerance)
                return null;
            return $"step {tag}: the hole is at {holeAt} and the hand at {handAt}, not on {hole} and {hand}";
        }

        private float CellSize => Vector2.Distance(Stitcher.ScreenOfCell(0), Stitcher.ScreenOfCell(1));

        private Vector2 Cell(Vector2Int c) => Stitcher.ScreenOfCell(c.X + c.Y * Stitcher.Pattern.MetaData.Width);

        private string? Passed(string tag, string next)
        {
            if (!session.StepUntil(() => !tutorial || tutorial.CurretnStepTeg != tag, boundSeconds))
                return "step " + tag + " did not end after its action";
            if (tutorial && tutorial.CurretnStepTeg != next)
                return "step " + tag + " led to " + tutorial.CurretnStepTeg + ", not " + next;
            _passed.Add(tag);
            Log.Info("Play: tutorial step " + tag + " passed");
            return null;
        }

        private string? ZoomToPic()
        {
            const string tag = TutorialOnFirstStart.ZoomToPic;
            if (Shown(tag, v => v._bgObject!.SceneObject.ActiveSelf && !v.ZoomInAnimation && v._maskBG!.Color.A > 0.6f) is not { } view)
                return "step " + tag + " did not show its dimmed background over the whole picture";
            var whole = CellSize;
            Stitcher.WholeAtOpen ??= FieldFraming.Of(Stitcher);
            session.Picture("tutorial-" + tag);
            session.Tap(ScreenCentre);
            if (Passed(tag, TutorialOnFirstStart.SelectColor) is { } failed)
                return failed;
            // The camera is on the step's cell, closer than the whole picture.
            var cell = Cell(Data.ZoomPixel);
            if (Vector2.Distance(cell, ScreenCentre) > CellSize || CellSize <= whole * 1.05f)
                return $"step {tag}: the camera did not zoom to cell {Data.ZoomPixel} (it is at {cell}, cells {CellSize:0.#} px)";
            return view ? null : "the step view went away after " + tag;
        }

        private string? SelectColor()
        {
            const string tag = TutorialOnFirstStart.SelectColor;
            if (Shown(tag) is not { } view)
                return "step " + tag + " did not show its hand";
            var swatch = SceneObject.Find(Data.PalletTarget)?.GetComponent<PalletNumbersColorView>();
            if (swatch is null)
                return "step " + tag + ": no palette colour " + Data.PalletTarget;
            // The hand and the hole point at the swatch of the colour the next step's cell needs.
            var meta = Stitcher.Pattern.MetaData;
            var wanted = meta.Pixels[Data.ZoomPixel.X + Data.ZoomPixel.Y * meta.Width];
            if (swatch.ColorIndex != wanted)
                return $"step {tag}: the hand points at colour {swatch.ColorIndex}, the next cell is colour {wanted}";
            var area = RectTransform.Of(swatch.SceneObject).WorldRect;
            var hole = Flat(view._maskObject!.Transform.Position);
            if (hole.X < area.XMin - 1 || hole.X > area.XMax + 1 || hole.Y < area.YMin - 1 || hole.Y > area.YMax + 1)
                return $"step {tag}: the hole at {hole} is off the swatch {area}";
            if (OnTarget(tag, view, hole, hole, 1f) is { } off)
                return off;
            session.Picture("tutorial-" + tag);
            // A tap anywhere on the dimmed background picks the colour for the player.
            session.Tap(ScreenCentre + new Vector2(0, 300));
            if (Stitcher.Field.ActiveColorKey != swatch.ColorIndex)
                return $"step {tag}: the tap picked colour {Stitcher.Field.ActiveColorKey}, not {swatch.ColorIndex}";
            return Passed(tag, TutorialOnFirstStart.FillOneCell);
        }

        private string? FillOneCell()
        {
            const string tag = TutorialOnFirstStart.FillOneCell;
            if (Shown(tag) is not { } view)
                return "step " + tag + " did not show its hand";
            var cell = Cell(Data.ZoomPixel);
            if (OnTarget(tag, view, cell, cell, CellSize / 2) is { } off)
                return off;
            session.Picture("tutorial-" + tag);
            // The field is open to touch here, its zoom held by the tutorial.
            if (PinchZoom.PinchHeld(session, Stitcher, "during the tutorial's step " + tag) is { } noPinch)
                return noPinch;
            Stitcher.Tap(Cell(Data.ZoomPixel));
            return Passed(tag, TutorialOnFirstStart.FillGroupCell);
        }

        private string? FillGroupCell()
        {
            const string tag = TutorialOnFirstStart.FillGroupCell;
            if (Shown(tag) is not { } view)
                return "step " + tag + " did not show its hand";
            var start = Data.LinePixel;
            var end = new Vector2Int(start.X + 3, start.Y);
            if (OnTarget(tag, view, Cell(end), Cell(start), CellSize / 2) is { } off)
                return off;
            session.Picture("tutorial-" + tag);
            var meta = Stitcher.Pattern.MetaData;
            var colour = meta.Pixels[start.X + start.Y * meta.Width];
            if (Stitcher.Field.ActiveColorKey != colour && !Stitcher.TapSwatch(colour))
                return $"step {tag}: the row's colour {colour} is not on the palette";
            Stitcher.Drag([Cell(start), Cell(new Vector2Int(start.X + 1, start.Y)), Cell(new Vector2Int(start.X + 2, start.Y)), Cell(end)]);
            return Passed(tag, TutorialOnFirstStart.SelectBooster);
        }

        private string? SelectBooster()
        {
            const string tag = TutorialOnFirstStart.SelectBooster;
            if (Shown(tag) is not { } view)
                return "step " + tag + " did not show its hand";
            var button = SceneObject.Find(Data.BoosterTarget);
            if (button is null)
                return "step " + tag + ": no booster button " + Data.BoosterTarget;
            var at = Flat(button.Transform.Position);
            if (OnTarget(tag, view, at, at, 2f) is { } off)
                return off;
            if (Vector2.Distance(RectTransform.Of(view._maskObject!.SceneObject).SizeDelta, Data.MaskSizeSmall) > 1f)
                return "step " + tag + ": the hole is not the booster's size";
            session.Picture("tutorial-" + tag);
            _boosterBalance = BoosterBalance();
            session.Tap(ScreenCentre + new Vector2(0, 300));
            return Passed(tag, TutorialOnFirstStart.UseBooster);
        }

        private string? UseBooster()
        {
            const string tag = TutorialOnFirstStart.UseBooster;
            if (Shown(tag) is not { } view)
                return "step " + tag + " did not show its hand";
            var cell = Cell(Data.BoosterPixel);
            if (OnTarget(tag, view, cell, cell, CellSize / 2) is { } off)
                return off;
            if (BoosterAreaHidden(tag, view) is { } hidden)
                return hidden;
            session.Picture("tutorial-" + tag);
            Stitcher.Tap(cell);
            BoosterUses.Used(session, Data.BoosterType);
            if (Passed(tag, TutorialOnFirstStart.ShowPopup) is { } failed)
                return failed;
            // The charge the step spent is given back.
            return BoosterBalance() == _boosterBalance ? null : $"step {tag}: the {Data.BoosterType} charge spent was not given back ({_boosterBalance} -> {BoosterBalance()})";
        }

        // The hole the dimming cuts shows every open cell the booster stitches from the step's cell: the bomb's
        // disc of its radius, or the one cell for another booster.
        private string? BoosterAreaHidden(string tag, TutorialOnFirstStartView view)
        {
            if (view._maskBG?.mask is not { } mask)
                return "step " + tag + ": the dimmed background cuts no window";
            var window = mask.WorldRect;
            var radius = SceneObject.Find(Data.BoosterTarget)?.GetComponent<BombBooster>() is null ? 0 : BoostersStep.BombRadius;
            var meta = Stitcher.Pattern.MetaData;
            var stitched = Stitcher.Pattern.ProgressMetaData.PixelsColoredHistory.ToHashSet();
            var half = CellSize / 2 - 1;
            int open = 0, hidden = 0;
            Vector2Int? first = null;
            for (var x = Data.BoosterPixel.X - radius; x <= Data.BoosterPixel.X + radius; x++)
                for (var y = Data.BoosterPixel.Y - radius; y <= Data.BoosterPixel.Y + radius; y++)
                {
                    if (x < 0 || y < 0 || x >= meta.Width || y >= meta.Height
                        || Vector2.Distance(new Vector2(x, y), new Vector2(Data.BoosterPixel.X, Data.BoosterPixel.Y)) > radius
                        || stitched.Contains(x + y * meta.Width))
                        continue;
                    open++;
                    var at = Cell(new Vector2Int(x, y));
                    if (at.X - half >= window.XMin && at.X + half <= window.XMax && at.Y - half >= window.YMin && at.Y + half <= window.YMax)
                        continue;
                    hidden++;
                    first ??= new Vector2Int(x, y);
                }
            return hidden == 0 ? null
                : $"step {tag}: the window of {window.Width:0} x {window.Height:0} px leaves {hidden} of the {open} open cells the {Data.BoosterType} stitches from cell {Data.BoosterPixel} dimmed (cells {CellSize:0.#} px; first {first})";
        }

        private int BoosterBalance() => ServiceLocator.Get<ICurrencyManager>(true)?.GetCurrency(ConstantsConvert.StringToCurrency(Data.BoosterType)) ?? -1;

        /// <summary>The completion popup, and the next-pattern choice over it; then the popup is closed.</summary>
        public string? Finish(IPopupsManager popups)
        {
            if (!session.StepUntil(() => !tutorial || tutorial.CurretnStepTeg == TutorialOnFirstStart.NextLevel, boundSeconds))
                return "step " + TutorialOnFirstStart.ShowPopup + ": the completion popup did not show";
            // The popup loads its pattern a few frames after it shows.
            session.StepUntil(() => popups.GetCurrentPopup() is PopupFillProgress { Pattern: not null }, boundSeconds);
            if (popups.GetCurrentPopup() is not PopupFillProgress { Pattern.ID: TutorialSamples.PatternId } popup || popup.ShowStickers || popup.ShowSharePanel)
                return "step " + TutorialOnFirstStart.ShowPopup + ": the current popup is not the tutorial pattern's completion popup without stickers";
            CompletedMarker.Expect(session, TutorialSamples.PatternId, "the tutorial's completion popup");
            NextLevelLocks(popup);
            // The tutorial's popup step opens the share menu at once, with sharing itself switched off.
            PlaySession.Expect("the share menu's complete button on the tutorial's completion popup once its step " + TutorialOnFirstStart.ShowPopup + " passed",
                "drawn", popup._completeBtn is { } complete && complete.SceneObject.ActiveInHierarchy ? "drawn" : "not drawn");
            PlaySession.Expect("the share button on the tutorial's completion popup (sharing off there)",
                "not drawn", popup._shareBtn is { } share && share.SceneObject.ActiveInHierarchy ? "drawn" : "not drawn");
            // As the player sees it: its pattern drawn and the white cover it opens under faded.
            session.StepUntil(() => popup.AnimInited && popup._hidePanel is not { Color.A: > 0 }, boundSeconds);
            session.Picture("tutorial-" + TutorialOnFirstStart.ShowPopup);
            _passed.Add(TutorialOnFirstStart.ShowPopup);
            return NextLevel(popup, popups);
        }

        // The tutorial's popup asks the row's third tile (the right-hand one) to offer its pattern behind an ad, the
        // other tiles keeping the row's own locks; the row draws with them as the popup's share menu opens. Read
        // tile by tile as they lie on the screen, left to right, and each shown tile's marks against its entry.
        private void NextLevelLocks(PopupFillProgress popup)
        {
            var promised = Showcase.ShowcaseTemplates.NextLevelLocks.Select((kind, i) => i == 2 ? ChooseNextLevelPanelView.LevelLockType.LockedByAds : kind);
            var slots = popup.NextLevelPanelView?._levelViews.Where(v => v.View is not null).OrderBy(v => PatternPlayer.CentreOf(v.View!).X).ToList() ?? [];
            PlaySession.Expect("the lock each tile of the next-pattern row on the tutorial's completion popup offers its pattern behind, left to right on the screen (the third behind an ad)",
                string.Join(", ", promised.Select(LockName)), string.Join(", ", slots.Select(v => LockName(v.Lock))));
            foreach (var tile in slots.Select(v => v.View!).Where(t => t.SceneObject.ActiveInHierarchy && t.ContentInfo is not null))
                PlaySession.Expect("the lock marks of " + tile.ContentInfo!.ID + "'s tile in the next-pattern row on the tutorial's completion popup",
                    LobbyPlayer.ConfiguredLocks(session, tile.ContentInfo.ID), LobbyPlayer.Locks(tile));
        }

        // The hand's loop begins on the row's first tile as laid out, the left-hand one the row shows.
        private static void ExpectHandStartsOnFirstTile(SceneObject?[] tiles, Vector2 handAt)
        {
            var shown = tiles.OfType<SceneObject>().OrderBy(t => t.Transform.Position.X).ToList();
            string Name(SceneObject? tile) => tile is null
                ? "no tile, the hand at (" + handAt.X.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ", " + handAt.Y.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ")"
                : "tile " + (shown.IndexOf(tile) + 1) + " of " + shown.Count + " (" + (tile.GetComponent<ContentCatalogItemView>()?.ContentInfo?.ID ?? tile.Name) + ")";
            var under = shown.FirstOrDefault(t => Vector2.Distance(Flat(t.Transform.Position), handAt) < 1f);
            PlaySession.Expect("the tile of the next-pattern row on the tutorial's completion popup the tutorial's hand points at first, left to right on the screen",
                Name(shown.FirstOrDefault()), Name(under));
        }

        private static string LockName(ChooseNextLevelPanelView.LevelLockType kind) => kind switch
        {
            ChooseNextLevelPanelView.LevelLockType.Free => "free",
            ChooseNextLevelPanelView.LevelLockType.LockedByAds => "ad",
            ChooseNextLevelPanelView.LevelLockType.LocakedByPurchase => "purchase",
            _ => kind.ToString(),
        };

        private string? NextLevel(PopupFillProgress popup, IPopupsManager popups)
        {
            const string tag = TutorialOnFirstStart.NextLevel;
            TutorialOnFirstStartNextLevelView? View() => tutorial && tutorial.CurrentStep?.StepView is TutorialOnFirstStartNextLevelView v && v ? v : null;
            SceneObject?[] Tiles() => [.. Data.NextLevelTargets.Select(SceneObject.Find)];
            // An overlay lies on each tile the row shows (a slot without a pattern shows none), and the arrow has
            // settled on one of them and started its loop.
            // A resumed session may meet the row with the hand already on its loop: its first place is then unknown.
            var metBeforeShown = false;
            bool Settled()
            {
                if (View() is not { } v || v._arrow is not { } arrow || v._levelButtons.Count != Data.NextLevelTargets.Length)
                {
                    metBeforeShown = true;
                    return false;
                }
                var tiles = Tiles();
                for (var i = 0; i < tiles.Length; i++)
                {
                    var overlay = v._levelButtons[i].SceneObject;
                    if (overlay.ActiveSelf != tiles[i] is not null
                        || tiles[i] is { } t && Vector2.Distance(Flat(overlay.Transform.Position), Flat(t.Transform.Position)) >= 1f)
                        return false;
                }
                // Shown, so its first place is read here: it keeps it for its move delay before its loop starts.
                var shown = v._arrowAnimator is { } a && (a.IsTriggerSet("Idle") || a.GetCurrentAnimatorStateInfo().IsName("Idle"));
                metBeforeShown |= !shown;
                return shown && tiles.Any(t => t is not null && Vector2.Distance(Flat(t.Transform.Position), Flat(arrow.Position)) < 1f);
            }
            if (!session.StepUntil(Settled, boundSeconds))
                return "step " + tag + ": the overlays and the arrow did not settle on the next-pattern tiles";
            var tiles = Tiles();
            var view = View()!;
            if (metBeforeShown)
                ExpectHandStartsOnFirstTile(tiles, Flat(view._arrow!.Position));
            else
                Log.Info("Play: the tutorial's hand was on the next-pattern row before the run met it; its first place is not read");
            var chooser = popup.NextLevelPanelView;
            // The first row the player meets draws from every always-open pattern: its refresh shows, and over its
            // draws each of them is offered. The tiles are read anew after them.
            if (chooser is not null)
                NextLevelRow.Check(session, chooser);
            tiles = Tiles();
            var catalog = ServiceLocator.Get<IContentCatalogService>(true);
            var free = -1;
            for (var i = 0; i < tiles.Length && chooser is not null && free < 0; i++)
            {
                var info = tiles[i]?.GetComponent<ContentCatalogItemView>()?.ContentInfo;
                if (info is not null && catalog?.IsContentBlockedAd(info) == false && catalog.IsContentBlockedPurchase(info) == false
                    && chooser._levelViews[i].Lock == ChooseNextLevelPanelView.LevelLockType.Free)
                    free = i;
            }
            if (free < 0)
                return "step " + tag + ": the next-pattern row offers no free pattern";
            Next = tiles[free]!.GetComponent<ContentCatalogItemView>()!.ContentInfo!.ID;
            session.Picture("tutorial-" + tag);
            session.Tap(PatternPlayer.CentreOf(view._levelButtons[free]));
            session.StepSeconds(0.2f);
            if (catalog?.NextContentToOpen?.ID != Next || view._levelButtons.Any(o => o.SceneObject.ActiveSelf))
                return "step " + tag + ": the overlay of " + Next + " did not press its tile";
            Log.Info("Play: tutorial picked " + Next + " in the next-pattern row");
            if (!session.StepUntil(() => popup._closePopupBtn is { } c && c.SceneObject.ActiveInHierarchy && !UITouchBlockerHandler.TouchLocked, boundSeconds))
                return "step " + tag + ": the completion popup offers no close";
            session.Tap(PatternPlayer.CentreOf(popup._closePopupBtn!));
            if (!session.StepUntil(() => !tutorial && !popups.IsPopupShowing(POPUP.PopupContentComplete), boundSeconds))
                return "step " + tag + ": closing the completion popup did not complete the tutorial";
            _passed.Add(tag);
            return null;
        }
    }
}
