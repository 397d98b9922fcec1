/*
 * Shows one picture in the file list and passes presses on to the list panel. Init fills the entry
 * and takes ownership of the preview texture, and it must come before a press can do anything.
 * Hide destroys that texture, and the entry can then be filled again by another Init.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>One picture of the file list: its preview, name, size and whether the result folders hold it.</summary>
public class EditorPixelPatternFileButton : SceneComponent
{
    [Serialized] internal RawImage? _patternImage;
    [Serialized] internal Text? _patternNameLabel;
    [Serialized] internal Text? _patternSizeLabel;
    [Serialized] internal SceneObject? _existInFolderWithBg;
    [Serialized] internal SceneObject? _existInFolder;

    private string _patternPath = "";
    private string _patternName = "";
    private EditorPixelPatternSelectFilePanel? _panel;
    private Texture2D? _patternTexture;

    public string PatternName => _patternName;

    public string PatternPath => _patternPath;

    public string NameText => _patternNameLabel?.text ?? "";

    public string SizeText => _patternSizeLabel?.text ?? "";

    /// <summary>
    /// Read from the marker object itself, not from a stored flag, so it is false when no marker is
    /// assigned.
    /// </summary>
    public bool ExistsWithBg => _existInFolderWithBg != null && _existInFolderWithBg!.ActiveSelf;

    public bool Exists => _existInFolder != null && _existInFolder!.ActiveSelf;

    public Texture2D? PatternTexture => _patternTexture;

    public void Init(Texture2D pattern, string fileName, string filePath, bool existInFolderWithBg, bool existInFolder, EditorPixelPatternSelectFilePanel panel)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        _existInFolderWithBg?.SetActive(existInFolderWithBg);
        _existInFolder?.SetActive(existInFolder);
        if (_patternNameLabel != null)
            _patternNameLabel!.text = PatternFileNames.WithoutExtension(fileName);
        if (_patternSizeLabel != null)
            _patternSizeLabel!.text = pattern.Width.ToString(CultureInfo.InvariantCulture) + " x " + pattern.Height.ToString(CultureInfo.InvariantCulture);
        if (_patternImage != null)
            _patternImage!.Texture = pattern;
        // The image already points to the new texture, so the old one can go. The reference check
        // covers an Init with the texture already held, which would otherwise be destroyed while
        // still in use.
        if (_patternTexture != null && !ReferenceEquals(_patternTexture, pattern))
            Destroy(_patternTexture);
        _patternPath = filePath;
        _patternName = fileName;
        _panel = panel;
        _patternTexture = pattern;
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (_patternTexture != null)
            Destroy(_patternTexture);
        // Cleared so that a later Init does not destroy the same texture again and a press finds
        // nothing to load.
        _patternTexture = null;
        SceneObject.SetActive(false);
    }

    public void OnPressButton()
    {
        if (_patternTexture != null)
            _panel?.LoadPattern(_patternTexture!, _patternName, _patternPath);
    }

    public void OnPressQuantize()
    {
        if (_patternTexture != null)
            _panel?.QuantizePattern(_patternTexture!, _patternName, _patternPath);
    }
}
