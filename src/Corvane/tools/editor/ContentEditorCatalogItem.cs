/*
 * Turns one content address into a catalog entry and starts packing it when clicked. Init fills
 * the name and loads the preview from disk into a texture that this item owns until it is
 * destroyed. A click opens the progress popup, whose callbacks go to PackOneContent; on completion
 * OnPackContentComplete selects the address, loads the edit scene and closes the popup.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>A source folder in the catalog: its name and preview; a click packs it and opens the edit scene.</summary>
public class ContentEditorCatalogItem : ButtonClickListener
{
    [InjectService] internal ContentEditorService? _contentEditorService;
    [InjectService] internal IPopupsManager? _popupsManager;
    [Serialized] internal Text? _contentName;
    [Serialized] internal RawImage? _contentPreview;

    private string _contentAddress = "";
    private Texture2D? _tempTexture;

    public string ContentAddress => _contentAddress;

    public void Init(string contentAddress)
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _contentAddress = contentAddress;
        if (_contentName != null)
            _contentName!.text = contentAddress;
        if (_contentEditorService is null)
            return;
        var path = _contentEditorService.GetPreviewImage(contentAddress);
        // DataFiles takes paths relative to the persistent data folder, so the root and its slash
        // are cut: with a root of "/data", "/data/a/b.png" becomes "a/b.png". A path outside the
        // root gives null and ends in the warning below.
        var dataPath = path.StartsWith(Platform.PersistentDataPath + "/", StringComparison.Ordinal) ? path[(Platform.PersistentDataPath.Length + 1)..] : null;
        if (dataPath is null || !DataFiles.FileExists(dataPath))
        {
            Log.Warning("ContentEditorCatalogItem : Can't find image by address " + path, this);
            return;
        }
        var texture = new Texture2D(128, 128) { Name = contentAddress + " catalog preview" };
        if (!texture.LoadImage(DataFiles.ReadBytes(dataPath)))
        {
            // The texture is not yet held in _tempTexture, so OnDestroyed would not release it; it
            // has to be destroyed here.
            EngineObject.Destroy(texture);
            Log.Warning("ContentEditorCatalogItem : Can't find image by address " + path, this);
            return;
        }
        _tempTexture = texture;
        if (_contentPreview != null)
            _contentPreview!.Texture = texture;
    }

    protected override void OnButtonClick()
    {
        var editor = _contentEditorService;
        _popupsManager?.ShowPopupAsync<PopupProgress>(POPUP.PopupProgress, PopupShow.STACK, popup =>
            editor?.PackOneContent(_contentAddress, popup.ProgressCallback, OnPackContentComplete, popup.FailCallback, new CancellationTokenSource()))
            .Forget(this);
    }

    public void OnPackContentComplete()
    {
        _contentEditorService?.SetCurrentContent(_contentAddress);
        _contentEditorService?.LoadEditScene();
        _popupsManager?.ClosePopup(POPUP.PopupProgress);
    }

    protected override void OnDestroyed()
    {
        if (_tempTexture != null)
            EngineObject.Destroy(_tempTexture);
        _tempTexture = null;
    }
}
