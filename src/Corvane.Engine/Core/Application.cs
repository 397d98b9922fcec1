namespace Corvane.Engine;

/// <summary>The running application: its product name and version, and the request to quit.</summary>
public static class Application
{
    public static string Version => GameHost.RequireCurrent().Options.AppVersion;

    public static string Identifier => GameHost.RequireCurrent().Options.ApplicationIdentifier;

    public static string ProductName => GameHost.RequireCurrent().Options.ProductName;

    /// <summary>
    /// Ends the application: every component gets its quit hook at once and the host records the request,
    /// so whoever steps the host stops.
    /// </summary>
    public static void Quit() => GameHost.RequireCurrent().Quit();

    /// <summary>The application was asked to quit.</summary>
    public static bool IsQuitting => GameHost.Current?.IsQuitting ?? false;
}
