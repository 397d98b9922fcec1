/*
 * Turns a requested count into one paused main sequence, fills it with a tween per element and
 * plays it. StartFly caps the count and hands it to the subclass, which calls one of the flight
 * helpers at the end of the class. Each helper takes elements from the pool, places them in canvas
 * coordinates and ends every flight in ElementFlyComplete, which notifies the end target and
 * returns the element. When the main sequence completes, the flying flag drops and
 * OnFlyTweenComplete is raised. ClearAll stops everything and empties the pool, also on
 * destruction.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// Flies copies of one UI element from a start to an end target on the canvas of its own object, one after
/// another, telling the end target of every arrival. The members differ in the path; this base holds the
/// elements, their pool, the main sequence and the arrival step.
/// </summary>
public abstract class BaseFlyUIElementEffect : SceneComponent, IFlyUIElementsEffect
{
    public const string FlyTweenId = "flyelements_main";
    private const int PoolCapacity = 10;
    private const float DestroyDelaySeconds = 1f;

    public FlyBaseTweenParams _defaultParams = new();

    /// <summary>
    /// One list reused by ring flights: it is cleared at the start of each and shuffled in place,
    /// so LastElements shows changing contents rather than a snapshot.
    /// </summary>
    protected readonly List<TweenElementData> _tempTweenElements = [];
    protected Stack<SceneObject>? _poolElements;
    protected Canvas? _canvas;
    protected RectTransform? _canvasRectTransform;
    protected bool _startFly;
    /// <summary>
    /// Holds this effect's unfinished main sequences, so ClearAll can kill them individually
    /// instead of by the id that other effects also use.
    /// </summary>
    private readonly List<Sequence> _mainSequences = [];

    public event Action<int, int>? OnElementFlyComplete;

    public event Action? OnFlyTweenComplete;

    /// <summary>
    /// Carries the zero-based index and the count. Curved flights raise it, straight flights only
    /// when asked to, and ring flights do not.
    /// </summary>
    public event Action<int, int>? OnFlyElementStart;

    public virtual FlyBaseTweenParams DefaultParams
    {
        get => _defaultParams;
        set => _defaultParams = value ?? new FlyBaseTweenParams();
    }

    public bool IsFlying => _startFly;

    /// <summary>The elements of the last ring flight, with the places they spread to.</summary>
    internal IReadOnlyList<TweenElementData> LastElements => _tempTweenElements;

    /// <summary>Elements waiting in the pool for the next flight.</summary>
    public int PooledCount => _poolElements?.Count ?? 0;

    /// <summary>
    /// The flight helpers read their settings through these properties, not from _defaultParams, so
    /// a subclass with another parameter object can override them and reuse the helpers unchanged.
    /// </summary>
    protected virtual SceneObject? StartTarget => _defaultParams.startTarget;

    protected virtual SceneObject? EndTarget => _defaultParams.endTarget;

    protected virtual SceneObject? ElementPrefab => _defaultParams.flyElementPrefab;

    protected virtual float Duration => _defaultParams.duration;

    protected virtual float InsertTimeMultiplier => _defaultParams.elementInsertTimeMultipler;

    protected virtual Ease FlyEasing => _defaultParams.flyEasing;

    protected virtual bool UsePooling => _defaultParams.usePooling;

    protected virtual int MaxElements => _defaultParams.MaxElements;

    protected override void OnCreated()
    {
        _canvas = GetComponent<Canvas>();
        _canvasRectTransform = GetComponent<RectTransform>();
        if (UsePooling)
            _poolElements = new Stack<SceneObject>(PoolCapacity);
    }

    protected override void OnDestroyed() => ClearAll();

    /// <summary>
    /// Without force, a call during a flight is ignored. A forced call adds a new sequence beside
    /// the running one, which is not stopped.
    /// </summary>
    public void StartFly(int count, bool force)
    {
        if (_startFly && !force)
            return;
        // Must be set before the flight is built: a curved flight of zero elements completes
        // inside the next call, and its completion clears the flag.
        _startFly = true;
        StartFlyInternal(Math.Min(count, MaxElements), force);
    }

    protected abstract void StartFlyInternal(int count, bool force);

    /// <summary>
    /// Destroys the flown elements and the pool and stops this effect's flights without their end. Other effects'
    /// flights go on: they share the sequences' id, not the sequences.
    /// </summary>
    public virtual void ClearAll()
    {
        var template = ElementPrefab;
        SceneObject.DestroyChildren(template is null ? null : [template]);
        // Pooled elements are children of this object and have just been destroyed, so keeping
        // them here would hand dead objects to the next flight.
        _poolElements?.Clear();
        // Loops over a copy, so a list change during a kill cannot break the enumeration.
        foreach (var sequence in _mainSequences.ToArray())
            sequence.Kill();
        _mainSequences.Clear();
        _startFly = false;
    }

    /// <summary>
    /// Returned paused so the caller can insert every tween before time runs. The linear ease keeps
    /// insert times true to the clock; easing belongs to the single tweens.
    /// </summary>
    protected Sequence CreateMainSequnce()
    {
        var sequence = Tweens.Sequence();
        sequence.Pause().SetId(FlyTweenId).SetEase(Ease.Linear);
        _mainSequences.Add(sequence);
        sequence.OnComplete(() =>
        {
            // The sequence is removed and the flag cleared before the event is raised, so a
            // subscriber can start the next flight without force.
            _mainSequences.Remove(sequence);
            _startFly = false;
            OnFlyTweenComplete?.Invoke();
        });
        return sequence;
    }

    /// <summary>
    /// Not recorded in _mainSequences, because the caller appends it to a main sequence that drives
    /// it.
    /// </summary>
    protected static Sequence CreateInternalSequence()
    {
        var sequence = Tweens.Sequence();
        sequence.Pause().SetEase(Ease.Linear);
        return sequence;
    }

    /// <summary>A transform's place on the canvas: through the canvas's camera to the screen and back into the canvas.</summary>
    protected Vector3 GetLocalPosition(SceneObject? target)
    {
        // Without a target or a canvas rectangle the position falls back to the canvas's local
        // origin.
        if (target is null || _canvasRectTransform == null)
            return Vector3.Zero;
        var camera = _canvas?.WorldCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, target.Transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_canvasRectTransform!, screen, camera, out var local);
        return new Vector3(local, 0);
    }

    protected Transform GetOrCreateFlyElement()
    {
        SceneObject element;
        if (_poolElements is { Count: > 0 })
            element = _poolElements.Pop();
        else
            element = Templates.Instantiate(ElementPrefab!, SceneObject);
        element.SetActive(true);
        // A reused element still carries the rotation and scale it was left with, so both are
        // reset here. The position is left to the caller.
        element.Transform.LocalRotation = Quaternion.Identity;
        element.Transform.LocalScale = Vector3.One;
        return element.Transform;
    }

    protected List<TweenElementData> GetTweenElementsList(int count)
    {
        _tempTweenElements.Clear();
        for (var i = 0; i < count; i++)
            _tempTweenElements.Add(new TweenElementData { Element = GetOrCreateFlyElement(), startPos = Vector3.Zero });
        return _tempTweenElements;
    }

    /// <summary>
    /// Receivers count from 1 while the event passes the zero-based index: the first of five
    /// arrivals gives receivers (1, 5) and subscribers (0, 5).
    /// </summary>
    protected void ElementFlyComplete(Transform element, int index, int count)
    {
        if (EndTarget is { } end)
            foreach (var receiver in end.GetComponents<IElementsFlyCompleteMessage>())
                if (receiver is not SceneComponent component || component.IsActiveAndEnabled)
                    receiver.ElementFlyComplete(index + 1, count);
        element.SceneObject.SetActive(false);
        // Pooled before the event is raised, so a flight started by a subscriber can already reuse
        // this element.
        AddToPool(element.SceneObject);
        OnElementFlyComplete?.Invoke(index, count);
    }

    protected void RaiseFlyElementStart(int index, int count) => OnFlyElementStart?.Invoke(index, count);

    protected void AddToPool(SceneObject? element)
    {
        if (element is null)
            return;
        if (!UsePooling)
        {
            element.SetActive(false);
            EngineObject.Destroy(element, DestroyDelaySeconds);
            return;
        }
        // Creates the stack late if pooling was off when the component was created.
        _poolElements ??= new Stack<SceneObject>(PoolCapacity);
        // A duplicate entry would be popped twice and let two tweens move the same object.
        if (!_poolElements.Contains(element))
            _poolElements.Push(element);
    }

    // ---- the flights of the members ----

    /// <summary>Straight moves from start to end, each element leaving at its insert time.</summary>
    protected void FlyLinear(int count, bool raiseStart, float maxScale = 0)
    {
        var main = CreateMainSequnce();
        // Both ends are read once, so a target that moves during the flight is not followed.
        var start = GetLocalPosition(StartTarget);
        var end = GetLocalPosition(EndTarget);
        for (var i = 0; i < count; i++)
        {
            // The callbacks run after the loop, when i has reached count; the copy gives each its
            // own index.
            var index = i;
            var element = GetOrCreateFlyElement();
            element.LocalPosition = start;
            var move = Tweens.LocalMove(element, end, Duration).SetEase(FlyEasing).OnComplete(() => ElementFlyComplete(element, index, count));
            if (raiseStart)
                move.OnStart(() => RaiseFlyElementStart(index, count));
            // With a multiplier of 1 and four elements the starts are 0, 0.25, 0.5 and 0.75
            // seconds, so a larger count packs the departures closer instead of stretching them.
            var at = InsertTimeMultiplier * i / count;
            main.Insert(at, move);
            if (maxScale > 0)
            {
                // Swells on the way out and shrinks back for the arrival.
                main.Insert(at, Tweens.Scale(element, maxScale, Duration / 2).SetEase(Ease.InSine));
                main.Insert(at + Duration / 2, Tweens.Scale(element, 1f, Duration / 2).SetEase(Ease.OutSine));
            }
        }
        main.Play();
    }

    /// <summary>Quadratic curves through a control point at half the displacement, shifted by the ranges.</summary>
    protected void FlyCurved(int count, float horizontalRange, float verticalRange)
    {
        var main = CreateMainSequnce();
        var start = GetLocalPosition(StartTarget);
        var end = GetLocalPosition(EndTarget);
        var half = (end - start) * 0.5f;
        half.X += horizontalRange;
        half.Y += verticalRange;
        if (count <= 0)
        {
            // Nothing to fly: the flight ends at once rather than leaving the effect flying for ever.
            main.Complete();
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var element = GetOrCreateFlyElement();
            element.LocalPosition = start;
            // The tween drives the curve parameter from 0 to 1, so the easing changes the pace
            // along the curve and not its shape. All elements share the same three points and
            // differ only in departure time.
            var path = Tweens.Value(0, 1, Duration, t =>
            {
                var p = MathUtils.GetBezierQuadraticPoint(new Vector2(start.X, start.Y), new Vector2(half.X, half.Y), new Vector2(end.X, end.Y), t);
                element.LocalPosition = new Vector3(p, 0);
            }).SetEase(FlyEasing).OnStart(() => RaiseFlyElementStart(index, count)).OnComplete(() => ElementFlyComplete(element, index, count));
            main.Insert(InsertTimeMultiplier * i / count, path);
            main.Play();
        }
    }

    /// <summary>Spreads the elements on a ring around the start, then flies them in a shuffled order.</summary>
    protected void FlyFromCircle(int count, float radius, float shiftX, float shiftY, bool curved, float horizontalRange, float verticalRange)
    {
        var main = CreateMainSequnce();
        var start = GetLocalPosition(StartTarget);
        var end = GetLocalPosition(EndTarget);
        var elements = GetTweenElementsList(count);
        var spread = CreateInternalSequence();
        // Whole degrees only: seven elements get steps of 51 and cover 357 degrees. The guard
        // avoids dividing by zero when there are no elements.
        var step = count > 0 ? 360 / count : 0;
        var angle = 0;
        foreach (var data in elements)
        {
            var element = data.Element!;
            // Taking an element activates it, so it is hidden again until its own spread move
            // starts.
            element.SceneObject.SetActive(false);
            element.LocalPosition = start;
            angle += step;
            var ring = MathUtils.RandomCircle(new Vector2(start.X, start.Y), radius, angle);
            // One random value serves both axes, so the shifts decide the direction of the
            // scatter. A radius of 100 gives -50 to 50, and a shiftY of 0 confines it to the
            // horizontal.
            var jitter = EngineRandom.Range(-radius / 2, radius / 2);
            data.startPos = new Vector3(ring.X + shiftX * jitter, ring.Y + shiftY * jitter, 0);
            spread.Join(Tweens.LocalMove(element, data.startPos, Duration).OnStart(() => element.SceneObject.SetActive(true)));
        }
        // Appending the two stages in turn keeps every flight waiting until the whole ring has
        // formed. With a duration of 1, a multiplier of 1 and four elements, the spread takes 1
        // second and the flights 1.75.
        main.Append(spread);
        // Each entry keeps its own startPos, so shuffling changes only the departure order; index
        // below means the place in that order.
        elements.Shuffle();
        var fly = CreateInternalSequence();
        for (var i = 0; i < elements.Count; i++)
        {
            var index = i;
            var data = elements[i];
            var element = data.Element!;
            Tween tween;
            if (curved)
            {
                var control = (end - data.startPos) * 0.5f;
                // Odd indexes shift towards positive values and even ones towards negative, so
                // successive elements bend to opposite sides.
                control.X += i % 2 == 1 ? EngineRandom.Range(0, horizontalRange) : EngineRandom.Range(-horizontalRange, 0);
                control.Y += i % 2 == 1 ? EngineRandom.Range(0, verticalRange) : EngineRandom.Range(-verticalRange, 0);
                var from = new Vector2(data.startPos.X, data.startPos.Y);
                tween = Tweens.Value(0, 1, Duration, t => element.LocalPosition = new Vector3(
                    MathUtils.GetBezierQuadraticPoint(from, new Vector2(control.X, control.Y), new Vector2(end.X, end.Y), t), 0));
            }
            else
            {
                tween = Tweens.LocalMove(element, end, Duration);
            }
            fly.Insert(InsertTimeMultiplier * i / count, tween.SetEase(FlyEasing).OnComplete(() => ElementFlyComplete(element, index, count)));
        }
        main.Append(fly);
        main.Play();
    }
}
