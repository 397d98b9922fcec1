/*
 * Copies a source picture into a result texture, lets the user switch between the two and writes
 * the result as PNG. Show sets up the source, DoQuantization fills the result, and OnPressSave
 * writes it, doing nothing until a result exists. Close destroys the textures and returns to the
 * file list. An existing file takes two presses: the first swaps the save button for the override
 * button, the second passes true. Changing the name, the count or the view calls
 * HideOverrideButton, which takes that offer back.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>
/// Shows a picture's number of colours, makes a result picture from it and saves that into the editing folder.
/// The result is the source picture unchanged: the wanted number of colours is shown but reduces nothing.
/// </summary>
public class EditorPixelPatternQuantizePanel : SceneComponent
{
    public const int StartColorCount = 30;

    [Serialized] internal EditorPixelPatternSelectFilePanel? _selectFilePanel;
    [Serialized] internal Slider? _colorCountSlider;
    [Serialized] internal Text? _colorCountText;
    [Serialized] internal Text? _colorOldCountText;
    [Serialized] internal Button? _quantizeButton;
    [Serialized] internal RawImage? _sourceImage;
    [Serialized] internal RawImage? _resultImage;
    [Serialized] internal InputField? _fileNameInput;
    [Serialized] internal Button? _sourceImageButton;
    [Serialized] internal Button? _resultImageButton;
    [Serialized] internal Button? _saveButton;
    [Serialized] internal Button? _overrideButton;
    [Serialized] internal SceneObject? _saveMark;

    private Texture2D? _sourceTexture;
    private Texture2D? _resultTexture;
    private string _fileName = "";
    private string _fullFileName = "";
    private bool _imageQuantized;
    /// <summary>
    /// Count used by the last run since Show, or -1 for none, which leaves the quantize button
    /// usable at a count of 0 or more.
    /// </summary>
    private int _lastQCount = -1;

    public Texture2D? ResultTexture => _resultTexture;

    public string FileName => _fileName;

    public string FullFileName => _fullFileName;

    protected override void OnCreated()
    {
        _saveButton?.OnClick.AddListener(() => OnPressSave(false));
        _overrideButton?.OnClick.AddListener(() => OnPressSave(true));
        _quantizeButton?.OnClick.AddListener(DoQuantization);
        _sourceImageButton?.OnClick.AddListener(ShowSourceImage);
        _resultImageButton?.OnClick.AddListener(ShowResultImage);
        _colorCountSlider?.OnValueChanged.AddListener(OnChangeColorCountSliderValue);
        _fileNameInput?.OnEndEdit.AddListener(_ => HideOverrideButton());
    }

    public void Show(Texture2D sourceImage, string fileName, string fullFileName)
    {
        ArgumentNullException.ThrowIfNull(sourceImage);
        SceneObject.SetActive(true);
        _sourceTexture = sourceImage;
        _fileName = fileName;
        _fullFileName = fullFileName;
        _fileNameInput?.SetTextWithoutNotify(PatternFileNames.WithoutExtension(fileName));
        if (_sourceImage != null)
            _sourceImage!.Texture = sourceImage;
        // Set without notification, so OnChangeColorCountSliderValue does not run and the label
        // has to be written separately.
        _colorCountSlider?.SetValueWithoutNotify(StartColorCount);
        SetText(_colorCountText, StartColorCount);
        ShowSourceImage();
        _lastQCount = -1;
        if (_quantizeButton != null)
            _quantizeButton!.Interactable = true;
        HideOverrideButton();
        _saveMark?.SetActive(false);
        SetText(_colorOldCountText, CountUniqueColors(sourceImage.GetPixels32()));
    }

    private static void SetText(Text? text, int value)
    {
        if (text != null)
            text!.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public static int CountUniqueColors(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        // Duplicates collapse in the set: A, A, B gives 2, and an empty array gives 0.
        return new HashSet<Color32>(colors).Count;
    }

    public void OnChangeColorCountSliderValue(float value)
    {
        // The cast drops the fraction, so 12.9 counts as 12. After a run at 30, moving to 31
        // enables the button and going back to 30 disables it, since that run would repeat the
        // last one.
        var n = (int)value;
        SetText(_colorCountText, n);
        if (_quantizeButton != null)
            _quantizeButton!.Interactable = n != _lastQCount;
        HideOverrideButton();
    }

    public void DoQuantization()
    {
        if (_sourceTexture == null)
            return;
        _lastQCount = (int)(_colorCountSlider?.Value ?? StartColorCount);
        if (_resultTexture == null)
        {
            // Made at the source's size and kept for later runs. Close destroys it, and the next
            // run then makes a new one and hands it to the image.
            _resultTexture = new Texture2D(_sourceTexture!.Width, _sourceTexture.Height) { FilterMode = FilterMode.Point, Name = "QuantizeResult" };
            if (_resultImage != null)
                _resultImage!.Texture = _resultTexture;
        }
        var result = GetQuantiziedImage(_lastQCount);
        _resultTexture!.SetPixels32(result);
        SetText(_colorOldCountText, CountUniqueColors(result));
        _resultTexture.Apply();
        if (_quantizeButton != null)
            _quantizeButton!.Interactable = false;
        // Set before ShowResultImage, which returns at once while the flag is false.
        _imageQuantized = true;
        ShowResultImage();
        _saveMark?.SetActive(false);
    }

    /// <summary>The result's pixels: the source's, whatever the amount.</summary>
    public Color32[] GetQuantiziedImage(int ColorsAmount) => _sourceTexture?.GetPixels32() ?? [];

    public void ShowSourceImage()
    {
        // The button of the view on display is switched off, so that only the other one can be
        // pressed.
        SetUsable(_resultImageButton, true);
        SetUsable(_sourceImageButton, false);
        SetShown(_resultImage, false);
        SetShown(_sourceImage, true);
        HideOverrideButton();
    }

    public void ShowResultImage()
    {
        if (!_imageQuantized)
            return;
        SetUsable(_resultImageButton, false);
        SetUsable(_sourceImageButton, true);
        SetShown(_resultImage, true);
        SetShown(_sourceImage, false);
        HideOverrideButton();
    }

    private static void SetUsable(Button? button, bool usable)
    {
        if (button != null)
            button!.Interactable = usable;
    }

    private static void SetShown(RawImage? image, bool shown) => image?.SceneObject.SetActive(shown);

    public void HideOverrideButton()
    {
        // Does nothing unless the override button is showing, so the save button is brought back
        // only when it was swapped out.
        if (_overrideButton != null && _overrideButton!.SceneObject.ActiveSelf)
        {
            _saveButton?.SceneObject.SetActive(true);
            _overrideButton.SceneObject.SetActive(false);
        }
    }

    public void OnPressSave(bool overrideFile)
    {
        if (_resultTexture == null)
            return;
        // The typed name wins, and the loaded file's name serves only when no input field gives a
        // text. An empty field stays empty and goes to the check.
        var name = _fileNameInput?.text ?? PatternFileNames.WithoutExtension(_fileName);
        if (!PatternFileNames.Check(name, "EditorPixelPatternQuantizePanel", this))
            return;
        var folder = _selectFilePanel?.EditFolder ?? "Edit";
        var path = EditorPixelPatternSelectFilePanel.FolderPath(folder) + "/" + name + ".png";
        if (!DataFiles.FileExists(path) || overrideFile)
        {
            try
            {
                DataFiles.WriteBytes(path, _resultTexture!.EncodeToPNG(), atomic: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A failed write leaves the mark and the buttons as they were, so the same press
                // can be tried again.
                Log.Error("EditorPixelPatternQuantizePanel: " + path + " cannot be written: " + e.Message, this);
                return;
            }
            _saveMark?.SetActive(true);
            _saveButton?.SceneObject.SetActive(true);
            _overrideButton?.SceneObject.SetActive(false);
        }
        else
        {
            _saveButton?.SceneObject.SetActive(false);
            _overrideButton?.SceneObject.SetActive(true);
        }
    }

    public void Close()
    {
        // The texture given to Show is destroyed here, so its caller must not use it once the
        // panel has closed.
        Destroy(_sourceTexture);
        _sourceTexture = null;
        if (_imageQuantized && _resultTexture != null)
        {
            Destroy(_resultTexture);
            _resultTexture = null;
        }
        SceneObject.SetActive(false);
        _selectFilePanel?.Open();
    }
}
