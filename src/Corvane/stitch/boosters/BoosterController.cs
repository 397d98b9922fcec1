using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// On the booster buttons' common parent: keeps which booster is selected, deselects the others, hands a clean
/// tap on the field to the selected booster and, after a while without touches, nudges the hint button.
/// </summary>
public class BoosterController : SceneComponent
{
    public const string KEY_NO_ADS = "NoAdsForBooster";

    [InjectService] public CameraController? _cameraController;
    [Serialized] public HintView? _hintView;
    [Serialized] public float _delayHintShow = 30f;

    private States _state;
    private List<BoosterType> _boosters = [];
    private BoosterType? _currentBooster;
    private HintBooster? _hintBooster;
    private bool _isMove;
    private Routine? _hintDelay;
    private CameraController? _subscribed;

    public States State
    {
        get => _state;
        set => _state = value;
    }

    public IReadOnlyList<BoosterType> Boosters => _boosters;

    protected override void OnFirstFrame()
    {
        ServiceLocator.Bind(typeof(BoosterController), this);
        ServiceLocator.ResolveServicesInComponent(this);
        if (_cameraController is not null)
        {
            _subscribed = _cameraController;
            _subscribed.TouchStartEvent += OnTouchStart;
            _subscribed.TouchMovedEvent += OnTouchMoved;
            _subscribed.TouchEndEvent += OnTouchEnd;
        }
        RestartHintDelay();
        _boosters = SceneObject.GetComponentsInChildren<BoosterType>();
        _hintBooster = _boosters.OfType<HintBooster>().FirstOrDefault();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is null)
            return;
        _subscribed.TouchStartEvent -= OnTouchStart;
        _subscribed.TouchMovedEvent -= OnTouchMoved;
        _subscribed.TouchEndEvent -= OnTouchEnd;
        _subscribed = null;
    }

    /// <summary>Deselects everything (every booster disarms itself when the pressed one has an animator); gives the state selected before.</summary>
    public States TryToDisableBooster(BoosterType booster)
    {
        var previous = _state;
        _currentBooster = booster;
        if (booster.GetButtonAnimator() is not null)
            foreach (var b in _boosters)
                b.DisableBooster();
        _hintView?.Hide();
        _state = States.None;
        return previous;
    }

    public bool CheckCurrentBooster(States useState) => useState == _state;

    /// <summary>Told when a booster button is pressed with no charge and no ad to show.</summary>
    public void NoAds() => _hintView?.ShowText(KEY_NO_ADS, null, 2);

    public void OnTouchStart(Vector2 screenPosition)
    {
        RestartHintDelay();
        _isMove = false;
    }

    public void OnTouchMoved(Vector2 screenPosition)
    {
        RestartHintDelay();
        _isMove = true;
    }

    /// <summary>A touch without any move step is a tap, applied where the finger lifts.</summary>
    public void OnTouchEnd(Vector2 screenPosition)
    {
        RestartHintDelay();
        if (!_isMove && _currentBooster is not null && _state == _currentBooster.GetState())
            _currentBooster.UseBoosterOnPlace(screenPosition);
    }

    public void RestartHintDelay()
    {
        StopRoutine(_hintDelay);
        _hintDelay = SceneObject.ActiveInHierarchy ? StartRoutine(HintDelay()) : null;
    }

    public void ShowHintUseBooster()
    {
        if (_state == States.None && _hintBooster is not null)
            _hintBooster.ShowHintUseBooster();
    }

    private IEnumerator HintDelay()
    {
        yield return Wait.Seconds(_delayHintShow);
        _hintDelay = null;
        ShowHintUseBooster();
    }
}
