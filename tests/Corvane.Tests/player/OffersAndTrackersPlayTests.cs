using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Player.Play;
using Corvane.Player.Promo;
using Corvane.Promo;
using Corvane.Tests.Fakes;
using Corvane.Tests.Promo;

namespace Corvane.Tests.Player;

/// <summary>The lobby's offers panel and the analytics trackers, as a player meets them.</summary>
public class OffersAndTrackersPlayTests
{
    private const string Sent = "[Info] Analytics event sent: cv_";

    private static (PlayReport Report, string Output) Play(PlayOptions options) => PlayOutput.Green(options);

    /// <summary>The game's events the cloud backend sent, each as its name and its amount and content id where it has them.</summary>
    private static List<(string Name, int Amount, string? Id)> Events(string output) =>
        [.. output.Split('\n').Where(l => l.StartsWith(Sent, StringComparison.Ordinal)).Select(l =>
        {
            var parts = l[Sent.Length..].TrimEnd('\r').Split(' ');
            string? Value(string key) => parts.FirstOrDefault(p => p.StartsWith(key + "=", StringComparison.Ordinal))?[(key.Length + 1)..];
            return ("cv_" + parts[0], int.Parse(Value("pr_amount") ?? "0", CultureInfo.InvariantCulture), Value("pr_content_id"));
        })];

    private static List<string> Named(List<(string Name, int Amount, string? Id)> events, string prefix) =>
        [.. events.Where(e => e.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Name)];

    [Fact]
    public void TheOffersPanelListsTheLobbyBannersAndTheTrackersFollowANewPlayerThenAReturningOne()
    {
        using var data = new TempFolder();
        var (first, text) = Play(new PlayOptions { DataFolder = data.Path, Seed = 3 });

        // The sale was closed today, so the list holds the daily pattern, the offer wall (offers are available) and the
        // link; the daily banner's tap turns the lobby, left on the Progress page by the finished pattern's reopening.
        Assert.Equal(
            ["offers panel: 3 banners: DailyBanner (leads to the daily page), OfferWallBanner (opens the offer wall), LinkBanner (opens https://corvane.example/news)",
             "tapped the daily pattern banner: the lobby behind turned from Progress to Daily"],
            first.LinesOf(nameof(OffersListStep)));
        Assert.Contains("\n  offers panel: 3 banners: ", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);

        var one = Events(text);
        // Once per install and once per session, before the loader's own first event.
        string[] start = ["cv_new_player", "cv_session_start_1", "cv_store_GooglePlay", "cv_firstload_orient_vertical"];
        Assert.Equal(start, one.Take(4).Select(e => e.Name));
        Assert.Equal(1, one.Single(e => e.Name == "cv_session_start_1").Amount);
        Assert.Equal(["cv_firstpattern_orient_vertical"], Named(one, "cv_firstpattern_orient_"));
        Assert.Equal([("cv_scene_changed", 0, "Lobby")], one.Where(e => e.Name == "cv_scene_changed"));
        // The tutorial's pattern and the played one: the first two pattern milestones, one per finish.
        Assert.Equal(["cv_level_completed_1", "cv_level_completed_2"], Named(one, "cv_level_completed_"));
        // Use time: the minute milestones reached, and one per-minute report for every whole minute, in order.
        var minutes = one.Where(e => e.Name == "cv_lifetime").Select(e => e.Amount).ToList();
        Assert.Equal(Enumerable.Range(1, minutes.Count), minutes);
        Assert.True(minutes.Count >= 3, "the first run lasts a few minutes of use");
        Assert.Equal(new[] { 1, 3, 5, 10 }.Where(m => m < minutes.Count + 1).Select(m => "cv_lifetime_" + m), Named(one, "cv_lifetime_"));
        // Each button of the lobby's row that the player tapped is reported under its name.
        var clicked = one.Where(e => e.Name == "cv_btn_click").Select(e => e.Id).ToHashSet();
        Assert.Superset(new HashSet<string?> { "ShopButton", "OffersButton", "SkinsButton", "RewardsButton", "DailyChestButton", "ShareButton", "SettingsButton" }, clicked);
        // The rewarded ads watched are counted towards the ad-optimisation report, which waits for four.
        var rewarded = one.Count(e => e.Name == "cv_ads_rewarded_complete");
        Assert.InRange(rewarded, 1, 3);
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")))!;
        Assert.Equal(rewarded, (int)prefs["AdsOptimisationTracker"]!["int"]!);
        // A minute reached in the run's last seconds is saved as reported while its event still waits in the backends'
        // queue (one event a second), which ends with the run: the save is at most that one minute ahead.
        var saved = (int)prefs["trackedEveryMinutes"]!["int"]!;
        Assert.InRange(saved, minutes.Count, minutes.Count + 1);
        Assert.DoesNotContain(one, e => e.Name == "cv_achievement");

        // The same install again: a second session, the store again, nothing of the first start repeated, and use
        // time counted on from where the first run left it.
        var (_, again) = Play(new PlayOptions { DataFolder = data.Path, Seed = 3 });
        var two = Events(again);
        Assert.Equal(["cv_session_start_2", "cv_store_GooglePlay"], two.Take(2).Select(e => e.Name));
        Assert.DoesNotContain(two, e => e.Name is "cv_new_player" or "cv_session_start_1"
            || e.Name.StartsWith("cv_firstload_orient_", StringComparison.Ordinal) || e.Name.StartsWith("cv_firstpattern_orient_", StringComparison.Ordinal));
        Assert.DoesNotContain(two, e => e.Name is "cv_level_completed_1" or "cv_level_completed_2");
        var later = two.Where(e => e.Name == "cv_lifetime").Select(e => e.Amount).ToList();
        Assert.NotEmpty(later);
        Assert.Equal(Enumerable.Range(saved + 1, later.Count), later);
        Assert.Equal([("cv_scene_changed", 0, "Lobby")], two.Where(e => e.Name == "cv_scene_changed"));
    }

