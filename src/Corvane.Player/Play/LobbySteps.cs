using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>The lobby as a player meets it: its pages, the category pages under them and their tiles with marks.</summary>
internal static class LobbyPlayer
{
    public static LobbyScreen? Lobby() => ServiceLocator.Get<IScreenService>(true)?.GetCurrentScreen() as LobbyScreen;

    /// <summary>The inner pager of a lobby page: the catalog's categories, the daily page or the progress pages.</summary>
    private static PagesScrollList? Inner(Page page) => page.SceneObject.GetComponent<ContentCatalogContent>()?._pagesScrollList
        ?? page.SceneObject.GetComponent<ContentCatalogDailyContent>()?._pagesScrollList
        ?? page.SceneObject.GetComponent<ContentCatalogProgressContent>()?._pagesScrollList;

    /// <summary>Goes to a lobby page and one of its grid pages, without animation; false when either is not there.</summary>
    public static ContentCatalogCategoryPage? Open(PlaySession session, string lobbyPage, string gridPage)
    {
        if (Lobby()?._lobbyPages is not { IsInited: true } pages || pages.Pages.FirstOrDefault(p => p.UniqueID == lobbyPage) is not { } page)
            return null;
        pages.GoToPage(lobbyPage, false, false, null);
        if (Inner(page) is not { } inner || !session.StepUntil(() => inner.IsInited, 5))
            return null;
        if (inner.Pages.FirstOrDefault(p => p.UniqueID == gridPage) is not ContentCatalogCategoryPage grid)
            return null;
        inner.GoToPage(gridPage, false, false, null);
        session.Host.Step(PlaySession.FrameSeconds);
        TabStrip.Check(session, pages, lobbyPage);
        TabStrip.Check(session, inner, gridPage);
        return grid;
    }

    /// <summary>Every grid page of every lobby page, as (lobby page, grid page) ids in order.</summary>
    public static List<(string Lobby, string Grid)> Pages(PlaySession session)
    {
        var found = new List<(string, string)>();
        if (Lobby()?._lobbyPages is not { IsInited: true } pages)
            return found;
        foreach (var page in pages.Pages.ToArray())
        {
            pages.GoToPage(page.UniqueID, false, false, null);
            if (Inner(page) is not { } inner || !session.StepUntil(() => inner.IsInited, 5))
                continue;
            found.AddRange(inner.Pages.Select(p => (page.UniqueID, p.UniqueID)));
        }
        return found;
    }

    /// <summary>The tile of an entry of a shown grid page, scrolled into view.</summary>
    public static ContentCatalogItemView? TileOf(PlaySession session, ContentCatalogCategoryPage page, int index)
    {
        if (page._loopGridView is not { IsInited: true } grid)
            return null;
        grid.MovePanelToItemByIndex(index);
        session.Host.Step(PlaySession.FrameSeconds);
        return grid.GetShownItemByItemIndex(index)?.GetComponent<ContentCatalogItemView>();
    }

    /// <summary>The tile's marks as a player reads them.</summary>
    public static string Marks(ContentCatalogItemView tile)
    {
        var marks = new List<string>();
        if (tile._newVisual?.ActiveSelf == true)
            marks.Add("new");
        if (tile._completedVisual?.ActiveSelf == true)
            marks.Add("completed");
        if (tile._blockedAdVisual?.ActiveSelf == true)
            marks.Add("ad-locked");
        if (tile._blockedPurchaseVisual?.ActiveSelf == true)
            marks.Add("purchase-locked");
        return marks.Count == 0 ? "" : " (" + string.Join(", ", marks) + ")";
    }

    /// <summary>
    /// The lock marks a tile must show: the catalog configuration's locks of its entry, while no copy of the
    /// pattern is on the device (one bought or unlocked by an ad is downloaded as it opens).
    /// </summary>
    public static string ConfiguredLocks(PlaySession session, string id)
    {
        if (ServiceConfigFile.Row(ServiceConfigFile.Read("ContentCatalogMonolithService"), "Content", "ID", id) is not { } row
            || Directory.Exists(Path.Combine(session.Host.DataFolder, "content", id)) || SavedUnblocked(session).Contains(id))
            return "";
        var locks = new List<string>();
        if (row.TryGetProperty("BlockedAd", out var ad) && ad.ValueKind == System.Text.Json.JsonValueKind.True)
            locks.Add("ad-locked");
        if (row.TryGetProperty("BlockedPurchase", out var bought) && bought.ValueKind == System.Text.Json.JsonValueKind.True)
            locks.Add("purchase-locked");
        return string.Join(", ", locks);
    }

