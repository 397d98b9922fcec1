/*
 * Tests the currency service against the real save service, with storage in memory or in a file
 * and a fake for analytics. Start and StartOn load the service on its first frame and return a
 * Setup that records balance events in the order they are raised. The tests change balances and
 * compare those events with analytics, save requests seen in the log, and the saved document.
 * Balances are stored as an array in the order of the configured rows, so the row order in the
 * tests decides the expected arrays. Display data, counters and reward parsing are covered as
 * well.
 */
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.Tests.Framework.Saves;

namespace Corvane.Tests.Economy.Currency;

public class CurrencyServiceTests
{
    /// <summary>
    /// The log line of an unforced save. Tests count exact matches of it to learn how many saves
    /// the service asked for.
    /// </summary>
    private const string SaveRequest = "SaveService: Save forceSaveNow=False";

    private static CurrencyConfig Row(string id, int value, string prefix = "", bool noIcon = false) =>
        new() { UniqueID = id, DefaultValue = value, BonusPrefix = prefix, NoIcon = noIcon };

    /// <summary>
    /// The order matters, since saved arrays hold Hint, Bomb and ContentCompleted by position. The
    /// defaults are 3, 0 and 12; Bomb has neither a prefix nor an icon, which the display cases
    /// rely on.
    /// </summary>
    private static readonly CurrencyConfig[] Rows = [Row("Hint", 3, "+"), Row("Bomb", 0, noIcon: true), Row("ContentCompleted", 12)];

    /// <summary>
    /// What a test needs after loading. Events mixes all the balance events and the Hint observer
    /// in one list, so their relative order can be checked.
    /// </summary>
    private sealed class Setup
    {
        public required CurrencyService Service;
        public required FakeAnalyticsManager Analytics;
        public required SaveService Save;
        public readonly List<string> Events = [];

        /// <summary>
        /// For setups made by Start, whose first storage is the one in memory.
        /// </summary>
        public MemoryStorage Storage => Save.Storage(0);
    }

    /// <summary>The real save service over one storage holding the document, then the currency service loading on its first frame.</summary>
    private static Setup Start(GameHost host, string? document = null, bool autoSave = true, CurrencyConfig[]? rows = null)
    {
        // The template must be registered before StartOn, which names it by path when configuring
        // the save service.
        SaveTestKit.MemoryTemplate("Local", s => s.Document = document);
        return StartOn(host, "Storages/Local", autoSave, rows);
    }

    /// <summary>
    /// Loads the service over a storage template that the caller has already registered. The save
    /// service starts first and analytics is bound before the currency service is added, so both
    /// are there when it loads.
    /// </summary>
    private static Setup StartOn(GameHost host, string storageTemplate, bool autoSave = true, CurrencyConfig[]? rows = null)
    {
        SaveTestKit.Configure(storageTemplate);
        var save = SaveTestKit.Start(host);
        var analytics = new FakeAnalyticsManager();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        Resources.Register("ServiceConfigs/CurrencyService", new CurrencyServiceConfig
        {
            AutoSaveOnChangeBalance = autoSave,
            CurrencyTypes = [.. rows ?? Rows],
        });
        var service = new SceneObject("CurrencyService").AddComponent<CurrencyService>();
        var setup = new Setup { Service = service, Analytics = analytics, Save = save };
        // Subscribed before the loading step, so an event raised by the load would appear in
        // Events and fail the tests that compare the whole list.
        service.BalanceChanged += (c, v) => setup.Events.Add($"Changed {c} {v}");
        service.BalanceIncreased += (c, v, p) => setup.Events.Add($"Increased {c} {v} {p}");
        service.BalanceDecreased += (c, v, p) => setup.Events.Add($"Decreased {c} {v} {p}");
        service.BalanceNotEnough += c => setup.Events.Add($"NotEnough {c}");
        host.Step();
        Assert.True(service.IsLoaded);
        // Observers are kept from the load on.
        service.AddBalanceChangeObserver(CURRENCY.Hint, v => setup.Events.Add($"Observer {v}"));
        // Drops the balance reports and log lines of the load, so tests see only what their own
        // calls cause. Events is left as it is.
        analytics.Events.Clear();
        host.Logs.Clear();
        return setup;
    }

