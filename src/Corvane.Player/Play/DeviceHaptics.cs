using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>What the device's haptics played, as its stand-in recorded it (a device of another kind tells nothing).</summary>
internal static class DeviceHaptics
{
    public const string BombUse = "the bomb's use";
    public const string NeedleStart = "the needle's timer start";
    public const string ColourFinished = "a finished colour's swatch leaving the palette bar";

    /// <summary>The game's moments that buzz by its rules, and the feedback each plays.</summary>
    public static readonly IReadOnlyDictionary<string, HapticFeedback> Moments = new Dictionary<string, HapticFeedback>
    {
        [BombUse] = HapticFeedback.MediumImpact,
        [NeedleStart] = HapticFeedback.MediumImpact,
        [ColourFinished] = HapticFeedback.LightImpact,
    };

    /// <summary>How many feedbacks the device played so far in this run.</summary>
    public static int Played => Haptics.Library is HapticsStandIn device ? device.Played.Count : 0;

    /// <summary>A moment of the table played its feedback since the count given (see the other form).</summary>
    public static void Expect(PlaySession session, string moment, int since)
    {
        if (Missed(session, moment, Moments[moment], since) is { } missed)
            throw missed;
    }

    /// <summary>The moment's feedback missing since the count given, as a mismatch; none when it played.</summary>
    public static FactMismatch? Missed(PlaySession session, string moment, int since) => Missed(session, moment, Moments[moment], since);

    /// <summary>
    /// An act that buzzes by its rule played that feedback since the count given, while vibration is on: a new
    /// player's until the switch is touched, a returning player's as the device's haptics stand.
    /// </summary>
    public static void Expect(PlaySession session, string act, HapticFeedback feedback, int since)
    {
        if (Missed(session, act, feedback, since) is { } missed)
            throw missed;
    }

    private static FactMismatch? Missed(PlaySession session, string act, HapticFeedback feedback, int since)
    {
        if (Haptics.Library is not HapticsStandIn device || (FirstStartSwitches.Expected(session, null) ?? device.HapticsEnabled) is false)
            return null;
        var played = device.Played.Skip(since).ToList();
        return played.Contains(feedback) ? null : new FactMismatch("haptic feedback the device played for " + act + " (vibration on)", feedback.ToString(),
            played.Count == 0 ? "none" : string.Join(" ", played.Distinct()));
    }
}
