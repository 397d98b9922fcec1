/*
 * Shows the share panel for a limited time and passes its two button clicks on to the share
 * handler. SetVisible(true) arms a countdown that OnFrame runs down, and both the countdown and a
 * click hide the panel through SetVisible(false). A video share locks the buttons until the
 * handler calls back, while a picture share leaves its task in ImageShare.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>The share panel: picture and video buttons, a busy indicator while a video is made, and auto-hide.</summary>
public class ContentShareView : SceneComponent
{
    public Animator? _anim;
    public SceneObject? _sharePanel;
    public Button? _shareImageBtn;
    public Button? _shareVideoBtn;
    public ContentShareHandler? _contentShareHandler;
    public Button? _bttnContinue;
    public SceneObject? _shareLoading;
    public float _hideTime = 2f;

    private float hideTimer;

    public float HideTimer => hideTimer;

    /// <summary>The last picture share started here, for whoever waits for it.</summary>
    public Task? ImageShare { get; private set; }

    protected override void OnFirstFrame()
    {
        _shareImageBtn?.OnClick.AddListener(OnClickShareImage);
        _shareVideoBtn?.OnClick.AddListener(OnClickShareVideo);
    }

    public void SetVisible(bool state)
    {
        if (state)
        {
            // Set even when the panel is already showing, so a repeated call extends its time on
            // screen.
            hideTimer = _hideTime;
            if (_sharePanel is not null && !_sharePanel.ActiveSelf)
                _sharePanel.SetActive(true);
            return;
        }
        hideTimer = 0;
        if (_sharePanel is null || !_sharePanel.ActiveSelf)
            return;
        // The trigger only starts the hiding: the panel stays active until OnAnimEnd switches it
        // off. Without an animator it goes at once.
        if (_anim != null)
            _anim!.SetTrigger("Hide");
        else
            _sharePanel.SetActive(false);
    }

    public void SetActive(bool state) => _sharePanel?.SetActive(state);

    protected override void OnFrame()
    {
        if (hideTimer <= 0)
            return;
        hideTimer -= Time.DeltaTime;
        // Landing exactly on 0 counts as run out too.
        if (hideTimer <= 0)
            SetVisible(false);
    }

    public void OnClickShareImage()
    {
        SetVisible(false);
        if (_contentShareHandler is null)
            return;
        ImageShare = _contentShareHandler.ShareImageAsync();
        ImageShare.Forget(this);
    }

    public void OnClickShareVideo()
    {
        SetVisible(false);
        if (_contentShareHandler is null)
            return;
        // Locked before the call, because ShareVideo can call back before it returns, as it does
        // when there is no replay to record; a lock set afterwards would then never be lifted.
        EnabledButtons(false);
        _contentShareHandler.ShareVideo(() => EnabledButtons(true));
    }

    public void EnabledButtons(bool value)
    {
        if (_shareImageBtn is not null)
            _shareImageBtn.Interactable = value;
        if (_shareVideoBtn is not null)
            _shareVideoBtn.Interactable = value;
        _shareLoading?.SetActive(!value);
        _bttnContinue?.SceneObject.SetActive(value);
    }

    public void OnAnimEnd() => _sharePanel?.SetActive(false);
}
