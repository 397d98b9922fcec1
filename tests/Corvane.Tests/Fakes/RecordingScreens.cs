/*
 * Records each requested screen and raises both show events synchronously, without ever creating a
 * screen.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.Fakes;

/// <summary>A screen service that records the shows and back navigations asked of it.</summary>
public sealed class RecordingScreens : IScreenService
{
    public List<(SCREEN? Screen, object? Data, bool Returned)> Shown { get; } = [];

    public int Closes { get; private set; }

    public event Action<SCREEN?>? ScreenShowEvent;

    public event Action<SCREEN?>? ScreenShowedEvent;

    public void ShowScreenAsync(SCREEN? type, object? data = null, bool returnedShow = false)
    {
        // Recorded before the events, so a listener already finds its own show in the list; a
        // nested show is listed after it.
        Shown.Add((type, data, returnedShow));
        ScreenShowEvent?.Invoke(type);
        ScreenShowedEvent?.Invoke(type);
    }

    public Task CloseCurrentScreen()
    {
        Closes++;
        return Task.CompletedTask;
    }

    public Screen? GetCurrentScreen() => null;
}
