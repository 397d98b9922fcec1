using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.ContentApp;

/// <summary>The catalog of a device: a typed pattern id, kept between runs, opens the test scene.</summary>
public class MobileContentEditorCatalog : SceneComponent
{
    public const string SAVE_KEY = "MobileContentFilename";
    public const string DefaultFilename = "test_1";

    [InjectService] internal ContentEditorService? _contentEditorService;
    [Serialized] internal Button? _loadBtn;
    [Serialized] internal InputField? _filenameInputField;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _loadBtn?.OnClick.AddListener(OnClickLoad);
        if (_filenameInputField != null)
        {
            _filenameInputField!.SetTextWithoutNotify(Preferences.GetString(SAVE_KEY, DefaultFilename));
            _filenameInputField.OnEndEdit.AddListener(OnChangeFilename);
        }
    }

    public void OnChangeFilename(string text) => Preferences.SetString(SAVE_KEY, text);

    public void OnClickLoad()
    {
        var id = _filenameInputField?.text ?? "";
        // A typed id becomes local and FTP paths: only a plain name goes on.
        if (_contentEditorService is null || !PackageNames.CheckAddress(id, "MobileContentEditorCatalog", this))
            return;
        _contentEditorService.SetCurrentContent(id);
        _contentEditorService.LoadTestScene();
    }
}
