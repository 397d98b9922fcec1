using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Base of the components that place their children. The sizes a group needs are computed first for widths
/// (children before parents), then widths are set (parents before children), then the same for heights.
/// </summary>
public abstract class LayoutGroup : SceneComponent, ILayoutElement, ILayoutController, IRectDimensionsListener, ITemplateCopy
{
    private readonly List<RectTransform> _rectChildren = [];
    private readonly List<SceneObject> _lastChildren = [];
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            SetDirty();
        }
    }

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap) =>
        CopyLayoutSettingsTo((LayoutGroup)copy);

    /// <summary>Hands the settings to a template's copy, the padding as a record of its own; derived groups add theirs.</summary>
    protected virtual void CopyLayoutSettingsTo(LayoutGroup copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        copy.Padding = new RectOffset(Padding.Left, Padding.Right, Padding.Top, Padding.Bottom);
        copy._childAlignment = _childAlignment;
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The children laid out by the last pass: active ones with a rectangle that do not ignore layout.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _rectChildren;

    public virtual float MinWidth => _totalMin.X;

    public virtual float PreferredWidth => _totalPreferred.X;

    public virtual float FlexibleWidth => _totalFlexible.X;

    public virtual float MinHeight => _totalMin.Y;

    public virtual float PreferredHeight => _totalPreferred.Y;

    public virtual float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in SceneObject.Children)
            if (child.GetComponent<RectTransform>() is { } rt && LayoutUtility.Participates(rt))
                _rectChildren.Add(rt);
        _lastChildren.Clear();
        foreach (var rt in _rectChildren)
            _lastChildren.Add(rt.SceneObject);
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where children needing this much room start along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child's edge at a distance from the group's top-left corner along an axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxisInternal(child, axis, pos, null);

    /// <summary>Places and sizes a child along an axis, measured from the group's top-left corner.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        SetChildAlongAxisInternal(child, axis, pos, size);

    private static void SetChildAlongAxisInternal(RectTransform child, int axis, float pos, float? size)
    {
        ArgumentNullException.ThrowIfNull(child);
        var topLeft = new Vector2(0, 1);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        var s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        if (size is { } given)
            child.SizeDelta = axis == 0 ? child.SizeDelta with { X = given } : child.SizeDelta with { Y = given };
        var a = child.AnchoredPosition;
        child.AnchoredPosition = axis == 0
            ? a with { X = pos + s * child.Pivot.X }
            : a with { Y = -pos - s * (1 - child.Pivot.Y) };
    }

    public void SetDirty()
    {
        if (IsAttached)
            LayoutRebuilder.MarkLayoutForRebuild(SceneObject);
    }

    // Children added, removed, switched on or off since the last pass.
    internal bool ChildrenChanged()
    {
        var i = 0;
        foreach (var child in SceneObject.ChildList)
        {
            if (child.GetComponent<RectTransform>() is not { } rt || !LayoutUtility.Participates(rt))
                continue;
            if (i >= _lastChildren.Count || !ReferenceEquals(_lastChildren[i], child))
                return true;
            i++;
        }
        return i != _lastChildren.Count;
    }

    protected override void OnEnabled()
    {
        UiSystem.Current.RegisterLayoutGroup(this);
        SetDirty();
    }

    protected override void OnDisabled()
    {
        UiSystem.Current.UnregisterLayoutGroup(this);
        if (SceneObject.Parent is { } p)
            LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    void IRectDimensionsListener.OnRectDimensionsChanged() => SetDirty();
}
