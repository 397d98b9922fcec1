using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>`play --screens DIR` on the default run: a picture of each screen and popup it met, named by step, that opens.</summary>
public class ScreenPicturesPlayTests
{
    [Fact]
    public void TheDefaultRunLeavesAPictureOfEachScreenAndPopupItMet()
    {
        using var screens = new TempFolder();
        var options = PlayCommand.Parse(["--screens", screens.Path, "--no-video"], TextWriter.Null);
        Assert.NotNull(options);
        // What a player sees at each lobby moment: the reward flights' "+count" has made way by then.
        var sumsOnTheLobby = new List<string>();
        // Each moment once its screen settled: nothing on its way, no tile's preview still fading in.
        var unsettled = new List<string>();
        // Every popup the run shows, and those on top at a picture's moment: none may go unseen.
        var shown = new List<Popup>();
        var seen = new HashSet<Popup>(ReferenceEqualityComparer.Instance);
        IPopupsManager? heard = null;
        void Opened()
        {
            if (heard?.GetCurrentPopup() is { } popup && !shown.Contains(popup))
                shown.Add(popup);
        }
        void Look(PlaySession session, string step)
        {
            if (heard is null && ServiceLocator.Get<IPopupsManager>(true) is { } popups)
            {
                heard = popups;
                popups.PopupOpenedEvent += Opened;
                Opened();
            }
            if (heard?.GetCurrentPopup() is { } top)
                seen.Add(top);
            if (Engine.Assets.Addressables.InFlight > 0)
                unsettled.Add(step + " while loading");
            if (SceneManager.FindAll<ContentCatalogItemView>().Any(t => t._contentPreview is { IsActiveAndEnabled: true } p && p.DrawnColor.A < 1))
                unsettled.Add(step + " with a tile fading in");
            if (step.StartsWith("lobby-", StringComparison.Ordinal)
                && SceneManager.FindAll<Engine.UI.Text>().Any(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Parent?.Name == "RewardSum"))
                sumsOnTheLobby.Add(step);
        }

        PlayOutput.Green(options with { ScreenOnlooker = Look });

        var files = Directory.GetFiles(screens.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.All(files, f => Assert.Matches(@"^\d\d-[a-zA-Z0-9_-]+\.png$", f!));
        Assert.Equal(Enumerable.Range(1, files.Count).Select(n => n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)), files.Select(f => f![..2]));
        var steps = files.Select(f => f![3..^4]).ToList();
        foreach (var step in new[] { "popup-GDPR", "tutorial-ZoomToPic", "tutorial-SelectColor", "tutorial-FillOneCell", "tutorial-FillGroupCell",
            "tutorial-SelectBooster", "tutorial-UseBooster", "tutorial-ShowPopup", "tutorial-NextLevel", "promotion-sale_starter", "promotion-rate_us",
            "colouring-picked", "popup-PopupContentExit", "lobby-Catalog-All", "colouring", "popup-OpenReward", "gift-1", "popup-PopupContentComplete", "just-completed",
            "panel-ShopPanel", "popup-PurchaseSuccess", "hourly-bonus", "panel-StepRewardsPanel", "popup-NotEnoughCoins", "evening-switch-on",
            "panel-SkinsShopPanel", "colouring-Pastel", "popup-DailyBonus", "daily-chest", "panel-OffersPanel", "popup-Settings", "popup-NotificationPermission", "popup-ForgetMe" })
            Assert.Contains(step, steps);
        Assert.NotEmpty(shown);
        Assert.Empty(shown.Where(p => !seen.Contains(p)).Select(p => p.GetPopupUniqueID()));
        // The README lists what a default run writes, in order.
        Assert.Equal(ReadmeList(), steps.Select((s, i) => files[i]![..3] + s));
        using var host = new GameHost();
        foreach (var file in files)
        {
            var picture = new Texture2D(2, 2);
            Assert.True(picture.LoadImage(File.ReadAllBytes(Path.Combine(screens.Path, file!))), file);
            Assert.Equal((1080, 1920), (picture.Width, picture.Height));
            // A screen drawn, not a blank or a single backdrop: many colours, and the texts' dark pixels among them.
            var pixels = picture.GetPixels32();
            Assert.True(MoreColoursThan(pixels, 50), file + " is nearly blank");
            Assert.Contains(pixels, p => p.R < 80 && p.G < 80 && p.B < 80);
        }
        Assert.Empty(sumsOnTheLobby);
        Assert.Empty(unsettled);
    }

    // Read until the count is passed: a drawn screen passes it within its first rows.
    private static bool MoreColoursThan(Color32[] pixels, int count)
    {
        var seen = new HashSet<Color32>();
        foreach (var p in pixels)
            if (seen.Add(p) && seen.Count > count)
                return true;
        return false;
    }

    private static List<string> ReadmeList()
    {
        var readme = Path.Combine(Path.GetDirectoryName(Stitch.Content.SamplePackages.RepositoryContent())!, "README.md");
        var lines = File.ReadAllLines(readme).SkipWhile(l => !l.Contains("A default run", StringComparison.Ordinal)).Skip(1)
            .SkipWhile(l => !l.StartsWith("    ", StringComparison.Ordinal)).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal));
        return [.. lines.SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))];
    }
}
