using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane;

/// <summary>Maps text events to mixer snapshot transitions, with an optional delayed return.</summary>
public sealed class MixerSnapshotsTriggersManager
{
    public MixerSnapshotData[] _triggersData = [];

    public BaseMixerSnapshotData[] _revertTriggersData = [];

    public void Trigger(string triggerId)
    {
        var data = FindData(triggerId);
        if (data is null)
            return;
        data.Snapshot?.TransitionTo(data.timeToReach);
        if (data.delayToRevert <= 0 || string.IsNullOrEmpty(data.revertTrigger))
            return;
        var revert = FindRevertData(data.revertTrigger);
        if (revert is not null)
            RevertLater(data.delayToRevert, revert).Forget();
    }

    public void RevertTrigger(string revertTrigger)
    {
        var revert = FindRevertData(revertTrigger);
        revert?.Snapshot?.TransitionTo(revert.timeToReach);
    }

    public MixerSnapshotData? FindData(string triggerId) =>
        Array.Find(_triggersData, d => d is not null && string.Equals(d.triggerEvent, triggerId, StringComparison.Ordinal));

    public BaseMixerSnapshotData? FindRevertData(string triggerId) =>
        Array.Find(_revertTriggersData, d => d is not null && string.Equals(d.triggerEvent, triggerId, StringComparison.Ordinal));

    // The return runs on real time, so it comes while the game is paused too; nothing cancels it.
    private static async Task RevertLater(float delay, BaseMixerSnapshotData revert)
    {
        await Frames.Delay(delay, realTime: true);
        revert.Snapshot?.TransitionTo(revert.timeToReach);
    }
}

public class BaseMixerSnapshotData
{
    /// <summary>Event to start transition.</summary>
    public string triggerEvent = "";

    public AudioMixerSnapshot? Snapshot;

    /// <summary>Transition time for snapshot.</summary>
    public float timeToReach;
}

public sealed class MixerSnapshotData : BaseMixerSnapshotData
{
    /// <summary>The trigger event of a revert entry.</summary>
    public string revertTrigger = "";

    public float delayToRevert;
}
