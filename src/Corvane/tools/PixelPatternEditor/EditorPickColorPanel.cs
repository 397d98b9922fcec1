/*
 * Holds one selected colour and keeps the number fields, the hex field and the preview in line
 * with it. OnPickColor refreshes them all, while UpdateColorRGB and UpdateColorHex read what was
 * typed and refresh the rest. Fields are written without notification, so a refresh does not
 * trigger another update.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>Colour entry by R, G, B numbers or RRGGBBAA text, with a preview.</summary>
public class EditorPickColorPanel : SceneComponent
{
    [Serialized] internal Image? _colorPreview;
    [Serialized] internal InputField? _colorR;
    [Serialized] internal InputField? _colorG;
    [Serialized] internal InputField? _colorB;
    [Serialized] internal InputField? _colorHex;

    private Color _selectedColor;

    public event Action<Color>? OnSelectColor;

    public Color SelectedColor => _selectedColor;

    /// <summary>
    /// Each enabling starts again from black, so a colour to be shown must be set afterwards.
    /// </summary>
    protected override void OnEnabled() => OnPickColor(Color.Black);

    public void OnPickColor(Color newColor)
    {
        _selectedColor = newColor;
        ShowRgb();
        ShowHex();
        ShowPreview();
    }

    public void UpdateColorRGB()
    {
        // One missing or unreadable field, such as an empty one, leaves the colour as it was.
        if (!TryRead(_colorR, out var r) || !TryRead(_colorG, out var g) || !TryRead(_colorB, out var b))
            return;
        r = Math.Clamp(r, 0, 255);
        g = Math.Clamp(g, 0, 255);
        b = Math.Clamp(b, 0, 255);
        // Alpha has no number field and keeps its earlier value.
        _selectedColor = _selectedColor with { R = r / 255f, G = g / 255f, B = b / 255f };
        Write(_colorR, r);
        Write(_colorG, g);
        Write(_colorB, b);
        ShowHex();
        ShowPreview();
    }

    public void UpdateColorHex()
    {
        ColorUtility.TryParseHtmlString(_colorHex?.text, out var parsed);
        _selectedColor = parsed;
        // The hex field is not rewritten, so the typed text stays as entered.
        ShowRgb();
        ShowPreview();
    }

    public void Show() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    public void SelectColor()
    {
        // Listeners get the colour before the panel is hidden.
        OnSelectColor?.Invoke(_selectedColor);
        Close();
    }

    private static bool TryRead(InputField? input, out int value)
    {
        value = 0;
        // Only digits with an optional leading sign are read; spaces are refused.
        return input != null && int.TryParse(input!.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static void Write(InputField? input, int value) => input?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));

    // The fraction of channel × 255 is dropped.
    private void ShowRgb()
    {
        // A channel of 0.5 gives 127.5 and shows 127.
        Write(_colorR, (int)(_selectedColor.R * 255f));
        Write(_colorG, (int)(_selectedColor.G * 255f));
        Write(_colorB, (int)(_selectedColor.B * 255f));
    }

    private void ShowHex() => _colorHex?.SetTextWithoutNotify(PixelColorText.Hex(_selectedColor));

    private void ShowPreview()
    {
        if (_colorPreview != null)
            _colorPreview!.Color = _selectedColor;
    }
}
