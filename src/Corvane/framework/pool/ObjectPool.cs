/*
 * Reuses scene objects by keeping, per template, a queue of inactive copies and a map from each
 * object handed out to its template. Spawn takes a live copy from the queue or instantiates one,
 * and records it in the map; Recycle uses that record to find the queue the object returns to.
 * Pools are filled at start-up, by CreatePool or Prewarm, or on a template's first Spawn. When a
 * scene load begins, the objects of the configured templates are recycled.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane;

public enum StartupPoolMode
{
    OnCreated = 0,
    OnFirstFrame = 1,
    /// <summary>
    /// Nothing is filled until other code calls CreateStartupPools.
    /// </summary>
    CallManually = 2,
}

/// <summary>Implemented by components that must reset themselves when their object goes back to the pool.</summary>
public interface IObjectPoolReusable
{
    void ClearForReuse();
}

[Serializable]
public sealed class StartupPool
{
    public int size;
    public SceneObject? prefab;
}

/// <summary>One pool per template: short-lived objects are reused instead of created and destroyed.</summary>
public class ObjectPool : SceneComponent
{
    [InjectService]
    private ISceneLoadingHandler? _sceneLoadingHandler = null;

    private static ObjectPool? _instance;
    /// <summary>
    /// Scratch list for RecycleAll, shared by all pools and meaningful just during that call.
    /// </summary>
    private static readonly List<SceneObject> tempList = [];

    static ObjectPool() => GameHost.RegisterStaticReset(() =>
    {
        _instance = null;
        tempList.Clear();
    });

    public StartupPoolMode startupPoolMode;
    public StartupPool[] startupPools = [];
    /// <summary>
    /// Templates, not copies: their spawned objects are taken back when a scene load begins.
    /// </summary>
    public SceneObject[] ReturnInPoolOnSceneLoading = [];

    // Each template's pooled objects, taken from the front and given back at the end.
    private readonly Dictionary<SceneObject, Queue<SceneObject>> pooledObjects = [];
    /// <summary>
    /// Maps a spawned object to its template. An entry exists from Spawn until Recycle and is what
    /// marks an object as belonging to this pool.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> spawnedObjects = [];
    private bool startupPoolsCreated;

    /// <summary>The pool in use: the registered one, else the first in the scene, else a new "ObjectPool" object.</summary>
    public static ObjectPool instance
    {
        get
        {
            // A destroyed pool can leave a non-null reference here, so the test is for liveness
            // rather than null.
            if (EngineObject.IsAlive(_instance))
                return _instance!;
            _instance = SceneManager.FindFirst<ObjectPool>();
            if (EngineObject.IsAlive(_instance))
                return _instance!;
            var obj = new SceneObject("ObjectPool");
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalScale = Vector3.One;
            _instance = obj.AddComponent<ObjectPool>();
            return _instance;
        }
    }

    protected override void OnCreated()
    {
        _instance = this;
        if (startupPoolMode == StartupPoolMode.OnCreated)
            CreateStartupPools();
    }

    protected override void OnFirstFrame()
    {
        // Must run before the subscription below, because the handler field starts out null.
        ServiceLocator.ResolveServicesInComponent(this, true);
        if (startupPoolMode == StartupPoolMode.OnFirstFrame)
            CreateStartupPools();
        if (_sceneLoadingHandler is not null)
            _sceneLoadingHandler.LoadBeginEvent += OnSceneLoadBegin;
    }

    protected override void OnDestroyed()
    {
        // Without this the handler's event would go on calling a destroyed pool.
        if (_sceneLoadingHandler is not null)
            _sceneLoadingHandler.LoadBeginEvent -= OnSceneLoadBegin;
    }

    private void OnSceneLoadBegin()
    {
        foreach (var template in ReturnInPoolOnSceneLoading)
            if (template is not null)
                RecycleAll(template);
    }

    public void CreateStartupPools()
    {
        // Makes the call repeatable: a manual call after the automatic one adds nothing.
        if (startupPoolsCreated)
            return;
        startupPoolsCreated = true;
        foreach (var pool in startupPools)
            if (pool is not null)
                CreatePool(pool.prefab, pool.size);
    }

    public void CreatePool(SceneObject? template, int initialPoolSize)
    {
        // A template that already has a queue is left as it is, even if the new size is larger;
        // Prewarm is the way to enlarge it. A size of 0 registers an empty queue.
        if (!EngineObject.IsAlive(template) || pooledObjects.ContainsKey(template!))
            return;
        var list = new Queue<SceneObject>();
        pooledObjects[template!] = list;
        Fill(template!, list, initialPoolSize);
    }

    /// <summary>
    /// Tops the template's pool up to <paramref name="count"/> copies ready to spawn (made now, inactive), so a
    /// use that spawns that many at once makes none of them then.
    /// </summary>
    public void Prewarm(SceneObject? template, int count) => Prewarm(template, count, null);

    /// <summary>As above, handing each copy made now to <paramref name="prepare"/> before it waits in the pool.</summary>
    public void Prewarm(SceneObject? template, int count, Action<SceneObject>? prepare)
    {
        if (!EngineObject.IsAlive(template))
            return;
        if (!pooledObjects.TryGetValue(template!, out var list))
            pooledObjects[template!] = list = new Queue<SceneObject>();
        var ready = 0;
        foreach (var obj in list)
            if (EngineObject.IsAlive(obj))
                ready++;
        // Fill compares against the whole queue, destroyed entries included, so the target is
        // raised by their number. With 5 queued, 2 of them destroyed, and a count of 4, ready is 3
        // and the target is 5 + 4 - 3 = 6: one copy is made, giving 4 live ones.
        Fill(template!, list, list.Count + count - ready, prepare);
    }

    private void Fill(SceneObject template, Queue<SceneObject> list, int size, Action<SceneObject>? prepare = null)
    {
        if (list.Count >= size)
            return;
        var active = template.ActiveSelf;
        // Copies take over the template's active state, so it is switched off while they are made
        // and put back afterwards.
        template.SetActive(false);
        while (list.Count < size)
        {
            var copy = Templates.Instantiate(template, SceneObject);
            copy.Transform.Position = Vector3.Zero;
            copy.Transform.Rotation = Quaternion.Identity;
            prepare?.Invoke(copy);
            list.Enqueue(copy);
        }
        template.SetActive(active);
    }

    public SceneObject? Spawn(SceneObject? template, SceneObject? parent, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.IsAlive(template))
        {
            Log.Error("ObjectPool " + Name + ": Spawn of a missing template " + (template is null ? "null" : template.Name), this);
            return null;
        }
        if (pooledObjects.TryGetValue(template!, out var list))
        {
            while (list.TryDequeue(out var obj))
            {
                // Pooled copies can be destroyed from outside; such entries are dropped here and
                // the next one is tried.
                if (!EngineObject.IsAlive(obj))
                    continue;
                // The parent comes first because position and rotation are local to it, and
                // activation comes last so the object wakes already in place.
                obj.SetParent(parent, worldPositionStays: false);
                obj.Transform.LocalPosition = position;
                obj.Transform.LocalRotation = rotation;
                obj.SetActive(true);
                spawnedObjects[obj] = template!;
                return obj;
            }
            return NewInstance(template, parent, position, rotation);
        }
        // The first Spawn of an unknown template makes two objects: one spare that stays in the
        // queue for next time, and the instance returned below.
        CreatePool(template, 1);
        return NewInstance(template, parent, position, rotation);
    }

    public SceneObject? Spawn(SceneObject? template, SceneObject? parent, Vector3 position) => Spawn(template, parent, position, Quaternion.Identity);

    public SceneObject? Spawn(SceneObject? template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);

    public SceneObject? Spawn(SceneObject? template, SceneObject? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public SceneObject? Spawn(SceneObject? template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);

    public SceneObject? Spawn(SceneObject? template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    private SceneObject? NewInstance(SceneObject? template, SceneObject? parent, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.IsAlive(template))
        {
            Log.Error("ObjectPool " + Name + ": new instance of a missing template " + (template is null ? "null" : template.Name), this);
            return null;
        }
        var obj = Templates.Instantiate(template!, parent, position, rotation);
        spawnedObjects[obj] = template!;
        return obj;
    }

    /// <summary>
    /// Call this once per Spawn. An object without an entry in spawnedObjects is destroyed instead
    /// of pooled, and that includes one already returned.
    /// </summary>
    public void Recycle(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            Log.Warning("ObjectPool: Recycle of a missing object " + (obj is null ? "null" : obj.Name), this);
            return;
        }
        if (spawnedObjects.TryGetValue(obj!, out var template))
            Recycle(obj!, template);
        else
            EngineObject.Destroy(obj);
    }

    private void Recycle(SceneObject obj, SceneObject template)
    {
        if (!EngineObject.IsAlive(obj) || !EngineObject.IsAlive(template))
        {
            Log.Warning("ObjectPool: Recycle of a missing object " + obj.Name, this);
            return;
        }
        if (!pooledObjects.TryGetValue(template, out var list))
            pooledObjects[template] = list = [];
        // Queue and map are updated before the callbacks, so IsSpawned is already false inside
        // ClearForReuse, while the object is still active under its old parent.
        list.Enqueue(obj);
        spawnedObjects.Remove(obj);
        foreach (var component in obj.GetComponents<IObjectPoolReusable>())
            component.ClearForReuse();
        obj.SetParent(SceneObject, worldPositionStays: false);
        obj.SetActive(false);
    }

    public void RecycleAll(SceneObject template)
    {
        tempList.Clear();
        foreach (var (obj, t) in spawnedObjects)
            if (ReferenceEquals(t, template))
                tempList.Add(obj);
        // Recycle changes spawnedObjects, hence the collected list, and its ClearForReuse
        // callbacks could re-enter this method and clear tempList, hence the array copy.
        foreach (var obj in tempList.ToArray())
            Recycle(obj, template);
        tempList.Clear();
    }

    public void RecycleAll()
    {
        // Loops over a snapshot because each Recycle removes an entry from the map.
        foreach (var (obj, template) in spawnedObjects.ToArray())
            Recycle(obj, template);
    }

    public bool IsSpawned(SceneObject obj) => spawnedObjects.ContainsKey(obj);

    /// <summary>
    /// Skips destroyed entries still in the queue, so the result is the number of copies Spawn can
    /// really reuse.
    /// </summary>
    public int CountPooled(SceneObject template) =>
        pooledObjects.TryGetValue(template, out var list) ? list.Count(EngineObject.IsAlive) : 0;

    /// <summary>
    /// Counts map entries without a liveness check, so an object destroyed without Recycle still
    /// counts.
    /// </summary>
    public int CountSpawned(SceneObject template) => spawnedObjects.Values.Count(t => ReferenceEquals(t, template));

    /// <summary>
    /// Returns a new list, so a caller may recycle its items while looping over it.
    /// </summary>
    public List<SceneObject> GetSpawned(SceneObject template) =>
        [.. spawnedObjects.Where(p => ReferenceEquals(p.Value, template)).Select(p => p.Key)];
}
