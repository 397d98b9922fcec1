using System.Globalization;
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The just-completed popup as a player meets it: the replay runs to its end; two stickers are dragged up out of
/// the list onto the pattern, the second then moved and turned and scaled with its handle; the stickers are
/// confirmed (saved with the progress); the picture and the video are shared; a free pattern of the next-level
/// row is tapped and the popup closed. Back on the lobby that pattern opens, and the player goes back to the
/// lobby through the exit popup.
/// </summary>
internal sealed class ShowcaseStep(bool recordVideo, float boundSeconds = 120) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (session.Player is not { } player)
            return session.OpenedFinished ? null : "no pattern is open";
        var popups = ServiceLocator.Get<IPopupsManager>(true);
        if (popups is null)
            return "no popups manager is bound";
        if (!session.StepUntil(() => popups.GetCurrentPopup() is PopupFillProgress { IsShowing: true } && !UITouchBlockerHandler.TouchLocked, boundSeconds))
            return "the just-completed popup did not show";
        var popup = (PopupFillProgress)popups.GetCurrentPopup()!;
        CompletedMarker.Expect(session, player.Pattern.ID, "the just-completed popup");
        var lines = session.Report.ShowcaseLines;
        var cross = new CongratulationClose(session, popup);
        if (!session.StepUntil(() => cross.Look() && popup._closePopupBtn!.SceneObject.ActiveInHierarchy && popup._stickersPanel!.Visible, boundSeconds))
            return "the just-completed popup's replay did not end";
        cross.Expect();
        PopupFormButtons.Expect(popup, PopupFormButtons.Form.StickersMenu, "the just-completed popup of " + player.Pattern.ID + " once its replay ended");
        // The replay draws the history's background cells at once, then the player's stitches in their order.
        var history = popup.Pattern!.ProgressMetaData.PixelsColoredHistory.Count;
        var replay = popup.SceneObject.GetComponentInChildren<StitchControllerFillAnimation>(includeInactive: true);
        var background = replay is { _stitchBackground: false } ? 0 : Math.Min(popup.Pattern.MetaData.GetBackgroundPixelsCount(), history);
        // The replay's last frame, read from its progress picture: every cell the player stitched drawn in its own
        // colour (the history's background cells come first; a replay may leave them out).
        if (replay?.ProgressTexture is null)
            return "the just-completed popup has no replay picture";
        var meta = popup.Pattern.MetaData;
        var own = popup.Pattern.ProgressMetaData.PixelsColoredHistory.Skip(Math.Min(meta.GetBackgroundPixelsCount(), history)).ToList();
        var drawn = own.Count(c => replay.IsStitchedAsDrawn(meta.GetPixelX(c), meta.GetPixelY(c)));
        PlaySession.Expect("stitched cells shown stitched in the replay's last frame", own.Count, drawn);
        // What the player sees of it: the popup's pattern area draws each of those cells in its colour.
        var (looked, seenRight) = OnScreen(session, popup, own);
        PlaySession.Expect("stitched cells drawn in their colour on the popup's pattern area", looked, seenRight);
        lines.Add("just-completed popup: its replay of the history's " + (background > 0 ? background + " background and " : "")
            + (history - background) + " stitched cells ran to its end, its last frame showing each stitched one stitched, then offered stickers");

        if (PlaceStickers(session, popup, out var turned, out var dragged) is { } notPlaced)
            return notPlaced;
        var confirmed = PromisedEvents.Mark();
        session.Tap(PatternPlayer.CentreOf(popup._addStickersBtn!));
        if (!session.StepUntil(() => popup._shareBtn!.SceneObject.ActiveInHierarchy, boundSeconds))
            return "confirming the stickers did not lead to the share menu";
        PopupFormButtons.Expect(popup, PopupFormButtons.Form.ShareMenu, "the just-completed popup of " + player.Pattern.ID + " once its stickers were confirmed");
        var placed = popup.Pattern.ProgressMetaData.GetStickers() ?? [];
        // What the package file on the disk holds, not what the game keeps in memory.
        var file = PackageOnDisk.ProgressOnceSaved(session, popup.Pattern.ID, r => (r.GetStickers()?.Count ?? 0) == placed.Count);
        var saved = file?.GetStickers() ?? [];
        // The record the package on the disk holds counts what the game's record counts.
        static string Counted(PatternProgressMetaData r) => r.BoosterUsedCount + " boosters used, " + r.PixelsColoredHistory.Count + " cells stitched";
        PlaySession.Expect("the record saved in " + PackageOnDisk.ProgressPath(popup.Pattern.ID), Counted(popup.Pattern.ProgressMetaData), file is null ? "no file" : Counted(file));
        BoosterUses.Expect(session, popup.Pattern.ID, PackageOnDisk.ProgressPath(popup.Pattern.ID), file?.BoosterUsedCount);
        PlaySession.Expect("stickers in " + PackageOnDisk.ProgressPath(popup.Pattern.ID), string.Join(", ", placed.Select(Describe)), string.Join(", ", saved.Select(Describe)));
        // The turn the player's finger gave the handle comes back from the file, give or take the drag's first step.
        var turnedSaved = saved.FirstOrDefault(s => s.Name == turned.Name);
        var turnSaved = turnedSaved is null ? float.NaN : ((turnedSaved.Rotate.Z % 360) + 360) % 360;
        var off = Math.Abs(turnSaved - turned.Degrees);
        PlaySession.Expect("the turn of " + turned.Name + " in " + PackageOnDisk.ProgressPath(popup.Pattern.ID) + " after its handle was dragged round",
            string.Create(CultureInfo.InvariantCulture, $"{turned.Degrees:0}° within {TurnSlack}°"),
            Math.Min(off, 360 - off) <= TurnSlack ? string.Create(CultureInfo.InvariantCulture, $"{turned.Degrees:0}° within {TurnSlack}°")
                : turnedSaved is null ? "no such sticker" : string.Create(CultureInfo.InvariantCulture, $"{turnSaved:0.#}°"));
        var scaleSaved = turnedSaved?.Scale.X ?? float.NaN;
        PlaySession.Expect("the scale of " + turned.Name + " in " + PackageOnDisk.ProgressPath(popup.Pattern.ID) + " after its handle was pulled out",
            string.Create(CultureInfo.InvariantCulture, $"{turned.Scale:0.##} within {ScaleSlack}"),
            Math.Abs(scaleSaved - turned.Scale) <= ScaleSlack ? string.Create(CultureInfo.InvariantCulture, $"{turned.Scale:0.##} within {ScaleSlack}")
                : turnedSaved is null ? "no such sticker" : string.Create(CultureInfo.InvariantCulture, $"{scaleSaved:0.##}"));
        lines.Add("stickers saved in progressmeta: " + string.Join(", ", saved.Select(Describe)));
        // Confirming them reports how many the picture holds.
        if (saved.Count > 0)
            session.Events.Promise("confirming the " + saved.Count + " stickers " + PackageOnDisk.ProgressPath(popup.Pattern.ID) + " holds", confirmed,
                "cv_use_stickers pr_amount=" + saved.Count.ToString(CultureInfo.InvariantCulture));

        if (SharePicture(session, popup, saved) is { } noPicture)
            return noPicture;
        if (!recordVideo)
            lines.Add("shared video: none (the run was told not to record one)");
        else if (ShareVideo(session, popup) is { } noVideo)
            return noVideo;
        else
            ReplayAfterVideo.ExpectPopIn(session, popup, dragged);
        if (PickNextLevel(session, popup, out var next) is { } noNext)
            return noNext;

        // The picked pattern's own progress events and colours are not the played pattern's.
        _progressEvents = session.Report.ProgressEvents.Count;
        _colorSwitches = session.Report.ColorSwitches.Count;
        var screens = ServiceLocator.Get<IScreenService>(true);
        if (screens is null)
            return "no screen service is bound";
        // Heard, not polled: the pattern picked in the row may open over the lobby within the same step.
        SCREEN? backOn = null;
        void OnShowed(SCREEN? shown)
        {
            if (shown is not SCREEN.Coloring && backOn is null)
                backOn = shown;
        }
        screens.ScreenShowedEvent += OnShowed;
        try
        {
            session.Picture("just-completed");
            session.Tap(PatternPlayer.CentreOf(popup._closePopupBtn!));
            if (!session.StepUntil(() => backOn is not null, boundSeconds))
                return "the colouring screen did not close after the just-completed popup";
        }
        finally
        {
            screens.ScreenShowedEvent -= OnShowed;
        }
        Log.Info("Play: pattern " + player.Pattern.ID + " completed, back on " + backOn);
        // What was played must be on disk before the next pattern is looked at.
        if (new SavedStep().Run(session) is { } unsaved)
            return unsaved;
        NextPattern = next;
        return null;
    }

    private int _progressEvents;
    private int _colorSwitches;

    /// <summary>The pattern tapped in the next-level row, which opens on the return to the lobby.</summary>
    public string? NextPattern { get; private set; }

    /// <summary>The step that waits for the picked pattern on the colouring screen and goes back to the lobby from it.</summary>
    public IPlayStep OpenNextPattern => new NextPatternStep(this, boundSeconds);

    private sealed class NextPatternStep(ShowcaseStep showcase, float boundSeconds) : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            if (showcase.NextPattern is not { } next || ServiceLocator.Get<IPopupsManager>(true) is not { } popups
                || ServiceLocator.Get<IScreenService>(true) is not { } screens)
                return null;
            var back = OpenNext(session, popups, screens, next, boundSeconds);
            var events = session.Report.ProgressEvents;
            events.RemoveRange(showcase._progressEvents, events.Count - showcase._progressEvents);
            var switches = session.Report.ColorSwitches;
            switches.RemoveRange(showcase._colorSwitches, switches.Count - showcase._colorSwitches);
            return back;
        }
    }

    // The pattern picked in the row opens now; the player looks and goes back to the lobby.
    internal static string? OpenNext(PlaySession session, IPopupsManager popups, IScreenService screens, string next, float boundSeconds)
    {
        var lines = session.Report.ShowcaseLines;
        var store = ServiceLocator.Get<ContentLoadService>(true);
        string? failed = null;
        void OnFailed() => failed = store?.LastLoadFailure ?? "the load failed";
        if (store is not null)
            store.ContentLoadFailedEvent += OnFailed;
        ColoringScreen? Opened() => screens.GetCurrentScreen() is ColoringScreen { IsShowing: true, CurrentPattern: { } p } s && p.ID == next ? s : null;
        try
        {
            // A server that does not hold the pattern says so at once, maybe before this step listens.
            string? Missing() => store?.IsMissingOnServer(next) == true ? next + " is not on the content server" : null;
            if (!session.StepUntil(() => Opened() is not null || (failed ??= Missing()) is not null, boundSeconds))
                return "the pattern picked in the next-level row did not open on the return to the lobby";
        }
        finally
        {
            if (store is not null)
                store.ContentLoadFailedEvent -= OnFailed;
        }
        if (failed is not null)
        {
            lines.Add("on the return to the lobby " + next + " could not be opened: " + failed);
            session.StepSeconds(0.5f);
            popups.GetCurrentPopup()?.Close();
            session.StepUntil(() => !popups.IsPopupShowing(), 10);
            return null;
        }
        lines.Add("on the return to the lobby the colouring screen opened " + next);
        session.StepSeconds(0.5f);
        // Named by what it is, not by the pattern the row happened to offer.
        session.Picture("colouring-picked");
        if (LaterPatterns.LookAndStitch(session, Opened()!, "picked in the next-level row") is { } notPlayed)
            return notPlayed;
        return BackToLobby(session, popups, screens);
    }

    // The stitched cells looked at on the popup's pattern area, and those whose middle the screen shows in the
    // cell's own colour. Cells drawn smaller than a few pixels blend with their neighbours as the picture is
    // scaled: then only those inside a block of their own colour are looked at.
    private static (int Looked, int Shown) OnScreen(PlaySession session, PopupFillProgress popup, List<int> cells)
    {
        if (popup.SceneObject.FindChild("Window")?.FindChild("PatternArea") is not { } area)
            return (cells.Count, 0);
        var rect = Engine.UI.RectTransform.Of(area).WorldRect;
        // The pattern area's part of the screen only: every cell looked at lies inside it.
        var drawn = Engine.UI.DrawnScreen.Read(session.Host, rect);
        var (pixels, width, height) = (drawn.Pixels, drawn.Width, drawn.Height);
        var meta = popup.Pattern!.MetaData;
        var side = meta.Width;
        var small = rect.Width / side < 4;
        var (looked, shown) = (0, 0);
        foreach (var cell in cells)
        {
            var (x, y) = (meta.GetPixelX(cell), meta.GetPixelY(cell));
            var colour = meta.GetPixelColor(x, y);
            if (small && !InsideItsColour(meta, x, y))
                continue;
            looked++;
            var (sx, sy) = ((int)(rect.XMin + (x + 0.5f) / side * rect.Width), (int)(rect.YMin + (y + 0.5f) / side * rect.Height));
            if (sx < 0 || sy < 0 || sx >= width || sy >= height)
                continue;
            var seen = pixels[sx + sy * width];
            if (Math.Abs(seen.R - colour.R) + Math.Abs(seen.G - colour.G) + Math.Abs(seen.B - colour.B) <= 48)
                shown++;
        }
        return (looked, shown);
    }

    private static bool InsideItsColour(PatternMetaData meta, int x, int y)
    {
        var colour = meta.GetPixelColorIndex(x, y);
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var (nx, ny) = (x + dx, y + dy);
                if (nx < 0 || ny < 0 || nx >= meta.Width || ny >= meta.Width || meta.GetPixelColorIndex(nx, ny) != colour)
                    return false;
            }
        return true;
    }

    private static string Describe(StickersData s) =>
        string.Create(CultureInfo.InvariantCulture, $"{s.Name} at ({s.Position.X:0}, {s.Position.Y:0}) turned {s.Rotate.Z:0.#}° scaled {s.Scale.X:0.##}");

    // Drags a list picture up onto the pattern: the first sticker to the upper left, the second to the lower right.
    private const int TurnSlack = 15;

    // The drag's first step moves the handle before the game takes its size.
    private const float ScaleSlack = 0.1f;

    private static string? PlaceStickers(PlaySession session, PopupFillProgress popup, out (string Name, float Degrees, float Scale) turned, out List<StickerDragObject> placed)
    {
        turned = ("", 0, 1);
        placed = [];
        var panel = popup._stickersPanel!;
        var list = panel._panelView!;
        if (!session.StepUntil(() => list._loopListView!.ShownItems.Count(i => i.GetComponent<StickerViewItem>() is { Loaded: true }) >= 2, 10))
            return "the sticker list did not show two stickers";
        var cells = list._loopListView!.ShownItems.Select(i => i.GetComponent<StickerViewItem>()!).OrderBy(c => c.Transform.Position.X).ToList();
        StickerListLook.Expect(cells.Where(c => c.Loaded));
        var area = RectTransform.Of(panel._stikerDropZone!.SceneObject).WorldRect;
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        // The second is dropped partly over the first, then moved off it to its own spot.
        var targets = new[] { centre + new Vector2(-150, 300), centre + new Vector2(-50, 240) };
        var dropped = new List<StickerDragObject>();
        for (var i = 0; i < 2; i++)
        {
            // Straight up out of the list first (a sideways start would scroll it), then over to the spot.
            var from = PatternPlayer.CentreOf(cells[i]);
            var above = from + new Vector2(0, 240);
            var points = new List<Vector2> { from };
            for (var k = 1; k <= 4; k++)
                points.Add(Vector2.Lerp(from, above, k / 4f));
            for (var k = 1; k <= 10; k++)
                points.Add(Vector2.Lerp(above, targets[i], k / 10f));
            var inList = StickerDropSize.InList(cells[i]);
            Drag(session, points);
            var before = dropped.Count;
            dropped.AddRange(panel.DragStickers.Where(s => s.SceneObject.ActiveSelf && !dropped.Contains(s)));
            if (inList is { } size && dropped.Count == before + 1)
                StickerDropSize.Expect(cells[i], size, dropped[^1]);
        }
        placed = panel.DragStickers.Where(s => s.SceneObject.ActiveSelf).ToList();
        if (placed.Count != 2 || dropped.Count != 2)
            return "dragging two stickers up out of the list placed " + placed.Count;
        if (!StickerStack.Expect(dropped[0], dropped[1]))
            return "the two stickers dropped one partly over the other do not overlap";
        // In the order the player placed them, which the replay's pop-in keeps.
        placed = dropped;

        // The second one: moved by its body, then its handle turned a quarter clockwise and pulled out to 1.5 times.
        var second = dropped[1];
        var body = Screen(second.Transform.Position);
        var spot = centre + new Vector2(110, -120) - body;
        Drag(session, [body, body + spot / 2, body + spot]);
        var handle = second.Resize!.TriggerObjects[0];
        var scaleBefore = second.Resize.CurrentScale.X;
        var centreNow = Screen(second.Resize._border!.Transform.Position);
        var start = Screen(handle.Transform.Position);
        var arm = start - centreNow;
        var path = new List<Vector2>();
        for (var k = 0; k <= 10; k++)
        {
            var a = -MathF.PI / 2 * k / 10f;
            var r = 1 + 0.5f * k / 10f;
            var v = new Vector2(arm.X * MathF.Cos(a) - arm.Y * MathF.Sin(a), arm.X * MathF.Sin(a) + arm.Y * MathF.Cos(a)) * r;
            path.Add(centreNow + v);
        }
        Drag(session, path);
        var degrees = (MathF.Atan2(path[^1].Y - centreNow.Y, path[^1].X - centreNow.X) - MathF.Atan2(arm.Y, arm.X)) * 180 / MathF.PI;
        // The handle's distance from the middle sets the size: pulled out to 1.5 times, the sticker grows as much.
        var pulled = (path[^1] - centreNow).Length() / arm.Length();
        // The frame grows with the sticker: the handle the finger pulled out is drawn as far from the frame's middle
        // as the finger lifted (its turn lags the finger by the drag's first step, weighed in the saved turn).
        var handleAt = (Screen(handle.Transform.Position) - Screen(second.Resize._border!.Transform.Position)).Length() / arm.Length();
        string Times(float v) => v.ToString("0.##", CultureInfo.InvariantCulture) + " times";
        PlaySession.Expect("how far from the middle of " + (second.StickerIcon?.Name ?? "?") + "'s selection frame its handle is drawn after the finger pulled it out to "
                + Times(pulled) + " its start (within " + ScaleSlack.ToString(CultureInfo.InvariantCulture) + ")",
            Times(pulled), Math.Abs(handleAt - pulled) <= ScaleSlack ? Times(pulled) : Times(handleAt));
        turned = (second.StickerIcon?.Name ?? "", ((degrees % 360) + 360) % 360, scaleBefore * pulled);
        return null;
    }

    private static Vector2 Screen(Vector3 world) => new(world.X, world.Y);

    private static void Drag(PlaySession session, IReadOnlyList<Vector2> points)
    {
        session.Screens?.BeforeTouch(session);
        PatternPlayer.Drag(session.Host, points);
    }

    private static string? SharePicture(PlaySession session, PopupFillProgress popup, IReadOnlyList<StickersData> stickers)
    {
        var shared = ShareSheet.Shared.Count;
        var mark = PromisedEvents.Mark();
        session.Tap(PatternPlayer.CentreOf(popup._shareBtn!));
        var view = popup._contentShare!;
        if (!session.StepUntil(() => view._sharePanel!.ActiveInHierarchy, 5))
            return "the share button did not open the share panel";
        session.Tap(PatternPlayer.CentreOf(view._shareImageBtn!));
        if (!session.Host.StepUntilIo(() => view.ImageShare is { IsCompleted: true }, TimeSpan.FromSeconds(60), PlaySession.FrameSeconds))
            return "sharing the picture did not end";
        if (ShareSheet.Shared.Count == shared)
        {
            session.Report.ShowcaseLines.Add("shared picture: none (it could not be made; see the log)");
            return null;
        }
        var file = ShareSheet.Shared[^1].Files[0];
        session.Events.Promise("sharing the picture of " + popup.Pattern!.ID, mark, ShareEvents("photo"));
        PlaySession.Expect("the shared picture " + Path.GetFileName(file) + " handed to the share sheet, on the disk", "a file", File.Exists(file) ? "a file" : "none");
        PlaySession.Expect("the size of the shared picture " + Path.GetFileName(file) + " (a finished pattern is shared " + SharedSide + " pixels square)",
            SharedSide + " x " + SharedSide, PictureSize(file));
        // The picture is the whole pattern stitched, with the stickers over it where they were saved: every cell
        // clear of them shows its own colour, and each sticker hides some of the cells it lies over (its picture
        // has a clear ground, so not all of them).
        var meta = popup.Pattern!.MetaData;
        var under = UnderStickers(meta, stickers);
        var covered = new bool[meta.CellCount];
        foreach (var cells in under)
            foreach (var cell in cells)
                covered[cell] = true;
        var inColour = CellsInTheirColour(meta, file, covered, out var errors);
        var clear = Enumerable.Range(0, meta.CellCount).Where(c => !covered[c]).ToList();
        var wrong = clear.Where(c => !inColour[c]).ToList();
        PlaySession.Expect("cells of " + popup.Pattern.ID + " on the shared picture clear of its " + stickers.Count + " saved stickers not in their own colour", "none",
            wrong.Count == 0 ? "none" : string.Join(" ", wrong.Take(5).Select(c => "(" + meta.GetPixelX(c) + ", " + meta.GetPixelY(c) + ")")) + (wrong.Count > 5 ? " and " + (wrong.Count - 5) + " more" : ""));
        SharedPictureDetail.Expect(popup.Pattern.ID, Path.GetFileName(file), errors);
        // Even a coarse encoding keeps the inner halves of flat cells close to their colour; the file's own tables name its quality.
        var quality = JpegQuality.Expect("the quality the shared picture " + Path.GetFileName(file) + " was encoded at, read from its tables", File.ReadAllBytes(file), SharedQuality);
        var hides = under.Select(cells => cells.Count(c => !inColour[c])).ToList();
        var bare = stickers.Where((_, i) => hides[i] == 0).Select(s => s.Name).ToList();
        PlaySession.Expect("saved stickers that hide none of the cells they lie over on the shared picture", "none", bare.Count == 0 ? "none" : string.Join(", ", bare));
        session.Report.ShowcaseLines.Add("shared picture: " + Path.GetFileName(file) + " (" + PictureSize(file) + ", quality " + quality + ", " + new FileInfo(file).Length + " bytes): "
            + "its " + clear.Count + " cells clear of the " + stickers.Count + " saved stickers in their own colour"
            + (stickers.Count == 0 ? "" : "; " + string.Join(", ", stickers.Select((s, i) => s.Name + " hides " + hides[i] + " of the " + under[i].Count + " cells it lies over"))));
        return null;
    }

    /// <summary>
    /// The cells each saved sticker lies over: its picture's rectangle (its size, scaled and turned about its
    /// position under the stickers' anchor) overlapping the cell's square. The anchor spans the pattern, its middle
    /// at the pattern's, one side of the popup's pattern area across, row 0 at the bottom.
    /// </summary>
    private static List<HashSet<int>> UnderStickers(PatternMetaData meta, IReadOnlyList<StickersData> stickers)
    {
        const float side = Showcase.ShowcaseTemplates.PatternSide;
        var rows = meta.CellCount / meta.Width;
        var (cw, ch) = (side / meta.Width, side / rows);
        var all = new List<HashSet<int>>();
        foreach (var sticker in stickers)
        {
            var turn = sticker.Rotate.Z * MathF.PI / 180;
            var (u, v) = (new Vector2(MathF.Cos(turn), MathF.Sin(turn)), new Vector2(-MathF.Sin(turn), MathF.Cos(turn)));
            var (hx, hy) = (sticker.Size.X * MathF.Abs(sticker.Scale.X) / 2, sticker.Size.Y * MathF.Abs(sticker.Scale.Y) / 2);
            var centre = new Vector2(sticker.Position.X, sticker.Position.Y);
            var cells = new HashSet<int>();
            for (var cell = 0; cell < meta.CellCount; cell++)
            {
                var middle = new Vector2((meta.GetPixelX(cell) + 0.5f) * cw - side / 2, (meta.GetPixelY(cell) + 0.5f) * ch - side / 2);
                var d = centre - middle;
                // Apart when one of the four edge directions separates the square from the rectangle.
                var apart = MathF.Abs(d.X) >= cw / 2 + MathF.Abs(u.X) * hx + MathF.Abs(v.X) * hy
                    || MathF.Abs(d.Y) >= ch / 2 + MathF.Abs(u.Y) * hx + MathF.Abs(v.Y) * hy
                    || MathF.Abs(Vector2.Dot(d, u)) >= hx + MathF.Abs(u.X) * cw / 2 + MathF.Abs(u.Y) * ch / 2
                    || MathF.Abs(Vector2.Dot(d, v)) >= hy + MathF.Abs(v.X) * cw / 2 + MathF.Abs(v.Y) * ch / 2;
                if (!apart)
                    cells.Add(cell);
            }
            all.Add(cells);
        }
        return all;
    }

    // Whether the picture shows each of the pattern's cells, at its middle, in the cell's own colour.
    private static bool[] CellsInTheirColour(PatternMetaData meta, string file, bool[] covered, out List<int> errors)
    {
        var none = new bool[meta.CellCount];
        errors = [];
        var picture = new Texture2D(2, 2);
        if (!picture.LoadImage(File.ReadAllBytes(file)))
        {
            EngineObject.Destroy(picture);
            return none;
        }
        var pixels = picture.GetPixels32();
        var (width, height) = (picture.Width, picture.Height);
        EngineObject.Destroy(picture);
        var (sx, sy) = SharedPictureDetail.Framing(pixels, width, height, meta, covered);
        errors = SharedPictureDetail.Errors(pixels, width, height, meta, Enumerable.Range(0, meta.CellCount).Where(c => !covered[c]).ToList(), sx, sy);
        return Enumerable.Range(0, meta.CellCount).Select(c => SharedPictureDetail.Shown(pixels, width, height, meta, c, sx, sy)).ToArray();
    }

    /// <summary>What a share of the finished picture or its video sends: the progress share, then the kind shared.</summary>
    internal static string[] ShareEvents(string kind) => ["cv_share_checkout pr_content_id=Progress pr_placement=Progress", "cv_share_checkout pr_content=" + kind];

    private const int ReplaySide = 1024;

    // A finished pattern is shared at the encoder's best quality, as a square picture of this side.
    private const int SharedQuality = 100;
    private const int SharedSide = 2048;

    // The replay video plays this many frames a second, as smooth as the replay's own batches come.
    private const int ReplayFrameRate = 30;

    // The replay video is encoded at 10 Mbit/s (in kbit/s, as encoders count it), sharp enough to share.
    private const int ReplayKilobitRate = 10_000;

    private static string? ShareVideo(PlaySession session, PopupFillProgress popup)
    {
        var shared = ShareSheet.Shared.Count;
        var mark = PromisedEvents.Mark();
        var view = popup._contentShare!;
        session.Tap(PatternPlayer.CentreOf(popup._shareBtn!));
        if (!session.StepUntil(() => view._sharePanel!.ActiveInHierarchy, 5))
            return "the share button did not open the share panel";
        // What the replay hands the device's recorder, frame by frame, read at the recorder itself.
        var recorders = new StampedRecorders(Mp4Recording.Factory);
        Mp4Recording.Factory = recorders;
        try
        {
            return ShareVideo(session, popup, view, shared, mark, recorders);
        }
        finally
        {
            Mp4Recording.Factory = recorders.Real;
        }
    }

    private static string? ShareVideo(PlaySession session, PopupFillProgress popup, ContentShareView view, int shared, int mark, StampedRecorders recorders)
    {
        session.Tap(PatternPlayer.CentreOf(view._shareVideoBtn!));
        // The replay is recorded as it plays; the file is finished by the encoder in the background.
        var maker = popup.SceneObject.GetComponentInChildren<VideoMaker>(includeInactive: true);
        var fed = 0;
        var ring = ReplayAfterVideo.Ring(popup);
        List<float> ringShares = [];
        var ringFull = 0f;
        var pace = new ReplayPace(popup, popup.SceneObject.GetComponentInChildren<StitchControllerFillAnimation>(includeInactive: true), maker);
        bool Ended()
        {
            pace.Watch();
            // The maker forgets its count once the recording is finished.
            fed = Math.Max(fed, maker?.FramesRecorded ?? 0);
            if (ring is not null && ring.SceneObject.ActiveInHierarchy)
            {
                ringShares.Add(ReplayAfterVideo.DrawnShare(session, ring));
                ringFull = ReplayAfterVideo.FullShare(session, ring);
            }
            return view._shareImageBtn!.Interactable && !view._shareLoading!.ActiveSelf;
        }
        if (!session.Host.StepUntilIo(Ended, TimeSpan.FromSeconds(120), PlaySession.FrameSeconds))
            return "the video share did not end";
        ReplayAfterVideo.ExpectRing(session, ring, ringShares, ringFull);
        // A picture each frame of the rate the recorder was made for, not a few held on by the encoder's repeats
        // (the rate itself is weighed on the file below).
        if (recorders.Stamps is [var first, .., var last] stamps && recorders.FrameRate is > 0 and var fps)
        {
            long Slot(double at) => (long)Math.Floor(at * fps + 1e-6);
            PlaySession.Expect("the pictures the replay handed the video recorder, one each 1/" + fps + " s (the rate it was made for) from its first to its last ("
                + first.ToString("0.00", CultureInfo.InvariantCulture) + " to " + last.ToString("0.00", CultureInfo.InvariantCulture) + " s)",
                Slot(last) - Slot(first) + 1, stamps.Count);
        }
        PlaySession.Expect("the replay video handed to the share sheet", "a file", ShareSheet.Shared.Count == shared ? "none" : "a file");
        var file = ShareSheet.Shared[^1].Files[0];
        session.Events.Promise("sharing the replay video of " + popup.Pattern!.ID, mark, ShareEvents("video"));
        // The file's own video track: the recorder's size, and every frame the replay fed it.
        var track = File.Exists(file) ? Mp4Tracks.Video(File.ReadAllBytes(file)) : null;
        // The showcase's video maker is placed without a side of its own: the replay is a square of 1024 pixels.
        PlaySession.Expect("the replay video's picture", ReplaySide + " x " + ReplaySide, track is { } t ? t.Width + " x " + t.Height : "no video track");
        PlaySession.Expect("frames in the replay video", fed, track!.Value.Frames);
        var rate = track.Value.FrameRate;
        PlaySession.Expect("the replay video's frame rate, its frames over their durations in its track's time scale", ReplayFrameRate + " frames a second",
            rate is not { } r ? "no time scale or sample durations"
                : Math.Abs(r - ReplayFrameRate) <= 0.05 ? ReplayFrameRate + " frames a second" : r.ToString("0.##", CultureInfo.InvariantCulture) + " frames a second");
        // The rate the video was made with, as the encoder wrote its settings into the stream: a simple picture
        // comes out small at any rate, so the file's size does not tell it.
        var encoded = EncodedRate(Mp4Tracks.EncoderSettings(File.ReadAllBytes(file)));
        PlaySession.Expect("the replay video's bit rate, as its encoder's settings in the stream name it", ReplayKilobitRate + " kbit/s", encoded);
        var paceLine = pace.Expect();
        session.Report.ShowcaseLines.Add("shared video: " + Path.GetRelativePath(session.Host.DataFolder, file).Replace('\\', '/') + " (" + track.Value.Width + " x " + track.Value.Height + ", "
            + track.Value.Frames + " frames at " + (rate?.ToString("0.##", CultureInfo.InvariantCulture) ?? "?") + " a second, " + encoded + ", " + new FileInfo(file).Length + " bytes)");
        if (paceLine is not null)
            session.Report.ShowcaseLines.Add(paceLine);
        return null;
    }

    // "bitrate=N" of x264's "key=value" options, in kbit/s; a rate control with no target rate is named as such.
    private static string EncodedRate(string? settings)
    {
        if (settings is null)
            return "no encoder settings in the stream";
        var options = settings[(settings.IndexOf("options:", StringComparison.Ordinal) is var at and >= 0 ? at + 8 : 0)..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(o => o.Split('=', 2)).Where(o => o.Length == 2)
            .GroupBy(o => o[0], StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First()[1], StringComparer.Ordinal);
        return options.TryGetValue("bitrate", out var rate) ? rate + " kbit/s"
            : "no bit rate (rate control " + options.GetValueOrDefault("rc", "not named") + ")";
    }

    // Makes the recorders it is asked for with another factory, keeping the rate asked and each committed frame's time stamp.
    private sealed class StampedRecorders(IMp4RecorderFactory real) : IMp4RecorderFactory
    {
        public IMp4RecorderFactory Real { get; } = real;

        public List<double> Stamps { get; } = [];

        public int FrameRate { get; private set; }

        public IMediaRecorder Create(Mp4RecorderSettings settings)
        {
            var made = Real.Create(settings);
            FrameRate = settings.FrameRate;
            return new Stamped(made, Stamps);
        }

        private sealed class Stamped(IMediaRecorder real, List<double> stamps) : IMediaRecorder
        {
            public int FrameWidth => real.FrameWidth;

            public int FrameHeight => real.FrameHeight;

            public void CommitFrame(ReadOnlySpan<Color32> pixels, double timestamp)
            {
                stamps.Add(timestamp);
                real.CommitFrame(pixels, timestamp);
            }

            public Task<string> FinishWriting() => real.FinishWriting();
        }
    }

    private static string PictureSize(string file)
    {
        return Texture2D.ReadImageSize(File.ReadAllBytes(file)) is { } size ? size.Width + " x " + size.Height : "unreadable";
    }

    private static string? PickNextLevel(PlaySession session, PopupFillProgress popup, out string next)
    {
        next = "";
        var chooser = popup.NextLevelPanelView;
        if (chooser is null || !chooser.SceneObject.ActiveInHierarchy)
            return "the next-level row is not shown";
        var catalog = ServiceLocator.Get<IContentCatalogService>(true);
        var offers = chooser._levelViews.Where(v => v.View is { } t && t.SceneObject.ActiveInHierarchy && t.ContentInfo is not null).ToList();
        // Each tile's locks, as it shows them, are its entry's in the catalog's configuration file.
        foreach (var offer in offers)
            PlaySession.Expect("the lock marks of " + offer.View!.ContentInfo!.ID + "'s tile in the next-level row",
                LobbyPlayer.ConfiguredLocks(session, offer.View.ContentInfo.ID), LobbyPlayer.Locks(offer.View));
        session.Report.ShowcaseLines.Add("next-level row: " + string.Join(", ", offers.Select(o => o.View!.ContentInfo!.ID + " (" + Kind(catalog, o.View!.ContentInfo!) + ")")));
        // The row offers what the player has not met yet, draw after draw.
        NextLevelRow.Check(session, chooser);
        offers = chooser._levelViews.Where(v => v.View is { } t && t.SceneObject.ActiveInHierarchy && t.ContentInfo is not null).ToList();
        var free = offers.FirstOrDefault(o => Kind(catalog, o.View!.ContentInfo!) == "free");
        if (free.View is null)
            return "the next-level row offers no free pattern";
        next = free.View.ContentInfo!.ID;
        session.Tap(PatternPlayer.CentreOf(free.View));
        session.StepSeconds(0.2f);
        if (catalog?.NextContentToOpen?.ID != next)
            return "tapping " + next + " in the next-level row did not set it to open on the return to the lobby";
        session.Report.ShowcaseLines.Add("tapped " + next + " in the next-level row");
        return null;
    }

    private static string Kind(IContentCatalogService? catalog, ContentInfo entry) =>
        catalog?.IsContentBlockedPurchase(entry) == true ? "purchase-locked" : catalog?.IsContentBlockedAd(entry) == true ? "ad-locked" : "free";

    internal static string? BackToLobby(PlaySession session, IPopupsManager popups, IScreenService screens)
    {
        session.Host.Input.PressBack();
        session.Host.Step(PlaySession.FrameSeconds);
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.PopupContentExit), 10))
            return "the back key did not bring the exit popup over the next pattern";
        session.StepSeconds(0.5f);
        ExitPopupCheck.ShowsDone(popups);
        var lobby = popups.GetCurrentPopup()?.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "GoToLobbyButton");
        if (lobby is null)
            return "the exit popup has no lobby button";
        session.Tap(PatternPlayer.CentreOf(lobby));
        return LobbyAfterExit(session, popups, () => screens.GetCurrentScreen() is { IsShowing: true } s && s is not ColoringScreen);
    }

    /// <summary>
    /// After the exit popup's lobby button: the lobby showing with no popup over it. A promotion the lobby shows as
    /// it opens (a once-a-day sale on a day the run has just come to) is handed over as at any visit of the lobby.
    /// </summary>
    internal static string? LobbyAfterExit(PlaySession session, IPopupsManager popups, Func<bool> lobbyShows)
    {
        const string NotBack = "the exit popup did not lead back to the lobby";
        if (!session.StepUntil(() => lobbyShows() && (!popups.IsPopupShowing() || popups.GetCurrentPopup() is Corvane.Promo.PromoPopup), 30))
            return NotBack;
        if (popups.GetCurrentPopup() is Corvane.Promo.PromoPopup && new PromotionsStep("back from a pattern", listCarousel: false).Run(session) is { } failed)
            return failed;
        return session.StepUntil(() => lobbyShows() && !popups.IsPopupShowing(), 30) ? null : NotBack;
    }

    public static IEnumerable<string> ReportLines(PlaySession session) => session.Report.ShowcaseLines;
}

