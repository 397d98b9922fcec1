using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>
/// Whether the device is one of the cloud test lab's: that service sets a system setting on its own devices.
/// The answer is read once per run.
/// </summary>
public static class CloudTestLab
{
    /// <summary>The system setting the test lab sets to "true".</summary>
    public const string SettingName = "cloud.testlab";

    private static bool? _isTestEnvironment;

    static CloudTestLab() => GameHost.RegisterStaticReset(() => _isTestEnvironment = null);

    public static bool IsTestEnvironment()
    {
        if (_isTestEnvironment is { } known)
            return known;
        var result = false;
        if (Platform.IsAndroid)
        {
            try
            {
                var resolver = AndroidJava.GetCurrentActivity().GetContentResolver();
                result = AndroidJava.CallStaticString(AndroidJava.SettingsSystemClass, "getString", resolver, SettingName) == "true";
            }
            catch (Exception e)
            {
                // A broken query must not stop whoever asks from loading: such a device is taken as an ordinary one.
                Log.Warning("CloudTestLab: the test-lab setting cannot be read, the device is taken as not a test device: " + e.Message);
            }
        }
        _isTestEnvironment = result;
        return result;
    }
}
