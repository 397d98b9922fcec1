using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.RateUs;
using Corvane.Support;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>
/// The settings popup: the sound, music and haptics switches, rate-us, the support mail, social sign-in and
/// sign-out, restore purchases, the notification permission and forget-me, one row each, and a close button.
/// </summary>
internal static class SettingsTemplates
{
    public static void Register(AssetCatalog catalog) =>
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.Settings, Settings);

    // The first row starts clear of the title above it.
    private static Vector2 Row(int index) => new(0, 620 - index * 128);

    public static SceneObject Settings(SceneObject? parent)
    {
        return UiKit.PopupTemplate<Popup>(parent, "Settings", new Vector2(860, 1600), window =>
        {
            UiKit.Label(window, "Title", "Settings", new Vector2(0, 740), new Vector2(760, 100), 56);
            Switch<SoundToggleButton>(window, "SoundSwitch", "Sound", Row(0), s => s.OnToggle());
            Switch<MusicToggleButton>(window, "MusicSwitch", "Music", Row(1), s => s.OnToggle());
            Switch<VibrationToggleButton>(window, "HapticsSwitch", "Vibration", Row(2), s => s.OnToggle());
            RowButton(window, "RateUsButton", "Rate us", Row(3)).SceneObject.AddComponent<RateUsButton>();
            RowButton(window, "SupportButton", "Support", Row(4)).SceneObject.AddComponent<StitchSupportEmailButton>();
            // Only one of the two shows: sign-in while signed out, sign-out while signed in.
            RowButton(window, "LoginButton", "Sign in", Row(5)).SceneObject.AddComponent<SocialButtonLogin>();
            RowButton(window, "LogoutButton", "Sign out", Row(5)).SceneObject.AddComponent<SocialButtonLogout>();
            RowButton(window, "RestorePurchasesButton", "Restore purchases", Row(6)).SceneObject.AddComponent<IAPRestorePurchasesButton>();
            RowButton(window, "NotificationsButton", "Notifications", Row(7)).SceneObject.AddComponent<ButtonOpenPopup>(b =>
                (b.PopupUniqueID, b.PopupShowType) = (POPUP.NotificationPermission, PopupShow.STACK));
            var forget = RowButton(window, "ForgetMeButton", "Forget me", Row(8));
            forget.GetComponent<Image>()!.Color = new Color(0.7f, 0.1f, 0.1f, 1f);
            forget.SceneObject.Children[0].GetComponent<Text>()!.Color = Color.White;
            forget.SceneObject.AddComponent<GDPRForgetMeButton>();
            var close = UiKit.Button(window, "CloseButton", "Close", Row(9) + new Vector2(0, -40));
            close.SceneObject.AddComponent<ButtonCloseCurrent>();
            return p => p.PopupUniqueID = POPUP.Settings;
        });
    }

    private static Button RowButton(SceneObject window, string name, string label, Vector2 at) =>
        UiKit.Button(window, name, label, at, new Vector2(560, 110));

    /// <summary>
    /// A switch: its label, and a button that draws its on/off state and whose click flips the switch component
    /// beside it.
    /// </summary>
    private static T Switch<T>(SceneObject window, string name, string label, Vector2 at, Action<T> toggle) where T : AnimatedSwitch, new()
    {
        UiKit.Label(window, name + "Label", label, at + new Vector2(-180, 0), new Vector2(380, 110));
        var button = UiKit.Button(window, name, "", at + new Vector2(200, 0), new Vector2(200, 110));
        var animator = UiKit.DrawnSwitch(button);
        var component = button.SceneObject.AddComponent<T>(s => s._animator = animator);
        button.OnClick.AddListener(() => toggle(component));
        return component;
    }
}
