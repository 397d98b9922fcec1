namespace Corvane.Engine.UI;

/// <summary>
/// Alpha, interactivity and pointer blocking for an object and everything under it. Settings multiply down the
/// hierarchy until a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : SceneComponent, ITemplateCopy
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through the graphics under this group to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        var to = (CanvasGroup)copy;
        to._alpha = _alpha;
        to.Interactable = Interactable;
        to.BlocksRaycasts = BlocksRaycasts;
        to.IgnoreParentGroups = IgnoreParentGroups;
    }

    /// <summary>The product of the enabled groups' alphas from an object up to the first group ignoring its parents.</summary>
    public static float InheritedAlpha(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var alpha = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var stop = false;
            foreach (var c in o.ComponentList)
                if (c is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    alpha *= g._alpha;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop)
                break;
        }
        return alpha;
    }

    /// <summary>Whether the groups above an object let it be interacted with.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var o = obj; o is not null; o = o.Parent)
        {
            var stop = false;
            foreach (var c in o.ComponentList)
                if (c is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g.Interactable)
                        return false;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop)
                break;
        }
        return true;
    }
}
