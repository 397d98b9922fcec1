namespace Corvane.Player.Scenes;

/// <summary>
/// The services of the game in load order, with the markers that split them into chunks. A service that uses
/// another inside its own load goes in a later chunk than that one.
/// </summary>
internal static class StartupServices
{
    public static IReadOnlyList<LoaderChild> Children { get; } =
    [
        new WaitMarker("Wait Core", TimeLimit: 0),
    ];
}
