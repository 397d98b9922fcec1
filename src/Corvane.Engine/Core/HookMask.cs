/*
 * Finds by reflection which hooks a component class overrides and caches the mask per type;
 * GameHost tests these bits to pick the lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Which per-frame hooks a component class overrides, so the loop calls only those.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    GuiPass = 8,
}

internal static class HookMaskCache
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Get(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        // Hooks are matched by text: after a rename in SceneComponent the lookup finds nothing and
        // the bit stays unset, with no error.
        if (Overrides(type, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(type, "OnLateFrame")) mask |= HookMask.LateFrame;
        if (Overrides(type, "OnPhysicsStep")) mask |= HookMask.PhysicsStep;
        if (Overrides(type, "OnGuiPass")) mask |= HookMask.GuiPass;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method hiding the hook with
        // new does not, being its own base definition.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(SceneComponent)
            && m.DeclaringType != typeof(SceneComponent);
    }
}
