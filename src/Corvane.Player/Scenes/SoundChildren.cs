using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;

namespace Corvane.Player.Scenes;

/// <summary>The sound and music services, and the clips of theirs that come through the asset catalogue.</summary>
internal static class SoundChildren
{
    public const string PreloadLabel = "PreloadSounds";

    /// <summary>Clips the sound service preloads by label, and the music tracks loaded by address when they come up.</summary>
    public static void RegisterAssets(AssetCatalog catalog)
    {
        catalog.RegisterAsset("Sounds/complete", () => new AudioClip("complete", 1.6f), PreloadLabel);
        catalog.RegisterAsset("Music/lobby_theme", () => new AudioClip("lobby_theme", 96f));
        catalog.RegisterAsset("Music/stitching_theme", () => new AudioClip("stitching_theme", 128f));
    }

    public static void Sound(SceneObject obj) => obj.AddComponent<SoundService>();

    public static void Music(SceneObject obj)
    {
        obj.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        obj.AddComponent<MusicService>();
    }
}
