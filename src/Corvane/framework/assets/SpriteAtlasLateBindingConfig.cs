using Corvane.Engine.Assets;

namespace Corvane;

public sealed class SpriteAtlasLateBindingConfig : ServiceConfig
{
    public AtlasReferenceData[] _atlasesToBind = [];

    /// <summary>The reference of the first entry with the name, or none.</summary>
    public AssetReference? FindSpriteAtlasReference(string atlasName) =>
        Array.Find(_atlasesToBind, a => a is not null && string.Equals(a.AtlasName, atlasName, StringComparison.Ordinal))?.excludeFromBuildAtlas;
}

/// <summary>One atlas left out of the build: the name the engine asks for, and where it is loaded from.</summary>
public sealed class AtlasReferenceData
{
    public string AtlasName = "";

    public AssetReference? excludeFromBuildAtlas;
}
