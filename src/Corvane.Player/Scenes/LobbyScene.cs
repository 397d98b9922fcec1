using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Player.Scenes;

/// <summary>Scene 1, opened by the loader when start-up is done.</summary>
internal static class LobbyScene
{
    public const string Name = "Lobby";

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    private static void Build()
    {
        // Shows the first screen until the start-screen router takes this over.
        new SceneObject("StartScreen").AddComponent<ShowScreenOnStart>(s => s._startScreen = SCREEN.Lobby);
        // The balances above every screen, and the flights of currencies towards them.
        Economy.HudChildren.Build();
    }
}
