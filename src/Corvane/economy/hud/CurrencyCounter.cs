/*
 * Keeps the shown number apart from the stored balance, so a flight can delay the change the
 * player sees. While the set of waits is empty, balance events write the number directly.
 * CreateWaiting adds a wait, and until its StartTriggerCallback or Cancel takes it out again,
 * balance events leave the text alone. Closing the last wait brings the number to the real
 * balance.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Currency;

/// <summary>
/// The HUD balance of one currency. It shows every balance change at once, except while a reward flying
/// towards it holds the number back (an open wait); the wait then counts the number up when the reward lands.
/// </summary>
public class CurrencyCounter : SceneComponent
{
    public const string LOG_START_SAMPLE = "Began to wait for the delayed update of the {0} counter. Reason: ";
    public const string LOG_END_SAMPLE = "{0} counter updated. Reason: ";

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    public CURRENCY currentCurrency;
    public Text? currencyCountText;
    public RectTransform? iconRectTransform;
    public SceneObject? particleTemplate;
    public SceneObject? particleContainer;
    public Animator? animator;

    private HashSet<CurrencyCounterWaitingData> _waitingDictionary = [];
    private int _currentAmount;
    private Tween? _countUp;

    public CURRENCY Currency => currentCurrency;

    /// <summary>The number shown now.</summary>
    public int ShownAmount => _currentAmount;

    internal int OpenWaits => _waitingDictionary.Count;

    public RectTransform? GetIconRect() => iconRectTransform;

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        if (_currencyManager is not null)
        {
            // Subscribed for the object's whole life, not just while enabled, so the number stays
            // current while disabled; OnEnabled and OnDisabled only bind and unbind the counter.
            _currencyManager.BalanceChanged += OnCurrencyBalanceChanged;
            UpdateCurrencyText(_currencyManager.GetCurrency(currentCurrency));
        }
        _waitingDictionary = [];
    }

    protected override void OnEnabled() => _currencyManager?.BindCounter(this);

    protected override void OnDisabled() => _currencyManager?.UnBindCounter(this);

    protected override void OnDestroyed()
    {
        if (_currencyManager is not null)
            _currencyManager.BalanceChanged -= OnCurrencyBalanceChanged;
        _countUp?.Kill();
    }

    public void UpdateCurrencyText(int count)
    {
        _currentAmount = count;
        if (currencyCountText != null)
            currencyCountText!.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnCurrencyBalanceChanged(CURRENCY? currency, int amount)
    {
        if (currency is { } c && c == currentCurrency && _waitingDictionary.Count == 0)
            UpdateCurrencyText(amount);
    }

    public CurrencyCounterWaitingData CreateWaiting(string waitReason, bool animate)
    {
        // The id is the number of waits open now, so ids can repeat after one closes; the set
        // tells waits apart by reference.
        var wait = new CurrencyCounterWaitingData(_waitingDictionary.Count, StartUpdateCounterWithAnimation,
            OnAwardArrived, CancelWait, waitReason, animate);
        _waitingDictionary.Add(wait);
        Log.Info(string.Format(CultureInfo.InvariantCulture, LOG_START_SAMPLE, currentCurrency) + waitReason, this);
        return wait;
    }

    public void CancelWait(CurrencyCounterWaitingData wait)
    {
        _waitingDictionary.Remove(wait);
        if (_waitingDictionary.Count == 0)
            UpdateCurrencyText(RealBalance);
    }

    public void StartUpdateCounterWithAnimation(CurrencyCounterWaitingData wait)
    {
        _waitingDictionary.Remove(wait);
        // Example: 100 shown, waits of 30 and 20 open, 150 stored. The first landing counts to 100
        // + 30 = 130, as the other wait is still out; the second empties the set and counts to the
        // stored 150.
        var target = _waitingDictionary.Count == 0 ? RealBalance : _currentAmount + wait.Amount;
        var from = _currentAmount;
        // The running count is stopped first, else two tweens would both write the text; the new
        // one goes on from the number reached.
        _countUp?.Kill();
        _countUp = Tweens.Value(from, target, wait.Time, v => UpdateCurrencyText((int)MathF.Round(v))).SetTarget(this);
        Log.Info(string.Format(CultureInfo.InvariantCulture, LOG_END_SAMPLE, currentCurrency) + wait.Reason, this);
    }

    public void OnAwardArrived()
    {
        if (animator != null)
            animator!.SetTrigger("Claim");
        if (particleTemplate is null || particleContainer is null)
            return;
        var particle = Templates.Instantiate(particleTemplate, particleContainer);
        particle.SetActive(true);
        DestroyObjectWithDelay(particle, 10f).Forget(this);
    }

    public static async Task DestroyObjectWithDelay(SceneObject obj, float delay)
    {
        // The object may be destroyed during the delay, hence the check after it.
        await Frames.Delay(delay, realTime: false);
        if (EngineObject.IsAlive(obj))
            EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Without a manager the shown number stands in, so closing the last wait leaves it as it is.
    /// </summary>
    private int RealBalance => _currencyManager?.GetCurrency(currentCurrency) ?? _currentAmount;
}
