/*
 * Draws one coloured marker whose colour, position, selection and visibility are set from outside;
 * a click on it is only logged.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>A coloured marker of the editor with a selection image.</summary>
public class EditorPixelPatternPoint : SceneComponent, IPointerClickHandler
{
    [Serialized] internal Image? _pointImage;
    [Serialized] internal Color _pointColor;
    [Serialized] internal Image? _pointSelect;
    [Serialized] internal bool _selected;

    public void Setup(Color pointColor, Vector2 pointPosition)
    {
        // The selection is left alone, so a marker that is set up again keeps the state it had.
        SceneObject.SetActive(true);
        _pointColor = pointColor;
        if (_pointImage != null)
            _pointImage!.Color = pointColor;
        Transform.LocalPosition = new Vector3(pointPosition, 0);
    }

    public Color PointColor
    {
        get => _pointColor;
        set
        {
            if (PixelColors.Same(value, _pointColor))
                return;
            _pointColor = value;
            if (_pointImage != null)
                _pointImage!.Color = value;
        }
    }

    public bool Selected
    {
        get => _selected;
        set
        {
            // The image is touched only on a change, so its enabled state in the scene has to
            // agree with _selected from the start.
            if (value == _selected)
                return;
            _selected = value;
            if (_pointSelect != null)
                _pointSelect!.Enabled = value;
        }
    }

    /// <summary>Shows or hides the marker's object.</summary>
    public new bool Enabled
    {
        // This property hides the inherited member, so a call through the base type does not come
        // here.
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    public void OnPointerClick(PointerEventData eventData) => Log.Info("CLICKED", this);
}
