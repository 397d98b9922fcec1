namespace Corvane;

/// <summary>Atlases delivered after the build: preloaded, queried and unloaded by name.</summary>
public interface ISpriteAtlasLateBinding
{
    void UnloadLoadedAtlases();

    void UnloadLoadedAtlases(string[] atlasNames);

    /// <summary>True when every name given is loaded.</summary>
    bool IsAtlasLoaded(string[] atlasNames);

    /// <summary>Whether a preload was started: only atlases the engine asked for before, configured and not loaded, are loaded.</summary>
    bool TryPreloadAtlases(string[] atlasNames);
}
