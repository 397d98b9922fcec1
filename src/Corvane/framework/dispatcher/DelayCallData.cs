using Corvane.Engine;

namespace Corvane;

/// <summary>A call due at an unscaled time.</summary>
public sealed class DelayCallData(float delay, Action callback)
{
    private readonly Action _delayCallback = callback;
    private readonly float _delayTime = Time.RealTime + delay;
    private bool _isInvoked;

    public bool IsInvoked => _isInvoked;

    /// <summary>Calls once the unscaled time is strictly past the due time.</summary>
    public void TryCall()
    {
        if (_isInvoked || Time.RealTime <= _delayTime)
            return;
        _isInvoked = true;
        _delayCallback();
    }
}
