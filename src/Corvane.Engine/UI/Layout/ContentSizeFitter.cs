/*
 * Resizes an object's own rectangle to fit the sizes that LayoutUtility reports for it, separately
 * for width and height. Changing a mode or enabling the component marks the object for a layout
 * rebuild; the sizing itself happens when SetLayoutHorizontal and SetLayoutVertical are called,
 * both through Fit.
 */
namespace Corvane.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size its object's layout elements report.</summary>
public sealed class ContentSizeFitter : SceneComponent, ILayoutController, IRectDimensionsListener, ITemplateCopy
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetDirty();
        }
    }

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        // Writing the fields skips the setters, so copying requests no rebuild.
        var to = (ContentSizeFitter)copy;
        to._horizontalFit = _horizontalFit;
        to._verticalFit = _verticalFit;
    }

    public void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, _horizontalFit);

    public void SetLayoutVertical() => Fit(RectAxis.Vertical, _verticalFit);

    private void Fit(RectAxis axis, FitMode fit)
    {
        // An unconstrained axis keeps whatever size it has.
        if (fit == FitMode.Unconstrained)
            return;
        var rt = RectTransform.Of(SceneObject);
        var i = (int)axis;
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, i) : LayoutUtility.GetPreferredSize(rt, i);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    public void SetDirty()
    {
        // Modes set before attachment are only stored; OnEnabled makes the request later.
        if (IsAttached)
            LayoutRebuilder.MarkLayoutForRebuild(SceneObject);
    }

    protected override void OnEnabled() => SetDirty();

    void IRectDimensionsListener.OnRectDimensionsChanged()
    {
    }
}
