/*
 * Listens to the camera controller's ZoomEvent and fades a canvas group in above factor 1 and out
 * otherwise. A click asks the controller for factor 1 and the rest position; the zoom events
 * raised on the way back then hide the button.
 */
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// Shows (fades in) while the player is zoomed in, and brings the camera back to the whole pattern when
/// clicked. Only the alpha changes: the button stays clickable while transparent.
/// </summary>
public class ZoomOutButton : ButtonClickListener
{
    public const float AnimationDuration = 0.3f;

    [InjectService] protected internal CameraController? _cameraController;

    private CanvasGroup? _canvasGroup;
    private bool _isShow;
    /// <summary>
    /// Remembers the instance that was subscribed to, so OnDestroyed detaches from that one even if
    /// the injected field has changed.
    /// </summary>
    private CameraController? _subscribed;

    public bool IsShown => _isShow;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup is not null)
            _canvasGroup.Alpha = 0f;
        ServiceLocator.ResolveServicesInComponent(this);
        _subscribed = _cameraController;
        if (_subscribed is not null)
            _subscribed.ZoomEvent += OnChangeZoom;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
            _subscribed.ZoomEvent -= OnChangeZoom;
    }

    public void OnChangeZoom(float zoom)
    {
        if (zoom > 1f)
            Show();
        else
            Hide();
    }

    public void Show()
    {
        // ZoomEvent arrives on every step of a zoom; without this check each one would restart the
        // fade.
        if (_isShow)
            return;
        _isShow = true;
        Fade(1f);
    }

    public void Hide()
    {
        if (!_isShow)
            return;
        _isShow = false;
        Fade(0f);
    }

    private void Fade(float alpha)
    {
        if (_canvasGroup is null)
            return;
        // A fade still running the other way would compete for the same alpha.
        Tweens.Kill(_canvasGroup);
        Tweens.Fade(_canvasGroup, alpha, AnimationDuration);
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (_cameraController is null)
            return;
        _cameraController.ToZoom(1f, true);
        // ToZoom works about the world origin, so the rest position has to be requested
        // separately.
        _cameraController.ToPosition(_cameraController.GetZeroPos(), true);
    }
}
