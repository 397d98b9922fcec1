/*
 * Checks that a canvas is kept pointed at the main camera, and that a finder on an object with no
 * canvas logs no exception. The first test walks one canvas through a chain of cameras,
 * deactivating the old one before the next is created so that a new lookup must yield the new one.
 * Order matters, as each stage starts from the camera the last one left.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.SafeArea;

public class CanvasCameraFinderTests
{
    private static Camera MainCamera(string name)
    {
        var obj = new SceneObject(name) { Tag = "MainCamera" };
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void TheCanvasFollowsTheMainCameraOnRealTimeChecksAndScreenShows()
    {
        using var ui = new UiServices();
        var canvas = new SceneObject("Hud");
        var finder = canvas.AddComponent<Canvas>().SceneObject.AddComponent<CanvasCameraFinder>(f => f._checkCameraFrequerency = 1);
        ui.Host.Step();
        Assert.Same(ui.MainCamera, canvas.GetComponent<Canvas>()!.WorldCamera);

        ui.MainCamera.SceneObject.SetActive(false);
        var next = MainCamera("Next");
        ui.Host.Clock.TimeScale = 0f;
        // Time scale is 0, so real time counts: 0.5 s is short of the 1 s interval, and 1.1 s
        // after the next call is past it.
        ui.Host.StepSeconds(0.5f, 0.1f);
        Assert.Same(ui.MainCamera, canvas.GetComponent<Canvas>()!.WorldCamera);
        ui.Host.StepSeconds(0.6f, 0.1f);
        Assert.Same(next, canvas.GetComponent<Canvas>()!.WorldCamera);

        next.SceneObject.SetActive(false);
        var third = MainCamera("Third");
        // Showing a screen triggers a lookup of its own, without waiting out the interval.
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        ui.Host.Step();
        Assert.Same(third, canvas.GetComponent<Canvas>()!.WorldCamera);

        EngineObject.DestroyImmediate(finder);
        third.SceneObject.SetActive(false);
        MainCamera("Fourth");
        ui.Host.StepSeconds(2f, 0.1f);
        Assert.Same(third, canvas.GetComponent<Canvas>()!.WorldCamera);
    }

    [Fact]
    public void WithoutACanvasFindingDoesNothing()
    {
        using var host = new GameHost();
        var finder = new SceneObject("Bare").AddComponent<CanvasCameraFinder>();
        host.Step();
        finder.FindCamera();
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Exception);
    }
}
