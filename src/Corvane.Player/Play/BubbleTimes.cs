using System.Globalization;
using Corvane.Engine;
using Corvane.Player.Stitch;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// When the colouring screen's reward bubbles show, on the game clock, read at every frame's end: the first turn
/// comes a start delay after the bubble cycle began (the screen opened), each later turn a delay after the turn
/// before (a shown bubble's time on screen over, or a turn with no ad ready), and a cycle resumed after a pause
/// waits its turn's delay anew. A turn that finds the rewarded ad ready shows the bubble; one that does not is
/// passed over. The first fault is told at the step's end.
/// </summary>
internal sealed class BubbleTimes
{
    // How late a frame's end may see a turn the cycle took within that frame or the next.
    private const double FrameSlack = 0.5;

    private readonly PlaySession _session;
    private readonly Dictionary<RewardAdButtonController, Cycle> _cycles = [];
    // Kept from frame to frame: the watcher runs at every frame's end and makes nothing while nothing changes.
    private readonly List<RewardAdButtonController> _seen = [];
    private readonly List<RewardAdButtonController> _gone = [];
    private int? _searchedAt;

    private sealed class Cycle
    {
        public bool Active;
        public bool AnyTurn;
        public double From;
        public float Delay;
        public string Since = "";
        public bool DueReady;
        public readonly HashSet<RewardBubble> Visible = [];
    }

    private BubbleTimes(PlaySession session) => _session = session;

    /// <summary>Watches for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        var watcher = new BubbleTimes(session);
        session.Host.AfterFrame += watcher.Look;
    }

    private void Look()
    {
        if (_session.Report.SeenWrongly is not null)
            return;
        var now = _session.Host.Clock.GameTime;
        // The controllers in view change only with the scene's hierarchy: searched again only then.
        var version = SceneManager.HierarchyVersion;
        if (_searchedAt != version)
        {
            _searchedAt = version;
            SceneManager.FindAll(_seen);
            _seen.RemoveAll(static c => !c.IsAttached || !c.SceneObject.ActiveInHierarchy);
            _gone.Clear();
            foreach (var (controller, _) in _cycles)
                if (!_seen.Contains(controller))
                    _gone.Add(controller);
            foreach (var gone in _gone)
                _cycles.Remove(gone);
        }
        try
        {
            foreach (var controller in _seen)
                Look(controller, now);
        }
        catch (FactMismatch wrong)
        {
            _session.Report.SeenWrongly = wrong;
        }
    }

    private void Look(RewardAdButtonController controller, double now)
    {
        if (!_cycles.TryGetValue(controller, out var cycle))
            _cycles[controller] = cycle = new Cycle();
        if (!controller.CycleIsActive)
        {
            cycle.Active = false;
            return;
        }
        if (!cycle.Active)
        {
            cycle.Active = true;
            var began = cycle.Since.Length > 0;
            (cycle.From, cycle.Since, cycle.DueReady) = (now, began ? "the cycle resumed" : "the colouring screen opened", false);
            cycle.Delay = cycle.AnyTurn ? ColoringAds.BubbleDelayBetween : ColoringAds.BubbleStartDelay;
        }
        var bubbles = controller._bubbleObjects;
        foreach (var bubble in bubbles)
        {
            if (bubble is null)
                continue;
            if (!bubble.SceneObject.ActiveInHierarchy)
                cycle.Visible.Remove(bubble);
            else if (cycle.Visible.Add(bubble))
                Shown(cycle, bubble, now);
        }
        if (cycle.Visible.Count > 0 || now < cycle.From + cycle.Delay)
            return;
        if (!cycle.DueReady)
        {
            cycle.DueReady = AdsPlay.Ads is { } ads && bubbles.Any(b => b is not null && ads.IsAnyRewardedReady(b.Place));
            if (!cycle.DueReady)
            {
                // A turn with nothing to show: the next one waits the delay between bubbles.
                (cycle.AnyTurn, cycle.From, cycle.Delay, cycle.Since) = (true, now, ColoringAds.BubbleDelayBetween, "a turn that found no ad ready");
                return;
            }
        }
        if (now >= cycle.From + cycle.Delay + FrameSlack)
            PlaySession.Expect(What(cycle), Seconds(cycle.Delay), "none by " + Seconds(now - cycle.From) + ", the ad ready");
    }

    private static void Shown(Cycle cycle, RewardBubble bubble, double now)
    {
        var (what, delay, ready, waited) = (What(cycle, " at " + bubble.Place), cycle.Delay, cycle.DueReady, now - cycle.From);
        // The next turn waits once this bubble's time on screen is over, unless a pause comes first.
        (cycle.AnyTurn, cycle.From, cycle.Delay, cycle.DueReady) = (true, now + ColoringAds.BubbleShowSeconds, ColoringAds.BubbleDelayBetween, false);
        cycle.Since = "the bubble before left the screen (its " + Seconds(ColoringAds.BubbleShowSeconds) + " on screen)";
        // Early is always wrong; late only when the due turn found the ad ready.
        if (Math.Round(waited) < Math.Round(delay) || ready)
            PlaySession.Expect(what, Seconds(delay), Seconds(waited));
    }

    private static string What(Cycle cycle, string place = "") => (cycle.AnyTurn ? "a reward bubble" : "the first reward bubble") + place + " after " + cycle.Since
        + " (the scene's " + (cycle.AnyTurn ? "delay between bubbles" : "start delay") + "), on the game clock";

    // Whole seconds: the watcher reads at a frame's end, a frame or two off the cycle's own wait.
    private static string Seconds(double value) => Math.Round(value).ToString(CultureInfo.InvariantCulture) + " s";
}
