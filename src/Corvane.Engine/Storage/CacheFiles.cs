namespace Corvane.Engine;

/// <summary>
/// The current host's temporary cache folder: files the game may lose at any time (downloaded images, small
/// counters). Paths are relative, as in <see cref="DataFiles"/>.
/// </summary>
public static class CacheFiles
{
    public static DataFolder Folder => new(GameHost.RequireCurrent().CacheFolder);
}
