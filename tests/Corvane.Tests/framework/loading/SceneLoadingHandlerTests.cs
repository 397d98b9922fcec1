/*
 * Checks how SceneLoadingHandler switches scenes, with and without a fade, and what it does to its
 * overlay, progress bar and events. Each test builds a World, which opens scene First, places the
 * handler on a persistent object and runs one frame, then asks for a scene and steps frames by
 * hand. LoadScene only begins the work, so the new scene is active after later steps. Events
 * records begin and completion in order, the latter with the scene active at that moment.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tests.Framework.Loading;

public class SceneLoadingHandlerTests
{
    private sealed class World : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly SceneLoadingHandler Handler;
        public readonly List<string> Events = [];
        public readonly CanvasGroup? Overlay;
        public readonly Image? Bar;

        public World(bool overlay, bool bar, bool hideOnStart = true, float alpha = 0)
        {
            Host.Scenes.SetBuildList([new SceneDefinition("First", _ => { }), new SceneDefinition("Second", _ => new SceneObject("InSecond"))]);
            SceneManager.LoadScene(0);
            var root = new SceneObject("Services");
            // The handler, overlay and bar must survive the scene change, or nothing would be left
            // to finish the load and report it.
            root.MarkPersistent();
            if (overlay)
            {
                var o = new SceneObject("Overlay", root, active: false);
                o.AddComponent<Canvas>();
                Overlay = o.AddComponent<CanvasGroup>(g => g.Alpha = alpha);
            }
            if (bar)
                Bar = new SceneObject("Bar", root).AddComponent<Image>();
            Handler = new SceneObject("SceneLoading", root).AddComponent<SceneLoadingHandler>(h =>
            {
                h.loaderCanvasGroup = Overlay;
                h.processbar = Bar;
                h.hideOnStart = hideOnStart;
            });
            Handler.LoadBeginEvent += () => Events.Add("begin");
            Handler.LoadCompletedEvent += () => Events.Add("completed:" + SceneManager.ActiveScene.Name);
            // Runs the first frame without letting time pass, so the start-up handling of the
            // overlay is over before a test makes its request and no fade has advanced.
            Host.Step(0);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void WithoutFadeTheLoadStartsAtOnceAndTheBarEndsFull()
    {
        using var w = new World(overlay: false, bar: true);
        w.Handler.LoadScene("Second", false);
        Assert.True(w.Handler.IsLoading);
        // Only the request has been made here; the scene opens in the Step below.
        Assert.Equal(0f, w.Bar!.FillAmount);
        w.Host.Step();
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.Equal(["begin", "completed:Second"], w.Events);
        Assert.Equal(1f, w.Bar.FillAmount);
        Assert.False(w.Handler.IsLoading);
        Assert.True(w.Host.Logs.Contains("SceneLoadingHandler: LoadScene Second"));
        Assert.True(w.Host.Logs.Contains("SceneLoadingHandler: OnSceneChanged Second"));
    }

    [Fact]
    public void WithFadeTheOverlayFillsOnUnscaledTimeBeforeTheSwitch()
    {
        using var w = new World(overlay: true, bar: false);
        // With scaled time stopped, a fade that used it would not advance and the loop would run
        // to its bound of 100.
        Time.TimeScale = 0;
        w.Handler.LoadScene("Second", true);
        Assert.True(w.Overlay!.SceneObject.ActiveSelf);
        var frames = 0;
        while (SceneManager.ActiveScene.Name != "Second" && frames < 100)
        {
            w.Host.Step(0.05f);
            frames++;
        }
        // Five frames raise the alpha to 1, the sixth starts the switch, the seventh loads the scene.
        Assert.Equal(7, frames);
        Assert.False(w.Overlay.SceneObject.ActiveSelf); // hidden at the start of the new scene
    }

    /// <summary>
    /// With no overlay there is nothing to fade, yet the request still takes the delayed route:
    /// loading starts in the first step and the scene opens in the second.
    /// </summary>
    [Fact]
    public void WithFadeButNoOverlayTheSwitchStartsOnTheNextFrame()
    {
        using var w = new World(overlay: false, bar: false);
        w.Handler.LoadScene("Second", true);
        Assert.False(w.Handler.IsLoading);
        w.Host.Step();
        Assert.True(w.Handler.IsLoading);
        w.Host.Step();
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void AfterASceneChangeAShownOverlayFadesOutAndLaterChangesHideIt()
    {
        using var w = new World(overlay: true, bar: false, hideOnStart: false, alpha: 1);
        w.Handler.LoadScene("Second", false);
        w.Host.Step(0.05f);
        Assert.True(w.Overlay!.SceneObject.ActiveSelf);
        // The handler turns the flag on itself after the first change, so the fade-out happens
        // once and later scenes hide the overlay at their start.
        Assert.True(w.Handler.hideOnStart);
        w.Host.StepFrames(4, 0.05f);
        // Five steps of 0.05 s leave the fade under way, and two more must finish it and switch
        // the overlay off.
        Assert.True(w.Overlay.Alpha is > 0 and < 1);
        w.Host.StepFrames(2, 0.05f);
        Assert.False(w.Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondRequestDuringALoadRaisesItsBeginButLoadsOnce()
    {
        using var w = new World(overlay: false, bar: false);
        var loads = 0;
        // Subscribed after World has opened First, so that load is not counted.
        SceneManager.SceneLoaded += (_, _) => loads++;
        w.Handler.LoadScene("Second", false);
        w.Handler.LoadScene("First", false);
        w.Host.StepFrames(3);
        Assert.Equal(1, loads);
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.Equal(["begin", "begin", "completed:Second"], w.Events);
    }

    [Fact]
    public void TheSceneComponentAsksTheHandler()
    {
        using var w = new World(overlay: false, bar: false);
        // The component is given only a scene name and has to find the handler by itself.
        var button = new SceneObject("Button").AddComponent<SceneLoadingComponent>(c => c.sceneLoading = "Second");
        button.LoadScene();
        w.Host.Step();
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
    }
}
