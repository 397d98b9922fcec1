namespace Corvane.Engine;

/// <summary>The ad mediation SDK's privacy settings.</summary>
public interface IAdMediationSdk
{
    /// <summary>The has-user-consent setting; null until the app sets it.</summary>
    bool? HasUserConsent { get; }

    void SetHasUserConsent(bool consent);

    /// <summary>Opens the SDK's mediation debugger over the game.</summary>
    void ShowMediationDebugger() { }
}

/// <summary>Keeps what the app set, as the SDK would for its next ad request.</summary>
public sealed class RecordingAdMediationSdk : IAdMediationSdk
{
    public bool? HasUserConsent { get; private set; }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public int MediationDebuggerShows { get; private set; }

    public void ShowMediationDebugger() => MediationDebuggerShows++;
}

/// <summary>The ad mediation SDK of the current host; a recording stand-in unless the host sets another.</summary>
public static class AdMediation
{
    public static IAdMediationSdk Client
    {
        get => SdkSlot<IAdMediationSdk>.Get(static _ => new RecordingAdMediationSdk());
        set => SdkSlot<IAdMediationSdk>.Set(value);
    }
}
