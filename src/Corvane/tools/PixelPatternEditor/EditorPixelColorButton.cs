/*
 * Shows one ColorData entry and forwards presses on it to the panel. Init binds the component to
 * an entry and a panel and draws the whole state once; after that the panel's events keep it
 * current. The handlers compare the entry they are given with the bound one by reference, so many
 * buttons can listen to the same events. Listening starts in Subscribe, reached from Init or
 * OnEnabled, and ends in OnDisabled.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>One shown colour: its swatch and count, a selection border, a merge control and a main-colour toggle.</summary>
public class EditorPixelColorButton : SceneComponent
{
    [Serialized] internal Text? _counter;
    [Serialized] internal Image? _colorImage;
    [Serialized] internal SceneObject? _selectedBorder;
    [Serialized] internal SceneObject? _buttonOver;
    [Serialized] internal SceneObject? _buttonMergeObject;
    [Serialized] internal Toggle? _selectMainColorToggle;

    private EditorPixelColorPanel? _panel;
    private ColorData? _color;
    /// <summary>
    /// True while the handlers are attached, so a repeated Init does not attach them twice.
    /// </summary>
    private bool _eventSetuped;

    public ColorData? ButtonColorData => _color;

    public void Init(EditorPixelColorPanel? panel, ColorData color, ColorData? pickedColor, bool selected, bool mainColorToggleIsOn)
    {
        ArgumentNullException.ThrowIfNull(color);
        _panel = panel;
        _color = color;
        ShowCount();
        if (_colorImage != null)
            _colorImage!.Color = color.pColor;
        // Set without notifying, because binding an entry is not a press and must not add or
        // remove a main colour.
        _selectMainColorToggle?.SetIsOnWithoutNotify(mainColorToggleIsOn);
        if (_buttonMergeObject != null)
            OnSelectPick(pickedColor);
        _selectedBorder?.SetActive(selected);
        Subscribe();
    }

    protected override void OnEnabled() => Subscribe();

    protected override void OnDisabled()
    {
        if (_panel != null)
        {
            // Removing a handler that was not added does nothing, so the merge handler needs no
            // check here.
            _panel!.OnChangeColorCountEvent -= OnChangeCount;
            _panel.OnSelectColorEvent -= OnSelectColor;
            _panel.OnMergeColorButtonPress -= OnSelectPick;
        }
        _eventSetuped = false;
    }

    private void Subscribe()
    {
        // Init may run while the component is inactive, and OnEnabled may run before there is a
        // panel; whichever completes the conditions attaches the handlers.
        if (_eventSetuped || _panel == null || !IsActiveAndEnabled)
            return;
        _panel!.OnChangeColorCountEvent += OnChangeCount;
        _panel.OnSelectColorEvent += OnSelectColor;
        if (_buttonMergeObject != null)
            _panel.OnMergeColorButtonPress += OnSelectPick;
        _eventSetuped = true;
    }

    private void ShowCount()
    {
        if (_counter != null && _color is not null)
            _counter!.text = _color.pCount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPressColor()
    {
        if (_color is not null)
            _panel?.SelectColor(_color);
    }

    public void OnPressMerge()
    {
        if (_color is not null)
            _panel?.MergeColorButtonPress(_color);
    }

    public void OnPressSelectMainColorToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (_color is not null)
            _panel?.OnPressSelectMainColorToggle(_color, toggle.IsOn);
    }

    public void ScrollToColor()
    {
        if (_color is not null)
            _panel?.ScrollToColor(_color.pColor);
    }

    public void OnChangeCount(ColorData colorData)
    {
        if (ReferenceEquals(colorData, _color))
            ShowCount();
    }

    public void OnSelectColor(ColorData colorData) => _selectedBorder?.SetActive(ReferenceEquals(colorData, _color));

    /// <summary>
    /// Null means no merge is waiting: the merge control and toggle show. If this entry is the one
    /// to merge, the over mark and merge control show, so a second press can cancel. For another
    /// entry all three are hidden.
    /// </summary>
    public void OnSelectPick(ColorData? colorData)
    {
        _buttonOver?.SetActive(colorData is not null && ReferenceEquals(colorData, _color));
        _buttonMergeObject?.SetActive(colorData is null || ReferenceEquals(colorData, _color));
        _selectMainColorToggle?.SceneObject.SetActive(colorData is null);
    }

    // Shown state, for the tools' report and tests.
    public bool MergeControlShown => _buttonMergeObject != null && _buttonMergeObject!.ActiveSelf;

    public bool OverShown => _buttonOver != null && _buttonOver!.ActiveSelf;

    public bool BorderShown => _selectedBorder != null && _selectedBorder!.ActiveSelf;

    public string CounterText => _counter?.text ?? "";
}
