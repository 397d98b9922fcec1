/*
 * Opens this app's page in the Android settings by starting an intent that carries the current
 * activity's package name, and then sets a flag in the preferences.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Links;

/// <summary>A popup whose control opens the app's page in the system settings, where notifications are allowed.</summary>
public class PermissionView : Popup
{
    public const string PREF_KEY = "NotificationPermission";
    public const string SettingsAction = "android.settings.APPLICATION_DETAILS_SETTINGS";
    public const string DefaultCategory = "android.intent.category.DEFAULT";
    public const int NewTaskFlag = 0x10000000;

    public void OpenNativeAppSettings()
    {
        // Declared outside the try so that the finally block can dispose whichever of them were
        // created before a failure.
        AndroidActivity? activity = null;
        AndroidUri? uri = null;
        AndroidIntent? intent = null;
        try
        {
            activity = AndroidJava.GetCurrentActivity();
            var package = activity.GetPackageName();
            uri = AndroidUri.FromParts("package", package, null);
            intent = new AndroidIntent(SettingsAction, uri);
            intent.AddCategory(DefaultCategory);
            intent.SetFlags(NewTaskFlag);
            activity.StartActivity(intent);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            intent?.Dispose();
            uri?.Dispose();
            activity?.Dispose();
        }
        // Also reached after a caught exception, so the flag does not prove that the page opened
        // or that notifications were allowed.
        Preferences.SetInt(PREF_KEY, 1);
    }
}
