using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.ContentApp;
using Corvane.IAP;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Economy.EconomyWorld;

namespace Corvane.Tests.Player;

/// <summary>
/// A real Player process buys something and is killed (SIGKILL) at a moment its log marks, between the store's
/// answer and the store hearing Complete or right after it; a second run on the same folder must end green with
/// every purchase the store took granted exactly once.
/// </summary>
public partial class PurchaseKillTests
{
    private const string Unlock = "corvane.unlock.pattern";
    private const string Bombs = "corvane.pack.bombs";
    private static readonly DateTime FirstStart = new(2027, 3, 10, 9, 0, 0, DateTimeKind.Local);

    // what is bought, the pattern played, the product, the log line the first run is killed at; the two products
    // are two theories so that ./test.sh can run them side by side, each a real process per case
    public static TheoryData<string, string?, string, string> UnlockMoments => new()
    {
        { "the pattern unlock, the store answered", "cake", Unlock, "IAPManager: Purchase successful for product id: " + Unlock },
        { "the pattern unlock, granted and saved", "cake", Unlock, "IAPManager: purchase of " + Unlock + " saved with transaction" },
        { "the pattern unlock, the store heard Complete", "cake", Unlock, "of " + Unlock + " completed" },
    };

    public static TheoryData<string, string?, string, string> PackMoments => new()
    {
        { "the currency pack, the store answered", null, Bombs, "IAPManager: Purchase successful for product id: " + Bombs },
        { "the currency pack, granted and saved", null, Bombs, "IAPManager: purchase of " + Bombs + " saved with transaction" },
        { "the currency pack, the store heard Complete", null, Bombs, "of " + Bombs + " completed" },
    };

    [Theory]
    [MemberData(nameof(UnlockMoments))]
    public void APatternUnlockKilledAtAnyMomentIsGrantedExactlyOnceAndTheNextRunEndsGreen(string name, string? pattern, string product, string holdAt) =>
        KilledAndPlayedAgain(name, pattern, product, holdAt);

    [Theory]
    [MemberData(nameof(PackMoments))]
    public void ACurrencyPackKilledAtAnyMomentIsGrantedExactlyOnceAndTheNextRunEndsGreen(string name, string? pattern, string product, string holdAt) =>
        KilledAndPlayedAgain(name, pattern, product, holdAt);

    private static void KilledAndPlayedAgain(string name, string? pattern, string product, string holdAt)
    {
        using var data = new TempFolder();
        // The second run takes seed 1 too: the last --seed given is the one a run takes.
        KilledPlayer.HoldAt(data.Path, FirstStart, holdAt, [.. pattern is null ? [] : new[] { "--pattern", pattern }, "--seed", "1"]);
        // The killed run's log, before the next run on the folder writes its own.
        var first = PlayOutput.Log(data.Path);
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PatternId = pattern, Now = FirstStart.AddMinutes(10), Seed = 1 }, new StringWriter(), error);
        var second = PlayOutput.Log(data.Path);

        Assert.True(code == 0, name + ": the second run failed: " + error);
        var ledger = JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, ".store", "ledger.json")))!;
        Assert.Empty(ledger["Pending"]!.AsArray());
        var taken = ledger["NextTransaction"]!.GetValue<long>();
        var saved = File.ReadAllText(Path.Combine(data.Path, "save.json"));
        var granted = SavedRecord(saved, IapManagerOffline.SaveKey)!["GrantedTransactions"]!.AsArray().Select(t => t!.GetValue<string>()).ToList();
        // Every transaction the store took, once each: the killed one, then the second run's own shop purchase.
        var expected = Enumerable.Range(1, (int)taken).Select(i => "T" + i).ToList();
        Assert.True(expected.SequenceEqual(granted), name + ": granted " + string.Join(" ", granted) + " of " + taken);
        var grants = GrantLines().Matches(first + second).Select(m => m.Groups[1].Value).ToList();
        Assert.True(expected.SequenceEqual(grants.Order(StringComparer.Ordinal)), name + ": grants written " + string.Join(" ", grants));
        if (product == Unlock)
        {
            var catalog = SavedRecord(saved, ContentCatalogMonolithService.SAVE_KEY)!;
            Assert.Contains("cake", catalog["UnblockedContent"]!.AsArray().Select(c => c!.GetValue<string>()));
            Assert.Empty(catalog["PendingPurchases"]!.AsArray());
            // The entry was open at the second run: it was not bought again.
            Assert.Single(GrantLines().Matches(first + second), m => m.Value.Contains("purchase of " + Unlock + " ", StringComparison.Ordinal));
        }
        var redeliveredFresh = holdAt.StartsWith("IAPManager: Purchase successful", StringComparison.Ordinal);
        Assert.Equal(redeliveredFresh, second.Contains("Play: the purchase popup PurchaseSuccess shows over the lobby at start", StringComparison.Ordinal));
    }

    [GeneratedRegex("IAPManager: purchase of [a-z.]+ saved with transaction (T[0-9]+)")]
    private static partial Regex GrantLines();
}
