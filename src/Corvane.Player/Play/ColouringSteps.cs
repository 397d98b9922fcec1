using System.Globalization;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Opens a pattern and waits for the colouring screen: a catalog entry by tapping its tile in the lobby, any
/// other served package through the content open handler directly. Without an id it plays the catalog's first
/// open free entry (or, without a catalog, the smallest bundled package).
/// </summary>
internal sealed class OpenPatternStep(string? requestedId, string? fallbackId = null, float boundSeconds = 30) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        var patternId = requestedId ?? LobbyPlayer.FirstOpenFreeEntry() ?? fallbackId;
        if (patternId is null)
            return "no pattern to play: the catalog has no open free entry and no package is bundled";
        var report = session.Report;
        report.PatternId = patternId;
        EventsManager.Instance.Subscribe<float>(ProgressEvents.PlayScreenOpen, p => report.ProgressEvents.Add((nameof(ProgressEvents.PlayScreenOpen), p)));
        EventsManager.Instance.Subscribe<float>(ProgressEvents.ProgressChanged, p => report.ProgressEvents.Add((nameof(ProgressEvents.ProgressChanged), p)));
        if (SceneManager.FindFirst<ContentLoadHandler>() is not { } opener)
            return "no content open handler in the scene";
        // A load the game gives up on ends the step at once, with the game's own reason.
        var store = ServiceLocator.Get<ContentLoadService>(true);
        string? refused = null;
        void OnFailed() => refused = store?.LastLoadFailure ?? "the content load service gave up";
        if (store is not null)
            store.ContentLoadFailedEvent += OnFailed;
        LevelScores.Opening(session, patternId);
        var viaTile = LobbyPlayer.InCatalog(patternId);
        Task open;
        if (viaTile)
        {
            if (TileTapStep.Tap(session, patternId) is { } notTapped)
                return notTapped;
            open = Task.CompletedTask;
        }
        else
        {
            open = opener.LoadContentAsync(new ContentInfo { ID = patternId }, "All");
        }
        ColoringScreen? Shown() =>
            ServiceLocator.Get<IScreenService>(true)?.GetCurrentScreen() is ColoringScreen { CurrentPattern: not null, IsShowing: true } s ? s : null;
        // A pattern finished on an earlier run opens in its popup instead.
        bool Finished() => ServiceLocator.Get<IPopupsManager>(true)?.GetCurrentPopup() is PopupFillProgress { IsShowing: true };
        try
        {
            if (!session.StepUntil(() => refused is not null || open.IsFaulted || (open.IsCompleted && (Shown() is not null || Finished())), boundSeconds))
                return "the colouring screen did not show " + patternId + " within " + boundSeconds + " s";
        }
        finally
        {
            if (store is not null)
                store.ContentLoadFailedEvent -= OnFailed;
        }
        if (refused is not null)
            return "opening " + patternId + " failed: " + refused;
        if (open.IsFaulted)
            return "opening " + patternId + " failed: " + open.Exception!.InnerException?.Message;
        if (Shown() is null && Finished())
        {
            session.OpenedFinished = true;
            Log.Info("Play: pattern " + patternId + " was finished before: its popup shows");
            return null;
        }
        var screen = Shown()!;
        LevelScores.Shown(session, patternId, screen.CurrentPattern!.ProgressMetaData.ColoredMinutes);
        // The field's camera sets itself up a frame after it wakes; the screen's show animation ends meanwhile.
        session.StepSeconds(0.5f);
        var player = new PatternPlayer(session, screen);
        player.WholeAtOpen = FieldFraming.Of(player);
        WholeView.ExpectZoomOutButton(session, player, "as " + patternId + " opened");
        session.CompletedOnOpen = screen.Completed;
        report.ColorSwitches.Add(player.Field.ActiveColorKey);
        player.Field.OnSetActiveColor += report.ColorSwitches.Add;
        PaletteMoves.Attach(session, player);
        IdleReminders.Watch(session, player);
        PaletteExit.Attach(session, player);
        session.Player = player;
        BoostersStep.RecordCombos(session, player);
        RocketFans.Attach(session, player);
        GiftMarkers.Attach(session, player);
        WholeView.WatchCompletion(session, player);
        Log.Info("Play: pattern " + patternId + " open on the colouring screen, " + player.CellsLeft + " cells to stitch");
        return null;
    }
}

