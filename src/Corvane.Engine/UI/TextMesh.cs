namespace Corvane.Engine.UI;

/// <summary>The 3D text mesh: a string drawn in the world at the object's transform, with a colour and size.</summary>
public class TextMesh : SceneComponent
{
    public string text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public int FontSize { get; set; }

    /// <summary>World units per font pixel.</summary>
    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}
