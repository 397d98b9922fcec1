/*
 * Records the lifecycle hooks a component receives, so that tests can compare their order as plain
 * strings. Several recorders can share one journal and are told apart by their label.
 */
namespace Corvane.Engine.Tests.Core;

/// <summary>Writes "name:Hook" into a shared journal for every hook it receives.</summary>
public sealed class HookRecorder : SceneComponent
{
    public List<string> Journal = [];
    public string Label = "";
    public Action? OnFrameAction;

    private void Note(string hook) => Journal.Add(Label + ":" + hook);

    protected override void OnCreated() => Note("Created");

    protected override void OnEnabled() => Note("Enabled");

    protected override void OnFirstFrame() => Note("FirstFrame");

    /// <summary>
    /// The entry is written before the action runs, so an action can count its own frame in the
    /// journal, and one that throws still leaves its entry.
    /// </summary>
    protected override void OnFrame()
    {
        Note("Frame");
        OnFrameAction?.Invoke();
    }

    protected override void OnLateFrame() => Note("LateFrame");

    protected override void OnDisabled() => Note("Disabled");

    protected override void OnDestroyed() => Note("Destroyed");

    protected override void OnAppPause(bool paused) => Note(paused ? "Pause" : "Resume");

    protected override void OnAppQuit() => Note("Quit");

    public void Ping(string text) => Journal.Add(Label + ":Ping " + text);
}
