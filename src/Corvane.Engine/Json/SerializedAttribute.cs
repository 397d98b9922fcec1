namespace Corvane.Engine;

/// <summary>Marks a non-public field to be written and read by field name like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
