using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>What the device's haptics played, as its stand-in recorded it (a device of another kind tells nothing).</summary>
internal static class DeviceHaptics
{
    /// <summary>How many feedbacks the device played so far in this run.</summary>
    public static int Played => Haptics.Library is HapticsStandIn device ? device.Played.Count : 0;

    /// <summary>
    /// An act that buzzes by its rule played that feedback since the count given, while vibration is on: a new
    /// player's until the switch is touched, a returning player's as the device's haptics stand.
    /// </summary>
    public static void Expect(PlaySession session, string act, HapticFeedback feedback, int since)
    {
        if (Haptics.Library is not HapticsStandIn device || (FirstStartSwitches.Expected(session, null) ?? device.HapticsEnabled) is false)
            return;
        var played = device.Played.Skip(since).ToList();
        PlaySession.Expect("haptic feedback the device played for " + act + " (vibration on)", feedback.ToString(),
            played.Contains(feedback) ? feedback.ToString() : played.Count == 0 ? "none" : string.Join(" ", played.Distinct()));
    }
}
