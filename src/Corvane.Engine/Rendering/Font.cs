namespace Corvane.Engine;

/// <summary>
/// A typeface read from a font file: a text that holds one is laid out and drawn with it, a text without one
/// with the host's font (<see cref="HostOptions.FontFile"/>). The file is read on the first text drawn with it;
/// an unreadable file logs one error and its texts draw nothing, as the host's own font does.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Name = Path.GetFileNameWithoutExtension(FilePath);
    }

    public string FilePath { get; }

    /// <summary>A font of the host's font folder (the folder of <see cref="HostOptions.FontFile"/>), by file name.</summary>
    public static Font InHostFolder(string fileName)
    {
        var folder = Path.GetDirectoryName(TextRasterizer.FontFile) ?? ".";
        return new Font(Path.Combine(folder, fileName));
    }

    /// <summary>Whether the file holds a typeface that texts can be drawn with.</summary>
    public bool IsReadable => TextRasterizer.IsReadable(FilePath);
}
