using Corvane.Engine.UI;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Skins;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>
/// Every screen and popup the default run meets, read at the moment the run shows it, in each interface skin, on a
/// phone of the reference size, a tall one and a wide one: nothing overlaps, every text fits, every text stands out,
/// and every colouring screen shows its field and its palette bar.
/// </summary>
public class ScreenLayoutPlayTests
{
    public static TheoryData<string, int, int> Cases
    {
        get
        {
            var cases = new TheoryData<string, int, int>();
            foreach (var skin in new[] { "Linen", "Evening" })
                foreach (var (width, height) in new[] { (1080, 1920), (1080, 2400), (1200, 1600) })
                    cases.Add(skin, width, height);
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryScreenOfTheRunIsReadable(string skin, int width, int height)
    {
        var faults = new List<string>();
        var looked = new List<string>();
        // The run plays in its own skin; each moment is read in the skin of this case, then the run's comes back.
        void Look(PlaySession session, string step)
        {
            var group = SkinsShopTemplates.InterfaceGroup;
            var was = SkinsManager.GetActiveSkinIndex(group);
            SkinsManager.SetActiveSkin(skin, group);
            try
            {
                // The colouring screen's moments must also show its field and its palette bar.
                var parts = step.StartsWith("colouring", StringComparison.Ordinal)
                    && ServiceLocator.Get<IScreenService>(true)?.GetCurrentScreen() is ColoringScreen screen ? ColouringLook.Parts(screen) : [];
                faults.AddRange(ScreenLayoutCheck.Check(session.Host, parts).Select(f => step + ": " + f));
                looked.Add(step);
            }
            finally
            {
                SkinsManager.SetActiveSkin(was, group);
            }
        }

        PlayOutput.Green(new PlayOptions { RecordVideo = false, ScreenSize = (width, height), ScreenOnlooker = Look });

        Assert.Contains("lobby-Catalog-All", looked);
        Assert.Contains("panel-SkinsShopPanel", looked);
        Assert.Contains("colouring-reopened", looked);
        Assert.True(faults.Count == 0, faults.Count + " faults:\n" + string.Join("\n", faults.Distinct()));
    }
}
