using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Links;
using Corvane.Player.Catalog;
using Corvane.Player.Play;
using Corvane.Player.Promo;
using Corvane.Player.Samples;
using Corvane.Promo;

namespace Corvane.Tests.Player;

/// <summary>The lobby's offers panel in the booted game: each banner it lists is bound to its row and answers a tap.</summary>
public class OffersPanelPlayTests
{
    // Installed on the 79th day of the year: the daily entries up to day 78 are open, the last of them "balloon",
    // which the content server serves.
    private static readonly DateTime Installed = new(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);
    private static readonly SamplePattern Daily = CatalogSamples.All.Single(p => p.Id == "balloon");

    [Fact]
    public void TheLinkBannerOpensItsRowsLinkAndTheDailyBannerShowsTheDailyPatternsPreview()
    {
        using var game = new BootedGame(Daily, tutorialDone: true, host => host.Clock.SetWallClock(Installed));
        var session = game.Session;
        game.CloseStartPopups();
        var daily = ServiceLocator.Get<IContentCatalogService>()!.GetLastDailyOpenedContent();
        Assert.Equal(Daily.Id, daily?.ID);
        var panel = LobbyTaps.OpenPanel(session, LobbyButtons.Offers, 10);
        Assert.NotNull(panel);
        var list = panel.GetComponent<PromoMainBannersList>()!.ContentContainer!;
        var rows = ServiceLocator.Get<IPromoManager>()!.GetAllPromoMainBanners();
        Assert.True(session.StepUntil(() => list.Children.Count == rows.Count, 10));

        var dailyBanner = list.GetComponentsInChildren<ContentCatalogDailyBanner>().Single();
        Assert.True(session.StepUntil(() => dailyBanner._contentPreview is { Texture: not null, SceneObject.ActiveInHierarchy: true }, 10), "the daily banner shows no preview");
        Assert.Equal(Daily.Id, dailyBanner.ContentInfo?.ID);

        var link = list.GetComponentsInChildren<BannerUrl>().Single();
        var row = rows.Single(r => r.MainPromoBanner == PromoTemplates.LinkBanner);
        session.Tap(PatternPlayer.CentreOf(link.GetComponent<OpenLinkButton>()!));
        session.StepSeconds(0.2f);
        Assert.Equal([row.CustomSettings.Split(',')[0]], ExternalUrls.Opened);
    }
}