    /// <summary>
    /// Increased and Decreased carry the amount really moved and the balance before the change.
    /// Granting int.MaxValue to a balance of 3 stops at 2147483647, so 2147483644 is reported. A
    /// grant of 0 still raises events and asks for a save, while setting the same value does
    /// neither. Refused calls leave the balance alone, and currencies that are absent or not
    /// configured read -1.
    /// </summary>
    public static TheoryData<string, string, CURRENCY?, int, bool?, int, string[], string[], int> Operations => new()
    {
        // case, operation, currency, amount, result, balance after, events, analytics, save requests
        { "grant", "add", CURRENCY.Hint, 2, null, 5, ["Changed Hint 5", "Observer 5", "Increased Hint 2 3"], ["ResourceAdd Hint 2 item Iap Shop 5"], 1 },
        { "grant of nothing", "add", CURRENCY.Hint, 0, null, 3, ["Changed Hint 3", "Observer 3", "Increased Hint 0 3"], ["ResourceAdd Hint 0 item Iap Shop 3"], 1 },
        { "grant past the top stops there", "add", CURRENCY.Hint, int.MaxValue, null, int.MaxValue,
            ["Changed Hint 2147483647", "Observer 2147483647", "Increased Hint 2147483644 3"], ["ResourceAdd Hint 2147483644 item Iap Shop 2147483647"], 1 },
        { "grant a negative amount", "add", CURRENCY.Hint, -2, null, 3, [], [], 0 },
        { "spend it all", "remove", CURRENCY.Hint, 3, true, 0, ["Changed Hint 0", "Observer 0", "Decreased Hint 3 3"], ["ResourceRemove Hint 3 item Iap Shop 0"], 1 },
        { "spend too much", "remove", CURRENCY.Hint, 4, false, 3, ["NotEnough Hint"], [], 0 },
        { "spend a negative amount", "remove", CURRENCY.Hint, -2, false, 3, [], [], 0 },
        { "set the same", "set", CURRENCY.Hint, 3, null, 3, [], [], 0 },
        { "set another", "set", CURRENCY.Hint, 7, null, 7, ["Changed Hint 7", "Observer 7"], [], 1 },
        { "grant to an unconfigured currency", "add", CURRENCY.Needle, 2, null, -1, [], [], 0 },
        { "spend of an unconfigured currency", "remove", CURRENCY.Needle, 0, false, -1, ["NotEnough Needle"], [], 0 },
        { "set an unconfigured currency", "set", CURRENCY.Needle, 1, null, -1, [], [], 0 },
        { "grant to no currency", "add", null, 2, null, -1, [], [], 0 },
        { "spend of no currency", "remove", null, 0, false, -1, [], [], 0 },
        { "set no currency", "set", null, 1, null, -1, [], [], 0 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void BalanceOperationsRaiseTheirEventsReportsAndSaves(string name, string operation, CURRENCY? currency, int amount, bool? result,
        int balance, string[] events, string[] analytics, int saves)
    {
        using var host = new GameHost();
        var s = Start(host);

        // Stays null for add and set, which return nothing, and so matches the null result in
        // their rows.
        bool? spent = null;
        switch (operation)
        {
            case "add":
                s.Service.AddCurrency(currency, amount, REASON.Iap, "item", PLACE.Shop);
                break;
            case "remove":
                spent = s.Service.RemoveCurrency(currency, amount, REASON.Iap, "item", PLACE.Shop);
                break;
            default:
                s.Service.SetCurrencyBalance(currency, amount, REASON.Iap, "item", PLACE.Shop);
                break;
        }

        Assert.Equal(result, spent);
        Assert.Equal(balance, s.Service.GetCurrency(currency));
        // Compared by hand so that a failure names the case and lists the events that did occur.
        Assert.True(events.SequenceEqual(s.Events), name + ": " + string.Join(" | ", s.Events));
        Assert.Equal(analytics, s.Analytics.Events);
        Assert.Equal(saves, host.Logs.Messages().Count(m => m == SaveRequest));
        // The error is expected exactly when the amount is negative. The text is fixed to -2 of
        // Hint, so a row with another negative amount or currency needs this line changed too.
        Assert.Equal(amount < 0, host.Logs.Messages(LogLevel.Error).Any(m => m.Contains("refused a negative amount -2 of Hint", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnUnconfiguredCurrencyReadsMinusOneWithTwoErrorsAndAnAbsentOneWithNone()
    {
        using var host = new GameHost();
        var s = Start(host);

        // No currency at all is a quiet -1, unlike a currency without a row, which is looked up
        // and logged.
        Assert.Equal(-1, s.Service.GetCurrency(null));
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
        Assert.Equal(-1, s.Service.GetCurrency(CURRENCY.Needle));
        // One failed lookup logs twice, first with the currency's name and then with the key -1.
        string[] lookupErrors = ["CurrencyService: no currency configured with key Needle", "CurrencyService: no currency configured with key -1"];
        Assert.Equal(lookupErrors, host.Logs.Messages(LogLevel.Error));
        host.Logs.Clear();
        s.Service.AddCurrency(CURRENCY.Needle, 1, REASON.Ads, "x", PLACE.Shop);
        // The refused grant logs the same two lines and no more, so it costs one failed lookup.
        Assert.Equal(lookupErrors, host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void BalancesRoundTripThroughTheSaveFileByPosition()
    {
        using var data = new TempFolder();
        // Both hosts use the same data folder, and each gets its own registered file storage, so
        // the second behaves like a restart of the game.
        GameHost NewHost()
        {
            var host = new GameHost(new HostOptions { DataFolder = data.Path });
            var template = new SceneObject("LocalSavedStorage", Templates.Holder);
            template.AddComponent<LocalSavedStorage>();
            Resources.Register("Storages/File", template);
            return host;
        }
        // The block disposes the first host before the file is read and before the second host
        // opens it.
        using (var host = NewHost())
        {
            var s = StartOn(host, "Storages/File");
            s.Service.AddCurrency(CURRENCY.Hint, 2, REASON.Ads, "rewarded", PLACE.Progress);
            s.Service.RemoveCurrency(CURRENCY.ContentCompleted, 2, REASON.Cheat, "Cheat", PLACE.Project);
            // The changes above only request a save; these 0.6 seconds let it reach the file
            // before the host goes away.
            host.StepSeconds(0.6f);
        }
        // Hint is 3 + 2 = 5, Bomb stays 0 and ContentCompleted is 12 - 2 = 10. No names are stored
        // with the values, so moving a row would give its currency another one's balance.
        Assert.Contains("\"Currencies\":{\"currency_values\":[5,0,10]}", File.ReadAllText(Path.Combine(data.Path, LocalSavedStorage.FILE_NAME)), StringComparison.Ordinal);
        using (var host = NewHost())
        {
            var s = StartOn(host, "Storages/File");
            // 5 and 10 differ from the defaults 3 and 12, which proves they came from the file.
            Assert.Equal([5, 0, 10], new[] { CURRENCY.Hint, CURRENCY.Bomb, CURRENCY.ContentCompleted }.Select(c => s.Service.GetCurrency(c)));
        }
    }

    /// <summary>
    /// Each row takes the value at its own position if that is a whole number, otherwise its
    /// default. Five values for three rows lose the last two, also at the next save. With a single
    /// 9, Bomb and ContentCompleted keep 0 and 12; in the mixed array, the text and 2.5 are skipped
    /// and only the 4 is used. A record without the array still counts as loaded.
    /// </summary>
    public static TheoryData<string?, int[], int[], string?> SavedArrays => new()
    {
        // saved member, balances read, written at the next save, line logged at load
        { null, [3, 0, 12], [3, 0, 12], "CurrencyService currencyValues is not saved. recreating" },
        { """{"currency_values":[1,2,3,4,5]}""", [1, 2, 3], [1, 2, 3], "CurrencyService currencyValues loaded from save" },
        { """{"currency_values":[9]}""", [9, 0, 12], [9, 0, 12], "CurrencyService currencyValues loaded from save" },
        { """{"currency_values":["x",2.5,4]}""", [3, 0, 4], [3, 0, 4], "CurrencyService currencyValues loaded from save" },
        { """{"other":1}""", [3, 0, 12], [3, 0, 12], "CurrencyService currencyValues loaded from save" },
    };

    [Theory]
    [MemberData(nameof(SavedArrays))]
    public void LoadingReadsWhatFitsTheRowsAndKeepsDefaultsForTheRest(string? saved, int[] read, int[] written, string? line)
    {
        // Sets everything up itself and does not use Start, because Start clears the logs and
        // analytics of the load, which are what is checked here.
        using var host = new GameHost();
        // A null case leaves the storage without a document; otherwise the saved member is wrapped
        // as the Currencies record.
        SaveTestKit.MemoryTemplate("Local", st => st.Document = saved is null ? null : "{\"Currencies\":" + saved + "}");
        SaveTestKit.Configure("Storages/Local");
        var save = SaveTestKit.Start(host);
        var analytics = new FakeAnalyticsManager();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        Resources.Register("ServiceConfigs/CurrencyService", new CurrencyServiceConfig { CurrencyTypes = [.. Rows] });
        var service = new SceneObject("CurrencyService").AddComponent<CurrencyService>();
        var changes = 0;
        service.BalanceChanged += (_, _) => changes++;
        host.Step();

        Assert.Equal(read, new[] { CURRENCY.Hint, CURRENCY.Bomb, CURRENCY.ContentCompleted }.Select(c => service.GetCurrency(c)));
        Assert.True(host.Logs.Contains(line!, LogLevel.Info));
        // Loading writes no balance: nothing is raised and nothing is saved.
        Assert.Equal(0, changes);
        Assert.DoesNotContain(SaveRequest, host.Logs.Messages());
        // Loading reports the balance of each row once, in row order, using the values that were
        // read.
        Assert.Equal(["ResourcesBalance Hint " + read[0], "ResourcesBalance Bomb " + read[1], "ResourcesBalance ContentCompleted " + read[2]], analytics.Events);
        // A forced save writes at once, so the document can be read on the next line without
        // stepping the host.
        save.Save(true);
        Assert.Contains("\"Currencies\":{\"currency_values\":[" + string.Join(",", written) + "]}", save.Storage(0).Document, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names are matched without regard to case, so Hint and hint are one currency. The later row
    /// answers for it, 2 + 1 = 3, while the first keeps its slot with 1, giving [1,3,0].
    /// </summary>
    [Fact]
    public void WithTwoRowsOfOneCurrencyTheSecondIsUsedAndTheFirstKeepsItsDefault()
    {
        using var host = new GameHost();
        var s = Start(host, rows: [Row("Hint", 1), Row("hint", 2), Row("Bomb", 0)]);

        s.Service.AddCurrency(CURRENCY.Hint, 1, REASON.Ads, "x", PLACE.Shop);
        s.Save.Save(true);

        Assert.Equal(3, s.Service.GetCurrency(CURRENCY.Hint));
        Assert.Contains("\"currency_values\":[1,3,0]", s.Storage.Document, StringComparison.Ordinal);
    }

    /// <summary>
    /// The balance goes 3, 4, 3, 9, so each call is a real change that would ask for a save if
    /// auto-save were on.
    /// </summary>
    [Fact]
    public void WithoutAutoSaveNoBalanceChangeAsksForASave()
    {
        using var host = new GameHost();
        var s = Start(host, autoSave: false);

        s.Service.AddCurrency(CURRENCY.Hint, 1, REASON.Ads, "x", PLACE.Shop);
        s.Service.RemoveCurrency(CURRENCY.Hint, 1, REASON.Ads, "x", PLACE.Shop);
        s.Service.SetCurrencyBalance(CURRENCY.Hint, 9, REASON.Ads, "x", PLACE.Shop);

        Assert.DoesNotContain(SaveRequest, host.Logs.Messages());
    }

    [Fact]
    public void ListenersSeeTheNewBalanceAndObserversComeAfterTheEvent()
    {
        using var host = new GameHost();
        var s = Start(host);
        var seen = new List<string>();
        s.Service.BalanceChanged += (c, v) =>
        {
            // Reads the balance back through the service, which shows that the new value is stored
            // before the event is raised.
            seen.Add($"event {s.Service.GetCurrency(c)}");
            // A listener may change another balance: the service is re-entered.
            if (c == CURRENCY.Hint)
                s.Service.AddCurrency(CURRENCY.Bomb, 1, REASON.Project, "combo", PLACE.Project);
        };
        Action<int> observer = v => seen.Add($"observer {v}");
        s.Service.AddBalanceChangeObserver(CURRENCY.Hint, observer);

        s.Service.AddCurrency(CURRENCY.Hint, 1, REASON.Ads, "x", PLACE.Shop);

        // Hint goes from 3 to 4 and raises the event, whose listener grants a Bomb. That nested
        // change runs to its end, giving event 1, before the Hint observer is called with 4. The
        // check for Hint in the listener keeps the Bomb event from granting again.
        Assert.Equal(["event 4", "event 1", "observer 4"], seen);
        Assert.Equal(1, s.Service.GetCurrency(CURRENCY.Bomb));
    }

    [Fact]
    public void ObserversAreCombinedPerCurrencyAndRemovingIsHarmless()
    {
        using var host = new GameHost();
        var s = Start(host);
        var calls = 0;
        // Kept in a variable because removal has to be given the same delegate that was added.
        Action<int> observer = _ => calls++;

        s.Service.AddBalanceChangeObserver(CURRENCY.Bomb, observer);
        s.Service.AddBalanceChangeObserver(CURRENCY.Bomb, observer);
        s.Service.AddCurrency(CURRENCY.Bomb, 1, REASON.Ads, "x", PLACE.Shop);
        // The same observer was added twice, so one change calls it twice.
        Assert.Equal(2, calls);

        // Two removals undo the two additions. The third one and the one for Fill, which has no
        // observer, do nothing, and the count stays at 2 after the next grant.
        s.Service.RemoveBalanceChangeObserver(CURRENCY.Bomb, observer);
        s.Service.RemoveBalanceChangeObserver(CURRENCY.Bomb, observer);
        s.Service.RemoveBalanceChangeObserver(CURRENCY.Bomb, observer);
        s.Service.RemoveBalanceChangeObserver(CURRENCY.Fill, observer);
        s.Service.AddCurrency(CURRENCY.Bomb, 1, REASON.Ads, "x", PLACE.Shop);

        Assert.Equal(2, calls);
        Assert.False(s.Service.HasObserver(CURRENCY.Bomb));
    }

    /// <summary>
    /// A configured currency without a prefix gives an empty string, while an unconfigured or
    /// absent one gives null. Addresses are empty in all of these cases, including Bomb, whose row
    /// sets NoIcon.
    /// </summary>
    public static TheoryData<CURRENCY?, string?, string, string> DisplayCases => new()
    {
        // currency, bonus prefix, icon address, big icon address
        { CURRENCY.Hint, "+", "Currency/Hint", "CurrencyBig/Hint" },
        { CURRENCY.Bomb, "", "", "" },
        { CURRENCY.Needle, null, "", "" },
        { null, null, "", "" },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void DisplayQueriesAnswerForConfiguredCurrenciesWithIcons(CURRENCY? currency, string? prefix, string icon, string bigIcon)
    {
        using var host = new GameHost();
        var s = Start(host);

        Assert.Equal(prefix, s.Service.GetCurrencyBonusPrefix(currency));
        Assert.Equal(icon, s.Service.GetCurrencyIconAddress(currency, false));
        Assert.Equal(bigIcon, s.Service.GetCurrencyIconAddress(currency, true));
    }

    [Fact]
    public void IconTemplatesComeFromTheResourcesWithAWarningWhenMissing()
    {
        using var host = new GameHost();
        var s = Start(host);
        var icon = new SceneObject("HintIcon", Templates.Holder);
        // Only the small icon is registered, so the request for the big one finds nothing.
        Resources.Register("Currency/Hint", icon);

        Assert.Same(icon, s.Service.GetCurrencyIconPrefab(CURRENCY.Hint, false));
        Assert.Null(s.Service.GetCurrencyIconPrefab(CURRENCY.Hint, true));
        Assert.Null(s.Service.GetCurrencyIconPrefab(null, true));
        // A single warning is expected: the missing big icon logs it, and asking for no currency
        // returns null without one.
        Assert.Equal(["CurrencyService : Can't find currency icon prefab at path Resources/CurrencyBig/Hint for currency Hint"], host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void CountersAreListedPerCurrencyAndTheLastBoundIsCurrent()
    {
        using var host = new GameHost();
        var s = Start(host);
        // Inactive, so that the counters leave the binding to the test.
        static CurrencyCounter Counter(string name)
        {
            var obj = new SceneObject(name);
            obj.SetActive(false);
            return obj.AddComponent<CurrencyCounter>(c => c.currentCurrency = CURRENCY.Hint);
        }
        var first = Counter("A");
        var second = Counter("B");

        // Creating the counters has bound nothing, since they are inactive.
        Assert.Null(s.Service.GetCurrentCounter(CURRENCY.Hint));
        s.Service.BindCounter(first);
        s.Service.BindCounter(second);
        // Bound a second time on purpose: bindings are counted, so the first unbinding below
        // leaves B current and the second brings A back.
        s.Service.BindCounter(second);
        s.Service.UnBindCounter(second);
        Assert.Same(second, s.Service.GetCurrentCounter(CURRENCY.Hint));
        s.Service.UnBindCounter(second);
        Assert.Same(first, s.Service.GetCurrentCounter(CURRENCY.Hint));
        s.Service.UnBindCounter(first);
        Assert.Null(s.Service.GetCurrentCounter(CURRENCY.Hint));
        Assert.Null(s.Service.GetCurrentCounter(CURRENCY.Bomb));
    }

    /// <summary>
    /// A successful parse is kept, so changing currencyId afterwards does not change CurrencyType.
    /// A failed one is not kept, so two reads of Gold log two warnings.
    /// </summary>
    [Fact]
    public void ARewardParsesItsCurrencyOnceAndAnUnknownNameAgainAtEveryRead()
    {
        using var host = new GameHost();
        var known = new CurrencyReward("hint", 2);
        var unknown = new CurrencyReward("Gold", 1);

        Assert.Equal(CURRENCY.Hint, known.CurrencyType);
        known.currencyId = "Bomb";
        Assert.Equal(CURRENCY.Hint, known.CurrencyType);
        Assert.Null(unknown.CurrencyType);
        Assert.Null(unknown.CurrencyType);
        Assert.Equal(2, host.Logs.Messages(LogLevel.Warning).Count(w => w == "ConstantsConvert CURRENCY doesn't contain any values with name: Gold"));
        // The JSON holds the current text, Bomb, and not the currency parsed earlier, so after a
        // reload the reward would be for Bomb.
        Assert.Equal("""{"currencyId":"Bomb","count":2}""", JsonRecords.ToJson(known));
    }
}
