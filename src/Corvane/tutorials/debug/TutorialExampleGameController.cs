/*
 * Once loading completes, the tutorial manager is fetched, its two events are hooked and the first
 * tutorial starts unless it is already complete. A completion event then starts the second while
 * that one is unfinished. The manager stays in a field, so skipping and unhooking do nothing
 * before it has been found.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tutorial;

/// <summary>Demo: runs two tutorials of the manager one after the other and shows the running one's id.</summary>
public sealed class TutorialExampleGameController : SceneComponent
{
    [Serialized]
    internal string _firstTutorId = "";

    [Serialized]
    internal string _secondTutorId = "";

    [Serialized]
    internal TextGraphic? _label;

    private ITutorialManager? _tutorialManager;

    /// <summary>Bound to a loading-complete event.</summary>
    public void OnLoaderComplete()
    {
        _tutorialManager = ServiceLocator.Get<ITutorialManager>();
        if (_tutorialManager is null)
            return;
        // Removing a handler that is not attached does nothing, so detaching first leaves a single
        // subscription when loading completes twice with the same manager. The handlers go on
        // before StartTutorial, so events raised during that call are received.
        _tutorialManager.OnTutorialStepStarted -= OnStepStarted;
        _tutorialManager.OnTutorialStepStarted += OnStepStarted;
        _tutorialManager.OnTutorialComplete -= OnTutorialComplete;
        _tutorialManager.OnTutorialComplete += OnTutorialComplete;
        if (!_tutorialManager.IsTutorialComplete(_firstTutorId))
            _tutorialManager.StartTutorial(_firstTutorId);
    }

    public void SkipTutorial() => _tutorialManager?.SkipAllTutorials();

    private void OnStepStarted(string tutorialId, string stepId)
    {
        if (_label is not null && _label)
            _label.text = tutorialId;
    }

    // Any tutorial's completion starts the second one while it is unfinished.
    private void OnTutorialComplete(string tutorialId)
    {
        if (_tutorialManager is not null && !_tutorialManager.IsTutorialComplete(_secondTutorId))
            _tutorialManager.StartTutorial(_secondTutorId);
    }

    protected override void OnDestroyed()
    {
        if (_tutorialManager is null)
            return;
        _tutorialManager.OnTutorialStepStarted -= OnStepStarted;
        _tutorialManager.OnTutorialComplete -= OnTutorialComplete;
    }
}
