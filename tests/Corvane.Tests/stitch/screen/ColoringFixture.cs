using System.Numerics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Player.Stitch;
using Corvane.Promo;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.UI;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

/// <summary>
/// The colouring screen as the Player builds it, over the real screen service, popups manager, localisation
/// (with the bundled texts) and content load service on a fresh data folder; currencies, promotions and the
/// save document are recording fakes. The lobby is shown first, as the game leaves it.
/// </summary>
internal sealed class ColoringFixture : IDisposable
{
    private readonly TempFolder _data = new();

    public ColoringFixture()
    {
        Ui = new UiServices(options: new HostOptions
        {
            DataFolder = _data.Path,
            ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        ColoringTemplates.Register(Addressables.Catalog);
        ServiceLocator.Bind<ICurrencyManager>(Currency);
        ServiceLocator.Bind<IPromoManager>(Promo);
        ServiceLocator.Bind<ISaveService>(Save);
        Loader = new SceneObject("ContentLoader").AddComponent<ContentLoadService>();
        Ui.Screens.ShowScreenAsync(SCREEN.Lobby);
        Ui.Host.Step();
        Ui.Animate();
    }

    public UiServices Ui { get; }

    public GameHost Host => Ui.Host;

    public FakeCurrencyManager Currency { get; } = new();

    public RecordingPromo Promo { get; } = new();

    public RecordingSaveService Save { get; } = new();

    public ContentLoadService Loader { get; }

    public ColoringScreen Screen { get; private set; } = null!;

    public StitchControllerGame Field => (StitchControllerGame)Screen._stitchController!;

    public string Package(string id) => Path.Combine(_data.Path, "content", id);

    /// <summary>A 10 × 10 pattern: colour 0 on the first 50 cells, colour 1 on the rest; <see cref="Open"/> has the loader hold it.</summary>
    public static Pattern Halves(string id = "p1", int stitched = 0)
    {
        var pixels = Enumerable.Range(0, 100).Select(i => i < 50 ? 0 : 1).ToArray();
        var pattern = TestPatterns.Make(TestPatterns.Meta(10, pixels, TestPatterns.Red, TestPatterns.Blue), id: id);
        pattern.Init(false);
        for (var i = 0; i < stitched; i++)
            pattern.ProgressMetaData.AddColoredPixel(i);
        return pattern;
    }

    /// <summary>
    /// Shows the pattern on the colouring screen, held by the loader first as the game's open leaves it, so the
    /// screen's other users (the completion popup) share it instead of loading it again.
    /// </summary>
    public ColoringScreen Open(Pattern pattern)
    {
        if (Loader.GetLoadedContent(pattern.ID) is null)
        {
            Loader._objectsMap[pattern.ID] = pattern;
            Loader.IncreaseReferences(pattern.ID);
        }
        Ui.Screens.ShowScreenAsync(SCREEN.Coloring, pattern);
        Host.Step();
        Ui.Animate();
        Screen = (ColoringScreen)Ui.Screens.GetCurrentScreen()!;
        return Screen;
    }

    /// <summary>Stitches cells through the field in one write, as a booster does.</summary>
    public void Stitch(params int[] cells)
    {
        var meta = Field.CurrentPattern!.MetaData;
        Field.ColorPixels(cells.Select(i => new PixelColorCommand(meta.GetPixelX(i), meta.GetPixelY(i), meta.GetPixelColor(i))).ToList(), true);
    }

    public static Vector2 CentreOf(SceneComponent ui) => Corvane.Player.Play.PatternPlayer.CentreOf(ui);

    public void Dispose()
    {
        Ui.Dispose();
        _data.Dispose();
    }
}
