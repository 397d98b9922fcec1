namespace Corvane.Engine;

public enum CloudSignInStatus
{
    Success,
    Canceled,
    NetworkError,
    NotAuthenticated,
    InternalError,
}

public enum SavedGameRequestStatus
{
    Success,
    TimeoutError,
    NetworkError,
    AuthenticationError,
    BadInputError,
    InternalError,

    /// <summary>The service kept another copy (one with a longer played time); this commit was not stored.</summary>
    Conflict,
}

public enum SavedGameDataSource
{
    ReadCacheOrNetwork,
    ReadNetworkOnly,
}

public enum SavedGameConflictStrategy
{
    UseLongestPlaytime,
    UseMostRecentlySaved,
    UseOriginal,
}

/// <summary>The client set-up handed to the saved-games service before sign-in.</summary>
public sealed record CloudSavedGamesConfig(bool SavedGamesEnabled)
{
    public override string ToString() => $"CloudSavedGamesConfig(SavedGames={SavedGamesEnabled})";
}

/// <summary>A handle of an opened saved game. A commit consumes it: it is no longer open afterwards.</summary>
public sealed class SavedGameHandle
{
    internal SavedGameHandle(string name, TimeSpan playedTime, long version)
    {
        Name = name;
        PlayedTime = playedTime;
        Version = version;
    }

    public string Name { get; }

    public TimeSpan PlayedTime { get; }

    public bool IsOpen { get; internal set; } = true;

    internal long Version { get; }

    public override string ToString() => $"SavedGame({Name}, open={IsOpen})";
}

/// <summary>The saved-games service of the device's game platform. Every answer arrives on the frame loop, later.</summary>
public interface ICloudSavedGames
{
    /// <summary>Builds the client with the configuration, switches debug logging and makes it the active one.</summary>
    void Activate(CloudSavedGamesConfig config, bool debugLogging);

    bool IsActivated { get; }

    void SignIn(bool allowPrompt, Action<CloudSignInStatus> done);

    /// <summary>Opens (creating empty when missing) the saved game, resolving conflicts by the strategy.</summary>
    void Open(string name, SavedGameDataSource source, SavedGameConflictStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameHandle?> done);

    void Read(SavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> done);

    /// <summary>Stores the bytes with the played time; the handle is used up by the commit.</summary>
    void Commit(SavedGameHandle handle, TimeSpan playedTime, byte[] data, Action<SavedGameRequestStatus, SavedGameHandle?> done);

    void Delete(SavedGameHandle handle);
}

/// <summary>The saved-games service of the current host; a folder-backed stand-in unless the host sets another.</summary>
public static class CloudSavedGames
{
    public static ICloudSavedGames Client
    {
        get => SdkSlot<ICloudSavedGames>.Get(static host => new FolderCloudSavedGames(Path.Combine(host.DataFolder, ".cloudsaves"), host.DataFaults));
        set => SdkSlot<ICloudSavedGames>.Set(value);
    }
}
