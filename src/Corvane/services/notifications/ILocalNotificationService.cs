namespace Corvane.Notifications;

/// <summary>One-time local notifications, each named by the token of a configured notification.</summary>
public interface ILocalNotificationService
{
    void SendOneTimeNotification(string notificationToken, TimeSpan delay);

    void CancelNotification(string notificationToken);

    void ClearAllNotifications();

    bool IsLoaded { get; }
}
