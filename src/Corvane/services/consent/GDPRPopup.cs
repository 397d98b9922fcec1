/*
 * Two popups and a button, for consent and for erasing the player's data. GDPRPopup gets its
 * callback and toggle state through Init and runs the callback on accept. GDPRForgetMeButton packs
 * AcceptClicked into a GDPRForgetMePopupData and asks the popup manager for a GDPRForgetMePopup;
 * that popup takes the callback out in Show and awaits it in Accept, so GDPRService.ForgetMe runs
 * while the popup is open.
 */
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane;

/// <summary>The consent popup: its accept button stores the acceptance through the service's callback.</summary>
public class GDPRPopup : Popup
{
    public Button? _acceptButon;
    public Toggle? _eigteenToggle;
    private IAnalyticsManager? _analyticsManager;

    public virtual void Init(Action? callbackAction, int eighteenToggleActive, int eighteenToggleChecked)
    {
        if (_eigteenToggle != null)
        {
            // Both settings are ints used as flags: 1 means on, any other value off.
            _eigteenToggle!.SceneObject.SetActive(eighteenToggleActive == 1);
            _eigteenToggle.IsOn = eighteenToggleChecked == 1;
        }
        _analyticsManager = ServiceLocator.Get<IAnalyticsManager>(true);
        _analyticsManager?.CustomEvent("cv_gdpr_show", 0, null);
        _acceptButon?.OnClick.AddListener(() =>
        {
            _analyticsManager?.CustomEvent("cv_gdpr_accept", 0, null);
            callbackAction?.Invoke();
            Close();
        });
    }
}

/// <summary>What the forget-me popup runs when confirmed.</summary>
public sealed class GDPRForgetMePopupData
{
    public Func<Task>? Callback;
}

/// <summary>
/// Confirms forget-me. Online, a confirmation makes the popup busy (no button, no closing) while the
/// forget-me sequence runs; offline it stays as it was.
/// </summary>
public class GDPRForgetMePopup : Popup
{
    public Button? acceptButton;
    public Button? closeButton;
    public SceneObject? loaderImageGO;
    private Func<Task>? _callback;

    public override void Show(object?[]? data)
    {
        base.Show(data);
        // Needs a GDPRForgetMePopupData as the first element; a missing array or another type
        // throws before the button is wired.
        var popupData = (GDPRForgetMePopupData)data![0]!;
        _callback = popupData.Callback;
        acceptButton?.OnClick.AddListener(() => Accept().Forget(this));
    }

    public async Task Accept()
    {
        // A missing network manager is logged and the erasure goes on; a failed check returns
        // before anything has been disabled, so the player can try again.
        var network = ServiceLocator.Get<INetworkManager>(true);
        if (network is null)
            Log.Error("For correct operation, you need to add INetworkManager to the loader", this);
        else if (!network.CheckNetworkConnection(true))
            return;
        // Disabled before the await, so a second click cannot start the sequence again while it
        // runs.
        if (acceptButton != null)
            acceptButton!.Interactable = false;
        if (closeButton != null)
            closeButton!.Interactable = false;
        CloseByBackButton = false;
        CloseByBackgroundClick = false;
        loaderImageGO?.SetActive(true);
        // With no callback the popup closes straight away.
        if (_callback is not null)
            await _callback();
        Close();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        acceptButton?.OnClick.RemoveAllListeners();
        closeButton?.OnClick.RemoveAllListeners();
    }
}

/// <summary>The settings screen's forget-me button: opens the confirmation popup.</summary>
public class GDPRForgetMeButton : ButtonClickListener
{
    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        ServiceLocator.Get<IAnalyticsManager>(true)?.CustomEvent("cv_gdpr_forget_click", 0, null);
        var data = new GDPRForgetMePopupData { Callback = AcceptClicked };
        ServiceLocator.Get<IPopupsManager>()?.ShowPopupAsync<GDPRForgetMePopup>(POPUP.GDPRForget, PopupShow.STACK, null, [data]).Forget(this);
    }

    /// <summary>
    /// Virtual, so a derived button can run another sequence on confirmation.
    /// </summary>
    public virtual Task AcceptClicked() => GDPRService.ForgetMe();
}
