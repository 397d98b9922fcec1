/*
 * Drives a swatch's coil and border through binding, selection and completion in the recycling
 * palette bar. OnCreated derives the two border colours that OnColorSelected later switches
 * between, so it has to run first. CompleteColor plays the shrinking animation, then has the
 * palette view drop the colour. The list can bind this swatch to another colour during the awaits,
 * so the index is captured at the start and compared at the end.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>A palette swatch drawn as a thread coil: the coil grows with the selection and unwinds when the colour is finished.</summary>
public class PalletNumbersColorViewCoil : PalletNumbersColorView
{
    [Serialized] public CanvasGroup? _coilCanvas;
    [Serialized] public Transform? _coil;
    [Serialized] public Image? _coilColor;
    [Serialized] public Image? _coilBorder;
    [Serialized] public float _coilSelectedSize = 1.25f;
    [Serialized] public float _coilSelectedSpeed = 3f;

    public Color colorBorderOff;
    public Color colorBorderOn;

    protected override void OnCreated()
    {
        base.OnCreated();
        colorBorderOn = _coilBorder?.Color ?? Color.White;
        // Keeps the border's own red, green and blue, so only its visibility changes with
        // selection.
        colorBorderOff = colorBorderOn with { A = 0f };
        if (_coilBorder is not null)
            _coilBorder.Color = colorBorderOff;
    }

    public override void Init(int colorIndex, float percent, Sprite? colorDigitSprite, Color32 color, PalletNumbersView palletView)
    {
        if (_coilCanvas is not null)
            _coilCanvas.Alpha = 1f;
        base.Init(colorIndex, percent, colorDigitSprite, color, palletView);
        if (_coilColor is not null)
            _coilColor.Color = ((Color)color) with { A = 1f };
    }

    public override void OnColorSelected(int selectedColorIndex)
    {
        if (_coilBorder is not null)
            _coilBorder.Color = selectedColorIndex == _colorIndex ? colorBorderOn : colorBorderOff;
        base.OnColorSelected(selectedColorIndex);
        if (_coil is not null && SceneObject.ActiveInHierarchy)
            StartRoutine(ScaleTo(_coil, _selectedStatus ? _coilSelectedSize : 1f, _coilSelectedSpeed));
    }

    public override async Task CompleteColor()
    {
        _completed = true;
        var remembered = _colorIndex;
        // Speed divides each duration: at 2 the awaited steps take 0.25, 0.5 and 0.1 seconds,
        // while the coil's half-second shrink runs alongside them unawaited.
        var s = _completedAnimationSpeed;
        if (_stitchController?.CheatModeEnabled != true)
        {
            if (_button is not null)
                _button.Interactable = false;
            if (_coil is not null)
                Tweens.Scale(_coil, 0f, 1f / s);
            if (_imageComponent is not null)
                await Tweens.Scale(_imageComponent.Transform, 0.5f, 0.5f / s).Completion;
            _progressCompleted?.SceneObject.SetActive(true);
            await Frames.Delay(1f / s, realTime: true);
            if (_imageComponent != null)
                await Tweens.Scale(_imageComponent!.Transform, 0f, 0.2f / s).Completion;
        }
        // Passes the captured index, because _colorIndex may by now hold an unfinished colour that
        // must stay in the bar.
        _palletView?.RemoveColorView(remembered);
        // A changed index means the swatch already shows another colour, so what the animation
        // altered has to be restored.
        if (SceneObject.ActiveInHierarchy && _colorIndex != remembered && _palletView is not null)
            OnReusedAfterCompletion();
    }

    protected override void OnReusedAfterCompletion()
    {
        if (_coilCanvas is not null)
            _coilCanvas.Alpha = 1f;
        base.OnReusedAfterCompletion();
    }
}
