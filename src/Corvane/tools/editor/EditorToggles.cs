/*
 * Connects editor controls to the settings of StichContentPackager and, for the debug flag, of
 * ContentEditorService. The toggles first show the current setting without notifying, then write
 * changes back. The dropdown works the other way round and pushes its initial choice to the
 * packager on the first frame. The convert button starts the raw conversion with its serialized
 * flag.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>The packager's debug flag on a toggle.</summary>
public class EditorDebugToggle : SceneComponent
{
    private ContentEditorService? _editor;
    private Toggle? _toggle;

    protected override void OnEnabled()
    {
        _editor = ServiceLocator.Get<ContentEditorService>();
        _toggle = GetComponent<Toggle>();
        if (_editor is null || _toggle == null)
            return;
        _toggle!.SetIsOnWithoutNotify(_editor.GetDebugMode());
        // OnEnabled runs again on each re-enable, so the listener is removed before it is added;
        // otherwise one change would call SetDebugMode several times.
        _toggle.OnValueChanged.RemoveListener(OnChange);
        _toggle.OnValueChanged.AddListener(OnChange);
    }

    private void OnChange(bool value) => _editor?.SetDebugMode(value);
}

/// <summary>Makes the source folders of the selected format from the raw folder.</summary>
public class EditorConvertRawContentDataButton : SceneComponent
{
    [Serialized] internal bool _generateContentFolders = true;
    [InjectService] internal StichContentPackager? _packager;

    protected override void OnFirstFrame() => ServiceLocator.ResolveServicesInComponent(this);

    public void OnClickButton() => _packager?.ConvertRawContentData(_generateContentFolders);
}

/// <summary>The converter's cut-background switch on a toggle.</summary>
public class EditorPixelContentRemoveBGToggle : SceneComponent
{
    [Serialized] internal Toggle? _toggle;

    private static StitchPixelperfectContentConverter? Converter => ServiceLocator.Get<StichContentPackager>()?.PixelperfectConverter;

    protected override void OnFirstFrame()
    {
        if (_toggle != null && Converter != null)
            _toggle!.SetIsOnWithoutNotify(Converter!.CutBackground);
    }

    public void OnClickToggle()
    {
        if (_toggle != null && Converter != null)
            Converter!.CutBackground = _toggle!.IsOn;
    }
}

/// <summary>Selects the packager's source format by name.</summary>
public class EditorSelectPatternFormatType : SceneComponent
{
    [Serialized] internal Dropdown? _typeList;

    protected override void OnFirstFrame()
    {
        if (_typeList == null)
            return;
        _typeList!.AddOptions(Enum.GetValues<PatternFormatType>().Select(f => f.ToString()));
        // Called directly so that the packager takes the format the dropdown shows before the user
        // changes anything.
        OnChangeValue();
    }

    public void OnChangeValue()
    {
        // With an empty list, a Value of 0 is not below a Count of 0, so this returns before the
        // list is indexed.
        if (_typeList == null || _typeList!.Value >= _typeList.Options.Count)
            return;
        var packager = ServiceLocator.Get<StichContentPackager>();
        // OnFirstFrame adds the enum names as option texts, so parsing the selected text gives
        // back its enum value.
        if (packager is not null && Enum.TryParse<PatternFormatType>(_typeList.Options[_typeList.Value].Text, out var format))
            packager.PatternFormat = format;
    }
}
