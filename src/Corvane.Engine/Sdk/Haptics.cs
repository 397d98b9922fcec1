namespace Corvane.Engine;

/// <summary>The kinds of feedback a haptics library plays.</summary>
public enum HapticFeedback
{
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Selection,
    Vibrate,

    /// <summary>The device's standard vibration, asked of the engine rather than the library.</summary>
    DeviceVibrate,
}

/// <summary>A haptics library: a global on flag and the feedback it plays.</summary>
public interface IHapticsLibrary
{
    /// <summary>While false every feedback is ignored.</summary>
    bool HapticsEnabled { get; set; }

    void Play(HapticFeedback feedback);
}

/// <summary>
/// Stands in for the device's haptics library: it records what it was asked to play, ignoring requests while
/// its flag is off or inside an authoring environment, as the real library does.
/// </summary>
public sealed class HapticsStandIn : IHapticsLibrary
{
    private readonly List<HapticFeedback> _played = [];

    public bool HapticsEnabled { get; set; } = true;

    public IReadOnlyList<HapticFeedback> Played => _played;

    public void Play(HapticFeedback feedback)
    {
        if (!HapticsEnabled || Platform.IsEditor)
            return;
        _played.Add(feedback);
    }

    public void Clear() => _played.Clear();
}

/// <summary>The current host's haptics library; a recording stand-in unless the host is given another.</summary>
public static class Haptics
{
    public static IHapticsLibrary Library
    {
        get => SdkSlot<IHapticsLibrary>.Get(static _ => new HapticsStandIn());
        set => SdkSlot<IHapticsLibrary>.Set(value);
    }
}
