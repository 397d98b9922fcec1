/*
 * Fills one cell from either a currency or an item reward and keeps the amount it shows. An Init
 * overload must run first: it stores the reward, writes the counter and looks up the icon's
 * address, and a cell whose icon cannot be shown hides itself. The popup later reads IconPath to
 * choose which cells fly, and calls DoubleCount after a doubling. Nothing here grants anything;
 * the cell only displays.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.UI;

namespace Corvane.Rewards;

public enum RewardType
{
    Currency = 0,
    Item = 1,
}

/// <summary>One reward cell of the reward-chest popup: the reward's icon and its counter.</summary>
public class RewardView : SceneComponent
{
    private const float DoubleScaleSeconds = 0.4f;

    public IconLoader? _iconLoader;
    public UniversalText? _universalText;
    /// <summary>
    /// Only currency icons follow this; item icons are requested with true regardless.
    /// </summary>
    public bool _iconBig;
    public SceneObject? particle;

    private CurrencyReward? _currencyReward;
    private ItemReward? _itemReward;
    private RewardType _myType;

    /// <summary>
    /// Stays empty without an icon loader or an address, and the popup leaves such cells out of the
    /// collect flight.
    /// </summary>
    public string IconPath { get; private set; } = "";

    /// <summary>The amount the cell shows.</summary>
    public int ItemCount { get; private set; }

    public RewardType Type => _myType;

    public void Init(CurrencyReward currencyReward, bool isCounterActive, int multiplier)
    {
        ArgumentNullException.ThrowIfNull(currencyReward);
        // The type and the reward are stored before CounterText runs, because it reads both to
        // choose the prefix.
        _myType = RewardType.Currency;
        _currencyReward = currencyReward;
        SetActiveCounter(isCounterActive);
        ItemCount = multiplier * currencyReward.count;
        var currency = ServiceLocator.Get<ICurrencyManager>(true);
        SetCounter(CounterText(ItemCount));
        // Without a loader the cell stays visible with its counter alone.
        if (_iconLoader == null)
            return;
        IconPath = currency?.GetCurrencyIconAddress(currencyReward.CurrencyType, _iconBig) ?? "";
        ShowIconOrHide(currencyReward.currencyId);
    }

    public void Init(ItemReward itemReward, bool isCounterActive, int multiplier)
    {
        ArgumentNullException.ThrowIfNull(itemReward);
        _myType = RewardType.Item;
        _itemReward = itemReward;
        SetActiveCounter(isCounterActive);
        ItemCount = multiplier * itemReward.Count;
        SetCounter(CounterText(ItemCount));
        if (_iconLoader == null)
            return;
        var item = ServiceLocator.Get<IItemsService>(true)?.GetItem(itemReward.ItemID, itemReward.ItemGroup);
        IconPath = item?.GetIconAddress(true) ?? "";
        ShowIconOrHide(itemReward.ItemID);
    }

    public void SetActiveCounter(bool isActive) => _universalText?.SceneObject.SetActive(isActive);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Bursts, swells the counter, shows twice the amount and shrinks it back.</summary>
    public void DoubleCount()
    {
        if (particle is not null)
        {
            // Switching the object off and on again restarts a burst that is already active.
            particle.SetActive(false);
            particle.SetActive(true);
        }
        if (_universalText == null)
        {
            ItemCount *= 2;
            return;
        }
        var counter = _universalText!.Transform;
        // The amount changes only when the swell ends: a cell showing 50 keeps ItemCount at 50 for
        // 0.4 seconds, then turns to 100 and shrinks back. Real time keeps this running while the
        // popup pauses game time.
        Tweens.Scale(counter, 2f, DoubleScaleSeconds).SetRealTime().OnComplete(() =>
        {
            SetCounter(CounterText(ItemCount * 2));
            ItemCount *= 2;
            Tweens.Scale(counter, 1f, DoubleScaleSeconds).SetRealTime();
        });
    }

    public Vector2 GetIconSize() => _iconLoader?.GetComponent<RectTransform>()?.Rect.Size ?? Vector2.Zero;

    /// <summary>
    /// Falls back to the cell's own position when there is no loader.
    /// </summary>
    public Vector3 GetIconPosition() => _iconLoader?.Transform.Position ?? Transform.Position;

    private string CounterText(int count)
    {
        if (_myType == RewardType.Item)
            return count.ToString(CultureInfo.InvariantCulture);
        // Only currencies carry a prefix; without a manager or a prefix the bare number is shown.
        var prefix = ServiceLocator.Get<ICurrencyManager>(true)?.GetCurrencyBonusPrefix(_currencyReward?.CurrencyType) ?? "";
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", prefix, count);
    }

    private void SetCounter(string text)
    {
        if (_universalText != null)
            _universalText!.text = text;
    }

    private void ShowIconOrHide(string id)
    {
        if (string.IsNullOrEmpty(IconPath))
        {
            // The warning is limited to the editor and development builds, but the cell hides in
            // all builds.
            if (Platform.IsEditor || Platform.IsDevelopmentBuild)
                Log.Warning("icon not founded for " + id, this);
            Hide();
            return;
        }
        // Both Init overloads return before this point when the loader is null.
        var loader = _iconLoader!;
        // An address with nothing behind it cannot be shown either: the cell goes, not only its icon.
        loader.LoadAsync(IconPath, () =>
        {
            if (loader.Icon is null && !IsDestroyed)
                Hide();
        });
    }
}
