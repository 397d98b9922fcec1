/*
 * Registers a local and a cloud storage object with Resources, each under its path constant,
 * before StartScene.Build composes the loader's children.
 */
using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>The storage templates the save service's configuration names, kept under the template holder.</summary>
internal static class SaveStorageTemplates
{
    public const string Local = "SaveStorages/LocalSavedStorage";
    public const string Cloud = "SaveStorages/GooglePlaySaveStorage";

    public static void Register()
    {
        var local = new SceneObject("LocalSavedStorage", Templates.Holder);
        local.AddComponent<LocalSavedStorage>();
        Resources.Register(Local, local);

        var cloud = new SceneObject("GooglePlaySaveStorage", Templates.Holder);
        // Stays below the 6 s limit of the "Wait Save" marker, so this timeout comes first.
        cloud.AddComponent<GooglePlaySaveStorage>(s => s._loadingTimeout = 5f);
        Resources.Register(Cloud, cloud);
    }
}
