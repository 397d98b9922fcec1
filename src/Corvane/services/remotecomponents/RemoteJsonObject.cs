using Corvane.Engine;

namespace Corvane.RemoteConfig;

/// <summary>Overwrites its target's fields by name from one remote JSON value; fields the value does not name keep theirs.</summary>
public class RemoteJsonObject : RemoteComponent
{
    /// <summary>The remote variable whose JSON overwrites the selected component.</summary>
    public string RemoteConfigVar = "";

    public SceneEvent valueLoadedSuccess = new();

    public SceneEvent valueLoadedNull = new();

    public string remoteValue = "";

    public override void SetVars()
    {
        if (targetComponent is null || remoteConfigManager is null)
            return;
        remoteValue = remoteConfigManager.GetValue(RemoteConfigVar);
        if (string.IsNullOrEmpty(remoteValue))
        {
            valueLoadedNull.Invoke();
            return;
        }
        JsonRecords.OverwriteMembers(JsonRecords.ParseObject(remoteValue), targetComponent, (member, e) =>
            Log.Warning("RemoteJsonObject: " + Name + " remote member " + member + " of " + RemoteConfigVar + " does not fit its field and was skipped: " + e.Message, this));
        valueLoadedSuccess.Invoke();
    }

    /// <summary>Logs the target as JSON, for the authors.</summary>
    public void ParseObjectToJsonInLog() => Log.Info("RemoteJsonObject: " + Name + " " + JsonRecords.ToJson(targetComponent), this);
}
