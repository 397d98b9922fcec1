/*
 * Casts rays from screen points at quads and checks the hit's collider, point, distance and
 * texture coordinate. MakeCamera puts a 100 x 100 pixel camera at z = -10 and MakeQuad a 4 x 2
 * quad in front of it. The tests go from a screen point through ScreenPointToRay to
 * Physics.Raycast, to a single collider or to a PhysicsRaycaster.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class RaycastTests
{
    private static Camera MakeCamera(bool orthographic)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        return obj.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            // In orthographic mode 100 pixels show 10 world units, so a pixel is 0.1 units and
            // pixel 50 is the centre.
            c.OrthographicSize = 5;
            c.FieldOfView = 60;
            c.TargetTexture = new RenderTexture(100, 100);
        });
    }

    private static SceneObject MakeQuad(Quaternion rotation, Vector3 position = default, int layer = 0)
    {
        var quad = Pictures.Quad(new Material(Shader.Find("Unlit/Texture")!), position, new Vector3(4, 2, 1), rotation);
        quad.Layer = layer;
        return quad;
    }

    /// <summary>
    /// Local coordinates stay within ±0.5, the extent of the unscaled quad, so the point lies on
    /// it. The turns about y stay well under 90 degrees, since a quad seen from behind would not be
    /// hit.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Cases => new()
    {
        // orthographic, rotation about z (deg), about y (deg), local x, local y; the texture coordinate is local + 0.5
        { true, 0, 0, 0, 0 },
        { true, 30, 0, 0.25f, -0.25f },
        { true, -75, 0, -0.4f, 0.45f },
        { true, 30, 50, 0.3f, 0.1f },
        { false, 30, 0, 0.25f, -0.25f },
        { false, 120, -40, -0.3f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RayFromAScreenPointHitsARotatedQuadAtTheRightTextureCoordinate(bool orthographic, float zDeg, float yDeg, float lx, float ly)
    {
        using var host = new GameHost();
        var camera = MakeCamera(orthographic);
        // The right-hand factor applies first: the quad spins about z in its own plane, then turns
        // about y.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDeg * MathF.PI / 180) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeg * MathF.PI / 180);
        var quad = MakeQuad(rotation, new Vector3(0.5f, -0.5f, 1));
        var world = quad.Transform.TransformPoint(new Vector3(lx, ly, 0));
        // A round trip: a known point of the quad is projected to the screen, and the ray back
        // through that screen point must find it again. Local (0.25, -0.25) must come back as
        // texture coordinate (0.75, 0.25).
        var screen = camera.WorldToScreenPoint(world);

        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));

        Assert.Equal(lx + 0.5f, hit.TextureCoord.X, 3);
        Assert.Equal(ly + 0.5f, hit.TextureCoord.Y, 3);
        Assert.True(Vector3.Distance(world, hit.Point) < 1e-3f);
        Assert.Same(quad.GetComponent<MeshCollider>(), hit.Collider);
        Assert.True(Vector3.Dot(hit.Normal, camera.Transform.Forward) < 0, "the normal faces the camera");
    }

    [Fact]
    public void MissesAndLimitsAreHonoured()
    {
        using var host = new GameHost();
        var camera = MakeCamera(true);
        var quad = MakeQuad(Quaternion.Identity);
        var centre = camera.ScreenPointToRay(new Vector2(50, 50));

        // Pixel 95 is 4.5 units right of the centre, while the quad ends at 2.
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new Vector2(95, 50)), out _), "beside the quad");
        Assert.False(Physics.Raycast(centre, out _, maxDistance: 5));
        Assert.True(Physics.Raycast(centre, out var hit, maxDistance: 10));
        // The ray starts on the near plane, 0.3 in front of the camera, so a quad 10 units away is
        // hit at 9.7. That lies beyond the limit of 5 and within the limit of 10.
        Assert.Equal(9.7f, hit.Distance, 3);
        // The quad is on layer 0 and the mask has only bit 3 set.
        Assert.False(Physics.Raycast(centre, out _, layerMask: 1 << 3));
        quad.SetActive(false);
        Assert.False(Physics.Raycast(centre, out _));
    }

    [Fact]
    public void BackFacesAreHitOnlyWhenAsked()
    {
        using var host = new GameHost();
        var camera = MakeCamera(true);
        // Half a turn about y shows the camera the quad's back.
        MakeQuad(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var ray = camera.ScreenPointToRay(new Vector2(60, 50));

        Assert.False(Physics.Raycast(ray, out _));
        Physics.QueriesHitBackfaces = true;
        Assert.True(Physics.Raycast(ray, out var hit));
        // Seen from behind, the quad's u runs the other way.
        Assert.Equal(0.25f, hit.TextureCoord.X, 3);
    }

    [Fact]
    public void TheNearestColliderWinsAndAllHitsComeNearestFirst()
    {
        using var host = new GameHost();
        var camera = MakeCamera(false);
        // The far quad is made first, so creation order alone would give the wrong answer.
        var far = MakeQuad(Quaternion.Identity, new Vector3(0, 0, 3));
        var near = MakeQuad(Quaternion.Identity, new Vector3(0, 0, 1));
        var ray = camera.ScreenPointToRay(new Vector2(50, 50));

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near.GetComponent<MeshCollider>(), hit.Collider);
        var all = Physics.RaycastAll(ray);
        Assert.Equal([near.GetComponent<MeshCollider>()!, far.GetComponent<MeshCollider>()!], all.Select(h => h.Collider));
        // Asking one collider directly ignores the nearer quad in the way. The distance is 13 to
        // the quad less the 0.3 to the near plane.
        Assert.True(far.GetComponent<MeshCollider>()!.Raycast(ray, out var direct, 100));
        Assert.Equal(12.7f, direct.Distance, 3);
    }

    [Fact]
    public void APhysicsRaycasterFindsTheColliderUnderAScreenPointOnlyWhileEnabled()
    {
        using var host = new GameHost();
        var camera = MakeCamera(orthographic: true);
        var raycaster = camera.SceneObject.AddComponent<PhysicsRaycaster>();
        var quad = MakeQuad(Quaternion.Identity);

        Assert.True(raycaster.Raycast(new Vector2(50, 50), out var hit));
        Assert.Equal(quad.GetComponent<MeshCollider>(), hit.Collider);
        // This point lies at about (-4.8, 4.8) in the world, outside the quad's 4 x 2 area.
        Assert.False(raycaster.Raycast(new Vector2(2, 98), out _));
        raycaster.Enabled = false;
        // The same point was hit above, so the miss comes from the disabled component.
        Assert.False(raycaster.Raycast(new Vector2(50, 50), out _));
    }
}
