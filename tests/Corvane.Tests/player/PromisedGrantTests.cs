/*
 * Checks PromisedGrant by running a small act on an items world between its two calls. Before
 * records the state along with the promised rewards, the act changes balances or items, and After
 * throws when the new state differs from the recorded one plus the promise.
 */
using Corvane.Currency;
using Corvane.Player.Play;
using Corvane.Tests.Economy.Items;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>An act's grant against its promise: every configured balance and the inventory are weighed, not only the promised ones.</summary>
public class PromisedGrantTests
{
    /// <summary>
    /// The messages show the sum being checked: Hint starts at 3 and 2 are promised, so 5 is
    /// expected, and giving 1 reads back 4. Fill isn't promised, so its 10 must stay 10. Gold fails
    /// although the Hint part was granted correctly.
    /// </summary>
    public static TheoryData<string, (string Currency, int Count)[], Action<ItemsWorld>, string?> Cases => new()
    {
        { "the promised goods, no more", [("Hint", 2), ("Bomb", 1)], w => Give(w, ("Hint", 2), ("Bomb", 1)), null },
        { "a currency besides the promised", [("Hint", 2)], w => Give(w, ("Hint", 2), ("Fill", 1)), @"^Fill after the act \(10 and its 0\): expected 10, read back 11$" },
        { "less than promised", [("Hint", 2)], w => Give(w, ("Hint", 1)), @"^Hint after the act \(3 and its 2\): expected 5, read back 4$" },
        { "an item moved too", [("Hint", 2)], w => { Give(w, ("Hint", 2)); w.Item("wood").Count += 1; }, "^the inventory after the act: expected .*Chest/wood=0.*, read back .*Chest/wood=1.*$" },
        { "a currency the game does not know", [("Hint", 2), ("Gold", 1)], w => Give(w, ("Hint", 2)), "^the currency Gold that the act promises: expected a known currency, read back none$" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AGrantIsThePromisedGoodsNoMoreAndNoLessWithNoItemMoved(string @case, (string Currency, int Count)[] promised, Action<ItemsWorld> act, string? mismatch)
    {
        using var data = new TempFolder();
        using var world = new ItemsWorld(data.Path, ItemsWorld.StandardItems(ItemsWorld.Start("wood", "Chest", 0)), ItemsWorld.Tables());
        // Must come before the act, since the starting balances and inventory are taken from the
        // world as it is now.
        var grant = PromisedGrant.Before(world.Currency, promised.Select(p => new CurrencyReward(p.Currency, p.Count)));

        act(world);

        var failure = Record.Exception(() => grant.After("the act"));
        Assert.True(mismatch is null ? failure is null : failure is not null, @case + ": " + failure?.Message);
        if (mismatch is not null)
            Assert.Matches(mismatch, failure!.Message);
    }

    private static void Give(ItemsWorld world, params (string Currency, int Count)[] goods)
    {
        // Goes through the same currency manager that the grant reads.
        foreach (var (currency, count) in goods)
            world.Currency.AddCurrency(ConstantsConvert.StringToCurrency(currency), count, REASON.Cheat, "test", PLACE.Project);
    }
}
