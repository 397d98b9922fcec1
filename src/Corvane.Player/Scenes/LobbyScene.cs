using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Scenes;

/// <summary>Scene 1, opened by the loader when start-up is done.</summary>
internal static class LobbyScene
{
    public const string Name = "Lobby";

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    private static void Build()
    {
        new SceneObject("StartScreenRouter").AddComponent<StartScreenRouter>(r =>
        {
            r._firstSessionStartScreen = SCREEN.Lobby;
            r._defaultStartScreen = SCREEN.Lobby;
        });
        // Opens what was bought outside the catalog pages, and what a chooser queued for the lobby's return.
        new SceneObject("ContentOpenByPurchase").AddComponent<ContentOpenByPurchaseStitch>();
        // The balances above every screen, and the flights of currencies towards them.
        Economy.HudChildren.Build();
    }
}
