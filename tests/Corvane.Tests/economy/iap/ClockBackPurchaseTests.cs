using Corvane.Engine;
using Corvane.IAP;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Economy.EconomyWorld;

namespace Corvane.Tests.Economy.Iap;

/// <summary>What the player paid for is in the cloud copy also after the device's clock was put back.</summary>
public class ClockBackPurchaseTests
{
    private static readonly ProductConfig[] Catalogue = [Product("pack_hints", ProductType.Consumable, 1.99f, ("Hint", 5))];

    [Theory]
    [InlineData(0.5)]
    [InlineData(24 * 40)]
    public void APurchaseAfterTheClockWentBackIsInTheCloudCopyWhenTheLocalSaveIsLost(double hoursBack)
    {
        var start = new DateTime(2027, 10, 31, 2, 50, 0, DateTimeKind.Local);
        using var data = new TempFolder();
        using (var w = new EconomyWorld(data.Path, now: start, cloud: true))
        {
            var store = w.Store(("pack_hints", 1.99m, "USD"));
            var iap = w.Iap(Catalogue);
            w.Steps();
            iap.BuyProduct("pack_hints", PLACE.Shop);
            w.Steps();

            // A daylight-saving change, or a clock set by hand.
            w.Host.Clock.SetWallClock(w.Host.Clock.Now.AddHours(-hoursBack));
            iap.BuyProduct("pack_hints", PLACE.Shop);
            w.Steps(10);
            Assert.Equal(["pack_hints T1 Complete", "pack_hints T2 Complete"], store.Answers);
            Assert.Equal(13, w.Currency.GetCurrency(CURRENCY.Hint));
        }

        // The phone is replaced: only the cloud copy is left, and the store has nothing more to deliver.
        File.Delete(Path.Combine(data.Path, LocalSavedStorage.FILE_NAME));
        using var again = new EconomyWorld(data.Path, now: start.AddHours(1), cloud: true);
        var store2 = again.Store(("pack_hints", 1.99m, "USD"));
        again.Iap(Catalogue);
        again.Steps();
        Assert.Empty(store2.Pending);
        Assert.Equal(13, again.Currency.GetCurrency(CURRENCY.Hint));
    }
}
