namespace Corvane.Engine.UI;

/// <summary>
/// Runs layouts. A change marks the topmost layout above it for a rebuild in the frame's canvas update;
/// a forced rebuild runs one at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout an object belongs to for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var host = GameHost.Current;
        if (host is null || obj.IsDestroyed)
            return;
        var root = obj;
        for (var p = obj.Parent; p is not null && HasController<LayoutGroup>(p); p = p.Parent)
            root = p;
        if (!HasController<ILayoutController>(root))
            return;
        UiSystem.For(host).MarkLayoutRoot(root);
    }

    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        Rebuild(layoutRoot.SceneObject);
    }

    internal static void Rebuild(SceneObject root)
    {
        if (root.IsDestroyed || !root.ActiveInHierarchy)
            return;
        var ui = UiSystem.Current;
        ui.performingLayout = true;
        try
        {
            CalculateInputs(root, horizontal: true);
            Control(root, horizontal: true);
            CalculateInputs(root, horizontal: false);
            Control(root, horizontal: false);
        }
        finally
        {
            ui.performingLayout = false;
        }
    }

    private static bool HasController<T>(SceneObject o) where T : class
    {
        // The list itself, not the read-only view: a view enumerates boxed, and texts mark layouts every tick.
        foreach (var c in o.ComponentList)
            if (c is T && c.IsActiveAndEnabled)
                return true;
        return false;
    }

    // Children first: a parent's needs depend on its children's.
    private static void CalculateInputs(SceneObject o, bool horizontal)
    {
        if (!o.ActiveInHierarchy)
            return;
        foreach (var child in o.Children)
            CalculateInputs(child, horizontal);
        foreach (var c in o.ComponentList)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled)
                continue;
            if (horizontal)
                e.CalculateLayoutInputHorizontal();
            else
                e.CalculateLayoutInputVertical();
        }
    }

    // Parents first: a fitter sizes its own rectangle before a group places the children in it.
    private static void Control(SceneObject o, bool horizontal)
    {
        if (!o.ActiveInHierarchy)
            return;
        foreach (var c in o.ComponentList)
            if (c is ContentSizeFitter { IsActiveAndEnabled: true } f)
                Apply(f, horizontal);
        foreach (var c in o.ComponentList)
            if (c is ILayoutController l and not ContentSizeFitter && c.IsActiveAndEnabled)
                Apply(l, horizontal);
        foreach (var child in o.Children.ToArray())
            Control(child, horizontal);
    }

    private static void Apply(ILayoutController l, bool horizontal)
    {
        if (horizontal)
            l.SetLayoutHorizontal();
        else
            l.SetLayoutVertical();
    }
}
