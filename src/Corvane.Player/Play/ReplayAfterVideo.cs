using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// What the just-completed popup shows around a video share: the progress ring, read on the screen's pixels,
/// drawn while the video is made and gone once it is shared; then the replay running again, whose pop-in draws
/// every sticker the player placed.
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

    // A sticker is drawn when its picture is live and something of it is visible.
    private static bool Drawn(StickerDragObject sticker) =>
        sticker.StickerIcon?.Object is { ActiveInHierarchy: true } picture
        && picture.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > 0.05f);

    /// <summary>
    /// After the video share the replay loops again: a pass with the stickers hidden, then their pop-in. Every
    /// sticker the player placed is drawn again before the next pass hides them. Watched for two periods of the
    /// loop as the popup's scene times it.
    /// </summary>
    public static void ExpectPopIn(PlaySession session, PopupFillProgress popup, IReadOnlyList<StickerDragObject> placed)
    {
        if (placed.Count == 0)
            return;
        static string Names(IEnumerable<StickerDragObject> s) => string.Join(", ", s.Select(x => x.StickerIcon?.Name ?? "?"));
        var period = popup._patterAnimTime + popup._patterAnimDelay + (placed.Count + 1) * popup._patterAnimStickersDelay;
        var bound = 2 * period + 1;
        var hidden = false;
        List<StickerDragObject> most = [];
        session.StepUntil(() =>
        {
            var drawn = placed.Where(Drawn).ToList();
            if (!hidden)
            {
                hidden = drawn.Count == 0;
                return false;
            }
            if (drawn.Count > most.Count)
                most = drawn;
            // All back, or hidden again by the next pass: the pop-in is over.
            return most.Count == placed.Count || (drawn.Count == 0 && most.Count > 0);
        }, bound);
        var fact = "placed stickers drawn again once the replay's sticker pop-in after the video share was over";
        if (!hidden)
            PlaySession.Expect(fact, Names(placed), "the replay did not hide them for a new pass within " + bound.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
        PlaySession.Expect(fact, Names(placed), most.Count == 0 ? "none" : Names(placed.Where(most.Contains)));
        session.Report.ShowcaseLines.Add("after the video share the replay ran again and popped in every placed sticker: " + Names(placed));
    }
}
