using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Keeps the text of a save record that could not be read in full beside the save document, as an unreadable
/// document is kept, so whatever was in it can still be recovered by hand.
/// </summary>
public static class SaveAside
{
    /// <summary>Writes the text to a free "save.json.KEY.unreadable-STAMP" file; the name written, or none when that failed.</summary>
    public static string? Keep(string key, string text, string reason, object? context)
    {
        var stamp = Time.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = LocalSavedStorage.FILE_NAME + "." + SafeName(key) + ".unreadable-" + stamp;
        try
        {
            var name = stem;
            for (var i = 1; DataFiles.FileExists(name); i++)
                name = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
            DataFiles.WriteText(name, text, atomic: true);
            Log.Error("SaveService: " + key + " kept as " + name + ": " + reason, context);
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SaveService: " + key + " could not be kept aside (" + e.Message + "): " + reason, context);
            return null;
        }
    }

    // Record keys come from code and configuration; only plain characters go into a file name.
    private static string SafeName(string key)
    {
        var name = new StringBuilder(key.Length);
        foreach (var c in key)
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        return name.Length == 0 ? "record" : name.ToString();
    }
}
