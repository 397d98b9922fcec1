using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>The templates of the screens at "Screens/" plus their names.</summary>
internal static class ScreenTemplates
{
    public static void Register(AssetCatalog catalog) => Catalog.LobbyTemplates.Register(catalog);

}
