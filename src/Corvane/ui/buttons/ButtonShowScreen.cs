/*
 * Has its screen service resolved before the base class registers the click handler; a click with
 * no service resolved does nothing.
 */
namespace Corvane.UI;

/// <summary>Shows a screen by id.</summary>
public class ButtonShowScreen : ButtonClickListener
{
    [InjectService]
    protected IScreenService? _screenService;
    public SCREEN _screen;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        base.OnFirstFrame();
    }

    protected override void OnButtonClick() => _screenService?.ShowScreenAsync(_screen, null, false);
}
