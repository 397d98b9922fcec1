/*
 * Checks how PopupFormButtons.Expect reads the completed form of the fill-progress popup. Both
 * tests build the popup from the showcase template in a UI world, hide the buttons and panels
 * which that form doesn't show, and step the host once before reading. The theory then disturbs
 * the colour-again button, or shows an extra one, and compares the mismatch message. The fact
 * removes the round delete button and checks the returned names instead.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Play;
using Corvane.Player.Showcase;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>The per-pattern popup's buttons read as a player finds them, on the template the Player builds.</summary>
public class PopupFormButtonsTests
{
    /// <summary>
    /// The full expected read, in the order the message lists it. A passing read has these four
    /// buttons, and a failing message quotes this text before the actual one.
    /// </summary>
    private const string Offered = "close \"X\", colour again \"Colour again\", delete \"Delete\", share \"Share\"";

    [Theory]
    // What is done to the completed form's colour-again button → what the read ends on (null: it passes).
    [InlineData("nothing", null)]
    [InlineData("hidden", "close \"X\", delete \"Delete\", share \"Share\"")]
    [InlineData("covered", "close \"X\", delete \"Delete\", share \"Share\"")]
    [InlineData("label clear", "close \"X\", delete \"Delete\", share \"Share\"")]
    [InlineData("relabelled", "close \"X\", colour again \"Delete\", delete \"Delete\", share \"Share\"")]
    [InlineData("continue shown too", "continue \"Continue\", close \"X\", colour again \"Colour again\", delete \"Delete\", share \"Share\"")]
    public void TheCompletedFormIsReadByWhatIsDrawnAndPressable(string change, string? readBack)
    {
        using var world = new UiWorld();
        var popup = ShowcaseTemplates.Popup(world.Canvas.SceneObject, POPUP.PopupFillProgress).GetComponent<PopupFillProgress>()!;
        // These don't belong to the completed form, so they are switched off by hand. A field the
        // template leaves unset would throw here.
        foreach (var b in new[] { popup._continueColorBtn, popup._completeBtn, popup._deleteBtn, popup._addStickersBtn, popup._buttonAnimComplete })
            b!.SceneObject.SetActive(false);
        Settle(popup);
        var again = popup._colorAgainBtn!;
        switch (change)
        {
            case "hidden":
                again.SceneObject.SetActive(false);
                break;
            case "covered":
                // A panel over that button alone, drawn after it.
                var rect = RectTransform.Of(again.SceneObject);
                // Added to the same parent after the button, the cover becomes a later sibling and
                // is drawn on top. It copies the button's position and size so that the neighbours
                // stay readable.
                var cover = new SceneObject("Cover", again.SceneObject.Parent);
                Corvane.Player.Ui.UiKit.Place(cover, rect.AnchoredPosition, rect.SizeDelta);
                cover.AddComponent<Image>(i => i.Color = Color.White);
                break;
            case "label clear":
                // The button itself stays active. With its label fully transparent a player can't
                // read it, and it drops out of the read.
                foreach (var t in again.SceneObject.GetComponentsInChildren<Text>())
                    t.Color = new Color(0, 0, 0, 0);
                break;
            case "relabelled":
                // The read keeps a button's role apart from its label, so the result is colour
                // again "Delete" and not a second delete.
                foreach (var t in again.SceneObject.GetComponentsInChildren<Text>())
                    t.text = ShowcaseTemplates.DeleteLabel;
                break;
            case "continue shown too":
                popup._continueColorBtn!.SceneObject.SetActive(true);
                break;
        }
        // One frame runs after the change, so the popup is read in its new state.
        world.Host.Step();

        var read = Record.Exception(() => PopupFormButtons.Expect(popup, PopupFormButtons.Form.Completed, "the popup"));

        if (readBack is null)
            Assert.Null(read);
        else
            Assert.Equal("the buttons the popup draws, read by their labels (completed, opened again, sharing on): expected " + Offered + ", read back " + readBack,
                Assert.IsType<FactMismatch>(read).Message);
    }

    // The panels the completed form keeps hidden, and the cover faded.
    private static void Settle(PopupFillProgress popup)
    {
        // A panel left showing could cover the buttons or add its own to the read. The hide panel
        // stays active and has only its alpha set to 0.
        popup._stickersPanel!.SceneObject.SetActive(false);
        popup._contentShare!.SceneObject.SetActive(false);
        popup._nextLevelsPanel!.SceneObject.SetActive(false);
        popup._hidePanel!.Color = new Color(1, 1, 1, 0);
    }

    [Fact]
    public void ATemplateWithoutTheSecondDeleteOffersThePlainOneAndNoShare()
    {
        using var world = new UiWorld();
        var popup = ShowcaseTemplates.Popup(world.Canvas.SceneObject, POPUP.PopupFillProgress).GetComponent<PopupFillProgress>()!;
        // Unlike in the theory, the plain delete button stays shown here and the share button is
        // hidden.
        foreach (var b in new[] { popup._continueColorBtn, popup._completeBtn, popup._shareBtn, popup._addStickersBtn, popup._buttonAnimComplete })
            b!.SceneObject.SetActive(false);
        // The parent is reached through the field, so it must be hidden before the field is
        // cleared.
        popup._deleteBtnRound!.SceneObject.Parent!.SetActive(false);
        popup._deleteBtnRound = null;
        Settle(popup);
        world.Host.Step();

        Assert.Equal(["close", "colour again", "delete"], PopupFormButtons.Expect(popup, PopupFormButtons.Form.Completed, "the popup"));
    }
}
