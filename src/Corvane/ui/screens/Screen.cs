using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// Base of every screen. Its id is its object's name, which the screen service sets to the <see cref="SCREEN"/>
/// name. The end of the "Show" animation must call <see cref="OnShowAnimationEnded"/> and the end of "Hide"
/// <see cref="AnimationClosedEnd"/>; a screen without an animator finishes both at once.
/// </summary>
public class Screen : SceneComponent
{
    public const string ANIM_STATE_SHOW = "Show";
    public const string ANIM_STATE_HIDE = "Hide";
    public const string ANIM_STATE_IDLE = "Idle";

    public Content? _content;
    public bool _alwaysStayOnScene;
    public Animator? _anim;

    public event Action<Screen>? ScreenOpenedEvent;

    public event Action<Screen>? ScreenClosedEvent;

    public bool IsShowing { get; protected set; }

    public bool AlwaysStayOnScene => _alwaysStayOnScene;

    public SCREEN? GetScreenUniqueID => ConstantsConvert.StringToScreen(SceneObject.Name);

    private string IdText => UiIds.Text(GetScreenUniqueID);

    public virtual bool CanClose => true;

    protected override void OnCreated()
    {
        if (_anim == null)
            _anim = GetComponent<Animator>();
    }

    protected override void OnFirstFrame() => SetCanvasCamera();

    public virtual void Show(object? data, bool returnedShow)
    {
        if (IsDestroyed || SceneObject.IsDestroyed)
            return;
        Log.Info("Screen: Show : " + IdText, this);
        SetCanvasCamera();
        SceneObject.SetActive(true);
        _content?.Show(data);
        if (IsShowing)
            return;
        if (returnedShow)
        {
            if (_anim != null)
                _anim!.Play(ANIM_STATE_IDLE);
            OnShowAnimationEnded();
        }
        else if (_anim != null)
        {
            _anim!.Play(ANIM_STATE_SHOW);
        }
        else
        {
            OnShowAnimationEnded();
        }
        IsShowing = true;
    }

    public virtual Task Close()
    {
        if (IsShowing)
        {
            IsShowing = false;
            if (_anim != null)
            {
                _anim!.Play(ANIM_STATE_HIDE);
                return Task.CompletedTask;
            }
        }
        DestroyScreen();
        ScreenClosedEvent?.Invoke(this);
        return Task.CompletedTask;
    }

    /// <summary>Called by the end of the "Show" animation.</summary>
    public void OnShowAnimationEnded() => ScreenOpenedEvent?.Invoke(this);

    /// <summary>Called by the end of the "Hide" animation.</summary>
    public void AnimationClosedEnd()
    {
        DestroyScreen();
        ScreenClosedEvent?.Invoke(this);
    }

    public void DestroyScreen()
    {
        var id = IdText;
        if (AlwaysStayOnScene)
            SceneObject.SetActive(false);
        else if (!UiAssets.ReleaseInstance(SceneObject) && !SceneObject.IsDestroyed)
            Destroy(SceneObject);
        Log.Info("Screen: closed : " + id, this);
    }

    public void UnHide()
    {
        SceneObject.SetActive(true);
        IsShowing = true;
        Log.Info("Screen: UnHide : " + IdText, this);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        IsShowing = false;
        Log.Info("Screen: Hide : " + IdText, this);
    }

    private void SetCanvasCamera()
    {
        if (GetComponent<Canvas>() is { } canvas)
            canvas.WorldCamera = Camera.Main;
    }
}
