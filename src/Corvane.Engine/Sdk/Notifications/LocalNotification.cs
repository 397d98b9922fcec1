namespace Corvane.Engine;

/// <summary>A button a local notification may carry.</summary>
public sealed record NotificationAction(string Identifier, string Title);

/// <summary>A local notification as the device scheduled it.</summary>
public sealed record ScheduledNotification(
    int Id, DateTime FireAt, string Title, string Message, Color32 BgColor, bool Sound, bool Vibrate, bool Lights,
    string BigIcon, string? SoundName, string Channel)
{
    public override string ToString() =>
        $"#{Id} at {FireAt:yyyy-MM-dd HH:mm:ss} \"{Title}\" / \"{Message}\" (channel {Channel}, sound {OnOff(Sound)}, vibrate {OnOff(Vibrate)}, lights {OnOff(Lights)}, colour {BgColor.R},{BgColor.G},{BgColor.B},{BgColor.A}, icon {BigIcon})";

    private static string OnOff(bool value) => value ? "on" : "off";
}

/// <summary>The device's local-notification layer.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules a one-time notification; one with the same id replaces the pending one. Answers the id.</summary>
    int SendNotification(int id, TimeSpan delay, string title, string message, Color32 bgColor, bool sound, bool vibrate,
        bool lights, string bigIcon, string? soundName, string channel, IReadOnlyList<NotificationAction>? actions);

    void CancelNotification(int id);

    void ClearNotifications();

    void CreateChannel(string identifier, string name, string description);
}

/// <summary>
/// Stands in for the device's notification layer: it keeps every request with its firing moment on the host's
/// wall clock, and the pending set that cancels and replacements change.
/// </summary>
public sealed class RecordingLocalNotifications : ILocalNotifications
{
    private readonly List<ScheduledNotification> _sent = [];
    private readonly Dictionary<int, ScheduledNotification> _pending = [];

    /// <summary>Every notification handed over, in order.</summary>
    public IReadOnlyList<ScheduledNotification> Sent => _sent;

    /// <summary>The device's clock when each of <see cref="Sent"/> was handed over.</summary>
    public IReadOnlyList<DateTime> SentAt => _sentAt;

    private readonly List<DateTime> _sentAt = [];

    /// <summary>The notifications still to fire, by id.</summary>
    public IReadOnlyList<ScheduledNotification> Pending =>
        _pending.Values.Where(n => n.FireAt > Time.Now).OrderBy(n => n.FireAt).ToArray();

    public List<int> Cancelled { get; } = [];

    /// <summary>The handed-over notifications taken back before they fired (cancelled, cleared or replaced under their id), in order.</summary>
    public List<ScheduledNotification> Withdrawn { get; } = [];

    public int Clears { get; private set; }

    public List<string> Channels { get; } = [];

    public int SendNotification(int id, TimeSpan delay, string title, string message, Color32 bgColor, bool sound, bool vibrate,
        bool lights, string bigIcon, string? soundName, string channel, IReadOnlyList<NotificationAction>? actions)
    {
        if (delay < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(delay), "a notification cannot fire in the past");
        var notification = new ScheduledNotification(id, Time.Now + delay, title ?? "", message ?? "", bgColor, sound, vibrate, lights,
            bigIcon ?? "", soundName, channel ?? "");
        _sent.Add(notification);
        _sentAt.Add(Time.Now);
        if (_pending.TryGetValue(id, out var replaced) && replaced.FireAt > Time.Now)
            Withdrawn.Add(replaced);
        _pending[id] = notification;
        return id;
    }

    public void CancelNotification(int id)
    {
        Cancelled.Add(id);
        if (_pending.Remove(id, out var withdrawn) && withdrawn.FireAt > Time.Now)
            Withdrawn.Add(withdrawn);
    }

    public void ClearNotifications()
    {
        Clears++;
        Withdrawn.AddRange(_pending.Values.Where(n => n.FireAt > Time.Now));
        _pending.Clear();
    }

    public void CreateChannel(string identifier, string name, string description) => Channels.Add(identifier);
}

/// <summary>The notification layer of the current host; a recording stand-in unless the host sets another.</summary>
public static class LocalNotification
{
    public static ILocalNotifications Client
    {
        get => SdkSlot<ILocalNotifications>.Get(static _ => new RecordingLocalNotifications());
        set => SdkSlot<ILocalNotifications>.Set(value);
    }

    public static int SendNotification(int id, TimeSpan delay, string title, string message, Color32 bgColor, bool sound = true,
        bool vibrate = true, bool lights = true, string bigIcon = "", string? soundName = null, string channel = "default",
        IReadOnlyList<NotificationAction>? actions = null) =>
        Client.SendNotification(id, delay, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

    public static void CancelNotification(int id) => Client.CancelNotification(id);

    public static void ClearNotifications() => Client.ClearNotifications();
}
