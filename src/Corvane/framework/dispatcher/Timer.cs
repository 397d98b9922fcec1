using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// A repeating or one-shot timer of the frame dispatcher. Its interval keeps its fraction of a second, so a
/// 0.5 s timer fires every half second, not every frame. It fires at most once per frame.
/// </summary>
public sealed class Timer : IDisposable
{
    private readonly double _interval;
    private Action? _callback;
    private double _ticker;

    public Timer(double intervalSeconds, Action callback, string? id = null, bool autoDispose = false, bool useUnscaledTime = false)
    {
        _interval = Math.Max(0, intervalSeconds);
        _callback = callback;
        Id = id;
        AutoDispose = autoDispose;
        UseUnscaledTime = useUnscaledTime;
    }

    public string? Id { get; }

    /// <summary>Seconds between firings.</summary>
    public double Interval => _interval;

    public bool AutoDispose { get; }

    public bool UseUnscaledTime { get; }

    public void OnTick()
    {
        _ticker += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_ticker < _interval)
            return;
        _ticker -= _interval;
        _callback?.Invoke();
        if (AutoDispose)
            _callback = null;
    }

    public void Dispose() => _callback = null;

    public bool IsDisposed() => _callback is null;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Timer: interval:{0:f}", _interval);
}
