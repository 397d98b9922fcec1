using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Showcase;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The per-pattern popup's buttons as the player finds them: those drawn on the screen (shown, their picture and
/// label visible, the screen's hit test at their middle meeting them before anything over them), each read by its
/// label, against the ones its form offers: just completed, close with add stickers while stickers are offered,
/// then close, complete and share (sharing on); completed, close, colour again and delete, the second delete
/// beside share where sharing is on and the template has one.
/// </summary>
internal static class PopupFormButtons
{
    public enum Form { StickersMenu, ShareMenu, Completed }

    /// <summary>The roles of the buttons drawn, in the popup's order; a mismatch with the form's ends the run.</summary>
    public static List<string> Expect(PopupFillProgress popup, Form form, string which)
    {
        var slots = Slots(popup);
        var sharing = popup._contentShare is not null && StoreConstants.GetCurrentStore() is not (STORE.WindowsStore or STORE.MacStore);
        var offered = Offered(form, sharing, popup._deleteBtnRound is not null);
        var drawn = slots.Where(s => s.Button is not null && Drawn(s.Button)).ToList();
        PlaySession.Expect("the buttons " + which + " draws, read by their labels (" + Rule(form) + (sharing ? ", sharing on" : ", sharing off") + ")",
            string.Join(", ", slots.Where(s => offered.Contains(s.Slot)).Select(s => s.Role + " \"" + s.Label + "\"")),
            string.Join(", ", drawn.Select(s => s.Role + " \"" + string.Join(" ", ShownAmounts.Drawn(s.Button!.SceneObject)) + "\"")));
        return [.. drawn.Select(s => s.Role)];
    }

    private enum Slot { Continue, Complete, Close, ColorAgain, Delete, DeleteRound, Share, AddStickers, Skip }

    private static (Slot Slot, string Role, string Label, Button? Button)[] Slots(PopupFillProgress p) =>
    [
        (Slot.Continue, "continue", ShowcaseTemplates.ContinueLabel, p._continueColorBtn),
        (Slot.Complete, "complete", ShowcaseTemplates.CompleteLabel, p._completeBtn),
        (Slot.Close, "close", ShowcaseTemplates.CloseLabel, p._closePopupBtn),
        (Slot.ColorAgain, "colour again", ShowcaseTemplates.ColorAgainLabel, p._colorAgainBtn),
        (Slot.Delete, "delete", ShowcaseTemplates.DeleteLabel, p._deleteBtn),
        (Slot.DeleteRound, "delete", ShowcaseTemplates.DeleteLabel, p._deleteBtnRound),
        (Slot.Share, "share", ShowcaseTemplates.ShareLabel, p._shareBtn),
        (Slot.AddStickers, "add stickers", ShowcaseTemplates.AddStickersLabel, p._addStickersBtn),
        (Slot.Skip, "skip", ShowcaseTemplates.SkipLabel, p._buttonAnimComplete),
    ];

    private static HashSet<Slot> Offered(Form form, bool sharing, bool secondDelete) => form switch
    {
        Form.StickersMenu => [Slot.Close, Slot.AddStickers],
        Form.ShareMenu => sharing ? [Slot.Close, Slot.Complete, Slot.Share] : [Slot.Close, Slot.Complete],
        _ => sharing && secondDelete ? [Slot.Close, Slot.ColorAgain, Slot.DeleteRound, Slot.Share] : [Slot.Close, Slot.ColorAgain, Slot.Delete],
    };

    private static string Rule(Form form) => form switch
    {
        Form.StickersMenu => "just completed, its replay over, stickers offered",
        Form.ShareMenu => "just completed, the share menu",
        _ => "completed, opened again",
    };

    private static bool Drawn(Button button)
    {
        var obj = button.SceneObject;
        if (!obj.ActiveInHierarchy || obj.GetComponent<Graphic>() is not { IsActiveAndEnabled: true } face || face.DrawnColor.A <= 0.05f
            || ShownAmounts.Drawn(obj).Count == 0 || EventSystem.Current is not { } events)
            return false;
        var r = RectTransform.Of(obj).WorldRect;
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(-1) { Position = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) }, hits);
        for (var o = hits.Count > 0 ? hits[0].SceneObject : null; o is not null; o = o.Parent)
            if (o == obj)
                return true;
        return false;
    }
}
