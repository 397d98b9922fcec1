using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The text bubble above the field through which boosters and tutorials tell the player what to do: a
/// localised text, optionally an arrow pointing at a button, faded in and out.
/// </summary>
public class HintView : SceneComponent
{
    [Serialized] public CanvasGroup? _canvasGroup;
    [Serialized] public UniversalText? _hintText;
    [Serialized] public float _animationDuration = 0.3f;
    [Serialized] public float _showDuration = 2f;
    [Serialized] public float _deltaY;
    [Serialized] public SceneObject? _pointer;

    private RectTransform? _textRect;
    private RectTransform? _rect;
    private bool _isBlockShow;
    private Tween? _fade;
    private Tween? _autoHide;

    public bool IsBlockShow => _isBlockShow;

    protected override void OnCreated()
    {
        _rect = GetComponent<RectTransform>();
        _textRect = _hintText?.GetComponent<RectTransform>();
    }

    protected override void OnFirstFrame() => SetEnabled(false, false);

    /// <summary>
    /// Shows the key's text; with a pointer x the arrow points there. A positive time hides the text again
    /// after the show duration; otherwise it stays, and refuses other texts, until <see cref="Hide"/>.
    /// </summary>
    public void ShowText(string key, float? pointerPositionX, float time)
    {
        if (_isBlockShow)
            return;
        _pointer?.SetActive(pointerPositionX.HasValue);
        var localisation = ServiceLocator.Get<ILocalisationManager>(withoutWarnings: true);
        if (localisation is not null && _hintText is not null)
            _hintText.text = localisation.GetTranslation(key);

        StopAllRoutines();
        if (SceneObject.ActiveInHierarchy)
            StartRoutine(UpdateSize(pointerPositionX));
        FadeTo(1f);

        // Any text, persistent ones too, outlives the hide scheduled for an earlier one.
        _autoHide?.Kill();
        _autoHide = null;
        if (time > 0)
            _autoHide = Tweens.DelayedCall(_showDuration, Hide);
        else
            _isBlockShow = true;
    }

    /// <summary>Clears the block and fades out; a scheduled automatic hide still runs.</summary>
    public void Hide()
    {
        _isBlockShow = false;
        FadeTo(0f);
    }

    public void LockHint(bool active) => _isBlockShow = active;

    public void SetEnabled(bool enabled, bool withAnimation)
    {
        if (withAnimation)
        {
            FadeTo(enabled ? 1f : 0f);
            return;
        }
        _fade?.Kill();
        _fade = null;
        if (_canvasGroup is not null)
            _canvasGroup.Alpha = enabled ? 1f : 0f;
    }

    private void FadeTo(float alpha)
    {
        _fade?.Kill();
        _fade = _canvasGroup is null ? null : Tweens.Fade(_canvasGroup, alpha, _animationDuration);
    }

    // The text's height is known only once its layout has run.
    private IEnumerator UpdateSize(float? pointerPositionX)
    {
        yield return Wait.Seconds(0.01f);
        if (_rect is not null && _textRect is not null)
            _rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, _textRect.Rect.Height + _deltaY);
        if (pointerPositionX is { } x && _pointer is not null)
        {
            var position = _pointer.Transform.Position;
            _pointer.Transform.Position = position with { X = x };
        }
    }
}
