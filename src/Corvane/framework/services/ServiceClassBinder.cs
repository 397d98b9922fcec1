namespace Corvane;

/// <summary>Binds a component set in the scene under its own class when created.</summary>
public class ServiceClassBinder : ServiceBinder
{
    protected override Type? BindedType(Engine.SceneComponent component) => component.GetType();
}
