using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.ContentApp;

/// <summary>
/// One loaded content item: the files of a package by name (bytes, textures, audio clips), listed by its
/// manifest. The item owns its textures and clips: a replaced, removed or cleared texture and every clip at a
/// clear are released at once.
/// </summary>
public abstract class Content
{
    private readonly Dictionary<string, byte[]> _binaries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _audioClips = new(StringComparer.Ordinal);

    protected Content(string id)
    {
        ID = id;
    }

    public string ID { get; }

    /// <summary>The file list; null until the loader sets it and again after <see cref="Clear"/>.</summary>
    public ContentManifest? Manifest { get; private set; }

    public event Action<string>? FileAddedToContentEvent;

    public virtual void Init(bool reinit)
    {
        Log.Info($"Content : {ID} : Init : reinit={reinit}");
    }

    /// <summary>The item's completion, 0 to 1.</summary>
    public abstract float GetProgress();

    /// <summary>
    /// Whether a stored file can be used as it is (parses, fits the rest). The loader treats an unusable
    /// critical file like a missing one.
    /// </summary>
    public virtual bool IsFileUsable(string fileName) => ContainsFile(fileName);

    /// <summary>
    /// A stored file over the loader's cap: the item's own smaller form of it that keeps what matters, or null
    /// when it has none (the file is then missing).
    /// </summary>
    public virtual byte[]? ShrinkOversizedFile(string fileName, byte[] bytes, long cap) => null;

    /// <summary>Files the item cannot do without: a manifest that does not list each of them as critical is broken.</summary>
    public virtual IReadOnlyList<string> RequiredFiles => [];

    public void OverrideManifest(ContentManifest newManifest)
    {
        Log.Info("Content " + ID + " : OverrideManifest");
        Manifest = newManifest;
    }

    public void AddBinaryToContent(byte[]? bytes, FileProperties fileProperties)
    {
        const string op = " : AddBinaryToContent : ";
        if (!CanAdd(op, bytes is not null, " : Error - binary is null!", fileProperties))
            return;
        _binaries[fileProperties.FileName] = bytes!;
        Added(fileProperties);
    }

    public void AddTextureToContent(Texture2D? texture, FileProperties fileProperties)
    {
        const string op = " : AddTextureToContent : ";
        if (!CanAdd(op, texture is not null, " : Error - texture is null!", fileProperties))
            return;
        var name = fileProperties.FileName;
        if (_textures.TryGetValue(name, out var old) && !ReferenceEquals(old, texture))
            EngineObject.DestroyImmediate(old);
        _textures[name] = texture!;
        Added(fileProperties);
    }

    public void AddAudioClipToContent(AudioClip? clip, FileProperties fileProperties)
    {
        const string op = " : AddAudioClipToContent : ";
        if (!CanAdd(op, clip is not null, " : Error - audio clip is null!", fileProperties))
            return;
        _audioClips[fileProperties.FileName] = clip!;
        Added(fileProperties);
    }

    private bool CanAdd(string op, bool hasValue, string nullError, FileProperties fileProperties)
    {
        var name = fileProperties.FileName;
        Log.Info("Content " + ID + op + name);
        if (!hasValue)
        {
            Log.Error("Content " + ID + op + name + nullError);
            return false;
        }
        if (Manifest is null)
        {
            // A cleared item is not used again; a late file must not bring it back to life.
            Log.Error("Content " + ID + op + name + " : Error - content has no manifest!");
            return false;
        }
        return true;
    }

    private void Added(FileProperties fileProperties)
    {
        Manifest!.AddFileToList(fileProperties);
        FileAddedToContentEvent?.Invoke(fileProperties.FileName);
    }

    /// <summary>Removes the manifest's own entry object and the file it names.</summary>
    public void RemoveFileFromContent(FileProperties fileProperties)
    {
        Manifest?.RemoveFileFromList(fileProperties);
        var name = fileProperties.FileName;
        switch (fileProperties.Format)
        {
            case FileFormat.Binary:
                _binaries.Remove(name);
                break;
            case FileFormat.AudioClip:
                _audioClips.Remove(name);
                break;
            case FileFormat.Texture:
            case FileFormat.TextureJPG:
                if (_textures.Remove(name, out var texture))
                    EngineObject.DestroyImmediate(texture);
                break;
            default:
                throw new NotSupportedException(
                    "Unknown file format - please add realisation for delete this format" + Environment.OSVersion.Platform);
        }
    }

    public bool ContainsFile(string fileName) =>
        _binaries.ContainsKey(fileName) || _textures.ContainsKey(fileName) || _audioClips.ContainsKey(fileName);

    public byte[]? GetBinary(string fileName) => _binaries.GetValueOrDefault(fileName);

    public Texture2D? GetTexture(string fileName) => _textures.GetValueOrDefault(fileName);

    public AudioClip? GetAudioClip(string fileName) => _audioClips.GetValueOrDefault(fileName);

    public void Clear()
    {
        Log.Info("Content " + ID + " : Clear");
        _binaries.Clear();
        foreach (var texture in _textures.Values)
            EngineObject.DestroyImmediate(texture);
        _textures.Clear();
        foreach (var clip in _audioClips.Values)
            EngineObject.DestroyImmediate(clip);
        _audioClips.Clear();
        Manifest = null;
        Log.Info("Content " + ID + " : Cleared!");
    }
}
