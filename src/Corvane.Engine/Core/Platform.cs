namespace Corvane.Engine;

/// <summary>Facts about where the game runs.</summary>
public static class Platform
{
    /// <summary>Inside an authoring environment; never true in this host unless a test says so.</summary>
    public static bool IsEditor => GameHost.Current?.Options.IsEditor ?? false;

    public static bool IsPlaying => true;

    /// <summary>A development (debug) build; false on a release build.</summary>
    public static bool IsDevelopmentBuild => GameHost.Current?.Options.IsDevelopmentBuild ?? false;

    /// <summary>Running as the Android build; false when a test sets up another platform.</summary>
    public static bool IsAndroid => Current == RuntimePlatform.Android;

    public static RuntimePlatform Current => GameHost.Current?.Options.Platform ?? RuntimePlatform.Android;

    public static string PersistentDataPath => GameHost.RequireCurrent().DataFolder;
}
