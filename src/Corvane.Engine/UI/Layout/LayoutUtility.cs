/*
 * Answers how much space a rectangle needs along an axis by asking the layout elements on its own
 * object. The width, height and per-axis getters lead to Get, which walks the component list and
 * settles on one value. Nothing is stored or calculated in advance, so an answer reflects what the
 * elements report at that moment.
 */
namespace Corvane.Engine.UI;

/// <summary>Reads an object's layout sizes from its enabled <see cref="ILayoutElement"/> components.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);

    /// <summary>
    /// Never below the minimum: a minimum of 50 with a preferred width of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>Whether the object takes part in its parent's layout.</summary>
    internal static bool Participates(RectTransform rect) =>
        rect.SceneObject.ActiveInHierarchy && rect.SceneObject.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };

    // The highest priority among the elements with an opinion (a value of 0 or more); ties take the largest.
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Stays the result when no enabled element gives a value of 0 or more.
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var c in rect.SceneObject.ComponentList)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled)
                continue;
            var v = read(e);
            // Skipped before priorities are compared, so a high-priority element reporting -1 does
            // not hide a lower one.
            if (v < 0)
                continue;
            // Priority beats size: 20 at priority 1 replaces 80 at priority 0.
            if (e.LayoutPriority > bestPriority)
            {
                bestPriority = e.LayoutPriority;
                best = v;
            }
            else if (e.LayoutPriority == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}
