using Corvane.Engine;

namespace Corvane.Tutorial.Cheats;

/// <summary>A debug switch that skips every tutorial of the manager, at start or from a scene button.</summary>
public sealed class SkipTutorialsCheat : SceneComponent
{
    [InjectService]
    internal ITutorialManager? _tutorialManager;

    [Serialized]
    internal bool _skipOnStart;

    protected override void OnCreated() => ServiceLocator.ResolveServicesInComponent(this, true);

    protected override void OnFirstFrame()
    {
        if (_skipOnStart)
            Skip();
    }

    public void Skip() => _tutorialManager?.SkipAllTutorials();
}
