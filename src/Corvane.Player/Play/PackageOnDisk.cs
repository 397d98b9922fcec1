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
        // The game replaces the file whole, so one that kept its size and time is the one read last time; it is
        // read again now and then all the same, as a time can repeat within the clock's grain.
        var file = Path.Combine(session.Host.DataFolder, ProgressPath(id));
        (long, DateTime)? seen = null;
        var looks = 0;
        Corvane.Stitch.PatternProgressMetaData? read = null;
        bool Saved()
        {
            var info = new FileInfo(file);
            (long, DateTime)? stamp = info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
            if (stamp is not null && stamp == seen && ++looks % 64 != 0)
                return false;
            seen = stamp;
            return (read = Progress(session, id)) is { } r && saved(r);
        }
        session.Host.StepUntilIo(Saved, TimeSpan.FromSeconds(5));
        return read is { } last && saved(last) ? last : Progress(session, id);
    }
}
