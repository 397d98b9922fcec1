/*
 * Passes a click on to the tutorial service with the id and skip mode from the serialized fields,
 * and does nothing more if no service was resolved.
 */
using Corvane.Engine;
using Corvane.TutorialContent;

namespace Corvane.UI;

/// <summary>Skips a content tutorial's current step, or the whole tutorial.</summary>
public class TutorialContentSkipButton : ButtonClickListener
{
    [InjectService]
    internal ITutorialContentService? _tutorialService;

    [Serialized]
    internal string _tutrialId = "";

    [Serialized]
    internal bool _skipAll;

    protected override void OnFirstFrame()
    {
        // Resolves ahead of the base's first-frame work, so the service is in place by then.
        ServiceLocator.ResolveServicesInComponent(this, true);
        base.OnFirstFrame();
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        _tutorialService?.SkipTutorial(_tutrialId, _skipAll);
    }
}
