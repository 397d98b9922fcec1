namespace Corvane.UI;

public enum HelpBoxMessageType
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>An authoring note on a component's setting; it has no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HelpBoxAttribute(string text, HelpBoxMessageType messageType = HelpBoxMessageType.Info) : Attribute
{
    public string text { get; } = text;

    public HelpBoxMessageType messageType { get; } = messageType;
}
