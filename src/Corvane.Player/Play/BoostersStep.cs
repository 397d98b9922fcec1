using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Uses each booster once on what is left of the pattern, as a person would: the fill colour on the active
/// colour, the bomb on the first cell left, the fill on a cell of the active colour, then the needle with one
/// stroke along the row with most cells left (a stroke long enough to fire the firework combo). Each press goes
/// through the button's rewarded-ad wrapper, so a booster is used only while its balance lasts.
/// </summary>
internal sealed class BoostersStep(int? seed) : IPlayStep
{
    private const float Frame = PlaySession.FrameSeconds;

    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        var r = session.Report;
        if (r.PatternId is null)
            yield break;
        foreach (var line in r.BoosterLines)
            yield return line;
        yield return $"stroke combo: {r.StrokesWeighed} strokes fired {r.RocketsFired} rockets, each as its cells ask; "
            + $"{r.Rockets} landed, stitching {r.RocketCells} cells; {r.FieldBombs} field bombs left";
    }

    /// <summary>Counts the combos' rockets, the cells they stitch and the field bombs, from the pattern's open on.</summary>
    public static void RecordCombos(PlaySession session, PatternPlayer player)
    {
        var r = session.Report;
        player.Field.RocketLanded += (target, cells) =>
        {
            r.Rockets++;
            r.RocketCells += cells;
            if (r.RocketMissed is not null)
                return;
            // Where it lands, the rocket stitches the disc of the radius the colouring screen's scene gives it: every
            // in-grid cell of it, and no other.
            var meta = player.Pattern.MetaData;
            var progress = player.Pattern.ProgressMetaData;
            var history = progress.PixelsColoredHistory;
            const int range = Stitch.FieldCombos.RocketRange;
            bool InDisc(int i) => BoostersStep.InDisc(meta, i, target, range);
            var at = "(" + target.X + ", " + target.Y + ")";
            // The landing buzzes a light tap, played after the rocket's cells are stitched: read at the frame's end.
            var felt = DeviceHaptics.Played;
            void Felt()
            {
                session.Host.AfterFrame -= Felt;
                if (r.RocketMissed is not null)
                    return;
                try
                {
                    DeviceHaptics.Expect(session, "a stroke rocket's landing at " + at, HapticFeedback.LightImpact, felt);
                }
                catch (FactMismatch wrong)
                {
                    r.RocketMissed = wrong;
                }
            }
            session.Host.AfterFrame += Felt;
            try
            {
                PlaySession.Expect("cells of the disc of radius " + range + " around a rocket's target " + at + " left unstitched as it landed", "none",
                    Cells(meta, DiscBox(meta, target, range).Where(i => InDisc(i) && !progress.IsSegmentColored(i)).ToList()));
                PlaySession.Expect("cells a rocket landing at " + at + " stitched outside its disc of radius " + range, "none",
                    Cells(meta, Enumerable.Range(Math.Max(0, history.Count - cells), Math.Min(cells, history.Count)).Select(i => history[i]).Where(i => !InDisc(i)).ToList()));
            }
            catch (FactMismatch missed)
            {
                // Met inside the game's own call: the run ends on it at the boosters' step.
                r.RocketMissed = missed;
            }
        };
        player.Field.FieldBombLeft += _ => r.FieldBombs++;
    }

    // The cells of the square around a disc, in the field's order: a large pattern's other cells are never near it.
    /// <summary>Whether a cell lies within the disc of the radius around the centre, cell centres measured.</summary>
    internal static bool InDisc(PatternMetaData meta, int cell, Vector2Int centre, int range)
    {
        var (dx, dy) = (cell % meta.Width - centre.X, cell / meta.Width - centre.Y);
        return MathF.Sqrt(dx * dx + dy * dy) <= range;
    }

    internal static IEnumerable<int> DiscBox(PatternMetaData meta, Vector2Int centre, int range)
    {
        var rows = (meta.CellCount + meta.Width - 1) / meta.Width;
        for (var y = Math.Max(0, centre.Y - range); y <= Math.Min(rows - 1, centre.Y + range); y++)
            for (var x = Math.Max(0, centre.X - range); x <= Math.Min(meta.Width - 1, centre.X + range); x++)
                if (y * meta.Width + x < meta.CellCount)
                    yield return y * meta.Width + x;
    }

    public string? Run(PlaySession session)
    {
        if (session.Player is not { } player)
            return "no pattern is open";
        if (session.Report.RocketMissed is { } missed)
            throw missed;
        // The rockets' search for a free spot draws from the shared source: the same run aims the same.
        EngineRandom.InitState(seed ?? 0);
        var lines = session.Report.BoosterLines;
        var currency = ServiceLocator.Get<ICurrencyManager>(true);
        var screen = player.Screen.SceneObject;
        FieldColours.Expect(player, "after the strokes of the play, before the boosters");

        string? Use<T>(string name, Func<int> target) where T : BoosterType
        {
            var booster = screen.GetComponentInChildren<T>();
            if (booster?._boosterButton is not { } button)
                return "the colouring screen has no " + name + " button";
            var cell = target();
            if (cell < 0)
            {
                lines.Add(name + ": not used, nothing left for it");
                return null;
            }
            var kind = booster.GetState() switch
            {
                States.Bomb => CURRENCY.Bomb,
                States.Fill => CURRENCY.Fill,
                _ => CURRENCY.FillColor,
            };
            using var spend = new Spend(currency, kind);
            var progress = player.Pattern.ProgressMetaData;
            var before = progress.PixelsColoredHistory.Count;
            var shown = Picture(player);
            // Rockets of an earlier stroke may still land meanwhile: their cells are theirs, not the booster's.
            var byRockets = new HashSet<int>();
            void OnLanded(Vector2Int target, int cells)
            {
                var history = progress.PixelsColoredHistory;
                for (var i = Math.Max(before, history.Count - cells); i < history.Count; i++)
                    byRockets.Add(history[i]);
            }
            player.Field.RocketLanded += OnLanded;
            var felt = DeviceHaptics.Played;
            var counted = progress.BoosterUsedCount;
            StitchRipple? ripple = null;
            try
            {
                if (Press(session, player, button, currency, kind, name) is { } noAd)
                    return noAd;
                var hintAt = session.Host.Clock.GameTime;
                ExpectUseHint(session, screen, name, button);
                // The player reads the hint and waits: a timed text hides by itself before the tap.
                if (screen.GetComponentInChildren<HintView>() is { } hint)
                    HintBubble.ExpectGone(session, hint, "as the " + name + " button was pressed", hintAt);
                ripple = StitchRipple.Watch(session, player, booster, cell);
                player.Tap(player.ScreenOfCell(cell));
                session.StepSeconds(1f);
            }
            finally
            {
                player.Field.RocketLanded -= OnLanded;
            }
            var stitched = progress.PixelsColoredHistory.Count - before;
            if (stitched == 0)
                return "the " + name + " stitched nothing on cell " + cell;
            spend.ExpectOneSpent(name);
            BoosterUses.ExpectCountedOne(player.Pattern.ID, "the " + name, counted, progress.BoosterUsedCount);
            BoosterUses.Made(session, player.Pattern, counted, kind);
            // A bomb that stitched buzzes, a medium impact; the fills buzz not.
            if (booster is BombBooster)
                DeviceHaptics.Expect(session, DeviceHaptics.BombUse, felt);
            var area = ExpectArea(name, player, cell, before, shown, byRockets);
            // After the area: a wrong area moves the ripple too, and the area names it better.
            ripple?.Expect();
            FieldColours.Expect(player, "after the " + name);
            lines.Add($"{name}: {stitched} cells from cell {cell}, its area {area} cells ({spend})");
            BadgeShows(button, currency, kind, name);
            BoosterAdBadges.Expect(session, player, "after the " + name);
            return null;
        }

        var failure = Use<FillColorBooster>("fill colour", () => FirstLeft(player, player.Field.ActiveColorKey))
            ?? Use<BombBooster>("bomb", () => FirstLeft(player, -1))
            ?? Use<FillBooster>("fill", () => WidestFill(player))
            ?? Needle(session, player, screen, currency);
        if (session.Report.RocketMissed is { } late)
            throw late;
        if (failure is null)
            Log.Info("Play: boosters used, " + player.CellsLeft + " cells left to stitch");
        return failure;
    }

    // Each tap booster's own line in the localisation table, which its hint shows while it waits for a tap.
    private static readonly Dictionary<string, string> UseHints = new()
    {
        ["fill colour"] = "UseBoosterFillColor",
        ["bomb"] = "UseBoosterBomb",
        ["fill"] = "UseBoosterFill",
    };

    /// <summary>A booster waiting for its tap tells the player what the tap does: its own line, drawn in the hint above the field.</summary>
    private static void ExpectUseHint(PlaySession session, SceneObject screen, string name, Button button)
    {
        if (screen.GetComponentInChildren<HintView>() is not { } hint)
            return;
        // The hint fades in over a moment.
        session.StepSeconds(WholeView.FadeSeconds);
        var key = UseHints[name];
        var drawn = ShownAmounts.Drawn(hint.SceneObject);
        PlaySession.Expect("the hint drawn above the field as the " + name + " button was pressed (" + key + " in English.json)",
            ShownAmounts.English(key), drawn.Count == 0 ? "nothing" : string.Join(" / ", drawn));
        HintBubble.ExpectHoldsText(hint, "as the " + name + " button was pressed");
        ExpectArrow(hint, name, button);
    }

    /// <summary>
    /// The hint's arrow, as the screen draws it (live and opaque under the bubble; a reward bubble may lie over
    /// it): drawn, and pointing at the pressed button, its middle within the button's width.
    /// </summary>
    private static void ExpectArrow(HintView hint, string name, Button button)
    {
        if (hint._pointer is not { } pointer || pointer.GetComponent<Image>() is not { } image)
            return;
        var rect = RectTransform.Of(pointer).WorldRect;
        var target = RectTransform.Of(button.SceneObject).WorldRect;
        var middle = (rect.XMin + rect.XMax) / 2;
        var expected = "drawn over the " + name + " button";
        var read = !image.IsActiveAndEnabled || image.DrawnColor.A < 0.5f ? "not drawn"
            : middle >= target.XMin && middle <= target.XMax ? expected
            : "drawn at x " + MathF.Round(middle).ToString(CultureInfo.InvariantCulture) + ", the button from " + MathF.Round(target.XMin).ToString(CultureInfo.InvariantCulture)
                + " to " + MathF.Round(target.XMax).ToString(CultureInfo.InvariantCulture);
        PlaySession.Expect("the hint's arrow as the " + name + " button was pressed", expected, read);
    }

    /// <summary>The count in a booster button's corner, while it shows, is the booster's balance now.</summary>
    private static void BadgeShows(Button button, ICurrencyManager? currency, CURRENCY kind, string name)
    {
        if (currency is null || button.SceneObject.GetComponentInChildren<CurrencyCountText>() is not { } badge || !badge.SceneObject.ActiveInHierarchy)
            return;
        PlaySession.Expect("the count on the " + name + " button after its use", currency.GetCurrency(kind).ToString(System.Globalization.CultureInfo.InvariantCulture), badge.text);
    }

    /// <summary>
    /// Presses a booster's button. With none of the booster left the button offers its rewarded ad: the player
    /// waits for it, watches it, and the button uses the booster the ad gave.
    /// </summary>
    private static string? Press(PlaySession session, PatternPlayer player, Button button, ICurrencyManager? currency, CURRENCY kind, string name, float boundSeconds = 30)
    {
        var wrapper = button.GetComponent<RewardAdButtonBooster>();
        if (currency?.GetCurrency(kind) != 0 || wrapper is null || AdsPlay.Ads is not { } ads)
        {
            player.Tap(PatternPlayer.CentreOf(button));
            return null;
        }
        var place = wrapper._place;
        if (!session.StepUntil(() => ads.IsAnyRewardedReady(place), boundSeconds))
            return "the " + name + " has none left and its rewarded ad at " + place + " was not ready within " + boundSeconds + " s";
        var rewarded = false;
        void OnCompleted(PLACE at, string custom) => rewarded |= at == place;
        ads.RewardCompleted += OnCompleted;
        try
        {
            player.Tap(PatternPlayer.CentreOf(button));
            if (!session.StepUntil(() => rewarded, boundSeconds))
                return "the " + name + "'s rewarded ad at " + place + " did not give one within " + boundSeconds + " s";
        }
        finally
        {
            ads.RewardCompleted -= OnCompleted;
        }
        // The button uses the booster a moment after the reward.
        session.StepSeconds(0.2f);
        session.Report.BoosterLines.Add(name + ": none left, one got through its rewarded ad at " + place);
        return null;
    }

    // The bomb's disc. No configuration file or scene data sets it: the radius is the bomb component's own
    // default, which the colouring screen's build keeps.
    internal const int BombRadius = 6;

    /// <summary>
    /// What a tap booster stitched, by its rule, worked out from the pattern's grid and palette: the bomb every
    /// in-grid cell of the disc around the tapped cell, the fill the 4-connected cells of the tapped cell's colour
    /// value (stitched ones included), the fill colour every cell of the tapped cell's palette entry. Every cell of
    /// the area ends stitched; no cell outside it is recorded or drawn anew by the use, but for rockets of an
    /// earlier stroke that landed meanwhile. Gives the area's size.
    /// </summary>
    private static int ExpectArea(string name, PatternPlayer player, int tapped, int before, Color32[]? shown, HashSet<int> byRockets)
    {
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var (cx, cy) = (tapped % meta.Width, tapped / meta.Width);
        var at = "(" + cx + ", " + cy + ")";
        var area = Area(name, meta, tapped);
        var missed = area.Where(i => !progress.IsSegmentColored(i)).Order().ToList();
        PlaySession.Expect(name switch
            {
                "bomb" => "cells of the bomb's disc of radius " + BombRadius + " around the tapped cell " + at + " left unstitched",
                "fill" => "cells of the fill's connected area of the tapped cell " + at + "'s colour left unstitched",
                _ => "cells of the tapped cell " + at + "'s palette colour left unstitched by the fill colour",
            }, "none", Cells(meta, missed));
        var history = progress.PixelsColoredHistory;
        var outside = Enumerable.Range(before, history.Count - before).Select(i => history[i])
            .Where(i => !area.Contains(i) && !byRockets.Contains(i)).Distinct().Order().ToList();
        PlaySession.Expect("cells outside the " + name + "'s area from the tapped cell " + at + " stitched by it", "none", Cells(meta, outside));
        if (shown is not null && Picture(player) is { } now)
        {
            var redrawn = Enumerable.Range(0, meta.CellCount).Where(i => !area.Contains(i) && !byRockets.Contains(i) && shown[i] != now[i]).ToList();
            PlaySession.Expect("cells outside the " + name + "'s area from the tapped cell " + at + " drawn anew in the field's picture", "none", Cells(meta, redrawn));
        }
        return area.Count;
    }

    private static HashSet<int> Area(string name, PatternMetaData meta, int tapped)
    {
        var (width, height) = (meta.Width, meta.CellCount / meta.Width);
        var (cx, cy) = (tapped % width, tapped / width);
        var cells = Enumerable.Range(0, width * height);
        if (name == "bomb")
            return cells.Where(i => MathF.Sqrt((i % width - cx) * (i % width - cx) + (i / width - cy) * (i / width - cy)) <= BombRadius).ToHashSet();
        if (name == "fill colour")
            return cells.Where(i => meta.Pixels[i] == meta.Pixels[tapped]).ToHashSet();
        var colour = meta.Palette[meta.Pixels[tapped]];
        bool Of(int i) => (uint)meta.Pixels[i] < (uint)meta.Palette.Length && meta.Palette[meta.Pixels[i]] == colour;
        var region = new HashSet<int>();
        var open = new Stack<int>([tapped]);
        while (open.TryPop(out var i))
        {
            if (!Of(i) || !region.Add(i))
                continue;
            var (x, y) = (i % width, i / width);
            if (x + 1 < width)
                open.Push(i + 1);
            if (x > 0)
                open.Push(i - 1);
            if (y + 1 < height)
                open.Push(i + width);
            if (y > 0)
                open.Push(i - width);
        }
        return region;
    }

    // What the field's progress picture shows of each cell, in cell order; none without a readable picture.
    private static Color32[]? Picture(PatternPlayer player)
    {
        if (player.Field.ProgressTexture is not { IsReadable: true, IsDestroyed: false } picture)
            return null;
        var meta = player.Pattern.MetaData;
        return Enumerable.Range(0, meta.CellCount).Select(i => picture.GetPixel32(meta.GetPixelX(i), meta.GetPixelY(i))).ToArray();
    }

    private static string Cells(PatternMetaData meta, List<int> cells) =>
        cells.Count == 0 ? "none" : string.Join(" ", cells.Take(5).Select(i => "(" + i % meta.Width + ", " + i / meta.Width + ")")) + (cells.Count > 5 ? " and " + (cells.Count - 5) + " more" : "");

    // The unstitched cell of the active colour whose connected area has the most cells left, as a player taps the
    // largest patch; the first in index order among equals.
    private static int WidestFill(PatternPlayer player)
    {
        var first = FirstLeft(player, player.Field.ActiveColorKey);
        if (first < 0)
            return -1;
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var (best, most, seen) = (first, 0, new HashSet<int>());
        for (var i = first; i < meta.CellCount; i++)
        {
            if (meta.Pixels[i] != player.Field.ActiveColorKey || progress.IsSegmentColored(i) || seen.Contains(i))
                continue;
            var area = Area("fill", meta, i);
            seen.UnionWith(area);
            var left = area.Count(c => !progress.IsSegmentColored(c));
            if (left > most)
                (best, most) = (i, left);
        }
        return best;
    }

    // The first unstitched cell of a colour (any colour but a cut background for -1), in index order.
    private static int FirstLeft(PatternPlayer player, int colour)
    {
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var background = meta.CutPatternBackground ? meta.BackgroundColorIndex : -2;
        if (colour < 0 && player.Field.ActiveColorKey < 0)
            return -1;
        for (var i = 0; i < meta.CellCount; i++)
            if (!progress.IsSegmentColored(i) && meta.Pixels[i] != background && (colour < 0 || meta.Pixels[i] == colour))
                return i;
        return -1;
    }

    private static string? Needle(PlaySession session, PatternPlayer player, SceneObject screen, ICurrencyManager? currency)
    {
        var needle = screen.GetComponentInChildren<NeedleBooster>();
        if (needle?._boosterButton is not { } button || needle._boosterStartNeedleButton is not { } start)
            return "the colouring screen has no needle button or start button";
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var width = meta.Width;
        // The row with the most cells left to stitch in other colours than the selected one, then the most cells:
        // the needle's stroke stitches across colours, which a row of the selected colour alone would not show.
        List<int> Left(int y) => Enumerable.Range(0, width).Where(x => meta.GetPixelColorIndex(x + y * width) >= 0 && !progress.IsSegmentColored(x + y * width)).ToList();
        var active = player.Field.ActiveColorKey;
        var row = Enumerable.Range(0, width).MaxBy(y => Left(y) is var cells ? cells.Count(x => meta.GetPixelColorIndex(x + y * width) != active) * 10_000 + cells.Count : 0);
        var left = Left(row).Count;
        var beside = row + 1 < meta.Height ? row + 1 : row - 1;
        if (player.CellsLeft == 0 || left == 0)
        {
            session.Report.BoosterLines.Add("needle: not used, nothing left for it");
            return null;
        }
        using var spend = new Spend(currency, CURRENCY.Needle);
        var rockets = new List<Vector2Int>();
        void OnRocket(float angle, Vector2Int target) => rockets.Add(target);
        player.Field.RocketFired += OnRocket;
        var counted = progress.BoosterUsedCount;
        try
        {
            // Drawn closer first, after the strokes so far: the needle's run brings the whole pattern back.
            if ((PinchZoom.PinchCloser(session, player, "after the run's strokes and boosters")
                ?? FieldPan.Pan(session, player, "after the run's strokes, the boosters and a pinch")) is { } noMove)
                return noMove;
            var panels = NeedlePanels.Before(needle);
            if (Press(session, player, button, currency, CURRENCY.Needle, "needle") is { } noAd)
                return noAd;
            session.StepSeconds(NeedleBooster.PrepareSeconds + 0.1f);
            if (!needle.IsRunning)
                return "the needle's help panel did not show";
            NeedleHelpLook.Expect(needle);
            var helpText = needle._needleHelp?.GetComponentInChildren<UniversalText>(includeInactive: true)?.text;
            using var look = NeedleRunLook.Watch(session, needle, screen);
            WholeView.ExpectBack(session, player, "the needle was pressed with the picture drawn closer", button: false);
            // The countdown a player reads, as it changes from frame to frame.
            var label = needle._needleTimerPrefab?.GetComponentInChildren<UniversalText>(includeInactive: true);
            var countdown = new List<string>();
            var (shownFrom, shownTo, stoppedAt) = (-1.0, -1.0, -1.0);
            // The cells left and the banner's state on that frame.
            (int CellsLeft, string? Banner)? ended = null;
            // The first of the help objects seen drawn while the timer ran, and the second of the run it was.
            (string What, double At)? helpDrawn = null;
            void Read()
            {
                // The first frame it no longer takes any colour, on the session's clock.
                if (shownFrom >= 0 && stoppedAt < 0 && !(needle.IsRunning && player.Field.GetUseBooster()))
                {
                    stoppedAt = session.Host.Clock.GameTime;
                    ended = (player.CellsLeft, needle._needleExcellentAnimator?.GetCurrentAnimatorStateInfo().Name);
                }
                if (!needle.IsRunning || label is not { IsActiveAndEnabled: true })
                    return;
                if (countdown.Count == 0 || countdown[^1] != label.text)
                    countdown.Add(label.text);
                shownTo = session.Host.Clock.GameTime;
                if (shownFrom < 0)
                    shownFrom = shownTo;
                if (helpDrawn is null && NeedleHelpLook.DrawnNow(needle) is { } help)
                    helpDrawn = (help, shownTo - shownFrom);
            }
            session.Host.AfterFrame += Read;
            var heard = EffectStarts.Listen(session.Host);
            int byStroke, byRockets;
            try
            {
                var felt = DeviceHaptics.Played;
                player.Tap(PatternPlayer.CentreOf(start));
                if (!player.Field.GetUseBooster())
                    return "the needle's timer did not start";
                DeviceHaptics.Expect(session, DeviceHaptics.NeedleStart, felt);
                BoosterUses.ExpectCountedOne(player.Pattern.ID, "the needle's start", counted, progress.BoosterUsedCount);
                BoosterUses.Made(session, player.Pattern, counted, CURRENCY.Needle);

                // One fast stroke zigzagging between the row and the one beside it, any colour: its touches lie
                // cells apart, which the needle joins with bold lines.
                var before = progress.PixelsColoredHistory.Count;
                var touches = new List<Vector2Int>();
                for (var x = 0; x < width; x += 3)
                    touches.Add(new Vector2Int(x, touches.Count % 2 == 0 || beside < 0 ? row : beside));
                if (touches[^1].X != width - 1)
                    touches.Add(new Vector2Int(width - 1, touches.Count % 2 == 0 || beside < 0 ? row : beside));
                player.Drag([.. touches.Select(t => player.ScreenOfCell(t.X + t.Y * width))]);
                byStroke = progress.PixelsColoredHistory.Count - before;
                // The needle stitches whatever colour the stroke crosses: none of its band's cells is left.
                var band = NeedleBand(meta, touches);
                var missed = band.Where(i => !progress.IsSegmentColored(i)).ToList();
                PlaySession.Expect("cells of the needle's stroke between rows " + Math.Min(row, beside) + " and " + Math.Max(row, beside) + " left unstitched, of the "
                    + band.Count + " its touches 3 cells apart and the bold lines joining them cover (every colour; " + left + " were left in row " + row + ")", "none",
                    missed.Count == 0 ? "none" : string.Join(" ", missed.Take(5).Select(i => "(" + i % width + ", " + i / width + ") of colour " + meta.GetPixelColorIndex(i)))
                        + (missed.Count > 5 ? " and " + (missed.Count - 5) + " more" : ""));
                spend.ExpectOneSpent("needle");
                session.StepSeconds(1f);
                byRockets = progress.PixelsColoredHistory.Count - before - byStroke;
                FieldColours.Expect(player, "after the needle's stroke and its rockets");

                if (!session.StepUntil(() => !needle.IsRunning && player.Field.GetUseBooster() == false, 2 * NeedleSeconds))
                    return "the needle did not end within " + 2 * NeedleSeconds + " s, twice its time";
            }
            finally
            {
                session.Host.AfterFrame -= Read;
                heard?.Dispose();
            }
            look.ExpectDuringRun();
            PlaySession.Expect("the needle's help objects drawn while its timer ran (they go as its start is pressed)", "none",
                helpDrawn is { } h ? h.What + " from " + h.At.ToString("0.0", CultureInfo.InvariantCulture) + " s into the run" : "none");
            // Whole seconds left, a started second counted whole, in two digits: from its time down to 01 (a
            // pattern finished meanwhile ends it early).
            if (shownFrom >= 0 && stoppedAt >= 0 && player.CellsLeft > 0)
                ExpectRunLength(NeedleSeconds, stoppedAt - shownFrom);
            var seconds = (int)MathF.Ceiling(NeedleSeconds);
            var expected = Enumerable.Range(1, seconds).Reverse().Select(s => s.ToString("00", CultureInfo.InvariantCulture)).ToList();
            PlaySession.Expect("the needle's countdown as it was shown (" + NeedleSeconds.ToString(CultureInfo.InvariantCulture) + " s, whole seconds left)",
                string.Join(" ", expected.Take(Math.Max(countdown.Count, 1))), string.Join(" ", countdown));
            ExpectHelpSeconds(helpText);
            // A run that ran out of time praises the player; one the finished pattern cut short does not.
            if (ended is { } end)
                PlaySession.Expect("the needle's \"" + ExcellentBanner + "\" banner on the frame its run ended "
                    + (end.CellsLeft > 0 ? "on its timer, " + end.CellsLeft + " cells left" : "with the pattern finished"),
                    end.CellsLeft > 0 ? "played" : "not played", end.Banner == ExcellentBanner ? "played" : "not played");
            if (heard is not null && shownFrom >= 0)
                ExpectEndSound(NeedleSeconds, shownFrom, shownTo, heard.Started, ServiceLocator.Get<ISoundService>(true)?.IsSoundToogle == true);
            session.StepSeconds(NeedleBooster.EndSeconds + 0.5f);
            // A pattern the needle finished hands the screen to its completion.
            if (player.CellsLeft > 0)
            {
                var after = (NeedleBooster.EndSeconds + 0.5f).ToString(CultureInfo.InvariantCulture) + " s after the needle's run ended";
                panels.ExpectBack(after);
                look.ExpectAfterRun(after);
            }
            // Stage rewards held back by the needle come out now: the next touch collects the popup first.
            var rewards = ServiceLocator.Get<ContentProgressRewardService>(true);
            session.StepUntil(() => rewards?.CanShowRewardPopup != false, 5f);
            session.StepSeconds(ContentProgressRewardService.QueueLeadSeconds + 0.5f);
            if (FieldPan.AfterHeldRun(session, player, "after the needle's run ended") is { } noPan)
                return noPan;
            if (player.CellsLeft > 0)
                Log.Info("Play: " + look.ExpectCycleGoesOn("the needle's run gave the screen back"));
            session.Report.BoosterLines.Add($"needle: {byStroke} cells by one stroke zigzagging along rows {row} and {beside} in any colour ({spend})");
            BadgeShows(button, currency, CURRENCY.Needle, "needle");
            session.Report.BoosterLines.Add(rockets.Count == 0
                ? "needle stroke: fired no rocket"
                : $"needle stroke: fired {rockets.Count} rockets to cells {string.Join(" ", rockets.Select(r => $"({r.X}, {r.Y})"))}, {byRockets} cells");
            return null;
        }
        finally
        {
            player.Field.RocketFired -= OnRocket;
        }
    }

    // A needle's run: every colour for 10 s from its countdown's first showing (the scene gives it no other time).
    internal const float NeedleSeconds = 10f;

    // A help text that names the run's time in seconds names the rule's.
    private static void ExpectHelpSeconds(string? text)
    {
        if (text is null || Regex.Match(text, @"(\d+(?:[.,]\d+)?)\s*(?:s\b|sec)") is not { Success: true } said)
            return;
        var named = float.Parse(said.Groups[1].Value.Replace(',', '.'), CultureInfo.InvariantCulture);
        PlaySession.Expect("the seconds the needle's help text \"" + text + "\" names for its run", NeedleSeconds.ToString(CultureInfo.InvariantCulture),
            named.ToString(CultureInfo.InvariantCulture));
    }

    // The banner state a needle run that ran out of time plays.
    private const string ExcellentBanner = "Excellent";

    // The cells a stroke in any-colour mode stitches: each touch on a cell of the pattern, and the bold line from the
    // last such touch to it when the two lie more than 1.5 cells apart (the end left to the touch itself).
    internal static List<int> NeedleBand(PatternMetaData meta, IReadOnlyList<Vector2Int> touches)
    {
        bool Cell(int x, int y) => x >= 0 && y >= 0 && x < meta.Width && y < meta.Height && meta.GetPixelColorIndex(x + y * meta.Width) >= 0;
        var band = new HashSet<int>();
        Vector2Int? last = null;
        foreach (var c in touches)
        {
            if (!Cell(c.X, c.Y))
                continue;
            if (last is { } l && Vector2Int.Distance(l, c) > 1.5f)
                foreach (var (x, y) in BoldLine(l.X, l.Y, c.X, c.Y))
                    if (Cell(x, y))
                        band.Add(x + y * meta.Width);
            band.Add(c.X + c.Y * meta.Width);
            last = c;
        }
        return [.. band.Order()];
    }

    // The pixel set of an anti-aliased line without its intensities, from the start, the end left out.
    internal static List<(int X, int Y)> BoldLine(int x, int y, int endX, int endY)
    {
        var cells = new List<(int, int)>();
        var (sx, sy) = (endX > x ? 1 : -1, endY > y ? 1 : -1);
        var (dx, dy) = (Math.Abs(endX - x), Math.Abs(endY - y));
        var ed = dx + dy == 0 ? 1f : MathF.Sqrt(dx * dx + dy * dy);
        var err = dx - dy;
        while (x != endX || y != endY)
        {
            cells.Add((x, y));
            var (e2, x2) = (err, x);
            if (2 * e2 >= -dx)
            {
                if (x == endX)
                    break;
                if (e2 + dy < ed)
                    cells.Add((x, y + sy));
                err -= dy;
                x += sx;
            }
            if (2 * e2 <= dy)
            {
                if (y == endY)
                    break;
                if (dx - e2 < ed)
                    cells.Add((x2 + sx, y));
                err += dx;
                y += sy;
            }
        }
        return cells;
    }

    // The one sound id the game's rules fix: the needle's, once its time falls below two seconds.
    private const string NeedleEndSound = "Countdown (2)";

    // The needle plays its end sound once, as less than 2 s are left: heard once, that long after its countdown
    // began, if the countdown ran to its last 2 s; not at all if the pattern was finished before (a frame or two
    // either side of that mark is left unweighed), nor with the sound switch off.
    // How long any colour could be stitched, from the countdown's first showing: its time, within two frames.
    private static void ExpectRunLength(float seconds, double ran)
    {
        static string S(double t) => t.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        PlaySession.Expect("the needle's run on the session's clock, from its countdown's first showing to the frame it stopped taking any colour (its time "
            + seconds.ToString(CultureInfo.InvariantCulture) + " s, within two frames)", S(seconds), Math.Abs(ran - seconds) <= 2 * Frame ? S(seconds) : S(ran));
    }

    private static void ExpectEndSound(float seconds, double shownFrom, double shownTo, List<(string Clip, double At)> heard, bool soundOn)
    {
        var clip = ServiceConfigFile.Row(ServiceConfigFile.Read(nameof(SoundService)), "soundInfos", "id", NeedleEndSound) is { } row
            && row.TryGetProperty("audioClip", out var c) && c.ValueKind == System.Text.Json.JsonValueKind.Object ? ServiceConfigFile.Text(c, "name") : NeedleEndSound;
        var at = heard.Where(h => h.Clip == clip).Select(h => h.At - shownFrom).ToList();
        var mark = seconds - 2;
        var ran = shownTo - shownFrom;
        string Said(int times, double first) => times switch
        {
            0 => "none",
            1 => "once, " + first.ToString("0.0", CultureInfo.InvariantCulture) + " s after the countdown began",
            _ => times + " times, the first " + first.ToString("0.0", CultureInfo.InvariantCulture) + " s after the countdown began",
        };
        string? expected = !soundOn ? "none" : ran >= mark - 2 * Frame && ran < mark + 2 * Frame ? null : ran >= mark ? Said(1, mark) : "none";
        if (expected is not null)
            PlaySession.Expect("the needle's end sound " + NeedleEndSound + " (SoundService.json's clip " + clip + ") over its " + seconds.ToString(CultureInfo.InvariantCulture)
                + " s run, once less than 2 s were left" + (soundOn ? "" : ", the sound switch off"), expected, Said(at.Count, at.Count == 0 ? 0 : at[0]));
    }

    /// <summary>
    /// The balance one use spent from, and what was left, heard from the spend itself: a gift's chest crossed by
    /// the same use adds to the balance meanwhile, and is told apart.
    /// </summary>
    internal sealed class Spend : IDisposable
    {
        private readonly ICurrencyManager? _currency;
        private readonly CURRENCY _kind;
        private readonly int _start;
        private int? _from;
        private int _left;
        private int _granted;

        public Spend(ICurrencyManager? currency, CURRENCY kind)
        {
            _currency = currency;
            _kind = kind;
            _start = currency?.GetCurrency(kind) ?? -1;
            if (currency is null)
                return;
            currency.BalanceDecreased += OnDecreased;
            currency.BalanceIncreased += OnIncreased;
        }

        private void OnDecreased(CURRENCY? kind, int amount, int previous)
        {
            if (kind != _kind)
                return;
            _from ??= previous;
            _left = previous - amount;
        }

        private void OnIncreased(CURRENCY? kind, int amount, int previous)
        {
            if (kind == _kind)
                _granted += amount;
        }

        /// <summary>One use takes one of the booster: the balance is what it was, with what came meanwhile, less one.</summary>
        public void ExpectOneSpent(string name)
        {
            if (_currency is null)
                return;
            PlaySession.Expect(_kind + " after one use of the " + name + " (" + _start + (_granted > 0 ? " and " + _granted + " granted meanwhile" : "") + ", less one)",
                _start + _granted - 1, _currency.GetCurrency(_kind));
        }

        public override string ToString() =>
            (_from is { } from ? $"{_kind} {from} -> {_left}" : $"{_kind} {_start}, nothing spent")
            + (_granted > 0 ? $"; {_kind} +{_granted} granted meanwhile" : "");

        public void Dispose()
        {
            if (_currency is null)
                return;
            _currency.BalanceDecreased -= OnDecreased;
            _currency.BalanceIncreased -= OnIncreased;
        }
    }
}
