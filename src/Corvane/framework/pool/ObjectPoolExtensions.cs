/*
 * Lets callers write pool operations directly on a template, a spawned object or a component. Each
 * call goes through ObjectPool.instance, so even a count can create the pool object when none
 * exists.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane;

/// <summary>The pool's operations on templates and spawned objects, forwarded to the pool in use.</summary>
public static class ObjectPoolExtensions
{
    /// <summary>
    /// The default size of 0 just registers the template, so its first Spawn makes one object and
    /// no spare.
    /// </summary>
    public static void CreatePool(this SceneObject template, int initialPoolSize = 0) => ObjectPool.instance.CreatePool(template, initialPoolSize);

    public static void Prewarm(this SceneObject template, int count) => ObjectPool.instance.Prewarm(template, count);

    public static void Prewarm(this SceneObject template, int count, Action<SceneObject>? prepare) => ObjectPool.instance.Prewarm(template, count, prepare);

    public static SceneObject? Spawn(this SceneObject template, SceneObject? parent, Vector3 position, Quaternion rotation) =>
        ObjectPool.instance.Spawn(template, parent, position, rotation);

    public static SceneObject? Spawn(this SceneObject template, Vector3 position) =>
        ObjectPool.instance.Spawn(template, null, position, Quaternion.Identity);

    public static SceneObject? Spawn(this SceneObject template, SceneObject? parent) => ObjectPool.instance.Spawn(template, parent);

    /// <summary>
    /// A null template is passed on to the pool, which logs an error and returns null.
    /// </summary>
    public static SceneObject? Spawn(this SceneObject template) => ObjectPool.instance.Spawn(template);

    /// <summary>Spawns the template component's object and gives the copy's matching component.</summary>
    public static T? Spawn<T>(this T template, SceneObject? parent, Vector3 position, Quaternion rotation) where T : SceneComponent
    {
        // Unlike the object overloads, this reads the template's SceneObject first, so a null
        // component throws here.
        var obj = ObjectPool.instance.Spawn(template.SceneObject, parent, position, rotation);
        return obj?.GetComponent<T>();
    }

    public static void Recycle(this SceneObject obj) => ObjectPool.instance.Recycle(obj);

    /// <summary>
    /// Returns the component's whole object to the pool, not the component alone.
    /// </summary>
    public static void Recycle<T>(this T component) where T : SceneComponent => ObjectPool.instance.Recycle(component.SceneObject);

    /// <summary>
    /// Expects the template itself; a spawned copy matches no entry and recycles nothing.
    /// </summary>
    public static void RecycleAll(this SceneObject template) => ObjectPool.instance.RecycleAll(template);

    public static int CountPooled(this SceneObject template) => ObjectPool.instance.CountPooled(template);

    public static int CountSpawned(this SceneObject template) => ObjectPool.instance.CountSpawned(template);

    public static List<SceneObject> GetSpawned(this SceneObject template) => ObjectPool.instance.GetSpawned(template);
}
