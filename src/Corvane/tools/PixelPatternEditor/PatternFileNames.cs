using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>Names an author types for a picture file: plain names only, so a save stays in the editor's folders.</summary>
public static class PatternFileNames
{
    private static readonly char[] Invalid = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    public static bool IsValid(string? name) =>
        name is not null && PackageNames.IsPlainSegment(name) && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(Invalid) < 0 && name.Trim().Length > 0;

    /// <summary>True for a plain name; otherwise logs why the panel writes nothing.</summary>
    public static bool Check(string? name, string panel, object? context)
    {
        if (IsValid(name))
            return true;
        Log.Error(panel + ": the file name \"" + name + "\" is refused: a name holds no path separator, \"..\" or invalid character", context);
        return false;
    }

    /// <summary>The name with every ".png" and ".PNG" removed, as the panels show it.</summary>
    public static string WithoutExtension(string fileName) =>
        (fileName ?? "").Replace(".png", "", StringComparison.Ordinal).Replace(".PNG", "", StringComparison.Ordinal);
}
