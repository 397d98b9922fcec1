using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Where the field's picture lies on the screen: where its first and last cells are drawn. A pattern opens shown
/// whole; the zoom-out button brings back that same framing, wherever a pinch or the hint had moved the picture.
/// </summary>
internal readonly record struct FieldFraming(Vector2 First, Vector2 Last)
{
    public static FieldFraming Of(PatternPlayer player) =>
        new(player.ScreenOfCell(0), player.ScreenOfCell(player.Pattern.MetaData.CellCount - 1));

    /// <summary>A cell's width on the screen in this framing.</summary>
    public float Cell(int width) => width <= 1 ? 0 : Vector2.Distance(First, Last) / ((width - 1) * MathF.Sqrt(2));

    public float Off(FieldFraming other) => MathF.Max(Vector2.Distance(First, other.First), Vector2.Distance(Last, other.Last));

    public override string ToString() => "cells drawn from " + Point(First) + " to " + Point(Last);

    private static string Point(Vector2 p) =>
        "(" + MathF.Round(p.X).ToString(CultureInfo.InvariantCulture) + ", " + MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture) + ")";
}

internal static class WholeView
{
    // The button's zoom and move are short animations; a camera still gliding after this is not coming back.
    private const float SettleSeconds = 2;

    /// <summary>
    /// Once the camera has come to rest after a tap on the zoom-out button, the picture lies where it lay when
    /// the pattern opened, within a quarter of a cell.
    /// </summary>
    public static void ExpectBack(PlaySession session, PatternPlayer player, string after) => ExpectBack(session, player, after, button: true);

    /// <summary>As <see cref="ExpectBack(PlaySession, PatternPlayer, string)"/>; without <paramref name="button"/> the zoom-out button is not weighed (a panel may cover it).</summary>
    public static void ExpectBack(PlaySession session, PatternPlayer player, string after, bool button)
    {
        var open = player.WholeAtOpen ?? throw new InvalidOperationException("the framing of " + player.Pattern.ID + " was not read as it opened");
        var last = FieldFraming.Of(player);
        for (var frames = (int)(SettleSeconds / PlaySession.FrameSeconds); frames > 0; frames--)
        {
            session.Host.Step(PlaySession.FrameSeconds);
            var now = FieldFraming.Of(player);
            var still = now.Off(last) < 0.01f;
            last = now;
            if (still)
                break;
        }
        var cell = open.Cell(player.Pattern.MetaData.Width);
        var off = last.Off(open);
        string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";
        var expected = "shown whole as at its opening: " + open;
        PlaySession.Expect("where " + player.Pattern.ID + "'s picture lies once the camera came to rest after " + after
            + " (a cell " + Px(cell) + " wide at its opening)", expected, off <= cell / 4 ? expected : last + ", " + Px(off) + " off");
        if (!button)
            return;
        // The button fades out in a moment once the picture is whole again.
        session.StepSeconds(FadeSeconds);
        ExpectZoomOutButton(session, player, "once the camera came to rest after " + after);
    }

    /// <summary>
    /// The last stitch sends the camera back to the whole picture before the completion popup: once the popup
    /// shows and the camera has come to rest, the picture lies where it lay when the pattern opened, within a
    /// quarter of a cell. Read at the frames' ends, so the steps that meet the popup meanwhile go on as they would.
    /// </summary>
    public static void WatchCompletion(PlaySession session, PatternPlayer player)
    {
        var progress = player.Pattern.ProgressMetaData;
        var stitched = false;
        long popupAt = -1;
        var last = default(FieldFraming);
        void OnAllStitched() => stitched = true;
        void Stop()
        {
            progress.AllPixelsStitchedEvent -= OnAllStitched;
            session.Host.AfterFrame -= FrameEnded;
        }
        void FrameEnded()
        {
            if (player.Screen.IsDestroyed || !ReferenceEquals(player.Screen.CurrentPattern, player.Pattern) || session.Report.SeenWrongly is not null)
            {
                Stop();
                return;
            }
            if (!stitched || player.WholeAtOpen is not { } open)
                return;
            var now = FieldFraming.Of(player);
            var still = now.Off(last) < 0.01f;
            last = now;
            // A stage reward's popup may come first; the camera is weighed from the completion popup on.
            if (popupAt < 0)
            {
                if (ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing(POPUP.PopupContentComplete) != true)
                    return;
                popupAt = session.Host.FrameCount;
            }
            var frames = session.Host.FrameCount - popupAt;
            // A move started in the popup's own frame has not stepped yet.
            if (frames < 2 || !still && frames < SettleSeconds / PlaySession.FrameSeconds)
                return;
            Stop();
            Log.Info("Play: the camera over " + player.Pattern.ID + " read " + frames + " frames after its completion popup showed" + (still ? ", at rest" : ", still moving"));
            var cell = open.Cell(player.Pattern.MetaData.Width);
            var off = now.Off(open);
            string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";
            var expected = "shown whole as at its opening: " + open;
            try
            {
                PlaySession.Expect("where " + player.Pattern.ID + "'s finished picture lies once its completion popup showed and the camera came to rest"
                    + " (a cell " + Px(cell) + " wide at its opening)", expected, off <= cell / 4 ? expected : now + ", " + Px(off) + " off");
            }
            catch (FactMismatch wrong)
            {
                session.Report.SeenWrongly ??= wrong;
            }
        }
        progress.AllPixelsStitchedEvent += OnAllStitched;
        session.Host.AfterFrame += FrameEnded;
    }

    /// <summary>Long enough for the zoom-out button's fade in or out.</summary>
    public const float FadeSeconds = 0.5f;

    // A pixel this close to the button's own colour in every channel is the button's.
    private const int Own = 8;

    /// <summary>
    /// The zoom-out button, read on the screen's pixels: drawn while the picture is drawn closer than at the
    /// pattern's opening, not drawn at the opening zoom. It is drawn where most of its rectangle shows its colour.
    /// </summary>
    public static void ExpectZoomOutButton(PlaySession session, PatternPlayer player, string when)
    {
        if (player.WholeAtOpen is not { } open || player.Screen.SceneObject.GetComponentInChildren<ZoomOutButton>() is not { } zoomOut
            || zoomOut.GetComponent<Image>() is not { } image)
            return;
        var width = player.Pattern.MetaData.Width;
        var closer = FieldFraming.Of(player).Cell(width) > open.Cell(width) * 1.01f;
        var rect = RectTransform.Of(zoomOut.SceneObject).WorldRect;
        var under = DrawnScreen.Read(session.Host, rect).Under(rect);
        var own = (Color32)image.Color;
        var share = under.Length == 0 ? 0 : under.Count(p => Math.Abs(p.R - own.R) <= Own && Math.Abs(p.G - own.G) <= Own && Math.Abs(p.B - own.B) <= Own) / (float)under.Length;
        var expected = closer ? "drawn" : "not drawn";
        PlaySession.Expect("the zoom-out button " + when + " (the picture drawn " + (closer ? "closer than" : "as") + " at its opening)", expected,
            share >= 0.5f ? "drawn" : "not drawn");
    }
}
