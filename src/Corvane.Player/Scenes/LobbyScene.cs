using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>Scene 1, opened by the loader when start-up is done.</summary>
internal static class LobbyScene
{
    public const string Name = "Lobby";

    public static SceneDefinition Definition { get; } = new(Name, _ => { });
}