/// <summary>
/// A pattern finished on an earlier run opens in its finished form: its popup offers colour again, delete and
/// share; the player shares the picture and closes it.
/// </summary>
internal sealed class FinishedPatternStep(float boundSeconds = 30) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (!session.OpenedFinished)
            return null;
        var popups = ServiceLocator.Get<IPopupsManager>(true);
        if (popups?.GetCurrentPopup() is not PopupFillProgress popup)
            return "the finished pattern's popup is not showing";
        if (!session.StepUntil(() => popup.AnimInited && popup._hidePanel is not { Color.A: > 0 }, boundSeconds))
            return "the finished pattern's popup did not load its pattern";
        var offered = PopupFormButtons.Expect(popup, PopupFormButtons.Form.Completed, "the popup of " + popup.PatternID + ", finished on an earlier run,");
        session.Report.ShowcaseLines.Add("finished on an earlier run: its popup offers " + string.Join(", ", offered.Where(r => r != "close"))
            + ", stickers restored: " + (popup._stickersPanel?.PatternLayer?.StickersCount ?? 0));
        var shared = ShareSheet.Shared.Count;
        var mark = PromisedEvents.Mark();
        session.Tap(PatternPlayer.CentreOf(popup._shareBtn!));
        session.StepSeconds(0.1f);
        var view = popup._contentShare!;
        session.Tap(PatternPlayer.CentreOf(view._shareImageBtn!));
        if (!session.Host.StepUntilIo(() => view.ImageShare is { IsCompleted: true }, TimeSpan.FromSeconds(60), PlaySession.FrameSeconds))
            return "sharing the finished pattern's picture did not end";
        if (ShareSheet.Shared.Count > shared)
            session.Events.Promise("sharing the finished picture again", mark, ShowcaseStep.ShareEvents("photo"));
        session.Report.ShowcaseLines.Add(ShareSheet.Shared.Count > shared
            ? "shared picture again: " + Path.GetFileName(ShareSheet.Shared[^1].Files[0])
            : "shared picture again: none (it could not be made; see the log)");
        session.Tap(PatternPlayer.CentreOf(popup._closePopupBtn!));
        if (!session.StepUntil(() => !popups.IsPopupShowing(), 10))
            return "the finished pattern's popup did not close";
        return null;
    }
}

