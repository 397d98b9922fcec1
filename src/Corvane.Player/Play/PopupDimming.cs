using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Each popup that opens for the rest of the run, a few frames on while it is still the current one: the screen
/// behind it must be drawn dimmed by the popups' overlay at the overlay's own colour, unless the popup's template
/// asks to go without it.
/// </summary>
internal sealed class PopupDimming
{
    // The overlay's look follows its animator, which takes the switch on its next update.
    private const int SettleFrames = 3;

    private readonly PlaySession _session;
    private readonly PopupsManager _popups;
    private Popup? _opened;
    private int _framesLeft;

    private PopupDimming(PlaySession session, PopupsManager popups)
    {
        (_session, _popups) = (session, popups);
        popups.PopupOpenedEvent += Opened;
        session.Host.AfterFrame += Look;
    }

    /// <summary>Once the game has booted: watches from then on; nothing without a popups manager.</summary>
    public static IPlayStep WatchStep { get; } = new Step();

    private sealed class Step : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            if (ServiceLocator.Get<IPopupsManager>(true) is PopupsManager popups)
                _ = new PopupDimming(session, popups);
            return null;
        }
    }

    private void Opened()
    {
        _opened = _popups.GetCurrentPopup();
        _framesLeft = SettleFrames;
    }

    private void Look()
    {
        if (_opened is not { } popup || --_framesLeft > 0)
            return;
        _opened = null;
        if (_session.Report.SeenWrongly is not null || !popup.IsAttached || !popup.IsShowing || popup.IsClosing || _popups.GetCurrentPopup() != popup)
            return;
        // Searched only under the manager, once a popup has settled.
        if (_popups.SceneObject.GetComponentInChildren<PopupOverlay>(includeInactive: true) is not { } overlay
            || overlay.GetComponent<Image>() is not { } dim)
            return;
        var want = popup.GetWithoutOverlay ? "not dimmed (its template goes without the overlay)" : "dimmed at " + Show(dim.Color.A) + " (the overlay's colour)";
        var drawn = dim.IsActiveAndEnabled ? dim.DrawnColor.A : 0f;
        var read = drawn <= 0.05f ? "not dimmed" : "dimmed at " + Show(drawn);
        if (popup.GetWithoutOverlay && drawn <= 0.05f)
            read = want;
        else if (!popup.GetWithoutOverlay && drawn > 0.05f && MathF.Abs(drawn - dim.Color.A) <= 0.01f)
            read = want;
        try
        {
            PlaySession.Expect("the screen behind popup " + popup.SceneObject.Name + " as drawn once it opened", want, read);
        }
        catch (FactMismatch wrong)
        {
            _session.Report.SeenWrongly = wrong;
        }
    }

    private static string Show(float alpha) => alpha.ToString("0.##", CultureInfo.InvariantCulture);
}
