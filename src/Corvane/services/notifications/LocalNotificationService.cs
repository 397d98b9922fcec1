using System.Globalization;
using Corvane.Engine;

namespace Corvane.Notifications;

/// <summary>
/// Schedules one-time notifications of the configured tokens. Each send takes the next title and text pair of
/// its token, in list order or at random, and no pair repeats until every pair of the token was used; the
/// rotation lives in the preference store, so it goes on across restarts.
/// </summary>
[ServiceBind(typeof(ILocalNotificationService))]
public class LocalNotificationService : ServiceWithConfig, ILocalNotificationService
{
    public const string Channel = "default";

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    private readonly string _usedNotificationTeg;
    private readonly string _lastUsedNotificationTeg;
    private readonly string _notificationExpiryTimeTeg;

    public LocalNotificationService()
    {
        _usedNotificationTeg = "USED_LOCAL_NTFC_TEXT_";
        _lastUsedNotificationTeg = "LAST_LOCAL_NTFC_TEXT_";
        _notificationExpiryTimeTeg = "NTFC_EXPIRY_TIME_";
    }

    public override Type ConfigType => typeof(LocalNotificationConfig);

    private List<LocalNotificationObject> Notifications => ((LocalNotificationConfig?)_serviceConfig)?.Notifications ?? [];

    public override void Load()
    {
        LoadServiceConfig();
        ServiceLoadingComplete();
    }

    // The rotation's keys read, returned and advanced in one write of the preferences, not one a key.
    public void SendOneTimeNotification(string notificationToken, TimeSpan delay) =>
        Preferences.InOneWrite(() => Send(notificationToken, delay));

    private void Send(string notificationToken, TimeSpan delay)
    {
        var id = IndexOf(notificationToken);
        if (id < 0)
        {
            Log.Error("LocalNotificationService : can't find notification: " + notificationToken, this);
            return;
        }
        var notification = Notifications[id];
        var index = notification.UseRandomText
            ? GetNextRandomNotificationTextData(notificationToken, notification)
            : GetNextInListNotificationTextData(notificationToken, notification);
        if (index < 0)
            return;

        // The pair of a notification replaced before it fired was never seen: it goes back into the rotation.
        // One that fired was seen and stays used, or the rotation would repeat it.
        var lastKey = _lastUsedNotificationTeg + notificationToken;
        if (Preferences.HasKey(lastKey))
        {
            if (IsInFuture(_notificationExpiryTimeTeg + notificationToken))
                Preferences.DeleteKey(UsedKey(notificationToken, Preferences.GetInt(lastKey)));
            Preferences.DeleteKey(lastKey);
        }

        var pair = notification.TextList[index];
        var title = "";
        if (!string.IsNullOrEmpty(pair.Title))
            title = Translate(pair.Title);
        else if (!string.IsNullOrEmpty(notification.DefaultTitle))
            title = Translate(notification.DefaultTitle);
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "LocalNotificationService : can't find title for notification: {0} id {1}", notificationToken, index), this);
        var text = "";
        if (!string.IsNullOrEmpty(pair.Text))
            text = Translate(pair.Text);
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "LocalNotificationService : can't find text for notification: {0} id {1}", notificationToken, index), this);

        try
        {
            LocalNotification.SendNotification(id, delay, title, text, (Color32)notification.BGColor, notification.Sound, notification.Vibrate,
                notification.Lights, notification.BigIcon, notification.SoundName, Channel);
        }
        catch (Exception e)
        {
            Log.Error("LocalNotificationService : can't send notification " + notificationToken + ": " + e.Message, this);
            return;
        }
        // Only a notification the device took advances the rotation.
        Preferences.SetInt(UsedKey(notificationToken, index), 1);
        Preferences.SetInt(lastKey, index);
        // Full tick precision: a float of today's tick count is off by up to two hours.
        Preferences.SetString(_notificationExpiryTimeTeg + notificationToken, (Time.Now + delay).Ticks.ToString(CultureInfo.InvariantCulture));
    }

    public void CancelNotification(string notificationToken)
    {
        var id = IndexOf(notificationToken);
        if (id < 0)
            return;
        var expiryKey = _notificationExpiryTimeTeg + notificationToken;
        if (!Preferences.HasKey(expiryKey))
            return;
        var lastKey = _lastUsedNotificationTeg + notificationToken;
        // Written with the next write of the preferences (the next send's, at the next pause): a crash that
        // undoes it is met by the next send, which returns an unfired pair itself, or at worst counts it seen.
        Preferences.InLaterWrite(() =>
        {
            if (IsInFuture(expiryKey) && Preferences.HasKey(lastKey))
            {
                // Not fired yet: its pair was never seen and returns to the rotation.
                Preferences.DeleteKey(UsedKey(notificationToken, Preferences.GetInt(lastKey)));
                Preferences.DeleteKey(lastKey);
            }
            Preferences.DeleteKey(expiryKey);
        });
        LocalNotification.CancelNotification(id);
    }

    public void ClearAllNotifications()
    {
        foreach (var notification in Notifications)
            ClearAllUsedNotifications(notification.Token ?? "", notification.TextList.Count);
        LocalNotification.ClearNotifications();
    }

    private static bool IsInFuture(string expiryKey)
    {
        if (!Preferences.HasKey(expiryKey))
            return false;
        var now = Time.Now.Ticks;
        if (long.TryParse(Preferences.GetString(expiryKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var expiry))
            return expiry > now;
        // Written as a float by earlier versions.
        return Preferences.GetFloat(expiryKey) > (float)now;
    }

    private int GetNextInListNotificationTextData(string token, LocalNotificationObject notification)
    {
        var n = notification.TextList.Count;
        if (!HasPairs(token, n))
            return -1;
        CheckFreeNotificationTextSlot(token, n);
        for (var i = 0; i < n; i++)
        {
            if (!Preferences.HasKey(UsedKey(token, i)))
                return i;
        }
        return 0;
    }

    private int GetNextRandomNotificationTextData(string token, LocalNotificationObject notification)
    {
        var n = notification.TextList.Count;
        if (!HasPairs(token, n))
            return -1;
        CheckFreeNotificationTextSlot(token, n);
        int i;
        do
            i = EngineRandom.Range(0, n);
        while (Preferences.HasKey(UsedKey(token, i)));
        return i;
    }

    private bool HasPairs(string token, int n)
    {
        if (n > 0)
            return true;
        ClearAllUsedNotifications(token, 0);
        Log.Warning("LocalNotificationService: Notification " + token + " missing text!", this);
        return false;
    }

    private void CheckFreeNotificationTextSlot(string token, int n)
    {
        for (var i = 0; i < n; i++)
        {
            if (!Preferences.HasKey(UsedKey(token, i)))
                return;
        }
        ClearAllUsedNotifications(token, n);
    }

    private void ClearAllUsedNotifications(string token, int n)
    {
        Preferences.DeleteKey(_lastUsedNotificationTeg + token);
        Preferences.DeleteKey(_notificationExpiryTimeTeg + token);
        for (var i = 0; i < n; i++)
            Preferences.DeleteKey(UsedKey(token, i));
    }

    private int IndexOf(string token) => Notifications.FindIndex(n => string.Equals(n.Token, token, StringComparison.Ordinal));

    private string UsedKey(string token, int index) => _usedNotificationTeg + token + index.ToString(CultureInfo.InvariantCulture);

    private string Translate(string key) => _localisationManager?.GetTranslation(key) ?? key;
}