/// <summary>
/// After the play, the pattern finished in it is opened again from the lobby's completed page: its popup comes up in
/// its completed form; the player reads its buttons and closes it.
/// </summary>
internal sealed class ReopenFinishedStep(float boundSeconds = 30) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        // A run that opened its pattern finished met that form already.
        if (session.OpenedFinished || session.Report.PatternId is not { } id || !LobbyPlayer.InCatalog(id))
            return null;
        if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no popups manager is bound";
        if (LobbyPlayer.Open(session, nameof(ContentAppConstants.Pages.Progress), nameof(ReservedContentCategories.Completed)) is not { } page)
            return "the lobby has no progress page \"Completed\"";
        var index = page.CategoryContent.ToList().FindIndex(c => c.ID == id);
        if (index < 0 || LobbyPlayer.TileOf(session, page, index) is not { } tile || tile.GetComponent<Button>() is not { } button)
            return "the completed page shows no tile of " + id;
        session.Tap(PatternPlayer.CentreOf(button));
        PopupFillProgress? Shown() => popups.GetCurrentPopup() is PopupFillProgress { IsShowing: true, AnimInited: true } p && p.PatternID == id && p._hidePanel is not { Color.A: > 0 } ? p : null;
        if (!session.StepUntil(() => Shown() is not null, boundSeconds))
            return "the completed tile of " + id + " did not show its popup";
        var popup = Shown()!;
        var drawn = PopupFormButtons.Expect(popup, PopupFormButtons.Form.Completed, "the popup of " + id + " reopened from the lobby's completed page");
        session.Report.ShowcaseLines.Add(id + " reopened from the lobby's completed page: its popup draws " + string.Join(", ", drawn));
        session.Tap(PatternPlayer.CentreOf(popup._closePopupBtn!));
        if (!session.StepUntil(() => !popups.IsPopupShowing() && !UITouchBlockerHandler.TouchLocked, 10))
            return "the popup of " + id + " reopened from the lobby did not close";
        // The overlay behind it goes off on its animator's next update.
        session.StepSeconds(0.1f);
        return null;
    }
}

/// <summary>A step of the played pattern, left out when the pattern was finished on an earlier run.</summary>
internal sealed class WhenPlayed(IPlayStep step) : IPlayStep
{
    public string? Run(PlaySession session) => session.OpenedFinished ? null : step.Run(session);
}

/// <summary>A step on cells left to stitch, left out when the pattern opened finished or completed as it opened.</summary>
internal sealed class WhenStitching(IPlayStep step) : IPlayStep
{
    public string? Run(PlaySession session) => session.OpenedFinished || session.CompletedOnOpen ? null : step.Run(session);
}