/// <summary>
/// Plays the open pattern: picks the second colour on the palette, stitches it, uses one hint, pauses and
/// resumes the app once, then stitches the rest colour by colour. With <paramref name="stopCellsAfterPause"/>
/// it stops that many stitches after the pause instead of finishing. The bound is <paramref name="boundSeconds"/>
/// of play and, on top, as long as tapping every cell would take, so a large pattern can be finished.
/// <paramref name="afterPause"/> runs once right after the pause.
/// </summary>
internal sealed class PlayPatternStep(int? stopCellsAfterPause = null, float boundSeconds = 3600, IPlayStep? afterPause = null) : IPlayStep
{
    /// <summary>The host's own picture of the finished field, in the data folder: the player's, as their save is.</summary>
    public const string FieldPictureFile = "field.png";

    // A tap is a press frame and a release frame.
    public static double BoundSeconds(float boundSeconds, int cells) => boundSeconds + 2.0 * cells * PlaySession.FrameSeconds;

    public string? Run(PlaySession session)
    {
        if (session.OpenedFinished || session.CompletedOnOpen)
            return null;
        if (session.Player is not { } player)
            return "no pattern is open";
        var report = session.Report;
        var progress = player.Pattern.ProgressMetaData;
        var start = progress.PixelsColoredHistory.Count;
        var frames = session.Host.FrameCount;
        var mark = PromisedEvents.Mark();
        // The level the finish reports is the count of patterns finished before it, as the disk holds it now.
        var finishedBefore = BonusTakeOnDisk.SavedBalance(session.Host.DataFolder, CURRENCY.ContentCompleted);
        var atStart = GiftMarkers.OwnCells(player);
        var maxFrames = (long)(BoundSeconds(boundSeconds, player.Pattern.MetaData.CellCount) / PlaySession.FrameSeconds);
        session.Picture("colouring");
        SwatchDigits.Expect(session.Host, player.Screen, sizes: true);
        PaletteCentring.Expect(session.Host, player.Screen, "as it opened");
        FieldStartSize.Expect(player.Screen, "as it opened");
        FieldDigits.Expect(session.Host, player.Screen, "as it opened");
        SwatchFills.ExpectAtOpening(session.Host, player.Screen, "as it opened");
        SwatchFills.Watch(session, player);
        SwatchDoneMarks.Watch(session, player);

        // The completion hides the field once its popup shows: the picture is taken at the last stitch.
        var coloursAtEnd = (string?)null;
        void OnAllStitched()
        {
            coloursAtEnd = FieldColours.Wrong(player);
            report.FieldPicture = SaveFieldPicture(player);
        }
        progress.AllPixelsStitchedEvent += OnAllStitched;
        try
        {
            var failure = Play(session, player, stopCellsAfterPause, afterPause, start, frames, maxFrames);
            // The last stitch starts the completion sequence, which reports the level to the analytics.
            if (failure is null && coloursAtEnd is not null)
                PlaySession.Expect("stitched cells of " + player.Pattern.ID + " in the field's picture not in their own palette colour at its last stitch", "none", coloursAtEnd);
            if (failure is null)
            {
                // A pattern opened by its tile is of the tile's page.
                var page = report.TappedTile is { } tile && tile.Split(' ')[0].Split('/') is [_, var grid] ? " pr_item_type=" + grid : "";
                session.Events.Promise("finishing " + player.Pattern.ID, mark, "cv_level_started pr_level_type=pattern", "cv_level_completed pr_level_type=pattern",
                    "content_completed pr_item_id=" + player.Pattern.ID + page + " pr_booster_use=" + (BoosterUses.Due(session, player.Pattern.ID)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "*"));
                if (player.CellsLeft == 0)
                {
                    PatternMilestones.Promise(session, player.Pattern.ID, mark, atStart);
                    LevelScores.Finished(session, player.Pattern.ID, mark, finishedBefore);
                }
            }
            return failure;
        }
        finally
        {
            progress.AllPixelsStitchedEvent -= OnAllStitched;
        }
    }

