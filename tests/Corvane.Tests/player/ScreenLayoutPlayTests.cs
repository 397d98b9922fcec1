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
    private static readonly string[] Skins = ["Linen", "Evening"];

    // Each phone size is a theory of its own, so that ./test.sh can run the sizes' runs side by side.
    public static TheoryData<string, int, int> Cases(int width, int height)
    {
        var cases = new TheoryData<string, int, int>();
        foreach (var skin in Skins)
            cases.Add(skin, width, height);
        return cases;
    }

    // What each skin's reading of a run found, by skin: the faults and the moments looked at.
    private sealed record Reading(List<string> Faults, List<string> Looked);

    // One run per phone size, read in every skin: the run plays in its own skin whatever is read at its moments, so
    // the skins' cases of a size read the same run. A run that fails fails each case of its size.
    private static readonly Dictionary<(int, int), Lazy<Dictionary<string, Reading>>> Runs = [];

    [Theory]
    [MemberData(nameof(Cases), 1080, 1920)]
    public void EveryScreenOfTheRunIsReadableOnAPhoneOfTheReferenceSize(string skin, int width, int height) => Readable(skin, width, height);

    [Theory]
    [MemberData(nameof(Cases), 1080, 2400)]
    public void EveryScreenOfTheRunIsReadableOnATallPhone(string skin, int width, int height) => Readable(skin, width, height);

    [Theory]
    [MemberData(nameof(Cases), 1200, 1600)]
    public void EveryScreenOfTheRunIsReadableOnAWidePhone(string skin, int width, int height) => Readable(skin, width, height);

    private static void Readable(string skin, int width, int height)
    {
        if (!Runs.TryGetValue((width, height), out var run))
            Runs[(width, height)] = run = new Lazy<Dictionary<string, Reading>>(() => ReadInEverySkin(width, height));
        var reading = run.Value[skin];

        Assert.Contains("lobby-Catalog-All", reading.Looked);
        Assert.Contains("panel-SkinsShopPanel", reading.Looked);
        Assert.Contains("colouring-reopened", reading.Looked);
        Assert.True(reading.Faults.Count == 0, reading.Faults.Count + " faults:\n" + string.Join("\n", reading.Faults.Distinct()));
    }

    private static Dictionary<string, Reading> ReadInEverySkin(int width, int height)
    {
        var readings = Skins.ToDictionary(s => s, _ => new Reading([], []));
        // Each moment is read in each skin, then the run's own comes back.
        void Look(PlaySession session, string step)
        {
            var group = SkinsShopTemplates.InterfaceGroup;
            var was = SkinsManager.GetActiveSkinIndex(group);
            foreach (var (skin, reading) in readings)
            {
                SkinsManager.SetActiveSkin(skin, group);
                try
                {
                    // The colouring screen's moments must also show its field and its palette bar.
                    var parts = step.StartsWith("colouring", StringComparison.Ordinal)
                        && ServiceLocator.Get<IScreenService>(true)?.GetCurrentScreen() is ColoringScreen screen ? ColouringLook.Parts(screen) : [];
                    reading.Faults.AddRange(ScreenLayoutCheck.Check(session.Host, parts).Select(f => step + ": " + f));
                    reading.Looked.Add(step);
                }
                finally
                {
                    SkinsManager.SetActiveSkin(was, group);
                }
            }
        }

        PlayOutput.Green(new PlayOptions { RecordVideo = false, ScreenSize = (width, height), ScreenOnlooker = Look });
        return readings;
    }
}
