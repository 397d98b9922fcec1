namespace Corvane.Engine.UI;

/// <summary>
/// What the UI's text kinds share: the string, its alignment, its font and its measure as a layout element.
/// Glyphs are rasterised by the renderer with the text's font (the host's when none is set); the mesh stays empty.
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutElement
{
    // The text is a string, or characters set from a span: those become a string only when one is asked for,
    // so a text that changes every second (a countdown) costs no string while nothing reads it.
    private string? _text = "";
    private char[] _chars = [];
    private int _length;
    private TextAnchor _alignment;
    private Font? _font;

    public virtual string text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Sets the text from characters, keeping them in a buffer of this graphic's own.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        var current = _text is { } t ? t.AsSpan() : _chars.AsSpan(0, _length);
        if (current.SequenceEqual(value))
            return;
        if (_chars.Length < value.Length)
            _chars = new char[Math.Max(value.Length, 2 * _chars.Length)];
        value.CopyTo(_chars);
        _length = value.Length;
        _text = null;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The typeface the text is drawn with; none (or a destroyed one) draws with the host's font.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
                return;
            _font = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The characters shown, which is what the measure counts.</summary>
    protected abstract string ShownText { get; }

    internal string DrawnText => ShownText;

    internal float DrawnFontSize => MeasureFontSize;

    internal float DrawnLineSpacing => MeasureLineSpacing;

    protected abstract float MeasureFontSize { get; }

    protected virtual float MeasureLineSpacing => 1f;

    public float MinWidth => 0;

    public float PreferredWidth => TextMetrics.Width(ShownText, MeasureFontSize);

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => TextMetrics.Height(ShownText, MeasureFontSize, MeasureLineSpacing);

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void CopyGraphicSettingsTo(Graphic copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopyGraphicSettingsTo(copy, remap);
        var to = (TextGraphic)copy;
        to._text = text;
        to._alignment = _alignment;
        to._font = _font;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
