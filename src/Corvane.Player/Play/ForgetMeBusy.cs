using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The forget-me popup once confirmed, read at each frame it stays on the screen from the confirming click until
/// the game quits: busy, it draws its busy indicator at every one of them, those its erasure request is under
/// way among them.
/// </summary>
internal sealed class ForgetMeBusy : IDisposable
{
    private readonly PlaySession _session;
    private readonly GDPRForgetMePopup _popup;
    private readonly SceneObject _indicator;
    private readonly int _erasures;
    private bool _clicked;
    private int _frames;
    private int _underWay;
    private int _undrawn;
    private int _undrawnUnderWay;

    private ForgetMeBusy(PlaySession session, GDPRForgetMePopup popup, Button accept, SceneObject indicator)
    {
        (_session, _popup, _indicator) = (session, popup, indicator);
        _erasures = session.Collector?.Erasures.Count ?? 0;
        accept.OnClick.AddListener(() => _clicked = true);
        session.Host.AfterFrame += Look;
    }

    /// <summary>Before the confirming tap; none where the popup's template has no busy indicator.</summary>
    public static ForgetMeBusy? Watch(PlaySession session, GDPRForgetMePopup popup, Button accept) =>
        popup.loaderImageGO is { } indicator ? new ForgetMeBusy(session, popup, accept, indicator) : null;

    private void Look()
    {
        if (!_clicked || Application.IsQuitting || _popup.IsDestroyed || !_popup.IsShowing)
            return;
        _frames++;
        // The collect endpoint has not yet had the request.
        var underWay = _session.Collector is { } collector && collector.Erasures.Count == _erasures;
        if (underWay)
            _underWay++;
        if (PartsDrawn.Drawn(_session.Host, _indicator))
            return;
        _undrawn++;
        if (underWay)
            _undrawnUnderWay++;
    }

    /// <summary>Once the game has quit.</summary>
    public void Expect()
    {
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        PlaySession.Expect("the forget-me popup's busy indicator at the " + N(_frames) + " frames from the confirming click to the quit ("
            + N(_underWay) + " with the erasure request under way)", "drawn at each",
            _undrawn == 0 ? "drawn at each" : "not drawn at " + N(_undrawn) + " (" + N(_undrawnUnderWay) + " with the request under way)");
    }

    public void Dispose() => _session.Host.AfterFrame -= Look;
}
