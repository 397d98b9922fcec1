namespace Corvane;

/// <summary>A save service that can write the document at once and tell whether it reached storage.</summary>
public interface IImmediateSave
{
    /// <summary>Writes now, dropping any pending delayed write; false unless every synchronised storage took the document.</summary>
    bool SaveNow();
}
