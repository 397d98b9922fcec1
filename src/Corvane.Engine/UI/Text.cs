namespace Corvane.Engine.UI;

/// <summary>
/// The legacy UI text: a string in a colour, font size and alignment, measured by <see cref="TextMetrics"/>.
/// Glyphs are rasterised by the renderer; the mesh stays empty.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private int _fontSize = 14;
    private TextAnchor _alignment;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;

    public virtual string text
    {
        get => _text;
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

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            SetVerticesDirty();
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
    public string VisibleText => _supportRichText ? TextMetrics.StripTags(_text) : _text;

    public float MinWidth => 0;

    public float PreferredWidth => TextMetrics.Width(VisibleText, _fontSize);

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => TextMetrics.Height(VisibleText, _fontSize, _lineSpacing);

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
