/*
 * Checks that searches filling a caller's list give the same finds in the same order as those
 * returning a new one, without allocating, and that HierarchyVersion moves on with the listed
 * changes but not with a search. Both theories start from the hierarchy that Scenes builds. The
 * second one gets only a name from ChangeNames and looks its action up in Changes, so a new
 * dictionary entry becomes a test case without further work.
 */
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
                // Switching off Hidden also takes UnderHidden out of the active finds, though that
                // object was never switched off itself. This is the branch that tells the two
                // includeInactive cases apart.
                hidden.SetActive(false);
                new SceneObject("Shown", root).AddComponent<Marker>();
                // AddComponent returns the marker, so the component is destroyed and not its
                // object: Gone stays under Root with no marker for a search to find.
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
        // A real marker serves as old content. A search that appended instead of clearing the list
        // first would leave it at the front, and the comparison of names would fail.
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
        // The list holds a marker from elsewhere in the hierarchy, so this checks the clearing for
        // the search below one object as well.
        root.GetComponentsInChildren(under, includeInactive);
        Assert.Equal(Names(root.GetComponentsInChildren<Marker>(includeInactive)), Names(under));

        // The searches above have already grown both lists to the size they need, so this second
        // pass measures the searching alone. The counter belongs to this thread, so work on other
        // threads does not disturb it, and the difference is taken before Assert.Equal runs, so
        // the assertion's own allocations are not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        SceneManager.FindAll(found, includeInactive);
        root.GetComponentsInChildren(under, includeInactive);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, Names(found));
    }

    // Each change that can alter what a search finds, or the order it finds it in.
    private static readonly Dictionary<string, Action<GameHost>> Changes = new()
    {
        ["a component added"] = _ => SceneObject.Find("Shown")!.AddComponent<Marker>(),
        ["an object made under another"] = _ => new SceneObject("Made", SceneObject.Find("Shown")).AddComponent<Marker>(),
        ["an object deactivated"] = _ => SceneObject.Find("Shown")!.SetActive(false),
        ["an object activated"] = _ => SceneObject.Find("Root")!.Children.Single(c => c.Name == "Hidden").SetActive(true),
        ["a component destroyed"] = _ => EngineObject.DestroyImmediate(SceneObject.Find("Shown")!.GetComponent<Marker>()),
        ["an object destroyed"] = _ => EngineObject.DestroyImmediate(SceneObject.Find("Shown")),
        ["an object moved to the root"] = _ => SceneObject.Find("Shown")!.SetParent(null),
        ["a root moved among the roots"] = _ => SceneObject.Find("Root")!.SiblingIndex = 0,
        ["an object kept across loads"] = _ => SceneObject.Find("LobbyObject")!.MarkPersistent(),
        ["a scene loaded beside"] = host => host.Scenes.LoadScene(1, LoadSceneMode.Additive),
        ["a scene unloaded"] = host => host.Scenes.UnloadScene(host.Scenes.LoadedScenes[^1]),
        ["a scene loaded alone"] = host => host.Scenes.LoadScene(1),
    };

    /// <summary>
    /// Strings can be serialised by xUnit and delegates cannot, so handing over the keys lets each
    /// change appear as a case under its own name.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void TheHierarchysVersionMovesOnWithEachChangeASearchCouldSee(string change)
    {
        using var host = Scenes();
        // Read after Scenes has finished both loads, because a load moves the version on too.
        var before = SceneManager.HierarchyVersion;
        // A search moves nothing on, or a watcher that searches at each frame would search at each frame.
        SceneManager.FindAll<Marker>(includeInactive: true);
        Assert.Equal(before, SceneManager.HierarchyVersion);

        Changes[change](host);

        // Only a difference is asked for, so one change may move the version by several steps.
        Assert.NotEqual(before, SceneManager.HierarchyVersion);
    }
}
