using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;
using Corvane.Vip;

namespace Corvane.Rewards;

/// <summary>
/// The daily reward chest: opens the configured chest itself without granting, and grants the chest's
/// currencies when the player opens it, marking the day's reward taken.
/// </summary>
public class PopupVipReward : OpenRewardPopup
{
    public const string TitleKey = "VipTitleReward";

    [InjectService]
    protected IItemsService? _itemsService;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    public string _itemId = "";

    private bool _opened;

    public override void Show(object?[]? data)
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        if (_itemsService?.GetItem(_itemId, ItemsService.ChestGroup) is not { } chest)
        {
            Log.Error("VipRewardPopup:Can't find item: " + _itemId, this);
            Close();
            return;
        }
        chest.Count += 1;
        var rewards = _itemsService.UseItem(chest, false);
        var parameters = new OpenRewardPopupData
        {
            IconPath = chest.GetIconAddress(true),
            RewardsData = rewards,
            AdsMultiplier = 0,
            CanCollectReward = true,
            ShowInterstitialOnClose = false,
            SpawnType = SpawnTypes.Default,
            TitleLocKey = TitleKey,
        };
        var replaced = data is { Length: > 0 } ? (object?[])data.Clone() : new object?[1];
        replaced[0] = parameters;
        base.Show(replaced);
    }

    public override void OnOpenBtnClick()
    {
        // The open button hides on the first tap; a second call must not grant the day's reward twice.
        if (!_opened)
        {
            _opened = true;
            if (_currencyManager is { } currency && _currentReward is not null)
                foreach (var entry in _currentReward.CurrencyRewards)
                    if (entry is not null)
                        currency.AddCurrency(entry.CurrencyType, entry.count, REASON.Vip, entry.currencyId, PLACE.VipDayReward);
            VipDayRewardPromoBehavior.OnGiveReward();
        }
        base.OnOpenBtnClick();
    }
}
