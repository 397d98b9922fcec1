/*
 * Adds children to scene objects and searches the hierarchy for components. The AddChild forms
 * differ in what they start from, a template or an empty object, and the generic one goes through
 * the template form and then returns a component of the copy. The searches walk down with a queue
 * or up through Parent, and their limits end the walk even in a very large hierarchy.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane;

public static class ObjectChildExtension
{
    /// <summary>A copy of the template under the holder, at the world origin with no rotation.</summary>
    public static SceneObject AddChild(this SceneObject holder, SceneObject template)
    {
        // Placement under the holder is local, so the world origin is converted to holder space,
        // and the inverse rotation cancels the holder's own.
        var local = holder.Transform.InverseTransformPoint(Vector3.Zero);
        var rotation = Quaternion.Inverse(holder.Transform.Rotation);
        return Templates.Instantiate(template, holder, local, rotation);
    }

    /// <summary>A new empty child that keeps its world placement (the world origin).</summary>
    public static SceneObject AddChild(this SceneObject holder, string goName)
    {
        var obj = new SceneObject(goName);
        obj.SetParent(holder, worldPositionStays: true);
        return obj;
    }

    public static SceneObject AddNewChild(this SceneObject holder, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(holder, worldPositionStays: false);
        // Set after parenting, so that these values hold under the new holder. The local scale of
        // one makes the child follow the holder's scale.
        obj.Transform.Position = Vector3.Zero;
        obj.Transform.Rotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }
}

public static class ComponentExtension
{
    private const int MaxSearched = 1000;
    private const int MaxAncestors = 100;

    /// <summary>
    /// Gives null when the copy's own object has no T; the copy stays under the holder all the
    /// same.
    /// </summary>
    public static T? AddChild<T>(this SceneObject holder, SceneObject template) where T : class =>
        holder.AddChild(template).GetComponent<T>();

    /// <summary>Breadth-first from the component's own object, inactive objects included, at most 1000 objects.</summary>
    public static T? GetComponentInChildrenRecursive<T>(this SceneComponent component) where T : class
    {
        // Only warns; the search runs in every mode.
        if (!(Platform.IsEditor && !Platform.IsPlaying))
            Log.Warning("GetComponentInChildrenRecursive may decrease perfomance! Only for use inEditor mode.");
        var queue = new Queue<SceneObject>();
        queue.Enqueue(component.SceneObject);
        var examined = 0;
        // Objects are counted as they leave the queue, so null can also mean that the limit came
        // before a match.
        while (queue.Count > 0 && examined < MaxSearched)
        {
            var obj = queue.Dequeue();
            examined++;
            if (obj.GetComponent<T>() is { } found)
                return found;
            foreach (var child in obj.Children)
                queue.Enqueue(child);
        }
        return null;
    }

    /// <summary>The nearest ancestor's component (the component's own object excluded), at most 100 up.</summary>
    public static T? GetComponentInParentRecursive<T>(this SceneComponent component) where T : class
    {
        var obj = component.SceneObject.Parent;
        for (var i = 0; obj is not null && i < MaxAncestors; i++, obj = obj.Parent)
            if (obj.GetComponent<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>
    /// Takes all matches of the nearest ancestor that has any and stops there, so levels are not
    /// mixed. The component's own object is not searched, and no match gives an empty array.
    /// </summary>
    public static T[] GetComponentsInParentRecursive<T>(this SceneComponent component) where T : class
    {
        var obj = component.SceneObject.Parent;
        for (var i = 0; obj is not null && i < MaxAncestors; i++, obj = obj.Parent)
        {
            var all = obj.GetComponents<T>();
            if (all.Count > 0)
                return [.. all];
        }
        return [];
    }
}
