/*
 * Forwards static calls to the current host's AddressableSystem, which turns each request into a
 * handle at once and the work into a queued completion. Tick runs before each frame, counts the
 * queued requests down and runs those that are due; a completion then builds or loads through the
 * catalogue entry and settles the handle. Successful results are recorded per instance, per asset
 * handle or as a load count on the entry, and the release methods use those records to decide what
 * to destroy. A release that comes before completion just marks the handle, and the completion
 * acts on that mark.
 */
using System.Numerics;

namespace Corvane.Engine.Assets;

/// <summary>
/// Loads and instantiates the current host's addressable assets asynchronously. Instances made here are
/// tracked, so <see cref="ReleaseInstance"/> can tell them from others. Failures are logged and reported on
/// the handle.
/// </summary>
public static class Addressables
{
    public static AssetCatalog Catalog => AddressableSystem.Current.Catalog;

    /// <summary>Instantiates a template under a parent, keeping its local placement (or its world placement).</summary>
    public static AsyncOperationHandle<SceneObject> InstantiateAsync(string address, SceneObject? parent = null, bool instantiateInWorldSpace = false) =>
        AddressableSystem.Current.Instantiate(address, parent, null, instantiateInWorldSpace);

    /// <summary>Instantiates a template under a parent at a world position and rotation.</summary>
    public static AsyncOperationHandle<SceneObject> InstantiateAsync(string address, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        AddressableSystem.Current.Instantiate(address, parent, (position, rotation), false);

    /// <summary>
    /// Each successful call adds one hold on the shared asset, so each handle needs its own
    /// release, even when several were loaded from one address.
    /// </summary>
    public static AsyncOperationHandle<T> LoadAssetAsync<T>(string address) => AddressableSystem.Current.Load<T>(address);

    /// <summary>Loads every asset of a type with a label, in registration order, calling back for each.</summary>
    public static AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(string label, Action<T>? callback = null) =>
        AddressableSystem.Current.LoadAll(label, callback);

    /// <summary>Releases a handle: an instance is destroyed, a shared asset is freed with its last handle.</summary>
    public static void Release(AsyncOperationHandle handle) => AddressableSystem.Current.Release(handle);

    /// <summary>Loads and instantiations asked for that have not completed yet.</summary>
    public static int InFlight => AddressableSystem.Current.InFlight;

    /// <summary>Destroys an instance made here and releases its handle; false when it was not made here.</summary>
    public static bool ReleaseInstance(SceneObject? instance) => AddressableSystem.Current.ReleaseInstance(instance);
}

internal sealed class AddressableSystem
{
    /// <summary>
    /// FramesLeft is the number of ticks still to come, counting the one that runs Complete.
    /// </summary>
    private readonly List<(AsyncOperationHandle Handle, int FramesLeft, Action Complete)> _pending = [];
    /// <summary>
    /// Holds instances from their success until their release; being in this map is what makes an
    /// object count as made here.
    /// </summary>
    private readonly Dictionary<SceneObject, AsyncOperationHandle<SceneObject>> _instances = [];
    /// <summary>
    /// Filled by single-asset loads that succeeded. Label loads are not in it; Release finds their
    /// entries again through the handle's key.
    /// </summary>
    private readonly Dictionary<AsyncOperationHandle, AssetCatalog.Entry> _assetHandles = [];
    private GameHost? _host;

    public AssetCatalog Catalog { get; } = new();

    /// <summary>
    /// A handle released early still counts until its completion has come due.
    /// </summary>
    public int InFlight => _pending.Count;

    /// <summary>
    /// The setup callback hooks Tick to the host's BeforeFrame; without that hook no queued request
    /// would ever complete.
    /// </summary>
    public static AddressableSystem For(GameHost host) => host.Service<AddressableSystem>(static (s, host) =>
    {
        s._host = host;
        host.BeforeFrame += s.Tick;
    });

    public static AddressableSystem Current => For(GameHost.RequireCurrent());

