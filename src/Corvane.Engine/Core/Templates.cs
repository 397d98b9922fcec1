using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Copies of template objects. A copy gets the template's hierarchy, transforms, layers, tags, active flags and
/// components with their settings (public and <see cref="SerializedAttribute"/> fields); references to objects
/// and components inside the template point into the copy, references outside it (textures, services, other
/// objects) are kept. Hooks run only once the whole copy is built, as the copy becomes active.
/// </summary>
public static class Templates
{
    /// <summary>
    /// An inactive object that lives for the whole host: templates kept under it stay active-self without their
    /// hooks ever running, and their copies come out active.
    /// </summary>
    public static SceneObject Holder
    {
        get
        {
            var slot = GameHost.RequireCurrent().Service<HolderSlot>();
            if (!EngineObject.IsAlive(slot.Holder))
            {
                slot.Holder = new SceneObject("Templates", null, active: false);
                slot.Holder.MarkPersistent();
            }
            return slot.Holder!;
        }
    }

    /// <summary>Copies the template under the parent, keeping the template's local placement.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        Instantiate(template, parent, null, null);

    /// <summary>Copies the template under the parent with the given local position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent, Vector3? localPosition, Quaternion? localRotation) =>
        (SceneObject)Copy(template, parent, localPosition, localRotation)[template];

    /// <summary>Copies the object of a template component and gives the matching component of the copy.</summary>
    public static T Instantiate<T>(T template, SceneObject? parent = null) where T : SceneComponent
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new ArgumentException("The component was destroyed", nameof(template));
        // Matched through the copy map, not by position: a copy can hold its components in another order.
        return (T)Copy(template.SceneObject, parent, null, null)[template];
    }

    private static Dictionary<EngineObject, EngineObject> Copy(SceneObject template, SceneObject? parent, Vector3? localPosition, Quaternion? localRotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!EngineObject.IsAlive(template))
            throw new ArgumentException("The template was destroyed", nameof(template));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(template.Name, parent, active: false);
        var components = new List<(SceneComponent From, SceneComponent To)>();
        CopyTree(template, root, map, components);
        if (localPosition is { } p)
            root.Transform.LocalPosition = p;
        if (localRotation is { } r)
            root.Transform.LocalRotation = r;
        var copier = new FieldCopier(map);
        foreach (var (from, to) in components)
        {
            copier.CopySettings(from, to);
            if (from is ITemplateCopy settings)
                settings.CopyTemplateSettingsTo(to, o => o is not null && map.TryGetValue(o, out var m) ? m : o);
        }
        root.SetActive(template.ActiveSelf);
        return map;
    }

    private static void CopyTree(SceneObject from, SceneObject to, Dictionary<EngineObject, EngineObject> map,
        List<(SceneComponent, SceneComponent)> components)
    {
        map[from] = to;
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.Transform.CopyFrom(from.Transform);
        var claimed = new HashSet<SceneComponent>(ReferenceEqualityComparer.Instance);
        foreach (var c in from.ComponentList)
        {
            if (c.IsDestroyed)
                continue;
            // A component added earlier may have added this one already (a canvas adds its rectangle):
            // take that one over rather than add a second.
            var copy = Unclaimed(to, c.GetType(), claimed) ?? to.AddComponent(c.GetType());
            claimed.Add(copy);
            copy.Enabled = c.Enabled;
            map[c] = copy;
            components.Add((c, copy));
        }
        foreach (var child in from.Children)
        {
            if (child.IsDestroyed)
                continue;
            var childCopy = new SceneObject(child.Name, to, child.ActiveSelf);
            CopyTree(child, childCopy, map, components);
        }
    }

    private static SceneComponent? Unclaimed(SceneObject obj, Type type, HashSet<SceneComponent> claimed)
    {
        foreach (var c in obj.ComponentList)
            if (c.GetType() == type && !c.IsDestroyed && !claimed.Contains(c))
                return c;
        return null;
    }

    private sealed class HolderSlot
    {
        public SceneObject? Holder;
    }

    private sealed class FieldCopier(Dictionary<EngineObject, EngineObject> map)
    {
        private readonly Dictionary<object, object> _records = new(ReferenceEqualityComparer.Instance);

        public void CopySettings(object from, object to)
        {
            foreach (var f in JsonRecords.SerialisedFields(from.GetType()))
                f.SetValue(to, CopyValue(f.GetValue(from)));
        }

        private object? CopyValue(object? value)
        {
            switch (value)
            {
                case null:
                    return null;
                case EngineObject eo:
                    return map.TryGetValue(eo, out var mapped) ? mapped : eo;
                case string or Delegate or Type or MemberInfo:
                    return value;
            }
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum || type == typeof(decimal))
                return value;
            if (value is Array array)
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i)), i);
                return copy;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in (IList)value)
                    list.Add(CopyValue(item));
                return list;
            }
            if (value is IEnumerable && CopyContainer(value, type) is { } container)
                return container;
            if (type.IsValueType)
                return value; // boxed already: a copy
            // A plain settings record: a copy of its own, so copies never share mutable state.
            if (_records.TryGetValue(value, out var done))
                return done;
            var record = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : RuntimeHelpers.GetUninitializedObject(type);
            _records[value] = record;
            CopySettings(value, record);
            return record;
        }

        // Dictionaries, sets, queues, stacks and other collections get copies of their own, with the same
        // comparer and copied elements, so a copy never changes its template. A container that cannot be
        // rebuilt (an immutable one) is shared.
        private object? CopyContainer(object value, Type type)
        {
            if (!type.IsGenericType || type.IsValueType)
                return null;
            var comparer = type.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public)?.GetValue(value);
            var ctor = comparer is null ? null : type.GetConstructors().FirstOrDefault(c =>
                c.GetParameters() is [var p] && p.ParameterType.IsInterface && p.ParameterType.IsInstanceOfType(comparer));
            object? copy;
            if (ctor is not null)
                copy = ctor.Invoke([comparer]);
            else if (type.GetConstructor(Type.EmptyTypes) is not null)
                copy = Activator.CreateInstance(type);
            else
                return null;
            if (value is IDictionary dictionary && copy is IDictionary target)
            {
                foreach (DictionaryEntry entry in dictionary)
                    target.Add(CopyValue(entry.Key)!, CopyValue(entry.Value));
                return target;
            }
            var items = ((IEnumerable)value).Cast<object?>().Select(CopyValue).ToList();
            var elementType = type.GetGenericArguments()[^1];
            var add = type.GetMethod("Add", [elementType]) ?? type.GetMethod("Enqueue", [elementType]);
            if (add is null && type.GetMethod("Push", [elementType]) is { } push)
            {
                // A stack lists its top first.
                items.Reverse();
                add = push;
            }
            if (add is null)
                return null;
            foreach (var item in items)
                add.Invoke(copy, [item]);
            return copy;
        }
    }
}
