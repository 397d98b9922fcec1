using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// Colours the corners of its quad's shared mesh (every object drawing that mesh changes with it): bottom-left,
/// top-right, bottom-right and top-left in the quad's vertex order; further vertices are transparent black.
/// </summary>
public class GradientQuad : SceneComponent
{
    [Serialized] public Color topColor = Color.Blue;
    [Serialized] public Color topColor2 = Color.Blue;
    [Serialized] public Color bottomColor = Color.White;
    [Serialized] public Color bottomColor2 = Color.White;
    public MeshFilter? meshQuadComponent;

    protected override void OnCreated()
    {
        meshQuadComponent = GetComponent<MeshFilter>();
        ResetToBaseColor();
    }

    public void ResetToBaseColor() => UpdateColor(topColor, topColor2, bottomColor, bottomColor2);

    public void UpdateColor(Color topLeft, Color topRight, Color downLeft, Color downRight)
    {
        if (meshQuadComponent == null || meshQuadComponent!.SharedMesh is not { } mesh)
            return;
        var colors = new Color[mesh.Vertices.Length];
        Color[] corners = [downLeft, topRight, downRight, topLeft];
        for (var i = 0; i < colors.Length && i < corners.Length; i++)
            colors[i] = corners[i];
        mesh.Colors = colors;
    }
}
