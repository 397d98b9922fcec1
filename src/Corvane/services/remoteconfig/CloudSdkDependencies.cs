using Corvane.Engine;

namespace Corvane.RemoteConfig;

/// <summary>
/// Runs the cloud SDK's dependency check-and-fix once, on its first frame, and keeps the outcome class-wide
/// for every user of the cloud SDK: 0 means available, anything else a reason it is not.
/// </summary>
public class CloudSdkDependencies : SceneComponent
{
    /// <summary>The SDK's code for "still updating": every reader takes the SDK as unavailable until the check ends.</summary>
    public const int InitialStatus = 6;

    private static int _status = InitialStatus;

    static CloudSdkDependencies() => GameHost.RegisterStaticReset(() => Volatile.Write(ref _status, InitialStatus));

    /// <summary>Read every frame by the cloud-SDK users; written once the check has finished.</summary>
    public static int Status
    {
        get => Volatile.Read(ref _status);
        set => Volatile.Write(ref _status, value);
    }

    protected override void OnFirstFrame()
    {
        if (!Platform.IsAndroid)
        {
            Status = 0;
            return;
        }
        Log.Info("CloudSdkDependencies: CheckAndFixDependencies started", this);
        Check().Forget(this);
    }

    private async Task Check()
    {
        var status = await CloudRemoteConfig.Client.CheckAndFixDependenciesAsync();
        Status = status;
        Log.Info("CloudSdkDependencies: CheckAndFixDependencies completed with status " + status.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
    }
}
