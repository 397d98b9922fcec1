using System.Runtime.ExceptionServices;
using System.Text;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>
/// Every part of the game gets pattern content through this service: it loads items from the local content
/// store or the content server, keeps each loaded item once with a reference count, writes items back into
/// the store in the package format, answers questions about the store and empties it on forget-me.
/// </summary>
[ServiceBind(typeof(ContentLoadService))]
public partial class ContentLoadService : Service
{

    [Serialized] internal int _minimumContentVersion;
    [Serialized] internal string _contentStorageURL = "";
    [Serialized] internal string _contentStorageLocalPath = "content";

    internal readonly Dictionary<string, Content> _objectsMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _referencesMap = new(StringComparer.Ordinal);

    // What each package file was last written from, and the file as that write left it: a later save of the
    // same source skips the file, unless someone else changed or removed the file meanwhile.
    private readonly Dictionary<string, Written> _written = new(StringComparer.Ordinal);

    private readonly record struct Written(object Source, int Stamp, long Length, DateTime Time);

    public event Action<Content>? ContentSaveStartedEvent;

    public event Action<string, bool>? ContentSaveCompletedEvent;

    public event Action<string>? ContentDeletedEvent;

    /// <summary>A package's progress was deleted: the pattern starts over.</summary>
    public event Action<string>? ContentProgressDeletedEvent;

    protected override void OnCreated() => GDPRService.UserForgetedEvent += OnUserForgetedEvent;

    protected override void OnDestroyed() => GDPRService.UserForgetedEvent -= OnUserForgetedEvent;

    /// <summary>A local save that did not write everything: the id and the reason, as logged.</summary>
    public event Action<string, string>? ContentSaveFailedEvent;

    /// <summary>Why the last local save failed, as logged; none after a save that worked.</summary>
    public string? LastSaveFailure { get; private set; }

    /// <summary>How many holders an id has; 0 when none.</summary>
    public int GetReferences(string contentID) => _referencesMap.GetValueOrDefault(contentID);

    /// <summary>The loaded item of an id, or null.</summary>
    public Content? GetLoadedContent(string contentID) => _objectsMap.GetValueOrDefault(contentID);

    // ---- paths ----

    public string GetLocalContentPath(string contentID) =>
        PackageFolder(contentID) is { } folder ? Platform.PersistentDataPath + "/" + folder + "/" : "";

    public string GetLocalContentPartPath(string contentID, string partFileName) =>
        PackageFile(contentID, partFileName) is { } file ? Platform.PersistentDataPath + "/" + file : "";

    // The package folder as a data path; null, with an error, for an id that is not a plain name.
    private string? PackageFolder(string contentID)
    {
        if (PackageNames.IsPlainSegment(contentID))
            return _contentStorageLocalPath + "/" + contentID;
        Log.Error("ContentLoadService : content id \"" + contentID + "\" is not a plain name : refused", this);
        return null;
    }

    private string? PackageFile(string contentID, string fileName)
    {
        var folder = PackageFolder(contentID);
        if (folder is null)
            return null;
        if (PackageNames.IsPlainSegment(fileName))
            return folder + "/" + fileName;
        Log.Error("ContentLoadService : file name \"" + fileName + "\" of " + contentID + " is not a plain name : refused", this);
        return null;
    }

    // ---- references ----

    public void IncreaseReferences(string contentID)
    {
        Log.Info("ContentLoadService : IncreaseReferences : " + contentID);
        var count = _referencesMap.GetValueOrDefault(contentID) + 1;
        _referencesMap[contentID] = count;
        Log.Info($"Content increase references = {count}");
    }

    public void DecreaseReferences(string contentID)
    {
        Log.Info("ContentLoadService : DecreaseReferences : " + contentID);
        if (!_objectsMap.TryGetValue(contentID, out var content) || !_referencesMap.TryGetValue(contentID, out var count))
            return;
        count--;
        _referencesMap[contentID] = count;
        Log.Info($"Content decrease references = {count}");
        if (count > 0)
            return;
        content.Clear();
        _objectsMap.Remove(contentID);
        _referencesMap.Remove(contentID);
    }

