/*
 * Links the holder of a wait to the counter that made it: the holder sets the amount, can signal
 * arriving steps, and ends the wait with StartTriggerCallback or Cancel, each of which passes this
 * object back for the counter to remove.
 */
namespace Corvane.Currency;

/// <summary>One open wait of a counter: the amount a flying reward brings and the callbacks back into the counter.</summary>
public sealed class CurrencyCounterWaitingData
{
    private readonly Action<CurrencyCounterWaitingData> _startCallbackAction;
    private readonly Action? _stepArrivedCallbackAction;
    private readonly Action<CurrencyCounterWaitingData> _cancelAction;
    private readonly int _id;
    private readonly string _reason;

    public CurrencyCounterWaitingData(int id, Action<CurrencyCounterWaitingData> startCallback, Action? stepArrivedCallback,
        Action<CurrencyCounterWaitingData> cancel, string reason, bool animate)
    {
        _id = id;
        _startCallbackAction = startCallback;
        // Dropping the callback here makes StepArrivedTriggerCallback do nothing when animate is
        // false.
        _stepArrivedCallbackAction = animate ? stepArrivedCallback : null;
        _cancelAction = cancel;
        _reason = reason;
    }

    public int Amount { get; set; }

    /// <summary>Seconds of the count-up.</summary>
    public float Time { get; set; }

    public int Id => _id;

    public string Reason => _reason;

    public void SetAmount(int amount) => Amount = amount;

    public void StartTriggerCallback(float time)
    {
        // Stored before the callback, which reads Time and Amount from this object; the amount
        // must be set by then.
        Time = time;
        _startCallbackAction(this);
    }

    public void StepArrivedTriggerCallback() => _stepArrivedCallbackAction?.Invoke();

    public void Cancel() => _cancelAction(this);
}
