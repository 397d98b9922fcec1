using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Player.Stitch;

/// <summary>Loader children of the stitch game: the content load service and the haptics.</summary>
internal static class StitchChildren
{
    public static void ContentLoader(SceneObject obj) =>
        obj.AddComponent<ContentLoadService>(s =>
        {
            s._contentStorageURL = ContentServer.BaseAddress.TrimEnd('/');
            s._contentStorageLocalPath = "content";
            s._minimumContentVersion = 0;
        });

    public static void Haptics(SceneObject obj) => obj.AddComponent<VibrationHapticService>();
}
