using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.Player.Economy;
using Corvane.Rewards;
using Corvane.Tests.Economy.Items;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Economy.Rewards;

/// <summary>An ads service whose rewarded ad the test readies and ends; it records the interstitials asked for.</summary>
public sealed class RewardAds : AdsManagerStub
{
    public bool Ready { get; set; }

    public Action? Success { get; private set; }

    public Action? Failure { get; private set; }

    public List<PLACE> Rewarded { get; } = [];

    public List<PLACE> Interstitials { get; } = [];

    public override bool IsAnyRewardedReady(PLACE place) => Ready;

    public override void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure)
    {
        Rewarded.Add(place);
        Success = onSuccess;
        Failure = onFailure;
    }

    public override void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed) => Interstitials.Add(place);
}

/// <summary>
/// The items world with the real popups manager, the reward popup's template and the icons fly service as the
/// game builds them, and a scripted ads service.
/// </summary>
public sealed class RewardsWorld : IDisposable
{
    public RewardsWorld(string dataFolder, bool controlTimeScale = false, MainItemsConfig? items = null)
    {
        Items = new ItemsWorld(dataFolder, items ?? ItemsWorld.StandardItems(), ItemsWorld.Tables(ItemsWorld.Table("wood", 1, ItemsWorld.Row(1, ("Hint", 2)))));
        Host.Screen.SetSize(1080, 1920);
        RewardTemplates.Register(Engine.Assets.Addressables.Catalog);
        foreach (var currency in new[] { "Hint", "Bomb", "Fill" })
        {
            Engine.Assets.Addressables.Catalog.RegisterTemplate("CurrencyBig/" + currency, p => new SceneObject(currency, p));
            Engine.Assets.Addressables.Catalog.RegisterTemplate("Currency/" + currency, p => new SceneObject(currency, p));
        }
        Engine.Assets.Addressables.Catalog.RegisterTemplate("ItemsBig/Booster_magnet", p => new SceneObject("magnet", p));
        Engine.Assets.Addressables.Catalog.RegisterTemplate("ItemsBig/Chest_wood", p => new SceneObject("wood", p));
        ServiceLocator.Bind<Corvane.Ads.IAdsManager>(Ads);
        Resources.Register("ServiceConfigs/PopupsManager", new PopupsManagerConfig { ControlTimeScale = controlTimeScale });
        Popups = new SceneObject("PopupsManager").AddComponent<PopupsManager>();
        Fly = new FlyWorld(Host);
        Host.Step(0.02f);
        Assert.True(Popups.IsLoaded);
        ServiceLocator.Bind<IPopupsManager>(Popups);
    }

    public ItemsWorld Items { get; }

    public GameHost Host => Items.Host;

    public CurrencyService Currency => Items.Currency;

    public RewardAds Ads { get; } = new();

    public PopupsManager Popups { get; }

    public FlyWorld Fly { get; }

    public static DropTableRewardData Rewards(params (string Currency, int Count)[] currencies) => new()
    {
        CurrencyRewards = [.. currencies.Select(c => new CurrencyReward(c.Currency, c.Count))],
    };

    /// <summary>Shows the popup in STACK mode, as stage rewards do, and steps until its show animation ended.</summary>
    public OpenRewardPopup Show(OpenRewardPopupData data)
    {
        var task = OpenRewardPopup.ShowAsync(data);
        Step(20);
        Assert.True(task.IsCompletedSuccessfully);
        return Assert.IsType<OpenRewardPopup>(task.Done(), exactMatch: false);
    }

    public void Step(int frames = 1, float seconds = 0.02f)
    {
        for (var i = 0; i < frames; i++)
            Host.Step(seconds);
    }

    /// <summary>Steps until the popup is gone; false when it is still there after the bound.</summary>
    public bool StepUntilGone(Popup popup, float seconds = 10f)
    {
        for (var t = 0f; t < seconds; t += 0.02f)
        {
            if (popup.IsDestroyed)
                return true;
            Host.Step(0.02f);
        }
        return popup.IsDestroyed;
    }

    /// <summary>A rectangle on a screen canvas centred on a pixel point, as the place a chest was won.</summary>
    public RectTransform StartRect(Vector2 pixel)
    {
        var canvas = new SceneObject("Screen");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Gift", canvas);
        var rect = obj.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(80, 80));
        rect.Transform.Position = new Vector3(pixel, 0);
        return rect;
    }

    public void Dispose() => Items.Dispose();
}
