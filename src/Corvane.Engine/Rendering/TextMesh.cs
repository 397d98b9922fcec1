using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Text placed in the world. The text is rasterised at <see cref="FontSize"/> pixels and one of those pixels
/// spans <see cref="CharacterSize"/> / 10 world units; <see cref="Anchor"/> says which point of the text sits
/// at the object.
/// </summary>
public sealed class TextMesh : Renderer
{
    private Texture2D? _texture;
    private (string, float, bool, float, TextAnchor, string?)? _key;

    public string Text { get; set; } = "";

    public int FontSize { get; set; } = 32;

    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    public float LineSpacing { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The typeface the text is drawn with; none (or a destroyed one) draws with the host's font.</summary>
    public Font? Font { get; set; }

    public override bool IsVisibleTo(Camera? camera) => !string.IsNullOrEmpty(Text) && base.IsVisibleTo(camera);

    public override Bounds Bounds
    {
        get
        {
            var (min, max) = LocalBox(TextSize());
            return Bounds.MinMax(new Vector3(min, 0), new Vector3(max, 0)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override void Draw(RenderContext context)
    {
        var texture = Picture();
        if (texture is null)
            return;
        var (min, max) = LocalBox(new Vector2(texture.Width, texture.Height));
        ReadOnlySpan<Vector3> positions = [new(min.X, min.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0), new(min.X, max.Y, 0)];
        ReadOnlySpan<Vector2> uvs = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        context.DrawWorld(positions, uvs, [], [0, 1, 2, 1, 0, 3], Transform.LocalToWorldMatrix, SharedMaterial, texture, Color);
    }

    protected override void OnDestroyed() => Destroy(_texture);

    /// <summary>The copy draws its own picture of the same text; the template's is never shared.</summary>
    public override void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopyTemplateSettingsTo(copy, remap);
        if (copy is not TextMesh to)
            return;
        to.Text = Text;
        to.FontSize = FontSize;
        to.CharacterSize = CharacterSize;
        to.Anchor = Anchor;
        to.Alignment = Alignment;
        to.Bold = Bold;
        to.LineSpacing = LineSpacing;
        to.Color = Color;
        to.Font = Font;
    }

    private TextStyle Style => new(FontSize, Alignment, Bold: Bold, LineSpacing: LineSpacing, FontFile: FontFile);

    private string? FontFile => IsAlive(Font) ? Font!.FilePath : null;

    private Vector2 TextSize()
    {
        var size = TextRasterizer.PreferredSize(Text, Style);
        return new Vector2(MathF.Ceiling(size.X), MathF.Ceiling(size.Y));
    }

    // The text's box in local units, placed by the anchor.
    private (Vector2 Min, Vector2 Max) LocalBox(Vector2 pixels)
    {
        var size = pixels * (CharacterSize / 10f);
        var row = (int)Anchor / 3;
        var column = (int)Anchor % 3;
        var min = new Vector2(-size.X * column / 2f, -size.Y * (2 - row) / 2f);
        return (min, min + size);
    }

    // White with the glyph coverage as alpha, re-made only when the text or its style changes.
    private Texture2D? Picture()
    {
        var key = (Text, (float)FontSize, Bold, LineSpacing, Alignment, FontFile ?? TextRasterizer.FontFile);
        if (_key == key && IsAlive(_texture))
            return _texture;
        var size = TextSize();
        var coverage = TextRasterizer.Rasterize(Text, Style, (int)size.X, (int)size.Y);
        if (coverage is null)
            return null;
        int w = (int)size.X, h = (int)size.Y;
        if (!IsAlive(_texture) || _texture!.Width != w || _texture.Height != h)
        {
            Destroy(_texture);
            _texture = new Texture2D(w, h) { Name = "TextMesh " + Name, FilterMode = FilterMode.Bilinear };
        }
        var pixels = _texture.RawPixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[x + (h - 1 - y) * w] = new Color32(255, 255, 255, coverage[x + y * w]);
        _texture.Apply();
        _key = key;
        return _texture;
    }
}
