/*
 * Exposes the loaded settings record as read-only properties, so callers need neither the record's
 * type nor the lookup of the current store's row. Load fetches the record, logs an error when the
 * project code is empty, and reports completion in either case. While no record is present, a new
 * default one answers each read.
 */
using Corvane.Engine;

namespace Corvane;

/// <summary>The project settings that several parts read without knowing each other; each accessor reads the record when called.</summary>
[ServiceBind(typeof(ProjectConfig))]
public class ProjectConfig : ServiceWithConfig
{
    public override Type ConfigType => typeof(ProjectConfigConfig);

    private ProjectConfigConfig Config => (ProjectConfigConfig?)_serviceConfig ?? new ProjectConfigConfig();

    public string ProjectCode => Config.ProjectCode;

    public string? SupportEmail => Config.SupportEmail?.Trim();

    public string? SupportForm => Config.SupportForm?.Trim();

    public string? GDPREmail => Config.GDPREmail?.Trim();

    public string? GDPRForgetMeWebglClickUrl => Config.GDPRForgetMeWebglClickUrl?.Trim();

    public bool IncludeLogs => Config.IncludeLogs;

    public bool LogInfo => Config.LogInfo;

    public bool LogWarnings => Config.LogWarnings;

    public bool LogError => Config.LogError;

    public bool LogException => Config.LogException;

    /// <summary>
    /// No row for the current store, or a row without an id, gives an empty string rather than
    /// null.
    /// </summary>
    public string AppID => Config.GetCurrentStoreConfig()?.AppID ?? "";

    public string VersionReleased => OrZero(Config.GetCurrentStoreConfig()?.VersionReleased);

    public string VersionMinimum => OrZero(Config.GetCurrentStoreConfig()?.VersionMinimum);

    /// <summary>
    /// A missing row, a null and an empty text become "0.0.0"; an app at 1.2.0 is not below that,
    /// so the version check asks for no update.
    /// </summary>
    private static string OrZero(string? version) => string.IsNullOrEmpty(version) ? "0.0.0" : version;

    public override void Load()
    {
        Log.Info("ProjectConfig: Load", SceneObject);
        LoadServiceConfig();
        if (string.IsNullOrEmpty(ProjectCode))
            Log.Error("ProjectConfig : Load : Enter ProjectCode in projectConfig in Loader - CODE must be unique and 4 symbols lenght : sample QUMA", this);
        ServiceLoadingComplete();
    }
}
