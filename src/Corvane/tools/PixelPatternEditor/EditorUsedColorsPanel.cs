/*
 * Keeps the main colours in two parallel lists, where one index names both a colour and its
 * button. Adding goes through a duplicate check before a button is built, while removing and
 * clearing destroy the button objects and then shorten both lists together. Any change to one list
 * must be matched in the other.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>The row of main colours: one button per marked colour, in the order they were marked.</summary>
public sealed class EditorUsedColorsPanel
{
    [Serialized] internal EditorPixelColorPanel? _colorPanel;

    /// <summary>Makes one main-colour button (an object with an <see cref="EditorPixelColorButton"/>) under a parent.</summary>
    [Serialized] internal ItemTemplate? _buttonTemplate;
    [Serialized] internal SceneObject? _buttonAcnhor;

    internal readonly List<EditorPixelColorButton?> _buttons = [];
    internal readonly List<Color> _buttonColors = [];

    /// <summary>
    /// A live view, not a snapshot: later adds and removals show through it, and changing the row
    /// while enumerating it throws.
    /// </summary>
    public IReadOnlyList<Color> Colors => _buttonColors;

    public IReadOnlyList<EditorPixelColorButton?> Buttons => _buttons;

    public bool HasColor(Color color) => _buttonColors.Contains(color);

    public bool AddColor(ColorData colorData, bool selected)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        if (HasColor(colorData.pColor))
            return false;
        MakeButton(colorData, selected);
        return true;
    }

    /// <summary>
    /// Appends without looking for duplicates; that check is in AddColor. A colour added twice here
    /// needs two RemoveColor calls.
    /// </summary>
    public void MakeButton(ColorData colorData, bool selected)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        if (_buttonTemplate is null || _buttonAcnhor == null)
        {
            // A row without a button template still keeps its colours.
            _buttonColors.Add(colorData.pColor);
            // The null holds the place, so later buttons keep their colours' indices.
            _buttons.Add(null);
            return;
        }
        var obj = _buttonTemplate.Build(_buttonAcnhor!);
        var button = obj.GetComponent<EditorPixelColorButton>() ?? obj.AddComponent<EditorPixelColorButton>();
        _buttonColors.Add(colorData.pColor);
        _buttons.Add(button);
        obj.SetActive(true);
        button.Init(_colorPanel, colorData, null, selected, true);
    }

    public bool RemoveColor(ColorData colorData)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        // Takes the first match: with red, blue, green, removing blue gives index 1, and green
        // moves to 1 in both lists.
        var index = _buttonColors.IndexOf(colorData.pColor);
        if (index < 0)
            return false;
        if (_buttons[index] is { } button)
            EngineObject.Destroy(button.SceneObject);
        _buttons.RemoveAt(index);
        _buttonColors.RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        foreach (var button in _buttons)
            if (button is not null)
                EngineObject.Destroy(button.SceneObject);
        _buttons.Clear();
        _buttonColors.Clear();
    }
}
