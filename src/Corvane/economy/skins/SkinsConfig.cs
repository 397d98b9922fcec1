using Corvane.Engine;

namespace Corvane.Skins;

/// <summary>The kind of asset an item id carries.</summary>
public enum SkinType
{
    Color = 0,
    Image = 1,
    Prefab = 2,
    Material = 3,
    Font = 4,
}

/// <summary>One themable element of a group.</summary>
public sealed class ItemId
{
    public string id = "";

    public SkinType skinType;
}

/// <summary>A colour as configuration writes it: four floats.</summary>
public sealed class SkinColor
{
    public float r = 1;

    public float g = 1;

    public float b = 1;

    public float a = 1;

    public Color ToColor() => new(r, g, b, a);
}

/// <summary>What one skin supplies for one item id.</summary>
public sealed class ThemeItem
{
    /// <summary>Load this asset at start.</summary>
    public bool preload;

    public SkinColor color = new();

    /// <summary>The asset's address.</summary>
    public string ResourcePath = "";

    /// <summary>The loaded asset, once loaded at start or cached by a themed component; never configured.</summary>
    [NonSerialized]
    public object? PreloadAsset;

    public Color GetColor() => (color ?? new SkinColor()).ToColor();

    public string GetResourcesPath() => ResourcePath;
}

/// <summary>One skin: an item per id of its group, by position.</summary>
public sealed class Theme
{
    public string name = "";

    public bool isLocked;

    public List<ThemeItem> themeItems = [];
}

public sealed class SkinsGroup
{
    public List<ItemId> Ids = [];

    public List<Theme> Skins = [];
}

public sealed class SkinsManagerConfig : ServiceConfig
{
    public bool themesEnabled;

    public bool debugUnlockAllThemes;

    [Serialized]
    internal List<SkinsGroup> _groups = [];

    public bool ThemesEnabled => themesEnabled;

    public bool DebugUnlockAllThemes => debugUnlockAllThemes;

    public List<SkinsGroup> Groups => _groups ??= [];
}

/// <summary>A reference to one skin: its index in its group.</summary>
public sealed class SkinId
{
    /// <summary>An editor label, not read.</summary>
    public string id = "";

    public int skinId;

    public int groupID;
}

/// <summary>The player's state of one group.</summary>
public sealed class SkinGroupVO
{
    public int GroupIndex;

    public int ActiveSkinIndex;

    public List<string> UnlockedSkins = [];

    public void UnlockSkin(string ID)
    {
        UnlockedSkins ??= [];
        if (!UnlockedSkins.Contains(ID))
            UnlockedSkins.Add(ID);
    }
}

/// <summary>The save record "theme_manager".</summary>
public sealed class SkinsSaveVO
{
    public List<SkinGroupVO> Groups = [];

    /// <summary>The last entry of the group; a new one with skin 0 active when there is none.</summary>
    public SkinGroupVO GetGroup(int ID)
    {
        Groups ??= [];
        var found = Groups.FindLast(g => g is not null && g.GroupIndex == ID);
        if (found is not null)
            return found;
        found = new SkinGroupVO { GroupIndex = ID };
        Groups.Add(found);
        return found;
    }

    public bool HasGroup(int ID) => Groups?.Exists(g => g is not null && g.GroupIndex == ID) ?? false;
}

/// <summary>A themed component the skins manager notifies when the active skin changes.</summary>
public interface IThemeBehaviour
{
    string ID { get; set; }

    void NotifyThemeChanged();
}
