using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// What the just-completed popup shows around a video share: the progress ring, read on the screen's pixels,
/// drawn while the video is made and gone once it is shared.
/// </summary>
internal static class ReplayAfterVideo
{
    // A pixel this close to the ring's own colour in every channel is the ring's.
    private const int Own = 8;

    /// <summary>The popup's progress ring, as its scene places it; none when the popup has none.</summary>
    public static Image? Ring(PopupFillProgress popup) => popup._contentShare?._contentShareHandler?._createVideoLoaderImage;

    /// <summary>The ring is drawn where most of its rectangle shows its colour.</summary>
    public static bool Drawn(PlaySession session, Image ring)
    {
        var rect = RectTransform.Of(ring.SceneObject).WorldRect;
        var under = DrawnScreen.Read(session.Host, rect).Under(rect);
        var own = (Color32)ring.Color;
        var share = under.Length == 0 ? 0 : under.Count(p => Math.Abs(p.R - own.R) <= Own && Math.Abs(p.G - own.G) <= Own && Math.Abs(p.B - own.B) <= Own) / (float)under.Length;
        return share >= 0.5f;
    }

    /// <summary>The ring once the video share has ended: drawn while the video was made, not drawn now.</summary>
    public static void ExpectRing(PlaySession session, Image? ring, bool seenWhileMade)
    {
        if (ring is null)
            return;
        PlaySession.Expect("the video's progress ring on the just-completed popup while the video was made", "drawn", seenWhileMade ? "drawn" : "not drawn");
        PlaySession.Expect("the video's progress ring on the just-completed popup once the video share had ended", "not drawn", Drawn(session, ring) ? "drawn" : "not drawn");
        session.Report.ShowcaseLines.Add("the video's progress ring: drawn while the video was made, not drawn once it was shared");
    }
}
