namespace Corvane.Engine;

/// <summary>Facts about where the game runs.</summary>
public static class Platform
{
    /// <summary>Inside an authoring environment; never true in this host unless a test says so.</summary>
    public static bool IsEditor => GameHost.Current?.Options.IsEditor ?? false;

    public static bool IsPlaying => true;

    public static RuntimePlatform Current => GameHost.Current?.Options.Platform ?? RuntimePlatform.Android;

    public static string PersistentDataPath => GameHost.RequireCurrent().DataFolder;
}
