/*
 * Translates the numeric answer of the Android availability call into an enum, asking the device
 * again on each call.
 */
using Corvane.Engine;

namespace Corvane;

/// <summary>Whether the device's game services can be used.</summary>
public static class GooglePlayServicesState
{
    /// <summary>
    /// These numbers are not the device's codes: code 9 becomes Invalid (5) and 18 becomes Updating
    /// (4), so convert through the switch, never by a cast. Unlisted codes become Null.
    /// </summary>
    public enum PlayServicesState
    {
        Available = 0,
        Service_missing = 1,
        UpdateRequired = 2,
        ServiceDisabled = 3,
        Updating = 4,
        Invalid = 5,
        Null = 6,
    }

    public static PlayServicesState GetPlayServicesState() =>
        AndroidJava.IsGooglePlayServicesAvailable(AndroidJava.GetCurrentActivity()) switch
        {
            0 => PlayServicesState.Available,
            1 => PlayServicesState.Service_missing,
            2 => PlayServicesState.UpdateRequired,
            3 => PlayServicesState.ServiceDisabled,
            9 => PlayServicesState.Invalid,
            18 => PlayServicesState.Updating,
            _ => PlayServicesState.Null,
        };

    public static bool IsAvaliable() => GetPlayServicesState() == PlayServicesState.Available;
}
