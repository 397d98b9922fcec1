/*
 * Ties a button's visibility to the sign-in state and its click to an online check. Both services
 * are looked up once at creation, so they must be bound by then. The first frame sets the initial
 * visibility and subscribes to the manager's login and logout events, which re-evaluate it until
 * the button is destroyed. Subclasses supply only the action and the visibility condition.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane;

/// <summary>A social sign-in or sign-out button: shown only when its action makes sense, acting only when online.</summary>
public abstract class SocialButton : ButtonClickListener
{
    protected SocialLoginManager? _socialLoginManager;

    protected INetworkManager? _networkManager;

    protected override void OnCreated()
    {
        _socialLoginManager = ServiceLocator.Get<SocialLoginManager>();
        _networkManager = ServiceLocator.Get<INetworkManager>();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_socialLoginManager is null)
        {
            // Nothing to show or call without the manager.
            Log.Warning(GetType().Name + ": no social login manager, the button is hidden", this);
            SceneObject.SetActive(false);
            return;
        }
        UpdateVisibility();
        // Subscriptions do not depend on the object being active, so a button hidden just above
        // can still be shown again by a later event.
        _socialLoginManager.LoginSuccessed += UpdateVisibility;
        _socialLoginManager.LogoutSuccessed += UpdateVisibility;
        _socialLoginManager.LoginFailed += UpdateVisibility;
    }

    protected override void OnDestroyed()
    {
        // Without a manager nothing was subscribed. Otherwise the handlers must go, or the manager
        // would keep calling a destroyed button; removing one that was never added does nothing.
        if (_socialLoginManager is null)
            return;
        _socialLoginManager.LoginSuccessed -= UpdateVisibility;
        _socialLoginManager.LogoutSuccessed -= UpdateVisibility;
        _socialLoginManager.LoginFailed -= UpdateVisibility;
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        Log.Info(GetType().Name + ": click", this);
        if (_socialLoginManager is null || _networkManager is null)
        {
            Log.Warning(GetType().Name + ": no social login manager or network service, the click does nothing", this);
            return;
        }
        if (_networkManager.CheckNetworkConnection(true))
            Act(_socialLoginManager);
    }

    protected abstract void Act(SocialLoginManager manager);

    protected abstract bool ShouldShow(SocialLoginManager manager);

    public void UpdateVisibility()
    {
        if (_socialLoginManager is null)
            return;
        var show = ShouldShow(_socialLoginManager);
        if (SceneObject.ActiveSelf != show)
            SceneObject.SetActive(show);
    }
}

/// <summary>Shows while the player is neither signed in nor signing in.</summary>
public class SocialButtonLogin : SocialButton
{
    protected override void Act(SocialLoginManager manager) => manager.Login();

    /// <summary>
    /// During a sign-in LoginProcessed is true, so the result is false; after a failure the button
    /// returns once both flags are false.
    /// </summary>
    protected override bool ShouldShow(SocialLoginManager manager) => !manager.LoginCompleted && !manager.LoginProcessed;
}

/// <summary>Shows while the player is signed in, except in the web player.</summary>
public class SocialButtonLogout : SocialButton
{
    protected override void Act(SocialLoginManager manager) => manager.Logout();

    /// <summary>
    /// Signed in on WebGL gives true &amp;&amp; false, so the button stays hidden there.
    /// </summary>
    protected override bool ShouldShow(SocialLoginManager manager) =>
        manager.LoginCompleted && Engine.Platform.Current != RuntimePlatform.WebGLPlayer;
}
