/*
 * Checks the objects that events are built from: currency conversion, products, transactions,
 * parameters and the messages of their argument checks. A finished transaction goes through
 * AsDictionary into CdlJson.Serialize, and its text is compared whole, so field order counts. Only
 * the conversion test starts a host, because it reads the log.
 */
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class EventModelTests
{
    /// <summary>
    /// Amounts are scaled by the currency's digits and then cut, not rounded: BHD has three, so
    /// 1.2345 becomes 1234.5 and then 1234. An unknown code gives 0.
    /// </summary>
    [Theory]
    [InlineData("USD", "0.99", 99)]
    [InlineData("JPY", "120", 120)]
    [InlineData("BHD", "1.2345", 1234)]
    [InlineData("EUR", "4.999", 499)]
    [InlineData("XAU", "3.5", 3)]
    [InlineData("ZZZ", "5", 0)]
    public void ConvertCurrencyGivesWholeMinorUnitsOfTheShippedList(string code, string amount, int expected)
    {
        using var host = new Corvane.Engine.GameHost();

        var value = ProductCDL.ConvertCurrency(code, decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(expected, value);
        // The message is expected for ZZZ and must be absent for the known codes.
        Assert.Equal(expected == 0 && code == "ZZZ", host.Logs.Messages().Contains("Failed to find currency for: ZZZ"));
    }

    [Fact]
    public void TheShippedListCoversTheCommonStoreCurrencies()
    {
        // The numbers are the decimal digits of the minor unit; 0, as for JPY, leaves whole
        // amounts as they are.
        foreach (var (code, units) in new[] { ("USD", 2), ("EUR", 2), ("GBP", 2), ("JPY", 0), ("KRW", 0), ("KWD", 3), ("CLF", 4), ("XDR", 0) })
            Assert.Equal(units, ProductCDL.ISO4217[code]);
        Assert.True(ProductCDL.ISO4217.Count > 150);
    }

    [Fact]
    public void ATransactionListsItsPartsInOrderAndProductsStayLive()
    {
        var received = new ProductCDL().AddItem("pack", "item", "shop", 1);
        var spent = new ProductCDL().SetRealCurrency("USD", 99);
        var transaction = new TransactionCDL("pack", "PURCHASE", received, spent).SetServer("GOOGLE").SetProductId("pack");
        // The coins are added after the transaction was built, yet they show in its text, so it
        // holds the product itself and not a copy. Their amount is above int.MaxValue, so it has
        // to stay a long.
        received.AddVirtualCurrency("coins", "soft", 5_000_000_000);

        Assert.Equal("{\"eventName\":\"transaction\",\"eventParams\":{\"transactionName\":\"pack\",\"transactionType\":\"PURCHASE\","
            + "\"productsReceived\":{\"items\":[{\"item\":{\"itemName\":\"pack\",\"itemType\":\"item\",\"pr_placement\":\"shop\",\"itemAmount\":1}}],"
            + "\"virtualCurrencies\":[{\"virtualCurrency\":{\"virtualCurrencyName\":\"coins\",\"virtualCurrencyType\":\"soft\",\"virtualCurrencyAmount\":5000000000}}]},"
            + "\"productsSpent\":{\"realCurrency\":{\"realCurrencyType\":\"USD\",\"realCurrencyAmount\":99}},"
            + "\"transactionServer\":\"GOOGLE\",\"productID\":\"pack\"}}", CdlJson.Serialize(transaction.AsDictionary()));
    }

    [Fact]
    public void BuildersRefuseEmptyArgumentsWithTheirMessages()
    {
        var p = new ProductCDL();
        Assert.Equal("Name cannot be null or empty", Message(() => new GameEventCDL("")));
        Assert.Equal("Type cannot be null or empty", Message(() => p.SetRealCurrency("", 1)));
        Assert.Equal("Name cannot be null or empty", Message(() => p.AddItem("", "t", "p", 1)));
        Assert.Equal("Type cannot be null or empty", Message(() => p.AddVirtualCurrency("n", "", 1)));
        Assert.Equal("Name cannot be null or empty", Message(() => new TransactionCDL("", "PURCHASE", p, p)));
        Assert.Equal("Type cannot be null or empty", Message(() => new TransactionCDL("n", "", p, p)));
        Assert.Equal("Products received cannot be null", Message(() => new TransactionCDL("n", "t", null!, p)));
        Assert.Equal("Products spent cannot be null", Message(() => new TransactionCDL("n", "t", p, null!)));
        Assert.Equal("receipt signature cannot be null or empty", Message(() => new TransactionCDL("n", "t", p, p).SetReceiptSignature("")));
        Assert.Equal("Key can not be null.", Message(() => new Params().AddParam(null!, 1)));
    }

    [Fact]
    public void ADateParameterIsWrittenInTheEventPattern()
    {
        // The date reads back as text with milliseconds, unlike a DateTime given straight to
        // CdlJson.Serialize.
        var e = new GameEventCDL("e").AddParam("at", new DateTime(2026, 2, 3, 4, 5, 6, 789));

        Assert.Equal("2026-02-03 04:05:06.789", e.GetParam("at"));
    }

    private static string Message(Action build)
    {
        var e = Assert.ThrowsAny<ArgumentException>(build);
        // ArgumentException appends the parameter's name to Message when it has one, so that part
        // is cut off. ThrowsAny also lets derived types such as ArgumentNullException through.
        return e.Message.Split(" (Parameter")[0];
    }
}
