using System.Collections;
using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>How a backend reads its two mask lists.</summary>
public enum EventsMaskType
{
    /// <summary>The lists name events the backend drops.</summary>
    NotTrackThisEvents = 0,

    /// <summary>The lists name the only events the backend takes.</summary>
    TrackOnlyThisEvents = 1,
}

/// <summary>
/// Base of every analytics backend: filters events by its mask, drops null parameters, queues what it takes
/// and, once the backend has initialised, hands the queue to <see cref="TrackEvent"/> one event per second of
/// game time.
/// </summary>
public abstract class AnalyticsServicePlatform : SceneComponent
{
    public const float TrackingInterval = 1.0f;

    public EventsMaskType EventsMaskMode = EventsMaskType.NotTrackThisEvents;

    public List<AnalyticsEvents> EventsMask = [];

    /// <summary>Further event names or name prefixes, as text.</summary>
    public List<string> EventsMaskCustom = [];

    private readonly Queue<AnalyticsEvent> _eventQueue = new();

    protected AnalyticsServicePlatform() => _delivery = new Delivery(this);

    /// <summary>Set by <see cref="InitComplete"/>.</summary>
    public bool IsInited { get; private set; }

    /// <summary>Events accepted and not yet delivered.</summary>
    public int QueuedEvents => _eventQueue.Count;

    /// <summary>Starts initialising; ends, at once or later, in one <see cref="InitComplete"/>; does nothing once initialised.</summary>
    public abstract void TryToInit();

    /// <summary>Whether money events of testers may reach this backend.</summary>
    public abstract bool CanTesterBeTracked();

    /// <summary>Delivers one event; may throw, the delivery routine logs it.</summary>
    public abstract void TrackEvent(AnalyticsEvent currentEvent);

    /// <summary>Marks the backend ready and starts its delivery; a second call starts no second delivery on the same queue.</summary>
    public void InitComplete()
    {
        if (IsInited)
            return;
        IsInited = true;
        StartRoutine(DequeueEvents());
        Log.Info("AnalyticsServicePlatform.InitComplete " + Name, this);
    }

    public void RegisterEvent(string eventKey, OrderedDictionary<string, object?>? parameters)
    {
        try
        {
            if (!Accepts(eventKey))
                return;
            parameters ??= [];
            // The keys are copied only when a null value is to be removed.
            if (!HasNull(parameters))
            {
                _eventQueue.Enqueue(new AnalyticsEvent(eventKey, parameters));
                return;
            }
            foreach (var key in parameters.Keys.ToArray())
            {
                if (parameters[key] is not null)
                    continue;
                parameters.Remove(key);
                Log.Warning("AnalyticsServicePlatform : key " + key + " has null value! Key was removed.", this);
            }
            _eventQueue.Enqueue(new AnalyticsEvent(eventKey, parameters));
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsServicePlatform RegisterEvent Exception: " + e.Message, this);
        }
    }

    private static bool HasNull(OrderedDictionary<string, object?> parameters)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters.GetAt(i).Value is null)
                return true;
        }
        return false;
    }

    // The mask sees the key as the caller gave it, before separators are replaced.
    private bool Accepts(string eventKey)
    {
        var allowList = EventsMaskMode == EventsMaskType.TrackOnlyThisEvents;
        var maskMatched = false;
        foreach (var entry in EventsMask)
        {
            if (!Matches(eventKey, AnalyticsNames.Of(entry)))
                continue;
            if (!allowList)
                return false;
            maskMatched = true;
            break;
        }
        foreach (var entry in EventsMaskCustom)
        {
            if (Matches(eventKey, entry))
                return allowList;
        }
        return !allowList || maskMatched;
    }

    private static bool Matches(string eventKey, string? entry) =>
        !string.IsNullOrEmpty(entry) && eventKey.StartsWith(entry, StringComparison.Ordinal);

    // One wait, yielded again at every turn: an idle turn makes nothing.
    private static readonly YieldInstruction TrackingWait = Wait.Seconds(TrackingInterval);

    private IEnumerator DequeueEvents()
    {
        // The first event goes at once, as the backend starts, ahead of what its start sends. Each later one goes
        // to the host's worker, after its frame: what a backend makes to send an event (a request, its answer,
        // an SDK's own records) is made there, not on the frame.
        var atStart = true;
        while (true)
        {
            if (_eventQueue.TryDequeue(out var next))
            {
                _delivery.Event = next;
                if (atStart)
                    _delivery.Run();
                else
                    OffFrame.Run(_delivery);
            }
            atStart = false;
            yield return TrackingWait;
        }
    }

    private readonly Delivery _delivery;

    // Made once per backend and handed over again for each event: at most one event a second is in it.
    private sealed class Delivery(AnalyticsServicePlatform platform) : IOffFrameWork
    {
        public AnalyticsEvent? Event;

        public void Run()
        {
            var next = Event!;
            Event = null;
            if (Platform.IsDevelopmentBuild || Platform.IsEditor)
                Log.Info("AnalyticsServicePlatform try track event  " + next.EventKey, platform);
            try
            {
                platform.TrackEvent(next);
            }
            catch (Exception e)
            {
                Log.Error("AnalyticsServicePlatform track event Exception " + e.Message, platform);
            }
        }
    }
}
