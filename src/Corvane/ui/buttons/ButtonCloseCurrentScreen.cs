/*
 * Resolves the injected screen service before the base class adds the click listener, and starts
 * the close without waiting for it to finish.
 */
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Navigates back from the current screen.</summary>
public class ButtonCloseCurrentScreen : ButtonClickListener
{
    [InjectService]
    protected IScreenService? _screenService;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        base.OnFirstFrame();
    }

    protected override void OnButtonClick() => _screenService?.CloseCurrentScreen().Forget(this);
}
