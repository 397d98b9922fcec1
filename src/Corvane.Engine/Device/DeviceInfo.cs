namespace Corvane.Engine;

/// <summary>What kind of machine the game runs on.</summary>
public enum DeviceKind
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>
/// What the system reports about the device. The headless host stands in for one Android phone unless a test
/// or the host says otherwise.
/// </summary>
public sealed class DeviceInfoState
{
    public string Model { get; set; } = "Google Pixel 7";

    /// <summary>The system's operating-system text, as a device reports it.</summary>
    public string OperatingSystem { get; set; } = "Android OS 14 / API-34 (UQ1A.240205.004/11269751)";

    /// <summary>The Android build's manufacturer field; empty on other platforms.</summary>
    public string Manufacturer { get; set; } = "Google";

    public DeviceKind Kind { get; set; } = DeviceKind.Handheld;

    /// <summary>The system language by its English name ("English", "French", "ChineseSimplified", ...).</summary>
    public string SystemLanguage { get; set; } = "English";

    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The engine's identifier of this device; stays the same across runs.</summary>
    public string UniqueIdentifier { get; set; } = "5d3c9a7e1b2f4e6a8c0d1e2f3a4b5c6d";

    /// <summary>The advertising identifier the platform answers with; empty when ad tracking is limited.</summary>
    public string AdvertisingIdentifier { get; set; } = "";

    public bool AdvertisingTrackingEnabled { get; set; }

    /// <summary>The error text the advertising-identifier request answers with; empty when none.</summary>
    public string AdvertisingError { get; set; } = "";
}

/// <summary>The device of the current host.</summary>
public static class DeviceInfo
{
    private static DeviceInfoState State => GameHost.RequireCurrent().Service<DeviceInfoState>();

    /// <summary>The current host's device description, for the host and tests to set up.</summary>
    public static DeviceInfoState Current => State;

    public static string Model => State.Model;

    public static string OperatingSystem => State.OperatingSystem;

    public static string Manufacturer => State.Manufacturer;

    public static DeviceKind Kind => State.Kind;

    public static string SystemLanguage => State.SystemLanguage;

    public static TimeZoneInfo TimeZone => State.TimeZone;

    public static string UniqueIdentifier => State.UniqueIdentifier;

    /// <summary>Asks the platform for the advertising identifier; the answer (id, tracking enabled, error) arrives on a later frame.</summary>
    public static void RequestAdvertisingIdentifier(Action<string, bool, string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var state = State;
        var (id, enabled, error) = (state.AdvertisingIdentifier, state.AdvertisingTrackingEnabled, state.AdvertisingError);
        Later().Forget();

        async Task Later()
        {
            await Frames.NextFrame();
            answer(id, enabled, error);
        }
    }
}
