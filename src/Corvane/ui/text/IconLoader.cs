using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.UI;

/// <summary>
/// Instantiates an icon template by address as its own child, releasing the previous icon first; a request
/// made while inactive is carried out at the next enable.
/// </summary>
public class IconLoader : SceneComponent
{
    protected AsyncOperationHandle<SceneObject>? _iconInstanceHandle;
    protected string _iconAddress = "";
    protected bool _startRoutineOnEnable;
    protected Action? _loadingCompletedCallback;

    /// <summary>Raised after every load attempt, successful or not.</summary>
    public event Action? OnIconLoaded;

    internal SceneObject? Icon => _iconInstanceHandle is { IsDone: true } h && h.IsValid() ? h.Result : null;

    public void LoadAsync(string iconAddress, Action? loadingCompletedCallback)
    {
        _iconAddress = iconAddress;
        _loadingCompletedCallback = loadingCompletedCallback;
        if (SceneObject.ActiveInHierarchy)
            StartIconLoading();
        else
            _startRoutineOnEnable = true;
    }

    protected override void OnEnabled()
    {
        if (!_startRoutineOnEnable)
            return;
        _startRoutineOnEnable = false;
        StartIconLoading();
    }

    protected override void OnDestroyed() => Clear();

    public void Clear()
    {
        if (_iconInstanceHandle is not { } handle || !handle.IsValid())
            return;
        handle.Completed -= OnIconLoadedCallback;
        // Releasing a load still in flight drops its instance when it arrives.
        Addressables.Release(handle);
        _iconInstanceHandle = null;
    }

    private void StartIconLoading()
    {
        Clear();
        var handle = Addressables.InstantiateAsync(_iconAddress, SceneObject);
        _iconInstanceHandle = handle;
        handle.Completed += OnIconLoadedCallback;
    }

    private void OnIconLoadedCallback(AsyncOperationHandle<SceneObject> handle)
    {
        handle.Completed -= OnIconLoadedCallback;
        // A load overtaken by a newer request is not this loader's any more.
        if (!ReferenceEquals(handle, _iconInstanceHandle))
            return;
        if (handle.Status != AsyncOperationStatus.Succeeded)
            Log.Warning(string.Format("IconLoader OnIconLoadedCallback: icon with {0} NOT loaded on GO {1} status {2}",
                string.IsNullOrEmpty(_iconAddress) ? "NULL" : _iconAddress,
                IsDestroyed ? "NULL" : SceneObject.Name, handle.Status), this);
        OnIconLoaded?.Invoke();
        _loadingCompletedCallback?.Invoke();
    }
}
