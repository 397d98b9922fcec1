using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// Settings that belong to one developer's machine and never to the game: logins of the content tools. They
/// come from an environment variable of the key's name, else from the user settings file, a JSON object of
/// string values at "$CORVANE_SETTINGS" or "~/.config/corvane/developer.json" (outside the repository and the
/// build); a host given its own settings reads only those. Values are never logged here.
/// </summary>
public static class DeveloperSettings
{
    public const string FileVariable = "CORVANE_SETTINGS";

    /// <summary>The value of a key, none when no source has it.</summary>
    public static string? Get(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (GameHost.Current?.Options.DeveloperSettings is { } given)
            return given.TryGetValue(key, out var v) ? v : null;
        var fromEnvironment = Environment.GetEnvironmentVariable(key);
        if (!string.IsNullOrEmpty(fromEnvironment))
            return fromEnvironment;
        return FromFile(SettingsFile(), key);
    }

    /// <summary>The user settings file this machine would read.</summary>
    public static string SettingsFile()
    {
        var named = Environment.GetEnvironmentVariable(FileVariable);
        if (!string.IsNullOrEmpty(named))
            return named;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "corvane", "developer.json");
    }

    internal static string? FromFile(string path, string key)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("DeveloperSettings: the settings file " + path + " could not be read: " + e.GetType().Name);
            return null;
        }
    }
}
