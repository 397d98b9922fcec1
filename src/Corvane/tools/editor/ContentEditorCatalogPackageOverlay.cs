/*
 * Displays the service's pack-all progress as a bar, a count and a content name. The object
 * subscribes when created and then deactivates itself, so it is the progress event that brings it
 * back: a report with progress up to max activates it, and one past max hides it again. The
 * subscription lasts until destruction, not until disabling, because reports must still arrive
 * while the object is inactive.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.ContentApp;

/// <summary>Shows how far packing all has come; hides itself when the batch reports an index past the count.</summary>
public class ContentEditorCatalogPackageOverlay : SceneComponent
{
    [Serialized] internal Image? _progressBar;
    [Serialized] internal Text? _progressText;
    [Serialized] internal Text? _currentContentName;

    private ContentEditorService? _contentEditorService;

    protected override void OnCreated()
    {
        _contentEditorService = ServiceLocator.Get<ContentEditorService>();
        if (_contentEditorService is not null)
            _contentEditorService.PackAllContentProgressEvent += OnPackAllContentProgressEvent;
        SceneObject.SetActive(false);
    }

    protected override void OnEnabled() => _contentEditorService = ServiceLocator.Get<ContentEditorService>();

    protected override void OnDestroyed()
    {
        if (_contentEditorService is not null)
            _contentEditorService.PackAllContentProgressEvent -= OnPackAllContentProgressEvent;
    }

    public void OnPackAllContentProgressEvent(int progress, int max, string currentContent)
    {
        if (max < progress)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        if (_progressText != null)
            _progressText!.text = string.Format("{0} / {1}", progress, max);
        if (_currentContentName != null)
            _currentContentName!.text = currentContent;
        // The cast prevents integer division: 3 of 4 fills 0.75 instead of 0. A report of 0 of 0
        // gets this far, and the check gives it an empty bar.
        if (_progressBar != null)
            _progressBar!.FillAmount = max == 0 ? 0 : progress / (float)max;
    }
}
