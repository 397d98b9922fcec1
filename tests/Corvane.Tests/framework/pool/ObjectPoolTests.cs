/*
 * Checks how ObjectPool hands out copies of a template, takes them back and reuses them. Idle
 * copies rest inactive under the pool's own object, Spawn takes one or makes a new one, and
 * Recycle returns it. The tests call extension methods on the template and reach the pool through
 * the static ObjectPool.instance, which is there even when a test places no pool. Effect counts
 * its hooks, which shows whether a copy was created, cleared or merely moved.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Pool;

public class ObjectPoolTests
{
    private sealed class Effect : SceneComponent, IObjectPoolReusable
    {
        public int Created;
        public int Cleared;
        /// <summary>
        /// The template sets 5 instead of this default, so a copy with 5 shows that the template's
        /// settings were carried over.
        /// </summary>
        public int Power = 1;

        protected override void OnCreated() => Created++;

        public void ClearForReuse() => Cleared++;
    }

    private static SceneObject Template(string name = "Spark")
    {
        var t = new SceneObject(name, Templates.Holder);
        t.AddComponent<Effect>(e => e.Power = 5);
        return t;
    }

    /// <summary>
    /// Two objects exist after the first spawn, one active and one idle. The second spawn uses up
    /// the idle one, which leaves none pooled and two spawned.
    /// </summary>
    [Fact]
    public void TheFirstSpawnMakesANewInstanceAndOneIdleCopyThatTheSecondSpawnReuses()
    {
        using var host = new GameHost();
        var template = Template();
        var parent = new SceneObject("Field");
        var first = template.Spawn(parent, new Vector3(1, 2, 0), Quaternion.Identity)!;
        Assert.Same(parent, first.Parent);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.LocalPosition);
        Assert.Equal(5, first.GetComponent<Effect>()!.Power);
        Assert.Equal(1, template.CountPooled());
        var idle = ObjectPool.instance.SceneObject.Children.Single();
        Assert.False(idle.ActiveSelf);

        var second = template.Spawn(new Vector3(3, 0, 0))!;
        Assert.Same(idle, second);
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 0, 0), second.Transform.LocalPosition);
        Assert.Equal(0, template.CountPooled());
        Assert.Equal(2, template.CountSpawned());
    }

    // A prewarm tops the idle copies up to the count asked for, never takes any away, and runs no hook until a
    // copy is spawned; spawning that many afterwards makes nothing new.
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(1, 3, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(2, 0, 2)]
    public void APrewarmLeavesThatManyIdleCopiesReadyToSpawn(int idleBefore, int count, int idleAfter)
    {
        using var host = new GameHost();
        var template = Template();
        // ToList runs all spawns before the first Recycle; a lazy sequence could get the same copy
        // back each time. With idleBefore 1, the single spawn also leaves an idle copy, so two are
        // idle after the recycling and Prewarm(3) adds one.
        var taken = Enumerable.Range(0, idleBefore).Select(_ => template.Spawn(Vector3.Zero)!).ToList();
        taken.ForEach(o => o.Recycle());

        template.Prewarm(count);

        Assert.Equal(idleAfter, template.CountPooled());
        // Copied into a list, so the spawns below cannot change what they are compared with.
        var idle = ObjectPool.instance.SceneObject.Children.ToList();
        Assert.Equal(idleAfter, idle.Count);
        Assert.All(idle, o => Assert.False(o.ActiveSelf));
        // Only copies that were spawned earlier have run OnCreated. In the row 1, 3, 3 that is one
        // of the three.
        Assert.Equal(idleBefore, idle.Sum(o => o.GetComponent<Effect>()!.Created));
        var spawned = Enumerable.Range(0, idleAfter).Select(_ => template.Spawn(Vector3.Zero)!).ToList();
        // Compared as sets, because the order in which idle copies are handed out is not part of
        // the rule.
        Assert.Equal(idle.ToHashSet(), spawned.ToHashSet());
        Assert.All(spawned, o => Assert.Equal(5, o.GetComponent<Effect>()!.Power));
    }

    [Fact]
    public void ARecycledObjectRestsUnderThePoolAndComesBackWithTheNewPlacement()
    {
        using var host = new GameHost();
        var template = Template();
        var spawned = template.Spawn(new SceneObject("Field"), new Vector3(1, 1, 1), Quaternion.Identity)!;
        var effect = spawned.GetComponent<Effect>()!;
        spawned.Recycle();
        Assert.False(spawned.ActiveSelf);
        Assert.Same(ObjectPool.instance.SceneObject, spawned.Parent);
        Assert.Equal(1, effect.Cleared);

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        var again = template.Spawn(null, new Vector3(7, 0, 0), rotation)!;
        // The idle copy made with the pool comes first, then the recycled one.
        var third = template.Spawn(null, new Vector3(8, 0, 0), rotation)!;
        Assert.Contains(spawned, new[] { again, third });
        Assert.Equal(new Vector3(8, 0, 0), third.Transform.LocalPosition);
        // Reuse does not run OnCreated again, so state that must be reset between uses belongs in
        // ClearForReuse.
        Assert.Equal(1, effect.Created);
    }

    [Fact]
    public void ForeignObjectsAreDestroyedAndMissingOnesLogged()
    {
        using var host = new GameHost();
        var stranger = new SceneObject("Stranger");
        stranger.Recycle();
        // An object the pool did not make is destroyed, and the frame gives that destruction time
        // to take effect.
        host.Step();
        Assert.True(stranger.IsDestroyed);
        ObjectPool.instance.Recycle(null);
        Assert.True(host.Logs.ContainsStart("ObjectPool: Recycle of a missing object", LogLevel.Warning));
        // A missing template gives null and an error in the log, not an exception, so callers have
        // to check the result.
        Assert.Null(ObjectPool.instance.Spawn(null, Vector3.Zero));
        Assert.True(host.Logs.ContainsStart("ObjectPool ObjectPool: Spawn of a missing template", LogLevel.Error));
    }

    [Fact]
    public void AnIdleCopyDestroyedMeanwhileIsSkipped()
    {
        using var host = new GameHost();
        var template = Template();
        template.CreatePool(2);
        var idle = ObjectPool.instance.SceneObject.Children.ToArray();
        // Leaves the pool with a dead entry. The next spawn has to pass over it to the living
        // copy, and the one after that finds nothing idle and makes a new object.
        EngineObject.DestroyImmediate(idle[0]);
        Assert.Same(idle[1], template.Spawn(Vector3.Zero));
        var fresh = template.Spawn(Vector3.Zero)!;
        Assert.DoesNotContain(fresh, idle);
    }

    [Fact]
    public void StartupPoolsAreMadeOnTheFirstFrameAndListedTemplatesReturnWhenASceneLoadBegins()
    {
        using var host = new GameHost();
        host.Scenes.SetBuildList([new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { })]);
        SceneManager.LoadScene(0);
        var services = new SceneObject("Services");
        services.MarkPersistent();
        var handler = new SceneObject("SceneLoading", services).AddComponent<SceneLoadingHandler>();
        var template = Template();
        var other = Template("Other");
        var pool = new SceneObject("Pool", services).AddComponent<ObjectPool>(p =>
        {
            p.startupPoolMode = StartupPoolMode.OnFirstFrame;
            p.startupPools = [new StartupPool { prefab = template, size = 3 }];
            p.ReturnInPoolOnSceneLoading = [template];
        });
        // The pool is in place but no frame has run, so OnFirstFrame has not yet made its copies.
        Assert.Equal(0, template.CountPooled());
        host.Step();
        Assert.Same(pool, ObjectPool.instance);
        Assert.Equal(3, template.CountPooled());
        // A second call must not add another three copies.
        pool.CreateStartupPools();
        Assert.Equal(3, template.CountPooled());

        var inScene = template.Spawn(new SceneObject("Field"))!;
        var stays = other.Spawn(Vector3.Zero)!;
        // Without a fade the load begins inside this call, so the listed template's copies are
        // back in the pool before any frame is stepped. The copy of Other is not listed and stays
        // active.
        handler.LoadScene("B", false);
        Assert.Same(pool.SceneObject, inScene.Parent);
        Assert.False(inScene.ActiveSelf);
        Assert.True(stays.ActiveSelf);
    }
}
