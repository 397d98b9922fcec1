namespace Corvane;

/// <summary>Marks an instance field to be filled from the registry by the field's declared type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class InjectService : Attribute
{
}
