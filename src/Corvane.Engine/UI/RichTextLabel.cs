namespace Corvane.Engine.UI;

/// <summary>
/// The rich-text UI label: a string with inline tags, a colour, a font size and an alignment. Tags take no room
/// in its measure. Glyphs are rasterised by the renderer; the mesh stays empty.
/// </summary>
public class RichTextLabel : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 36f;
    private TextAnchor _alignment;
    private bool _richText = true;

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

    public float FontSize
    {
        get => _fontSize;
        set
        {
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

    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The characters shown, tags removed.</summary>
    public string ParsedText => _richText ? TextMetrics.StripTags(_text) : _text;

    public float MinWidth => 0;

    public float PreferredWidth => TextMetrics.Width(ParsedText, _fontSize);

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => TextMetrics.Height(ParsedText, _fontSize);

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Rebuilds at once, for callers that read the layout right after changing the text.</summary>
    public void ForceMeshUpdate() => Rebuild();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
