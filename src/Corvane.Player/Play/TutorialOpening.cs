using System.Globalization;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Samples;
using Corvane.Player.Tutorials;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// On a first start the lobby shows locked under the spinner, and the tutorial's pattern opens on the colouring
/// screen after the tutorial template's pause, plus the frames its install and the screen's opening take. Read
/// frame by frame on the session's clock from the boot on: the first frame the lobby is the current screen, and
/// the first frame the colouring screen shows the tutorial's pattern.
/// </summary>
internal sealed class TutorialOpening
{
    // What the install and the screen's opening may add to the pause: the pattern is written in zero-length frames,
    // the screen opens over a few.
    internal const float OpenSlackSeconds = 0.25f;

    private readonly GameHost _host;
    private double _lobbyAt = -1, _openedAt = -1;

    private TutorialOpening(GameHost host) => _host = host;

    public static TutorialOpening Watch(GameHost host)
    {
        var watch = new TutorialOpening(host);
        host.AfterFrame += watch.Read;
        return watch;
    }

    private void Read()
    {
        if (ServiceLocator.Get<IScreenService>(true)?.GetCurrentScreen() is not { } screen)
            return;
        var now = _host.Clock.GameTime;
        if (_lobbyAt < 0 && screen is LobbyScreen)
            _lobbyAt = now;
        if (_lobbyAt >= 0 && screen is ColoringScreen { IsShowing: true, CurrentPattern.ID: TutorialSamples.PatternId })
        {
            _openedAt = now;
            _host.AfterFrame -= Read;
        }
    }

    /// <summary>Once the tutorial's pattern shows: how long after the lobby it opened.</summary>
    public void Expect()
    {
        _host.AfterFrame -= Read;
        if (_lobbyAt < 0 || _openedAt < 0)
            return;
        var waited = _openedAt - _lobbyAt;
        var pause = TutorialTemplates.ShowScreenWaitSeconds;
        var bound = pause + OpenSlackSeconds;
        static string S(double t) => t.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        Log.Info("Play: the tutorial's pattern showed " + S(waited) + " after the lobby");
        PlaySession.Expect("the game time from the lobby's showing on a first start to the colouring screen showing the tutorial's pattern (the template's pause "
            + S(pause) + ", with up to " + S(OpenSlackSeconds) + " for its install and the screen's opening)",
            "from " + S(pause) + " to " + S(bound), waited >= pause - PlaySession.FrameSeconds && waited <= bound ? "from " + S(pause) + " to " + S(bound) : S(waited));
    }
}
