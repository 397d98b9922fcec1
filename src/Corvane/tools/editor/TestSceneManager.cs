/*
 * Loads the current pattern each time the component is enabled and hands it to the stitch
 * controller. OnEnabled resolves the services and starts LoadPattern without waiting for it; the
 * controller's Init runs only after the awaited load has returned a pattern.
 */
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>The test scene: plays the editor's current pattern in the stitch field.</summary>
public class TestSceneManager : SceneComponent
{
    [InjectService] internal ContentEditorService? _contentEditorService;
    [InjectService] internal ContentLoadService? _contentLoadService;
    [InjectService] internal StitchController? _stitchController;

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        LoadPattern().Forget(this);
    }

    private async Task LoadPattern()
    {
        Pattern? pattern = null;
        if (_contentEditorService is not null && _contentLoadService is not null)
            pattern = await EditorPatterns.LoadCurrent(_contentEditorService, _contentLoadService);
        // A missing service leaves pattern null, so it ends in the same error as a failed load.
        if (pattern is null || _stitchController == null)
        {
            Log.Error("TestSceneManager : LoadPattern : content " + _contentEditorService?.CurrentContent + " is null or not loaded. Can't init ColoringController", this);
            return;
        }
        _stitchController!.Init(pattern);
    }
}
