using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>A palette picture that reports the colour under a press; its local origin is its centre, one unit a texel.</summary>
public class EditorPickColorImage : SceneComponent, IPointerDownHandler
{
    internal Texture2D? _colorPallete;
    private Vector2Int _positionDelta;

    public event Action<Color>? OnSelecetColor;

    protected override void OnCreated()
    {
        _colorPallete = GetComponent<RawImage>()?.Texture as Texture2D;
        if (_colorPallete != null)
            _positionDelta = new Vector2Int(_colorPallete!.Width / 2, _colorPallete.Height / 2);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform.Of(SceneObject), eventData.Position, eventData.PressEventCamera, out var local);
        PickAt(local);
    }

    /// <summary>The texel under a local point, kept inside the texture at its edges.</summary>
    internal void PickAt(Vector2 local)
    {
        if (_colorPallete == null)
            return;
        var x = Math.Clamp((int)MathF.Floor(local.X) + _positionDelta.X, 0, _colorPallete!.Width - 1);
        var y = Math.Clamp((int)MathF.Floor(local.Y) + _positionDelta.Y, 0, _colorPallete.Height - 1);
        OnSelecetColor?.Invoke(_colorPallete.GetPixel(x, y));
    }
}