    /// <summary>Gives back one reference of a loaded item; an item that is not the loaded object changes nothing.</summary>
    public void UnloadContent(Content? content)
    {
        try
        {
            Log.Info("ContentLoadService : UnloadContent : " + content?.ID);
            foreach (var (id, loaded) in _objectsMap)
            {
                if (ReferenceEquals(loaded, content))
                {
                    DecreaseReferences(id);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    // ---- the local store ----

    public bool IsLocalContentExist(string contentID) =>
        PackageFolder(contentID) is { } folder && DataFiles.DirectoryExists(folder);

    public bool IsLocalContentCompleted(string contentID) =>
        PackageFile(contentID, ContentAppConstants.FileCompleted) is { } file && DataFiles.FileExists(file);

    /// <summary>
    /// Whether a stored package counts as completed, checked against its files: a marker whose package does
    /// not hold a finished pattern (an interrupted save) is removed, so the pattern opens with the progress
    /// it has and the field saves it again.
    /// </summary>
    public bool ConfirmLocalContentCompleted(string contentID)
    {
        if (!IsLocalContentExist(contentID) || !IsLocalContentCompleted(contentID))
            return false;
        var problem = Pattern.FindUnfinishedProgress(ReadStored(contentID, StichConstants.Meta), ReadStored(contentID, StichConstants.ProgressMeta));
        if (problem is null)
            return true;
        Log.Warning("ContentLoadService : " + contentID + " is marked completed but " + problem + " : the marker is removed", this);
        try
        {
            DataFiles.DeleteFile(PackageFile(contentID, ContentAppConstants.FileCompleted)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ContentLoadService : cannot remove the marker of " + contentID + " : " + e.Message, this);
        }
        return false;
    }

    private byte[]? ReadStored(string contentID, string fileName)
    {
        var file = PackageFile(contentID, fileName);
        try
        {
            return file is not null && DataFiles.FileExists(file) ? DataFiles.ReadBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ContentLoadService : cannot read " + file + " : " + e.Message, this);
            return null;
        }
    }

    /// <summary>When the package's manifest was last written; now when it has none.</summary>
    public DateTime GetLastPlayingTime(string contentID)
    {
        var manifest = PackageFile(contentID, ContentAppConstants.FileManifest);
        return (manifest is null ? null : DataFiles.Folder.GetLastWriteTime(manifest)) ?? Time.Now;
    }

    /// <summary>The ids of every stored package; the store folder is created when missing.</summary>
    public List<string> GetLocalContentList()
    {
        DataFiles.CreateDirectory(_contentStorageLocalPath);
        return DataFiles.ListDirectories(_contentStorageLocalPath).Select(LastSegment).ToList();
    }

    /// <summary>Stored ids by completion, least recently saved first.</summary>
    public List<string> GetLocalContentList(bool inprogress, bool completed)
    {
        var keyed = new SortedDictionary<DateTime, string>();
        foreach (var id in GetLocalContentList())
        {
            var done = IsLocalContentCompleted(id);
            if (!(done ? completed : inprogress))
                continue;
            var key = GetLastPlayingTime(id);
            while (keyed.ContainsKey(key))
                key = key.AddSeconds(1);
            keyed[key] = id;
        }
        return keyed.Values.ToList();
    }

    private static string LastSegment(string dataPath) => dataPath[(dataPath.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Writes the item into its package folder: every listed file, the preview, the manifest, and the completed
    /// marker last, each file atomically. A kill between any two writes thus leaves the package as before or as
    /// after, and a manifest never lists a file that was not written. False when a write failed: the error is
    /// logged, the failure event raised, and neither the manifest nor the marker is written.
    /// </summary>
    public bool SaveContentLocal(Content content, bool completed, Texture2D? overridePreview)
    {
        try
        {
            Log.Info("ContentLoadService : SaveContentLocalAsync started " + content.ID + " ", this);
            ContentSaveStartedEvent?.Invoke(content);
            var folder = PackageFolder(content.ID) ?? throw new ArgumentException("Content id is not a plain name: " + content.ID);
            var manifest = content.Manifest ?? throw new InvalidOperationException("Content " + content.ID + " has no manifest");
            DataFiles.CreateDirectory(folder);
            var entries = manifest.FilesList.ToArray();
            var pictures = EncodeAhead(content, entries, overridePreview);
            // A background or manual file the item does not hold yet is simply not written; a critical one must be.
            var failed = entries
                .Where(entry => !SavePart(content, entry, pictures) && entry.Priority == DownloadPriority.Critical)
                .Select(e => e.FileName).ToList();
            if (failed.Count > 0)
                throw new IOException("could not write " + string.Join(", ", failed));
            if (overridePreview is not null)
                WritePreview(content.ID, pictures.Take(overridePreview, FileFormat.TextureJPG));
            var manifestPath = folder + "/" + ContentAppConstants.FileManifest;
            var manifestText = manifest.ToJson();
            if (!Unchanged(manifestPath, manifestText, 0))
            {
                DataFiles.WriteText(manifestPath, manifestText, atomic: true);
                Wrote(manifestPath, manifestText, 0);
            }
            if (completed)
                DataFiles.WriteText(folder + "/" + ContentAppConstants.FileCompleted, Time.Now.ToString(), atomic: true);
            LastSaveFailure = null;
            ContentSaveCompletedEvent?.Invoke(content.ID, completed);
            return true;
        }
        catch (Exception e)
        {
            var reason = "ContentLoadService : SaveContentLocal : " + content.ID + " was not saved : " + e.Message;
            Log.Error(reason, this);
            LastSaveFailure = reason;
            ContentSaveFailedEvent?.Invoke(content.ID, reason);
            return false;
        }
    }

    /// <summary>Whether the item's package holds its list picture.</summary>
    public bool HasLocalPreview(string contentID) =>
        PackageFile(contentID, ContentAppConstants.FilePreview) is { } file && DataFiles.FileExists(file);

    public void SaveContentPreviewLocal(string contentID, Texture2D? overridePreview)
    {
        if (overridePreview is not null)
            WritePreview(contentID, Encode(overridePreview, FileFormat.TextureJPG));
    }

    private void WritePreview(string contentID, byte[] picture)
    {
        var file = PackageFile(contentID, ContentAppConstants.FilePreview) ?? throw new ArgumentException("Content id is not a plain name: " + contentID);
        DataFiles.WriteBytes(file, picture, atomic: true);
    }

    private static byte[] Encode(Texture2D texture, FileFormat format) =>
        format == FileFormat.Texture ? texture.EncodeToPNG() : texture.EncodeToJPG(75);

    // Every picture a save is going to write, encoded side by side before the first write: a pause's package
    // waits for its slowest picture rather than for all in turn. The files are still written one by one, in
    // their order. A picture this cannot foresee is encoded when its file is written.
    private EncodedPictures EncodeAhead(Content content, FileProperties[] entries, Texture2D? preview)
    {
        var pictures = new EncodedPictures();
        foreach (var entry in entries)
        {
            if (entry.Format is not (FileFormat.Texture or FileFormat.TextureJPG))
                continue;
            try
            {
                if (PackageFile(content.ID, entry.FileName) is { } path && PictureToWrite(content, entry, path) is { } texture)
                    pictures.Add(texture, entry.Format);
            }
            catch (Exception)
            {
                // A missing texture, say: its own write fails and logs it.
            }
        }
        if (preview is not null)
            pictures.Add(preview, FileFormat.TextureJPG);
        pictures.EncodeAll();
        return pictures;
    }

    // Pictures by texture and format, each encoded once; an encoding's failure is thrown where its file is written.
    private sealed class EncodedPictures
    {
        private readonly List<Picture> _pictures = [];

        public void Add(Texture2D texture, FileFormat format)
        {
            if (Find(texture, format) is null)
                _pictures.Add(new Picture(texture, format));
        }

        public void EncodeAll() => Background.Together([.. _pictures.Select(p => (Action)p.Encode)]);

        /// <summary>The picture's bytes; encoded now when they were not encoded ahead.</summary>
        public byte[] Take(Texture2D texture, FileFormat format) =>
            Find(texture, format) is { } picture ? picture.Bytes() : Encode(texture, format);

        private Picture? Find(Texture2D texture, FileFormat format) =>
            _pictures.Find(p => ReferenceEquals(p.Texture, texture) && p.Format == format);

        private sealed class Picture(Texture2D texture, FileFormat format)
        {
            private byte[]? _bytes;
            private ExceptionDispatchInfo? _error;

            public Texture2D Texture => texture;

            public FileFormat Format => format;

            public void Encode()
            {
                try
                {
                    _bytes = ContentLoadService.Encode(texture, format);
                }
                catch (Exception e)
                {
                    _error = ExceptionDispatchInfo.Capture(e);
                }
            }

            public byte[] Bytes()
            {
                _error?.Throw();
                return _bytes ?? ContentLoadService.Encode(texture, format);
            }
        }
    }

    private bool Unchanged(string path, object source, int stamp)
    {
        if (!_written.TryGetValue(path, out var last) || last.Stamp != stamp)
            return false;
        var same = ReferenceEquals(last.Source, source)
            || last.Source is byte[] a && source is byte[] b && a.AsSpan().SequenceEqual(b)
            || last.Source is string x && source is string y && string.Equals(x, y, StringComparison.Ordinal);
        if (!same)
            return false;
        var file = new FileInfo(DataFiles.FullPath(path));
        return file.Exists && file.Length == last.Length && file.LastWriteTimeUtc == last.Time;
    }

    // Kept only when the file can be read back as written. A byte array is kept as it is: an item's binaries
    // are replaced, never changed in place.
    private void Wrote(string path, object source, int stamp)
    {
        var file = new FileInfo(DataFiles.FullPath(path));
        if (!file.Exists)
        {
            _written.Remove(path);
            return;
        }
        _written[path] = new Written(source, stamp, file.Length, file.LastWriteTimeUtc);
    }

    /// <summary>
    /// Writes one listed file; a file that is not a progress file is written only when missing. False, with
    /// the error logged, when it could not be written (an audio clip, which has no stored form, is logged and
    /// left out).
    /// </summary>
    public bool SavePartOfContent(Content targetContent, FileProperties partFile) => SavePart(targetContent, partFile, null);

    // The texture a save writes for a listed picture file; none when the file stays as it is.
    private Texture2D? PictureToWrite(Content content, FileProperties partFile, string path)
    {
        if (!partFile.ProgressFile && DataFiles.FileExists(path))
            return null;
        var texture = content.GetTexture(partFile.FileName)
            ?? throw new InvalidOperationException("Content " + content.ID + " has no texture " + partFile.FileName);
        // A picture not applied since it was written is not encoded again.
        return !texture.HasPendingChanges && Unchanged(path, texture, texture.ApplyCount) ? null : texture;
    }

    private bool SavePart(Content targetContent, FileProperties partFile, EncodedPictures? pictures)
    {
        try
        {
            var path = PackageFile(targetContent.ID, partFile.FileName)
                ?? throw new ArgumentException("Package file name is not a plain name: " + partFile.FileName);
            switch (partFile.Format)
            {
                case FileFormat.Texture:
                case FileFormat.TextureJPG:
                    if (PictureToWrite(targetContent, partFile, path) is not { } texture)
                        return true;
                    var picture = pictures?.Take(texture, partFile.Format) ?? Encode(texture, partFile.Format);
                    DataFiles.WriteBytes(path, picture, atomic: true);
                    if (!texture.HasPendingChanges)
                        Wrote(path, texture, texture.ApplyCount);
                    return true;
                case FileFormat.Binary:
                    if (!partFile.ProgressFile && DataFiles.FileExists(path))
                        return true;
                    var bytes = targetContent.GetBinary(partFile.FileName)
                        ?? throw new InvalidOperationException("Content " + targetContent.ID + " has no binary " + partFile.FileName);
                    if (Unchanged(path, bytes, 0))
                        return true;
                    DataFiles.WriteBytes(path, bytes, atomic: true);
                    Wrote(path, bytes, 0);
                    return true;
                default:
                    throw new NotSupportedException("ContentLoadService : SavePartOfContent : " + partFile.FileName + " : format " + partFile.Format + " cannot be stored");
            }
        }
        catch (NotSupportedException e)
        {
            // An audio clip has no stored form: it is left out, and the rest of the package still counts as saved.
            Log.Exception(e, this);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            return false;
        }
    }

    /// <summary>True while a broken stored copy is deleted to be loaded again: the player did not start it over.</summary>
    public bool IsRepairing { get; private set; }

    private void Repair(Action delete)
    {
        IsRepairing = true;
        try
        {
            delete();
        }
        finally
        {
            IsRepairing = false;
        }
    }

    public void DeleteLocalContent(Content content) => DeleteLocalContent(content.ID);

    /// <summary>Deletes the package folder and gives back one reference of its loaded item.</summary>
    public void DeleteLocalContent(string contentID)
    {
        Log.Info("ContentLoadService : DeleteLocalContent " + contentID, this);
        var folder = PackageFolder(contentID);
        if (folder is not null && DataFiles.DirectoryExists(folder))
        {
            DeleteDirectory(folder);
            ContentDeletedEvent?.Invoke(contentID);
        }
        DecreaseReferences(contentID);
    }

    /// <summary>Starts the pattern over: the marker, the progress files and the preview go; the manifest is rewritten.</summary>
    public void DeleteLocalContentProgress(Content content)
    {
        Log.Info("ContentLoadService : DeleteLocalContentProgress " + content.ID, this);
        var folder = PackageFolder(content.ID) ?? throw new ArgumentException("Content id is not a plain name: " + content.ID);
        DataFiles.DeleteFile(folder + "/" + ContentAppConstants.FileCompleted);
        var manifest = content.Manifest ?? throw new InvalidOperationException("Content " + content.ID + " has no manifest");
        var files = manifest.FilesList;
        for (var i = files.Count - 1; i >= 0; i--)
        {
            var entry = files[i];
            if (!entry.ProgressFile)
                continue;
            if (PackageFile(content.ID, entry.FileName) is { } file)
                DataFiles.DeleteFile(file);
            content.RemoveFileFromContent(entry);
        }
        DeleteContentPreviewFile(content.ID);
        DataFiles.WriteText(folder + "/" + ContentAppConstants.FileManifest, manifest.ToJson(), atomic: true);
        ContentProgressDeletedEvent?.Invoke(content.ID);
        content.Init(true);
    }

    public void DeleteContentPreviewFile(string contentID)
    {
        if (PackageFile(contentID, ContentAppConstants.FilePreview) is { } file)
            DataFiles.DeleteFile(file);
    }

    /// <summary>The player asked to be forgotten: every item goes, whatever its count, and every stored package.</summary>
    public void OnUserForgetedEvent()
    {
        foreach (var content in _objectsMap.Values)
            content.Clear();
        _objectsMap.Clear();
        _referencesMap.Clear();
        foreach (var folder in DataFiles.ListDirectories(_contentStorageLocalPath))
            DeleteDirectory(folder);
    }

    /// <summary>Deletes the files directly in a data folder, then the folder.</summary>
    public static void DeleteDirectory(string path)
    {
        foreach (var file in DataFiles.ListFiles(path))
            DataFiles.DeleteFile(file);
        DataFiles.DeleteDirectory(path);
    }
}
