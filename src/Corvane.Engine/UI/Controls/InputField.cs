namespace Corvane.Engine.UI;

/// <summary>
/// An editable text. A click focuses it; while focused, typed characters are appended (up to the character
/// limit), the back-space key removes the last one, and the return key ends the edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";

    public SceneEvent<string> OnValueChanged { get; } = new();

    public SceneEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters the text holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public string text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    // The shown text is copied with its own component; focus is not a setting.
    protected override void CopySelectableSettingsTo(Selectable copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopySelectableSettingsTo(copy, remap);
        var to = (InputField)copy;
        to.TextComponent = remap(TextComponent) as Text;
        to.Placeholder = remap(Placeholder) as Graphic;
        to.CharacterLimit = CharacterLimit;
        to._text = _text;
    }

    public void ActivateInputField()
    {
        if (IsActiveAndEnabled && IsInteractable())
            IsFocused = true;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
            ActivateInputField();
    }

    protected override void OnFrame()
    {
        if (!IsFocused)
            return;
        var typed = Input.InputString;
        var next = _text;
        foreach (var ch in typed)
        {
            if (ch == '\b')
                next = next.Length > 0 ? next[..^1] : next;
            else if (ch is '\n' or '\r')
                continue;
            else if (!char.IsControl(ch))
                next += ch;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && next.Length > 0)
            next = next[..^1];
        Set(next, notify: true);
        if (Input.GetKeyDown(KeyCode.Return) || typed.Contains('\n') || typed.Contains('\r'))
            DeactivateInputField();
    }

    protected override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }

    private void Set(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == _text)
        {
            UpdateDisplay();
            return;
        }
        _text = value;
        UpdateDisplay();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void UpdateDisplay()
    {
        if (TextComponent is { } t)
            t.text = _text;
        if (Placeholder is { } p)
            p.Enabled = _text.Length == 0;
    }
}
