/*
 * Builds the consent, forget-me and update popups and registers each builder under the popup
 * prefix plus its id. As with the standard popups, a first lambda lays out the window and returns
 * a second one that hands the finished controls to the popup component. Some buttons also get a
 * component of their own that handles the click, while others are only passed to the popup.
 * Consent and update switch off closing by the back button and by a background click.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>The consent, forget-me and update popups.</summary>
internal static class ServicePopupTemplates
{
    public static void Register(AssetCatalog catalog)
    {
        // The address ends in the id, not in the object name the builder uses (GDPRPopup), so
        // renaming the id would move the address.
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.GDPR, Consent);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.GDPRForget, ForgetMe);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.Update, Update);
    }

    public static SceneObject Consent(SceneObject? parent)
    {
        return UiKit.PopupTemplate<GDPRPopup>(parent, "GDPRPopup", new Vector2(900, 900), window =>
        {
            // The title and text are fixed wording, so the returned labels are dropped and the
            // popup gets no reference to them.
            UiKit.Label(window, "Title", "Terms of service and privacy policy", new Vector2(0, 330), new Vector2(800, 120), 48);
            UiKit.Label(window, "Text", "We keep your progress and send play statistics to improve the game.", new Vector2(0, 120), new Vector2(800, 240));
            var toggleObject = new SceneObject("EighteenToggle", window);
            UiKit.Place(toggleObject, new Vector2(0, -90), new Vector2(600, 90));
            var check = new SceneObject("Checkmark", toggleObject);
            // The checkmark covers x -280 to -220 within the 600-wide row and the label starts at
            // -210, which keeps them 10 apart.
            UiKit.Place(check, new Vector2(-250, 0), new Vector2(60, 60));
            var mark = check.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.7f, 0.3f, 1f));
            toggleObject.AddComponent<Image>(i => i.Color = new Color(0.9f, 0.9f, 0.9f, 1f));
            // The mark must exist by now, as the toggle takes it for its graphic; the image on the
            // toggle object itself is the row's backdrop.
            var toggle = toggleObject.AddComponent<Toggle>(t => t.Graphic = mark);
            UiKit.Label(toggleObject, "Label", "I am 18 or older", new Vector2(40, 0), new Vector2(500, 90), 36);
            var accept = UiKit.Button(window, "AcceptButton", "Accept", new Vector2(0, -320));
            return p =>
            {
                p.PopupUniqueID = POPUP.GDPR;
                // With both of these off and no cancel button built, accept is the only button the
                // player is offered.
                p.CloseByBackButton = false;
                p.CloseByBackgroundClick = false;
                p._acceptButon = accept;
                p._eigteenToggle = toggle;
            };
        });
    }

    public static SceneObject ForgetMe(SceneObject? parent)
    {
        return UiKit.PopupTemplate<GDPRForgetMePopup>(parent, "GDPRForgetMePopup", new Vector2(800, 700), window =>
        {
            UiKit.Label(window, "Title", "Forget me", new Vector2(0, 250), new Vector2(700, 100), 56);
            UiKit.Label(window, "Text", "Your progress and data will be deleted and the game will close.", new Vector2(0, 60), new Vector2(700, 240));
            var accept = UiKit.Button(window, "AcceptButton", "Delete", new Vector2(180, -230));
            var close = UiKit.Button(window, "CloseButton", "Cancel", new Vector2(-180, -230));
            // This component makes the button close the popup; the popup also receives the button
            // as closeButton. The delete button gets no such component and is only handed over.
            close.SceneObject.AddComponent<ButtonCloseCurrent>();
            // Starts inactive because its area, y -140 to -20, overlaps the text's, y -60 to 180;
            // the popup gets the whole object, so it can switch it on.
            var loader = new SceneObject("Loader", window, active: false);
            UiKit.Place(loader, new Vector2(0, -80), new Vector2(120, 120));
            loader.AddComponent<Image>(i => i.Color = new Color(0.3f, 0.3f, 0.3f, 1f));
            return p =>
            {
                p.PopupUniqueID = POPUP.GDPRForget;
                p.acceptButton = accept;
                p.closeButton = close;
                p.loaderImageGO = loader;
            };
        });
    }

    public static SceneObject Update(SceneObject? parent)
    {
        return UiKit.PopupTemplate<UpdateClientVersionPopup>(parent, "UpdateClientVersionPopup", new Vector2(800, 600), window =>
        {
            UiKit.Label(window, "Title", "A new version is out", new Vector2(0, 200), new Vector2(700, 100), 56);
            var update = UiKit.Button(window, "UpdateButton", "Update", new Vector2(180, -200));
            // The click is handled by the added component, so no listener is attached here.
            update.SceneObject.AddComponent<UpdateVersionButton>();
            var close = UiKit.Button(window, "CloseButton", "Later", new Vector2(-180, -200));
            close.SceneObject.AddComponent<ButtonCloseCurrent>();
            return p =>
            {
                p.PopupUniqueID = POPUP.Update;
                // Leaves the two buttons as the ways on, so a stray tap beside the window does not
                // dismiss the notice.
                p.CloseByBackButton = false;
                p.CloseByBackgroundClick = false;
                p._btnClose = close;
                p._btnUpdate = update;
            };
        });
    }
}
