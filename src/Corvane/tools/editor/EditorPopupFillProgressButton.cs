/*
 * Loads the editor's current pattern on a click and opens the fill-progress popup with its ID. The
 * first frame resolves the services and hooks the button; OnClick then starts Open without waiting
 * for it. Open awaits EditorPatterns.LoadCurrent and shows the popup only if a pattern came back.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>Opens the per-pattern popup for the editor's current pattern.</summary>
public class EditorPopupFillProgressButton : SceneComponent
{
    [InjectService] internal IPopupsManager? _popupsManager;
    [InjectService] internal ContentLoadService? _contentLoadService;
    [InjectService] internal ContentEditorService? _contentEditorService;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void OnClick() => Open().Forget(this);

    private async Task Open()
    {
        // A missing service gives null without trying to load, so it ends in the same error as a
        // failed load.
        var pattern = _contentEditorService is null || _contentLoadService is null
            ? null
            : await EditorPatterns.LoadCurrent(_contentEditorService, _contentLoadService);
        if (pattern is null)
        {
            Log.Error("EditorPopupFillProgressButton: Not loading currentContent", this);
            return;
        }
        // The popup takes [pattern id, just completed]; a lone id would leave it empty.
        _popupsManager?.ShowPopupAsync(POPUP.PopupFillProgress, PopupShow.STACK, new object?[] { pattern.ID, false }).Forget(this);
    }
}
