using System.Globalization;

namespace Corvane.Engine;

/// <summary>
/// Saved games kept as files in a folder ("NAME.data" and "NAME.playtime"), so they outlive a host like a real
/// cloud copy. Answers come on a later frame, after <see cref="LatencySeconds"/> of real time. A test can make
/// any step fail, or never answer (a time-out), and can put a different document in place.
/// </summary>
public sealed class FolderCloudSavedGames : ICloudSavedGames
{
    private readonly DataFolder _files;
    private long _version;

    /// <summary>Keeps the copies in <paramref name="folder"/>; <paramref name="faults"/> lets a test break its writes.</summary>
    public FolderCloudSavedGames(string folder, DataFolderFaults? faults = null)
    {
        Folder = Path.GetFullPath(folder);
        _files = new DataFolder(Folder, faults);
    }

    public string Folder { get; }

    public bool IsActivated { get; private set; }

    public CloudSavedGamesConfig? Config { get; private set; }

    /// <summary>Real seconds before each answer; 0 answers on the next frame.</summary>
    public float LatencySeconds { get; set; }

    public CloudSignInStatus SignInResult { get; set; } = CloudSignInStatus.Success;

    public SavedGameRequestStatus OpenResult { get; set; } = SavedGameRequestStatus.Success;

    public SavedGameRequestStatus ReadResult { get; set; } = SavedGameRequestStatus.Success;

    public SavedGameRequestStatus CommitResult { get; set; } = SavedGameRequestStatus.Success;

    /// <summary>Operations named here ("SignIn", "Open", "Read", "Commit") are never answered.</summary>
    public HashSet<string> Unanswered { get; } = new(StringComparer.Ordinal);

    /// <summary>Every call made, in order: "SignIn", "Open NAME", "Read NAME", "Commit NAME", "Delete NAME".</summary>
    public List<string> Calls { get; } = [];

    public int Commits { get; private set; }

    /// <summary>Requests (sign-in, open, read, commit) asked for whose answer has not come yet; one never answered stays under way.</summary>
    public int RequestsUnderWay { get; private set; }

    /// <summary>Raised as each commit is answered, with its status, before the caller hears it.</summary>
    public event Action<SavedGameRequestStatus>? CommitAnswered;

    public void Activate(CloudSavedGamesConfig config, bool debugLogging)
    {
        Config = config;
        IsActivated = true;
    }

    public void SignIn(bool allowPrompt, Action<CloudSignInStatus> done)
    {
        Calls.Add("SignIn");
        Answer("SignIn", () => done(IsActivated ? SignInResult : CloudSignInStatus.InternalError));
    }

    public void Open(string name, SavedGameDataSource source, SavedGameConflictStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameHandle?> done)
    {
        CheckName(name);
        Calls.Add("Open " + name);
        Answer("Open", () =>
        {
            if (OpenResult != SavedGameRequestStatus.Success)
            {
                done(OpenResult, null);
                return;
            }
            if (!_files.FileExists(DataPath(name)))
                _files.WriteBytes(DataPath(name), [], atomic: true);
            done(SavedGameRequestStatus.Success, new SavedGameHandle(name, ReadPlayedTime(name), ++_version));
        });
    }

    public void Read(SavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> done)
    {
        Calls.Add("Read " + handle.Name);
        Answer("Read", () =>
        {
            if (ReadResult != SavedGameRequestStatus.Success)
                done(ReadResult, []);
            else if (!handle.IsOpen)
                done(SavedGameRequestStatus.BadInputError, []);
            else
                done(SavedGameRequestStatus.Success, _files.FileExists(DataPath(handle.Name)) ? _files.ReadBytes(DataPath(handle.Name)) : []);
        });
    }

    public void Commit(SavedGameHandle handle, TimeSpan playedTime, byte[] data, Action<SavedGameRequestStatus, SavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(data);
        Calls.Add("Commit " + handle.Name);
        if (!handle.IsOpen)
            throw new InvalidOperationException("The saved game is not open");
        var bytes = data.ToArray();
        Answer("Commit", () =>
        {
            handle.IsOpen = false;
            var (status, kept) = Store(handle.Name, playedTime, bytes);
            CommitAnswered?.Invoke(status);
            done(status, kept);
        });
    }

    private (SavedGameRequestStatus, SavedGameHandle?) Store(string name, TimeSpan playedTime, byte[] bytes)
    {
        if (CommitResult != SavedGameRequestStatus.Success)
            return (CommitResult, null);
        // Conflicts keep the longest played time, so a shorter commit never replaces the copy; the caller hears so.
        var kept = ReadPlayedTime(name);
        if (playedTime < kept)
            return (SavedGameRequestStatus.Conflict, new SavedGameHandle(name, kept, ++_version) { IsOpen = false });
        try
        {
            _files.WriteBytes(DataPath(name), bytes, atomic: true);
            _files.WriteText(PlayTimePath(name), playedTime.Ticks.ToString(CultureInfo.InvariantCulture), atomic: true);
        }
        catch (IOException)
        {
            // The service could not store the copy: the commit failed.
            return (SavedGameRequestStatus.InternalError, null);
        }
        Commits++;
        return (SavedGameRequestStatus.Success, new SavedGameHandle(name, playedTime, ++_version) { IsOpen = false });
    }

    public void Delete(SavedGameHandle handle)
    {
        Calls.Add("Delete " + handle.Name);
        _files.DeleteFile(DataPath(handle.Name));
        _files.DeleteFile(PlayTimePath(handle.Name));
    }

    // ---- for tests and the host ----

    public string? GetDocument(string name) =>
        _files.FileExists(DataPath(name)) ? _files.ReadText(DataPath(name)) : null;

    /// <summary>Puts a document in place as if another device had committed it.</summary>
    public void SetDocument(string name, string text, TimeSpan? playedTime = null)
    {
        CheckName(name);
        _files.WriteText(DataPath(name), text, atomic: true);
        _files.WriteText(PlayTimePath(name), (playedTime ?? TimeSpan.Zero).Ticks.ToString(CultureInfo.InvariantCulture), atomic: true);
    }

    private void Answer(string operation, Action answer)
    {
        RequestsUnderWay++;
        if (Unanswered.Contains(operation))
            return;
        Deliver(() =>
        {
            RequestsUnderWay--;
            answer();
        }).Forget(this);
    }

    private async Task Deliver(Action answer)
    {
        if (LatencySeconds > 0)
            await Frames.Delay(LatencySeconds, realTime: true);
        else
            await Frames.NextFrame();
        answer();
    }

    private TimeSpan ReadPlayedTime(string name)
    {
        var path = PlayTimePath(name);
        if (!_files.FileExists(path))
            return TimeSpan.Zero;
        return long.TryParse(_files.ReadText(path), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            ? TimeSpan.FromTicks(ticks)
            : TimeSpan.Zero;
    }

    private static string DataPath(string name) => name + ".data";

    private static string PlayTimePath(string name) => name + ".playtime";

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new ArgumentException("A saved game's name is one plain file name", nameof(name));
    }
}
