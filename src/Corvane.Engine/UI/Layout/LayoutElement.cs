/*
 * Holds size values set by hand for layouts to read, together with a flag for leaving the object
 * out of its parent's layout. The values are plain settings, so the two calculate methods have
 * nothing to do.
 */
namespace Corvane.Engine.UI;

/// <summary>Overrides the sizes a layout reads from the other components of its object; −1 leaves a size to them.</summary>
public sealed class LayoutElement : SceneComponent, ILayoutElement, ITemplateCopy
{
    private bool _ignoreLayout;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            if (_ignoreLayout == value)
                return;
            _ignoreLayout = value;
            // Reached only when the flag really changes.
            SceneObject.ArrangementChanged();
        }
    }

    public float MinWidth { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;

    /// <summary>
    /// Above the 0 that Image and LayoutGroup report, so values set here win by default.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        var to = (LayoutElement)copy;
        // Goes through the property, so a differing flag also notifies the copy's own SceneObject.
        to.IgnoreLayout = IgnoreLayout;
        to.MinWidth = MinWidth;
        to.PreferredWidth = PreferredWidth;
        to.FlexibleWidth = FlexibleWidth;
        to.MinHeight = MinHeight;
        to.PreferredHeight = PreferredHeight;
        to.FlexibleHeight = FlexibleHeight;
        to.LayoutPriority = LayoutPriority;
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