    /// <summary>
    /// An unknown address does not throw here: the handle fails when the request comes due. The
    /// entry and its frame count are fixed at the call, while Failure is read at completion, so a
    /// failure set in between still applies.
    /// </summary>
    public AsyncOperationHandle<SceneObject> Instantiate(string address, SceneObject? parent, (Vector3 Position, Quaternion Rotation)? placement, bool worldSpace)
    {
        var handle = new AsyncOperationHandle<SceneObject>(address);
        var entry = Catalog.Find(address);
        Schedule(handle, Catalog.FramesFor(entry), () =>
        {
            if (entry?.Build is null)
            {
                Fail(handle, new InvalidKeyException($"No template at address '{address}'"));
                return;
            }
            if (entry.Failure is { } failure)
            {
                Fail(handle, failure);
                return;
            }
            if (handle.Released)
            {
                // Its owner gave it up (a parent destroyed with its loader, say): a cancellation, not an error.
                handle.Fail(new OperationCanceledException("Released before it loaded"));
                return;
            }
            if (parent is not null && parent.IsDestroyed)
            {
                Fail(handle, new InvalidOperationException($"The parent of '{address}' was destroyed before it loaded"));
                return;
            }
            SceneObject instance;
            try
            {
                instance = entry.Build(parent);
            }
            catch (Exception e)
            {
                Fail(handle, e);
                return;
            }
            // A builder may already have attached the object to the parent; then this is skipped
            // and worldSpace has no effect.
            if (instance.Parent != parent)
                instance.SetParent(parent, worldPositionStays: worldSpace);
            // Applied after parenting, so that a change of parent cannot shift the requested
            // placement.
            if (placement is { } p)
            {
                instance.Transform.Position = p.Position;
                instance.Transform.Rotation = p.Rotation;
            }
            // The builder can run code that releases this handle. Release finds no result at that
            // moment and destroys nothing, so the new object has to be destroyed here.
            if (handle.Released)
            {
                // Released while loading: the instance is not wanted.
                EngineObject.Destroy(instance);
                handle.Fail(new OperationCanceledException("Released before it loaded"));
                return;
            }
            // Recorded before Succeed, because Succeed runs the Completed callbacks at once and
            // one of them may already release the instance.
            _instances[instance] = handle;
            handle.Succeed(instance);
        });
        return handle;
    }

    public AsyncOperationHandle<T> Load<T>(string address)
    {
        var handle = new AsyncOperationHandle<T>(address);
        var entry = Catalog.Find(address);
        Schedule(handle, Catalog.FramesFor(entry), () =>
        {
            if (entry?.Factory is null)
            {
                Fail(handle, new InvalidKeyException($"No asset at address '{address}'"));
                return;
            }
            if (entry.Failure is { } failure)
            {
                Fail(handle, failure);
                return;
            }
            // When the asset loaded but has another type, error is null and the handle gets an
            // InvalidKeyException instead.
            if (!TryLoad(entry, out var asset, out var error) || asset is not T typed)
            {
                Fail(handle, error ?? new InvalidKeyException($"The asset at address '{address}' is no {typeof(T).Name}"));
                return;
            }
            if (handle.Released)
            {
                handle.Fail(new OperationCanceledException("Released before it loaded"));
                return;
            }
            // Counted and recorded before Succeed, so a Completed callback that releases the
            // handle finds the hold to give back.
            entry.Loads++;
            _assetHandles[handle] = entry;
            handle.Succeed(typed);
        });
        return handle;
    }

