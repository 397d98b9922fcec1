using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// The one dimming layer behind the popups: its animator's bool "IsEnabled" is on while a popup that wants it is
/// current, and a press on it asks every enabled popup to close.
/// </summary>
public class PopupOverlay : SceneComponent, IPointerDownHandler
{
    public const string ANIM_PARAM_ENABLED = "IsEnabled";

    protected IPopupsManager? _popupManager;
    public CanvasCameraFinder? _canvasCameraFinder;
    protected Animator? _animatorComponent;

    static PopupOverlay() => GameHost.RegisterStaticReset(() => OnClick = null);

    /// <summary>Every enabled popup listens here with its background-click handler.</summary>
    public static event Action? OnClick;

    internal bool IsOverlayEnabled { get; private set; }

    protected override void OnCreated() => _animatorComponent = GetComponent<Animator>();

    protected override void OnFirstFrame()
    {
        _popupManager = ServiceLocator.Get<IPopupsManager>();
        if (_popupManager is not null)
        {
            _popupManager.PopupOpenedEvent += UpdateOverlay;
            _popupManager.PopupsAllClosedEvent += UpdateOverlay;
        }
        SceneManager.SceneLoaded += OnSceneLoaded;
        UpdateOverlay();
    }

    protected override void OnDestroyed()
    {
        if (_popupManager is not null)
        {
            _popupManager.PopupOpenedEvent -= UpdateOverlay;
            _popupManager.PopupsAllClosedEvent -= UpdateOverlay;
        }
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    public void OnPointerDown(PointerEventData eventData) => OnClick?.Invoke();

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => UpdateOverlay();

    public void UpdateOverlay()
    {
        if (_canvasCameraFinder != null)
            _canvasCameraFinder!.FindCamera();
        var current = _popupManager?.GetCurrentPopup();
        IsOverlayEnabled = _popupManager is not null && _popupManager.GetOpenPopupsCount() >= 1 && current != null && !current!.GetWithoutOverlay;
        if (_animatorComponent != null)
            _animatorComponent!.SetBool(ANIM_PARAM_ENABLED, IsOverlayEnabled);
    }
}
