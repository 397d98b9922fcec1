using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A graphic that covers its parent except for a rectangular hole, the rectangle of a child (the mask): it draws
/// four bands around the hole and lets touches through only inside it. It redraws itself when the mask moves or
/// is resized. Without a mask it covers the parent whole and takes every touch.
/// </summary>
public class CutOutGraphic : Graphic, ICanvasRaycastFilter
{
    private const string MaskChildName = "Mask";

    [Serialized] public RectTransform? _mask;
    public Vector3 lastPos = Vector3.Zero;
    public Vector3 lastSize = Vector3.One;

    /// <summary>The hole; when unset, the direct child named "Mask", kept once found.</summary>
    public RectTransform? mask
    {
        get
        {
            if (_mask == null && IsAttached)
                _mask = SceneObject.FindChild(MaskChildName)?.GetComponent<RectTransform>();
            return _mask;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Init();
    }

    public void Init()
    {
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        if (mask is { } m)
        {
            lastPos = m.Transform.LocalPosition;
            lastSize = SizeOf(m);
        }
    }

    protected override void OnFrame()
    {
        if (mask is not { } m)
            return;
        var position = m.Transform.LocalPosition;
        if (position != lastPos)
        {
            lastPos = position;
            SetAllDirty();
            return;
        }
        var size = SizeOf(m);
        if (size != lastSize)
        {
            lastSize = size;
            SetAllDirty();
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        mask is not { } m || !RectTransformUtility.RectangleContainsScreenPoint(m, screenPoint, eventCamera);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        base.OnPopulateMesh(vh);
        if (mask is not { } m)
            return;
        var bottomLeft = vh.GetVertex(0).Position;
        var topLeft = vh.GetVertex(1).Position;
        var topRight = vh.GetVertex(2).Position;
        var bottomRight = vh.GetVertex(3).Position;
        float xMin = bottomLeft.X, yMin = bottomLeft.Y, xMax = topRight.X, yMax = topRight.Y;

        // The mask is a direct, unrotated, unscaled child: its rectangle offset by its local position is the hole.
        var hole = m.Rect;
        var at = m.Transform.LocalPosition;
        float l = at.X + hole.XMin, r = at.X + hole.XMax, b = at.Y + hole.YMin, t = at.Y + hole.YMax;

        var width = xMax - xMin;
        var height = yMax - yMin;
        float U(float x) => width != 0 ? (x - xMin) / width : 0;
        float V(float y) => height != 0 ? (y - yMin) / height : 0;
        var c = (Color32)Color;
        vh.Clear();
        vh.AddVert(bottomLeft, c, new Vector2(0, 0));
        vh.AddVert(topLeft, c, new Vector2(0, 1));
        vh.AddVert(new Vector3(l, yMax, 0), c, new Vector2(U(l), 1));
        vh.AddVert(new Vector3(r, yMax, 0), c, new Vector2(U(r), 1));
        vh.AddVert(topRight, c, new Vector2(1, 1));
        vh.AddVert(bottomRight, c, new Vector2(1, 0));
        vh.AddVert(new Vector3(r, yMin, 0), c, new Vector2(U(r), 0));
        vh.AddVert(new Vector3(l, yMin, 0), c, new Vector2(U(l), 0));
        vh.AddVert(new Vector3(l, b, 0), c, new Vector2(U(l), V(b)));
        vh.AddVert(new Vector3(l, t, 0), c, new Vector2(U(l), V(t)));
        vh.AddVert(new Vector3(r, t, 0), c, new Vector2(U(r), V(t)));
        vh.AddVert(new Vector3(r, b, 0), c, new Vector2(U(r), V(b)));
        // Left band, top band, right band, bottom band.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 7, 0);
        vh.AddTriangle(9, 2, 3);
        vh.AddTriangle(3, 10, 9);
        vh.AddTriangle(6, 3, 4);
        vh.AddTriangle(4, 5, 6);
        vh.AddTriangle(7, 8, 11);
        vh.AddTriangle(11, 6, 7);
    }

    private static Vector3 SizeOf(RectTransform m)
    {
        var size = m.Rect.Size;
        return new Vector3(size.X, size.Y, 0);
    }
}
