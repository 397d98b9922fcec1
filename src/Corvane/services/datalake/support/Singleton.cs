using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// A persistent scene component of which one exists: found in the loaded scenes or made on first use, and
/// never made again once it was destroyed at quit.
/// </summary>
public abstract class Singleton<T> : SceneComponent where T : Singleton<T>, new()
{
    private static volatile T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton() => GameHost.RegisterStaticReset(() =>
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    });

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Logger.LogWarning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            // Asked for at every frame: the live instance needs no lock.
            if (_instance is { } live && EngineObject.IsAlive(live))
                return live;
            lock (_lock)
            {
                if (_instance is null || !EngineObject.IsAlive(_instance))
                {
                    _instance = null;
                    var found = SceneManager.FindAll<T>(includeInactive: true);
                    if (found.Count > 1)
                    {
                        Logger.LogWarning("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance = found[0];
                    }
                    if (found.Count == 1)
                        return _instance = found[0];
                    var holder = new SceneObject(typeof(T).FullName!);
                    holder.MarkPersistent();
                    var created = holder.AddComponent<T>();
                    _instance ??= created;
                }
                return _instance;
            }
        }
    }

    /// <summary>The instance if one exists, without making one.</summary>
    internal static T? Existing => _instance;

    protected override void OnCreated()
    {
        lock (_lock)
            _instance ??= (T)this;
    }

    protected override void OnDestroyed() => applicationIsQuitting = true;

    /// <summary>Marks the application as quitting: no instance is made from now on.</summary>
    protected static void MarkQuitting() => applicationIsQuitting = true;
}
