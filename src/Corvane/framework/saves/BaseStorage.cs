using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>One copy of the save document somewhere. Its first synchronisation finishes exactly once.</summary>
public class BaseStorage : SceneComponent
{
    protected Action<BaseStorage, bool>? _callbackLoadingComplete;

    /// <summary>The first synchronisation has finished, successfully or not.</summary>
    public bool IsInit { get; private set; }

    /// <summary>The first synchronisation succeeded: only then does the storage take part.</summary>
    public bool IsSynchronize { get; private set; }

    public event Action<string>? OnDebug;

    public virtual void Synchronize(Action<BaseStorage, bool> callbackComplete) => _callbackLoadingComplete = callbackComplete;

    public virtual void Save(string json)
    {
    }

    public virtual JsonNode? Load() => null;

    public virtual Task Delete() => Task.CompletedTask;

    public void SynchronizeComplete(bool success)
    {
        Log.Info(string.Format("{0}: SynchronizeComplete success = {1}", Name, success ? "True" : "False"), this);
        if (IsInit)
            return;
        IsInit = true;
        IsSynchronize = success;
        StopAllRoutines();
        var callback = _callbackLoadingComplete;
        _callbackLoadingComplete = null;
        callback?.Invoke(this, success);
    }

    public void DebugText(string str, bool isError)
    {
        OnDebug?.Invoke(str);
        if (isError)
            Log.Error(str, this);
        else
            Log.Info(str, this);
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
