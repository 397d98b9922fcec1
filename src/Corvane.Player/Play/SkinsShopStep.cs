/*
 * Drives a play session through the palettes panel and holds what it sees against the bundled
 * configuration, the currency balance and the save on disk. Run loops: it opens the panel, works
 * out what a tap should do, taps, and on a balance below the price has BuyHintPack visit the shop
 * before going round again. Once the palette is active, Switch flips the evening switch twice
 * while the panel is still open; then the panel closes and InTheStitchGame opens a pattern and
 * returns to the lobby. A failure comes back as a sentence that ends the step, or surfaces from
 * PlaySession.Expect when two values differ. The stages write into one list of lines kept by the
 * session's report, which ReportLines and SaidLine read back.
 */
using System.Globalization;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Skins;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: opens the palettes from their button, buys the priced palette (first buying hint packs in the
/// shop when the "not enough" popup says so), applies it when it was bought before but is not in use, flips the
/// evening switch off and on again, then opens an unfinished pattern to see the palette's swatches in the stitch
/// game and goes back to the lobby.
/// </summary>
internal sealed class SkinsShopStep(float boundSeconds = 30) : IPlayStep
{
    /// <summary>
    /// Serves as the SkinID looked up in the configuration, as the name compared with the active
    /// skin and as report text. The pixel count in PaletteTilePixels is tied to
    /// ColoringTemplates.PastelTile, so another palette here needs another colour there.
    /// </summary>
    public const string Bought = "Pastel";
    /// <summary>
    /// Bounds the loop in Run, which would otherwise go round for as long as a bought pack still
    /// leaves the balance short.
    /// </summary>
    public const int MaxPacks = 5;

    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(SkinsShopStep));

    /// <summary>The line the run says as it happens: what became of the palette.</summary>
    public static string? SaidLine(PlaySession session) =>
        ReportLines(session).FirstOrDefault(l => l.StartsWith("bought and applied ", StringComparison.Ordinal)
            || l.StartsWith("applied ", StringComparison.Ordinal) || l.StartsWith(Bought + " in use", StringComparison.Ordinal));

    /// <summary>
    /// Expects the lobby to be showing with no panel open, and returns null on success or a
    /// sentence naming the stage that failed. The bound applies to each wait separately, so the
    /// whole step can last many times boundSeconds.
    /// </summary>
    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies || ServiceLocator.Get<IPopupsManager>(true) is not { } popups
            || ServiceLocator.Get<SkinsShopService>(true) is not { } shop)
            return "no currency service, popups manager or skins shop service is bound";
        // The price is the bundled configuration's, not the one the shop's service holds.
        if (ServiceConfigFile.Row(ServiceConfigFile.Read(nameof(SkinsShopService)), "_skins", "SkinID", Bought) is not { } row
            || !row.TryGetProperty("CurrencyPrice", out var cost) || ServiceConfigFile.Number(cost, "count") <= 0)
            return "the palette " + Bought + " has no price in SkinsShopService.json";
        // This is the report's own list, so lines added before a later failure stay in the report.
        var lines = session.Report.LinesOf(nameof(SkinsShopStep));
        var currency = ConstantsConvert.StringToCurrency(ServiceConfigFile.Text(cost, "currencyId"));
        var price = ServiceConfigFile.Number(cost, "count");
        // Read once, before any pack is bought, for the "short of" line; the balance before the
        // tap is read afresh in each round. Say the price is 500, the start 100 and a pack adds
        // 450: the report says short of 500 with 100, then 550 -> 50.
        var start = currencies.GetCurrency(currency);
        var packs = 0;
        // Each round starts from the lobby and either returns or, after a hint pack, continues.
        // Panel, elements and status are looked up again each time, because the panel was closed
        // and the balance has changed.
        while (true)
        {
            if (LobbyTaps.OpenPanel(session, LobbyButtons.Skins, boundSeconds) is not { } panel)
                return "the palettes did not open from the lobby";
            session.StepSeconds(0.1f);
            var elements = panel.GetComponentsInChildren<SkinsShopElement>().Where(e => e.SceneObject.ActiveInHierarchy).ToList();
            // Only the first round checks and lists the palettes, so the report holds one
            // "palettes" line however many packs are bought.
            if (packs == 0)
            {
                PaletteStatus.Expect(session, elements, SkinsShopTemplates.PaletteGroup, "lists as the palettes open");
                lines.Add("palettes: " + string.Join(", ", elements.Select(Describe)));
            }
            if (elements.FirstOrDefault(e => e.Skin?.name == Bought) is not { } element)
                return "the palettes do not list " + Bought;
            // What a tap should do follows from what the player owns, not from the element's own idea of it.
            var status = PaletteStatus.Due(session, Bought, SkinsShopTemplates.PaletteGroup) switch
            {
                PaletteStatus.InUse => SkinsShopElement.STATUS.Active,
                PaletteStatus.Owned => SkinsShopElement.STATUS.Unlocked,
                PaletteStatus.ForSale => SkinsShopElement.STATUS.LockedCurrency,
                _ => SkinsShopElement.STATUS.Locked,
            };
            // Taken before the tap: the shortage test, the expected charge and the check that an
            // owned palette costs nothing all rest on this value.
            var before = currencies.GetCurrency(currency);
            if (status == SkinsShopElement.STATUS.LockedCurrency)
                ShownAmounts.ExpectPriceTag(element.SceneObject, Bought, price, ServiceConfigFile.Text(cost, "currencyId"));
            // Marked ahead of the tap so that the spending event the tap causes lies after the
            // mark when PromiseSent looks for it.
            var sentMark = PromisedEvents.SentMark();
            // The palette in use is left as it is: a tap on it does nothing.
            if (status != SkinsShopElement.STATUS.Active)
                session.Tap(PatternPlayer.CentreOf(element));
            // A balance equal to the price is enough: the purchase is then expected to go through
            // and leave 0.
            if (status == SkinsShopElement.STATUS.LockedCurrency && before < price)
            {
                // When no popup comes, the message also tells whether the palette was put on
                // regardless and what the balance reads now, which separates a dead tap from a
                // purchase made without the money.
                if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.NotEnoughCoins), boundSeconds))
                    return "a tap on " + Bought + ", for sale at " + price + " " + currency + ", with " + before + " " + currency + " did not say there is not enough"
                        + (SkinsManager.GetActiveSkin(SkinsShopTemplates.PaletteGroup)?.name == Bought ? ": it put " + Bought + " on, " + currency + " " + currencies.GetCurrency(currency) : "");
                session.StepSeconds(0.5f);
                if (!session.TapAccept(popups) || !session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
                    return "the not-enough popup did not close";
                // The popup's close animation still takes touches.
                session.StepSeconds(0.5f);
                // The shop is opened by its own lobby button, so the palettes have to be out of
                // the way before BuyHintPack runs.
                if (!LobbyTaps.ClosePanel(session, panel, boundSeconds))
                    return "the palettes did not close";
                // Counted before the purchase: with a limit of 5, the fifth shortage makes packs 5
                // and still buys, while the sixth makes it 6 and ends the step without another
                // purchase.
                if (++packs > MaxPacks)
                    return "still short of " + price + " " + currency + " after " + MaxPacks + " hint packs";
                if (BuyHintPack(session, popups) is { } failure)
                    return failure;
                continue;
            }
            session.StepSeconds(0.1f);
            // Also runs when nothing was tapped, where it confirms that the palette due to be in
            // use really is the active one. A palette that was locked and stayed so ends here too.
            if (SkinsManager.GetActiveSkin(SkinsShopTemplates.PaletteGroup)?.name != Bought)
                return "a tap on " + Bought + " (" + status + ") did not make it the active palette";
            var after = currencies.GetCurrency(currency);
            if (packs > 0)
                lines.Add("short of " + price.ToString(CultureInfo.InvariantCulture) + " " + currency + " with " + start.ToString(CultureInfo.InvariantCulture)
                    + ": the not-enough popup showed, " + packs.ToString(CultureInfo.InvariantCulture) + " hint pack(s) bought in the shop");
            // The purchase's own charge: the row's configured price, no more and no less.
            if (status == SkinsShopElement.STATUS.LockedCurrency)
                PlaySession.Expect(currency + " after buying " + Bought + " for its configured " + price + " (" + before + " before)", before - price, after);
            // Bought is kept: the save on the disk holds it unlocked, so the next start still owns it.
            if (status == SkinsShopElement.STATUS.LockedCurrency)
            {
                // An in-game buy: the price spent for the palette in the shop, no store purchase.
                session.Events.PromiseSent("buying the palette " + Bought, sentMark, "cv_resources_remove pr_currency=" + currency + " pr_amount="
                    + price.ToString(CultureInfo.InvariantCulture) + " pr_content_type=" + nameof(REASON.Buy) + " pr_content_id=" + Bought + " pr_placement=" + nameof(PLACE.Shop));
                var group = SkinsShopTemplates.PaletteGroup;
                // The result of the wait is not used: the check that follows reads the save again
                // and words the outcome whether or not the time ran out.
                session.StepUntil(() => SaveOnDisk.UnlockedSkins(session.Host.DataFolder, group).Contains(Bought), 10);
                PlaySession.Expect("palettes unlocked in save.json after buying " + Bought, "with " + Bought,
                    SaveOnDisk.UnlockedSkins(session.Host.DataFolder, group).Contains(Bought) ? "with " + Bought : "without " + Bought);
            }
            // Putting on a palette that is already owned, or leaving the active one alone, must
            // not touch the balance.
            if (status != SkinsShopElement.STATUS.LockedCurrency && after != before)
                return "a tap on " + Bought + " (" + status + ") moved the " + currency + " balance from " + before + " to " + after;
            var stays = currency + " stays " + after.ToString(CultureInfo.InvariantCulture);
            // SaidLine finds these lines by how they begin ("bought and applied ", "applied ", the
            // palette's name and " in use"), so a change of wording here has to be made there as
            // well.
            lines.Add(status switch
            {
                SkinsShopElement.STATUS.LockedCurrency => "bought and applied " + Bought + " for " + price.ToString(CultureInfo.InvariantCulture) + " " + currency + ": "
                    + currency + " " + before.ToString(CultureInfo.InvariantCulture) + " -> " + after.ToString(CultureInfo.InvariantCulture),
                SkinsShopElement.STATUS.Active => Bought + " in use since an earlier run, " + stays,
                _ => "applied " + Bought + " (owned since an earlier run), " + stays,
            });
            // The evening switch is a child of the palettes panel, so this has to come before the
            // panel is closed.
            if (Switch(session, panel, lines) is { } broken)
                return broken;
            if (!LobbyTaps.ClosePanel(session, panel, boundSeconds))
                return "the palettes did not close";
            // Read after the purchase and the switch: what the player now plays with.
            var groups = SkinsManager.Config?.Groups.Count ?? 0;
            // Group numbers run from 0 to one below the count; without a configuration the list
            // stays empty, and a group with no active skin reads "none".
            lines.Add("active skins: " + string.Join(", ", Enumerable.Range(0, groups).Select(g =>
                "group " + g.ToString(CultureInfo.InvariantCulture) + " " + (SkinsManager.GetActiveSkin(g)?.name ?? "none"))));
            return InTheStitchGame(session, lines);
        }
    }

    // The palette reaches the stitch game: a pattern in progress (else an unfinished free one) opens with the
    // bought palette's swatches drawn in its palette bar, and the player goes back to the lobby page it was on. The
    // visit leaves the report's record of the played pattern as it was.
    private string? InTheStitchGame(PlaySession session, List<string> lines)
    {
        if (ServiceLocator.Get<IContentCatalogService>(true) is not { } catalog || ServiceLocator.Get<IPopupsManager>(true) is not { } popups
            || ServiceLocator.Get<IScreenService>(true) is not { } screens)
            return "no content catalog, popups manager or screen service is bound";
        var completed = (catalog.GetCategoryContent(nameof(ReservedContentCategories.Completed)) ?? []).Select(c => c.ID).ToHashSet(StringComparer.Ordinal);
        var all = catalog.GetCategoryContent(nameof(ReservedContentCategories.All)) ?? [];
        var free = all.Where(c => !c.BlockedAd && !c.BlockedPurchase && !completed.Contains(c.ID)).Select(c => c.ID).ToList();
        // Keeps only patterns that are also in the free list, so one in progress but blocked by an
        // ad or a purchase is passed over. With A and C free, B blocked, and B and C in progress,
        // C is chosen; with nothing in progress it is A.
        var inProgress = (catalog.GetCategoryContent(nameof(ReservedContentCategories.InProgress)) ?? []).Select(c => c.ID).Where(free.Contains);
        if (inProgress.Concat(free).FirstOrDefault() is not { } id)
        {
            lines.Add("in the stitch game: every free pattern is finished, no palette bar to look at");
            return null;
        }
        // Open moves the lobby to the catalog's "All" page, so the page in focus is remembered
        // here to be restored at the end.
        var page = LobbyPlayer.Lobby()?._lobbyPages?.FocusedPage?.UniqueID;
        // The progress events are remembered by count alone, as the visit only adds to the end of
        // the list: with 12 before and 15 after, the finally block removes 3 from index 12.
        var (tapped, events) = (session.Report.TappedTile, session.Report.ProgressEvents.Count);
        try
        {
            if (Open(session, id) is { } notOpened)
                return notOpened;
            // Gives the colouring screen only while it is showing this very pattern, and looks
            // anew at each call, so a screen still holding another pattern does not count.
            ColoringScreen? Shown() => screens.GetCurrentScreen() is ColoringScreen { IsShowing: true, CurrentPattern: { } p } s && p.ID == id ? s : null;
            // Either outcome ends the wait, so a failed download is noticed at once instead of
            // running into the time limit.
            if (!session.StepUntil(() => Shown() is not null || popups.IsPopupShowing(POPUP.ConnectionProblem), boundSeconds))
                return "the tile of " + id + " did not open the colouring screen";
            // A pattern that cannot be downloaded is not a failure of the palette: the report says
            // so, the popup is closed, and the step succeeds once the popup is gone.
            if (Shown() is null)
            {
                lines.Add("in the stitch game: " + id + " could not be downloaded, no palette bar to look at");
                session.StepSeconds(0.5f);
                popups.GetCurrentPopup()?.Close();
                return session.StepUntil(() => !popups.IsPopupShowing(), 10) ? null : "the connection problem popup did not close";
            }
            session.StepSeconds(0.5f);
            if (Shown()!.SceneObject.GetComponentInChildren<PalletNumbersView>() is not { } bar)
                return "the colouring screen of " + id + " has no palette bar";
            var swatches = bar.SceneObject.GetComponentsInChildren<PalletNumbersColorView>().Count(v => v.SceneObject.ActiveInHierarchy);
            // The verdict rests on these pixels; the swatch count only goes into the report. They
            // are read while the pattern is still open, since leaving it takes the bar off the
            // screen.
            var tiles = PaletteTilePixels(bar);
            if (tiles == 0)
                return "the palette bar of " + id + " does not show " + Bought + "'s swatches";
            session.Picture("colouring-" + Bought);
            if (BackToLobby(session, popups, screens) is { } stuck)
                return stuck;
            lines.Add("in the stitch game: " + id + " opened, its palette bar draws " + swatches.ToString(CultureInfo.InvariantCulture) + " swatches on "
                + Bought + "'s pink tiles (" + tiles.ToString(CultureInfo.InvariantCulture) + " pixels), then back to the lobby");
            // The lobby's pages must be initialised again before one can be focused. If that does
            // not happen within 10 seconds the lobby stays on the page it has, and the step still
            // succeeds.
            if (page is not null && session.StepUntil(() => LobbyPlayer.Lobby()?._lobbyPages is { IsInited: true }, 10))
                LobbyPlayer.Lobby()!._lobbyPages!.GoToPage(page, false, false, null);
            session.Host.Step(PlaySession.FrameSeconds);
            return null;
        }
        finally
        {
            // Restored on every way out, early returns and exceptions included.
            session.Report.TappedTile = tapped;
            session.Report.ProgressEvents.RemoveRange(events, session.Report.ProgressEvents.Count - events);
        }
    }

    // A tap on the entry's tile of the catalog's "All" page.
    private static string? Open(PlaySession session, string id)
    {
        if (LobbyPlayer.Open(session, nameof(ContentAppConstants.Pages.Catalog), nameof(ReservedContentCategories.All)) is not { } grid)
            return "the lobby has no catalog page \"All\"";
        // The index is a position in the grid's own content, which is what TileOf is given; -1
        // means the page does not hold the pattern.
        var index = grid.CategoryContent.ToList().FindIndex(c => c.ID == id);
        if (index < 0 || LobbyPlayer.TileOf(session, grid, index) is not { } tile || tile.GetComponent<Engine.UI.Button>() is not { } button)
            return "the catalog shows no tile of " + id;
        // Returns right after the tap without waiting for a screen; the caller waits, because it
        // also has to watch for the connection popup.
        session.Tap(PatternPlayer.CentreOf(button));
        return null;
    }

    // Pixels of the Pastel tile colour in the palette bar's band of the screen as drawn now.
    private static int PaletteTilePixels(PalletNumbersView bar)
    {
        var screen = GameHost.RequireCurrent().Screen;
        var picture = new Texture2D(screen.Width, screen.Height, TextureFormat.RGB24);
        try
        {
            // With no render texture active, the pixels are read from the screen itself.
            RenderTexture.Active = null;
            picture.ReadPixels(new Rect(0, 0, screen.Width, screen.Height), 0, 0);
            var band = RectTransform.Of(bar.SceneObject).WorldRect;
            var tile = (Color32)Stitch.ColoringTemplates.PastelTile;
            var pixels = picture.GetPixels32();
            var count = 0;
            // The band limits rows only; columns span the whole width. Its edges are widened to
            // whole pixels and clamped to the picture: from 40.6 to 120.2 covers rows 40 to 120,
            // and on a screen 100 high it stops at row 99. The colour must match exactly, so
            // blended edge pixels are not counted.
            for (var y = Math.Max(0, (int)band.YMin); y < Math.Min(screen.Height, (int)MathF.Ceiling(band.YMax)); y++)
                for (var x = 0; x < screen.Width; x++)
                    if (pixels[x + y * screen.Width] == tile)
                        count++;
            return count;
        }
        finally
        {
            // The texture belongs to this method and is released even if reading it throws.
            EngineObject.Destroy(picture);
        }
    }

    private static string? BackToLobby(PlaySession session, IPopupsManager popups, IScreenService screens)
    {
        session.Host.Input.PressBack();
        session.Host.Step(PlaySession.FrameSeconds);
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.PopupContentExit), 10))
            return "the back key did not bring the exit popup over the pattern";
        session.StepSeconds(0.5f);
        ExitPopupCheck.ShowsDone(popups);
        // The button is found by the name of its scene object, so renaming that object in the
        // popup breaks the way back.
        if (popups.GetCurrentPopup()?.SceneObject.GetComponentsInChildren<Engine.UI.Button>().FirstOrDefault(b => b.SceneObject.Name == "GoToLobbyButton") is not { } lobby)
            return "the exit popup has no lobby button";
        session.Tap(PatternPlayer.CentreOf(lobby));
        return ShowcaseStep.LobbyAfterExit(session, popups, () => screens.GetCurrentScreen() is LobbyScreen { IsShowing: true });
    }

    // As drawn: the status line's words.
    private static string Describe(SkinsShopElement element) =>
        element.Skin is null ? "(a skin its group lacks)" : element.Skin.name + " (" + PaletteStatus.Drawn(element.SceneObject) + ")";

    // The share of the screen's pixels, outside a square around the switch, that differ from those shown before.
    private static double ChangedAwayFrom(Color32[] before, GameHost host, System.Numerics.Vector2 switchAt)
    {
        // Half the side of the square, in pixels. A pixel is skipped only when it is nearer than
        // this both across and up: one 300 to the right at the same height is counted.
        const float Margin = 250;
        var picture = ScreenPictures.Compose(host);
        var after = picture.GetPixels32();
        // The width is copied before the picture is destroyed, because the loop needs it to turn
        // an index into a position: with a width of 1000, index 2500 is x 500, y 2.
        var (width, counted, changed) = (picture.Width, 0, 0);
        EngineObject.Destroy(picture);
        for (var i = 0; i < after.Length && i < before.Length; i++)
        {
            var (x, y) = (i % width, i / width);
            if (Math.Abs(x - switchAt.X) < Margin && Math.Abs(y - switchAt.Y) < Margin)
                continue;
            counted++;
            if (!after[i].Equals(before[i]))
                changed++;
        }
        // With no pixel left to compare the share is 0, which the caller's threshold treats as a
        // screen that did not change.
        return counted == 0 ? 0 : (double)changed / counted;
    }

    // The evening switch flips the interface skin and back; the lobby's themed backdrop behind follows each flip.
    private static string? Switch(PlaySession session, Engine.SceneObject panel, List<string> lines)
    {
        if (panel.GetComponentsInChildren<SkinSwitchTumbler>().FirstOrDefault() is not { } tumbler)
            return "the palettes hold no evening switch";
        // The same "Background" key is used further down to fetch the skin's colour, so the object
        // found here and the item compared with it have to keep sharing that ID.
        var backdrop = SceneManager.FindAll<ThemeColorBehaviour>().FirstOrDefault(t => t.ID == "Background" && t.IsActiveAndEnabled)?.GetComponent<Image>();
        if (backdrop is null)
            return "no themed backdrop is on the lobby";
        var seen = new List<string> { Look(tumbler) };
        // Two taps bring the switch back to where it started, so the player's setting is unchanged
        // after the check.
        for (var i = 0; i < 2; i++)
        {
            // The switch state, colour, skin and picture are all captured ahead of the tap, since
            // each is compared with its value afterwards.
            var was = tumbler.IsEnabled;
            var colour = backdrop.Color;
            var skin = SkinsManager.GetActiveSkin(SkinsShopTemplates.InterfaceGroup)?.name ?? "none";
            var switchAt = PatternPlayer.CentreOf(tumbler);
            var shownPicture = ScreenPictures.Compose(session.Host);
            var shown = shownPicture.GetPixels32();
            EngineObject.Destroy(shownPicture);
            session.Tap(switchAt);
            session.Host.Step();
            if (tumbler.IsEnabled == was)
                return "a tap on the evening switch did not flip it";
            // A flip the player sees: another interface skin, and the backdrop in another colour than before the tap.
            var now = SkinsManager.GetActiveSkin(SkinsShopTemplates.InterfaceGroup)?.name ?? "none";
            // The comparison is between two texts: coming from a skin X, a change gives "not X" on
            // both sides and passes, while no change gives "X" against "not X" and shows the skin
            // that stayed.
            PlaySession.Expect("the interface skin after tap " + (i + 1) + " on the evening switch", "not " + skin, now == skin ? skin : "not " + skin);
            PlaySession.Expect("the lobby backdrop's colour after tap " + (i + 1) + " on the evening switch", "not " + colour, backdrop.Color == colour ? colour.ToString() : "not " + colour);
            // A different colour is not enough: it must be exactly the one the active interface
            // skin holds. A skin without that item gives null and fails here too.
            if (backdrop.Color != SkinsManager.GetSkinItem("Background", SkinsShopTemplates.InterfaceGroup)?.GetColor())
                return "the lobby backdrop did not take the skin " + SkinsManager.GetActiveSkin(SkinsShopTemplates.InterfaceGroup)?.name;
            // What the player sees: the screen around the switch takes the other look, not only the switch itself.
            var changed = ChangedAwayFrom(shown, session.Host, switchAt);
            // At least half of the compared pixels must differ. A share of 0.42 is reported as
            // "42%" where "most" was expected.
            PlaySession.Expect("the screen's pixels away from the evening switch changed by tap " + (i + 1), "most", changed >= 0.5 ? "most" : (changed * 100).ToString("0", CultureInfo.InvariantCulture) + "%");
            // Named after the state just reached, so the two taps give two separately named
            // pictures.
            session.Picture("evening-switch-" + (tumbler.IsEnabled ? "on" : "off"));
            seen.Add(Look(tumbler));
        }
        lines.Add("evening switch: " + string.Join(" -> ", seen) + ", the lobby backdrop's colour and the screen around the switch changing with each tap");
        return null;
    }

    private static string Look(SkinSwitchTumbler tumbler) =>
        (tumbler.IsEnabled ? "on" : "off") + " (" + (SkinsManager.GetActiveSkin(SkinsShopTemplates.InterfaceGroup)?.name ?? "none") + ")";

    /// <summary>
    /// Needs the lobby with no panel open, and leaves it that way on success so that Run can open
    /// the palettes again. It does not look at the balance: Run reads it in the next round and
    /// decides whether the pack was enough.
    /// </summary>
    private string? BuyHintPack(PlaySession session, IPopupsManager popups)
    {
        if (LobbyTaps.OpenPanel(session, LobbyButtons.Shop, boundSeconds) is not { } shop)
            return "the shop did not open from the lobby";
        IAPProductButton? buy = null;
        // The condition itself stores the button it finds, so once the wait succeeds buy is set
        // and can be tapped. Hidden buttons for the same product are passed over.
        if (!session.StepUntil(() => (buy = shop.GetComponentsInChildren<IAPProductButton>().FirstOrDefault(b => b.ProductId == StoreCatalogue.HintPack && b.SceneObject.ActiveInHierarchy)) is not null, boundSeconds))
            return "the shop did not show the hint pack";
        session.Tap(PatternPlayer.CentreOf(buy!));
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.PurchaseSuccess), boundSeconds))
            return "the hint pack was not bought";
        session.StepSeconds(0.5f);
        PurchaseSuccessTexts.Expect(popups, "buying " + StoreCatalogue.HintPack);
        // Waits until no popup at all is showing, not just the purchase one, since the shop panel
        // has to be closed next.
        if (!session.TapAccept(popups) || !session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
            return "the purchase popup did not close";
        session.StepSeconds(0.5f);
        return LobbyTaps.ClosePanel(session, shop, boundSeconds) ? null : "the shop did not close";
    }
}
