using System.Numerics;
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Ui;

namespace Corvane.Player.Scenes;

/// <summary>
/// The ads service of the start scene, or the development mock in its place, and the network adapter templates
/// the service's store rows name.
/// </summary>
internal static class AdsChildren
{
    public const string Mediation = "AdsPlatforms/AdsPlatformMediation";

    /// <summary>The adapter's key and unit ids: settings shipped beside the configuration, not code.</summary>
    public const string SettingsFolder = "AdsPlatformSettings/";

    public const int MockOverlaySortingOrder = 400;

    public static void RegisterTemplates()
    {
        var mediation = new SceneObject("AdsPlatformMediation", Templates.Holder);
        var settings = Resources.LoadText(SettingsFolder + "AdsPlatformMediation");
        mediation.AddComponent<AdsPlatformMediation>(p =>
        {
            if (settings is not null)
                JsonRecords.Overwrite(settings, p);
        });
        Resources.Register(Mediation, mediation);
    }

    /// <summary>The ads service: its configuration's store row names the adapter it makes in its load.</summary>
    public static void Service(SceneObject obj) => obj.AddComponent<AdsService>();

    /// <summary>The development choice: ads always ready, shown as a full-screen overlay with a close button.</summary>
    public static void Mock(SceneObject obj)
    {
        // The rectangle first, as a copy of the template makes it: the copy then keeps its components' order.
        var overlay = new SceneObject("MockAdsUI", obj, active: false);
        UiKit.Stretch(overlay);
        overlay.AddComponent<Canvas>(c => c.SortingOrder = MockOverlaySortingOrder);
        overlay.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.85f));
        var label = UiKit.Label(overlay, "Label", "", new Vector2(0, 120), new Vector2(900, 160), 48);
        label.GetComponent<Text>()!.Color = Color.White;
        var close = UiKit.Button(overlay, "CloseButton", "X", new Vector2(380, 800), new Vector2(120, 120));
        var ui = overlay.AddComponent<MockAdsUI>(u =>
        {
            u._label = label;
            u._closeButton = close;
        });
        overlay.SetActive(true);
        obj.AddComponent<MockAdsService>(m => m._mockAdsUITemplate = ui);
    }
}
