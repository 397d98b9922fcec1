using System.Numerics;

namespace Corvane.Engine.Tweening;

/// <summary>A float from its value at the start to an end value.</summary>
internal sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : Tween(duration)
{
    private float _start;

    protected override void Startup() => _start = getter();

    protected override void Evaluate(float progress) => setter(_start + (end - _start) * Eased(progress));
}

/// <summary>A float between two given values, handed to a callback.</summary>
internal sealed class ValueTween(float from, float to, Action<float> onValue, float duration) : Tween(duration)
{
    protected override void Evaluate(float progress) => onValue(from + (to - from) * Eased(progress));
}

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : Tween(duration)
{
    private Vector3 _start;

    protected override void Startup() => _start = getter();

    protected override void Evaluate(float progress) => setter(_start + (end - _start) * Eased(progress));
}

internal sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) : Tween(duration)
{
    private Vector2 _start;

    protected override void Startup() => _start = getter();

    protected override void Evaluate(float progress) => setter(_start + (end - _start) * Eased(progress));
}

internal sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration) : Tween(duration)
{
    private Color _start;

    protected override void Startup() => _start = getter();

    // Eases that overshoot (back) are not clamped here, so channels may leave 0..1 for a moment.
    protected override void Evaluate(float progress)
    {
        var e = Eased(progress);
        setter(new Color(
            _start.R + (end.R - _start.R) * e,
            _start.G + (end.G - _start.G) * e,
            _start.B + (end.B - _start.B) * e,
            _start.A + (end.A - _start.A) * e));
    }
}

internal sealed class RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) : Tween(duration)
{
    private Quaternion _start;

    protected override void Startup() => _start = getter();

    protected override void Evaluate(float progress) => setter(Quaternion.Slerp(_start, end, Eased(progress)));
}

/// <summary>
/// An oscillation around the start value that dies out linearly: vibrato half swings over the tween, the
/// backward ones scaled by elasticity, back exactly at the start value at the end.
/// </summary>
internal sealed class PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    : Tween(duration)
{
    private Vector3 _start;

    protected override void Startup() => _start = getter();

    protected override void Evaluate(float progress)
    {
        if (progress >= 1)
        {
            setter(_start);
            return;
        }
        var wave = MathF.Sin(progress * Math.Max(1, vibrato) * MathF.PI);
        if (wave < 0)
            wave *= Math.Clamp(elasticity, 0, 1);
        setter(_start + punch * (wave * (1 - progress)));
    }
}

/// <summary>Nothing but a wait: a delayed call is its completion.</summary>
internal sealed class IntervalTween(float duration) : Tween(duration)
{
    protected override void Evaluate(float progress)
    {
    }
}

/// <summary>A world position moved to an end in arcs: the ease drives the way, each jump rises by the height and falls back.</summary>
internal sealed class JumpTween(Transform transform, Vector3 end, float height, int jumps, float duration) : Tween(duration)
{
    private Vector3 _start;

    protected override void Startup() => _start = transform.Position;

    protected override void Evaluate(float progress)
    {
        var along = _start + (end - _start) * Eased(progress);
        var phase = progress * Math.Max(1, jumps) % 1f;
        var lift = progress >= 1f ? 0f : 4f * height * phase * (1f - phase);
        transform.Position = along + new Vector3(0, lift, 0);
    }
}
