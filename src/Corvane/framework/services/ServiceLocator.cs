using System.Reflection;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The one registry through which services find each other: a type maps to the instance last bound under it.
/// It never creates, waits for or loads anything.
/// </summary>
public static class ServiceLocator
{
    private static readonly Dictionary<Type, object?> _services = [];

    // Inherited public, protected and internal fields come back too; a base class's private ones do not.
    private const BindingFlags InjectableFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static ServiceLocator() => GameHost.RegisterStaticReset(_services.Clear);

    public static void Bind<T>(T instance) => Bind(typeof(T), instance);

    public static void Bind(Type type, object? instance)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (instance is not null && !type.IsInstanceOfType(instance))
        {
            // Injection sets fields of the bound type; an instance of another type would break every consumer.
            Log.Error("ServiceLocator: Bind refused: " + instance.GetType().FullName + " is not a " + type.FullName);
            return;
        }
        if (_services.ContainsKey(type))
            Log.Info("ServiceLocator: Bind override " + type.FullName);
        else
            Log.Info("ServiceLocator: Bind new " + type.FullName);
        _services[type] = instance;
    }

    public static void Unbind<T>() => Unbind(typeof(T));

    public static void Unbind(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Log.Info("ServiceLocator: Unbind " + type.FullName);
        _services.Remove(type);
    }

    public static bool IsBind<T>() => IsBind(typeof(T));

    public static bool IsBind(Type type) => _services.ContainsKey(type);

    public static T? Get<T>(bool withoutWarnings = false) where T : class => Get(typeof(T), withoutWarnings) as T;

    public static object? Get(Type type, bool withoutWarnings = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_services.TryGetValue(type, out var instance))
            return instance;
        if (!withoutWarnings)
            Log.Warning("ServiceLocator: The requested service is not registered " + type.FullName);
        return null;
    }

    public static void BindServicesFromObject(SceneObject targetObject)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        foreach (var component in targetObject.Components.ToArray())
            BindServicesFromComponent(component);
    }

    public static void BindServicesFromComponent(SceneComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var attribute = component.GetType().GetCustomAttribute<ServiceBindAttribute>(inherit: true);
        if (attribute is not null)
            Bind(attribute.bindedType, component);
    }

    public static void ResolveServicesInObject(SceneObject targetObject, bool withoutWarnings = false)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        foreach (var component in targetObject.Components.ToArray())
            ResolveServicesInComponent(component, withoutWarnings);
    }

    /// <summary>Fills every field marked <see cref="InjectService"/>; an unbound type leaves the field null.</summary>
    public static void ResolveServicesInComponent(object component, bool withoutWarnings = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        foreach (var field in component.GetType().GetFields(InjectableFields))
        {
            if (field.IsInitOnly || !field.IsDefined(typeof(InjectService), inherit: false))
                continue;
            field.SetValue(component, Get(field.FieldType, withoutWarnings));
        }
    }
}
