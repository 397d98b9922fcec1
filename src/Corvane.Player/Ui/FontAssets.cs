using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.Player.Ui;

/// <summary>The typefaces skins may give texts: the DejaVu family of the host's font folder, by address.</summary>
internal static class FontAssets
{
    public const string SansBold = "Fonts/DejaVuSans-Bold";
    public const string Serif = "Fonts/DejaVuSerif";

    /// <summary>The interface skins' item that gives the titles their typeface.</summary>
    public const string TitleFontItem = "TitleFont";

    private static readonly string[] Files = ["DejaVuSans", "DejaVuSans-Bold", "DejaVuSerif", "DejaVuSansMono"];

    public static void Register(AssetCatalog catalog)
    {
        // Shared objects, never destroyed when a skin lets go of its load: a file is read on the first text drawn.
        foreach (var file in Files)
            catalog.RegisterAsset("Fonts/" + file, Font.InHostFolder(file + ".ttf"));
    }
}
