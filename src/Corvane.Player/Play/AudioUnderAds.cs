using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// What the game lets be heard around each interstitial and rewarded ad of the run, read at every frame's end:
/// while the mediation SDK has the ad on screen (from its display to its hiding) no source of the game may play
/// unheld by the listener's pause, and <see cref="ResumeBoundSeconds"/> after it hid the listener has let go.
/// The first fault is told at the step's end.
/// </summary>
internal sealed class AudioUnderAds
{
    /// <summary>When the audio is read back after an ad hid: the SDK's close reaches the ads service in a batch 0.2 s of real time later.</summary>
    public const float ResumeBoundSeconds = 0.5f;

    private readonly PlaySession _session;
    private AdMediationStandIn? _sdk;
    private (string Ad, double Since)? _onScreen;
    private (string Ad, double Since)? _hidden;
    private int _hid;
    private int _resumed;
    private bool _faulted;
    private double _silentSeconds;

    private AudioUnderAds(PlaySession session) => _session = session;

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        var watcher = new AudioUnderAds(session);
        session.Host.AfterFrame += watcher.Look;
    }

    /// <summary>The sources heard now: playing, not muted, with a volume, and not held by the listener's pause.</summary>
    public static List<string> Heard()
    {
        if (AudioListener.Volume <= 0)
            return [];
        var paused = AudioListener.Pause;
        return SceneManager.FindAll<AudioSource>()
            .Where(s => s.IsActiveAndEnabled && s.IsPlaying && !s.Mute && s.Volume > 0 && (!paused || s.IgnoreListenerPause))
            .Select(s => s.Clip?.Name ?? s.OneShots.FirstOrDefault()?.Name ?? s.SceneObject.Name).Distinct().ToList();
    }

    private void Look()
    {
        Follow(AdMediation.Client as AdMediationStandIn);
        if (_sdk is null)
            return;
        var now = _session.Host.Clock.RealTime;
        if (_onScreen is { } shown)
        {
            if (Heard() is { Count: > 0 } heard)
                Fault(new FactMismatch("the game's sounds heard while the " + shown.Ad + " was on screen", "none (its audio paused)", string.Join(", ", heard)));
            return;
        }
        if (_hidden is not { } hid)
            return;
        if (_sdk.ShowsInProgress > 0)
        {
            // The next ad holds the audio on its own account.
            _hidden = null;
            return;
        }
        if (now - hid.Since < ResumeBoundSeconds)
            return;
        _hidden = null;
        if (AudioListener.Pause)
        {
            Fault(new FactMismatch("the game's audio " + Seconds(ResumeBoundSeconds) + " after the " + hid.Ad + " hid", "resumed", "paused"));
            return;
        }
        // The line tells only what was read back without a fault.
        if (_faulted)
            return;
        _resumed++;
        var lines = _session.Report.LinesOf(nameof(AudioUnderAds));
        lines.Clear();
        lines.Add("the game's audio under the ads: nothing heard while " + (_hid == 1 ? "the one ad" : "each of the " + _hid + " ads")
            + " was on screen (" + Seconds(_silentSeconds) + " in all), resumed " + Seconds(ResumeBoundSeconds) + " after "
            + (_resumed == _hid ? (_hid == 1 ? "it hid" : "each hid") : _resumed + " of them hid (the others followed at once by another ad)"));
    }

    // The SDK of the host now; a host given another one mid-run is followed to it.
    private void Follow(AdMediationStandIn? sdk)
    {
        if (ReferenceEquals(sdk, _sdk))
            return;
        if (_sdk is { } old)
        {
            old.Displayed -= OnDisplayed;
            old.Hidden -= OnHidden;
        }
        _sdk = sdk;
        if (sdk is null)
            return;
        sdk.Displayed += OnDisplayed;
        sdk.Hidden += OnHidden;
    }

    private void OnDisplayed(AdFormat format, string unitId)
    {
        if (format == AdFormat.Banner || _sdk is null)
            return;
        var placement = _sdk.Shows.LastOrDefault(s => s.Format == format && s.UnitId == unitId).Placement ?? "?";
        _onScreen = ((format == AdFormat.Interstitial ? "interstitial" : "rewarded ad") + " at " + placement, _session.Host.Clock.RealTime);
        _hidden = null;
    }

    private void OnHidden(AdFormat format, string unitId)
    {
        if (format == AdFormat.Banner || _onScreen is not { } shown)
            return;
        var now = _session.Host.Clock.RealTime;
        _silentSeconds += now - shown.Since;
        _onScreen = null;
        _hidden = (shown.Ad, now);
        _hid++;
    }

    private void Fault(FactMismatch wrong)
    {
        if (_faulted)
            return;
        _faulted = true;
        _session.Report.SeenWrongly ??= wrong;
        Log.Info("Play: " + wrong.Message);
    }

    /// <summary>The report's line, once an ad has hidden and the game's audio came back.</summary>
    public static IEnumerable<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(AudioUnderAds));

    private static string Seconds(double seconds) => seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
}
