using Corvane.ContentApp;

namespace Corvane.Player.Play;

/// <summary>
/// A finished pattern's completed marker is on the disk by the time its completion popup shows: a kill while the
/// popup is up must bring the pattern back finished, not in progress with every cell stitched. Read from the
/// pattern's folder in the data folder, the file the next start counts.
/// </summary>
internal static class CompletedMarker
{
    public static string PathOf(string id) => "content/" + id + "/" + ContentAppConstants.FileCompleted;

    public static void Expect(PlaySession session, string id, string popup)
    {
        var present = File.Exists(Path.Combine(session.Host.DataFolder, "content", id, ContentAppConstants.FileCompleted));
        PlaySession.Expect(PathOf(id) + " on the disk as " + popup + " showed (before it closed)", "present", present ? "present" : "missing");
    }
}
