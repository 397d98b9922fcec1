using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>
/// One swatch of the palette bar: the colour disc with its digit, a progress bar, a larger look when selected
/// and a short celebration when the colour is finished. The recycling list reuses a swatch for other colours.
/// </summary>
public class PalletNumbersColorView : SceneComponent
{
    [InjectService] public StitchController? _stitchController;

    [Serialized] public Image? _imageComponent;
    [Serialized] public float _imageSelectedSize = 1.25f;
    [Serialized] public float _imageSelectedSpeed = 3f;
    [Serialized] public float _completedAnimationSpeed = 1f;
    [Serialized] public Image? _colorIndexIcon;
    [Serialized] public Color _colorIndexTextDark = Color.Black;
    [Serialized] public Color _colorIndexTextLight = Color.White;
    [Serialized] public Image? _progressBar;
    [Serialized] public Image? _progressBarImage;
    [Serialized] public Image? _progressCompleted;
    [Serialized] public Button? _button;

    protected bool _selectedStatus;
    protected int _colorIndex = -1;
    protected Color32 _color;
    protected PalletNumbersView? _palletView;
    protected bool _completed;
    protected Color _progressStartColor;
    protected Color _progressHideColor;
    protected Task? _animationCompletedTask;
    private bool _palletEventConnected;
    private Routine? _fadeIn;

    public int ColorIndex => _colorIndex;

    public bool SelectedStatus => _selectedStatus;

    public bool Completed => _completed;

    /// <summary>The running completion animation, if any.</summary>
    public Task? AnimationCompletedTask => _animationCompletedTask;

    public bool ConnetPalletEvent
    {
        set
        {
            if (_palletView is null || _palletEventConnected == value)
                return;
            if (value)
            {
                _palletView.UpdateColorPercentEvent += UpdateColorPercent;
                _palletView.UpdateSelectedColorEvent += OnColorSelected;
            }
            else
            {
                _palletView.UpdateColorPercentEvent -= UpdateColorPercent;
                _palletView.UpdateSelectedColorEvent -= OnColorSelected;
            }
            _palletEventConnected = value;
        }
    }

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _progressStartColor = _progressBar?.Color ?? Color.White;
        _progressHideColor = _progressStartColor with { A = 0f };
        _button?.OnClick.AddListener(OnButtonClick);
    }

    protected override void OnDisabled() => ConnetPalletEvent = false;

    public virtual void Init(int colorIndex, float percent, Sprite? colorDigitSprite, Color32 color, PalletNumbersView palletView)
    {
        if (!ReferenceEquals(_palletView, palletView))
            ConnetPalletEvent = false;
        _palletView = palletView;
        ConnetPalletEvent = true;
        if (_button is not null)
            _button.Interactable = true;
        _colorIndex = colorIndex;
        _color = color;
        if (_imageComponent is not null)
            _imageComponent.Color = ((Color)color) with { A = 1f };
        if (_colorIndexIcon is not null)
        {
            _colorIndexIcon.Sprite = colorDigitSprite;
            Color c = color;
            _colorIndexIcon.Color = (c.R + c.G + c.B) / 3f > 0.7f ? _colorIndexTextDark : _colorIndexTextLight;
        }
        _completed = false;
        _progressCompleted?.SceneObject.SetActive(false);
        if (_imageComponent is not null)
            _imageComponent.Transform.LocalScale = Vector3.One;
        OnColorSelected(palletView.SelectedColorIndex);
        UpdateColorPercent(colorIndex, percent);
    }

    public void UpdateColorPercent(int colorIndex, float percent)
    {
        if (colorIndex != _colorIndex)
            return;
        if (percent == 0f)
        {
            if (_progressBarImage is not null)
                _progressBarImage.FillAmount = 0f;
            if (_progressBar is not null)
                _progressBar.Color = _progressHideColor;
            return;
        }
        if (percent >= 1f)
        {
            // A completion still running from an earlier colour of this reused swatch goes on by itself.
            if (!_completed)
            {
                _animationCompletedTask = CompleteColor();
                _animationCompletedTask.Forget(this);
            }
            return;
        }
        if (_progressBar is null || _progressBarImage is null)
            return;
        if (_progressBarImage.FillAmount == 0f && SceneObject.ActiveInHierarchy)
        {
            _progressBar.Color = _progressHideColor;
            StopRoutine(_fadeIn);
            _fadeIn = StartRoutine(FadeIn());
        }
        else
        {
            StopRoutine(_fadeIn);
            _fadeIn = null;
            _progressBar.Color = _progressStartColor;
        }
        _progressBarImage.FillAmount = percent;
    }

    public void OnButtonClick() => _palletView?.SelectColor(_colorIndex, true, false);

    public virtual void OnColorSelected(int selectedColorIndex)
    {
        _selectedStatus = selectedColorIndex == _colorIndex;
        StopAllRoutines();
        _fadeIn = null;
        if (_imageComponent is not null && SceneObject.ActiveInHierarchy)
            StartRoutine(ScaleTo(_imageComponent.Transform, _selectedStatus ? _imageSelectedSize : 1f, _imageSelectedSpeed));
    }

    /// <summary>The completion: punch, finished mark, a pause of real time, shrink, then the bar drops the colour.</summary>
    public virtual async Task CompleteColor()
    {
        _completed = true;
        var remembered = _colorIndex;
        var s = _completedAnimationSpeed;
        if (_stitchController?.CheatModeEnabled != true)
        {
            if (_button is not null)
                _button.Interactable = false;
            if (_imageComponent is not null)
                await Tweens.PunchScale(_imageComponent.Transform, new Vector3(0.5f), 0.5f / s, vibrato: 0, elasticity: 0.1f).Completion;
            _progressCompleted?.SceneObject.SetActive(true);
            await Frames.Delay(1f / s, realTime: true);
            if (_imageComponent is not null)
                await Tweens.Scale(_imageComponent.Transform, 0f, 0.2f / s).Completion;
        }
        _palletView?.RemoveColorView(remembered);
        if (SceneObject.ActiveInHierarchy && _colorIndex != remembered && _palletView is not null)
            OnReusedAfterCompletion();
    }

    /// <summary>The swatch was given another colour while it celebrated: show that colour's selection look.</summary>
    protected virtual void OnReusedAfterCompletion() => OnColorSelected(_palletView!.SelectedColorIndex);

    // Every end of frame the bar colour moves toward its authored colour by the unscaled frame time. The
    // approach is geometric and can stall a hair below its goal in single precision, so the last step
    // below one colour byte lands on the authored colour and the fade ends.
    private IEnumerator FadeIn()
    {
        while (_progressBar is not null && _progressBar.Color != _progressStartColor)
        {
            yield return Wait.EndOfFrame;
            var c = Color.Lerp(_progressBar.Color, _progressStartColor, Time.UnscaledDeltaTime);
            _progressBar.Color = c.A >= _progressStartColor.A - 1f / 255f ? _progressStartColor : c;
        }
        _fadeIn = null;
    }

    /// <summary>Each end of frame the scale moves toward the target by clamp01(unscaled frame time × speed), until within 0.05 in length.</summary>
    protected static IEnumerator ScaleTo(Transform target, float size, float speed)
    {
        var goal = new Vector3(size);
        while (MathF.Abs(goal.Length() - target.LocalScale.Length()) > 0.05f)
        {
            yield return Wait.EndOfFrame;
            target.LocalScale = Vector3.Lerp(target.LocalScale, goal, Math.Clamp(Time.UnscaledDeltaTime * speed, 0f, 1f));
        }
    }
}
