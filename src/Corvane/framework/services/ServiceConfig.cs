using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Base of every service's configuration record: public fields written by field name, shipped under
/// "ServiceConfigs/" and overwritten from the remote value named by <see cref="RemoteVarID"/>.
/// </summary>
public class ServiceConfig
{
    /// <summary>The remote-configuration key whose JSON object overwrites this record's fields.</summary>
    public string RemoteVarID = "";

    /// <summary>The asset's name: the file it was shipped as, empty for a record made from defaults.</summary>
    public string Name { get; set; } = "";

    public virtual void ParseObjectToJsonInLog() =>
        Log.Info("RemoteJsonObject: " + Name + " " + JsonRecords.ToJson(this, indented: true), this);
}
