/*
 * Draws a texture as one quad spanning the object's rectangle. The property setters ignore
 * unchanged values and mark only what a change affects: the material for a new texture, the
 * vertices for a new UV rectangle. OnPopulateMesh then builds the quad from the current rectangle,
 * colour and UVs.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>A texture drawn over the rectangle with a chosen part of it.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>A picture or a render texture.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
                return;
            _texture = value;
            SetMaterialDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
                return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    protected override void CopyGraphicSettingsTo(Graphic copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopyGraphicSettingsTo(copy, remap);
        var to = (RawImage)copy;
        // Written to the fields, so the setters' dirty marks are not raised; a remapped object
        // that is no texture becomes null.
        to._texture = remap(_texture) as Texture;
        to._uvRect = _uvRect;
    }

    public override void SetNativeSize()
    {
        // Counts only the shown part: a 256-wide texture with a UV width of 0.5 gives 128.
        if (_texture is { } t)
            RectTransform.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        var r = RectTransform.Rect;
        var c = (Color32)Color;
        var uv = _uvRect;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(uv.XMax, uv.YMin));
        // Both triangles share the diagonal from lower left (0) to upper right (2).
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
