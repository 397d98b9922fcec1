using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// The loudness and pitch of every sound effect the speaker starts for the rest of the run, weighed against the sound
/// configuration's row for its clip: a pooled source must not keep the loudness or pitch of what it played before,
/// and a pitch is 1 give or take the row's random spread.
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
            if (session.Report.SeenWrongly is not null || Configured(config, clip.Name) is not { } row)
                return;
            try
            {
                if (Volume(row) is { } volume)
                    PlaySession.Expect("the volume sound effect " + clip.Name + " started at (SoundService.json's clipVolume for its clip)",
                        Show(volume), Show(source.Volume));
                var spread = Spread(row);
                var want = spread == 0 ? "1" : "between " + Show(1 - spread) + " and " + Show(1 + spread);
                // Single precision: the random spread may land a hair past its bound.
                var within = MathF.Abs(source.Pitch - 1) <= spread + 1e-4f;
                PlaySession.Expect("the pitch sound effect " + clip.Name + " started at (1, give or take SoundService.json's pitchRandomOffset for its clip)",
                    want, within ? want : Show(source.Pitch));
            }
            catch (FactMismatch wrong)
            {
                session.Report.SeenWrongly = wrong;
            }
        };
    }

    // The row that names the clip, or, for a clip only the preload label brings, the row of the clip's name.
    private static JsonElement? Configured(JsonElement config, string clip)
    {
        if (!config.TryGetProperty("soundInfos", out var rows) || rows.ValueKind != JsonValueKind.Array)
            return null;
        JsonElement? preloaded = null;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.TryGetProperty("audioClip", out var named) && named.ValueKind == JsonValueKind.Object)
            {
                if (ServiceConfigFile.Text(named, "name") == clip)
                    return row;
            }
            else if (ServiceConfigFile.Text(row, "id") == clip)
                preloaded ??= row;
        }
        return preloaded;
    }

    // None where the row names no volume; the speaker clamps to 0..1.
    private static float? Volume(JsonElement row) =>
        row.TryGetProperty("clipVolume", out var v) && v.ValueKind == JsonValueKind.Number ? Math.Clamp(v.GetSingle(), 0f, 1f) : null;

    // No spread where the row names none; it is kept to 0..1.
    private static float Spread(JsonElement row) =>
        row.TryGetProperty("pitchRandomOffset", out var v) && v.ValueKind == JsonValueKind.Number ? Math.Clamp(v.GetSingle(), 0f, 1f) : 0f;

    private static string Show(float volume) => volume.ToString("0.###", CultureInfo.InvariantCulture);
}
