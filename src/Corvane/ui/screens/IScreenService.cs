namespace Corvane.UI;

/// <summary>Shows full-size screens by id and navigates back through the screens shown before.</summary>
public interface IScreenService
{
    /// <summary>A screen starts to show.</summary>
    event Action<SCREEN?>? ScreenShowEvent;

    /// <summary>A screen's show has finished.</summary>
    event Action<SCREEN?>? ScreenShowedEvent;

    /// <summary>Starts the show and returns; a screen that needs no loading is shown before this returns.</summary>
    void ShowScreenAsync(SCREEN? type, object? data = null, bool returnedShow = false);

    /// <summary>Back navigation: closes the current screen and shows the one below again.</summary>
    Task CloseCurrentScreen();

    /// <summary>None before the first show and during a back navigation.</summary>
    Screen? GetCurrentScreen();
}
