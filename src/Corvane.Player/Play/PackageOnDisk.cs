using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>A pattern's progress as its package file on the disk holds it, not as the game has it in memory.</summary>
internal static class PackageOnDisk
{
    public static string ProgressPath(string id) => "content/" + id + "/" + Corvane.Stitch.StichConstants.ProgressMeta;

    /// <summary>The package's progress record read from the data folder; null when the file is missing or unreadable.</summary>
    public static Corvane.Stitch.PatternProgressMetaData? Progress(PlaySession session, string id)
    {
        var file = Path.Combine(session.Host.DataFolder, ProgressPath(id));
        if (!File.Exists(file))
            return null;
        try
        {
            return Corvane.Stitch.PatternProgressMetaData.FromUtf8(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException or IOException)
        {
            Log.Info("Play: " + ProgressPath(id) + " is unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Steps frames while the game's save of the file may still be on its way (a bounded while, with the I/O it
    /// waits for), then reads it.
    /// </summary>
    public static Corvane.Stitch.PatternProgressMetaData? ProgressOnceSaved(PlaySession session, string id, Func<Corvane.Stitch.PatternProgressMetaData, bool> saved)
    {
        Corvane.Stitch.PatternProgressMetaData? read = null;
        session.Host.StepUntilIo(() => (read = Progress(session, id)) is { } r && saved(r), TimeSpan.FromSeconds(5));
        return read ?? Progress(session, id);
    }
}
