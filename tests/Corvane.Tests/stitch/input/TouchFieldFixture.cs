using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Stitch;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Input;

/// <summary>
/// The field template of the game, driven by injected touches through an event system: a portrait phone
/// (1080 × 1920) whose camera starts at size 9 on (0, 0), so a cell of an 8 × 8 pattern on the 8-unit quad
/// is about 107 pixels.
/// </summary>
internal sealed class TouchFieldFixture
{
    public TouchFieldFixture(GameHost host, Pattern? pattern = null)
    {
        Host = host;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Root = FieldTemplate.Build(null);
        Game = Root.GetComponentInChildren<StitchControllerGame>()!;
        Controller = Root.GetComponentInChildren<CameraController>()!;
        Camera = Root.FindChild("FieldCamera")!.GetComponent<Camera>()!;
        host.StepFrames(3);
        if (pattern is not null)
        {
            Game.Init(pattern);
            Game.SetActiveColorKey(0);
        }
        Controller.ZoomEvent += z => Zooms.Add(z);
    }

    public GameHost Host { get; }

    public SceneObject Root { get; }

    public StitchControllerGame Game { get; }

    public CameraController Controller { get; }

    public Camera Camera { get; }

    public List<float> Zooms { get; } = [];

    public Vector2 CameraXY => new(Camera.Transform.Position.X, Camera.Transform.Position.Y);

    /// <summary>The screen point over the centre of a cell.</summary>
    public Vector2 Cell(int x, int y)
    {
        var p = Camera.WorldToScreenPoint(Game.GetPixelWorldPosition(x, y));
        return new Vector2(p.X, p.Y);
    }

    public void Press(Vector2 at, int finger = 0) => Host.PressFinger(at, finger);

    public void Move(Vector2 to, int finger = 0) => Host.MoveFinger(to, finger);

    public void Release(int finger = 0) => Host.ReleaseFinger(finger);

    /// <summary>A finger drawn through the points one frame each, then lifted.</summary>
    public void Stroke(params Vector2[] points)
    {
        Press(points[0]);
        foreach (var p in points.Skip(1))
            Move(p);
        Release();
    }
}
