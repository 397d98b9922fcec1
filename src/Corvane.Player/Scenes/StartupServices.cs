using Corvane.Player.Ui;

namespace Corvane.Player.Scenes;

/// <summary>
/// The services of the game in load order, with the markers that split them into chunks. A service that uses
/// another inside its own load goes in a later chunk than that one.
/// </summary>
internal static class StartupServices
{
    public static IReadOnlyList<LoaderChild> Children { get; } =
    [
        // The save service reports loaded once every storage has synchronised (the cloud gives up after 5 s).
        ServiceChild.Of<SaveService>("SaveService"),
        new WaitMarker("Wait Save", TimeLimit: 6),
        // User info registers its record in its load, and must load before the ads service.
        ServiceChild.Of<UserInfoServiceLocal>("UserInfoService"),
        ServiceChild.Of<FilesLoadService>("FilesLoadService"),
        ServiceChild.Of<SceneLoadingHandler>("SceneLoadingHandler"),
        new ServiceChild("TouchBlocker", DeviceChildren.TouchBlocker),
        new ServiceChild("ScreenUtility", DeviceChildren.Screen),
        new ServiceChild("ObjectPool", DeviceChildren.Pool),
        ServiceChild.Of<LocalisationManagerAdapter>("LocalisationManager"),
        new ServiceChild("ScreenService", UiChildren.Screens),
        new ServiceChild("PopupsManager", UiChildren.Popups),
        new WaitMarker("Wait Core", TimeLimit: 0),
    ];
}
