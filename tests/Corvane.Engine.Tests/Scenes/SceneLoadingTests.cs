/*
 * Covers scene loading through a GameHost: single and additive loads, objects kept across loads,
 * awaited loads, refused scenes and class-wide resets. CreateHost declares Boot at index 0 and
 * Lobby at index 1 but loads neither, so a test that needs Boot's objects loads it first. The
 * tests then mix calls on the host with the static SceneManager and SceneObject members, which see
 * the same scenes.
 */
namespace Corvane.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Marker : SceneComponent
    {
        public List<string> Journal = [];

        /// <summary>
        /// Writes to the list Journal refers to at the moment of destruction, so the test's list
        /// has to replace the private default when the component is added.
        /// </summary>
        protected override void OnDestroyed() => Journal.Add(Name + " destroyed");
    }

    private static GameHost CreateHost(List<string> journal)
    {
        var host = new GameHost();
        host.Scenes.SetBuildList([
            new SceneDefinition("Boot", _ =>
            {
                var root = new SceneObject("Root");
                root.AddComponent<Marker>(m => m.Journal = journal);
                new SceneObject("Service", root).AddComponent<Marker>(m => m.Journal = journal);
                // Only Root is marked. Service has to survive as its child, while BootOnly is a
                // root of its own and goes with the scene.
                root.MarkPersistent();
                new SceneObject("BootOnly").AddComponent<Marker>(m => m.Journal = journal);
            }),
            new SceneDefinition("Lobby", _ => new SceneObject("LobbyObject").AddComponent<Marker>(m => m.Journal = journal)),
        ]);
        return host;
    }

    [Fact]
    public void PersistentObjectAndItsServicesSurviveASingleLoad()
    {
        var journal = new List<string>();
        using var host = CreateHost(journal);
        host.Scenes.LoadScene(0);
        var root = SceneObject.Find("Root");
        var bootOnly = SceneObject.Find("BootOnly");
        Assert.NotNull(root);
        Assert.True(root!.IsPersistent);

        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);
        // The call only asks for the load; it is carried out in the next Step, so IsDone is
        // checked on both sides of it.
        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["Lobby"], loaded);
        Assert.Equal("Lobby", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.True(root);
        Assert.True(root.FindChild("Service"));
        // The variable still holds its reference, so this relies on the type's own == treating a
        // destroyed object as null. Assert.Null would look at the bare reference and fail.
        Assert.True(bootOnly == null);
        Assert.Equal(["BootOnly destroyed"], journal);
        Assert.NotNull(SceneObject.Find("LobbyObject"));
    }

    [Fact]
    public void AnAwaitedLoadResumesBehindWorkPostedBeforeIt()
    {
        using var host = CreateHost([]);
        host.Scenes.LoadScene(0);
        var log = new List<string>();
        // Run goes synchronously as far as its await, so the load is requested before the post.
        // The log still has "posted" first because the continuation is queued only once the load
        // is done.
        Run().Forget();
        SynchronizationContext.Current!.Post(_ => log.Add("posted"), null);
        host.Step();
        Assert.Equal(["posted", "loaded Lobby"], log);

        async Task Run()
        {
            var scene = await SceneManager.LoadSceneAsync(1).Task;
            log.Add("loaded " + scene.Name);
        }
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveScene()
    {
        var journal = new List<string>();
        using var host = CreateHost(journal);
        host.Scenes.LoadScene(0);
        SceneManager.LoadScene("Lobby", LoadSceneMode.Additive);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.NotNull(SceneObject.Find("BootOnly"));
        Assert.NotNull(SceneManager.FindFirst<Marker>());
    }

    [Fact]
    public void UnknownSceneIsRefused()
    {
        using var host = CreateHost([]);
        // The refusal is thrown by the call itself and not carried by the returned operation.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(7));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void NewHostResetsRegisteredClassWideState()
    {
        var counter = 0;
        GameHost.RegisterStaticReset(() => counter++);
        using (new GameHost())
        {
        }
        using var second = new GameHost();
        // Two hosts are made after the registration, so two resets are the least to expect;
        // further runs would not fail the test.
        Assert.True(counter >= 2);
        Assert.Same(second, GameHost.Current);
    }
}
