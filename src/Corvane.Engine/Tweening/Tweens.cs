using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tweening;

/// <summary>Starts tweens on the current host and kills them by target.</summary>
public static class Tweens
{
    /// <summary>Moves a transform's world position.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new Vector3Tween(() => transform.Position, v => transform.Position = v, to, duration), transform);
    }

    /// <summary>Moves a transform's world position to the end in a number of jump arcs of the height.</summary>
    public static Tween Jump(Transform transform, Vector3 to, float height, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new JumpTween(transform, to, height, jumps, duration), transform);
    }

    public static Tween LocalMove(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new Vector3Tween(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration), transform);
    }

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static Tween AnchorMove(RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Add(new Vector2Tween(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration), rect.Transform);
    }

    /// <summary>Resizes a UI rectangle's size delta.</summary>
    public static Tween SizeDelta(RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Add(new Vector2Tween(() => rect.SizeDelta, v => rect.SizeDelta = v, to, duration), rect.Transform);
    }

    /// <summary>Moves a UI rectangle's pivot.</summary>
    public static Tween Pivot(RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Add(new Vector2Tween(() => rect.Pivot, v => rect.Pivot = v, to, duration), rect.Transform);
    }

    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new Vector3Tween(() => transform.LocalScale, v => transform.LocalScale = v, to, duration), transform);
    }

    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>Swings the local scale by a punch and back to where it was.</summary>
    public static Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new PunchTween(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity), transform);
    }

    /// <summary>Turns the world rotation to Euler angles in degrees (z, then x, then y), by the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new RotationTween(() => transform.Rotation, q => transform.Rotation = q, FromEuler(eulerDegrees), duration), transform);
    }

    public static Tween LocalRotate(Transform transform, Vector3 eulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new RotationTween(() => transform.LocalRotation, q => transform.LocalRotation = q, FromEuler(eulerDegrees), duration), transform);
    }

    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Add(new FloatTween(() => group.Alpha, a => group.Alpha = a, to, duration), group);
    }

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Add(new FloatTween(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, to, duration), graphic);
    }

    public static Tween Color(Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Add(new ColorTween(() => graphic.Color, c => graphic.Color = c, to, duration), graphic);
    }

    /// <summary>A float read and written through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new FloatTween(getter, setter, to, duration), null);
    }

    /// <summary>A float running between two values, handed to a callback each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Add(new ValueTween(from, to, onValue, duration), null);
    }

    /// <summary>Calls back after seconds of game time (or real time); kill the tween to cancel.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(new IntervalTween(seconds), null).SetEase(Ease.Linear).SetRealTime(realTime).OnComplete(callback);
    }

    public static Sequence Sequence() => Add(new Sequence(), null);

    /// <summary>Kills the running tweens and sequences with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        foreach (var t in TweenRunner.Current.Active.ToArray())
        {
            if (!t.IsActive || t.Nested || !Matches(t.Target, target))
                continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills the running top-level tweens and sequences given this id; returns how many.</summary>
    public static int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var killed = 0;
        foreach (var t in TweenRunner.Current.Active.ToArray())
        {
            if (!t.IsActive || t.Nested || !Equals(t.Id, id))
                continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public static int KillAll(bool complete = false)
    {
        var all = TweenRunner.Current.Active.Where(static t => t.IsActive && !t.Nested).ToArray();
        foreach (var t in all)
            t.Kill(complete);
        return all.Length;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in TweenRunner.Current.Active)
            if (t.IsActive && !t.Nested && Matches(t.Target, target))
                return true;
        return false;
    }

    /// <summary>Number of running top-level tweens of the current host.</summary>
    public static int ActiveCount => TweenRunner.Current.Active.Count(static t => t.IsActive && !t.Nested);

    // A scene object stands for its transform, so killing either kills tweens of both.
    private static bool Matches(object? tweenTarget, object target) =>
        ReferenceEquals(tweenTarget, target)
        || (tweenTarget is Transform t && target is SceneObject o && ReferenceEquals(t.SceneObject, o))
        || (tweenTarget is Transform t2 && target is SceneComponent c && c.IsAttached && ReferenceEquals(t2, c.Transform));

    private static T Add<T>(T tween, object? target) where T : Tween
    {
        TweenRunner.Current.Add(tween);
        if (target is not null)
            tween.SetTarget(target);
        return tween;
    }

    /// <summary>Euler angles in degrees to a rotation: about z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }
}
