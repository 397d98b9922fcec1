namespace Corvane.UI;

internal static class UiIds
{
    /// <summary>A screen id as messages write it: its name, the number for a value without one, empty for none.</summary>
    public static string Text(SCREEN? id) => id?.ToString() ?? "";
}
