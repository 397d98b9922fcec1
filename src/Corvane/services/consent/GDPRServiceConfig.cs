namespace Corvane;

/// <summary>The terms version players must have accepted (0: no check) and the age toggle of the consent popup.</summary>
public sealed class GDPRServiceConfig : ServiceConfig
{
    public int versionTos;
    public int eighteenToggleActive;
    public int eighteenToggleChecked;
}
