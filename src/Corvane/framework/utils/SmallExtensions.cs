/*
 * Small helpers for delegates, types and tagged scene objects; only the tag search keeps state,
 * its latest result list.
 */
using Corvane.Engine;

namespace Corvane;

public static class DelegateExtensions
{
    /// <summary>True for a compiler-generated anonymous function.</summary>
    public static bool IsAnonymous(this Delegate action) => action.Method.Name.Contains('<', StringComparison.Ordinal);
}

public static class ReflectionExtensions
{
    /// <summary>
    /// Compares exact types: List&lt;int&gt; matches IList&lt;int&gt; but not the open
    /// IList&lt;&gt;, and an interface does not match itself.
    /// </summary>
    public static bool ImplementsInterface(this Type type, Type checkType) => type.GetInterfaces().Contains(checkType);
}

public static class TagChildsFinder
{
    public static List<SceneObject> list = [];

    static TagChildsFinder() => GameHost.RegisterStaticReset(() => list = []);

    /// <summary>Every descendant with the tag, depth first, each child before its own children.</summary>
    public static List<SceneObject> Find(SceneObject _parent, string _tag)
    {
        // A new list instead of Clear, so results returned earlier stay unchanged.
        list = [];
        Collect(_parent, _tag);
        return list;
    }

    private static void Collect(SceneObject parent, string tag)
    {
        foreach (var child in parent.Children)
        {
            if (child.Tag == tag)
                list.Add(child);
            // Descends whether or not the child matched.
            Collect(child, tag);
        }
    }
}
