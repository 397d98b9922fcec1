using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Signs the player in with a social-network account. A stored flag remembers a sign-in, so the next start
/// signs in again by itself; initialisation, login results and logout are announced as events.
/// </summary>
public class SocialLoginManager : SceneComponent
{
    public const string KEY_LOGINED = "SOCIAL_LOGINED";

    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "user_friends"];

    /// <summary>The authors' reactions, run at every completion.</summary>
    public SceneEvent InitCompletedActions = new();

    public event Action? InitCompleted;

    public event Action? LoginSuccessed;

    public event Action? LoginFailed;

    public event Action? LogoutSuccessed;

    /// <summary>The player is signed in.</summary>
    public bool LoginCompleted;

    /// <summary>A login request is under way.</summary>
    public bool LoginProcessed;

    private static ISocialSdk Sdk => SocialSdk.Client;

    protected override void OnFirstFrame()
    {
        Log.Info("SocialLoginManager: start", this);
        if (Sdk.IsInitialized)
            OnSDKInit();
        else
            Sdk.Init(OnSDKInit, _ => { });
    }

    private void OnSDKInit()
    {
        Log.Info("SocialLoginManager: SDK initialised", this);
        if (Preferences.GetInt(KEY_LOGINED) == 1)
        {
            Log.Info("SocialLoginManager: automatic login", this);
            if (!Sdk.IsLoggedIn)
            {
                Login();
                return;
            }
            Log.Info("SocialLoginManager: refreshing the access token", this);
            Sdk.RefreshCurrentAccessToken();
            LoginCompleted = true;
        }
        else
        {
            Log.Info("SocialLoginManager: the player has not signed in yet", this);
        }
        InitComplete();
    }

    private void InitComplete()
    {
        InitCompleted?.Invoke();
        InitCompletedActions.Invoke();
    }

    public void Login()
    {
        Log.Info("SocialLoginManager: login requested", this);
        if (LoginCompleted)
        {
            Log.Info("SocialLoginManager: already signed in", this);
            InitComplete();
            return;
        }
        Log.Info("SocialLoginManager: login started", this);
        LoginProcessed = true;
        Sdk.LogInWithReadPermissions(ReadPermissions, LoginCallback);
    }

    private void LoginCallback(SocialLoginResult result)
    {
        // The raw result carries the access token: only its outcome is logged.
        if (!result.Succeeded)
        {
            Log.Info(result.Cancelled ? "SocialLoginManager: login cancelled" : "SocialLoginManager: login error", this);
            // A failed attempt is over: the login button may offer it again.
            LoginProcessed = false;
            LoginFailed?.Invoke();
        }
        else
        {
            Log.Info("SocialLoginManager: login success", this);
            Preferences.SetInt(KEY_LOGINED, 1);
            LoginCompleted = true;
            LoginSuccessed?.Invoke();
        }
        InitComplete();
    }

    public void Logout()
    {
        if (!Sdk.IsLoggedIn)
            return;
        Sdk.LogOut();
        Preferences.SetInt(KEY_LOGINED, 0);
        // Signed out: the login button shows again and the logout button hides.
        LoginCompleted = false;
        LoginProcessed = false;
        LogoutSuccessed?.Invoke();
    }
}
