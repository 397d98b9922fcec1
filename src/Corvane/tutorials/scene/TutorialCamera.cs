/*
 * Publishes itself as the mediator's WorldCamera on the first frame and withdraws when destroyed.
 * The camera is the serialized one or, when that is null, the one on the same object.
 */
using Corvane.Engine;

namespace Corvane.Tutorial.Components;

/// <summary>Tells the step masks which camera renders the world objects they follow.</summary>
public sealed class TutorialCamera : SceneComponent
{
    [Serialized]
    internal Camera? _camera;

    private ITutorialMediator? _tutorialMediator;

    public Camera? camera => _camera;

    protected override void OnCreated() => _camera ??= GetComponent<Camera>();

    protected override void OnFirstFrame()
    {
        _tutorialMediator = ServiceLocator.Get<ITutorialMediator>(true);
        if (_tutorialMediator is not null)
            _tutorialMediator.WorldCamera = this;
    }

    protected override void OnDestroyed()
    {
        // Clears the slot only while it still holds this component, so another camera that
        // registered later stays in place.
        if (_tutorialMediator is not null && ReferenceEquals(_tutorialMediator.WorldCamera, this))
            _tutorialMediator.WorldCamera = null;
    }
}
