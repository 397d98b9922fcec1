using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Skins;

namespace Corvane.Tests.Player;

/// <summary>
/// Every screen and popup the default run meets, read at the moment the run shows it, in each interface skin and
/// at the reference, a tall and a wide phone screen: nothing overlaps, every text fits, every text stands out.
/// </summary>
public class ScreenLayoutPlayTests
{
    public static readonly (int Width, int Height, string Name)[] Sizes = [(1080, 1920, "reference"), (1080, 2400, "tall"), (1200, 1600, "wide")];

    public static TheoryData<string> Skins => new() { "Linen", "Evening" };

    [Theory]
    [MemberData(nameof(Skins))]
    public void EveryScreenOfTheRunIsReadableInTheSkin(string skin)
    {
        var faults = new List<string>();
        var looked = new List<string>();
        void Look(PlaySession session, string step)
        {
            var host = session.Host;
            var group = SkinsShopTemplates.InterfaceGroup;
            var was = SkinsManager.GetActiveSkinIndex(group);
            var (width, height) = (host.Screen.Width, host.Screen.Height);
            SkinsManager.SetActiveSkin(skin, group);
            try
            {
                foreach (var size in Sizes)
                {
                    host.Screen.SetSize(size.Width, size.Height);
                    foreach (var fault in ScreenLayoutCheck.Check(host))
                        faults.Add(step + " at " + size.Name + ": " + fault);
                }
                looked.Add(step);
            }
            finally
            {
                host.Screen.SetSize(width, height);
                SkinsManager.SetActiveSkin(was, group);
                Canvas.ForceUpdateCanvases();
            }
        }

        PlayOutput.Green(new PlayOptions { RecordVideo = false, ScreenOnlooker = Look });

        Assert.Contains("lobby-Catalog-All", looked);
        Assert.Contains("panel-SkinsShopPanel", looked);
        Assert.True(faults.Count == 0, faults.Count + " faults:\n" + string.Join("\n", faults.Distinct()));
    }
}
