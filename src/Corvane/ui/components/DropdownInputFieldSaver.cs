using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Remembers the texts saved from an input field and offers them again in the dropdown on its object.</summary>
public class DropdownInputFieldSaver : SceneComponent
{
    public string _prefKey = "DropDownSave";
    public InputField? _saveTextField;
    public int _saveCount = 5;
    protected Dropdown? _dropdown;
    protected DropdownInputFieldSaverData _values = new();

    internal IReadOnlyList<string> Values => _values.Values;

    protected override void OnFirstFrame()
    {
        _dropdown = GetComponent<Dropdown>();
        _dropdown?.OnValueChanged.AddListener(OnValueChanged);
        var stored = Preferences.GetString(_prefKey);
        if (stored.Length > 0)
        {
            try
            {
                JsonRecords.Overwrite(stored, _values);
            }
            catch (Exception e)
            {
                // An unreadable preference, whatever the reader throws, offers nothing rather than stopping the component.
                Log.Warning("DropdownInputFieldSaver: cannot read " + _prefKey + ": " + e.Message, this);
                _values = new DropdownInputFieldSaverData();
            }
        }
        _dropdown?.AddOptions(_values.Values);
    }

    private void OnValueChanged(int index)
    {
        if (_saveTextField == null || _dropdown == null || index < 0 || index >= _dropdown!.Options.Count)
            return;
        _saveTextField!.text = _dropdown.Options[index].Text;
    }

    /// <summary>Moves the field's text to the end of the saved list and stores the list; an empty text is not saved.</summary>
    public void SaveCurrentChoice()
    {
        var text = _saveTextField == null ? "" : _saveTextField!.text;
        if (string.IsNullOrEmpty(text))
            return;
        _values.Values.Remove(text);
        _values.Values.Add(text);
        Preferences.SetString(_prefKey, JsonRecords.ToJson(_values));
    }
}

public class DropdownInputFieldSaverData
{
    public List<string> Values = [];
}
