/*
 * Joins configured entries to bubble objects on the first frame, then runs one routine that waits,
 * shows a bubble, waits out its show time, hides it and starts over. ShowNextBubble chooses and
 * Show records the choice in preferences and counters. The round robin covers just the first
 * _bubbleInCycleCount entries of _activeBubbles, so code that reorders or shortens that list must
 * keep this prefix and _currentBubbleIndex in step. PauseCycle and PlayCycle stop and restart the
 * routine but keep the list and counters.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// Shows the colouring screen's offer bubbles one at a time on game time: the first-show list first, then
/// every-k-th priority bubbles, otherwise round robin; once-per-session bubbles are marked in preferences.
/// </summary>
public class RewardAdButtonController : SceneComponent
{
    public const string ShowedKeyPrefix = "bubbleShowed_";
    public const string LastSessionsKey = "RBLastSessionsCount";
    public const string SessionsKey = "sessionsCount";

    public RewardBubble[] _bubbleObjects = [];
    public float _startDelay = 60;
    public float _delayBetweenBubbleCalls = 10;
    public List<BubbleData> _bubblesData = [];
    public string[] _firstShowBubbles = [];

    private readonly List<Bubble> _firstShowBubblesList = [];
    private List<Bubble> _activeBubbles = [];
    /// <summary>
    /// Shows since the last first-show bubble, which brings it back to 0; an attempt that shows
    /// nothing leaves it unchanged.
    /// </summary>
    private int _numBubble;
    private bool _bubblesEnabled;
    /// <summary>
    /// Last round-robin position reached in _activeBubbles; -1 makes the first step land on 0.
    /// </summary>
    private int _currentBubbleIndex = -1;
    private Bubble? _currentBubble;
    private bool _cycleIsActive;
    private int _bubbleInCycleCount;
    private float _bubbleShowDelay;
    private Routine? _cycle;

    public Bubble? CurrentBubble => _currentBubble;

    /// <summary>Whether the cycle runs (paused while a needle runs).</summary>
    public bool CycleIsActive => _cycleIsActive;

    protected override void OnFirstFrame()
    {
        ServiceLocator.Bind(this);
        ServiceLocator.ResolveServicesInComponent(this, true);
        DefineUsedRewardAdItemButton();
    }

    private void DefineUsedRewardAdItemButton()
    {
        if (_bubblesData.Count == 0)
            return;
        // Must run before the loop, which drops once-per-session entries whose mark is still
        // stored.
        CheckForNewSession();
        _activeBubbles = [];
        var anyInCycle = false;
        foreach (var data in _bubblesData)
        {
            if (!data.Enabled || (data.OneTimeInSession && Preferences.HasKey(ShowedKeyPrefix + data.RewardName)))
                continue;
            // RewardObject lets several entries share one bubble object; when it is empty,
            // RewardName itself must equal the PLACE name.
            var name = string.IsNullOrEmpty(data.RewardObject) ? data.RewardName : data.RewardObject;
            var obj = _bubbleObjects.FirstOrDefault(b => b is not null && b.Place.ToString() == name);
            if (obj is null)
            {
                Log.Error("RewardAdButtonController: Can't find bubble object for place :" + name, this);
                continue;
            }
            obj.UpdateConfig(data);
            _activeBubbles.Add(new Bubble(obj.Place, obj, data));
            anyInCycle |= data.UsedInCycle;
        }
        foreach (var name in _firstShowBubbles)
        {
            if (_activeBubbles.FirstOrDefault(b => b.bubbleData.RewardName == name) is { } first)
                _firstShowBubblesList.Add(first);
        }
        // With no usable UsedInCycle entry _bubblesEnabled stays false, so first-show and priority
        // bubbles don't appear either, and a routine started by PlayCycle ends at once.
        if (!anyInCycle)
            return;
        var roundRobin = _activeBubbles.Where(IsRoundRobin).ToList();
        _bubbleInCycleCount = roundRobin.Count;
        _activeBubbles = [.. roundRobin, .. _activeBubbles.Where(b => !IsRoundRobin(b))];
        _bubblesEnabled = true;
        _currentBubbleIndex = -1;
        _cycleIsActive = true;
        _bubbleShowDelay = _startDelay > 0 ? _startDelay : _delayBetweenBubbleCalls;
        _cycle = StartRoutine(Cycle());
    }

    /// <summary>
    /// A negative order puts a cycle bubble in the round robin and also makes it a priority bubble,
    /// since CheckPriority uses the absolute value.
    /// </summary>
    private static bool IsRoundRobin(Bubble b) => b.bubbleData.UsedInCycle && b.bubbleData.SequenceOrder <= 0;

    /// <summary>
    /// Marks outlive a restart as long as the stored session count is the same; a changed count
    /// deletes them once and is then remembered.
    /// </summary>
    private void CheckForNewSession()
    {
        var sessions = Preferences.GetInt(SessionsKey);
        if (Preferences.GetInt(LastSessionsKey) == sessions)
            return;
        foreach (var data in _bubblesData.Where(d => d.OneTimeInSession))
            Preferences.DeleteKey(ShowedKeyPrefix + data.RewardName);
        Preferences.SetInt(LastSessionsKey, sessions);
    }

    private IEnumerator Cycle()
    {
        while (_bubblesEnabled)
        {
            yield return Wait.Seconds(_bubbleShowDelay);
            // Hiding the bubble early, as after a watched ad, doesn't shorten this wait. When
            // nothing was shown it is 0 seconds.
            yield return Wait.Seconds(ShowNextBubble());
            _bubbleShowDelay = _delayBetweenBubbleCalls;
            HideCurrentBubble();
        }
    }

    private void HideCurrentBubble()
    {
        _currentBubble?.bubbleObject.HideBubble();
        _currentBubble = null;
    }

    public void PauseCycle()
    {
        HideCurrentBubble();
        _cycleIsActive = false;
        StopRoutine(_cycle);
        _cycle = null;
    }

    public void PlayCycle()
    {
        if (_cycleIsActive)
            return;
        _cycleIsActive = true;
        // The routine begins again with its opening wait in full; if the pause came before the
        // first round ended, that is the start delay once more.
        _cycle = StartRoutine(Cycle());
    }

    public void DisableAllBubble()
    {
        foreach (var b in _bubbleObjects)
            b?.SceneObject.SetActive(false);
    }

    private float ShowNextBubble()
    {
        if (_firstShowBubblesList.Count > 0)
        {
            var first = _firstShowBubblesList[0];
            // A first-show bubble that isn't ready keeps its place and holds back all other
            // bubbles until a later round finds it ready.
            if (!first.IsReadyToShow)
                return 0;
            // Show raises this to 0, so a bubble of order 3 is due after two more shows.
            _numBubble = -1;
            _firstShowBubblesList.RemoveAt(0);
            return Show(first);
        }
        if (CheckPriority(_numBubble) is { } priority)
            return Show(priority);
        return GetNextBubbleFromSequence() is { } next ? Show(next) : 0;
    }

    /// <summary>
    /// Finds the priority bubble due at the coming show: order 3 or -3 matches when n is 3, 6 or 9.
    /// Only the first match in list order is considered; if it loses its chance draw, the round
    /// robin gets the turn.
    /// </summary>
    private Bubble? CheckPriority(int numBubble)
    {
        var n = numBubble + 1;
        var candidate = _activeBubbles.FirstOrDefault(b =>
        {
            var k = Math.Abs(b.bubbleData.SequenceOrder);
            return k != 0 && n >= k && n % k == 0;
        });
        if (candidate is null)
            return null;
        if (candidate.bubbleData.ShowChance >= 1)
            return candidate;
        // The draw starts at 0.01, so a chance of 0.01 or less never wins.
        return EngineRandom.Range(0.01f, 0.99f) < candidate.bubbleData.ShowChance ? candidate : null;
    }

    private Bubble? GetNextBubbleFromSequence()
    {
        var count = _bubbleInCycleCount;
        if (count <= 0)
            return null;
        int Next(int i) => i + 1 < count ? i + 1 : 0;
        var a = Next(_currentBubbleIndex);
        var bubble = _activeBubbles[a];
        if (bubble.IsReadyToShow)
        {
            _currentBubbleIndex = a;
            return bubble;
        }
        // The index hasn't moved yet, so a bubble that may not be skipped is asked again next
        // round.
        if (!bubble.bubbleData.SkipIfNotReady)
            return null;
        _currentBubbleIndex = a;
        // Starts at 1 because one bubble was tried above; each remaining one is tried at most
        // once, so the search ends even if none is ready.
        for (var tried = 1; tried < count; tried++)
        {
            var i = Next(_currentBubbleIndex);
            var b = _activeBubbles[i];
            _currentBubbleIndex = i;
            if (b.IsReadyToShow)
                return b;
            if (!b.bubbleData.SkipIfNotReady)
                return null;
        }
        return null;
    }

    private float Show(Bubble bubble)
    {
        var data = bubble.bubbleData;
        if (data.OneTimeInSession)
        {
            Preferences.SetInt(ShowedKeyPrefix + data.RewardName, 1);
            if (data.UsedInCycle)
            {
                var at = _activeBubbles.IndexOf(bubble);
                _activeBubbles.Remove(bubble);
                // Stepping back keeps the round robin from missing a bubble: after it picks index
                // 1 of 3, removal leaves 2 and index 0, so the next step reaches 1, where the
                // former third bubble now stands.
                if (at >= 0 && at < _bubbleInCycleCount)
                {
                    _bubbleInCycleCount--;
                    _currentBubbleIndex = _currentBubbleIndex == 0 ? _bubbleInCycleCount - 1 : _currentBubbleIndex - 1;
                }
            }
        }
        _currentBubble = bubble;
        _numBubble++;
        bubble.bubbleObject.ShowBubble();
        return data.BubbleShowTime;
    }
}
