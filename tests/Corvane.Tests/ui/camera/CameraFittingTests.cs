/*
 * Tests the components that measure a board and place or size a camera to show it. BoundsHelper
 * supplies an axis-aligned box, and FitCameraToBounds reads it to set the field of view or the
 * distance. ScreenAdjust and PerspectiveCameraSetup are tested separately, one against screen
 * sizes and the other against a look target. Expected values are worked out by hand, so changing a
 * formula means deriving them again.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.UI.CameraFitting;

public class CameraFittingTests
{
    private static void Quad(SceneObject parent, Vector3 localPosition)
    {
        var obj = new SceneObject("Quad", parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        obj.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Without a collider, the unit quads centred at x -2 and 3 span -2.5 to 3.5, a width of 6, and
    /// y runs from -1.5 to 2.5. The collider alone covers y 2 to 4, yet the expected height is 4
    /// around 2, which fits when the holder's own position at y 0 is included as well.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 6, 4, 0)]
    [InlineData(true, 2, 2, 4, 2)]
    public void MeasuredBoundsCoverWhatLiesUnderTheHolderCentredOnItsXAndZ(bool withCollider, float centerY, float width, float height, float depth)
    {
        using var host = new GameHost();
        var holder = new SceneObject("Board");
        holder.Transform.Position = new Vector3(1, 0, 0);
        Quad(holder, new Vector3(-3, -1, 0));
        Quad(holder, new Vector3(2, 2, 0));
        if (withCollider)
        {
            // Colliders, where there are any, are what counts.
            var box = new SceneObject("Hit", holder);
            box.Transform.LocalPosition = new Vector3(0, 3, 0);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        }

        var helper = holder.AddComponent<BoundsHelper>(b => b._autoBounds = true);

        // X and z come from the holder, not from the content: the quads' middle is at x 0.5, but
        // the centre is expected at 1.
        Assert.Equal(new Vector3(1, centerY, 0), helper.aabb.Center);
        Assert.Equal(new Vector3(width, height, depth), helper.aabb.Size);
        Assert.Equal(width, helper.Width);
        Assert.Equal(height, helper.Height);
    }

    [Fact]
    public void OffsetsApplyToTheFirstMeasuredSizeAndCentreSoSettingUpAgainIsNotCumulative()
    {
        using var host = new GameHost();
        var holder = new SceneObject("Board");
        holder.Transform.Position = new Vector3(2, 3, 4);
        var helper = holder.AddComponent<BoundsHelper>(b =>
        {
            b.aabb = new Bounds(Vector3.Zero, new Vector3(10, -6, 1));
            b._size = new Vector3(1, 2, 0);
            b._centerShift = new Vector3(0, -1, 0);
        });

        helper.Setup();
        // The second call shows that the offsets start from the remembered size: (10, -6, 1) plus
        // (1, 2, 0) stays (11, -4, 1) and does not grow to (12, -2, 1).
        helper.Setup();

        Assert.Equal(new Vector3(11, -4, 1), helper.aabb.Size);
        Assert.Equal(new Vector3(2, 2, 4), helper.aabb.Center);
        Assert.Equal(11, helper.Width);
        // Height is the absolute value of the size, so -4 reads as 4.
        Assert.Equal(4, helper.Height);

        helper.Reset();
        Assert.True(helper._autoBounds);
        Assert.Null(helper._prevSize);
        Assert.Equal(Vector3.Zero, helper._size + helper._centerShift);
    }

    /// <summary>
    /// The camera starts at 45 degrees, a value the fit does not use, so a test can tell whether
    /// the fit ran. The screen is portrait with an aspect of 0.5625, and the box is 4 wide, 2 high
    /// and 2 deep at the origin, 10 in front of the camera.
    /// </summary>
    private static (Engine.Camera Camera, FitCameraToBounds Fit) FitFixture(GameHost host, float aspect, float distance = 0, bool withBounds = true)
    {
        host.Screen.SetSize(1080, 1920);
        var box = new SceneObject("Box");
        var helper = withBounds ? box.AddComponent<BoundsHelper>(b => b.aabb = new Bounds(Vector3.Zero, new Vector3(4, 2, 2))) : null;
        var cameraObj = new SceneObject("Camera");
        cameraObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Engine.Camera>(c => c.FieldOfView = 45);
        var fit = cameraObj.AddComponent<FitCameraToBounds>(f =>
        {
            f.Bounds = helper;
            f._aspect = aspect;
            f._distance = distance;
        });
        host.Step();
        return (camera, fit);
    }

    [Fact]
    public void WithAnAspectOnlyTheFieldOfViewIsWidenedForTheScreen()
    {
        using var host = new GameHost();
        var (camera, fit) = FitFixture(host, aspect: 0.75f);

        // 60 degrees at 0.75 on a 1080 × 1920 screen (0.5625).
        Assert.Equal(80, camera.FieldOfView, 3);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        // The fixture passed a distance of 0, so the component has filled in the camera's own
        // distance to the box.
        Assert.Equal(10, fit._distance, 4);
    }

    [Theory]
    [InlineData(0f, 36.641f)]
    [InlineData(5f, 19.3205f)]
    public void WithoutAnAspectTheCameraBacksAwayUntilTheBoxFits(float placedDistance, float expected)
    {
        using var host = new GameHost();
        var (camera, _) = FitFixture(host, aspect: 0, distance: placedDistance);

        Assert.Equal(60, camera.FieldOfView);
        // Both rows fit distance × 2 / tan 30° + 2. A distance of 0 is replaced by the measured
        // 10, giving 34.641 + 2; the given 5 yields 17.3205 + 2.
        Assert.Equal(-expected, camera.Transform.Position.Z, 2);
        Assert.Equal(0, camera.Transform.Position.X, 4);
    }

    [Fact]
    public void WithoutBoundsTheCameraIsLeftAlone()
    {
        using var host = new GameHost();
        var (camera, fit) = FitFixture(host, aspect: 0, withBounds: false);

        // The field of view is still the fixture's 45, so without bounds the fit does not even
        // apply its usual 60 degrees.
        Assert.Equal(45, camera.FieldOfView);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        fit.Reset();
        Assert.Equal(0, fit._distance);
    }

    /// <summary>
    /// In the portrait row the pixels per unit match 100 × (1080 / 1920)², which is 31.6406. The
    /// three orthographic sizes equal 540 divided by the pixels per unit: 5.4 at 100 and 17.0667 at
    /// 31.6406. The perspective row keeps 100 and a size of 5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 31.6406f, 17.0667f)]
    [InlineData(2400, 1080, true, 100f, 5.4f)]
    [InlineData(1920, 1080, true, 100f, 5.4f)]
    [InlineData(1080, 1920, false, 100f, 5f)]
    public void ScreenAdjustSizesAnOrthographicCameraAndLowersPixelsPerUnitOnNarrowScreens(
        int width, int height, bool orthographic, float pixelsPerUnit, float size)
    {
        using var host = new GameHost();
        host.Screen.SetSize(width, height);
        var cameraObj = new SceneObject("Camera");
        var camera = cameraObj.AddComponent<Engine.Camera>(c => c.Orthographic = orthographic);
        var adjust = cameraObj.AddComponent<ScreenAdjust>();

        host.StepFrames(3);

        Assert.Equal(pixelsPerUnit, adjust.PixelsPerUnit, 3);
        Assert.Equal(size, camera.OrthographicSize, 3);
    }

    [Fact]
    public void TheRigSitsAtItsPositionAndLooksAtItsTargetOrKeepsItsPitch()
    {
        using var host = new GameHost();
        var target = new SceneObject("Target");
        var rig = new SceneObject("Rig").AddComponent<PerspectiveCameraSetup>(r =>
        {
            r._lookTarget = target.Transform;
            r._shiftPos = new Vector3(0, 10, -10);
            r._upAxis = Vector3.UnitY;
        });

        host.Step();

        Assert.Equal(new Vector3(0, 10, -10), rig.Transform.Position);
        var forward = rig.Transform.Forward;
        Assert.Equal(0, forward.X, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), forward.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), forward.Z, 4);
        // While the rig follows its target, it writes the resulting pitch back to _xAngle: 10 down
        // over 10 forward is 45 degrees.
        Assert.Equal(45, rig._xAngle, 3);

        // Once locked, _xAngle becomes the input. The target moves far to the side, yet forward
        // keeps x at 0 and y at -sin 30° = -0.5.
        rig._lockLookAt = true;
        rig._xAngle = 30;
        target.Transform.Position = new Vector3(50, 0, 0);
        host.Step();

        Assert.Equal(-0.5f, rig.Transform.Forward.Y, 4);
        Assert.Equal(0, rig.Transform.Forward.X, 4);
    }

    [Fact]
    public void TheRigWithTheDefaultUpAxisStillFacesItsTarget()
    {
        using var host = new GameHost();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, 5);
        var rig = new SceneObject("Rig").AddComponent<PerspectiveCameraSetup>(r =>
        {
            r._lookTarget = target.Transform;
            // The shift is the rig's position and not an offset from the target: looking from (0,
            // 5, 0) to (0, 0, 5) gives 45 degrees down, while an offset would place the rig
            // straight above the target.
            r._shiftPos = new Vector3(0, 5, 0);
        });

        host.Step();

        var forward = rig.Transform.Forward;
        Assert.Equal(0, forward.X, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), forward.Y, 4);
        Assert.Equal(45, rig._xAngle, 3);
    }
}