    [Fact]
    public void TheOffersPanelOpensASaleFromItsBannerAndFollowsThePromotions()
    {
        using var world = new UiWorld();
        PromoTemplates.Register(Addressables.Catalog);
        OffersPanelTemplates.Register(Addressables.Catalog);
        var promos = new BannerPromos();
        promos.Rows.Add(new PromoConfig { PromoID = "sale", MainPromoBanner = PromoTemplates.SaleBanner });
        promos.Rows.Add(new PromoConfig { PromoID = "daily", MainPromoBanner = PromoTemplates.DailyBanner });
        ServiceLocator.Bind<IPromoManager>(promos);

        var opening = Addressables.InstantiateAsync(OffersPanelTemplates.PanelAddress);
        world.Host.StepFrames(5);
        var panel = opening.Result!;
        var list = panel.GetComponent<PromoMainBannersList>()!.ContentContainer!;
        Assert.Equal(["SaleBanner", "DailyBanner"], list.Children.Select(c => c.Name));
        var sale = list.Children[0].GetComponent<PromoBannerButton>()!;
        Assert.Equal("sale", sale.PromoID);

        // A tap on the sale's banner asks for its popup at once.
        world.Tap(PatternPlayer.CentreOf(sale));
        Assert.Equal(["sale"], promos.Shown);

        // A promotion that starts joins the list; one that may no longer show hides its banner.
        promos.Rows.Add(new PromoConfig { PromoID = "sale2", MainPromoBanner = PromoTemplates.SaleBanner });
        promos.Start("sale2");
        world.Host.StepFrames(5);
        Assert.Equal(["sale", "sale2"], list.Children.Select(c => c.GetComponent<PromoBannerButton>()?.PromoID).OfType<string>());
        Assert.Equal(3, list.Children.Count);
        promos.Refused.Add("sale");
        promos.Complete("sale");
        world.Host.StepFrames(5);
        Assert.Equal([false, true, true], list.Children.Select(c => c.ActiveSelf));

        var close = panel.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.SceneObject.Name == "CloseButton");
        world.Tap(PatternPlayer.CentreOf(close));
        world.Host.StepFrames(2);
        Assert.True(panel.IsDestroyed);
    }
}
