/*
 * Gives the fly service tests a host, a live service and jobs they steer by hand. FlyWorld builds
 * the service and logs its run events in a list; ScriptedJob completes when the test says so,
 * which lets the test decide when a run may end. Tests queue jobs on Service, call Step, then
 * compare Events, Containers and Plays.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Economy;
using Corvane.Rewards;

namespace Corvane.Tests.Economy.Rewards;

/// <summary>A 1080 × 1920 host with the icons fly service as the game builds it, recording its run events.</summary>
public sealed class FlyWorld : IDisposable
{
    public FlyWorld(GameHost? host = null)
    {
        Host = host ?? new GameHost();
        OwnsHost = host is null;
        Host.Screen.SetSize(1080, 1920);
        // Kept inactive while the template fills it, so that activation finds the service set up.
        var obj = new SceneObject("IconsFlyService", active: false);
        RewardTemplates.FlyService(obj);
        obj.SetActive(true);
        Service = obj.GetComponent<IconsFlyService>()!;
        Service.IconsStartedFlyingEvent += () => Events.Add("started");
        Service.IconsFinishedFlyingEvent += () => Events.Add("finished");
        Host.Step(0.02f);
        Assert.True(Service.IsLoaded);
    }

    public GameHost Host { get; }

    /// <summary>
    /// A host passed in stays the caller's to dispose.
    /// </summary>
    private bool OwnsHost { get; }

    public IconsFlyService Service { get; }

    public List<string> Events { get; } = [];

    public int Containers => Service.iconContainerParent!.SceneObject.Children.Count(c => !c.IsDestroyed);

    public void Step(int frames = 1, float seconds = 0.02f)
    {
        for (var i = 0; i < frames; i++)
            Host.Step(seconds);
    }

    public void Dispose()
    {
        if (OwnsHost)
            Host.Dispose();
    }
}

/// <summary>A job the test ends by hand: it takes one container, records its plays and may finish or throw at once.</summary>
public sealed class ScriptedJob(string name, TriggerConditionBase? condition = null, bool finishAtOnce = false, bool throwAtOnce = false) : FlightControllerBase
{
    public string Name { get; } = name;

    public int Plays { get; private set; }

    public List<string>? Log { get; init; }

    public override float GetFlyTime() => 1f;

    public override Task Play(Func<IconContainer> getContainer)
    {
        // Overwrites a TriggerCondition set by an initializer, with null if the constructor got
        // none.
        TriggerCondition = condition;
        Plays++;
        Log?.Add(Name);
        // Taken before the throw, so a broken job leaves a container for the service to clear.
        getContainer();
        if (throwAtOnce)
            throw new InvalidOperationException("broken job " + Name);
        if (finishAtOnce)
            IsComplete = true;
        return Task.CompletedTask;
    }

    public void Finish() => IsComplete = true;
}
