namespace Corvane;

/// <summary>One store's row: the app's id there and the released and minimum client versions.</summary>
[Serializable]
public sealed class ProjectStoreConfig
{
    public string? StoreStringID;
    public string? AppID;
    public string VersionReleased = "0.0.0";
    public string VersionMinimum = "0.0.0";
}

/// <summary>The project-wide settings: project code, contacts, the support mail's log flags and the per-store rows.</summary>
public sealed class ProjectConfigConfig : ServiceConfig
{
    public string ProjectCode = "";
    public string? GDPRForgetMeWebglClickUrl;
    public bool IncludeLogs = true;
    public bool LogInfo;
    public bool LogWarnings = true;
    public bool LogError = true;
    public bool LogException = true;
    public string GDPREmail = "privacy@corvane.example";
    public string SupportEmail = "support@corvane.example";
    public string SupportForm = "https://forms.corvane.example/support?k=cV1t2ch5tXq9Lm0Pz7Rb3w&d=4071";
    public ProjectStoreConfig[] StoresConfigs = [];

    /// <summary>The first row naming the current store (names compared without regard to case); none when no row does.</summary>
    public ProjectStoreConfig? GetCurrentStoreConfig()
    {
        var current = StoreConstants.GetCurrentStore();
        foreach (var row in StoresConfigs ?? [])
            if (row is not null && ConstantsConvert.StringToStore(row.StoreStringID ?? "") == current)
                return row;
        return null;
    }
}
