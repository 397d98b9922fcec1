using System.Numerics;
using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>
/// Base of the booster buttons. Whether the player may use a booster is decided before it is called (by the
/// rewarded-ad wrapper of its button), so a booster never checks a balance; it only spends one charge when it acts.
/// </summary>
public class BoosterType : SceneComponent
{
    public const string UseAnimationState = "Use";
    public const string IdleAnimationState = "Idle";
    public const string IDLE_ANIMATION_STATE = IdleAnimationState;

    [InjectService] public CameraController? _cameraController;
    [InjectService] public ICurrencyManager? _currencyManager;
    [InjectService] public StitchController? _stitchController;
    [InjectService] public IVibrationService? _vibrationHapticService;
    [InjectService] public IAnalyticsManager? _analyticsManager;
    [InjectService] public BoosterController? _boosterController;
    [InjectService] public ContentProgressRewardService? _progressRewardService;

    [Serialized] public States _state;
    [Serialized] public SceneObject? _effectPrefab;
    [Serialized] public Button? _boosterButton;
    [Serialized] public Animator? _buttonAnimator;
    [Serialized] public HintView? _hintView;

    public States GetState() => _state;

    public Animator? GetButtonAnimator() => _buttonAnimator;

    protected override void OnFirstFrame() => ServiceLocator.ResolveServicesInComponent(this);

    /// <summary>The button was pressed: a tap booster becomes the selected one, or is deselected when it was.</summary>
    public virtual void UseBooster()
    {
        Log.Info("UseBooster - " + _state, this);
        var previous = _boosterController?.TryToDisableBooster(this) ?? States.None;
        if (previous != _state)
        {
            if (_boosterController is not null)
                _boosterController.State = _state;
            PlayAnimation(UseAnimationState);
            _stitchController?.UseTouchBoosterActivation(true);
        }
        else
        {
            _stitchController?.UseTouchBoosterActivation(false);
        }
    }

    /// <summary>Deselects the booster.</summary>
    public virtual void DisableBooster()
    {
        if (_buttonAnimator is not null && _buttonAnimator.SceneObject.ActiveInHierarchy)
            _buttonAnimator.Play(IdleAnimationState);
    }

    /// <summary>Applies the booster at a tapped screen point.</summary>
    public virtual void UseBoosterOnPlace(Vector2 screenPosition) => _stitchController?.UseTouchBoosterActivation(false);

    /// <summary>A use that took effect: one booster use on the pattern, one charge of the currency, one report.</summary>
    protected void SpendBooster(CURRENCY currency)
    {
        var name = currency.ToString();
        _stitchController?.CurrentPattern?.ProgressMetaData?.AddBoosterUsed();
        _currencyManager?.RemoveCurrency(currency, 1, REASON.UseBooster, name, PLACE.Project);
        ReportUse(currency);
    }

    /// <summary>The "cv_use_booster" report of one use.</summary>
    protected void ReportUse(CURRENCY currency) =>
        _analyticsManager?.CustomEvent(nameof(StichConstants.AnalyticsEvents.cv_use_booster), 0,
            new Dictionary<string, object> { [nameof(ContentAppConstants.AnalyticsProperties.pr_booster)] = currency.ToString() });

    protected void PlayAnimation(string state) => _buttonAnimator?.Play(state);

    /// <summary>The world x of the booster's button, where the hint bubble's arrow points.</summary>
    protected float? ButtonPointerX => _boosterButton is null ? null : _boosterButton.Transform.Position.X;
}
