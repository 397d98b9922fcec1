using System.Text;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.UI;

namespace Corvane.ContentApp;

public partial class ContentLoadService
{
    private const string PreviewCacheGroup = "contentpreview";

    [InjectService] internal IFilesLoader? _filesLoader;
    [InjectService] internal IPopupsManager? _popupsManager;

    // Loads under way by id: a second request for the same id waits for the first instead of loading again.
    private readonly Dictionary<string, Task<Content?>> _loadsInFlight = new(StringComparer.Ordinal);

    public event Action<string>? ContentLoadStartedEvent;

    public event Action<Content>? ContentLoadCompletedEvent;

    public event Action? ContentLoadFailedEvent;

    /// <summary>
    /// Loads an item: the loaded one with one more reference, else from the caller's path, the local store or
    /// the content server. Null on failure. The item is not initialised; its owner calls Init.
    /// </summary>
    public async Task<T?> LoadContentAsync<T>(string contentID, CancellationTokenSource? cancellationToken, string path = "") where T : Content
    {
        Log.Info("ContentLoadService : LoadContentAsync started " + contentID + " ", this);
        ContentLoadStartedEvent?.Invoke(contentID);
        if (_objectsMap.TryGetValue(contentID, out var loaded))
            return Share<T>(contentID, loaded);
        if (!PackageNames.IsPlainSegment(contentID))
        {
            Log.Error("ContentLoadService : content id \"" + contentID + "\" is not a plain name : refused", this);
            ContentLoadFailedEvent?.Invoke();
            return null;
        }
        if (_loadsInFlight.TryGetValue(contentID, out var running))
        {
            var shared = await running;
            return shared is null ? null : Share<T>(contentID, shared);
        }
        var load = LoadNewContent<T>(contentID, cancellationToken, path ?? "");
        _loadsInFlight[contentID] = load;
        try
        {
            return (T?)await load;
        }
        finally
        {
            _loadsInFlight.Remove(contentID);
        }
    }

    private T? Share<T>(string contentID, Content content) where T : Content
    {
        if (content is not T item)
        {
            Log.Error("ContentLoadService : " + contentID + " is loaded as " + content.GetType().Name + ", not " + typeof(T).Name, this);
            return null;
        }
        IncreaseReferences(contentID);
        ContentLoadCompletedEvent?.Invoke(item);
        return item;
    }

    // How one reading of a package ended.
    private enum LoadOutcome
    {
        Loaded,
        Failed,
        Cancelled,

        /// <summary>The stored copy was broken and has been deleted: the server has it whole.</summary>
        StoredCopyDeleted,

        /// <summary>The stored progress was unusable and has been reset: the stored copy reads again without it.</summary>
        ProgressReset,
    }

    /// <summary>Why the last load that failed was abandoned, as logged; none after a load that worked.</summary>
    public string? LastLoadFailure { get; private set; }

    private readonly HashSet<string> _missingOnServer = new(StringComparer.Ordinal);

    /// <summary>Whether the last load of the id failed because the content server holds no such pattern.</summary>
    public bool IsMissingOnServer(string contentID) => _missingOnServer.Contains(contentID);

