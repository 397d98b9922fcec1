namespace Corvane.Push;

/// <summary>Push registration on request, for scenes that leave it out of loading.</summary>
public interface INotificationService
{
    void AskUserForRemoteToken();
}

/// <summary>One store's push platform.</summary>
public interface INotificationPlatform
{
    void AskUserForRemoteToken();
}

public sealed class NotificationServiceConfig : ServiceConfig
{
    /// <summary>True if you want take user token manual not on loading.</summary>
    public bool _manualUserToken;

    public List<NotificationPlatformStoreConfig> Stores = [];
}

/// <summary>A store and the resource path of the template carrying its push platform.</summary>
public sealed class NotificationPlatformStoreConfig
{
    public STORE Store;

    public string NotificationPlatformConfigTemplate = "";
}