    private static string? Play(PlaySession session, PatternPlayer player, int? stopCellsAfterPause, IPlayStep? afterPause, int start, long frames, long maxFrames)
    {
        var report = session.Report;
        var progress = player.Pattern.ProgressMetaData;
        if (PinchZoom.ZoomInAndOut(session, player) is { } noPinch)
            return noPinch;
        var palette = player.Palette.PalletColorsToUse;
        if (palette.Count > 1)
            player.TapSwatch(palette[1]);

        var colorsDone = 0;
        while (player.CellsLeft > 0)
        {
            if (session.Host.FrameCount - frames > maxFrames)
                return "the pattern was not finished within " + maxFrames * PlaySession.FrameSeconds + " s of play";
            var color = player.Field.ActiveColorKey;
            if (color < 0)
                return "no colour is active while " + player.CellsLeft + " cells are left";
            var before = progress.PixelsColoredHistory.Count;

            PatternProgressMetaData? onDisk = null;
            // The player sends the app to the background just after pressing the hint, its spend not yet written.
            void PauseAndResume()
            {
                // Rockets still flying land after the save: the file holds at least what was shown at the pause.
                var shown = BackgroundSave.ShownStitched(player);
                var opens = CloudAppOpens.Count(session);
                var reminders = ReminderAtReturn.Before(session);
                session.Host.Pause(true);
                CloudAppOpens.ExpectNoneAtLeave(session, opens);
                // Sent to the background the game writes what is pending: a kill now loses nothing.
                SavedStep.ExpectSavedBalances(session, "as the app went to the background", settle: false);
                onDisk = BackgroundSave.ExpectHolds(session, player, shown);
                session.Host.Step(PlaySession.FrameSeconds);
                session.Host.Pause(false);
                LevelScores.Resumed(session);
                session.Host.Step(PlaySession.FrameSeconds);
                CloudAppOpens.ExpectOneAtReturn(session, opens);
                ReminderAtReturn.Expect(session, reminders, "left while stitching " + player.Pattern.ID);
            }
            if (colorsDone == 1 && !report.HintUsed)
            {
                var (hintButton, zoomOut) = Buttons(player.Screen);
                report.HintUsed = hintButton is not null && player.UseHint(hintButton, zoomOut, report.PausesSaved == 0 ? PauseAndResume : null);
                if (!report.HintUsed)
                    return "the hint did not find and stitch a cell";
            }
            if (colorsDone == 1 && report.PausesSaved == 0)
            {
                if (onDisk is null)
                    PauseAndResume();
                report.PausesSaved++;
                report.SavedAtPause.Clear();
                report.SavedAtPause.AddRange(onDisk!.PixelsColoredHistory);
                if (stopCellsAfterPause is { } extra)
                {
                    player.StitchActiveColor(extra);
                    report.CellsStitched += progress.PixelsColoredHistory.Count - start;
                    return null;
                }
                if (afterPause is not null)
                {
                    if (afterPause.Run(session) is { } failed)
                        return failed;
                    continue;
                }
            }

            player.StitchActiveColor();
            if (player.Field.ActiveColorKey != color || player.CellsLeft == 0)
            {
                if (colorsDone++ == 0 && player.CellsLeft > 0)
                    SwatchDigits.AfterColourFinished(session, player);
            }
            else if (progress.PixelsColoredHistory.Count == before)
                return "stitching colour " + color + " made no progress";
        }
        report.CellsStitched += progress.PixelsColoredHistory.Count - start;
        return null;
    }

    private static (Button? Hint, Button? ZoomOut) Buttons(ColoringScreen screen) =>
        (screen.SceneObject.GetComponentInChildren<HintBooster>()?._boosterButton,
         screen.SceneObject.GetComponentInChildren<ZoomOutButton>()?.GetComponent<Button>());

