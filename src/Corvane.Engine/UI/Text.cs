namespace Corvane.Engine.UI;

/// <summary>The legacy UI text: a string in a colour, font size and alignment, measured by <see cref="TextMetrics"/>.</summary>
public class Text : TextGraphic
{
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
                return;
            _fontSize = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            SetLayoutDirty();
        }
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set
        {
            _supportRichText = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The characters shown: the text without rich-text tags when those are supported.</summary>
    public string VisibleText => _supportRichText ? TextMetrics.StripTags(text) : text;

    protected override string ShownText => VisibleText;

    protected override float MeasureFontSize => _fontSize;

    protected override float MeasureLineSpacing => _lineSpacing;

    protected override void CopyGraphicSettingsTo(Graphic copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopyGraphicSettingsTo(copy, remap);
        var to = (Text)copy;
        to._fontSize = _fontSize;
        to._lineSpacing = _lineSpacing;
        to._supportRichText = _supportRichText;
    }
}
