namespace Corvane.Engine.UI;

/// <summary>One entry of a dropdown.</summary>
public sealed class OptionData
{
    public OptionData(string? text = null, Sprite? image = null)
    {
        Text = text ?? "";
        Image = image;
    }

    public string Text { get; set; }

    public Sprite? Image { get; set; }
}

/// <summary>
/// A choice among options: the chosen one is shown in the caption. A click opens or closes the list; choosing
/// is by <see cref="Value"/> (the list is not drawn as objects here).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;

    public List<OptionData> Options { get; } = [];

    public SceneEvent<int> OnValueChanged { get; } = new();

    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    public bool IsExpanded { get; private set; }

    /// <summary>The index of the chosen option, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>The copy gets options of its own; the caption is copied with its own components.</summary>
    protected override void CopySelectableSettingsTo(Selectable copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopySelectableSettingsTo(copy, remap);
        var to = (Dropdown)copy;
        to.CaptionText = remap(CaptionText) as Text;
        to.CaptionImage = remap(CaptionImage) as Image;
        to.Options.Clear();
        to.Options.AddRange(Options.Select(static o => new OptionData(o.Text, o.Image)));
        to._value = _value;
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options)
            Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { } t)
            t.text = option?.Text ?? "";
        if (CaptionImage is { } i)
        {
            i.Sprite = option?.Image;
            i.Enabled = option?.Image is not null;
        }
    }

    public void Show() => IsExpanded = IsActiveAndEnabled && IsInteractable();

    public void Hide() => IsExpanded = false;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        IsExpanded = false;
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(v);
    }
}
