using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Player.Catalog;
using Corvane.Player.Stitch;
using Corvane.Player.Ui;
using Corvane.RemoteConfig;

namespace Corvane.Player.Scenes;

/// <summary>
/// The services of the game in load order, with the markers that split them into chunks. A service that uses
/// another inside its own load goes in a later chunk than that one.
/// </summary>
internal static class StartupServices
{
    /// <summary>How long after the app leaves the come-back reminder is due.</summary>
    public const int ComeBackDelaySeconds = 24 * 60 * 60;

    public static IReadOnlyList<LoaderChild> Children { get; } =
    [
        // Remote configuration comes before every service whose record names a remote key. It reports loaded
        // only after a successful fetch; while the cloud SDK is unavailable it retries for 5 s, so the game
        // starts without remote values after the marker's limit.
        new ServiceChild("RemoteConfigManagerCloud", o =>
        {
            o.AddComponent<CloudSdkDependencies>();
            o.AddComponent<RemoteConfigManagerCloud>();
        }),
        new WaitMarker("Wait Remote Config", TimeLimit: 6),
        // Read by the data-lake backend as the analytics service loads.
        ServiceChild.Of<ProjectConfig>("ProjectConfig"),
        // The save service reports loaded once every storage has synchronised (the cloud gives up after 5 s).
        ServiceChild.Of<SaveService>("SaveService"),
        // Custom events reported before it loads (the loader's first) wait for it in order.
        ServiceChild.Of<AnalyticsService>("AnalyticsService"),
        new WaitMarker("Wait Save", TimeLimit: 6),
        // User info registers its record in its load, and must load before the ads service.
        ServiceChild.Of<UserInfoServiceLocal>("UserInfoService"),
        // Pictures named by a path on the content server (the promotion banners) come from the bundled content server.
        new ServiceChild("FilesLoadService", o => o.AddComponent<FilesLoadService>(f => f.CdnBaseAddress = ContentServer.BaseAddress.TrimEnd('/') + "/")),
        // Registers its balances with the save service in its load.
        ServiceChild.Of<CurrencyService>("CurrencyService"),
        // Chests open their tables through the drop tables service, which draws with the picker beside it.
        new ServiceChild("DropTablesService", o =>
        {
            o.AddComponent<Items.LootDropTable>();
            o.AddComponent<Items.DropTablesService>();
        }),
        // Registers its counts with the save service in its load.
        ServiceChild.Of<Items.ItemsService>("ItemsService"),
        // A new player starts with the palette group's "Classic"; the stored skins are applied once the save service has loaded.
        new ServiceChild("SkinsManager", o => o.AddComponent<Skins.SkinsManager>(m => m.defaultThemeName = "Classic")),
        ServiceChild.Of<Skins.SkinsShopService>("SkinsShopService"),
        ServiceChild.Of<Skins.SkinsProgressUnlocker>("SkinsProgressUnlocker"),
        // Registers its switch with the save service in its load; loaded once its clips are preloaded.
        new ServiceChild("SoundService", SoundChildren.Sound),
        new ServiceChild("MusicService", SoundChildren.Music),
        ServiceChild.Of<SceneLoadingHandler>("SceneLoadingHandler"),
        // Purchases, ads and social login ask it before they go online; the start-up does not wait for a connection.
        ServiceChild.Of<NetworkManager>("NetworkManager"),
        // Signs in again by itself when the player signed in before; the settings popup's buttons ask it by class.
        new ServiceChild("SocialLoginManager", o =>
        {
            var manager = o.AddComponent<SocialLoginManager>();
            o.AddComponent<ServiceClassBinder>(b => b.BindedComponent = manager);
        }),
        // Answers the engine's requests for atlases delivered after the build (none are configured yet).
        ServiceChild.Of<SpriteAtlasLateBindingService>("SpriteAtlasLateBindingService"),
        new ServiceChild("TouchBlocker", DeviceChildren.TouchBlocker),
        new ServiceChild("ScreenUtility", DeviceChildren.Screen),
        new ServiceChild("ObjectPool", DeviceChildren.Pool),
        ServiceChild.Of<LocalisationManagerAdapter>("LocalisationManager"),
        // Its come-back reminder is scheduled whenever the app pauses and withdrawn when it returns.
        new ServiceChild("LocalNotificationService", o =>
        {
            o.AddComponent<Notifications.LocalNotificationService>();
            o.AddComponent<Notifications.ReturnLocalNotificationController>(c =>
            {
                c.NotificationName = "come_back";
                c.DelayInSeconds = ComeBackDelaySeconds;
            });
        }),
        // Push registration asks once a second until the player has accepted the terms (the consent chunk below).
        ServiceChild.Of<Push.NotificationService>("NotificationService"),
        // The session's last log lines, for the support mail.
        new ServiceChild("DebugLogHandler", o => o.AddComponent<Support.DebugLogHandler>()),
        new ServiceChild("ScreenService", UiChildren.Screens),
        new ServiceChild("PopupsManager", UiChildren.Popups),
        // Reward icons fly on its own canvas, above every popup.
        new ServiceChild("IconsFlyService", Economy.RewardTemplates.FlyService),
        new ServiceChild("ContentLoadService", StitchChildren.ContentLoader),
        new ServiceChild("VibrationHapticService", StitchChildren.Haptics),
        new ServiceChild("ContentOpener", ColoringChildren.Opener),
        new ServiceChild("ContentLoadSpinner", ColoringChildren.Spinner),
        // Builds its lists from user info, the save and the local content store in its load.
        ServiceChild.Of<ContentCatalogMonolithService>("ContentCatalogMonolithService"),
        new ServiceChild("ContentUnlockerService", CatalogChildren.Unlocker),
        // Opens a chest at every gift marker of the colouring screen's progress bar.
        ServiceChild.Of<Corvane.Stitch.ContentProgressRewardService>("ContentProgressRewardService"),
        // The configuration-driven tutorial engine: registers its record with the save service in its load and
        // stays idle, since no bundled scene holds its binders.
        ServiceChild.Of<Tutorial.TutorialManager>("TutorialManager"),
        // The content tutorials the game runs: the first-start tutorial waits for the lobby, then opens its pattern.
        new ServiceChild("TutorialContentService", Tutorials.TutorialTemplates.Service),
        new WaitMarker("Wait Core", TimeLimit: 0),
        // The economy: refills and the VIP bonus read their saved dates in their loads; the purchase manager
        // reports loaded only once the store has connected, so start-up waits for the store at most 5 s.
        ServiceChild.Of<CurrencyRefillService>("CurrencyRefillService"),
        ServiceChild.Of<Vip.VipHourlyBonus>("VipHourlyBonus"),
        // Timed bonuses and step rewards register their records in their loads.
        ServiceChild.Of<Bonus.HourlyBonusManager>("HourlyBonusManager"),
        ServiceChild.Of<StepRewards.ProgressRewardsManager>("ProgressRewardsManager"),
        ServiceChild.Of<StepRewards.TrophyRoadRewardsManager>("TrophyRoadRewardsManager"),
        ServiceChild.Of<CurrencyExchangerService>("CurrencyExchangerService"),
        ServiceChild.Of<Shops.ShopService>("ShopService"),
        // Makes the store's offer-wall adapter in its load; the shop's banner asks it whether offers are available.
        ServiceChild.Of<Offers.OfferService>("OfferService"),
        new ServiceChild("IAPManager", Economy.EconomyChildren.Iap),
        new WaitMarker("Wait Store", TimeLimit: 5),
        // Shows the consent popup until the terms are accepted: every later chunk waits for the player.
        ServiceChild.Of<GDPRService>("GDPRService"),
        new WaitMarker("Wait GDPR", TimeLimit: 0),
        // Passes the accepted consent to the ad network as it starts; reads user info (loaded in an earlier chunk).
        new ServiceChild("AdsService", AdsChildren.Service),
        // Checks its start-up placement in its load, offering the interstitial as one of its rows.
        ServiceChild.Of<Corvane.Promo.PromoManagerLocal>("PromoManager"),
        // An app older than the store's minimum version stops here, behind the hard update popup.
        ServiceChild.Of<AuditClientVersionService>("AuditClientVersionService"),
        new WaitMarker("Wait Version", TimeLimit: 0),
    ];
}
