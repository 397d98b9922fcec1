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

    // How far the ring's drawn share may fall back between two frames (edge pixels of its sweep).
    private const float FallSlack = 0.05f;

    /// <summary>The ring is drawn where most of its rectangle shows its colour.</summary>
    public static bool Drawn(PlaySession session, Image ring) => DrawnShare(session, ring) >= 0.5f;

    /// <summary>The share of the ring's rectangle that shows its colour on the screen.</summary>
    public static float DrawnShare(PlaySession session, Image ring)
    {
        var rect = RectTransform.Of(ring.SceneObject).WorldRect;
        var under = DrawnScreen.Read(session.Host, rect).Under(rect);
        var own = (Color32)ring.Color;
        return under.Length == 0 ? 0 : under.Count(p => Math.Abs(p.R - own.R) <= Own && Math.Abs(p.G - own.G) <= Own && Math.Abs(p.B - own.B) <= Own) / (float)under.Length;
    }

    /// <summary>The share the ring's rectangle would show of its colour, drawn whole at this frame.</summary>
    public static float FullShare(PlaySession session, Image ring)
    {
        var fill = ring.FillAmount;
        try
        {
            ring.FillAmount = 1f;
            return DrawnShare(session, ring);
        }
        finally
        {
            ring.FillAmount = fill;
        }
    }

    /// <summary>
    /// The ring once the video share has ended: drawn while the video was made, filling as it went (its drawn
    /// share, frame by frame while it was shown, never falling back) until it showed full at its last frame
    /// (<paramref name="fullAtLast"/>: its share drawn whole then), not drawn now.
    /// </summary>
    public static void ExpectRing(PlaySession session, Image? ring, IReadOnlyList<float> sharesWhileShown, float fullAtLast)
    {
        if (ring is null)
            return;
        var seenWhileMade = sharesWhileShown.Any(s => s >= 0.5f);
        PlaySession.Expect("the video's progress ring on the just-completed popup while the video was made", "drawn", seenWhileMade ? "drawn" : "not drawn");
        static string Percent(float share) => (share * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " %";
        var most = 0f;
        string? fell = null;
        foreach (var share in sharesWhileShown)
        {
            if (fell is null && share < most - FallSlack)
                fell = "fell from " + Percent(most) + " to " + Percent(share);
            most = Math.Max(most, share);
        }
        if (fell is not null)
            fell += ", " + Percent(sharesWhileShown[^1]) + " at its last frame";
        PlaySession.Expect("the drawn share of the video's progress ring, frame by frame while the video was made", "never falling back", fell ?? "never falling back");
        // A pixel's rounding of the sweep's edge aside.
        var rect = RectTransform.Of(ring.SceneObject).WorldRect;
        var pixel = 1f / Math.Max(1f, rect.Width * rect.Height);
        static string Share(float share) => (share * 100).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " %";
        PlaySession.Expect("the drawn share of the video's progress ring's rectangle at its last frame while the video was made (the ring drawn full shows " + Share(fullAtLast) + ")",
            "full", sharesWhileShown[^1] >= fullAtLast - pixel ? "full" : Share(sharesWhileShown[^1]));
        PlaySession.Expect("the video's progress ring on the just-completed popup once the video share had ended", "not drawn", Drawn(session, ring) ? "drawn" : "not drawn");
        session.Report.ShowcaseLines.Add("the video's progress ring: drawn while the video was made, filling from " + Percent(sharesWhileShown[0]) + " to " + Percent(most) + ", not drawn once it was shared");
    }

    // A sticker is drawn when its picture is live and something of it is visible.
    private static bool Drawn(StickerDragObject sticker) =>
        sticker.StickerIcon?.Object is { ActiveInHierarchy: true } picture
        && picture.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > 0.05f);

    /// <summary>
    /// After the video share the replay loops again: a pass with the stickers hidden, then their pop-in. Every
    /// sticker the player placed is drawn again before the next pass hides them, one after the other in the order
    /// they were placed at the popup's sticker step, and the next pass follows the last by two steps and the popup's loop pause. Watched
    /// for two periods of the loop as the popup's scene times it.
    /// </summary>
    public static void ExpectPopIn(PlaySession session, PopupFillProgress popup, IReadOnlyList<StickerDragObject> placed)
    {
        if (placed.Count == 0)
            return;
        static string Names(IEnumerable<StickerDragObject> s) => string.Join(", ", s.Select(x => x.StickerIcon?.Name ?? "?"));
        var step = popup._patterAnimStickersDelay;
        var pause = popup._patterAnimDelay;
        var period = popup._patterAnimTime + pause + (placed.Count + 1) * step;
        var bound = 2 * period + 1;
        var hidden = false;
        var frame = 0;
        // The frame each sticker was first drawn again, in the order they came; the frame the next pass hid them.
        var shown = new Dictionary<StickerDragObject, int>(ReferenceEqualityComparer.Instance);
        int? hiddenAgain = null;
        session.StepUntil(() =>
        {
            frame++;
            var drawn = placed.Where(Drawn).ToList();
            if (!hidden)
            {
                hidden = drawn.Count == 0;
                return false;
            }
            foreach (var sticker in drawn)
                shown.TryAdd(sticker, frame);
            if (drawn.Count == 0 && shown.Count > 0)
                hiddenAgain = frame;
            return hiddenAgain is not null;
        }, bound);
        var fact = "placed stickers drawn again once the replay's sticker pop-in after the video share was over";
        if (!hidden)
            PlaySession.Expect(fact, Names(placed), "the replay did not hide them for a new pass within " + Seconds(bound));
        PlaySession.Expect(fact, Names(placed), shown.Count == 0 ? "none" : Names(placed.Where(shown.ContainsKey)));
        // Stickers drawn again on one frame count in the order they were placed.
        PlaySession.Expect("the order the replay's sticker pop-in after the video share drew the placed stickers in (the order they were placed)",
            Names(placed), Names(shown.OrderBy(s => s.Value).Select(s => s.Key)));
        // A routine's wait ends on the first frame past it: a frame either way.
        var slack = 2 * PlaySession.FrameSeconds;
        var times = shown.Values.Order().Select(f => f * PlaySession.FrameSeconds).ToList();
        for (var i = 1; i < times.Count; i++)
            PlaySession.Expect("the replay's pop-in step between placed sticker " + i + " and " + (i + 1) + " (the popup's sticker delay)",
                Seconds(step), Math.Abs(times[i] - times[i - 1] - step) <= slack ? Seconds(step) : Seconds(times[i] - times[i - 1]));
        if (hiddenAgain is { } again)
        {
            var wait = again * PlaySession.FrameSeconds - times[^1];
            PlaySession.Expect("the time from the last placed sticker's pop-in to the next replay pass hiding them (the step after it, the pop-in's closing step and the popup's loop pause)",
                Seconds(2 * step + pause), Math.Abs(wait - 2 * step - pause) <= slack ? Seconds(2 * step + pause) : Seconds(wait));
        }
        else
            PlaySession.Expect("the next replay pass after the pop-in", "hiding the stickers within " + Seconds(bound), "not seen");
        session.Report.ShowcaseLines.Add("after the video share the replay ran again and popped in every placed sticker " + Seconds(step) + " apart, in the order they were placed: " + Names(placed)
            + "; the next pass hid them " + Seconds(2 * step + pause) + " after the last");
    }

    private static string Seconds(float s) => s.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
