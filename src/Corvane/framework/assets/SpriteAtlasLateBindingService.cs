/*
 * Loads atlases when the engine raises AtlasRequested and passes each one to the callback that
 * came with the request. Load subscribes to the engine's events and OnDestroyed unsubscribes; in
 * between, a request stores its callback and starts LoadAtlas, which polls the load once a frame
 * and records the reference on success. TryPreloadAtlases sends several references through the
 * same routine in turn, and the unload methods release what was recorded. Stored callbacks outlive
 * an unload, so a later preload can hand the atlas over again.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane;

/// <summary>
/// Answers the engine's requests for atlases left out of the build: loads the configured atlas and hands it to
/// the first callback received for that name, after which the engine binds the waiting sprites.
/// </summary>
[ServiceBind(typeof(ISpriteAtlasLateBinding))]
public class SpriteAtlasLateBindingService : ServiceWithConfig, ISpriteAtlasLateBinding
{
    private const string LogPrefix = "[SpriteAtlasLateBindingService] ";

    private SpriteAtlasLateBindingConfig? _config;
    /// <summary>
    /// Keyed by the requested name. Entries stay after a load, and TryPreloadAtlases takes their
    /// presence as the sign that the engine has asked for that atlas.
    /// </summary>
    private Dictionary<string, Action<SpriteAtlas>> _registerCallbacks = new(StringComparer.Ordinal);
    private Dictionary<string, AssetReference> _loadedAtlases = new(StringComparer.Ordinal);
    private bool _subscribed;

    public override Type ConfigType => typeof(SpriteAtlasLateBindingConfig);

    public override void Load()
    {
        base.Load();
        _registerCallbacks = new Dictionary<string, Action<SpriteAtlas>>(StringComparer.Ordinal);
        _loadedAtlases = new Dictionary<string, AssetReference>(StringComparer.Ordinal);
        _config = (SpriteAtlasLateBindingConfig)_serviceConfig!;
        SpriteAtlasManager.AtlasRegistered += OnAtlasRegisteredHandler;
        SpriteAtlasManager.AtlasRequested += OnAtlasRequestedHandler;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed || GameHost.Current is null)
            return;
        SpriteAtlasManager.AtlasRegistered -= OnAtlasRegisteredHandler;
        SpriteAtlasManager.AtlasRequested -= OnAtlasRequestedHandler;
        _subscribed = false;
    }

    private void OnAtlasRequestedHandler(string atlasName, Action<SpriteAtlas> registerCallback)
    {
        // Stored before the load starts, because LoadAtlas looks the callback up by name when it
        // finishes.
        _registerCallbacks.TryAdd(atlasName, registerCallback);
        var reference = _config?.FindSpriteAtlasReference(atlasName);
        if (reference is null)
        {
            Log.Error(LogPrefix + "Binding atlas: " + atlasName + " not found!", this);
            return;
        }
        // A load already running answers this request too, through the callback stored first.
        if (!reference.IsValid())
            StartRoutine(LoadAtlas(reference));
    }

    private void OnAtlasRegisteredHandler(SpriteAtlas spriteAtlas) =>
        Log.Info(LogPrefix + "SpriteAtlas: " + spriteAtlas.Name + " register complete!", this);

    private IEnumerator LoadAtlas(AssetReference reference)
    {
        // Checked again here because preloads come in without the handler's check, and a queued
        // reference may have become valid while earlier ones were loading.
        if (reference.IsValid())
            yield break;
        var handle = reference.LoadAssetAsync<SpriteAtlas>();
        while (!handle.IsDone)
            yield return null;
        if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } atlas)
        {
            // Released, so the next request or preload tries again instead of finding a dead load "valid".
            reference.ReleaseAsset();
            Log.Error(LogPrefix + "SpriteAtlas: " + reference.RuntimeKey + " load failed, asked again on the next request", this);
            yield break;
        }
        // The key is the loaded asset's own name, so the configured AtlasName must equal it for
        // the callback to be found.
        if (_registerCallbacks.TryGetValue(atlas.Name, out var callback))
            callback(atlas);
        _loadedAtlases[atlas.Name] = reference;
    }

    /// <summary>
    /// True means a routine was started, not that anything is loaded yet. With "a" loaded, "b"
    /// requested and configured, and "c" never requested, passing all three loads "b" alone and
    /// returns true.
    /// </summary>
    public bool TryPreloadAtlases(string[] atlasNames)
    {
        var references = new List<AssetReference>();
        foreach (var name in atlasNames)
        {
            if (_loadedAtlases.ContainsKey(name) || !_registerCallbacks.ContainsKey(name))
                continue;
            if (_config?.FindSpriteAtlasReference(name) is { } reference)
                references.Add(reference);
        }
        if (references.Count == 0)
            return false;
        StartRoutine(LoadInTurn(references));
        return true;
    }

    private IEnumerator LoadInTurn(List<AssetReference> references)
    {
        // A failed load ends its own routine normally, so the references after it still get their
        // turn.
        foreach (var reference in references)
            yield return LoadAtlas(reference);
    }

    /// <summary>
    /// An empty array gives true, as there is no name to fail the test.
    /// </summary>
    public bool IsAtlasLoaded(string[] atlasNames) => Array.TrueForAll(atlasNames, _loadedAtlases.ContainsKey);

    public void UnloadLoadedAtlases()
    {
        foreach (var reference in _loadedAtlases.Values)
            if (reference.IsValid())
                reference.ReleaseAsset();
        _loadedAtlases.Clear();
    }

    public void UnloadLoadedAtlases(string[] atlasNames)
    {
        foreach (var name in atlasNames)
        {
            // Looks up and removes in one step, so a name that is not loaded, or is repeated in
            // the array, is passed over.
            if (!_loadedAtlases.Remove(name, out var reference))
                continue;
            if (reference.IsValid())
            {
                reference.ReleaseAsset();
                Log.Info(LogPrefix + "SpriteAtlas: " + name + " unload complete!(Need load again)", this);
            }
        }
    }
}
