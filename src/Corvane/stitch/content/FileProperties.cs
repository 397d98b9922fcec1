namespace Corvane.ContentApp;

/// <summary>How a package file is loaded and stored.</summary>
public enum FileFormat
{
    Binary = 0,
    Texture = 1,
    AudioClip = 2,
    TextureJPG = 3,
}

/// <summary>When the loader fetches a package file.</summary>
public enum DownloadPriority
{
    Critical = 0,
    Background = 1,
    Manual = 2,
}

/// <summary>One entry of a package manifest.</summary>
[Serializable]
public class FileProperties
{
    public string FileName = "";
    public FileFormat Format;
    public DownloadPriority Priority;

    /// <summary>The file holds the player's progress: rewritten at every save, dropped at a reset.</summary>
    public bool ProgressFile;

    public FileProperties()
    {
    }

    public FileProperties(string fileName, FileFormat format, DownloadPriority priority, bool progressFile)
    {
        FileName = fileName;
        Format = format;
        Priority = priority;
        ProgressFile = progressFile;
    }

    public override string ToString() => $"{FileName} ({Format}, {Priority}{(ProgressFile ? ", progress" : "")})";
}