    public AsyncOperationHandle<IList<T>> LoadAll<T>(string label, Action<T>? callback)
    {
        var handle = new AsyncOperationHandle<IList<T>>(label);
        var entries = Catalog.WithLabel(label).Where(e => e.Factory is not null).ToList();
        // The slowest entry sets the time: entries of 1 and 3 frames complete together on the
        // third tick. A label without assets waits the default time and then fails.
        var frames = entries.Count == 0 ? Catalog.DefaultLoadFrames : entries.Max(Catalog.FramesFor);
        Schedule(handle, frames, () =>
        {
            var assets = new List<T>();
            foreach (var entry in entries)
            {
                if (entry.Failure is { } failure)
                {
                    Fail(handle, failure);
                    return;
                }
                if (!TryLoad(entry, out var asset, out var error))
                {
                    Fail(handle, error!);
                    return;
                }
                // Assets of another type are left out of the result, yet a failure of any entry
                // with the label fails the whole load.
                if (asset is T typed)
                    assets.Add(typed);
            }
            if (assets.Count == 0)
            {
                Fail(handle, new InvalidKeyException($"No {typeof(T).Name} with label '{label}'"));
                return;
            }
            if (handle.Released)
            {
                handle.Fail(new OperationCanceledException("Released before it loaded"));
                return;
            }
            // An exception from the callback is logged; the remaining assets are still reported
            // and the handle still succeeds.
            foreach (var a in assets)
            {
                try
                {
                    callback?.Invoke(a);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            // Counts entries left out for their type too, since Release walks the label without
            // regard to type. With three entries, two of them T, the list holds two but three
            // counts rise.
            foreach (var entry in entries)
                entry.Loads++;
            handle.Succeed(assets);
        });
        return handle;
    }

    public void Release(AsyncOperationHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        // Stops a second release from lowering a load count twice.
        if (handle.Released)
        {
            Log.Error("Addressables: cannot release a handle that is no longer valid: " + handle.Key);
            return;
        }
        handle.Released = true;
        // For a request still pending there is no result, so nothing is destroyed here; its
        // completion sees Released and ends as cancelled.
        if (handle is AsyncOperationHandle<SceneObject> { Result: { } instance } && _instances.Remove(instance))
        {
            EngineObject.Destroy(instance);
            return;
        }
        if (handle.ResultObject is System.Collections.IList)
        {
            // Templates with the same label are unaffected: their load count stays zero, and
            // Unload returns at once.
            foreach (var entry in Catalog.WithLabel(handle.Key))
                Unload(entry);
            return;
        }
        if (_assetHandles.Remove(handle, out var e))
            Unload(e);
    }

    public bool ReleaseInstance(SceneObject? instance)
    {
        if (instance is null || !_instances.Remove(instance, out var handle))
            return false;
        handle.Released = true;
        EngineObject.Destroy(instance);
        return true;
    }

    /// <summary>
    /// Reuses the entry's cached object, or makes and caches it. If the factory throws, nothing is
    /// cached, so the next load tries the factory again.
    /// </summary>
    private static bool TryLoad(AssetCatalog.Entry entry, out object? asset, out Exception? error)
    {
        error = null;
        try
        {
            asset = entry.Loaded ??= entry.Factory!();
            return true;
        }
        catch (Exception e)
        {
            asset = null;
            error = e;
            return false;
        }
    }

    // An asset the catalogue made itself is freed with its last handle, as the asset system unloads it; one
    // registered as an object is shared with whoever registered it and stays.
    private static void Unload(AssetCatalog.Entry entry)
    {
        // With two holds the first release goes from 2 to 1 and stops; the second reaches 0 and
        // goes on. A count already at zero is left there.
        if (entry.Loads <= 0 || --entry.Loads > 0)
            return;
        if (entry.MadeByFactory && entry.Loaded is EngineObject asset and not SceneObject)
            EngineObject.DestroyImmediate(asset);
        // Makes the next load call the factory again, which for an asset registered as an object
        // returns that same object.
        entry.Loaded = null;
    }

    private static void Fail(AsyncOperationHandle handle, Exception e)
    {
        Log.Error($"Addressables: {e.GetType().Name}: {e.Message}");
        handle.Fail(e);
    }

    private void Schedule(AsyncOperationHandle handle, int frames, Action complete) => _pending.Add((handle, frames, complete));

    private void Tick()
    {
        if (_pending.Count == 0)
            return;
        // Works on a copy because completions may schedule new requests; those land in the emptied
        // list and wait for a later tick. A request of 3 frames is put back with 2, then 1, and
        // completes on the third tick; 0 and 1 both complete on the next tick.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var p in batch)
        {
            if (p.FramesLeft > 1)
            {
                _pending.Add((p.Handle, p.FramesLeft - 1, p.Complete));
                continue;
            }
            p.Complete();
        }
    }
}
