/*
 * Pins down when and in what order components receive their lifecycle hooks. The tests attach
 * HookRecorder components to scene objects, change the scene, step a GameHost, and compare the
 * shared journal with the expected strings. Activation hooks are journaled at once, while frame
 * hooks need a step, and a plain Destroy takes effect only at the end of one. Several tests clear
 * the journal after setting up, so only the later hooks are compared.
 */
namespace Corvane.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Creates the host before the constructor body makes any scene object, since field
    /// initializers run first, and disposes of it at the end of the test.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly List<string> Journal = [];
        public SceneObject Parent = null!;
        public SceneObject Child = null!;

        // An inactive parent with a component, an active child with a component, built like stored scene data.
        public Fixture()
        {
            Parent = new SceneObject("P", active: false);
            Parent.AddComponent<HookRecorder>(r => { r.Journal = Journal; r.Label = "P"; });
            Child = new SceneObject("C", Parent);
            Child.AddComponent<HookRecorder>(r => { r.Journal = Journal; r.Label = "C"; });
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row names a scenario and the full journal it should leave. The "nothing" row has no
    /// case in the switch below: it shows that building objects under an inactive parent runs no
    /// hook at all.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "nothing", [] },
        { "activate", ["P:Created", "P:Enabled", "C:Created", "C:Enabled"] },
        { "activate+frame", ["P:Created", "P:Enabled", "C:Created", "C:Enabled",
            "P:FirstFrame", "C:FirstFrame", "P:Frame", "C:Frame", "P:LateFrame", "C:LateFrame"] },
        { "activate+deactivate", ["P:Created", "P:Enabled", "C:Created", "C:Enabled", "P:Disabled", "C:Disabled"] },
        { "activate+frame+destroy", ["P:Created", "P:Enabled", "C:Created", "C:Enabled",
            "P:FirstFrame", "C:FirstFrame", "P:Frame", "C:Frame", "P:LateFrame", "C:LateFrame",
            "P:Disabled", "C:Disabled", "P:Destroyed", "C:Destroyed"] },
        { "destroy-never-activated", [] },
        { "child-off+activate", ["P:Created", "P:Enabled"] },
        { "child-off+activate+child-on", ["P:Created", "P:Enabled", "C:Created", "C:Enabled"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void HooksRunInEngineOrder(string scenario, string[] expected)
    {
        using var f = new Fixture();
        switch (scenario)
        {
            case "activate":
                // Parent and child both wake in this call: the parent gets Created and Enabled
                // before the child gets its own pair.
                f.Parent.SetActive(true);
                break;
            case "activate+frame":
                f.Parent.SetActive(true);
                // A step finishes one kind of hook for all components before the next: both
                // FirstFrame hooks, then both Frame hooks, then both LateFrame hooks.
                f.Host.Step();
                break;
            case "activate+deactivate":
                f.Parent.SetActive(true);
                f.Parent.SetActive(false);
                break;
            case "activate+frame+destroy":
                f.Parent.SetActive(true);
                f.Host.Step();
                EngineObject.Destroy(f.Parent);
                break;
            case "destroy-never-activated":
                // The component was never created from the hooks' point of view, so its
                // destruction runs neither Disabled nor Destroyed.
                EngineObject.DestroyImmediate(f.Parent);
                break;
            case "child-off+activate":
                f.Child.SetActive(false);
                f.Parent.SetActive(true);
                break;
            case "child-off+activate+child-on":
                // Under an inactive parent this runs no hook, yet the child's own flag is kept, so
                // waking the parent later passes the child by.
                f.Child.SetActive(false);
                f.Parent.SetActive(true);
                f.Child.SetActive(true);
                break;
        }
        if (scenario == "activate+frame+destroy")
        {
            // Destruction waits for the end of the frame, after that frame's hooks.
            Assert.DoesNotContain("P:Destroyed", f.Journal);
            f.Host.Step();
            // The first ten entries are four from activation and six from the first step; the rest
            // belong to the step that ends in destruction.
            var tail = f.Journal.Skip(10).ToArray();
            Assert.Equal(["P:Frame", "C:Frame", "P:LateFrame", "C:LateFrame", "P:Disabled", "C:Disabled", "P:Destroyed", "C:Destroyed"], tail);
            return;
        }
        Assert.Equal(expected, f.Journal);
    }

    [Fact]
    public void ReEnableRunsEnableButNotCreateOrFirstFrameAgain()
    {
        using var f = new Fixture();
        f.Parent.SetActive(true);
        f.Host.Step();
        f.Journal.Clear();
        f.Parent.SetActive(false);
        f.Parent.SetActive(true);
        f.Host.Step();
        // Only Enabled comes back after switching off and on. Created and FirstFrame run once in a
        // component's life, so the second step goes straight to Frame.
        Assert.Equal(["P:Disabled", "C:Disabled", "P:Enabled", "C:Enabled", "P:Frame", "C:Frame", "P:LateFrame", "C:LateFrame"], f.Journal);
    }

    [Fact]
    public void ComponentAddedDuringFrameGetsFirstFrameBeforeItsFirstFrameHook()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var obj = new SceneObject("O");
        obj.AddComponent<HookRecorder>(r =>
        {
            r.Journal = journal;
            r.Label = "A";
            r.OnFrameAction = () =>
            {
                // The recorder notes its frame before calling this action, so the count is 1 only
                // in the first frame and B is added just once.
                if (journal.Count(j => j == "A:Frame") == 1)
                    obj.AddComponent<HookRecorder>(b => { b.Journal = journal; b.Label = "B"; });
            };
        });
        host.StepFrames(2);
        // B is created and enabled on the spot but gets no frame hook, not even LateFrame, in the
        // frame that added it. Its FirstFrame opens the next step, before A's second Frame.
        Assert.Equal(["A:Created", "A:Enabled", "A:FirstFrame", "A:Frame", "B:Created", "B:Enabled", "A:LateFrame",
            "B:FirstFrame", "A:Frame", "B:Frame", "A:LateFrame", "B:LateFrame"], journal);
    }

    [Fact]
    public void InactiveComponentsLeaveThePerFrameWalkAndARevivedOneRunsAfterTheOthers()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var objects = Enumerable.Range(0, 1000).Select(i =>
        {
            var o = new SceneObject("O" + i);
            o.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = i.ToString(System.Globalization.CultureInfo.InvariantCulture); });
            return o;
        }).ToList();
        host.Step();
        Assert.Equal(1000, host.FrameWalkLength);

        // A pool's idle objects: the walk no longer visits them.
        foreach (var o in objects.Skip(3))
            o.SetActive(false);
        host.Step();
        Assert.Equal(3, host.FrameWalkLength);

        // Off for a frame, 0 comes back after the others; off and on again before the next frame, 1 keeps its place.
        objects[0].SetActive(false);
        host.Step();
        journal.Clear();
        objects[0].SetActive(true);
        objects[500].SetActive(true);
        objects[1].SetActive(false);
        objects[1].SetActive(true);
        host.Step();
        // The Enabled and Disabled entries come straight from the SetActive calls; the Frame
        // entries show the walk. 1 and 2 kept their places, and 0 and 500 follow in the order they
        // were switched on.
        Assert.Equal(["0:Enabled", "500:Enabled", "1:Disabled", "1:Enabled", "1:Frame", "2:Frame", "0:Frame", "500:Frame"],
            journal.Where(j => !j.EndsWith(":LateFrame", StringComparison.Ordinal)));
        // The four are 0, 1, 2 and 500; switching 1 off and on did not enter it twice.
        Assert.Equal(4, host.FrameWalkLength);
    }

    [Fact]
    public void ALongWalkWithThousandsComingAndGoingKeepsItsOrder()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var objects = Enumerable.Range(0, 2000).Select(i =>
        {
            var o = new SceneObject("O" + i);
            o.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = i.ToString(System.Globalization.CultureInfo.InvariantCulture); });
            return o;
        }).ToList();
        List<string> Frames(IEnumerable<int> labels) => [.. labels.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":Frame")];
        // Steps once and returns only that step's entries for one hook. The colon in the suffix
        // matters: ":Frame" matches neither "7:LateFrame" nor "7:FirstFrame".
        List<string> Step(string hook)
        {
            journal.Clear();
            host.Step();
            return [.. journal.Where(j => j.EndsWith(hook, StringComparison.Ordinal))];
        }
        host.Step();

        // A few off among many: the rest run in order.
        foreach (var o in objects.Skip(5).Take(100))
            o.SetActive(false);
        Assert.Equal(Frames(Enumerable.Range(0, 2000).Where(i => i is < 5 or >= 105)), Step(":Frame"));

        // 7 back a frame later runs after the others; 300 off and on again before the next frame keeps its place.
        objects[7].SetActive(true);
        objects[300].SetActive(false);
        objects[300].SetActive(true);
        // 7 belongs to the range switched off above, so the filter leaves it out and it is
        // appended last. 300 was never off during a step and stays where it was.
        var order = Enumerable.Range(0, 2000).Where(i => i is < 5 or >= 105).Append(7).ToList();
        Assert.Equal(Frames(order), Step(":Frame"));
        // The second identical step shows that 7 keeps its new place instead of moving back.
        Assert.Equal(Frames(order), Step(":Frame"));

        // Most destroyed at once: the survivors run and hear the pause in their order; the walk does not keep the dead.
        foreach (var o in objects.Skip(500))
            EngineObject.Destroy(o);
        // The destroyed objects leave at the end of this step, so the shorter order is checked
        // from the next one on.
        host.Step();
        order = [.. order.Where(i => i < 500)];
        Assert.Equal(Frames(order), Step(":Frame"));
        // 401 components remain: 0 to 4, 105 to 499, and 7. The walk may still hold some empty
        // places, but no more than there are live components, so at most 802.
        Assert.InRange(host.FrameWalkLength, order.Count, 2 * order.Count);
        journal.Clear();
        host.Pause(true);
        // Here 7 comes between 4 and 105, not last: the pause goes out in the order the objects
        // were made, whatever place they have in the frame walk.
        Assert.Equal(Enumerable.Range(0, 500).Where(i => i is < 5 or >= 105 or 7).Select(i => i + ":Pause"), journal);
    }

    [Fact]
    public void AComponentSwitchedOffAndOnDuringTheWalkRunsOnceAFrame()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        // The loop below counts with this same variable, so the action sees the number of the
        // frame being run.
        var step = 0;
        a.AddComponent<HookRecorder>(r =>
        {
            r.Journal = journal;
            r.Label = "A";
            r.OnFrameAction = () =>
            {
                // Frame 2: B goes off before its turn; frame 3: C off and on again, B back.
                if (step == 2)
                    b.SetActive(false);
                if (step == 3)
                {
                    c.SetActive(false);
                    c.SetActive(true);
                    b.SetActive(true);
                }
            };
        });
        b.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "B"; });
        c.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "C"; });
        var frames = new List<string>();
        for (step = 1; step <= 4; step++)
        {
            journal.Clear();
            host.Step();
            frames.Add(string.Join(" ", journal.Where(j => j.EndsWith(":Frame", StringComparison.Ordinal))));
        }

        // In frame 2 B is switched off before its turn and is skipped. In frame 3 C keeps its
        // place and runs once, while B, switched on during the walk, has to wait. In frame 4 B is
        // back, behind C.
        Assert.Equal(["A:Frame B:Frame C:Frame", "A:Frame C:Frame", "A:Frame C:Frame", "A:Frame C:Frame B:Frame"], frames);
    }

    [Fact]
    public void DisabledComponentSkipsFrameHooksButKeepsObjectActive()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var obj = new SceneObject("O");
        // Disabling it in the init callback comes before the hooks, so Created runs when it is
        // added but Enabled does not.
        var r = obj.AddComponent<HookRecorder>(x => { x.Journal = journal; x.Label = "R"; x.Enabled = false; });
        host.Step();
        Assert.Equal(["R:Created"], journal);
        r.Enabled = true;
        host.Step();
        // FirstFrame waited for the component to be enabled, although a step had already passed.
        Assert.Equal(["R:Created", "R:Enabled", "R:FirstFrame", "R:Frame", "R:LateFrame"], journal);
        Assert.True(obj.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyedObjectComparesAsGoneFromTheEndOfThatFrame()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Doomed");
        var comp = obj.AddComponent<HookRecorder>();
        EngineObject.Destroy(obj);
        // Until the step ends the object still equals itself and converts to true, so code in the
        // same frame can go on using it.
        Assert.False(obj == null);
        Assert.True(obj);
        host.Step();
        Assert.True(obj == null);
        Assert.True(comp == null);
        Assert.False(obj);
        // The C# reference is not null even though the comparison says so, which is why members
        // such as IsDestroyed can still be read.
        Assert.True(obj!.IsDestroyed);
        Assert.DoesNotContain(obj!, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTimeOnInactiveObjectsToo()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Later");
        var comp = new SceneObject("Part").AddComponent<HookRecorder>();
        EngineObject.Destroy(obj, 1f);
        EngineObject.Destroy(comp, 1f);
        obj.SetActive(false);
        host.Clock.TimeScale = 0;
        // Two seconds of real time pass with the time scale at 0, and the one-second delay does
        // not run down at all.
        host.StepSeconds(2f, 0.1f);
        Assert.True(obj);
        host.Clock.TimeScale = 1;
        host.StepSeconds(0.9f, 0.1f);
        Assert.True(obj && comp);
        // Game time goes from 0.9 to about 1.1 seconds and passes the delay. The margin on both
        // sides keeps rounding of the 0.1 steps from deciding the result.
        host.StepSeconds(0.2f, 0.1f);
        Assert.True(obj == null);
        Assert.True(comp == null);
        // Destroying a component leaves the object that held it alive.
        Assert.True(comp!.SceneObject);
    }

    [Fact]
    public void ThrowingHookIsLoggedAndTheFrameGoesOn()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        new SceneObject("Bad").AddComponent<HookRecorder>(r =>
        {
            r.Journal = journal;
            r.Label = "Bad";
            r.OnFrameAction = () => throw new InvalidOperationException("boom");
        });
        // Added after the throwing one, so its Frame hook runs only if the walk goes on past the
        // exception.
        new SceneObject("Good").AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "Good"; });
        host.Step();
        Assert.Contains("Good:Frame", journal);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void SendMessageCallsMatchingMethodsOnEveryComponent()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var obj = new SceneObject("O");
        obj.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "1"; });
        obj.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "2"; });
        journal.Clear();
        obj.SendMessage("Ping", "hi");
        // A name that no component has is passed over: it neither throws nor adds to the journal.
        obj.SendMessage("NoSuchMethod");
        Assert.Equal(["1:Ping hi", "2:Ping hi"], journal);
    }

    [Fact]
    public void AppEventsReachLiveComponentsOnly()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        new SceneObject("On").AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "On"; });
        var off = new SceneObject("Off");
        off.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "Off"; });
        off.SetActive(false);
        // Drops the hooks from setting up, including the Disabled that switching off has just
        // caused.
        journal.Clear();
        host.Pause(true);
        host.Pause(false);
        host.Quit();
        Assert.Equal(["On:Pause", "On:Resume", "On:Quit"], journal);
    }

    [Fact]
    public void ReparentingUnderInactiveParentDisables()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var inactive = new SceneObject("Inactive", active: false);
        var obj = new SceneObject("O");
        obj.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Label = "O"; });
        // The object's own flag is not touched; it turns inactive through its new parent, and its
        // component hears Disabled at once.
        obj.SetParent(inactive);
        Assert.False(obj.ActiveInHierarchy);
        Assert.Equal(["O:Created", "O:Enabled", "O:Disabled"], journal);
        Assert.Same(inactive, obj.Parent);
        Assert.DoesNotContain(obj, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void OrderingChildrenSortsByKeyAndKeepsEqualKeysInTheirOrder()
    {
        using var host = new GameHost();
        var parent = new SceneObject("P");
        // b and d share key 0, a and e share key 2. A sort that is not stable could swap either
        // pair.
        var keys = new Dictionary<string, int> { ["a"] = 2, ["b"] = 0, ["c"] = 1, ["d"] = 0, ["e"] = 2 };
        foreach (var name in keys.Keys)
            _ = new SceneObject(name, parent);

        parent.OrderChildren(child => keys[child.Name]);

        Assert.Equal(["b", "d", "c", "a", "e"], parent.Children.Select(c => c.Name));
        // The position stored with the child has to follow the new order: a moved from 0 to 3.
        Assert.Equal(3, parent.Children[3].SiblingIndex);
    }
}
