using System.Numerics;
using System.Text.Json.Nodes;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Player.Ui;
using Corvane.Promo;
using Corvane.Tests.Fakes;
using Corvane.Tests.UI;
using Corvane.UI;

namespace Corvane.Tests.Promo;

/// <summary>A save document kept in memory as JSON per key, so a later "start" reads what an earlier one wrote.</summary>
public sealed class MemorySave : ISaveService
{
    private readonly Dictionary<string, object> _registered = [];

    public Dictionary<string, string> Stored { get; } = [];

    public int Saves { get; private set; }

    public bool IsLoaded => true;

    public void Load()
    {
    }

    public void RegisterAndLoad(string uniqueKey, object saveVO)
    {
        _registered[uniqueKey] = saveVO;
        if (Stored.TryGetValue(uniqueKey, out var json))
            JsonRecords.Overwrite(json, saveVO);
    }

    /// <summary>Every write is a whole-document write, as the real service does.</summary>
    public void Save(bool forceSaveNow)
    {
        Saves++;
        Write();
    }

    public void Write()
    {
        foreach (var (key, record) in _registered)
            Stored[key] = JsonRecords.ToJson(record);
    }

    public Task DeleteSaveData() => Task.CompletedTask;

    public JsonNode? LoadSave(string saveId) => null;

    public void Register(ISaveable saveable)
    {
    }

    public string LoadKeyAsJson(ISaveable saveable, string key) => "";

    public string SaveKeyToJson(object obj) => "";
}

/// <summary>An ads service whose interstitial readiness the test sets; a shown interstitial waits until the test closes it.</summary>
public sealed class PromoAds : AdsManagerStub
{
    public bool InterstitialIsReady { get; set; }

    /// <summary>When set, answers each readiness query in turn instead of <see cref="InterstitialIsReady"/>.</summary>
    public Func<bool>? ReadyAnswers { get; set; }

    public bool BannerReady { get; set; }

    public List<string> Calls { get; } = [];

    public Action? PendingClose { get; private set; }

    public bool AdShowing { get; set; }

    public override bool IsAdsShowedNow() => AdShowing;

    public override bool IsAnyInterstitialReady(PLACE place, bool increaseCounter)
    {
        Calls.Add("ready? " + place);
        return ReadyAnswers?.Invoke() ?? InterstitialIsReady;
    }

    public override void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed)
    {
        Calls.Add("interstitial " + place);
        PendingClose = onClosed;
    }

    public void CloseInterstitial()
    {
        var close = PendingClose;
        PendingClose = null;
        close?.Invoke();
    }

    public override bool IsBannerReady(PLACE place) => BannerReady;

    public override void ShowBanner(PLACE adsPlaceName) => Calls.Add("banner " + adsPlaceName);
}

/// <summary>A rule whose answer the test sets.</summary>
public sealed class SwitchRule : SceneComponent, IPromoCustomBehavior
{
    public bool Allow;

    public PromoConfig? Row { get; private set; }

    public void InitPromo(PromoConfig promoConfig) => Row = promoConfig;

    public bool CanBeShowed() => Allow;
}

/// <summary>
/// The promotion manager over the real popups manager, with fakes for ads, currencies and the save document. The
/// popups that rows name are promotion popups without animation, so a close releases them at once.
/// </summary>
public sealed class PromoWorld : IDisposable
{
    public static readonly DateTime Install = new(2027, 3, 5, 9, 0, 0, DateTimeKind.Local);

    /// <summary>The popups the test rows use, each a simple promotion popup.</summary>
    public static readonly POPUP[] PromoPopups = [POPUP.LevelProgressPromo, POPUP.NewSkinPromo, POPUP.PuzzleEpisode, POPUP.PuzzlesCollection];

    public PromoWorld(PromoManagerLocalConfig config, DateTime? now = null, MemorySave? save = null, bool start = true, HostOptions? options = null)
    {
        Ui = new UiServices(options: options ?? new HostOptions { WallClockStart = now ?? Install, IsDevelopmentBuild = true });
        Save = save ?? new MemorySave();
        ServiceLocator.Bind<ISaveService>(Save);
        ServiceLocator.Bind<IAdsManager>(Ads);
        ServiceLocator.Bind<ICurrencyManager>(Currency);
        foreach (var id in PromoPopups)
            Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + id, p => PromoPopupTemplate<SimplePromoPopup>(id.ToString(), p));
        Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.Message, p => PromoPopupTemplate<Popup>("Message", p));
        Addressables.Catalog.RegisterTemplate("Rules/Switch", p =>
        {
            var o = new SceneObject("Switch", p);
            o.AddComponent<SwitchRule>();
            return o;
        });
        Resources.Register("ServiceConfigs/PromoManagerLocal", config);
        Manager = new SceneObject("PromoManager").AddComponent<PromoManagerLocal>();
        if (start)
            Step();
    }

    public UiServices Ui { get; }

    public GameHost Host => Ui.Host;

    public MemorySave Save { get; }

    public PromoAds Ads { get; } = new();

    public FakeCurrencyManager Currency { get; } = new();

    public PromoManagerLocal Manager { get; }

    public static SceneObject PromoPopupTemplate<T>(string name, SceneObject? parent) where T : Popup, new()
    {
        var root = UiKit.Root(name, parent, UiKit.PopupSortingOrder);
        UiKit.Window(root, new Vector2(800, 600));
        root.AddComponent<T>();
        root.SetActive(true);
        return root;
    }

    /// <summary>A few frames: enough for a popup to load and show, or to be released.</summary>
    public void Step(int frames = 5) => Host.StepFrames(frames);

    public void SetNow(DateTime now) => Host.Clock.SetWallClock(now);

    /// <summary>The promotion popups shown so far, in order, and forgets them.</summary>
    public string Shown()
    {
        var shown = Ui.Analytics.Events.Where(e => e.StartsWith("cv_promo_showed", StringComparison.Ordinal))
            .Select(e => e["cv_promo_showed pr_content_id=".Length..]).ToList();
        Ui.Analytics.Events.RemoveAll(e => e.StartsWith("cv_promo_showed", StringComparison.Ordinal));
        return string.Join(" ", shown);
    }

    public void CloseCurrent()
    {
        Ui.Popups.CloseCurrentPopup();
        Step();
    }

    /// <summary>The reason the chain gives, read from the development build's log; empty when the row may show.</summary>
    public string Reason(PromoConfig row)
    {
        Host.Logs.Clear();
        if (Manager.IsPromoCanBeShowed(row))
            return "";
        var prefix = "PromoManager " + row.PromoID + " can't be showed reason is ";
        return Host.Logs.Messages().FirstOrDefault(m => m.StartsWith(prefix, StringComparison.Ordinal)) is { } line ? line[prefix.Length..] : "?";
    }

    public void Dispose() => Ui.Dispose();
}
