/*
 * Subscribes to the camera controller's ZoomEvent on the first frame, writes each reported value
 * to the Text on the same object and unsubscribes on destruction.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>Shows the field camera's zoom as "x1.25".</summary>
public class ZoomText : SceneComponent
{
    [InjectService] internal CameraController? _cameraController;

    private Text? _text;

    protected override void OnFirstFrame()
    {
        _text = GetComponent<Text>();
        ServiceLocator.ResolveServicesInComponent(this);
        if (_cameraController != null)
            _cameraController!.ZoomEvent += OnZoom;
    }

    protected override void OnDestroyed()
    {
        if (_cameraController != null)
            _cameraController!.ZoomEvent -= OnZoom;
    }

    public void OnZoom(float value)
    {
        // F2 rounds to two decimals, so 2 shows as "x2.00"; the decimal separator follows the
        // current culture.
        if (_text != null)
            _text!.text = string.Format("x{0:F2}", value);
    }
}
