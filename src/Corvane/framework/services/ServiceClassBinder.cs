using Corvane.Engine;

namespace Corvane;

/// <summary>Binds a component set in the scene under its own class when created.</summary>
public class ServiceClassBinder : SceneComponent
{
    public SceneComponent? BindedComponent;

    public bool bindOnlyIfNotBinded;

    protected override void OnCreated() => BindService();

    public void BindService()
    {
        if (BindedComponent is null)
        {
            Log.Warning(GetType().Name + ": no component to bind on " + Name, this);
            return;
        }
        var bindedType = BindedComponent.GetType();
        if (!bindOnlyIfNotBinded || !ServiceLocator.IsBind(bindedType))
            ServiceLocator.Bind(bindedType, BindedComponent);
    }
}
