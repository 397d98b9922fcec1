using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The just-completed popup's close button while its first replay plays, read at every frame until the replay
/// ends: it stays hidden until the bottom plate comes in after the replay, so the congratulation cannot be shut
/// before it has played.
/// </summary>
internal sealed class CongratulationClose(PlaySession session, PopupFillProgress popup)
{
    private readonly double _from = session.Host.Clock.GameTime;
    private double? _drawnEarly;

    /// <summary>Once a frame; always true, to sit in a wait's condition. The plate's own look may still be fading in.</summary>
    public bool Look()
    {
        if (_drawnEarly is null && popup._closePopupBtn is { } close && Drawn(close.SceneObject) && popup._bottomPlate is { ActiveInHierarchy: false })
            _drawnEarly = session.Host.Clock.GameTime;
        return true;
    }

    /// <summary>Once the replay has ended.</summary>
    public void Expect() =>
        PlaySession.Expect("the just-completed popup's close button before the bottom plate comes in at its first replay's end",
            "not drawn", _drawnEarly is { } at ? "drawn " + (at - _from).ToString("0.0", CultureInfo.InvariantCulture) + " s after the popup's replay began to be watched" : "not drawn");

    // An object's own graphic, or one under it where it has none.
    private static bool Drawn(SceneObject part) =>
        part.ActiveInHierarchy
        && (part.GetComponent<Graphic>() is { } own ? [own] : part.GetComponentsInChildren<Graphic>()).Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > 0.05f);
}
