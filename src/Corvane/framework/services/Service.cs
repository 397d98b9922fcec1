using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Base of every service. Placed under the loader it is bound, injected and loaded by the loader; placed
/// anywhere else it binds its own object when enabled and loads itself on its first frame.
/// </summary>
public class Service : SceneComponent, IService
{
    /// <summary>Set by the base <see cref="Load"/>, or by <see cref="ServiceLoadingComplete"/> when loading ends later.</summary>
    public virtual bool IsLoaded { get; protected set; }

    /// <summary>Set by the loader before anything else happens; the service's own hooks then stay out of the way.</summary>
    public bool IsLoadProcessByLoader { get; private set; }

    public virtual void MarkAsLoadedByLoader() => IsLoadProcessByLoader = true;

    public virtual void Load() => IsLoaded = true;

    protected override void OnEnabled()
    {
        if (IsLoadProcessByLoader)
            return;
        ServiceLocator.BindServicesFromObject(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        if (IsLoadProcessByLoader)
            return;
        ServiceLocator.ResolveServicesInObject(SceneObject, false);
        Load();
    }

    public void ServiceLoadingComplete() => IsLoaded = true;
}
