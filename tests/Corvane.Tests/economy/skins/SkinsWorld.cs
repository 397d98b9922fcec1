/*
 * Builds the shared setting of the skin tests: an economy world, a skins config, the asset
 * addresses that config names, and a manager. The constructor lets the caller edit the config,
 * registers everything and then calls Start unless told not to. A test that passes start: false
 * must call Start itself once its own addresses are registered. Disposing of it ends the economy
 * world, and the host with it.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Skins;

namespace Corvane.Tests.Economy.Skins;

/// <summary>
/// The economy world with a skins manager over two groups: group 0 ("Interface": a colour "Background" and a
/// sprite "Button", skins Day, Night, Forest) and group 1 ("Palette": a colour "Swatch", an icon "ShopIcon",
/// skins Classic, Pastel (locked), Neon (locked), Neon again).
/// </summary>
public sealed class SkinsWorld : IDisposable
{
    /// <summary>
    /// The edit runs before the config is registered and before a manager exists, so the manager
    /// starts with the edited groups.
    /// </summary>
    public SkinsWorld(string dataFolder, string defaultTheme = "", Action<SkinsManagerConfig>? edit = null, bool start = true, bool developmentBuild = false)
    {
        Economy = new EconomyWorld(dataFolder, options: new HostOptions { IsDevelopmentBuild = developmentBuild });
        Config = StandardConfig();
        edit?.Invoke(Config);
        Resources.Register("ServiceConfigs/SkinsManager", Config);
        // The lower-case names must match the paths written in StandardConfig.
        foreach (var name in new[] { "day", "night", "forest" })
            Addressables.Catalog.RegisterAsset("Skins/button_" + name + ".png", () => Sprite.Create(new Texture2D(2, 2)));
        foreach (var name in new[] { "classic", "pastel", "neon" })
            Addressables.Catalog.RegisterAsset("Skins/icon_" + name + ".png", () => Sprite.Create(new Texture2D(2, 2)));
        DefaultTheme = defaultTheme;
        if (start)
            Start();
    }

    public EconomyWorld Economy { get; }

    public GameHost Host => Economy.Host;

    public SkinsManagerConfig Config { get; }

    public string DefaultTheme { get; }

    /// <summary>
    /// Null until Start has run.
    /// </summary>
    public SkinsManager? Manager { get; private set; }

    /// <summary>
    /// The default name is set while the component is being added, so it is there when the manager
    /// starts. The one step completes loading only if no item is marked for preloading; otherwise
    /// more frames are needed.
    /// </summary>
    public SkinsManager Start()
    {
        Manager = new SceneObject("SkinsManager").AddComponent<SkinsManager>(m => m.defaultThemeName = DefaultTheme);
        Host.Step();
        return Manager;
    }

    public void Dispose() => Economy.Dispose();

    public static ThemeItem Colour(float r, float g, float b) => new() { color = new SkinColor { r = r, g = g, b = b, a = 1 } };

    public static ThemeItem Asset(string path, bool preload = false) => new() { ResourcePath = path, preload = preload };

    /// <summary>
    /// Makes a new config on each call, so one test's edits cannot reach another.
    /// </summary>
    public static SkinsManagerConfig StandardConfig() => new()
    {
        themesEnabled = true,
        RemoteVarID = "skins_remote",
        _groups =
        [
            new SkinsGroup
            {
                // Ids and themeItems are matched by position: the item at index 1 of each skin
                // belongs to the id at index 1. A row added to Ids needs an item in each skin that
                // will be asked for it.
                Ids = [new ItemId { id = "Background", skinType = SkinType.Color }, new ItemId { id = "Button", skinType = SkinType.Image }],
                Skins =
                [
                    new Theme { name = "Day", themeItems = [Colour(1, 1, 1), Asset("Skins/button_day.png")] },
                    new Theme { name = "Night", themeItems = [Colour(0, 0, 0.2f), Asset("Skins/button_night.png")] },
                    new Theme { name = "Forest", isLocked = true, themeItems = [Colour(0, 0.5f, 0), Asset("Skins/button_forest.png")] },
                ],
            },
            new SkinsGroup
            {
                Ids = [new ItemId { id = "Swatch", skinType = SkinType.Color }, new ItemId { id = "ShopIcon", skinType = SkinType.Image }],
                Skins =
                [
                    new Theme { name = "Classic", themeItems = [Colour(1, 1, 1), Asset("Skins/icon_classic.png")] },
                    new Theme { name = "Pastel", isLocked = true, themeItems = [Colour(1, 0.8f, 0.9f), Asset("Skins/icon_pastel.png")] },
                    new Theme { name = "Neon", isLocked = true, themeItems = [Colour(0, 1, 0), Asset("Skins/icon_neon.png")] },
                    new Theme { name = "Neon", isLocked = true, themeItems = [Colour(0, 1, 1), Asset("Skins/icon_neon.png")] },
                ],
            },
        ],
    };
}
