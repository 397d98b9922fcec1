/*
 * Builds the message, connection, confirm, error and progress popups in code and registers each
 * builder under the popup prefix plus its id. Every builder works in two steps inside
 * UiKit.PopupTemplate: one lambda creates the controls under the window, and the lambda it returns
 * stores those controls and the id in the popup component. The controls must be created first,
 * because the second lambda captures them. Positions are offsets from the parent's centre with y
 * pointing up, and the class keeps no state between calls.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>The templates of the standard popups at "Popups/" plus their names.</summary>
internal static class PopupTemplates
{
    public static void Register(AssetCatalog catalog)
    {
        // The bare name picks the overload that takes only a parent, since T could not be inferred
        // for the generic one.
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.Message, Message);
        // The generic builder also needs a name and an id, so a lambda supplies them. The id here
        // must equal the one in the address, or the popup opened from it would carry another id.
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.ConnectionProblem, p => Message<ConnectionProblemPopup>(p, "ConnectionProblem", POPUP.ConnectionProblem));
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PopupConfirm, Confirm);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PopupError, Error);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PopupProgress, Progress);
    }

    public static SceneObject Message(SceneObject? parent) => Message<MessagePopup>(parent, "MessagePopup", POPUP.Message);

    /// <summary>A message popup of a kind and id: a title, a description and one accept button.</summary>
    public static SceneObject Message<T>(SceneObject? parent, string name, POPUP id) where T : MessagePopup, new()
    {
        return UiKit.PopupTemplate<T>(parent, name, new Vector2(800, 600), window =>
        {
            // In the 600-high window the title covers y 150 to 250 and the description -100 to
            // 140, which leaves 10 between them and 50 above the title.
            var title = UiKit.Label(window, "Title", "Title", new Vector2(0, 200), new Vector2(700, 100), 56);
            var description = UiKit.Label(window, "Description", "Description", new Vector2(0, 20), new Vector2(700, 240));
            var accept = UiKit.Button(window, "AcceptButton", "OK", new Vector2(0, -200));
            return p =>
            {
                // The id comes from the caller, so kinds that share this layout stay distinct.
                p.PopupUniqueID = id;
                p.TitleText = title;
                p.DescriptionText = description;
                p.acceptButton = accept;
            };
        });
    }

    public static SceneObject Confirm(SceneObject? parent)
    {
        return UiKit.PopupTemplate<PopupConfirm>(parent, "PopupConfirm", new Vector2(800, 700), window =>
        {
            var title = UiKit.Label(window, "Title", "Title", new Vector2(0, 250), new Vector2(700, 100), 56);
            var description = UiKit.Label(window, "Description", "Description", new Vector2(0, 60), new Vector2(700, 240));
            var accept = UiKit.Button(window, "ConfirmButton", "Confirm", new Vector2(180, -230));
            // Both accept buttons occupy the same spot and the popup receives both, so moving one
            // means moving the other.
            var acceptRed = UiKit.Button(window, "ConfirmRedButton", "Confirm", new Vector2(180, -230));
            acceptRed.GetComponent<Image>()!.Color = new Color(0.85f, 0.2f, 0.2f, 1f);
            var decline = UiKit.Button(window, "CancelButton", "Cancel", new Vector2(-180, -230));
            return p =>
            {
                p.PopupUniqueID = POPUP.PopupConfirm;
                p._titleText = title;
                p._descriptionText = description;
                p._acceptButton = accept;
                p._acceptRedButton = acceptRed;
                p._declineButton = decline;
                // The captions are found by the child name "Label", which relies on how
                // UiKit.Button names them; if that child is not found, this line throws.
                p._buttonConfirmText = accept.SceneObject.FindChild("Label")!.GetComponent<UniversalText>();
                p._buttonConfirmRedText = acceptRed.SceneObject.FindChild("Label")!.GetComponent<UniversalText>();
                p._buttonCancelText = decline.SceneObject.FindChild("Label")!.GetComponent<UniversalText>();
            };
        });
    }

    public static SceneObject Error(SceneObject? parent)
    {
        return UiKit.PopupTemplate<PopupError>(parent, "PopupError", new Vector2(800, 600), window =>
        {
            // PopupError stores the Text component itself, so it is fetched from the label here,
            // while the message popup keeps what Label returns.
            var text = UiKit.Label(window, "ErrorText", "", new Vector2(0, 120), new Vector2(700, 240)).GetComponent<Text>()!;
            var swatch = new SceneObject("ColorSwatch", window);
            UiKit.Place(swatch, new Vector2(0, -40), new Vector2(120, 120));
            var swatchImage = swatch.AddComponent<Image>();
            var close = UiKit.Button(window, "CloseButton", "Close", new Vector2(0, -200));
            return p =>
            {
                p.PopupUniqueID = POPUP.PopupError;
                p._errorText = text;
                p._colorImage = swatchImage;
                p._closeBtn = close;
            };
        });
    }

    public static SceneObject Progress(SceneObject? parent)
    {
        return UiKit.PopupTemplate<PopupProgress>(parent, "PopupProgress", new Vector2(800, 400), window =>
        {
            var bar = new SceneObject("ProgressBar", window);
            UiKit.Place(bar, new Vector2(0, 40), new Vector2(700, 60));
            // The fill is drawn by the bar object's own image, cropped to FillAmount of its 700
            // width: 0 shows nothing, 0.5 would cover 350.
            var fill = bar.AddComponent<Image>(i =>
            {
                i.Type = ImageType.Filled;
                i.FillMethod = FillMethod.Horizontal;
                i.FillAmount = 0f;
                i.Color = new Color(0.3f, 0.8f, 0.4f, 1f);
            });
            // Has the bar's exact position and size so that the number lies over it; resize the
            // two together.
            var percent = UiKit.Label(window, "Percent", "0.00%", new Vector2(0, 40), new Vector2(700, 60)).GetComponent<Text>()!;
            var message = UiKit.Label(window, "Message", "", new Vector2(0, -100), new Vector2(700, 120)).GetComponent<Text>()!;
            return p =>
            {
                // No button is built for this popup, and its close flags are left as the component
                // starts with them.
                p.PopupUniqueID = POPUP.PopupProgress;
                p._progressImage = fill;
                p._progressText = percent;
                p._messageText = message;
            };
        });
    }
}
