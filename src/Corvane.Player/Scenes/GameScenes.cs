using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>The build list: scenes by index.</summary>
internal static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        StartScene.Definition(StartupServices.Children),
        LobbyScene.Definition,
    ];
}
