namespace Corvane.Engine.Tests.Scenes;

/// <summary>The searches that fill a kept list: the same finds as the ones that make a list, and nothing made.</summary>
public class SceneSearchIntoListTests
{
    private sealed class Marker : SceneComponent;

    private sealed class Other : SceneComponent;

    // Two loaded scenes and the persistent one, with an inactive branch, a destroyed marker and objects of another kind.
    private static GameHost Scenes()
    {
        var host = new GameHost();
        host.Scenes.SetBuildList([
            new SceneDefinition("Boot", _ =>
            {
                var kept = new SceneObject("Kept");
                kept.AddComponent<Marker>();
                new SceneObject("KeptChild", kept).AddComponent<Marker>();
                kept.MarkPersistent();
                var root = new SceneObject("Root");
                root.AddComponent<Other>();
                var hidden = new SceneObject("Hidden", root);
                hidden.AddComponent<Marker>();
                new SceneObject("UnderHidden", hidden).AddComponent<Marker>();
                hidden.SetActive(false);
                new SceneObject("Shown", root).AddComponent<Marker>();
                EngineObject.DestroyImmediate(new SceneObject("Gone", root).AddComponent<Marker>());
            }),
            new SceneDefinition("Lobby", _ => new SceneObject("LobbyObject").AddComponent<Marker>()),
        ]);
        host.Scenes.LoadScene(0);
        host.Scenes.LoadScene(1, LoadSceneMode.Additive);
        return host;
    }

    private static string[] Names(IEnumerable<Marker> found) => [.. found.Select(m => m.SceneObject.Name)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FindsWhatTheListMakingSearchFindsInItsOrderAndMakesNothing(bool includeInactive)
    {
        using var host = Scenes();
        var stale = new Marker[] { SceneManager.FindFirst<Marker>()! };
        var found = new List<Marker>(stale);
        var expected = Names(SceneManager.FindAll<Marker>(includeInactive));
        Assert.Contains("Kept", expected);
        Assert.Contains("LobbyObject", expected);
        Assert.Equal(includeInactive, expected.Contains("UnderHidden"));

        SceneManager.FindAll(found, includeInactive);
        Assert.Equal(expected, Names(found));

        var root = SceneObject.Find("Root")!;
        var under = new List<Marker>(stale);
        root.GetComponentsInChildren(under, includeInactive);
        Assert.Equal(Names(root.GetComponentsInChildren<Marker>(includeInactive)), Names(under));

        var before = GC.GetAllocatedBytesForCurrentThread();
        SceneManager.FindAll(found, includeInactive);
        root.GetComponentsInChildren(under, includeInactive);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, Names(found));
    }
}
