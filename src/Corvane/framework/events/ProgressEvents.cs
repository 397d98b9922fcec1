namespace Corvane;

/// <summary>Bus ids of the colouring screen's progress conversation.</summary>
public enum ProgressEvents
{
    PlayScreenOpen = 0,
    ProgressChanged = 1,
}
