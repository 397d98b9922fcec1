/*
 * Moves a content rectangle inside a view in response to drag, wheel and scripted position
 * changes, and lets it glide or spring back between them. UpdateBounds first puts the view and the
 * content into the view's local coordinates; CalculateOffset then measures from those cached
 * bounds how far the content has left its edges, so bounds must be refreshed before an offset is
 * taken. The drag and wheel handlers move the content at once through SetContentAnchoredPosition,
 * while OnLateFrame applies spring and inertia, derives the drag velocity and raises
 * OnValueChanged. The handlers and the frame step share _velocity, _scrolling and IsDragging.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// A content rectangle moved inside a viewport by drags and the mouse wheel, horizontally and/or vertically.
/// After a drag the content glides on with its velocity, slowing down (inertia), and springs back when pulled
/// past its edges (elasticity). Gliding and springing run on real time, so they work while the game is paused.
/// The drag handlers are virtual, so a derived view can pass a drag on to another view.
/// </summary>
public class ScrollRect : SceneComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ITemplateCopy
{
    /// <summary>
    /// Pointer in the view's local coordinates and content position, both taken when the drag
    /// begins. OnDrag works from these two rather than from the last move, so steps do not
    /// accumulate error.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Working bounds, both in the view's local space and only as fresh as the last UpdateBounds
    /// call.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// State recorded by OnLateFrame when something changed, compared on the next frame to decide
    /// whether to raise OnValueChanged; the position also gives the drag velocity.
    /// </summary>
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrevious;
    /// <summary>
    /// Set by a wheel event and cleared at the end of OnLateFrame; until then it softens the spring
    /// and keeps the view from counting as at rest.
    /// </summary>
    private bool _scrolling;
    private Vector2 _velocity;

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Raised with the normalised position whenever the content or its bounds moved.</summary>
    public SceneEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content pixels per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        // A value set from outside takes effect in the next OnLateFrame with time elapsed and no
        // drag; without inertia, an axis that is not springing back drops it to zero there.
        set => _velocity = value;
    }

    public bool IsDragging { get; private set; }

    /// <summary>The copy scrolls its own content and viewport, from rest.</summary>
    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        // References go through remap so the copy points at its own objects. Listeners of
        // OnValueChanged, velocity and drag state are not carried over.
        var to = (ScrollRect)copy;
        to.Content = remap(Content) as RectTransform;
        to.Viewport = remap(Viewport) as RectTransform;
        to.Horizontal = Horizontal;
        to.Vertical = Vertical;
        to.MovementType = MovementType;
        to.Elasticity = Elasticity;
        to.Inertia = Inertia;
        to.DecelerationRate = DecelerationRate;
        to.ScrollSensitivity = ScrollSensitivity;
    }

    protected RectTransform ViewRect => Viewport ?? RectTransform.Of(SceneObject);

    public Rect ViewBounds
    {
        get
        {
            UpdateBounds();
            return _viewBounds;
        }
    }

    public Rect ContentBounds
    {
        get
        {
            UpdateBounds();
            return _contentBounds;
        }
    }

    // ---- normalised position: 0 shows the left or bottom edge of the content, 1 the right or top ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are applied one after the other; each call refreshes the bounds itself, so
            // the second sees the result of the first.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = Size(_contentBounds, axis);
        var viewSize = Size(_viewBounds, axis);
        var viewMin = Min(_viewBounds, axis);
        var contentMin = Min(_contentBounds, axis);
        // With nothing hidden the division below would be by zero or nearly so, so the answer is
        // just one end or the other.
        if (contentSize <= viewSize || MathF.Abs(contentSize - viewSize) < 1e-4f)
            return viewMin > contentMin ? 1 : 0;
        // The hidden length left of or below the view, as a share of all that is hidden. A view
        // from 0 to 100 over content from -50 to 250 gives (0 + 50) / (300 - 100) = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
            return;
        // Pending layout can change the content's size, so it has to run before the bounds are
        // measured.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var hidden = Size(_contentBounds, axis) - Size(_viewBounds, axis);
        // The inverse of GetNormalizedPosition: where the content's lower edge must lie. For 0.25
        // with 200 hidden and the view starting at 0, that is -50. The value is not clamped, so
        // one outside 0 to 1 places the content past its edge.
        var contentBoundsMin = Min(_viewBounds, axis) - value * hidden;
        var local = Content.Transform.LocalPosition;
        var current = axis == 0 ? local.X : local.Y;
        // The bounds are in view space but the position is in the parent's space; only the
        // difference between wanted and present edge is added, which fits when both spaces have
        // the same scale and axes.
        var next = current + contentBoundsMin - Min(_contentBounds, axis);
        if (MathF.Abs(current - next) <= 0.01f)
            return;
        Content.Transform.LocalPosition = axis == 0 ? local with { X = next } : local with { Y = next };
        // Stops the glide on this axis only, so the next frame does not carry the content away
        // from the position just set.
        if (axis == 0)
            _velocity.X = 0;
        else
            _velocity.Y = 0;
        UpdateBounds();
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- drag handlers ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
            return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
            return;
        // The start position is recorded here and IsDragging is set last; OnDrag ignores moves
        // until then.
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal);
        _contentStartPosition = Content.AnchoredPosition;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsDragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // CalculateOffset expects a shift from where the content is now, since the cached bounds
        // describe that place, not the start of the drag.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content exactly on its edge, which is the final place when clamped. For
        // elastic movement, part of the overshoot is given back below: with a view 100 wide and a
        // pull 50 past the left edge, the offset is -50 and the content ends about 21.6 past the
        // edge.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
            return;
        IsDragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content is null)
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel scrolls the one axis a single-axis view has.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // The stronger of the two wheel directions drives the single axis. In a vertical view
            // a delta of (3, 1) becomes (3, -1) after the flip, then (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling())
            _scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may be scrolled past its edge here; OnLateFrame springs it back.
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
            return;
        var current = Content.AnchoredPosition;
        // A disabled axis keeps its present coordinate, whatever the caller computed, so callers
        // need not filter by axis.
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position == current)
            return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- per frame: inertia, elasticity and change notification ----

    protected override void OnLateFrame()
    {
        if (Content is null)
            return;
        EnsureLayoutHasRebuilt();
        // At rest with nothing moved since the last frame, bounds, offset and value are what they were.
        if (_rest is { } rest && !IsDragging && !_scrolling && _velocity == Vector2.Zero && RestKey() == rest)
            return;
        // Cleared until the end of this pass shows that the view is at rest again.
        _rest = null;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            // During a drag the pointer alone places the content, so spring and glide wait for its
            // release.
            if (!IsDragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var speed = axis == 0 ? _velocity.X : _velocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        // Wheel scrolling triples the spring time, so the spring does not fight
                        // the wheel as hard.
                        var smooth = _scrolling ? Elasticity * 3 : Elasticity;
                        p = SmoothDamp(p, p + off, ref speed, smooth, dt);
                        if (MathF.Abs(speed) < 1)
                            speed = 0;
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to the elapsed time makes the slowdown independent of
                        // the frame rate: at 0.135, a speed of 1000 falls to 135 after one second,
                        // in however many frames. Speeds below 1 are cut to zero, otherwise the
                        // decay would never end and the view never rest.
                        speed *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(speed) < 1)
                            speed = 0;
                        p += speed * dt;
                    }
                    else
                    {
                        speed = 0;
                    }
                    if (axis == 0)
                    {
                        position.X = p;
                        _velocity.X = speed;
                    }
                    else
                    {
                        position.Y = p;
                        _velocity.Y = speed;
                    }
                }
                if (MovementType == MovementType.Clamped)
                {
                    UpdateBounds();
                    // The glide may have carried the position past an edge, so it is pulled back
                    // before it is written.
                    position += CalculateOffset(position - Content.AnchoredPosition);
                }
                SetContentAnchoredPosition(position);
            }
            if (IsDragging && Inertia)
            {
                var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
                // Blends towards the speed measured since the last frame, which evens out jerky
                // pointer moves: at 0.02 seconds a frame, the velocity goes 20% of the way. What
                // is left at release becomes the glide.
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
            }
        }
        UpdateBounds();
        if (!_hasPrevious || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // The first pass after enabling only records the state, so appearing does not count as
            // a change.
            if (_hasPrevious)
                OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrevious = true;
        }
        // Rest needs no drag, wheel, velocity or overshoot; the key is then compared each frame to
        // skip the work above.
        if (!IsDragging && !_scrolling && _velocity == Vector2.Zero && CalculateOffset(Vector2.Zero) == Vector2.Zero)
            _rest = RestKey();
        _scrolling = false;
    }

    /// <summary>
    /// Geometry at which the view came to rest; null while it moves or when RestKey can give no
    /// key.
    /// </summary>
    private (Vector3, Quaternion, Vector3, Vector2, Vector2, Vector2, Vector2, Vector2, Rect)? _rest;

    // What the content's bounds in the view follow when the content sits directly in the view; none otherwise.
    private (Vector3, Quaternion, Vector3, Vector2, Vector2, Vector2, Vector2, Vector2, Rect)? RestKey()
    {
        var content = Content!;
        var view = ViewRect;
        // With objects between content and view, their movement would shift the bounds without
        // changing this key, so no key is given and each frame is computed in full.
        if (!ReferenceEquals(content.SceneObject.Parent, view.SceneObject))
            return null;
        var t = content.Transform;
        return (t.LocalPosition, t.LocalRotation, t.LocalScale, content.AnchoredPosition, content.SizeDelta,
            content.AnchorMin, content.AnchorMax, content.Pivot, view.Rect);
    }

    protected override void OnEnabled()
    {
        _hasPrevious = false;
        _rest = null;
    }

    protected override void OnDisabled()
    {
        // A drag cut off by disabling does not resume; a new OnBeginDrag is needed.
        IsDragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    private static void EnsureLayoutHasRebuilt() => UiSystem.Current.RebuildLayouts();

    // ---- bounds ----

    /// <summary>Recomputes the view's and the content's bounds in the viewport's coordinates.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = view;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = ViewRect.Transform.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            // The box around all four corners is taken, so rotated or scaled content is measured
            // by the upright rectangle it covers in the view.
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var size = new Vector2(x1 - x0, y1 - y0);
        var center = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        // Content smaller than the view is treated as filling it, anchored by its pivot.
        var excess = view.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            // Widening about the centre is shifted so the pivot's side stays put. Content from 0
            // to 40 with pivot 0 in a view 100 wide has excess 60: the centre goes from 20 to 50,
            // giving 0 to 100. With pivot 1 it gives -60 to 40, keeping the right edge.
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.Height;
        }
        _contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content, moved by delta, would have to move back to stay within its edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        var min = new Vector2(_contentBounds.XMin, _contentBounds.YMin);
        var max = new Vector2(_contentBounds.XMax, _contentBounds.YMax);
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // A negative minOffset is a gap at the left, a positive maxOffset one at the right.
            // With view 0 to 100 and content -50 to 250, a delta of 80 puts the left edge at 30
            // and gives -30; a delta of -170 puts the right edge at 80 and gives 20. Gaps within
            // 0.001 are ignored as rounding.
            var maxOffset = _viewBounds.XMax - max.X;
            var minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -0.001f)
                offset.X = minOffset;
            else if (maxOffset > 0.001f)
                offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = _viewBounds.YMax - max.Y;
            var minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f)
                offset.Y = maxOffset;
            else if (minOffset < -0.001f)
                offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Maps an overshoot to a smaller one of the same sign that grows ever more slowly and stays
    /// below the view size: 50 in a view of 100 gives about 21.6.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring, with the decay e^-x approximated by a polynomial.
    /// From 0 towards 10 at rest, with smoothTime 0.1 and dt 0.02, it moves to about 0.62 and
    /// leaves a velocity near 53.6. The caller must pass a dt above zero, as it divides below.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps omega finite when Elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the target; the result then stops on it and the velocity
        // becomes zero, so the content does not swing about its edge.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private static float Size(Rect r, int axis) => axis == 0 ? r.Width : r.Height;

    private static float Min(Rect r, int axis) => axis == 0 ? r.XMin : r.YMin;
}
