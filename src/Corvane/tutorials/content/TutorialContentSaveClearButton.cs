using Corvane;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.TutorialContent;

/// <summary>Debug: clears every content-tutorial record (they take effect at the next launch).</summary>
public sealed class TutorialContentSaveClearButton : SceneComponent
{
    [InjectService]
    internal ITutorialContentService? _tutorialService;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void OnClick() => _tutorialService?.ClearTutorialsSave();
}