    // The finished field as its snapshot camera sees it in preview mode, before the completion hides it.
    private static string? SaveFieldPicture(PatternPlayer player)
    {
        var rig = player.Field.ScreenShootCamera;
        if (rig is null)
            return null;
        player.Field.SetPreviewMode(true);
        try
        {
            var shot = rig.TakeScreenShoot(1024);
            if (shot is null)
                return null;
            DataFiles.WriteBytes(FieldPictureFile, shot.EncodeToPNG(), atomic: true);
            return FieldPictureFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Runs inside the last stitch: a disk that refuses the picture must not break the game's own handling.
            Log.Error("Play: " + FieldPictureFile + " could not be written: " + e.Message);
            return null;
        }
        finally
        {
            player.Field.SetPreviewMode(false);
        }
    }
}

/// <summary>Fails the run when the game could not save what was played: the save document or the pattern's package.</summary>
internal sealed class SavedStep : IPlayStep
{
    public string? Run(PlaySession session)
    {
        var reason = (ServiceLocator.Get<ISaveService>(true) as SaveService)?.LastWriteFailure
            ?? ServiceLocator.Get<ContentLoadService>(true)?.LastSaveFailure;
        if (reason is not null)
            return "could not save what it played: " + reason;
        ExpectSavedBalances(session, "", settle: true);
        ExpectSavedItems(session);
        ExpectCloudCopy(session);
        return null;
    }

    /// <summary>
    /// The items record in save.json on the disk, as a next launch restores it: the start items marked given (else
    /// that launch gives them again over what the player holds), and each configured item's count in one row of its
    /// own by id and group, the game's count now (an item without a row counts as none).
    /// </summary>
    public static void ExpectSavedItems(PlaySession session)
    {
        if (ServiceLocator.Get<Items.IItemsService>(true) is not { } items || (ServiceLocator.Get<ISaveService>(true) as SaveService)?.LastWriteFailure is not null)
            return;
        var config = ServiceConfigFile.Read("ItemsService");
        var configured = new List<(string Group, string Id)>();
        if (config.TryGetProperty("ItemGroups", out var groups) && groups.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var group in groups.EnumerateArray())
                if (group.TryGetProperty("Items", out var list) && list.ValueKind == System.Text.Json.JsonValueKind.Array)
                    foreach (var item in list.EnumerateArray())
                        if (!(item.TryGetProperty("DoNotSaveOnCountChange", out var unsaved) && unsaved.ValueKind == System.Text.Json.JsonValueKind.True))
                            configured.Add((ServiceConfigFile.Text(group, "Id"), ServiceConfigFile.Text(item, "_id")));
        var start = config.TryGetProperty("StartItems", out var listed) && listed.ValueKind == System.Text.Json.JsonValueKind.Array
            ? listed.EnumerateArray().Select(r => ServiceConfigFile.Text(r, "_group") + "/" + ServiceConfigFile.Text(r, "_id") + " " + ServiceConfigFile.Number(r, "_count").ToString(CultureInfo.InvariantCulture)).ToList()
            : [];
        var record = SaveOnDisk.Record(session.Host.DataFolder, Items.ItemsService.SaveKey);
        var given = record is not { ValueKind: System.Text.Json.JsonValueKind.Object } found ? "no items record"
            : found.TryGetProperty("startItemsInited", out var inited) && inited.ValueKind == System.Text.Json.JsonValueKind.True ? "marked given" : "not marked given";
        PlaySession.Expect("the start items in save.json's " + Items.ItemsService.SaveKey + " once the first start gave them (StartItems of ItemsService.json: "
            + (start.Count == 0 ? "none" : string.Join(", ", start)) + "; a next launch not told they were given gives them again)", "marked given", given);
        // A next launch keeps an item's first row and drops any further one.
        var rows = new Dictionary<(string, string), List<int>>();
        if (record is { ValueKind: System.Text.Json.JsonValueKind.Object } held
            && held.TryGetProperty("items", out var saved) && saved.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var row in saved.EnumerateArray())
            {
                var key = (ServiceConfigFile.Text(row, "itemGroup"), ServiceConfigFile.Text(row, "itemId"));
                if (!rows.TryGetValue(key, out var counts))
                    rows[key] = counts = [];
                counts.Add(ServiceConfigFile.Number(row, "ItemCount"));
            }
        string Saved((string, string) item) => rows.GetValueOrDefault(item) is not { Count: > 0 } counts ? "0"
            : string.Join("/", counts.Select(n => n.ToString(CultureInfo.InvariantCulture))) + (counts.Count > 1 ? " (" + counts.Count + " rows)" : "");
        PlaySession.Expect("the item counts saved in save.json, each in its own row",
            string.Join(", ", configured.Select(c => c.Id + " " + (items.GetItem(c.Id, c.Group)?.Count ?? 0).ToString(CultureInfo.InvariantCulture))),
            string.Join(", ", configured.Select(c => c.Id + " " + Saved(c))));
    }