    // The entries the save on the disk records as unlocked (bought or unlocked by an ad before their download).
    private static HashSet<string> SavedUnblocked(PlaySession session)
    {
        var path = Path.Combine(session.Host.DataFolder, "save.json");
        try
        {
            const string key = "ContentCatalogMonolithService";
            if (!File.Exists(path) || System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))?[key]?[key]?.GetValue<string>() is not { } text
                || System.Text.Json.Nodes.JsonNode.Parse(Uri.UnescapeDataString(text))?["UnblockedContent"] is not System.Text.Json.Nodes.JsonArray ids)
                return [];
            return [.. ids.Select(i => i?.GetValue<string>() ?? "")];
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or IOException)
        {
            return [];
        }
    }

    /// <summary>The lock marks the tile shows.</summary>
    public static string Locks(ContentCatalogItemView tile) => string.Join(", ",
        new[] { (tile._blockedAdVisual, "ad-locked"), (tile._blockedPurchaseVisual, "purchase-locked") }.Where(m => m.Item1?.ActiveSelf == true).Select(m => m.Item2));

    public static void ExpectLocks(PlaySession session, string page, string id, ContentCatalogItemView tile) =>
        PlaySession.Expect("the lock marks of " + id + "'s tile on the lobby page " + page, ConfiguredLocks(session, id), Locks(tile));

    // A finished pattern leaves its marker file in its package on the disk; a tile shows the mark for it and only for it.
    public static void ExpectCompleted(PlaySession session, string page, string id, ContentCatalogItemView tile) =>
        PlaySession.Expect("the completed mark of " + id + "'s tile on the lobby page " + page + " (content/" + id + "/" + ContentAppConstants.FileCompleted + " on the disk)",
            File.Exists(Path.Combine(session.Host.DataFolder, "content", id, ContentAppConstants.FileCompleted)) ? "shown" : "none",
            tile._completedVisual?.ActiveSelf == true ? "shown" : "none");

    /// <summary>One line per grid page: its tiles' ids with their marks.</summary>
    public static List<string> Describe(PlaySession session)
    {
        var lines = new List<string>();
        foreach (var (lobby, gridId) in Pages(session))
        {
            if (Open(session, lobby, gridId) is not { } grid)
                continue;
            session.Picture("lobby-" + lobby + (lobby == gridId ? "" : "-" + gridId));
            TileGrid.Expect(lobby == gridId ? lobby : lobby + "/" + gridId, grid);
            var text = new StringBuilder(lobby == gridId ? lobby : lobby + "/" + gridId).Append(':');
            var pictures = new List<(string, ContentCatalogItemView)>();
            var previewsRead = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < grid.CategoryContent.Count; i++)
            {
                var tile = TileOf(session, grid, i);
                if (tile is not null)
                {
                    ExpectLocks(session, lobby == gridId ? lobby : lobby + "/" + gridId, grid.CategoryContent[i].ID, tile);
                    ExpectCompleted(session, lobby == gridId ? lobby : lobby + "/" + gridId, grid.CategoryContent[i].ID, tile);
                    TileFrames.Expect(lobby == gridId ? lobby : lobby + "/" + gridId, grid.CategoryContent[i].ID, tile);
                    TilePrices.Expect(lobby == gridId ? lobby : lobby + "/" + gridId, grid.CategoryContent[i].ID, tile);
                    TileFrames.ExpectPreviewDone(lobby == gridId ? lobby : lobby + "/" + gridId, grid.CategoryContent[i].ID, tile);
                    pictures.Add((grid.CategoryContent[i].ID, tile));
                    TilePreviews.Expect(session, lobby == gridId ? lobby : lobby + "/" + gridId, grid, previewsRead);
                }
                text.Append(' ').Append(grid.CategoryContent[i].ID).Append(tile is null ? " (not shown)" : Marks(tile));
                if (i < grid.CategoryContent.Count - 1)
                    text.Append(',');
            }
            if (grid.CategoryContent.Count == 0)
                text.Append(" (empty)");
            TileSpinners.Expect(session, lobby == gridId ? lobby : lobby + "/" + gridId, pictures);
            TilePictures.Expect(session, lobby == gridId ? lobby : lobby + "/" + gridId, pictures);
            CatalogDays.Check(session, gridId, grid.CategoryContent);
            grid._loopGridView?.MovePanelToItemByIndex(0);
            lines.Add(text.ToString());
        }
        Open(session, nameof(ContentAppConstants.Pages.Catalog), nameof(ReservedContentCategories.All));
        return lines;
    }

    /// <summary>The first entry a new player can open without an ad or a purchase.</summary>
    public static string? FirstOpenFreeEntry()
    {
        if (ServiceLocator.Get<IContentCatalogService>(true) is not { } catalog)
            return null;
        return catalog.GetCategoryContent(nameof(ReservedContentCategories.All))?
            .FirstOrDefault(c => !c.BlockedAd && !c.BlockedPurchase)?.ID;
    }

    public static bool InCatalog(string id) =>
        ServiceLocator.Get<IContentCatalogService>(true)?.GetCategoryContent(nameof(ReservedContentCategories.All))?.Any(c => c.ID == id) == true;
}

