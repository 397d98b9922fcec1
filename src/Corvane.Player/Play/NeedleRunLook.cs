using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Player.Stitch;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// What the colouring screen shows around a needle's run, read at every frame's end from its help panel on: the
/// screen's top and bottom panels put away (each panel's animator in its hide state) and no reward bubble drawn
/// while the help panel or the countdown shows; the lightning effect drawn over the field on every frame the
/// countdown shows and gone once the run has ended; the bubble cycle going on once the screen is given back.
/// Read on the objects the scene gives the needle and on the screen's own bubbles.
/// </summary>
internal sealed class NeedleRunLook : IDisposable
{
    private readonly PlaySession _session;
    private readonly NeedleBooster _needle;
    private readonly UniversalText? _countdown;
    private readonly SceneObject? _lightning;
    private readonly (string Name, Animator Panel, string Hidden)[] _panels;
    private readonly RewardBubble[] _bubbles;
    private readonly double _from;
    private bool _watching;
    private (string What, double At)? _panelShown, _bubbleShown;
    private double _countdownFrom = -1;
    private double _lightningMissing = -1;

    private NeedleRunLook(PlaySession session, NeedleBooster needle, SceneObject screen)
    {
        (_session, _needle) = (session, needle);
        _countdown = needle._needleTimerPrefab?.GetComponentInChildren<UniversalText>(includeInactive: true);
        _lightning = needle._needleEffectLightningPrefab;
        var panels = new List<(string, Animator, string)>();
        if (needle._topPanelAnimator is { } top)
            panels.Add(("top", top, NeedleBooster.HideTopPanel));
        if (needle._downPanelAnimator is { } down)
            panels.Add(("bottom", down, NeedleBooster.HideDownPanel));
        _panels = [.. panels];
        _bubbles = screen.GetComponentInChildren<RewardAdButtonController>(includeInactive: true)?._bubbleObjects.Where(b => b is not null).ToArray() ?? [];
        _from = session.Host.Clock.GameTime;
    }

    /// <summary>Starts reading with the help panel shown; this frame counts too.</summary>
    public static NeedleRunLook Watch(PlaySession session, NeedleBooster needle, SceneObject screen)
    {
        var look = new NeedleRunLook(session, needle, screen);
        look._watching = true;
        session.Host.AfterFrame += look.Read;
        look.Read();
        return look;
    }

    public void Dispose()
    {
        if (_watching)
            _session.Host.AfterFrame -= Read;
        _watching = false;
    }

    private void Read()
    {
        var now = _session.Host.Clock.GameTime;
        var counting = _countdown is { IsActiveAndEnabled: true };
        if (!counting && NeedleHelpLook.DrawnNow(_needle) is null)
            return;
        if (_panelShown is null)
            foreach (var (name, panel, hidden) in _panels)
                if ((panel.HasState ? panel.GetCurrentAnimatorStateInfo().Name : "no state") is var state && state != hidden)
                {
                    _panelShown = (name + ": " + state, now - _from);
                    break;
                }
        if (_bubbleShown is null)
            foreach (var bubble in _bubbles)
                if (Drawn(bubble.SceneObject))
                {
                    _bubbleShown = (bubble.Place.ToString(), now - _from);
                    break;
                }
        if (!counting)
            return;
        if (_countdownFrom < 0)
            _countdownFrom = now;
        if (_lightning is not null && _lightningMissing < 0 && !Drawn(_lightning))
            _lightningMissing = now - _countdownFrom;
    }

    /// <summary>What the frames from the help panel to the run's end showed.</summary>
    public void ExpectDuringRun()
    {
        Dispose();
        if (_panels.Length > 0)
            PlaySession.Expect("the colouring screen's panels while the needle's help panel or countdown showed (the scene's panels, put away)",
                string.Join("; ", _panels.Select(p => p.Name + ": " + p.Hidden)),
                _panelShown is { } p ? p.What + " from " + Seconds(p.At) + " after the help panel showed" : string.Join("; ", _panels.Select(p => p.Name + ": " + p.Hidden)));
        PlaySession.Expect("reward bubbles drawn while the needle's help panel or countdown showed (the bubble cycle paused)", "none",
            _bubbleShown is { } b ? b.What + " from " + Seconds(b.At) + " after the help panel showed" : "none");
        if (_lightning is not null && _countdownFrom >= 0)
            PlaySession.Expect("the needle's lightning effect over the field while its countdown showed (the scene's " + _lightning.Name + ")", "drawn throughout",
                _lightningMissing < 0 ? "drawn throughout" : "not drawn from " + Seconds(_lightningMissing) + " into the countdown");
    }

    /// <summary>Once the run's end has played out (<paramref name="when"/>): the lightning gone.</summary>
    public void ExpectAfterRun(string when)
    {
        if (_lightning is not null)
            PlaySession.Expect("the needle's lightning effect " + when, "not drawn", Drawn(_lightning) ? "drawn" : "not drawn");
    }

    /// <summary>
    /// The bubble cycle goes on once the run has given the screen back: a bubble shows at the cycle's next turn
    /// (the scene's delay between bubbles, or its start delay for a cycle that has not shown one yet), where an ad
    /// is ready for it. Returns the line for the report.
    /// </summary>
    public string ExpectCycleGoesOn(string when)
    {
        if (_bubbles.Length == 0)
            return "no reward bubble on the colouring screen";
        var from = _session.Host.Clock.GameTime;
        var bound = Math.Max(ColoringAds.BubbleStartDelay, ColoringAds.BubbleDelayBetween) + 1f;
        RewardBubble? shown = null;
        _session.StepUntil(() => (shown = _bubbles.FirstOrDefault(b => Drawn(b.SceneObject))) is not null, bound);
        var waited = _session.Host.Clock.GameTime - from;
        if (shown is not null)
            return "a reward bubble at " + shown.Place + " " + Seconds(waited) + " after " + when;
        if (AdsPlay.Ads is { } ads && _bubbles.Any(b => ads.IsAnyRewardedReady(b.Place)))
            PlaySession.Expect("a reward bubble after " + when + " (the bubble cycle resumed; the scene's delays " + Seconds(ColoringAds.BubbleDelayBetween) + " between bubbles, "
                + Seconds(ColoringAds.BubbleStartDelay) + " at the start), the ad ready", "shown within " + Seconds(bound), "none by " + Seconds(waited));
        return "no reward bubble within " + Seconds(waited) + " after " + when + ": no ad was ready for one";
    }

    // An object's own graphic, or one under it where it has none, drawn in a colour that shows.
    private static bool Drawn(SceneObject part)
    {
        if (!part.ActiveInHierarchy)
            return false;
        if (part.GetComponent<Graphic>() is { } own)
            return own.IsActiveAndEnabled && own.DrawnColor.A > 0.02f;
        return part.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > 0.02f);
    }

    private static string Seconds(double value) => value.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
