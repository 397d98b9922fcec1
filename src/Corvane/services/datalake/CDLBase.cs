/*
 * Common ground for the implementations behind the facade: it passes settings and identity through
 * from the owning CDL object, runs one repeating timer, opens sessions and supplies event
 * timestamps. An implementation calls NewSession when it starts, and NewSession calls back into
 * its RequestSessionConfiguration, where events may already be recorded. The timestamp source is
 * static and so shared by every instance, while the timer belongs to the instance.
 */
using System.Collections;
using System.Globalization;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>What the facade forwards to: the tracking implementation or the inert one.</summary>
public abstract class CDLBase
{
    /// <summary>
    /// A null result means the event carries no client time; CDLImpl then leaves eventTimestamp out
    /// of the record.
    /// </summary>
    private static Func<DateTime?> TimestampFunc = DefaultTimestamp;

    protected readonly CDL cdl;
    private Routine? _timer;

    static CDLBase() => GameHost.RegisterStaticReset(() => TimestampFunc = DefaultTimestamp);

    protected CDLBase(CDL cdl) => this.cdl = cdl;

    public ImageMessageStore? ImageMessageStore { get; protected set; }

    public abstract void OnAppPause(bool paused);

    public abstract void OnDestroyed();

    public abstract void StartSDK(bool newPlayer);

    public abstract void StopSDK();

    public abstract EventAction RecordEvent<T>(T gameEvent) where T : GameEvent<T>;

    public abstract EventAction RecordEvent(string eventName);

    public abstract EventAction RecordEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams);

    public abstract void RecordPushNotification(IReadOnlyDictionary<string, object?> payload);

    public abstract void RequestSessionConfiguration();

    public abstract void Upload();

    public abstract void ClearPersistentData();

    /// <summary>Completes when this implementation's part of forget-me is done; true when the erasure was accepted.</summary>
    public abstract Task<bool> ForgetMe();

    public abstract void StopTrackingMe();

    public abstract bool HasStarted { get; }

    public abstract bool IsUploading { get; }

    public abstract string? CrossGameUserID { get; set; }

    public abstract string? AndroidRegistrationID { get; set; }

    public abstract string? PushNotificationToken { get; set; }

    protected string EnvironmentKey => cdl.EnvironmentKey;

    protected string CollectURL => cdl.CollectURL;

    protected string? Platform => cdl.Platform;

    protected string? HashSecret => cdl.HashSecret;

    protected string? ClientVersion => cdl.ClientVersion;

    protected Settings Settings => cdl.Settings;

    protected string? UserID => cdl.UserID;

    /// <summary>
    /// Held by the CDL object, so the count does not depend on the lifetime of this instance.
    /// </summary>
    protected int EventNumber
    {
        get => cdl.EventNumber;
        set => cdl.EventNumber = value;
    }

    protected Routine? StartRoutine(IEnumerator routine) => cdl.StartRoutine(routine);

    /// <summary>Calls the action after the delay and then every period, in seconds of game time.</summary>
    protected void StartRepeating(Action action, float delay, float period)
    {
        // There is a single timer slot: without this, a second call would leave the first routine
        // running with nothing left to stop it.
        CancelTimers();
        _timer = cdl.StartRoutine(Repeat(action, delay, period));
    }

    private static IEnumerator Repeat(Action action, float delay, float period)
    {
        // With delay 60 and period 30 the action runs at about 60, 90 and 120 seconds; a delay of
        // zero or less skips the first wait.
        if (delay > 0)
            yield return Wait.Seconds(delay);
        // One wait, yielded again at every turn: an idle turn makes nothing.
        var wait = Wait.Seconds(Math.Max(period, 0.001f));
        while (true)
        {
            action();
            yield return wait;
        }
    }

    protected bool IsRepeating => _timer is { IsRunning: true };

    protected void CancelTimers()
    {
        _timer?.Stop();
        _timer = null;
    }

    /// <summary>A new session id, the session configuration, the session stamps, then a fresh event counter.</summary>
    public void NewSession()
    {
        // Set before the configuration request, because CDLImpl records its default events during
        // that request and they carry this id.
        cdl.SessionID = CDL.GenerateSessionID();
        Logger.LogInfo("Starting new session " + cdl.SessionID);
        // Runs before the stamps are written, so events recorded inside it still measure their
        // time since the last session from the previous one.
        RequestSessionConfiguration();
        var now = Time.UtcNow.ToString(Settings.EVENT_TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);
        // Written only while absent, so later sessions keep the first date.
        if (!Preferences.HasKey(CDL.PF_KEY_FIRST_SESSION))
            Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, now);
        Preferences.SetString(CDL.PF_KEY_LAST_SESSION, now);
        cdl.RaiseNewSession();
        // Events recorded during the calls above still count on from the old number.
        EventNumber = 0;
    }

    public static void UseCollectTimestamp(bool useCollect) => TimestampFunc = useCollect ? () => null : DefaultTimestamp;

    public static void SetTimestampFunc(Func<DateTime?> func) => TimestampFunc = func ?? DefaultTimestamp;

    public static string? GetCurrentTimestamp()
    {
        if (TimestampFunc() is not { } time)
            return null;
        // The events of one frame share the frame's time: its text is made once.
        if (_lastStamp is { } last && last.Time == time && last.Time.Kind == time.Kind)
            return last.Text;
        // The kind is compared above because DateTime equality ignores it, though a format may
        // print it.
        var text = time.ToString(Settings.EVENT_TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);
        _lastStamp = (time, text);
        return text;
    }

    /// <summary>
    /// One per thread, so the pair needs no lock; each thread starts with null.
    /// </summary>
    [ThreadStatic] private static (DateTime Time, string Text)? _lastStamp;

    private static DateTime? DefaultTimestamp() => Time.UtcNow;
}
