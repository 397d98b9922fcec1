using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Items;
using Corvane.Stitch;
using Corvane.Tests.UI;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

/// <summary>
/// An area booster's use stitches many cells in one run: the colouring screen reports the run's progress
/// where a listener acts on it, and every gift and analytics mark the run crosses is given once, in order.
/// </summary>
public class BoosterRunProgressTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ColoringFixture F = new();
        public readonly RecordingItems Items = new("a", "b", "c", "final");
        public readonly List<string> Popups = [];
        public readonly List<float> Reports = [];

        public Rig(int stitched, ContentProgressRewardServiceConfig? config = null, Pattern? pattern = null)
        {
            Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.OpenReward, p => UiServices.TestPopup("OpenReward", p, animated: true));
            ServiceLocator.Bind<IItemsService>(Items);
            Resources.Register("ServiceConfigs/ContentProgressRewardService", config ?? ProgressRewardRig.Config(3));
            new SceneObject("ContentProgressRewardService").AddComponent<ContentProgressRewardService>();
            F.Host.Step();
            F.Ui.Popups.PopupOpenedEvent += () =>
            {
                if (F.Ui.Popups.GetCurrentPopup() is { } popup && popup.GetPopupUniqueID() == POPUP.OpenReward)
                    Popups.Add(ProgressRewardRig.Data(popup).IconPath.Replace("ItemsBig/Chest_", "", StringComparison.Ordinal));
            };
            F.Open(pattern ?? ColoringFixture.Halves(stitched: stitched));
            EventsManager.Instance.Subscribe<float>(ProgressEvents.ProgressChanged, Reports.Add);
            F.Host.StepSeconds(2f, 0.05f);
        }

        /// <summary>The cells from..to-1 (all of the first colour) in one run, as a fill's tap writes them.</summary>
        public void Fill(int from, int to)
        {
            var meta = F.Field.CurrentPattern!.MetaData;
            var cells = Enumerable.Range(from, to - from).Select(i => new Vector2Int(meta.GetPixelX(i), meta.GetPixelY(i))).ToList();
            F.Field.ColorCells(cells, meta.GetPixelColor(from), true);
            F.Host.StepSeconds(3f, 0.05f);
        }

        public string Marks => string.Join(" ", F.Ui.Analytics.Events.Where(e => e.StartsWith("cv_pattern_progress_", StringComparison.Ordinal))
            .Select(e => e["cv_pattern_progress_".Length..]));

        public ContentProgressRewardUI Bar => F.Screen.SceneObject.GetComponentInChildren<ContentProgressRewardUI>()!;

        public void Dispose() => F.Dispose();
    }

    [Theory]
    // Open at 20 % (stages at 25, 50 and 75 %; marks at 10, 25, 50, 75, 90 and 100 %).
    [InlineData(20, 50, "a b", "25 50", "b")]
    [InlineData(0, 50, "a b", "10 25 50", "b")]
    // A run that ends on a stage's cell, and one that crosses nothing.
    [InlineData(20, 25, "a", "25", "a")]
    [InlineData(20, 24, "", "", "")]
    public void EveryStageAndMarkCrossedByOneRunIsGivenOnceInOrder(int stitched, int to, string chests, string marks, string popups)
    {
        using var r = new Rig(stitched);
        r.F.Ui.Analytics.Events.Clear();

        r.Fill(stitched, to);

        Assert.Equal(chests, string.Join(" ", r.Items.Used));
        Assert.Equal(marks, r.Marks);
        // Two chests at once: the later popup takes the place of the one still waiting out the gift's animation.
        Assert.Equal(popups, string.Join(" ", r.Popups));
        Assert.Equal(to / 100f, r.Reports[^1]);
        Assert.Equal(to / 100f, r.Bar._slider!.Value);
        Assert.Equal(to + "%", r.Bar._percentLabel!.text);
        Assert.InRange(r.Reports.Count, 1, to - stitched);
        Assert.True(r.Reports.Zip(r.Reports.Skip(1)).All(p => p.First < p.Second), "each report is a new progress");

        // The next stitches give nothing again; the next stage still comes with its own cell.
        r.Fill(to, 50);
        r.F.Stitch(Enumerable.Range(50, 25).ToArray());
        Assert.Equal("a b c", string.Join(" ", r.Items.Used));
        Assert.Equal(1, r.F.Ui.Analytics.Events.Count(e => e == "cv_pattern_progress_75"));
        Assert.Equal("75%", r.Bar._percentLabel!.text);
    }

    [Fact]
    public void StagesCloserThanAPercentAreEachGivenOnTheirOwnCell()
    {
        // 400 cells (a quarter per cent each) and 150 stages, one every two or three cells.
        var pixels = Enumerable.Range(0, 400).Select(i => i < 200 ? 0 : 1).ToArray();
        var pattern = TestPatterns.Make(TestPatterns.Meta(20, pixels, TestPatterns.Red, TestPatterns.Blue));
        pattern.Init(false);
        var config = ProgressRewardRig.Config(0);
        config.Stages = [.. Enumerable.Range(0, 150).Select(_ => ProgressRewardRig.Stage("a"))];
        using var r = new Rig(0, config, pattern);

        r.Fill(0, 198);

        // Just short of half way, between two whole per cents: the stages at positions 1 to 74 of 151, as a
        // report per stitch would give them, and the bar at the run's last cell.
        Assert.Equal(74, r.Items.Used.Count);
        Assert.Equal(198 / 400f, r.Reports[^1]);
        Assert.Equal(198 / 400f, r.Bar._slider!.Value);
        Assert.Equal("49%", r.Bar._percentLabel!.text);
    }
}
