using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// Base of every popup. Shown and hidden by the popups manager; its animator's bool "isShow" plays the show and
/// close animations, whose ends call <see cref="OnShowAnimationEnded"/> and <see cref="DestroyPopup"/>. A popup
/// without an animator closes at once. It closes on the back key while current and on a press on the overlay.
/// </summary>
public class Popup : SceneComponent
{
    public const string ANIM_PARAM_SHOW = "isShow";

    public Content? _content;
    public bool WithoutOverlay;
    public bool CloseByBackButton = true;
    public bool CloseByBackgroundClick = true;
    public Animator? _anim;
    public POPUP PopupUniqueID;
    protected POPUP _ID;
    private bool _destroyRequested;

    public event Action<Popup>? PopupOpenedEvent;

    public event Action<Popup>? PopupClosedEvent;

    public event Action? PopupDestroyedEvent;

    public bool GetWithoutOverlay => WithoutOverlay;

    public bool IsShowing { get; protected set; }

    public bool IsClosing { get; protected set; }

    public POPUP GetPopupUniqueIDLegacy() => PopupUniqueID;

    public POPUP GetPopupUniqueID() => _ID;

    public void SetID(POPUP id) => _ID = id;

    protected override void OnCreated()
    {
        if (_anim == null)
            _anim = GetComponent<Animator>();
    }

    protected override void OnFirstFrame() => SetCanvasCamera();

    protected override void OnEnabled() => PopupOverlay.OnClick += BackgroundClick;

    protected override void OnDisabled() => PopupOverlay.OnClick -= BackgroundClick;

    protected override void OnFrame()
    {
        if (!Input.BackPressed || !CloseByBackButton)
            return;
        if (ReferenceEquals(ServiceLocator.Get<IPopupsManager>()?.GetCurrentPopup(), this))
            Close();
    }

    /// <summary>Shows the popup with the show's parameter array.</summary>
    public virtual void Show(object?[]? data)
    {
        if (IsGone)
            return;
        Log.Info("Popup: Show : " + _ID, this);
        SetCanvasCamera();
        SceneObject.SetActive(true);
        _content?.Show(data);
        IsShowing = true;
        if (_anim != null)
            _anim!.SetBool(ANIM_PARAM_SHOW, true);
        PopupOpenedEvent?.Invoke(this);
        // Without an animator nothing will report the end of a show animation: the show is complete now.
        if (_anim == null)
            OnShowAnimationEnded();
    }

    /// <summary>Closes with the close animation when shown; a hidden or closing popup is destroyed at once.</summary>
    public virtual void Close()
    {
        if (!IsShowing)
        {
            CloseForced();
            return;
        }
        IsShowing = false;
        IsClosing = true;
        if (_anim != null)
        {
            _anim!.SetBool(ANIM_PARAM_SHOW, false);
            return;
        }
        DestroyPopup();
    }

    public virtual void CloseForced() => DestroyPopup();

    /// <summary>Called by the end of the close animation: tells the manager and releases the popup.</summary>
    public virtual void DestroyPopup()
    {
        // Destruction is deferred to the end of the frame; a second request in the meantime finds it gone.
        if (IsGone)
        {
            Log.Warning("Failed to destroy the popup because it no longer exists", this);
            return;
        }
        _destroyRequested = true;
        PopupClosedEvent?.Invoke(this);
        Log.Info("Popup: closed : " + _ID, this);
        UiAssets.ReleaseOrDestroy(SceneObject);
    }

    public virtual void UnHide()
    {
        SceneObject.SetActive(true);
        IsShowing = true;
        Log.Info("Popup: UnHide : " + _ID, this);
    }

    /// <summary>Called by the end of the show animation; derived popups start their work here.</summary>
    public virtual void OnShowAnimationEnded()
    {
    }

    protected override void OnDestroyed() => PopupDestroyedEvent?.Invoke();

    public void BackgroundClick()
    {
        if (CloseByBackgroundClick)
            Close();
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        IsShowing = false;
        Log.Info("Popup: Hide : " + _ID, this);
    }

    private bool IsGone => _destroyRequested || IsDestroyed || SceneObject.IsDestroyed;

    private void SetCanvasCamera()
    {
        if (GetComponent<Canvas>() is { } canvas)
            canvas.WorldCamera = Camera.Main;
    }
}
