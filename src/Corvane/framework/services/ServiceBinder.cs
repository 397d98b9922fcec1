using Corvane.Engine;

namespace Corvane;

/// <summary>Binds a component set in the scene when created, under the type a subclass picks for it.</summary>
public abstract class ServiceBinder : SceneComponent
{
    public SceneComponent? BindedComponent;

    public bool bindOnlyIfNotBinded;

    protected override void OnCreated() => BindService();

    /// <summary>The type to bind the component under, or null (with a warning logged) when there is none.</summary>
    protected abstract Type? BindedType(SceneComponent component);

    public void BindService()
    {
        if (BindedComponent is null)
        {
            Log.Warning(GetType().Name + ": no component to bind on " + Name, this);
            return;
        }
        var bindedType = BindedType(BindedComponent);
        if (bindedType is null)
            return;
        if (!bindOnlyIfNotBinded || !ServiceLocator.IsBind(bindedType))
            ServiceLocator.Bind(bindedType, BindedComponent);
    }
}
