/*
 * Draws a sprite, or a plain coloured rectangle when there is none, as a mesh for the UI. Each
 * setter goes through SetAndDirty, which stores a changed value and marks mesh and layout as
 * stale. OnPopulateMesh then rebuilds the mesh: DrawingRect and SpriteUv give the target area and
 * the texture area, and the fill settings decide between one full quad, one cropped quad and a
 * radial triangle fan. Layouts read the preferred size straight from the sprite in use. Angles are
 * in degrees, counter-clockwise from the right, with y pointing up.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A sprite drawn over the rectangle, optionally filled part way. Fill origins by method: horizontal 0 left,
/// 1 right; vertical 0 bottom, 1 top; radial 90 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right;
/// radial 180 0 bottom, 1 left, 2 top, 3 right; radial 360 0 bottom, 1 right, 2 top, 3 left. Sliced and tiled
/// images are drawn like simple ones, as sprites carry no borders.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set => SetAndDirty(ref _sprite, value);
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (a pressed or off look).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set => SetAndDirty(ref _overrideSprite, value);
    }

    /// <summary>
    /// Sizing, aspect ratio and texture coordinates all read this, so setting an override can
    /// change the preferred size as well as the picture.
    /// </summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type
    {
        get => _type;
        set => SetAndDirty(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetAndDirty(ref _fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Math.Clamp passes NaN through, so NaN is turned into 0 first. Clamping comes before the
        // comparison: setting 1.5 on a full image changes nothing and marks nothing.
        set => SetAndDirty(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetAndDirty(ref _fillClockwise, value);
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetAndDirty(ref _fillOrigin, value);
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetAndDirty(ref _preserveAspect, value);
    }

    /// <summary>
    /// Takes the backing field by reference so that the setters share one compare, store and mark
    /// sequence. An equal value returns early, so assigning the same setting repeatedly asks for no
    /// rebuild. Layout is marked too because a sprite change alters the preferred size.
    /// </summary>
    private void SetAndDirty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    protected override void CopyGraphicSettingsTo(Graphic copy, Func<EngineObject?, EngineObject?> remap)
    {
        // The fields are written directly, not through the setters, so no dirty marks are raised
        // from here. A new setting needs a line of its own below or copies will lose it.
        base.CopyGraphicSettingsTo(copy, remap);
        var to = (Image)copy;
        to._sprite = _sprite;
        to._overrideSprite = _overrideSprite;
        to._type = _type;
        to._fillMethod = _fillMethod;
        to._fillAmount = _fillAmount;
        to._fillClockwise = _fillClockwise;
        to._fillOrigin = _fillOrigin;
        to._preserveAspect = _preserveAspect;
    }

    /// <summary>
    /// Leaves the size alone when there is no sprite to measure.
    /// </summary>
    public override void SetNativeSize()
    {
        if (ActiveSprite is { } s)
            RectTransform.SizeDelta = s.Rect.Size;
    }

    // ---- layout ----

    public float MinWidth => 0;

    /// <summary>
    /// The sprite's width in pixels, or 0 without one, read afresh on each call.
    /// </summary>
    public float PreferredWidth => ActiveSprite?.Rect.Width ?? 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => ActiveSprite?.Rect.Height ?? 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare, as the size properties compute their values when read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    // ---- mesh ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        // The helper may still hold earlier geometry. Clearing it first also means that the early
        // return for an empty fill leaves an empty mesh.
        vh.Clear();
        var rect = DrawingRect();
        var uv = SpriteUv();
        var color = (Color32)Color;
        if (_type != ImageType.Filled)
        {
            AddQuad(vh, rect, uv, color);
            return;
        }
        if (_fillAmount <= 0)
            return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * _fillAmount;
                    var fromRight = _fillOrigin == 1;
                    // With a width of 200 and an amount of 0.25 the strip is 50 wide, starting at
                    // XMin, or at XMax - 50 from the right. Any origin other than 1 counts as
                    // left.
                    var r = fromRight ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : rect with { Width = w };
                    // SubUv crops the texture by the same share as the rectangle, so the sprite is
                    // revealed rather than squeezed.
                    AddQuad(vh, r, SubUv(uv, rect, r), color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var h = rect.Height * _fillAmount;
                    var fromTop = _fillOrigin == 1;
                    var r = fromTop ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : rect with { Height = h };
                    AddQuad(vh, r, SubUv(uv, rect, r), color);
                    break;
                }
            // The three radial methods share one path; RadialGeometry tells them apart.
            default:
                AddRadial(vh, rect, uv, color);
                break;
        }
    }

    private Rect DrawingRect()
    {
        var r = RectTransform.Rect;
        // Any side that is zero or negative falls back to the full rectangle, which keeps the
        // ratios below from dividing by zero.
        if (!_preserveAspect || ActiveSprite is not { } s || s.Rect.Width <= 0 || s.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0)
            return r;
        var spriteRatio = s.Rect.Width / s.Rect.Height;
        var rectRatio = r.Width / r.Height;
        // A sprite wider in proportion than the rectangle keeps the full width and is centred
        // vertically. A 200 by 100 sprite in a 100 by 100 rectangle has ratio 2, so it is drawn 50
        // high, 25 above the bottom edge.
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
    }

    private Rect SpriteUv()
    {
        // Without a sprite the whole 0 to 1 range is used.
        if (ActiveSprite is not { } s)
            return new Rect(0, 0, 1, 1);
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Pixels become fractions of the texture: a sprite at x 128, 64 wide, in a texture 256
        // wide gets x 0.5 and width 0.25.
        return new Rect(s.Rect.X / tw, s.Rect.Y / th, s.Rect.Width / tw, s.Rect.Height / th);
    }

    private static Rect SubUv(Rect uv, Rect whole, Rect part) =>
        new(uv.X + (part.X - whole.X) / whole.Width * uv.Width,
            uv.Y + (part.Y - whole.Y) / whole.Height * uv.Height,
            part.Width / whole.Width * uv.Width,
            part.Height / whole.Height * uv.Height);

    /// <summary>
    /// Maps a point of the rectangle to the same relative place in the texture area. A side without
    /// length maps to the area's lower edge instead of dividing by zero.
    /// </summary>
    private static Vector2 UvAt(Rect uv, Rect rect, Vector2 p) =>
        new(uv.X + (rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0) * uv.Width,
            uv.Y + (rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0) * uv.Height);

    private static void AddQuad(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        // Indices count from the vertices already in the helper, so this must be read before
        // adding any. The corners go bottom-left, top-left, top-right, bottom-right, and the two
        // triangles share the diagonal from first to third.
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    // The filled part of a radial fill is the rectangle cut by a sector around the fill's centre: a fan from the
    // centre through the boundary points at both ends of the sweep and the corners between them.
    private void AddRadial(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        var (center, start, span) = RadialGeometry(r);
        // Clockwise sweeps are negative because angles grow counter-clockwise.
        var sweep = span * _fillAmount * (_fillClockwise ? -1 : 1);
        var points = new List<Vector2> { Boundary(r, center, start) };
        var corners = new (float Along, Vector2 Point)[4];
        var n = 0;
        foreach (var corner in new[] { new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin) })
        {
            var d = corner - center;
            // For a quarter fill the centre is itself a corner, and a zero vector has no direction
            // to measure.
            if (d.LengthSquared() < 1e-8f)
                continue;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees from the start in the direction of the sweep, so one range test serves both
            // directions.
            var along = Wrap((angle - start) * MathF.Sign(sweep));
            // Corners at either end of the sweep are left out because Boundary already supplies
            // those points. In a square with a clockwise Radial360 fill from the bottom at 0.25,
            // only the bottom-left corner, 45 degrees along, lies inside the 90 degree sweep.
            if (along > 1e-3f && along < MathF.Abs(sweep) - 1e-3f)
                corners[n++] = (along, corner);
        }
        // The fan needs its points in sweep order. Only the first n slots are sorted, as the rest
        // are unused.
        Array.Sort(corners, 0, n, Comparer<(float Along, Vector2 Point)>.Create((a, b) => a.Along.CompareTo(b.Along)));
        for (var i = 0; i < n; i++)
            points.Add(corners[i].Point);
        points.Add(Boundary(r, center, start + sweep));

        var first = vh.CurrentVertCount;
        vh.AddVert(new Vector3(center, 0), c, UvAt(uv, r, center));
        foreach (var p in points)
            vh.AddVert(new Vector3(p, 0), c, UvAt(uv, r, p));
        for (var i = 0; i < points.Count - 1; i++)
            vh.AddTriangle(first, first + 1 + i, first + 2 + i);
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its operand, so -225 stays -225 and needs 360 added to
        // become 135.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    // Centre, the start direction of a clockwise fill and the angle a full fill sweeps, in degrees.
    private (Vector2 Center, float Start, float Span) RadialGeometry(Rect r)
    {
        // Wraps any integer into 0 to 3, negatives included: 5 becomes 1 and -1 becomes 3.
        var o = ((_fillOrigin % 4) + 4) % 4;
        var cw = _fillClockwise;
        switch (_fillMethod)
        {
            // The centre is a corner and the fill runs between its two edges. From the
            // bottom-left, clockwise starts at 90 (up) and ends at 0 (right); counter-clockwise
            // swaps the ends.
            case FillMethod.Radial90:
                return o switch
                {
                    1 => (new Vector2(r.XMin, r.YMax), cw ? 0 : -90, 90),
                    2 => (new Vector2(r.XMax, r.YMax), cw ? -90 : 180, 90),
                    3 => (new Vector2(r.XMax, r.YMin), cw ? 180 : 90, 90),
                    _ => (new Vector2(r.XMin, r.YMin), cw ? 90 : 0, 90),
                };
            // The centre is the middle of an edge. From the bottom, a clockwise fill goes from 180
            // (left) over the top to 0 (right).
            case FillMethod.Radial180:
                return o switch
                {
                    1 => (new Vector2(r.XMin, r.Center.Y), cw ? 90 : -90, 180),
                    2 => (new Vector2(r.Center.X, r.YMax), cw ? 0 : 180, 180),
                    3 => (new Vector2(r.XMax, r.Center.Y), cw ? -90 : 90, 180),
                    _ => (new Vector2(r.Center.X, r.YMin), cw ? 180 : 0, 180),
                };
            // A full turn can start at the same angle in both directions, so only the origin
            // matters.
            default:
                return o switch
                {
                    1 => (r.Center, 0, 360),
                    2 => (r.Center, 90, 360),
                    3 => (r.Center, 180, 360),
                    _ => (r.Center, -90, 360),
                };
        }
    }

    // Where a ray from the centre at an angle leaves the rectangle.
    private static Vector2 Boundary(Rect r, Vector2 center, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Cosine and sine of right angles come out as tiny non-zero values. With the centre on an
        // edge, such a value could give a distance of 0 to that edge and collapse the point onto
        // the centre.
        if (MathF.Abs(dir.X) < 1e-6f) dir.X = 0;
        if (MathF.Abs(dir.Y) < 1e-6f) dir.Y = 0;
        var tx = dir.X > 0 ? (r.XMax - center.X) / dir.X : dir.X < 0 ? (r.XMin - center.X) / dir.X : float.PositiveInfinity;
        var ty = dir.Y > 0 ? (r.YMax - center.Y) / dir.Y : dir.Y < 0 ? (r.YMin - center.Y) / dir.Y : float.PositiveInfinity;
        // The nearer of the vertical and horizontal edges is where the ray leaves; an axis without
        // movement gives infinity and drops out.
        var t = MathF.Min(tx, ty);
        if (!float.IsFinite(t) || t < 0)
            t = 0;
        var p = center + dir * t;
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }
}
