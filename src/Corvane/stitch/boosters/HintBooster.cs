using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Stitch;

/// <summary>
/// Finds the next cell for the player: brings the first unstitched cell of the active colour (in cell order)
/// into view, marks it and spends one hint. It acts at once, without a touch mode.
/// </summary>
public class HintBooster : BoosterType
{
    public const string KEY_USE = "UseBoosterToFindSmallArea";
    public const string KEY_SELECT_COLOR = "PicColorFromPalette";

    private readonly float _zoom;

    public HintBooster()
    {
        _state = States.Hint;
        _zoom = 8f;
    }

    public override void UseBooster()
    {
        Log.Info("UseBoosterHint", this);
        _boosterController?.TryToDisableBooster(this);
        var field = _stitchController;
        var pattern = field?.CurrentPattern;
        var color = field?.ActiveColorKey ?? -1;
        if (field is not null && pattern is not null && color >= 0)
        {
            var meta = pattern.MetaData;
            var progress = pattern.ProgressMetaData;
            var cells = meta.Pixels;
            for (var i = 0; i < cells.Length; i++)
            {
                if (cells[i] != color || progress.IsSegmentColored(i))
                    continue;
                // The hint is given whatever the spend answers: the button's wrapper decided beforehand.
                SpendBooster(CURRENCY.Hint);
                int x = meta.GetPixelX(i), y = meta.GetPixelY(i);
                var world = field.GetPixelWorldPosition(x, y);
                _cameraController?.ToPosition(new Vector2(world.X, world.Y), true);
                _cameraController?.ToZoom(_zoom, true);
                if (_effectPrefab is not null)
                    field.SpawnEffectOnPixel(_effectPrefab, x, y);
                PlayAnimation(UseAnimationState);
                return;
            }
        }
        _hintView?.ShowText(KEY_SELECT_COLOR, ButtonPointerX, 2);
    }

    /// <summary>The idle reminder: a punch of the button, with the text when this booster is the selected one.</summary>
    public void ShowHintUseBooster()
    {
        if (_boosterController?.CheckCurrentBooster(_state) == true)
            _hintView?.ShowText(KEY_USE, ButtonPointerX, 2);
        if (_boosterButton is null)
            return;
        var button = _boosterButton.Transform;
        Tweens.Kill(button, complete: true);
        if (_nudge is null || !ReferenceEquals(_nudge.Target, button))
            _nudge = Punch(button);
        else
            _nudge.Restart();
    }

    // The nudge's punch is made before any nudge and played again by each: the reminder after an idle half minute
    // makes nothing.
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_boosterButton is null)
            return;
        _nudge = Punch(_boosterButton.Transform);
        _nudge.Kill();
    }

    private static Tween Punch(Transform button) => Tweens.PunchScale(button, new Vector3(0.2f), 0.3f, vibrato: 1, elasticity: 1f);

    private Tween? _nudge;
}
