namespace Corvane.UI;

/// <summary>One entry of the screens' back stack: which screen was shown with what data.</summary>
public sealed class ScreenShowCall(SCREEN? screenType, object? data)
{
    private readonly SCREEN? screenType = screenType;
    private readonly object? data = data;

    public SCREEN? ScreenType => screenType;

    public object? Data => data;
}
