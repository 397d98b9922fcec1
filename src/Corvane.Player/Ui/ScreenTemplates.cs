using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>The templates of the screens at "Screens/" plus their names.</summary>
internal static class ScreenTemplates
{
    public static void Register(AssetCatalog catalog) =>
        catalog.RegisterTemplate(ScreenService.ADDRESS_PREFIX + SCREEN.Lobby, Lobby);

    /// <summary>The lobby as it stands so far: a backdrop with its title, shown with the screen animations.</summary>
    public static SceneObject Lobby(SceneObject? parent)
    {
        var root = UiKit.Root("LobbyScreen", parent, 0);
        var backdrop = new SceneObject("Backdrop", root);
        UiKit.Stretch(backdrop);
        backdrop.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.93f, 0.88f, 1f));
        UiKit.Label(root, "Title", "Corvane Stitch", new Vector2(0, 700), new Vector2(900, 140), 72);
        UiKit.ScreenAnimator(root);
        root.AddComponent<Corvane.UI.Screen>();
        root.SetActive(true);
        return root;
    }
}
