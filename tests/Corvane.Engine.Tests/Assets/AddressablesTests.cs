/*
 * Checks loading and releasing by address against the catalogue of a GameHost. Each test registers
 * templates or assets, starts loads that return handles, and steps the host, since a load finishes
 * in a later frame and not in the call. Results, statuses and logs are read after that step.
 * Releasing is checked on both sides: instances are destroyed, while shared assets live until
 * their last load is released.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;

namespace Corvane.Engine.Tests.Assets;

public class AddressablesTests
{
    /// <summary>
    /// Used both as a builder passed to the catalogue and as a direct call. The offset of (1, 2, 0)
    /// and the child make it visible whether placement and hierarchy reach the instance.
    /// </summary>
    private static SceneObject Popup(SceneObject? parent)
    {
        var root = new SceneObject("Template", parent);
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        _ = new SceneObject("Child", root);
        return root;
    }

    [Fact]
    public void AnInstanceArrivesUnderItsParentOnALaterFrameAndIsTracked()
    {
        using var host = new GameHost();
        Addressables.Catalog.RegisterTemplate("Popups/Message", Popup);
        var parent = new SceneObject("Manager");
        var journal = new List<string>();
        var handle = Addressables.InstantiateAsync("Popups/Message", parent);
        handle.Completed += h => journal.Add("completed " + h.Status);
        async Task Await() => journal.Add("awaited " + (await handle)!.Name);
        // Runs up to the await and stops there, as the handle is not done yet; the rest runs
        // during the step.
        var awaiting = Await();

        // The call itself creates nothing: the status is still None and the parent has no child.
        Assert.Equal(AsyncOperationStatus.None, handle.Status);
        Assert.Equal(0, parent.ChildCount);
        host.Step();

        Assert.True(awaiting.IsCompletedSuccessfully);
        // Completed handlers are called before the awaiting code goes on.
        Assert.Equal(["completed Succeeded", "awaited Template"], journal);
        var instance = handle.Result!;
        Assert.Same(parent, instance.Parent);
        Assert.Equal(new Vector3(1, 2, 0), instance.Transform.LocalPosition);
        Assert.True(handle.IsValid());

        // Subscribing to a finished handle calls the handler at once, without another step.
        handle.Completed += h => journal.Add("late subscriber");
        Assert.Equal("late subscriber", journal[^1]);
    }

    [Fact]
    public void ATemplateObjectIsCopiedForEachInstance()
    {
        using var host = new GameHost();
        // Here an object is registered instead of a builder, so instances are copies of it, and
        // the template must stay under its holder.
        var template = Popup(Templates.Holder);
        Addressables.Catalog.RegisterTemplate("Popups/Copy", template);
        var a = Addressables.InstantiateAsync("Popups/Copy");
        var b = Addressables.InstantiateAsync("Popups/Copy");
        host.Step();
        Assert.NotSame(a.Result, b.Result);
        // The copies have to be active in the scene, wherever the template itself is kept.
        Assert.True(a.Result!.ActiveInHierarchy);
        Assert.Equal("Child", a.Result.GetChild(0).Name);
        Assert.Same(template.Parent, Templates.Holder);
    }

    [Fact]
    public void AWorldPlacementOverridesTheTemplatesOwn()
    {
        using var host = new GameHost();
        Addressables.Catalog.RegisterTemplate("Pages/Daily", Popup);
        var parent = new SceneObject("Content");
        // Moves the parent so that world and local positions differ: a world x of 5 under a parent
        // at 100 is a local x of 5 - 100 = -95.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var handle = Addressables.InstantiateAsync("Pages/Daily", new Vector3(5, 5, 0), Quaternion.Identity, parent);
        host.Step();
        Assert.Equal(new Vector3(5, 5, 0), handle.Result!.Transform.Position);
        Assert.Equal(new Vector3(-95, 5, 0), handle.Result!.Transform.LocalPosition);
    }

    [Fact]
    public void ReleasingDestroysOnlyInstancesMadeHereAndAHandleOnlyOnce()
    {
        using var host = new GameHost();
        Addressables.Catalog.RegisterTemplate("Screens/Lobby", Popup);
        var first = Addressables.InstantiateAsync("Screens/Lobby");
        var second = Addressables.InstantiateAsync("Screens/Lobby");
        host.Step();
        var stranger = new SceneObject("Stranger");

        // An object that did not come from a load is refused and left alone, as the last checks on
        // it show.
        Assert.False(Addressables.ReleaseInstance(stranger));
        Assert.True(Addressables.ReleaseInstance(first.Result));
        // The instance is no longer tracked after its first release, so the second one reports
        // false.
        Assert.False(Addressables.ReleaseInstance(first.Result));
        // Releasing the handle of an instance destroys the instance too, and makes the handle
        // invalid at once.
        Addressables.Release(second);
        Assert.False(second.IsValid());
        host.Step();

        Assert.True(first.Result!.IsDestroyed);
        Assert.True(second.Result!.IsDestroyed);
        Assert.False(stranger.IsDestroyed);
        // A second release of the same handle is logged as an error with its address, and does not
        // throw.
        Addressables.Release(second);
        Assert.True(host.Logs.Contains("Addressables: cannot release a handle that is no longer valid: Screens/Lobby", LogLevel.Error));
    }

    [Fact]
    public void AnInstanceReleasedWithItsDestroyedParentBeforeItLoadedIsCancelledWithoutAnError()
    {
        using var host = new GameHost();
        Addressables.Catalog.RegisterTemplate("Currency/Hint", Popup);
        var parent = new SceneObject("Element");
        var handle = Addressables.InstantiateAsync("Currency/Hint", parent);

        // The owner lets go of the load as its object goes, as an icon loader does when its list is rebuilt.
        Addressables.Release(handle);
        EngineObject.DestroyImmediate(parent);
        host.Step();

        // A cancelled load also has the status Failed; the type of the exception tells it apart.
        // The parent's loss alone would be logged as an error, as the "parent gone" case of the
        // next test shows, so the release before it matters.
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.IsType<OperationCanceledException>(handle.OperationException);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("scripted")]
    [InlineData("wrong type")]
    [InlineData("parent gone")]
    [InlineData("builder throws")]
    public void FailuresAreLoggedAndReportedOnTheHandle(string how)
    {
        using var host = new GameHost();
        var catalog = Addressables.Catalog;
        catalog.RegisterTemplate("T", Popup);
        catalog.RegisterTemplate("Broken", _ => throw new InvalidOperationException("broken template"));
        catalog.RegisterAsset("Clip", new AudioClip("c", 1));
        // The untyped handle holds both instance and asset loads, so one set of checks serves all
        // the cases; its result is read through ResultObject.
        AsyncOperationHandle handle;
        switch (how)
        {
            case "missing":
                handle = Addressables.InstantiateAsync("Nowhere");
                break;
            case "scripted":
                // The failure set for the address wins over the template registered for it.
                catalog.SetFailure("T", new IOException("network down"));
                handle = Addressables.InstantiateAsync("T");
                break;
            case "wrong type":
                // The address exists but holds an audio clip, so the load fails on the type.
                handle = Addressables.LoadAssetAsync<Texture2D>("Clip");
                break;
            case "parent gone":
                var parent = new SceneObject("Parent");
                handle = Addressables.InstantiateAsync("T", parent);
                // The parent goes while the load is still pending and its handle has not been
                // released.
                EngineObject.DestroyImmediate(parent);
                break;
            default:
                handle = Addressables.InstantiateAsync("Broken");
                break;
        }
        host.Step();

        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.NotNull(handle.OperationException);
        Assert.Null(handle.ResultObject);
        Assert.True(host.Logs.ContainsStart("Addressables: ", LogLevel.Error));
        // Template is the name Popup gives its root, so finding none means that no instance was
        // left behind without a parent.
        Assert.Null(SceneObject.Find("Template"));
    }

    [Fact]
    public void LoadsTakeTheFramesSetForTheirAddress()
    {
        using var host = new GameHost();
        Addressables.Catalog.RegisterTemplate("Slow", Popup);
        Addressables.Catalog.SetLoadFrames("Slow", 3);
        var handle = Addressables.InstantiateAsync("Slow");
        // With three frames set, the handle is still open after two steps and done after the
        // third.
        host.StepFrames(2);
        Assert.False(handle.IsDone);
        host.Step();
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void AnAssetIsSharedByItsLoadsAndMadeAgainAfterTheLastRelease()
    {
        using var host = new GameHost();
        // Numbers the clips, so the name tells how often the factory has run: pop1 for the first
        // two loads together, pop2 after the release.
        var made = 0;
        Addressables.Catalog.RegisterAsset("Sounds/pop", () => new AudioClip("pop" + ++made, 1));
        var a = Addressables.LoadAssetAsync<AudioClip>("Sounds/pop");
        var b = Addressables.LoadAssetAsync<AudioClip>("Sounds/pop");
        host.Step();
        Assert.Same(a.Result, b.Result);
        // Two loads share the clip, so it takes both releases to free it.
        Addressables.Release(a);
        Addressables.Release(b);
        var c = Addressables.LoadAssetAsync<AudioClip>("Sounds/pop");
        host.Step();
        Assert.Equal("pop2", c.Result!.Name);
        // The catalogue freed the asset it made; one registered as an object is the registrar's and stays.
        Assert.True(a.Result!.IsDestroyed);
        var shared = new AudioClip("shared", 1);
        Addressables.Catalog.RegisterAsset("Sounds/shared", shared);
        // The same load and release as above, but for a clip registered as an object.
        var d = Addressables.LoadAssetAsync<AudioClip>("Sounds/shared");
        host.Step();
        Addressables.Release(d);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void LoadingByLabelGivesTheAssetsOfThatTypeInRegistrationOrder()
    {
        using var host = new GameHost();
        var catalog = Addressables.Catalog;
        // Registered as b, texture, a, so that registration order cannot be mistaken for
        // alphabetical order.
        catalog.RegisterAsset("b", new AudioClip("b", 1), "sounds");
        catalog.RegisterAsset("texture", new Texture2D(1, 1), "sounds");
        catalog.RegisterAsset("a", new AudioClip("a", 1), "sounds", "ui");
        catalog.RegisterAsset("c", new AudioClip("c", 1), "music");
        var seen = new List<string>();
        var handle = Addressables.LoadAssetsAsync<AudioClip>("sounds", c => seen.Add(c.Name));
        // A label that nothing carries makes the load fail, rather than succeed with an empty
        // list.
        var none = Addressables.LoadAssetsAsync<AudioClip>("nothing");
        host.Step();

        Assert.Equal(["b", "a"], handle.Result!.Select(c => c.Name));
        Assert.Equal(["b", "a"], seen);
        // The address list is not filtered by type, so the texture that the typed load left out is
        // in it.
        Assert.Equal(["b", "texture", "a"], catalog.AddressesWithLabel("sounds"));
        Assert.Equal(AsyncOperationStatus.Failed, none.Status);
    }
}
