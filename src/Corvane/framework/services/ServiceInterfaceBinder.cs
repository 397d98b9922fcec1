using Corvane.Engine;

namespace Corvane;

/// <summary>Binds a component set in the scene under the first interface of its class when created.</summary>
public class ServiceInterfaceBinder : ServiceBinder
{
    protected override Type? BindedType(SceneComponent component)
    {
        var type = FirstInterface(component.GetType());
        if (type is null)
            Log.Warning(GetType().Name + ": " + component.GetType().FullName + " implements no interface", this);
        return type;
    }

    /// <summary>
    /// The first interface written in the class's own declaration: interfaces its base class already has are
    /// skipped, and so are interfaces that only come in as the base of another declared one (the runtime lists
    /// each declared interface, in declaration order, followed by its own bases). A class that declares none
    /// falls back to its base class, up the chain.
    /// </summary>
    internal static Type? FirstInterface(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var inherited = t.BaseType?.GetInterfaces() ?? [];
            var own = t.GetInterfaces().Where(i => !inherited.Contains(i)).ToList();
            var declared = own.FirstOrDefault(i => !own.Any(other => other != i && other.GetInterfaces().Contains(i)));
            if (declared is not null)
                return declared;
        }
        return null;
    }
}
