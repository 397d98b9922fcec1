using Corvane.Engine;

namespace Corvane.Rewards;

/// <summary>
/// Waits of a flight on real time, measured from one start, so that frames rounding each wait up do not add up
/// over a flight's many short waits.
/// </summary>
internal sealed class RealTimeline
{
    private readonly float _start = Time.RealTime;
    private float _at;

    public Task Wait(float seconds)
    {
        _at += seconds;
        return Frames.Delay(MathF.Max(0f, _start + _at - Time.RealTime), realTime: true);
    }
}
