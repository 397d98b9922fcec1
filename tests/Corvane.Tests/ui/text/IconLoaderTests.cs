/*
 * Checks how an IconLoader behaves when loads repeat, overlap, wait for activation, fail, or lose
 * their loader. Each test makes a GameHost first, registers templates through Icons if it needs
 * icons that exist, then requests loads and steps frames by hand. Outcomes are read from the
 * callbacks, the slot's children and the host's log.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.UI;

namespace Corvane.Tests.UI.Text;

public class IconLoaderTests
{
    /// <summary>
    /// The created objects are named CoinIcon and GemIcon, so a child's name tells which address
    /// produced it.
    /// </summary>
    private static void Icons()
    {
        foreach (var name in new[] { "Coin", "Gem" })
            Addressables.Catalog.RegisterTemplate("Icons/" + name, p => new SceneObject(name + "Icon", p));
    }

    [Fact]
    public void ASecondLoadReleasesTheFirstIconAndOnlyItsCallbackRuns()
    {
        using var host = new GameHost();
        Icons();
        var loader = new SceneObject("Slot").AddComponent<IconLoader>();
        var calls = new List<string>();
        var loaded = 0;
        loader.OnIconLoaded += () => loaded++;

        loader.LoadAsync("Icons/Coin", () => calls.Add("coin"));
        host.StepFrames(2);
        // Held before the second load, so the first icon can still be examined once the loader has
        // moved on.
        var coin = loader.Icon!;
        loader.LoadAsync("Icons/Gem", () => calls.Add("gem"));
        host.StepFrames(2);

        Assert.True(coin.IsDestroyed);
        // Single has no filter here, so the destroyed coin must also have left the child list.
        Assert.Equal("GemIcon", Assert.Single(loader.SceneObject.Children).Name);
        Assert.Equal(["coin", "gem"], calls);
        Assert.Equal(2, loaded);
    }

    [Fact]
    public void OverlappingLoadsKeepOnlyTheLatest()
    {
        using var host = new GameHost();
        Icons();
        var loader = new SceneObject("Slot").AddComponent<IconLoader>();
        var calls = new List<string>();

        loader.LoadAsync("Icons/Coin", () => calls.Add("coin"));
        // No frame is stepped between the two requests, so this one overtakes the first and the
        // coin callback must never run.
        loader.LoadAsync("Icons/Gem", () => calls.Add("gem"));
        host.StepFrames(3);

        Assert.Equal(["gem"], calls);
        Assert.Equal("GemIcon", Assert.Single(loader.SceneObject.Children, c => !c.IsDestroyed).Name);
    }

    [Fact]
    public void ALoadWhileInactiveWaitsForTheEnableAndUsesTheLatestRequest()
    {
        using var host = new GameHost();
        Icons();
        var slot = new SceneObject("Slot");
        var loader = slot.AddComponent<IconLoader>();
        slot.SetActive(false);
        var calls = new List<string>();

        loader.LoadAsync("Icons/Coin", () => calls.Add("coin"));
        loader.LoadAsync("Icons/Gem", () => calls.Add("gem"));
        // Three frames are more than the two that complete a load elsewhere, so an empty list
        // means waiting, not slowness.
        host.StepFrames(3);
        Assert.Empty(calls);
        Assert.Equal(0, slot.ChildCount);

        slot.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(["gem"], calls);
    }

    [Fact]
    public void AFailedLoadWarnsAndStillAnswers()
    {
        using var host = new GameHost();
        var loader = new SceneObject("Slot").AddComponent<IconLoader>();
        var answered = 0;
        loader.OnIconLoaded += () => answered++;

        loader.LoadAsync("Icons/Nowhere", () => answered++);
        host.StepFrames(2);

        // The event and the callback share one counter: 2 is one answer from each, even though the
        // load failed.
        Assert.Equal(2, answered);
        Assert.Contains("IconLoader OnIconLoadedCallback: icon with Icons/Nowhere NOT loaded on GO Slot status Failed", host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void DestroyingTheLoaderReleasesItsIcon()
    {
        using var host = new GameHost();
        Icons();
        var holder = new SceneObject("Holder");
        var loader = new SceneObject("Slot", holder).AddComponent<IconLoader>();
        loader.LoadAsync("Icons/Coin", null);
        host.StepFrames(2);
        var coin = loader.Icon!;

        // Only the component is destroyed. The Slot object stays, so the icon must go through the
        // loader's own teardown, not with its parent.
        EngineObject.DestroyImmediate(loader);
        host.Step();

        Assert.True(coin.IsDestroyed);
    }
}
