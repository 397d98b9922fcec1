using System.Globalization;
using Corvane.Ads;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A rewarded ad's completion rests the interstitials for the shorter after-rewarded interval of AdsService.json,
/// or lets a longer rest already running go on: read from the ads service's own gate as each rewarded ad
/// completes, against the rest it held at the end of the frame before (run on by the frame's length, at most).
/// The first fault is told at the step's end.
/// </summary>
internal sealed class RestAfterRewarded
{
    private static readonly System.Reflection.FieldInfo? Gate =
        typeof(AdsService).GetField("_timerInterstitial", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    private readonly PlaySession _session;
    private readonly float _interval;
    private AdsService? _ads;
    private float _restBefore;

    private RestAfterRewarded(PlaySession session, float interval)
    {
        _session = session;
        _interval = interval;
    }

    /// <summary>Listens for the rest of the run, following the ads service of each start.</summary>
    public static void Attach(PlaySession session)
    {
        if (Gate is null)
            return;
        var watcher = new RestAfterRewarded(session, ServiceConfigFile.Number(ServiceConfigFile.Read(nameof(AdsService)), "_interstitialIntervalAfterRewarded"));
        session.Host.AfterFrame += watcher.Look;
    }

    private static float Rest(AdsService ads) => InterstitialRest(ads) ?? 0;

    /// <summary>The rest before the next interstitial as the ads service's own gate holds it (null: no such gate).</summary>
    internal static float? InterstitialRest(AdsService ads) => Gate?.GetValue(ads) is float rest ? rest : null;

    private void Look()
    {
        var ads = ServiceLocator.Get<IAdsManager>(true) as AdsService;
        if (!ReferenceEquals(ads, _ads))
        {
            if (_ads is not null)
                _ads.RewardCompleted -= Completed;
            _ads = ads;
            if (ads is not null)
                ads.RewardCompleted += Completed;
        }
        if (ads is not null)
            _restBefore = Rest(ads);
    }

    private void Completed(PLACE place, string custom)
    {
        if (_ads is not { } ads || _session.Report.SeenWrongly is not null)
            return;
        var rest = Rest(ads);
        // The gate runs down once a frame, before or after the completion within it.
        var frame = Time.UnscaledDeltaTime;
        var least = Math.Max(_interval, _restBefore - frame) - 0.001f;
        var most = Math.Max(_interval, _restBefore) + 0.001f;
        if (rest >= least && rest <= most)
            return;
        var expected = _restBefore <= _interval ? Seconds(_interval) : "from " + Seconds(Math.Max(_interval, _restBefore - frame)) + " to " + Seconds(_restBefore);
        var wrong = new FactMismatch("the rest before the next interstitial the ads service held as the rewarded ad at " + place + " completed (_interstitialIntervalAfterRewarded "
            + _interval.ToString(CultureInfo.InvariantCulture) + " s in AdsService.json; " + Seconds(Math.Max(0, _restBefore)) + " of rest left the frame before)", expected, Seconds(rest));
        _session.Report.SeenWrongly = wrong;
        Log.Info("Play: " + wrong.Message);
    }

    internal static string Seconds(float seconds) => seconds.ToString("0.##", CultureInfo.InvariantCulture) + " s";
}
