/*
 * Drives the free-flying developer camera with simulated keys and mouse, and checks where it ends
 * up. FlyCamera sets the screen size, rests the mouse at the centre and steps one frame, so tests
 * start from a known pointer position. Input is then changed and a frame stepped in turn, because
 * the camera reads input once a frame and drags need a frame that registers the press before the
 * mouse moves. Expected positions depend on the fixed frame length.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.CameraFitting;

public class LikeEditorCameraTests
{
    /// <summary>
    /// At 5 units a second, one frame moves the camera 0.125, or 0.25 with Shift held. Changing
    /// this value changes the expected key movements.
    /// </summary>
    private const float Frame = 0.025f;

    private static LikeEditorCamera FlyCamera(GameHost host, Action<LikeEditorCamera>? init = null, Quaternion? rotation = null)
    {
        // The round size keeps viewport fractions simple: 100 pixels across and 200 pixels up are
        // both a tenth of the screen.
        host.Screen.SetSize(1000, 2000);
        host.Input.MouseMove(new Vector2(500, 1000));
        var obj = new SceneObject("DevCamera");
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.AddComponent<Engine.Camera>();
        var fly = obj.AddComponent<LikeEditorCamera>(init);
        host.Step(Frame);
        return fly;
    }

    /// <summary>
    /// Compares to three decimals because the turned directions carry small floating-point errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    [Fact]
    public void KeysMoveInTheCamerasOwnSpaceTheLaterKeyWinningAndShiftDoubling()
    {
        using var host = new GameHost();
        var fly = FlyCamera(host);
        // Turned after the first frame, so the test shows that movement follows the current
        // rotation and not the one at start-up.
        fly.Transform.Rotation = Rotations.Euler(0, 90, 0);

        host.Input.KeyDown(KeyCode.W);
        host.Step(Frame);
        // Forward is +x after the turn: 5 units a second.
        AssertNear(new Vector3(0.125f, 0, 0), fly.Transform.Position);

        host.Input.KeyDown(KeyCode.D);
        host.Input.KeyDown(KeyCode.LeftShift);
        host.Step(Frame);
        host.Step(Frame);
        // D overrides W (right is -z after the turn); one frame plain, one doubled.
        AssertNear(new Vector3(0.125f, 0, -0.125f - 0.25f), fly.Transform.Position);

        host.Input.KeyUp(KeyCode.D);
        host.Input.KeyUp(KeyCode.W);
        host.Input.KeyUp(KeyCode.LeftShift);
        // These frames let the released keys take effect. After that the position must stay
        // exactly the same, with no drift.
        host.StepFrames(3, Frame);
        var stopped = fly.Transform.Position;
        host.StepFrames(3, Frame);
        Assert.Equal(stopped, fly.Transform.Position);
    }

    [Fact]
    public void TheWheelZoomsAlongTheViewAndTheMiddleButtonPans()
    {
        using var host = new GameHost();
        var fly = FlyCamera(host);

        host.Input.Scroll(2);
        host.Step(Frame);
        // 2 steps × 0.1 × zoom factor 10.
        AssertNear(new Vector3(0, 0, 2), fly.Transform.Position);

        host.Input.MouseDown(2, new Vector2(500, 1000));
        // This frame registers the press at the centre, so the following move is measured from
        // there.
        host.Step(Frame);
        host.Input.MouseMove(new Vector2(600, 800));
        host.Step(Frame);
        // A tenth of the screen right and down: the camera moves the other way by 10 × the viewport movement.
        AssertNear(new Vector3(-1, 1, 2), fly.Transform.Position);
    }

    [Fact]
    public void TheRightButtonLooksAroundFromTheStartAngles()
    {
        using var host = new GameHost();
        // A tilted start shows that the drag adds to the existing angles: pitch goes from 10 to 5
        // and yaw from 20 to 30, with no jump to zero first.
        var fly = FlyCamera(host, rotation: Rotations.Euler(10, 20, 0));

        host.Input.MouseDown(1, new Vector2(500, 1000));
        host.Step(Frame);
        host.Input.MouseMove(new Vector2(520, 1010));
        host.Step(Frame);

        // Mouse x 20 px → 2 × speed 5 = 10 degrees about y; mouse y 10 px → 5 degrees less pitch.
        var angles = Rotations.ToEuler(fly.Transform.Rotation);
        Assert.Equal(5, angles.X, 2);
        Assert.Equal(30, angles.Y, 2);
    }

    [Fact]
    public void AltAndTheLeftButtonOrbitTheTargetWithinThePitchLimit()
    {
        using var host = new GameHost();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1, 2, 3);
        var fly = FlyCamera(host, f => f.OrbitTarget = target.Transform);

        host.Input.KeyDown(KeyCode.LeftAlt);
        // Alt gets a frame of its own before the button goes down, so the press already counts as
        // the start of an orbit.
        host.Step(Frame);
        host.Input.MouseDown(0, new Vector2(500, 1000));
        host.Step(Frame);
        host.Input.MouseMove(new Vector2(510, 1000));
        host.Step(Frame);

        // 10 px → 1 × 50 × distance 10 × 0.02 = 10 degrees about y, at distance 10 behind the view.
        var rotation = Rotations.Euler(0, 10, 0);
        AssertNear(new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(0, 0, -10), rotation), fly.Transform.Position);

        // A 600-pixel drag asks for far more tilt than is allowed, so the pitch stops at exactly
        // 45 degrees.
        host.Input.MouseMove(new Vector2(510, 400));
        host.Step(Frame);
        Assert.Equal(45, Rotations.ToEuler(fly.Transform.Rotation).X, 2);

        // While orbiting, keys do not move the camera.
        var orbited = fly.Transform.Position;
        host.Input.KeyDown(KeyCode.W);
        host.StepFrames(2, Frame);
        Assert.Equal(orbited, fly.Transform.Position);
    }

    [Fact]
    public void FPicksTheObjectUnderTheMouseAsOrbitTargetAndTintsItForAMoment()
    {
        using var host = new GameHost();
        var fly = FlyCamera(host);
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 0, 8);
        box.AddComponent<BoxCollider>();
        box.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var material = new Material(Shader.Find("Unlit/Color")!);
        // Green is neither the tint nor a plain default, so the last check proves that the
        // object's own colour is restored.
        material.SetColor("color", Color.Green);
        var renderer = box.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);

        // The mouse still rests at the centre and the camera is not turned, so the picking ray
        // runs straight along z into the box.
        host.Input.KeyDown(KeyCode.F);
        host.Step(Frame);

        Assert.Same(box.Transform, fly.OrbitTarget);
        // The ray starts on the near plane, 0.3 in front of the camera; the box's face is 7.5 away.
        Assert.Equal(7.2f, fly._distanceOrbit, 3);
        Assert.Equal(Color.Red, renderer.Material!.GetColor("color"));
        host.StepSeconds(0.25f, Frame);
        Assert.Equal(Color.Green, renderer.Material!.GetColor("color"));
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void TheHelpShowsFiveBoldLabels(bool show, int count)
    {
        using var host = new GameHost();
        FlyCamera(host, f => f.ShowGUIHelp = show);

        host.Step(Frame);

        // Two frames have been drawn by now, but only the last one is read, so five labels are
        // expected and not ten.
        var labels = Gui.LastFrameLabels(host);
        Assert.Equal(count, labels.Count);
        if (show)
        {
            Assert.Equal(new GuiLabel(new Rect(10, 10, 400, 20), "Zoom:Scroll MouseWheel.", true), labels[0]);
            // Rows are 20 apart, so the fifth starts at 10 + 4 × 20 = 90; it is also wider than
            // the first, 500 instead of 400.
            Assert.Equal(new Rect(10, 90, 500, 20), labels[4].Position);
            Assert.Equal("Movement:Press WASD for move in directions, speed Up with Left Shift.", labels[4].Text);
        }
    }
}
