namespace Corvane;

/// <summary>Names the type under which components of the attributed class (and its subclasses) are bound.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ServiceBindAttribute(Type bindedType) : Attribute
{
    public Type bindedType { get; } = bindedType;
}
