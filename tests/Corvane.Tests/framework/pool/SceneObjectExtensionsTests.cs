/*
 * Exercises the extension helpers for scene objects, components, layer masks, types, delegates,
 * bounds and cameras. Tests that build scene objects first create a GameHost and dispose it on
 * exit, so each starts from its own host. They then lay out a small hierarchy by passing a parent
 * to the SceneObject constructor, call a helper on it and compare the outcome with known objects
 * or boxes. The mask, type and delegate checks are pure calculations and need no host.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Pool;

public class SceneObjectExtensionsTests
{
    private sealed class Marker : SceneComponent
    {
    }

    [Fact]
    public void DestroyChildrenKeepsExactlyTheExcludedOnes()
    {
        using var host = new GameHost();
        var holder = new SceneObject("Holder");
        var keep = new SceneObject("Keep", holder);
        new SceneObject("A", holder);
        new SceneObject("B", holder);
        // The host is stepped before the children are counted, whereas DestroyChildrenImmediate
        // below is checked straight after the call.
        holder.DestroyChildren([keep]);
        host.Step();
        Assert.Equal([keep], holder.Children);
        holder.DestroyChildrenImmediate();
        Assert.Empty(holder.Children);
    }

    [Fact]
    public void CalculatedBoundsStretchBackToTheOrigin()
    {
        using var host = new GameHost();
        var root = new SceneObject("Root");
        var far = new SceneObject("Far", root);
        // Placing the quad away from zero makes the two results differ: its own box is centred on
        // (10, 20, 0), while the root's calculated box must also reach back to (0, 0, 0).
        far.Transform.LocalPosition = new Vector3(10, 20, 0);
        far.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        far.AddComponent<MeshRenderer>();
        var bounds = root.GetCalculatedBounds();
        Assert.True(bounds.Contains(Vector3.Zero));
        Assert.True(bounds.Contains(new Vector3(10, 20, 0)));
        Assert.Equal(new Vector3(10, 20, 0), far.GetBounds().Center);
        // The root has no renderer or collider of its own, so GetBounds answers a fixed box from 0
        // to 1 on each axis and ignores the quad below it.
        Assert.Equal(new Bounds(new Vector3(0.5f), Vector3.One), root.GetBounds());
        Assert.Equal(far.GetBounds(), root.GetBounds("Far"));
    }

    [Fact]
    public void BoxCollidersCountForBothBounds()
    {
        using var host = new GameHost();
        var root = new SceneObject("Root");
        var box = new SceneObject("Box", root);
        box.Transform.LocalPosition = new Vector3(5, 0, 0);
        box.AddComponent<BoxCollider>(c => c.Size = new Vector3(2));
        var expected = new Bounds(new Vector3(5, 0, 0), new Vector3(2));
        Assert.Equal(expected, box.GetBounds());
        // The box alone spans x from 4 to 6. Stretching it to the origin moves the lower x edge to
        // 0 and leaves y and z at -1 to 1.
        Assert.Equal(Bounds.MinMax(new Vector3(0, -1, -1), new Vector3(6, 1, 1)), root.GetCalculatedBounds());
    }

    [Fact]
    public void BreadthFirstSearchStartsAtTheOwnObjectAndIncludesInactiveChildren()
    {
        using var host = new GameHost();
        var root = new SceneObject("Root");
        var start = root.AddComponent<Marker>();
        Assert.Same(start, start.GetComponentInChildrenRecursive<Marker>());

        // Level1 joins the root before Shallow, so a depth-first walk would meet Deep first; only
        // a level-by-level walk finds Shallow's marker before it.
        var deep = new SceneObject("Deep", new SceneObject("Level1", root));
        var deepMarker = deep.AddComponent<Marker>();
        var shallow = new SceneObject("Shallow", root, active: false);
        var other = new SceneObject("Other").AddComponent<Marker>();
        var probe = root.AddComponent<Rigid>();
        Assert.Null(probe.GetComponentInChildrenRecursive<Camera>());
        var shallowMarker = shallow.AddComponent<Marker>();
        var searcher = new SceneObject("Searcher");
        searcher.SetParent(root);
        var s = searcher.AddComponent<Rigid>();
        // Searcher carries no Marker, so the search has to climb to the root.
        Assert.Same(start, s.GetComponentInParentRecursive<Marker>());
        // Other has a Marker itself but no parent, which shows that the parent search leaves out
        // the object it starts from.
        Assert.Null(other.GetComponentInParentRecursive<Marker>());
        Assert.Single(s.GetComponentsInParentRecursive<Marker>());
        Assert.True(host.Logs.Contains("GetComponentInChildrenRecursive may decrease perfomance! Only for use inEditor mode.", LogLevel.Warning));

        // With nothing on the root, the shallower inactive child wins over the deeper active one.
        EngineObject.DestroyImmediate(start);
        Assert.Same(shallowMarker, probe.GetComponentInChildrenRecursive<Marker>());
        Assert.NotSame(deepMarker, probe.GetComponentInChildrenRecursive<Marker>());
    }

    /// <summary>
    /// Gives the searches a starting component of a type other than the one searched for.
    /// </summary>
    private sealed class Rigid : SceneComponent
    {
    }

    /// <summary>
    /// 0b101000 has bits 3 and 5 set, so the answer is 5. A mask holding just the sign bit gives
    /// -1, as an empty mask does.
    /// </summary>
    [Theory]
    [InlineData(0b101000, 5)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(int.MinValue, -1)]
    public void LayerMaskToLayerGivesTheHighestBit(int mask, int layer) => Assert.Equal(layer, SceneObjectExtensions.LayerMaskToLayer(mask));

    /// <summary>
    /// Layer 35 counts as layer 3, because 35 modulo 32 is 3.
    /// </summary>
    [Theory]
    [InlineData(0b1000, 3, true)]
    [InlineData(0b1000, 35, true)]
    [InlineData(0b1000, 4, false)]
    public void IsInLayerMaskTakesTheLayerModulo32(int mask, int layer, bool inside) =>
        Assert.Equal(inside, SceneObjectExtensions.IsInLayerMask(mask, layer));

    [Fact]
    public void LayersTagsAndChildren()
    {
        using var host = new GameHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root) { Tag = "t" };
        var a1 = new SceneObject("A1", a) { Tag = "t" };
        new SceneObject("B", root);
        var c = new SceneObject("C", root) { Tag = "t" };
        root.SetLayerRecursively(7);
        Assert.Equal(7, a1.Layer);
        // The result is in depth-first order: A, its child A1, then C. B has no matching tag.
        Assert.Equal([a, a1, c], TagChildsFinder.Find(root, "t"));

        // With the root at x = 5, a child left at local zero would sit at 5, so the zero positions
        // below show that world position is what gets reset.
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = root.AddChild("Named");
        Assert.Equal(Vector3.Zero, child.Transform.Position);
        var fresh = root.AddNewChild("Fresh");
        Assert.Equal(Vector3.Zero, fresh.Transform.Position);
        var template = new SceneObject("Template", Templates.Holder);
        template.AddComponent<Marker>();
        var copy = root.AddChild(template);
        Assert.Same(root, copy.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.Position, new Vec3Comparer());
        Assert.NotNull(root.AddChild<Marker>(template));
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Vectors that differ slightly can still be equal here, so a constant hash is what keeps
        /// equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    [Fact]
    public void SmallHelpers()
    {
        Action named = SmallHelpers;
        Action anonymous = () => { };
        Assert.False(named.IsAnonymous());
        Assert.True(anonymous.IsAnonymous());
        Assert.True(typeof(List<int>).ImplementsInterface(typeof(IEnumerable<int>)));
        Assert.False(typeof(string).ImplementsInterface(typeof(IDisposable)));
        var b = new Bounds(Vector3.Zero, new Vector3(2, 3, 1));
        Assert.Equal((2f, 3f, 3f), (b.Width(), b.Height(), b.GetMaxAxisSize()));
    }

    [Fact]
    public void FrustumIsKeptUntilRecalculated()
    {
        using var host = new GameHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>(c => c.FieldOfView = 90);
        // Without a recalculation the stored size is returned, and it is still zero at this point.
        Assert.Equal(Vector2.Zero, camera.CalculateFrustum(1, false));
        var size = camera.CalculateFrustum(1, true);
        // At 90 degrees and distance 1 the height is 2 * 1 * tan(45°) = 2, and the width is that
        // times the aspect.
        Assert.Equal(2f, size.Y, 4);
        Assert.Equal(2f * camera.Aspect, size.X, 4);
        // Distance 50 would give a height of 100; passing false ignores it and returns the kept
        // size.
        Assert.Equal(size, camera.CalculateFrustum(50, false));
    }
}
