using Corvane.Engine;

namespace Corvane.Tutorial.Scripts;

/// <summary>Reports the end of start-up loading as a scene event: once, after the loader's last chunk.</summary>
public sealed class LoaderCompleteHelper : SceneComponent
{
    public SceneEvent OnLoadComplete = new();

    private Loader? _loader;
    private bool _fired;

    protected override void OnCreated()
    {
        _loader = GetComponent<Loader>();
        if (_loader is null)
        {
            Log.Warning("LoaderCompleteHelper: no Loader on " + SceneObject.Name, this);
            return;
        }
        _loader.ChunkLoadedEvent += OnChksLoadComplete;
    }

    // The loader counts its markers as the total, which the first chunk already reaches; the chunk count of
    // its children tells the last one.
    public void OnChksLoadComplete(int current, int total)
    {
        if (_fired || _loader is null || current < _loader.ChunkCount)
            return;
        _fired = true;
        OnLoadComplete.Invoke();
        Destroy(this, 1f);
    }

    protected override void OnDestroyed()
    {
        if (_loader is not null)
            _loader.ChunkLoadedEvent -= OnChksLoadComplete;
    }
}
