using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out against its parent's rectangle by anchors, pivot and size delta. The
/// object's transform keeps the pivot's local position; the anchored position is that position seen from the
/// anchors' reference point. When a rectangle changes size, its children keep their anchored positions.
/// </summary>
public sealed class RectTransform : SceneComponent, ITemplateCopy
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>The rectangle of an object, added when the object has none yet.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin != value)
                Reshape(() => _anchorMin = value);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax != value)
                Reshape(() => _anchorMax = value);
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot != value)
                Reshape(() => _pivot = value);
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta != value)
                Reshape(() => _sizeDelta = value);
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!IsAttached)
                return _pendingAnchored ?? Vector2.Zero;
            ApplyPending();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference(ParentRect());
        }
        set
        {
            if (!IsAttached)
            {
                // Set from an init callback: placed once the component has joined its object.
                _pendingAnchored = value;
                return;
            }
            _pendingAnchored = null;
            var r = AnchorReference(ParentRect()) + value;
            Transform.LocalPosition = new Vector3(r.X, r.Y, Transform.LocalPosition.Z);
        }
    }

    // A new rectangle sits at anchored position zero: placed once the component has joined its object.
    private Vector2? _pendingAnchored = Vector2.Zero;

    internal void ApplyPending()
    {
        if (_pendingAnchored is { } p && IsAttached)
        {
            _pendingAnchored = null;
            AnchoredPosition = p;
        }
    }

    protected override void OnCreated() => ApplyPending();

    // A copy keeps the template's layout: its transform already holds the template's local position.
    public void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        if (copy is not RectTransform c)
            return;
        c._anchorMin = _anchorMin;
        c._anchorMax = _anchorMax;
        c._pivot = _pivot;
        c._sizeDelta = _sizeDelta;
        c._pendingAnchored = _pendingAnchored;
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            ApplyPending();
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, Transform.LocalPosition.Z);
        }
        set
        {
            var r = AnchorReference(ParentRect());
            Transform.LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            var size = _sizeDelta - offset;
            var pos = AnchoredPosition + offset * (Vector2.One - _pivot);
            SizeDelta = size;
            AnchoredPosition = pos;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            var size = _sizeDelta + offset;
            var pos = AnchoredPosition + offset * _pivot;
            SizeDelta = size;
            AnchoredPosition = pos;
        }
    }

    /// <summary>The rectangle in the object's own coordinates (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            ApplyPending();
            var size = SizeFor(ParentSize());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public RectTransform? ParentRectTransform => SceneObject.Parent?.GetComponent<RectTransform>();

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        var i = (int)axis;
        var sized = size - ((i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y));
        SizeDelta = i == 0 ? d with { X = sized } : d with { Y = sized };
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space (x and y).</summary>
    public Rect WorldRect => BoundsOf(Rect, Transform.LocalToWorldMatrix);

    /// <summary>The axis-aligned bounds (x and y) of a local rectangle's corners under a matrix, as <see cref="WorldRect"/> finds them.</summary>
    internal static Rect BoundsOf(Rect r, Matrix4x4 m)
    {
        Span<Vector3> c =
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X);
            x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y);
            y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ---- layout arithmetic ----

    internal Vector2 SizeFor(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    internal Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentRect.Position + anchor * parentRect.Size;
    }

    private Rect ParentRect() => ParentRectTransform is { } p ? p.Rect : default;

    private Vector2 ParentSize() => ParentRectTransform is { } p ? p.Rect.Size : Vector2.Zero;

    // A change of this rectangle moves the children's reference points: they are put back at their
    // anchored positions, top-down, and told when their own size changed.
    private void Reshape(Action change)
    {
        if (!IsAttached || IsDestroyed)
        {
            change();
            return;
        }
        // The object keeps its anchored position, as a change of anchors or pivot means to move the object.
        var parentRect = ParentRect();
        var ownAnchored = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) - AnchorReference(parentRect);
        var before = Rect;
        var saved = SaveChildren(before);
        change();
        var r = AnchorReference(parentRect) + ownAnchored;
        Transform.LocalPosition = new Vector3(r.X, r.Y, Transform.LocalPosition.Z);
        var after = Rect;
        if (before != after)
            Restore(saved, before.Size != after.Size);
    }

    // The children's anchored positions and sizes against this rectangle as it was.
    private List<(RectTransform Child, Vector2 Anchored, Vector2 Size)> SaveChildren(Rect ownRect)
    {
        var saved = new List<(RectTransform, Vector2, Vector2)>();
        foreach (var child in SceneObject.Children)
        {
            if (child.GetComponent<RectTransform>() is not { } rt)
                continue;
            rt.ApplyPending();
            var p = rt.Transform.LocalPosition;
            saved.Add((rt, new Vector2(p.X, p.Y) - rt.AnchorReference(ownRect), rt.SizeFor(ownRect.Size)));
        }
        return saved;
    }

    private void Restore(List<(RectTransform Child, Vector2 Anchored, Vector2 Size)> saved, bool sizeChanged)
    {
        var rect = Rect;
        foreach (var (child, anchored, oldSize) in saved)
        {
            var pivot = child._pivot;
            var oldRect = new Rect(-pivot.X * oldSize.X, -pivot.Y * oldSize.Y, oldSize.X, oldSize.Y);
            var newSize = child.SizeFor(rect.Size);
            var grandChildren = newSize != oldSize ? child.SaveChildren(oldRect) : null;
            var r = child.AnchorReference(rect) + anchored;
            child.Transform.LocalPosition = new Vector3(r.X, r.Y, child.Transform.LocalPosition.Z);
            if (grandChildren is not null)
                child.Restore(grandChildren, true);
        }
        if (sizeChanged)
            NotifyDimensionsChanged();
    }

    private void NotifyDimensionsChanged()
    {
        foreach (var c in SceneObject.ComponentList)
            if (c is IRectDimensionsListener l && !c.IsDestroyed)
                l.OnRectDimensionsChanged();
        if (SceneObject.Parent is { } parent)
            LayoutRebuilder.MarkLayoutForRebuild(parent);
    }
}

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>Components told when their object's rectangle changes size.</summary>
internal interface IRectDimensionsListener
{
    void OnRectDimensionsChanged();
}