    /// Once the writes have settled, the cloud saved game the device keeps holds the document save.json holds:
    /// the save hands every document to both storages.
    /// </summary>
    public static void ExpectCloudCopy(PlaySession session)
    {
        // A session on a folder an earlier one left (cut short, say) starts from copies this run did not see made.
        if (CloudSavedGames.Client is not FolderCloudSavedGames || session.Returning)
            return;
        var local = Path.Combine(session.Host.DataFolder, "save.json");
        var cloud = Path.Combine(session.Host.DataFolder, ".cloudsaves", CloudSaveName + ".data");
        string Held() => !File.Exists(cloud) ? "no file" : File.Exists(local) && File.ReadAllText(cloud) == File.ReadAllText(local) ? "the document save.json holds" : "another document";
        // The cloud takes one commit at a time: the last document may still be on its way.
        session.StepUntil(() => Held() == "the document save.json holds", CloudSettleSeconds);
        PlaySession.Expect("the cloud saved game .cloudsaves/" + CloudSaveName + ".data once the save settled", "the document save.json holds", Held());
    }

    private const string CloudSaveName = "saveDataKey";
    private const float CloudSettleSeconds = 5f;

    // A change waits a moment before it is written.
    private const float SaveSettleSeconds = 1f;

    /// <summary>
    /// The balances in save.json on the disk, by the position of each currency in the currency configuration,
    /// are the game's balances now.
    /// </summary>
    public static void ExpectSavedBalances(PlaySession session, string when, bool settle)
    {
        // A write the save service knows failed is reported as such by the save check.
        if (ServiceLocator.Get<Currency.ICurrencyManager>(true) is not { } currencies || (ServiceLocator.Get<ISaveService>(true) as SaveService)?.LastWriteFailure is not null)
            return;
        if (settle)
            session.StepSeconds(SaveSettleSeconds);
        var ids = ServiceConfigFile.Read("CurrencyService").TryGetProperty("CurrencyTypes", out var types)
            ? types.EnumerateArray().Select(t => ServiceConfigFile.Text(t, "UniqueID")).ToList() : [];
        var saved = SavedValues(session.Host.DataFolder);
        string Balance(string id) => ConstantsConvert.StringToCurrency(id) is { } c ? currencies.GetCurrency(c).ToString(CultureInfo.InvariantCulture) : "?";
        PlaySession.Expect("the balances saved in save.json" + (when.Length == 0 ? "" : " " + when),
            string.Join(", ", ids.Select(id => id + " " + Balance(id))),
            string.Join(", ", ids.Select((id, i) => id + " " + (saved is not null && i < saved.Count ? saved[i] : "none"))));
    }

    private static List<string>? SavedValues(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "save.json");
        if (!File.Exists(path))
            return null;
        try
        {
            using var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            return save.RootElement.TryGetProperty(Currency.CurrencyService.SaveKey, out var record) && record.ValueKind == System.Text.Json.JsonValueKind.Object
                && record.TryGetProperty("currency_values", out var values) && values.ValueKind == System.Text.Json.JsonValueKind.Array
                ? values.EnumerateArray().Select(v => v.ToString()).ToList() : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}

/// <summary>Collects what the run wrote and sent, for the report the command prints.</summary>
internal sealed class ReportStep : IPlayStep
{
    public string? Run(PlaySession session)
    {
        CollectStep.LogCollected(session);
        PlatformServicesReport.ExpectDelays(session);
        PlatformServicesReport.ExpectTexts(session);
        ReminderChannels.Expect(session);
        // Every event is in by now, those the forget-me sent after the journal's upload too.
        if (session.Collector is { } collector)
            session.DataLakeStamps.Check(session, collector.Accepted);
        return null;
    }
}
