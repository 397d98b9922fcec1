using System.Text.Json;

namespace Corvane.Player.Play;

/// <summary>
/// The settings' switches as the game's next start will find them: sound effects in save.json's member
/// "sound_manager" ("is_sound_effects_on"), music in the preference "settingMusic" (0 or absent: on) and vibration
/// in "TapticOn" (absent or not 0: on), read from the files on the disk as a start reads them.
/// </summary>
internal static class NextStartSwitches
{
    // A switch's save is deferred: it waits half a second of game time before it is written.
    private const float SettleSeconds = 2f;

    /// <summary>What the player left the switches at is what the disk holds for the next start.</summary>
    public static void Expect(PlaySession session, IReadOnlyList<(string Label, bool On)> leftAt)
    {
        var folder = session.Host.DataFolder;
        var expected = Line(leftAt);
        string Stored() => Line(leftAt.Select(s => (s.Label, Read(folder, s.Label))));
        session.StepUntil(() => Stored() == expected, SettleSeconds);
        PlaySession.Expect("the switches the next start reads (save.json's sound_manager, prefs.json's settingMusic and TapticOn) as the settings popup left them",
            expected, Stored());
    }

    /// <summary>
    /// After each tap: the disk holds the state the switch turned to, not only the game's memory, or a start after
    /// it finds the state before the tap (an off never stored is hidden once the switch is turned back on).
    /// </summary>
    public static void ExpectAfterTap(PlaySession session, string label, bool on)
    {
        var folder = session.Host.DataFolder;
        session.StepUntil(() => Read(folder, label) == on, SettleSeconds);
        var source = label switch
        {
            "sound" => "save.json's sound_manager",
            "music" => "prefs.json's settingMusic",
            _ => "prefs.json's TapticOn",
        };
        PlaySession.Expect("the " + label + " switch the next start reads (" + source + ") after the switch turned " + OnOff(on),
            OnOff(on), Read(folder, label) is { } stored ? OnOff(stored) : "unreadable");
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static string Line(IEnumerable<(string Label, bool On)> switches) => Line(switches.Select(s => (s.Label, (bool?)s.On)));

    private static string Line(IEnumerable<(string Label, bool? On)> switches) =>
        string.Join(", ", switches.Select(s => s.Label + " " + (s.On is { } on ? on ? "on" : "off" : "unreadable")));

    // None when the file cannot be read.
    private static bool? Read(string folder, string label)
    {
        try
        {
            return label switch
            {
                "sound" => SoundEffects(folder),
                "music" => Preference(folder, "settingMusic") is not { } music || music == 0,
                "vibration" => Preference(folder, "TapticOn") is not { } taptic || taptic != 0,
                _ => null,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    // No member: a first start's, on; a member without the flag reads as off.
    private static bool SoundEffects(string folder)
    {
        var path = Path.Combine(folder, "save.json");
        if (!File.Exists(path))
            return true;
        using var save = JsonDocument.Parse(File.ReadAllText(path));
        if (!save.RootElement.TryGetProperty("sound_manager", out var member))
            return true;
        return member.ValueKind == JsonValueKind.Object && member.TryGetProperty("is_sound_effects_on", out var on) && on.ValueKind == JsonValueKind.True;
    }

    // The int a preference holds in prefs.json; none when absent, 0 when it holds another kind (read as the default).
    private static int? Preference(string folder, string key)
    {
        var path = Path.Combine(folder, "prefs.json");
        if (!File.Exists(path))
            return null;
        using var prefs = JsonDocument.Parse(File.ReadAllText(path));
        if (!prefs.RootElement.TryGetProperty(key, out var value))
            return null;
        return value.ValueKind == JsonValueKind.Object && value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number ? i.GetInt32() : 0;
    }
}
