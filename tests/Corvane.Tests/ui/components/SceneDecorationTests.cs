/*
 * Checks components that move, remove or colour scenery: ParallaxGyroscope,
 * DestroyByCameraDistance and GradientQuad. The first two are driven by stepping a GameHost, with
 * the tilt, the time scale or the object's position changed between steps. The removal tests need
 * MainCamera to be called first, as distance is measured from that camera. The gradient test needs
 * no step, because the colours are written when the component is added.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class SceneDecorationTests
{
    [Fact]
    public void ParallaxDriftsAgainstTheTiltWithinItsLimitsOnRealTime()
    {
        using var host = new GameHost();
        host.Input.Acceleration = new Vector3(0.1f, 0.2f, -1);
        var obj = new SceneObject("Backdrop");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.AddComponent<ParallaxGyroscope>(p => p._multyplierY = 2);
        host.Step(0.1f);
        // The tilt of the first frame is taken as neutral, so (0.1, 0.2) causes no shift.
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);

        // Tilted far right (clamped to 0.25) and a little down.
        host.Input.Acceleration = new Vector3(0.9f, 0.1f, -1);
        host.Clock.TimeScale = 0;
        host.Step(0.1f);
        // Target (0.75, 2.2, 3); one step of 0.1 s × speed 0.5 covers 5 % of the way.
        Assert.Equal(1 - 0.0125f, obj.Transform.Position.X, 4);
        Assert.Equal(2 + 0.01f, obj.Transform.Position.Y, 4);

        host.StepSeconds(120, 0.1f);
        var settled = obj.Transform.Position;
        // The object stops once it is closer than about 0.1 instead of creeping on. A 5 % step
        // from just over 0.1 ends near 0.095, hence the range.
        Assert.InRange(Vector3.Distance(settled, new Vector3(0.75f, 2.2f, 3)), 0.09f, 0.1f);
        host.StepSeconds(1, 0.1f);
        Assert.Equal(settled, obj.Transform.Position);
    }

    private static Engine.Camera MainCamera()
    {
        // The tag matters: it marks the camera as the main one, and callers here ignore the
        // returned component.
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        return obj.AddComponent<Engine.Camera>();
    }

    [Fact]
    public void AFarObjectIsRemovedAtTheFirstCheckAfterTheGracePeriod()
    {
        using var host = new GameHost();
        MainCamera();
        var obj = new SceneObject("Cloud");
        obj.Transform.Position = new Vector3(0, 0, 150);
        var remover = obj.AddComponent<DestroyByCameraDistance>();
        var reported = new List<SceneObject>();
        remover.DestroyEvent += reported.Add;

        // With the default settings the first check falls at about 5 s, between this step and the
        // next.
        host.StepSeconds(4.75f, 0.25f);
        Assert.False(obj.IsDestroyed);

        host.StepSeconds(0.5f, 0.25f);
        Assert.True(obj.IsDestroyed);
        Assert.Equal([obj], reported);
    }

    [Fact]
    public void ANearObjectThatMovesAwayIsRemovedAtTheNextCheck()
    {
        using var host = new GameHost();
        MainCamera();
        var obj = new SceneObject("Cloud");
        obj.AddComponent<DestroyByCameraDistance>(d => d.distance = 10);
        // The check at about 5 s finds the object at the camera and keeps it. The next one comes
        // at about 10 s, so the move is noticed between 9.75 s and 10.25 s.
        host.StepSeconds(6, 0.25f);
        obj.Transform.Position = new Vector3(0, 11, 0);

        host.StepSeconds(3.75f, 0.25f);
        Assert.False(obj.IsDestroyed);
        host.StepSeconds(0.5f, 0.25f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ReenablingRestartsTheGracePeriodAndARecycledObjectGoesBackToThePool()
    {
        using var host = new GameHost();
        MainCamera();
        var template = new SceneObject("Cloud", Templates.Holder);
        template.AddComponent<DestroyByCameraDistance>(d =>
        {
            d.isRecycle = true;
            d.checkInterval = 2;
        });
        var cloud = template.Spawn(new Vector3(0, 0, 500))!;
        var reported = 0;
        cloud.GetComponent<DestroyByCameraDistance>()!.DestroyEvent += _ => reported++;
        host.StepSeconds(1.5f, 0.25f);
        cloud.SetActive(false);
        cloud.SetActive(true);

        // 3.25 s have passed since the spawn but just 1.75 s since the object was enabled again.
        // Without a restart the 2 s would be over by now.
        host.StepSeconds(1.75f, 0.25f);
        Assert.True(cloud.ActiveSelf);
        host.StepSeconds(0.5f, 0.25f);

        Assert.Equal(1, reported);
        Assert.False(cloud.ActiveSelf);
        Assert.False(cloud.IsDestroyed);
        // The count shows that the pool has taken the object back, not merely that it was hidden.
        Assert.Equal(0, template.CountSpawned());
    }

    [Fact]
    public void GradientColoursTheQuadCornersOfTheSharedMesh()
    {
        using var host = new GameHost();
        var mesh = Mesh.CreateQuad();
        var other = new SceneObject("Other").AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        var obj = new SceneObject("Sky");
        obj.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        var gradient = obj.AddComponent<GradientQuad>(g =>
        {
            g.topColor = Color.Red;
            g.topColor2 = Color.Green;
            g.bottomColor = Color.Blue;
            g.bottomColor2 = Color.Black;
        });

        // Finds a corner by its position, so the test does not depend on the vertex order of the
        // quad.
        Color At(float x, float y) => mesh.Colors[Array.FindIndex(mesh.Vertices, v => v.X == x && v.Y == y)];
        Assert.Equal(Color.Red, At(-0.5f, 0.5f));
        Assert.Equal(Color.Green, At(0.5f, 0.5f));
        Assert.Equal(Color.Blue, At(-0.5f, -0.5f));
        Assert.Equal(Color.Black, At(0.5f, -0.5f));
        Assert.Same(mesh, other.SharedMesh);

        // An extra vertex that is no corner must get a colour too, or the arrays would differ in
        // length; it gets Color.Clear.
        mesh.Vertices = [.. mesh.Vertices, new Vector3(0, 0, 0)];
        gradient.UpdateColor(Color.White, Color.White, Color.White, Color.White);
        Assert.Equal([Color.White, Color.White, Color.White, Color.White, Color.Clear], mesh.Colors);

        // UpdateColor leaves the configured corner colours alone, so they can be restored.
        gradient.ResetToBaseColor();
        Assert.Equal(Color.Red, At(-0.5f, 0.5f));
    }
}
