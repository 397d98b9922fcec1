using System.Runtime.CompilerServices;

namespace Corvane.Engine.Assets;

public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>No asset or template is registered at an address or label, or not of the type asked for.</summary>
public sealed class InvalidKeyException(string message) : Exception(message);

/// <summary>
/// A load or instantiation in flight or done. Valid until released. Awaiting it gives the result, or the
/// type's default on failure (the failure is in <see cref="OperationException"/>).
/// </summary>
public abstract class AsyncOperationHandle
{
    private protected AsyncOperationHandle(string key) => Key = key;

    /// <summary>The address or label asked for.</summary>
    public string Key { get; }

    public AsyncOperationStatus Status { get; private protected set; }

    public bool IsDone => Status != AsyncOperationStatus.None;

    public Exception? OperationException { get; private protected set; }

    public float PercentComplete => IsDone ? 1 : 0;

    internal bool Released { get; set; }

    public bool IsValid() => !Released;

    public abstract object? ResultObject { get; }

    internal abstract void Fail(Exception exception);
}

public sealed class AsyncOperationHandle<T> : AsyncOperationHandle
{
    private readonly TaskCompletionSource<T?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AsyncOperationHandle<T>>? _completed;

    internal AsyncOperationHandle(string key)
        : base(key)
    {
    }

    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    public Task<T?> Task => _done.Task;

    public TaskAwaiter<T?> GetAwaiter() => _done.Task.GetAwaiter();

    /// <summary>Called once the operation is done; at once when it already is.</summary>
    public event Action<AsyncOperationHandle<T>> Completed
    {
        add
        {
            if (IsDone)
                Call(value);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Succeed(T result)
    {
        Result = result;
        Status = AsyncOperationStatus.Succeeded;
        Finish();
    }

    internal override void Fail(Exception exception)
    {
        OperationException = exception;
        Status = AsyncOperationStatus.Failed;
        Finish();
    }

    private void Finish()
    {
        var callbacks = _completed;
        _completed = null;
        if (callbacks is not null)
            foreach (var c in callbacks.GetInvocationList())
                Call((Action<AsyncOperationHandle<T>>)c);
        _done.TrySetResult(Result);
    }

    private void Call(Action<AsyncOperationHandle<T>> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
