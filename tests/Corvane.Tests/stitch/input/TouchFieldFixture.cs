using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Field;

namespace Corvane.Tests.Stitch.Input;

/// <summary>
/// The field as the colouring screen shows it, driven by injected touches: an event system, a full-screen
/// touch surface carrying the camera controller over an orthographic field camera, and the playable field.
/// A portrait phone (1080 × 1920): the camera starts at size 9 on (0, 0), so a cell of an 8 × 8 pattern on the
/// 8-unit quad is about 107 pixels.
/// </summary>
internal sealed class TouchFieldFixture
{
    public TouchFieldFixture(GameHost host, Pattern? pattern = null, Action<CameraController>? camera = null)
    {
        Host = host;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Field = new FieldFixture<StitchControllerGame>();
        var canvas = new SceneObject("FieldCanvas");
        canvas.AddComponent<Canvas>();
        var surface = new SceneObject("TouchSurface", canvas);
        surface.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        surface.AddComponent<Image>(i => i.Color = Color.Clear);
        Controller = surface.AddComponent<CameraController>(c =>
        {
            c._camera = Field.Camera;
            camera?.Invoke(c);
        });
        host.StepFrames(3);
        if (pattern is not null)
        {
            Game.Init(pattern);
            Game.SetActiveColorKey(0);
        }
        Controller.TouchStartEvent += p => Touches.Add("start");
        Controller.TouchEndEvent += p => Touches.Add("end");
        Controller.TapEvent += p => Taps.Add(p);
        Controller.ZoomEvent += z => Zooms.Add(z);
    }

    public GameHost Host { get; }

    public FieldFixture<StitchControllerGame> Field { get; }

    public StitchControllerGame Game => Field.Field;

    public CameraController Controller { get; }

    public Camera Camera => Field.Camera;

    public List<string> Touches { get; } = [];

    public List<Vector2> Taps { get; } = [];

    public List<float> Zooms { get; } = [];

    public Vector2 CameraXY => new(Camera.Transform.Position.X, Camera.Transform.Position.Y);

    public Vector2 Cell(int x, int y) => Field.ScreenOf(x, y);

    public void Press(Vector2 at, int finger = 0)
    {
        Host.Input.Press(finger, at);
        Host.Step();
    }

    public void Move(Vector2 to, int finger = 0)
    {
        Host.Input.Move(finger, to);
        Host.Step();
    }

    public void Release(int finger = 0)
    {
        Host.Input.Release(finger);
        Host.Step();
    }

    /// <summary>A finger drawn through the points one frame each, then lifted.</summary>
    public void Stroke(params Vector2[] points)
    {
        Press(points[0]);
        foreach (var p in points.Skip(1))
            Move(p);
        Release();
    }
}
