using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A new player's switches: nothing is saved yet, so sound effects, music and vibration all start on, save the
/// ones the host set at boot. A returning player's come from an earlier session, which this run cannot know.
/// </summary>
internal static class FirstStartSwitches
{
    /// <summary>The state a switch is in until the player touches it; none on a returning player's folder.</summary>
    public static bool? Expected(PlaySession session, bool? setByHost) => setByHost ?? (session.Returning ? null : true);

    /// <summary>At boot: the device's haptics follow a new player's vibration switch, which starts on.</summary>
    public static void ExpectHapticsAtBoot(PlaySession session)
    {
        if (Expected(session, null) is not { } on)
            return;
        PlaySession.Expect("the device's haptics at a new player's first start (vibration starts on)", OnOff(on), OnOff(Haptics.Library.HapticsEnabled));
    }

    /// <summary>The switch as the settings popup first draws it (its animator's flag), before any tap.</summary>
    public static void ExpectDrawn(PlaySession session, string label, bool? setByHost, string drawn)
    {
        if (Expected(session, setByHost) is not { } on)
            return;
        var why = setByHost is null ? "a new player's, which starts on" : "as the host set it at boot";
        PlaySession.Expect("the " + label + " switch's drawn state as the settings popup first opened (" + why + ")", OnOff(on), drawn);
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
