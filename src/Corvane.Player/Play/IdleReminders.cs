using System.Globalization;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The colouring screen's idle reminder: once its delay (the booster controller's, from the scene) has passed
/// without a touch, the hint button is punched, and the hint's bubble over the field shows its instruction only
/// when the hint is the selected booster. A reminder is what the screen does then with no touch to cause it: the
/// button's scale leaving its rest or the bubble starting to show. Read over the punch's time and the bubble's
/// fade-in after it, in the frames as they end; nothing is made on a frame in which neither happens.
/// Each nudge (the button's scale leaving its rest on a frame without a touch) comes the idle delay after the
/// last touch of the field (the touches the screen counts); one before any such touch since the watch began is not
/// weighed.
/// </summary>
internal static class IdleReminders
{
    // The booster controller's own default: neither the colouring screen's build nor any file sets it.
    private const float IdleSeconds = 30;

    // The nudge shows at the end of the frame its delay ran out in: a frame or two late.
    private const double Within = 0.1;

    // The punch (0.3 s) and the bubble's fade-in have run by then.
    private const double ReadAfterSeconds = 0.35;

    // A reminder comes after the delay; the frame the last touch ended in counts a frame early.
    private const double Early = 0.5;

    public static void Watch(PlaySession session, PatternPlayer player)
    {
        var screen = player.Screen.SceneObject;
        if (screen.GetComponentInChildren<HintBooster>(includeInactive: true) is not { _boosterButton: { } button } hint
            || hint._hintView is not { _canvasGroup: { } bubble } view
            || screen.GetComponentInChildren<BoosterController>(includeInactive: true) is not { } controller)
            return;
        var rest = button.Transform.LocalScale;
        var lastTouch = session.Host.Clock.GameTime;
        double? began = null;
        var (punched, shownBefore, selected, wasShown) = (false, false, false, false);
        var met = 0;
        double? fieldTouch = null;
        var (nudges, wasMoved) = (0, false);
        void Touched(System.Numerics.Vector2 _) => fieldTouch = session.Host.Clock.GameTime;
        var field = controller._cameraController;
        if (field is not null)
        {
            field.TouchStartEvent += Touched;
            field.TouchMovedEvent += Touched;
            field.TouchEndEvent += Touched;
        }
        void FrameEnded()
        {
            if (!ReferenceEquals(player.Screen.CurrentPattern, player.Pattern) || player.Screen.IsDestroyed)
            {
                session.Host.AfterFrame -= FrameEnded;
                if (field is not null)
                {
                    field.TouchStartEvent -= Touched;
                    field.TouchMovedEvent -= Touched;
                    field.TouchEndEvent -= Touched;
                }
                return;
            }
            var now = session.Host.Clock.GameTime;
            var nudged = button.Transform.LocalScale != rest && !wasMoved && Input.TouchCount == 0;
            wasMoved = button.Transform.LocalScale != rest;
            if (nudged)
            {
                nudges++;
                // Weighed only after a touch the watch saw; nothing is made on a nudge that keeps its delay.
                if (fieldTouch is { } touch && now - touch is var after && Math.Abs(after - IdleSeconds) > Within)
                    session.Report.SeenWrongly ??= new FactMismatch("the time without a touch of the field before the hint button's nudge " + nudges.ToString(CultureInfo.InvariantCulture)
                        + " on the colouring screen of " + player.Pattern.ID + " (the booster controller's idle delay)",
                        S(IdleSeconds) + " s within " + S(Within) + " s", S(after) + " s");
            }
            var showing = bubble.Alpha > 0;
            var before = wasShown;
            wasShown = showing;
            if (Input.TouchCount > 0)
            {
                lastTouch = now;
                began = null;
                return;
            }
            var moved = button.Transform.LocalScale != rest;
            if (began is null)
            {
                if (now - lastTouch < controller._delayHintShow - Early || (!moved && (!showing || before)))
                    return;
                // Shown already before the reminder: a new text cannot be told from it.
                (began, punched, shownBefore, selected) = (now, moved, before, controller.State == States.Hint);
                return;
            }
            punched |= moved;
            if (now - began < ReadAfterSeconds)
                return;
            var at = began.Value - lastTouch;
            began = null;
            // The next reminder counts its delay from this one's.
            lastTouch = now;
            met++;
            var shown = bubble.Alpha > 0.5f;
            if (punched && shown == selected)
                return;
            if (shownBefore && punched)
                return;
            var when = "the idle reminder " + met.ToString(CultureInfo.InvariantCulture) + " on the colouring screen of " + player.Pattern.ID + ", "
                + at.ToString("0.0", CultureInfo.InvariantCulture) + " s after the last touch (" + controller._delayHintShow.ToString("0.#", CultureInfo.InvariantCulture)
                + " s in the scene; the hint " + (selected ? "" : "not ") + "selected)";
            var seen = (punched ? "the hint button punched" : "the hint button not punched") + ", "
                + (shown ? "the hint's bubble drawn: " + string.Join(" / ", ShownAmounts.Drawn(view.SceneObject)) : "the hint's bubble not drawn");
            var due = "the hint button punched, " + (selected ? "the hint's bubble drawn" : "the hint's bubble not drawn");
            session.Report.SeenWrongly ??= new FactMismatch(when, due, seen);
        }
        session.Host.AfterFrame += FrameEnded;
    }

    private static string S(double seconds) => seconds.ToString("0.0#", CultureInfo.InvariantCulture);
}