/// <summary>Prints what every lobby page shows: the tile ids with their marks (new, completed, ad-locked, purchase-locked).</summary>
internal sealed class LobbyPagesStep(string when) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (LobbyPlayer.Lobby() is null)
            return "the lobby is not the current screen";
        // A lobby shown again is made anew: its pages come a frame at a time.
        if (!session.StepUntil(() => LobbyPlayer.Lobby()?._lobbyPages is { IsInited: true }, 10))
            return "the lobby's pages were not made within 10 s";
        var lines = LobbyPlayer.Describe(session);
        if (lines.Count == 0)
            return "the lobby shows no pages";
        Log.Info("Play: lobby " + when + "\n  " + string.Join("\n  ", lines));
        session.Report.LobbyPages.Clear();
        session.Report.LobbyPages.AddRange(lines);
        // An earlier session's plays order the page too, and this run does not know them.
        if (!session.Returning)
            session.Played.CheckInProgress(lines);
        ProgressPages.Check(session, lines);
        return null;
    }
}

/// <summary>After the play: the pattern is listed under Completed on the lobby's progress page.</summary>
internal sealed class CompletedListedStep : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (session.Report.PatternId is not { } id || !LobbyPlayer.InCatalog(id))
            return null;
        var completed = nameof(ContentAppConstants.Pages.Progress) + "/" + nameof(ReservedContentCategories.Completed) + ":";
        var line = session.Report.LobbyPages.FirstOrDefault(l => l.StartsWith(completed, StringComparison.Ordinal));
        return line is not null && line.Contains(" " + id + " (completed)", StringComparison.Ordinal)
            ? null
            : "the lobby's progress page does not list " + id + " under Completed";
    }
}

/// <summary>Taps an entry's tile on the catalog's "All" page as a player would; a purchase-locked one is bought first.</summary>
internal static class TileTapStep
{
    public static string? Tap(PlaySession session, string id)
    {
        if (LobbyPlayer.Open(session, nameof(ContentAppConstants.Pages.Catalog), nameof(ReservedContentCategories.All)) is not { } grid)
            return "the lobby has no catalog page \"All\"";
        var index = grid.CategoryContent.ToList().FindIndex(c => c.ID == id);
        if (index < 0)
            return id + " is not open in the catalog yet";
        if (LobbyPlayer.TileOf(session, grid, index) is not { } tile || tile.GetComponent<Button>() is not { } button)
            return "the catalog shows no tile of " + id;
        var marks = LobbyPlayer.Marks(tile);
        session.Report.TappedTile = "Catalog/All tile " + id + marks;
        Log.Info("Play: tapping the tile of " + id + marks);
        LobbyPlayer.ExpectLocks(session, "Catalog/All", id, tile);
        var store = ServiceLocator.Get<IIapManager>(true);
        var configured = LobbyPlayer.ConfiguredLocks(session, id);
        var locked = configured.Contains("purchase-locked", StringComparison.Ordinal);
        if (locked && (store is null || !session.StepUntil(() => store.IsInitialised, 30)))
            return id + " is purchase-locked and the store did not connect";
        // An ad-locked tile shows its rewarded ad when one is ready, and only then unlocks.
        var adLocked = configured.Contains("ad-locked", StringComparison.Ordinal);
        var sdk = Engine.AdMediation.Client as Engine.AdMediationStandIn;
        var adReady = adLocked && ServiceLocator.Get<Ads.IAdsManager>(true)?.IsAnyRewardedReady(PLACE.UnblockContent) == true;
        var shows = sdk?.Shows.Count ?? 0;
        session.Tap(PatternPlayer.CentreOf(button));
        if (adReady && sdk is not null)
        {
            var place = nameof(PLACE.UnblockContent);
            session.StepUntil(() => sdk.Shows.Skip(shows).Any(s => s.Placement == place) && sdk.ShowsInProgress == 0, 30);
            PlaySession.Expect("rewarded ads shown at " + place + " by the tap on " + id + "'s ad-locked tile with an ad ready", 1,
                sdk.Shows.Skip(shows).Count(s => s.Format == Engine.AdFormat.Rewarded && s.Placement == place));
            session.Report.TappedTile += ", unlocked by its rewarded ad";
        }
        return locked ? AcceptPurchase(session, id) : null;
    }

    // The store stand-in answers the tile's purchase; its success popup is closed as a player would.
    private static string? AcceptPurchase(PlaySession session, string id)
    {
        if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no popups manager is bound";
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.PurchaseSuccess) || popups.IsPopupShowing(POPUP.PurchaseFailed), 30))
            return "the purchase of " + id + " got no answer";
        if (popups.IsPopupShowing(POPUP.PurchaseFailed))
            return "the purchase of " + id + " failed";
        session.StepSeconds(0.5f);
        PurchaseSuccessTexts.Expect(popups, "buying the tile " + id);
        if (!session.TapAccept(popups))
            return "the purchase popup has no accept button";
        if (!session.StepUntil(() => !popups.IsPopupShowing(), 10))
            return "the purchase popup did not close";
        var price = ServiceLocator.Get<IIapManager>(true)?.GetProductPrice(ServiceLocator.Get<IContentCatalogService>(true)!.BlockedPurchaseProductID);
        session.Report.TappedTile += ", bought for " + price;
        Log.Info("Play: bought " + id + " for " + price);
        return null;
    }
}