    private async Task<Content?> LoadNewContent<T>(string contentID, CancellationTokenSource? cancellation, string path) where T : Content
    {
        try
        {
            var (item, outcome) = await ReadPackage<T>(contentID, cancellation, path);
            // A broken stored copy is repaired on the same open: downloaded again, or read again without its progress.
            if (outcome is LoadOutcome.StoredCopyDeleted or LoadOutcome.ProgressReset)
            {
                Log.Warning("ContentLoadService : " + contentID + " : the stored copy was broken and is repaired : loading it again", this);
                (item, outcome) = await ReadPackage<T>(contentID, cancellation, path);
            }
            switch (outcome)
            {
                case LoadOutcome.Loaded:
                    LastLoadFailure = null;
                    _objectsMap[contentID] = item!;
                    IncreaseReferences(contentID);
                    ContentLoadCompletedEvent?.Invoke(item!);
                    return item;
                case LoadOutcome.Cancelled:
                    return null;
                default:
                    CancelContentLoading();
                    return null;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            Failure(contentID + " : " + e.Message);
            CancelContentLoading();
            return null;
        }
    }

    private async Task<(Content? Item, LoadOutcome Outcome)> ReadPackage<T>(string contentID, CancellationTokenSource? cancellation, string path) where T : Content
    {
        var item = (T)Activator.CreateInstance(typeof(T), contentID)!;
        var fromDevice = false;
        var basePath = path;
        if (basePath.Length == 0)
        {
            if (IsLocalContentExist(contentID))
            {
                // The manifest is written last: a stored folder without it is an install a kill cut short, a
                // known state that is repaired like a broken copy, not a failure.
                if (PackageFile(contentID, ContentAppConstants.FileManifest) is not { } stored || !DataFiles.FileExists(stored))
                {
                    Log.Warning("ContentLoadService : " + contentID + " : stored without its manifest (an install cut short) : the copy is removed", this);
                    item.Clear();
                    Repair(() => DeleteLocalContent(contentID));
                    return (null, LoadOutcome.StoredCopyDeleted);
                }
                basePath = LocalStoreBase;
                fromDevice = true;
            }
            else
            {
                basePath = _contentStorageURL;
            }
        }
        var manifestAddress = Address(basePath, contentID, ContentAppConstants.FileManifest);
        var bytes = await _filesLoader!.GetFileFromUrl(manifestAddress, "", cancellation, null, null);
        if (cancellation?.IsCancellationRequested == true)
            return (Cancelled(item), LoadOutcome.Cancelled);
        if (bytes is null && !fromDevice && (_filesLoader as FilesLoadService)?.IsMissingOnServer(manifestAddress) == true)
        {
            // The server's definite word: a known state of a server that holds other patterns, not a fault here.
            LastLoadFailure = contentID + " is not on the content server";
            _missingOnServer.Add(contentID);
            Log.Warning("ContentLoadService : " + LastLoadFailure + " : content loading canceled!", this);
            item.Clear();
            return (null, LoadOutcome.Failed);
        }
        _missingOnServer.Remove(contentID);
        var manifest = bytes is null ? null : ReadManifest(contentID, bytes, item.RequiredFiles);
        // A server's package is taken only with files that are what its manifest names; the store's copy is the
        // game's own writing (its pictures encoded again) and its manifest names no checks.
        Dictionary<string, FileCheck>? checks = null;
        if (manifest is not null && !fromDevice)
        {
            checks = ManifestChecks.Read(bytes!, out var unread);
            foreach (var name in unread)
                Log.Warning("ContentLoadService : manifest of " + contentID + " names a size or hash for \"" + Printable.Escape(name) + "\" that does not read as one : the file is taken unchecked", this);
        }
        if (manifest is null)
        {
            Failure("content model of " + contentID + " : can't load manifest file : content loading canceled!");
            item.Clear();
            if (fromDevice)
            {
                Repair(() => DeleteLocalContent(contentID));
                return (null, LoadOutcome.StoredCopyDeleted);
            }
            return (null, LoadOutcome.Failed);
        }
        item.OverrideManifest(manifest);
        Log.Info($"ContentLoadService : manifest loaded {contentID} : {manifest.FilesCount} files in list", this);

        var critical = manifest.GetAllFilesOfPriority(DownloadPriority.Critical);
        await Task.WhenAll(critical.Select(entry => LoadPartOfContent(item, entry, basePath, cancellation, checks?.GetValueOrDefault(entry.FileName))));
        if (cancellation?.IsCancellationRequested == true)
            return (Cancelled(item), LoadOutcome.Cancelled);
        foreach (var entry in critical)
        {
            if (item.ContainsFile(entry.FileName) && item.IsFileUsable(entry.FileName))
                continue;
            // A file that arrived but was refused says so; the line before it gave the reason.
            Failure("content model of " + contentID + (item.ContainsFile(entry.FileName) ? " : critical file is unusable : " : " : does not contain critical file : ")
                + entry.FileName + " : content loading canceled!");
            var outcome = LoadOutcome.Failed;
            if (entry.ProgressFile)
            {
                // Only a stored copy has progress to repair; a folder is never made for one that is not stored.
                if (IsLocalContentExist(contentID))
                {
                    Repair(() => DeleteLocalContentProgress(item));
                    outcome = fromDevice ? LoadOutcome.ProgressReset : LoadOutcome.Failed;
                }
            }
            else if (fromDevice)
            {
                Repair(() => DeleteLocalContent(contentID));
                outcome = LoadOutcome.StoredCopyDeleted;
            }
            item.Clear();
            return (null, outcome);
        }
        Log.Info("ContentLoadService :" + contentID + " critical files loaded success!", this);
        foreach (var entry in manifest.GetAllFilesOfPriority(DownloadPriority.Background))
            LoadPartOfContent(item, entry, basePath, cancellation, checks?.GetValueOrDefault(entry.FileName)).Forget(this);
        return (item, LoadOutcome.Loaded);
    }

    // Logged as the load's exception, and kept as the reason the open gives.
    private void Failure(string reason)
    {
        LastLoadFailure = reason;
        Log.Exception(new InvalidDataException("ContentLoadService : " + reason), this);
    }

    // A manifest that does not parse, names a file that is not a plain name, or leaves out a file the item
    // cannot do without, is as good as none.
    private ContentManifest? ReadManifest(string contentID, byte[] bytes, IReadOnlyList<string> required)
    {
        var manifest = new ContentManifest(_minimumContentVersion);
        try
        {
            JsonRecords.Overwrite(Encoding.UTF8.GetString(bytes), manifest);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("ContentLoadService : manifest of " + contentID + " is unreadable : " + e.Message, this);
            return null;
        }
        foreach (var entry in manifest.FilesList)
        {
            if (entry is null || !PackageNames.IsPlainSegment(entry.FileName))
            {
                Log.Error("ContentLoadService : manifest of " + contentID + " lists \"" + entry?.FileName + "\", which is not a plain file name", this);
                return null;
            }
        }
        foreach (var name in required)
        {
            if (!manifest.FilesList.Any(f => f.FileName == name && f.Priority == DownloadPriority.Critical))
            {
                Log.Error("ContentLoadService : manifest of " + contentID + " does not list the critical file " + name, this);
                return null;
            }
        }
        return manifest;
    }

    // A load the caller called off: nothing stored is touched and no popup shows, but the spinner hears of it.
    private Content? Cancelled(Content item)
    {
        Log.Info("ContentLoadService : content model of " + item.ID + " : loading cancelled", this);
        item.Clear();
        ContentLoadFailedEvent?.Invoke();
        return null;
    }

    // The id and the file name go in escaped, on the server and in the store alike: a "file://" address is decoded
    // too, so an id holding "%41" or "#" would name another folder.
    private static string Address(string basePath, string contentID, string fileName) =>
        basePath + "/" + Uri.EscapeDataString(contentID) + "/" + Uri.EscapeDataString(fileName);

    /// <summary>Fetches one listed file into the item; a file that does not arrive is left out.</summary>
    public Task LoadPartOfContent(Content targetContent, FileProperties loadedFile, string path, CancellationTokenSource? cancellationToken) =>
        LoadPartOfContent(targetContent, loadedFile, path, cancellationToken, null);

    /// <summary>As the other, taking the file only when it is what <paramref name="expected"/> names.</summary>
    private async Task LoadPartOfContent(Content targetContent, FileProperties loadedFile, string path, CancellationTokenSource? cancellationToken, FileCheck? expected)
    {
        try
        {
            if (string.IsNullOrEmpty(path))
                path = _contentStorageURL;
            if (!PackageNames.IsPlainSegment(loadedFile.FileName))
            {
                Log.Error("ContentLoadService : LoadPartOfContent : \"" + loadedFile.FileName + "\" is not a plain file name", this);
                return;
            }
            var address = Address(path, targetContent.ID, loadedFile.FileName);
            var checking = _filesLoader as FilesLoadService;
            if (expected is not null && checking is null)
            {
                Log.Error("ContentLoadService : LoadPartOfContent : " + loadedFile.FileName + " : this files loader cannot check a file against its manifest", this);
                return;
            }
            switch (loadedFile.Format)
            {
                case FileFormat.Texture:
                case FileFormat.TextureJPG:
                    var texture = expected is null
                        ? await _filesLoader!.GetTextureFromUrl(address, "", cancellationToken, null, null, nonReadable: false)
                        : await checking!.GetCheckedTextureFromUrl(address, expected, cancellationToken);
                    if (texture is not null)
                        texture.Name = loadedFile.FileName;
                    targetContent.AddTextureToContent(texture, loadedFile);
                    // A texture the item did not take (it was cleared meanwhile) belongs to no one.
                    if (texture is not null && !ReferenceEquals(targetContent.GetTexture(loadedFile.FileName), texture))
                        EngineObject.DestroyImmediate(texture);
                    break;
                case FileFormat.AudioClip:
                    var clip = expected is null
                        ? await _filesLoader!.GetAudioClipFromUrl(address, "", AudioType.UNKNOWN, cancellationToken, null, null)
                        : await checking!.GetCheckedAudioClipFromUrl(address, AudioType.UNKNOWN, expected, cancellationToken);
                    targetContent.AddAudioClipToContent(clip, loadedFile);
                    break;
                case FileFormat.Binary:
                    if (loadedFile.ProgressFile && path == LocalStoreBase && await TakeOversizedProgress(targetContent, loadedFile))
                        break;
                    var bytes = expected is null
                        ? await _filesLoader!.GetFileFromUrl(address, "", cancellationToken, null, null)
                        : await checking!.GetCheckedFileFromUrl(address, expected, cancellationToken);
                    targetContent.AddBinaryToContent(bytes, loadedFile);
                    break;
                default:
                    Log.Error("ContentLoadService : LoadPartOfContent : " + loadedFile.FileName + " : unknown format " + loadedFile.Format, this);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private string LocalStoreBase => "file://" + Platform.PersistentDataPath + "/" + _contentStorageLocalPath + "/";

    // A stored progress file is never read when it is more than this many times the loader's cap.
    private const int OversizedProgressReadFactor = 8;

    /// <summary>
    /// A stored progress file over the loader's cap is the player's own progress grown too large, not a broken
    /// package: it is read from the store and the item keeps what it can of it within the cap (for a pattern,
    /// everything but its stickers), which the next save writes back. False when the file is within the cap or
    /// is left to the loader; true when it was dealt with here, whether or not the item took it.
    /// </summary>
    private async Task<bool> TakeOversizedProgress(Content item, FileProperties entry)
    {
        var cap = (_filesLoader as FilesLoadService)?.CurrentConfig?.MaxFileBytes ?? 0;
        if (cap <= 0 || PackageFile(item.ID, entry.FileName) is not { } file)
            return false;
        var length = DataFiles.Folder.FileLength(file);
        if (length <= cap)
            return false;
        if (length > cap * OversizedProgressReadFactor)
        {
            Log.Error($"ContentLoadService : {item.ID} : {entry.FileName} is {length} bytes, too large to read", this);
            return false;
        }
        var shrunk = item.ShrinkOversizedFile(entry.FileName, await DataFiles.ReadBytesAsync(file), cap);
        if (shrunk is null || shrunk.Length > cap)
        {
            Log.Error($"ContentLoadService : {item.ID} : {entry.FileName} is {length} bytes and cannot be brought within the loader's cap of {cap}", this);
            return true;
        }
        item.AddBinaryToContent(shrunk, entry);
        return true;
    }

    /// <summary>Abandons a load: the failure event, then the connection-problem popup.</summary>
    public void CancelContentLoading()
    {
        ContentLoadFailedEvent?.Invoke();
        _popupsManager?.ShowPopupAsync(POPUP.ConnectionProblem, PopupShow.STACK, (object?[]?)null).Forget(this);
    }

    /// <summary>
    /// Whether the server's preview is the one its package's manifest names, where the manifest names one: a publish
    /// cut between their renames leaves the preview of one package beside the manifest of another. A server that
    /// holds no manifest names nothing, and its warning said so; one that cannot be read costs the preview.
    /// </summary>
    private async Task<bool> PreviewAgreesWithManifest(string contentID, byte[] preview)
    {
        var address = Address(_contentStorageURL, contentID, ContentAppConstants.FileManifest);
        var manifest = await _filesLoader!.GetFileFromUrl(address, "", null, null, null);
        if (manifest is null)
            return (_filesLoader as FilesLoadService)?.IsMissingOnServer(address) == true;
        if (ManifestChecks.Read(manifest, out _).GetValueOrDefault(ContentAppConstants.FilePreview) is not { } check || check.Matches(preview))
            return true;
        // A tile and a banner asking at once warn once.
        if (_previewsRefused.Add(contentID))
            Log.Warning("ContentLoadService : the preview of " + contentID + " is not the one its manifest names (" + FileCheck.Of(preview) + ", not " + check + ") : drawn without it", this);
        return false;
    }

    private readonly HashSet<string> _previewsRefused = new(StringComparer.Ordinal);

    /// <summary>
    /// The catalog picture of a pattern: the stored preview, else the server's through the disk cache, taken from
    /// the server only when it agrees with the manifest beside it.
    /// </summary>
    public async Task<Texture2D?> LoadContentPreview(string contentID, CancellationTokenSource? cancellationTokenSource)
    {
        try
        {
            var local = PackageFile(contentID, ContentAppConstants.FilePreview);
            if (local is null)
                return null;
            Texture2D? texture;
            if (DataFiles.FileExists(local))
                texture = await _filesLoader!.GetTextureFromUrl(Address(LocalStoreBase, contentID, ContentAppConstants.FilePreview), PreviewCacheGroup, cancellationTokenSource, null, null, nonReadable: true);
            else if (_filesLoader is FilesLoadService checking)
                texture = await checking.GetAcceptedTextureFromUrl(Address(_contentStorageURL, contentID, ContentAppConstants.FilePreview), PreviewCacheGroup,
                    bytes => PreviewAgreesWithManifest(contentID, bytes), cancellationTokenSource, nonReadable: true);
            else
                texture = await _filesLoader!.GetTextureFromUrl(Address(_contentStorageURL, contentID, ContentAppConstants.FilePreview), PreviewCacheGroup, cancellationTokenSource, null, null, nonReadable: true);
            // Patterns are square: a preview of another shape would be stretched onto the tile.
            if (texture is not null && texture.Width != texture.Height)
            {
                Log.Error($"ContentLoadService : the preview of {contentID} is {texture.Width}x{texture.Height}, not square : refused", this);
                EngineObject.DestroyImmediate(texture);
                return null;
            }
            if (texture is not null)
                texture.Name = contentID;
            return texture;
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            return null;
        }
    }
}
