namespace Corvane.Engine.UI;

/// <summary>
/// The rich-text UI label: a string with inline tags, a colour, a font size and an alignment. Tags take no room
/// in its measure.
/// </summary>
public class RichTextLabel : TextGraphic
{
    private float _fontSize = 36f;
    private bool _richText = true;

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
    public string ParsedText => _richText ? TextMetrics.StripTags(text) : text;

    protected override string ShownText => ParsedText;

    protected override float MeasureFontSize => _fontSize;

    protected override void CopyGraphicSettingsTo(Graphic copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopyGraphicSettingsTo(copy, remap);
        var to = (RichTextLabel)copy;
        to._fontSize = _fontSize;
        to._richText = _richText;
    }

    /// <summary>Rebuilds at once, for callers that read the layout right after changing the text.</summary>
    public void ForceMeshUpdate() => Rebuild();
}
