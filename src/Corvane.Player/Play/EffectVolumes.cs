using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// The loudness of every sound effect the speaker starts for the rest of the run, weighed against the sound
/// configuration's volume for its clip: a pooled source must not keep the loudness of what it played before.
/// </summary>
internal static class EffectVolumes
{
    public static void Watch(PlaySession session)
    {
        var config = ServiceConfigFile.Read(nameof(SoundService));
        if (EffectStarts.Listen(session.Host) is not { } starts)
            return;
        starts.Heard = (source, clip) =>
        {
            if (session.Report.SeenWrongly is not null || Configured(config, clip.Name) is not { } volume)
                return;
            try
            {
                PlaySession.Expect("the volume sound effect " + clip.Name + " started at (SoundService.json's clipVolume for its clip)",
                    Show(volume), Show(source.Volume));
            }
            catch (FactMismatch wrong)
            {
                session.Report.SeenWrongly = wrong;
            }
        };
    }

    // The row that names the clip, or, for a clip only the preload label brings, the row of the clip's name.
    private static float? Configured(JsonElement config, string clip)
    {
        if (!config.TryGetProperty("soundInfos", out var rows) || rows.ValueKind != JsonValueKind.Array)
            return null;
        JsonElement? preloaded = null;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.TryGetProperty("audioClip", out var named) && named.ValueKind == JsonValueKind.Object)
            {
                if (ServiceConfigFile.Text(named, "name") == clip)
                    return Volume(row);
            }
            else if (ServiceConfigFile.Text(row, "id") == clip)
                preloaded ??= row;
        }
        return preloaded is { } only ? Volume(only) : null;
    }

    // None where the row names no volume; the speaker clamps to 0..1.
    private static float? Volume(JsonElement row) =>
        row.TryGetProperty("clipVolume", out var v) && v.ValueKind == JsonValueKind.Number ? Math.Clamp(v.GetSingle(), 0f, 1f) : null;

    private static string Show(float volume) => volume.ToString("0.##", CultureInfo.InvariantCulture);
}
