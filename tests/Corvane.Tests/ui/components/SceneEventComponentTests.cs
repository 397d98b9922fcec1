/*
 * Checks components that raise events for scene objects: InvokeByTime after a delay,
 * SceneLoaderBehavior after a scene has loaded and TriggerEvent when a collider enters. The tests
 * attach a listener that counts calls, step the host and compare the count, so both a missing and
 * a repeated event are caught.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class SceneEventComponentTests
{
    [Theory]
    [InlineData(false, 0f, 1)]
    [InlineData(true, 0f, 0)]
    [InlineData(true, 1f, 1)]
    public void InvokeByTimeRaisesOnceOnItsClock(bool gameTime, float timeScale, int expected)
    {
        using var host = new GameHost();
        var raised = 0;
        new SceneObject("Timer").AddComponent<InvokeByTime>(i =>
        {
            i.TimeToInvoke = 0.5f;
            i.Realtime = !gameTime;
            i.EventsToInvoke.AddListener(() => raised++);
        });
        host.Clock.TimeScale = timeScale;

        // Two seconds are four times the delay, so a count of 1 also shows that the timer does not
        // repeat. Time scale 0 holds back the game clock but not the real one.
        host.StepSeconds(2f, 0.1f);

        Assert.Equal(expected, raised);
    }

    [Fact]
    public void InvokeByTimeStopsWhenItsObjectIsDisabled()
    {
        using var host = new GameHost();
        var raised = 0;
        var obj = new SceneObject("Timer");
        obj.AddComponent<InvokeByTime>(i =>
        {
            i.TimeToInvoke = 0.5f;
            i.EventsToInvoke.AddListener(() => raised++);
        });
        host.Step(0.1f);
        obj.SetActive(false);
        // Enabling the object again does not resume or restart the countdown, so nothing is raised
        // in the second that follows.
        obj.SetActive(true);

        host.StepSeconds(1f, 0.1f);

        Assert.Equal(0, raised);
    }

    [Theory]
    [InlineData(LoadSceneMode.Additive, false, 1)]
    [InlineData(LoadSceneMode.Single, true, 1)]
    [InlineData(LoadSceneMode.Single, false, 0)]
    public void SceneLoaderRaisesOnlyWhileItStillExists(LoadSceneMode mode, bool persistent, int expected)
    {
        using var host = new GameHost();
        host.Scenes.SetBuildList([new SceneDefinition("Start", _ => { }), new SceneDefinition("Next", _ => { })]);
        // Start is loaded first so that the loader object belongs to it. A Single load of Next
        // then removes the loader with its scene unless it was marked persistent.
        SceneManager.LoadScene(0);
        var raised = 0;
        var obj = new SceneObject("Loader");
        if (persistent)
            obj.MarkPersistent();
        obj.AddComponent<SceneLoaderBehavior>(s =>
        {
            s._sceneToLoad = "Next";
            s._loadAtStart = true;
            s._loadMode = mode;
            s.OnSceneLoaded.AddListener(() => raised++);
        });

        host.StepFrames(3);
        // Loading a scene other than the awaited one must not raise the event again, so the count
        // of a surviving loader stays at 1.
        SceneManager.LoadScene(0, LoadSceneMode.Additive);

        Assert.Equal(expected, raised);
        Assert.Contains(host.Scenes.LoadedScenes, s => s.Name == "Next");
    }

    [Fact]
    public void SceneLoaderLogsAnUnknownScene()
    {
        using var host = new GameHost();
        var loader = new SceneObject("Loader").AddComponent<SceneLoaderBehavior>(s => s._sceneToLoad = "Nowhere");
        // The failure is logged as an error within this call; it does not throw.
        loader.LoadScene();
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
    }

    [Fact]
    public void TriggerEventRaisesWhenAColliderEnters()
    {
        using var host = new GameHost();
        var raised = 0;
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        zone.AddComponent<TriggerEvent>(t => t.EnterEvent.AddListener(() => raised++));
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new System.Numerics.Vector3(9, 0, 0);
        ball.AddComponent<BoxCollider>();
        host.Step();
        Assert.Equal(0, raised);

        ball.Transform.Position = System.Numerics.Vector3.Zero;
        // The ball stays inside the zone for several frames, yet entering counts once.
        host.StepFrames(3);

        Assert.Equal(1, raised);
    }
}
