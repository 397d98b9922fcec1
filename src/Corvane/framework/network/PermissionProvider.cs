using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Bridge to the Android permission plug-in: a request goes to its static "verifyPermissions", and the plug-in
/// answers later by calling one of six methods on this component's object by name.
/// </summary>
public class PermissionProvider : SceneComponent
{
    public const string IS_RATIONALE = "IsRationale";
    public const string IS_GRANTED = "IsGranted";
    public const string IS_PERMISSION = "IsPermission";
    public const string ASK = "Ask";
    public const string ON_GRANTED = "OnGranted";
    public const string ON_DENIED = "OnDenied";

    /// <summary>The plug-in's Android class.</summary>
    public const string PLUGIN_CLASS = "com.corvane.plugins.permissions.PermissionRequest";

    /// <summary>The answer callback (kind, permission, granted); one at a time, replaced by each request.</summary>
    public static Action<string, string, bool>? OnReceivePermission;

    /// <summary>Listeners for a storage answer; this bridge never raises it.</summary>
    public static event Action<bool>? OnReceiveStoragePermission;

    internal static int StoragePermissionListeners => OnReceiveStoragePermission?.GetInvocationList().Length ?? 0;

    private AndroidJavaClassHandle? _request;

    static PermissionProvider() => GameHost.RegisterStaticReset(() =>
    {
        OnReceivePermission = null;
        OnReceiveStoragePermission = null;
    });

    /// <summary>The plug-in's class handle, made on first use.</summary>
    public AndroidJavaClassHandle Request => _request ??= new AndroidJavaClassHandle(PLUGIN_CLASS);

    public void RequestPermissions(int requestCode, string methodType, Action<string, string, bool> action, params string[] permissions)
    {
        var text = new StringBuilder(string.Format("[PermissionProvider] Requesting permissions: {0}", requestCode));
        foreach (var permission in permissions)
            text.Append(permission);
        OnReceivePermission = action;
        Log.Info(text.ToString(), this);
        try
        {
            Request.CallStatic("verifyPermissions", SceneObject.Name, requestCode, methodType, permissions);
        }
        catch (AndroidJavaException e)
        {
            // Without the plug-in no answer will come.
            Log.Exception(e, this);
        }
    }

    public void VerifyStorage(Action<bool> action) => OnReceiveStoragePermission += action;

    public void VerifyCamera(Action<bool> action) => OnReceiveStoragePermission += action;

    public void IsPermissionGranted(string permission) => Answer("granted: " + permission, IS_PERMISSION, permission, true);

    public void IsPermissionDenied(string permission) => Answer("Denied: " + permission, IS_PERMISSION, permission, false);

    public void IsRationaleGranted(string permission) => Answer(" IsRationaleGranted: " + permission, IS_RATIONALE, permission, true);

    public void IsRationaleDenied(string permission) => Answer("IsRationaleDenied: " + permission, IS_RATIONALE, permission, false);

    public void OnGranted(string requestCode) => Answer("OnGranted: " + requestCode, ON_GRANTED, "", true);

    public void OnDenied(string requestCode) => Answer("OnDenied: " + requestCode, ON_DENIED, "", false);

    private void Answer(string line, string kind, string permission, bool granted)
    {
        Log.Info(line, this);
        OnReceivePermission?.Invoke(kind, permission, granted);
    }
}
