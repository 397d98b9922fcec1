/*
 * Keeps the scene tree and turns changes to it into component lifecycle calls. Parenting,
 * activation and destruction look at ActiveInHierarchy and, where it changes, walk the subtree
 * with ActivateTree or DeactivateTree, which have each component run its hooks. Hooks may call
 * back in here and change the tree in mid-walk, so the walks that run them go over array copies.
 * The objects share one arrangement version, which must move on with structural changes so that
 * lookups kept elsewhere are dropped. Destruction sets flags over the subtree and unlinks just its
 * top, so component lookups have to test the destroyed flag.
 */
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// A node of the scene: name, layer, active flag, ordered children, a transform and ordered components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // Moves on whenever any object's parent, components, children's order, active flag or a component's enabling
    // changes (and a layout element's ignore flag): lookups up the tree and which children a layout group places
    // can be kept until it does.
    private static int _arrangementVersion;

    private readonly ChildList _children = new();
    private readonly List<SceneComponent> _components = [];
    /// <summary>
    /// Null for a root, which its scene lists instead.
    /// </summary>
    private SceneObject? _parent;
    /// <summary>
    /// Taken from the parent at creation and rewritten for a whole subtree by SetSceneRecursive, so
    /// reading it needs no walk to the root.
    /// </summary>
    private Scene _scene;

    // The slot this object holds in its parent's children or its scene's roots: found there without a search.
    internal int ChildSlot = -1;

    /// <summary>Creates an object in the scene being built (or the active scene), optionally under a parent.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null, bool active = true)
    {
        Name = name;
        // Set directly rather than through SetActive: there are no components yet, so no hooks are
        // due.
        ActiveSelf = active;
        Transform = new Transform(this);
        var host = GameHost.RequireCurrent();
        if (parent is not null)
        {
            _scene = parent._scene;
            _parent = parent;
            parent._children.Add(this);
            ArrangementChanged();
        }
        else
        {
            _scene = host.Scenes.CreationScene;
            _scene.AddRoot(this);
        }
    }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// The object's own flag, which can be true while an inactive ancestor keeps the object
    /// inactive. It changes through SetActive so that the matching hooks run.
    /// </summary>
    public bool ActiveSelf { get; private set; }

    /// <summary>
    /// Worked out on each read by walking up to the root: one inactive or destroyed ancestor is
    /// enough to give false. An active child of an inactive parent therefore reads false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o.ActiveSelf || o.destroyed)
                    return false;
            return true;
        }
    }

    public Transform Transform { get; }

    public SceneObject? Parent => _parent;

    /// <summary>
    /// The live list, not a copy: code that moves or removes children while walking it should take
    /// an array first, as DestroyChildren does.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<SceneComponent> Components => _components;

    // The lists themselves, for engine walks that visit many objects a frame.
    internal List<SceneComponent> ComponentList => _components;

    internal ChildList ChildList => _children;

    /// <summary>Moves on with the hierarchy and whenever anything decides which children a layout places.</summary>
    internal static int ArrangementVersion => Volatile.Read(ref _arrangementVersion);

    /// <summary>
    /// The increment is atomic and wraps on overflow, so compare a kept version for equality, not
    /// for order.
    /// </summary>
    internal static void ArrangementChanged() => Interlocked.Increment(ref _arrangementVersion);

    public Scene Scene => _scene;

    public bool IsPersistent => _scene.IsPersistentScene;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null)
                o = o._parent;
            return o;
        }
    }

    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : _scene.RootIndexOf(this);
        set
        {
            if (_parent is not null)
            {
                // Removing first makes the value the final index. With children A, B, C, setting A
                // to 2 leaves B, C, clamps to 0..2 and inserts at 2, giving B, C, A; setting it to
                // 9 gives the same.
                _parent._children.Remove(this);
                _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            }
            else
            {
                _scene.MoveRoot(this, value);
            }
            ArrangementChanged();
        }
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>
    /// Puts the children in the order of their keys, children of equal keys keeping their order among
    /// themselves: one sort for the lot, where setting each one's sibling index costs a pass over all.
    /// </summary>
    public void OrderChildren(Func<SceneObject, int> key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The sort is lazy, so it must be turned into an array before the list is cleared. A key
        // function that throws does so here, with the children still untouched. Keys 2, 1, 1 for
        // A, B, C give B, C, A.
        var ordered = _children.OrderBy(key).ToArray();
        _children.Clear();
        _children.AddRange(ordered);
        ArrangementChanged();
    }

    /// <summary>The direct child with this name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            // Takes the first live match and does not go back: for "a/b" with two children named
            // a, a b under the second is not found. Inactive children count too.
            foreach (var c in current._children)
                if (c.Name == part && !c.destroyed)
                {
                    next = c;
                    break;
                }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    // ---- components ----

    /// <summary>Adds a component; <paramref name="init"/> sets its fields before any hook runs.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : SceneComponent, new()
    {
        var c = new T();
        // Runs before the component is attached, so the callback can set fields but reading
        // SceneObject there throws.
        init?.Invoke(c);
        Attach(c);
        return c;
    }

    public SceneComponent AddComponent(Type type)
    {
        var c = (SceneComponent)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"Cannot create component {type}", nameof(type)));
        Attach(c);
        return c;
    }

    private void Attach(SceneComponent c)
    {
        if (destroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}");
        c.Attach(this);
        _components.Add(c);
        ArrangementChanged();
        // Comes after the component is in the list, so that it can be found while companions are
        // added. On an active object those companions go through their own Attach, and so run
        // their hooks, before this component does.
        c.OnAttachedInternal();
        // On an inactive object the hooks wait until ActivateTree reaches the component.
        if (ActiveInHierarchy)
            c.Activate();
    }

    internal void RemoveComponent(SceneComponent c)
    {
        _components.Remove(c);
        ArrangementChanged();
    }

    /// <summary>
    /// Gives the first match in list order; T may be an interface. Disabled components count, but
    /// destroyed ones are skipped because they stay in the list after their object is destroyed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed)
                return t;
        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed)
                return c;
        return null;
    }

    /// <summary>
    /// When the result is false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="results"/> (cleared first): a
    /// caller that searches every frame keeps one list and makes nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Adds to the list without clearing it, which lets the recursion share one list: own
    /// components first, then each child's subtree in order.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in _components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        foreach (var child in _children)
            child.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and pays no heed to active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Calls the named method on every component that has it (with no parameter or one).</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        // The called method may add or remove components, so the loop runs over a copy, and the
        // destroyed test skips those an earlier call destroyed.
        foreach (var c in _components.ToArray())
        {
            if (c.destroyed)
                continue;
            var method = FindMessageTarget(c.GetType(), methodName, argument);
            if (method is null)
                continue;
            try
            {
                method.Invoke(c, method.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw; the inner exception is logged and the
                // next component still gets its call.
                Log.Exception(e.InnerException ?? e, c);
            }
        }
    }

    private static MethodInfo? FindMessageTarget(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Searching one declared level at a time, from the most derived type down to the base,
            // also finds private methods of base classes, which an ordinary inherited lookup
            // leaves out.
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                    return m;
                // The argument must fit without conversion: a boxed int matches an int or object
                // parameter but not a long. Null matches reference types alone, so an int?
                // parameter is refused as well.
                if (ps.Length == 1 && (argument is null
                        ? !ps[0].ParameterType.IsValueType
                        : ps[0].ParameterType.IsInstanceOfType(argument)))
                    return m;
            }
        }
        return null;
    }

    // ---- hierarchy ----

    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
            return;
        // Starts at the new parent itself, so parenting an object to itself is refused too. It
        // runs before anything changes, so a throw leaves the tree as it was.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException("An object cannot become its own descendant");
        // The active state and world placement must be read while the old parent is still linked,
        // since both depend on it.
        var wasActive = ActiveInHierarchy;
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            _scene.RemoveRoot(this);
        _parent = newParent;
        ArrangementChanged();
        if (newParent is not null)
        {
            newParent._children.Add(this);
            SetSceneRecursive(newParent._scene);
        }
        else
        {
            // A detached object becomes a root of the scene it is already in, so one detached from
            // a persistent tree stays persistent.
            _scene.AddRoot(this);
        }
        // Restores position and rotation but not scale, so the world scale can change with the new
        // parent.
        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        // Hooks run just when the effective state changes; a move between two active parents
        // triggers none.
        var nowActive = ActiveInHierarchy;
        if (wasActive && !nowActive)
            DeactivateTree();
        else if (!wasActive && nowActive)
            ActivateTree();
    }

    /// <summary>
    /// Updates the scene references alone; callers keep the scenes' root lists in step.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var c in _children)
            c.SetSceneRecursive(scene);
    }

    /// <summary>Keeps this object's whole hierarchy alive across single-mode scene loads.</summary>
    public void MarkPersistent()
    {
        var root = Root;
        if (root._scene.IsPersistentScene)
            return;
        root._scene.RemoveRoot(root);
        var persistent = GameHost.RequireCurrent().Scenes.PersistentScene;
        persistent.AddRoot(root);
        root.SetSceneRecursive(persistent);
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (destroyed || ActiveSelf == value)
            return;
        var wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        ArrangementChanged();
        // Under an inactive parent both readings are false, so just the flag changes and the hooks
        // wait for the parent.
        var nowActive = ActiveInHierarchy;
        if (!wasActive && nowActive)
            ActivateTree();
        else if (wasActive && !nowActive)
            DeactivateTree();
    }

    // Parent first, then children in order; each component's creation hook precedes its enable hook.
    private void ActivateTree()
    {
        foreach (var c in _components.ToArray())
        {
            // A hook may have deactivated this object or an ancestor, and that call has already
            // run its own DeactivateTree; going on would enable components of an inactive object.
            if (!ActiveInHierarchy)
                return;
            if (!c.destroyed)
                c.Activate();
        }
        foreach (var child in _children.ToArray())
            if (child.ActiveSelf && !child.destroyed && ActiveInHierarchy)
                child.ActivateTree();
    }

    private void DeactivateTree()
    {
        foreach (var c in _components.ToArray())
            if (!c.destroyed)
                c.Deactivate();
        // Children with their own flag off were inactive already, so their subtrees need no
        // disable hooks.
        foreach (var child in _children.ToArray())
            if (child.ActiveSelf && !child.destroyed)
                child.DeactivateTree();
    }

    // ---- destruction ----

    internal void DestroyNow()
    {
        if (destroyed)
            return;
        if (ActiveInHierarchy)
            DeactivateTree();
        // Destroy hooks must precede the marking, because RunDestroyHook returns at once for a
        // destroyed component. They also still see the object linked to its parent. The order over
        // the subtree is thus disable hooks, destroy hooks, flags, unlinking.
        DestroyHooksTree();
        MarkDestroyedTree();
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            _scene.RemoveRoot(this);
    }

    /// <summary>
    /// Visits inactive children too, but a component that was never created gets no destroy hook.
    /// </summary>
    private void DestroyHooksTree()
    {
        foreach (var c in _components.ToArray())
            c.RunDestroyHook();
        foreach (var child in _children.ToArray())
            child.DestroyHooksTree();
    }

    private void MarkDestroyedTree()
    {
        ArrangementChanged();
        destroyed = true;
        // No hooks run here, so the lists can be walked without copies.
        foreach (var c in _components)
            c.destroyed = true;
        foreach (var child in _children)
            child.MarkDestroyedTree();
    }

    /// <summary>Destroys every child at the end of the frame.</summary>
    public void DestroyChildren()
    {
        foreach (var child in _children.ToArray())
            Destroy(child);
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in GameHost.RequireCurrent().Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.RootObjects)
            {
                var found = FindActive(root, name);
                if (found is not null)
                    return found;
            }
        return null;
    }

    /// <summary>
    /// Searches depth first, the object before its children, and skips everything below an inactive
    /// object.
    /// </summary>
    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
            return null;
        if (o.Name == name)
            return o;
        foreach (var c in o._children)
        {
            var found = FindActive(c, name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
