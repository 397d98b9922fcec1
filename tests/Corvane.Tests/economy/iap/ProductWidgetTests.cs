/*
 * Runs the in-app purchase widgets (product button, goods list, currency view, spinner, plan
 * picker, description text, restore button) against a simulated store and engine world, and checks
 * the texts, visibility and purchases that result. Each test builds its own Shelf, which holds the
 * world, store and purchase manager and can assemble a fully wired button. Nothing advances by
 * itself: a test sets up scene objects, calls a widget or the manager, then steps the host so that
 * pending work completes before it asserts. Tests that compare formatted prices fix the culture
 * first.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Tests.Economy.EconomyWorld;

namespace Corvane.Tests.Economy.Iap;

public class ProductWidgetTests
{
    /// <summary>
    /// Owns everything one test needs. The field initialiser creates the temporary folder before
    /// the constructor body runs, so its path is ready when the world is built on it.
    /// </summary>
    private sealed class Shelf : IDisposable
    {
        public readonly TempFolder Data = new();
        public readonly EconomyWorld World;
        public readonly StorePurchasesStandIn Store;
        public readonly IapManagerOffline Iap;

        public Shelf(bool connect = true, HostOptions? options = null)
        {
            World = new EconomyWorld(Data.Path, options: options);
            // Registered terms come back as given here, while an unregistered one shows up in the
            // expected texts as its key with a leading "!", such as "!ProductTitle_pack_hints".
            World.Localisation.Terms["more"] = "more";
            World.Localisation.Terms["Month"] = "month";
            World.Localisation.Terms["Year"] = "year";
            World.Localisation.Terms["Week"] = "week";
            // The store lists fewer products than the configuration below, and prices sale_pack in
            // EUR while its manual price is in USD. That currency difference is what lets a test
            // see which of the two prices a button shows.
            Store = World.Store(("pack_hints", 1.99m, "USD"), ("sale_pack", 4.99m, "EUR"), ("full_pack", 9.99m, "USD"), ("vip_year", 29.99m, "USD"), ("vip_week", 2.99m, "USD"));
            // The products cover the distinct cases: several rewards, a sale that points to an
            // old-price product, a yearly plan with a trial, a weekly plan without one, and a sale
            // whose old product "gone" is not configured. The order of the pack_hints rewards
            // matters, because views address them by index.
            Iap = World.Iap(
            [
                Product("pack_hints", ProductType.Consumable, 1.99f, ("Hint", 5), ("Bomb", 2), ("Fill", 1)),
                new ProductConfig { productId = "sale_pack", priceManualUSD = 4.99f, productIdOldPrice = "full_pack", currenciesMoreBonus = 20 },
                Product("full_pack", ProductType.Consumable, 9.99f, ("Hint", 20)),
                new ProductConfig { productId = "vip_year", productType = ProductType.Subscription, priceManualUSD = 29.99f, subscriptionPeriod = ProductConfig.SubscriptionPeriod.Year, subscriptionTrialDays = 7 },
                new ProductConfig { productId = "vip_week", productType = ProductType.Subscription, priceManualUSD = 2.99f, subscriptionPeriod = ProductConfig.SubscriptionPeriod.Week },
                new ProductConfig { productId = "half_sale", priceManualUSD = 1.25f, productIdOldPrice = "ten" },
                new ProductConfig { productId = "even_sale", priceManualUSD = 3.75f, productIdOldPrice = "ten" },
                new ProductConfig { productId = "ten", priceManualUSD = 10f },
                new ProductConfig { productId = "orphan_sale", priceManualUSD = 1f, productIdOldPrice = "gone" },
            ]);
            // Without these steps the store stays unconnected and buttons fall back to the manual
            // USD price; tests that pass connect: false rely on that.
            if (connect)
                World.Steps();
        }

        /// <summary>
        /// Puts "template" in the Text before the UniversalText joins it. An assertion that still
        /// finds "template" therefore proves the widget left that label untouched, which differs
        /// from a label it cleared to "".
        /// </summary>
        public static UniversalText Label(SceneObject parent, string name)
        {
            var obj = new SceneObject(name, parent);
            obj.AddComponent<Text>(t => t.text = "template");
            return obj.AddComponent<UniversalText>();
        }

        /// <summary>
        /// Builds a button with all its labels wired. An empty id with a mask makes the button look
        /// up a product by the end of its id, so "_year" finds vip_year. The callback runs before
        /// activation, for children that need a reference to the button.
        /// </summary>
        public IAPProductButton Button(string id, string mask = "", Action<IAPProductButton, SceneObject>? more = null)
        {
            var obj = new SceneObject("Button " + id + mask);
            // The object stays inactive until the labels, fields and extra children are in place,
            // so activation meets a finished button rather than one with null references.
            obj.SetActive(false);
            obj.AddComponent<Image>();
            obj.AddComponent<Button>();
            var price = Label(obj, "Price");
            var title = Label(obj, "Title");
            var period = Label(obj, "Period");
            var old = Label(obj, "Old");
            var percent = Label(obj, "Percent");
            var bonus = Label(obj, "Bonus");
            var perWeek = Label(obj, "PerWeek");
            var button = obj.AddComponent<IAPProductButton>(b =>
            {
                b.productId = id;
                b._productIdEndMask = mask;
                b.Placement = PLACE.Lobby;
                b._priceText = price;
                b._titleText = title;
                b._periodText = period;
                b._priceOldText = old;
                b._percentText = percent;
                b._bonusText = bonus;
                b._SubPriceOffText = perWeek;
            });
            more?.Invoke(button, obj);
            obj.SetActive(true);
            World.Host.Step();
            return button;
        }

        public void Dispose()
        {
            // The world goes first because it was built on the folder's path; deleting the folder
            // earlier would pull the files from under it.
            World.Dispose();
            Data.Dispose();
        }
    }

    /// <summary>
    /// The order here must match the columns of the Buttons data, since the arrays are compared
    /// position by position.
    /// </summary>
    private static string[] Texts(IAPProductButton b) =>
        [b._priceText!.text, b._titleText!.text, b._periodText!.text, b._priceOldText!.text, b._percentText!.text, b._bonusText!.text, b._SubPriceOffText!.text];

    /// <summary>
    /// The discount is one minus price over old price, rounded to a coarse step. 4.99 against 9.99
    /// gives about 50%; 1.25 against 10 is 87.5% and shows 90%, while 3.75 against 10 is 62.5% and
    /// shows 60%, so the two rows pin rounding in both directions. With an unknown old product the
    /// old price reads "..." and the discount is empty.
    /// </summary>
    public static TheoryData<string, bool, string[]> Buttons => new()
    {
        // product, connected, texts: price, title, period, old price, discount, bonus, per period
        { "pack_hints", false, ["$1.99", "!ProductTitle_pack_hints", "template", "template", "template", "", "template"] },
        { "pack_hints", true, ["$1.99", "!ProductTitle_pack_hints", "template", "template", "template", "", "template"] },
        { "sale_pack", false, ["$4.99", "!ProductTitle_sale_pack", "template", "$9.99", "50%", "20% more", "template"] },
        { "sale_pack", true, ["€4.99", "!ProductTitle_sale_pack", "template", "$9.99", "50%", "20% more", "template"] },
        { "vip_year", true, ["$29.99 / year", "!ProductTitle_vip_year", "year", "template", "template", "", "$ 2.50 / month"] },
        { "half_sale", false, ["$1.25", "!ProductTitle_half_sale", "template", "$10", "90%", "", "template"] },
        { "even_sale", false, ["$3.75", "!ProductTitle_even_sale", "template", "$10", "60%", "", "template"] },
        { "orphan_sale", false, ["$1", "!ProductTitle_orphan_sale", "template", "...", "", "", "template"] },
    };

    /// <summary>
    /// For vip_year the last text is the yearly price spread over months: 29.99 / 12 is 2.499,
    /// shown as 2.50. The sale_pack rows differ only in the price symbol, because connecting swaps
    /// the manual dollars for the store's euros.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void AButtonShowsItsProductsPriceTitleAndSaleTexts(string id, bool connected, string[] texts)
    {
        using var culture = new CultureScope("en-US");
        using var shelf = new Shelf(connect: connected);
        var button = shelf.Button(id);

        Assert.Equal(texts, Texts(button));
    }

    /// <summary>
    /// The same button is read twice without a new Init, so it must refresh itself when the store
    /// connects. The German culture exposes the two formats: the manual price keeps a leading
    /// dollar sign with a decimal comma, the store price puts its symbol last.
    /// </summary>
    [Fact]
    public void TheStorePriceReplacesTheManualPriceWhenTheStoreConnects()
    {
        using var culture = new CultureScope("de-DE");
        using var shelf = new Shelf(connect: false);
        var button = shelf.Button("sale_pack");
        Assert.Equal("$4,99", button._priceText!.text);

        shelf.World.Steps();

        Assert.Equal("4,99 €", button._priceText!.text);
    }

    [Fact]
    public void AButtonWithoutIdOrMaskWaitsForInitAndAMaskThatMatchesNothingIsAnError()
    {
        using var shelf = new Shelf();
        var idle = shelf.Button("");
        Assert.Equal("template", idle._priceText!.text);
        var unmatched = shelf.Button("", "_month");
        Assert.Equal("template", unmatched._priceText!.text);
        Assert.Contains("IAPProductButton : no product with name mask _month", shelf.World.Host.Logs.Messages(LogLevel.Error));
        var masked = shelf.Button("", "_year");
        Assert.Equal("vip_year", masked.ProductId);

        // The listener is added after the button was built and stepped, so the count of one
        // belongs to the explicit Init alone.
        var inited = 0;
        idle.OnInited.AddListener(() => inited++);
        idle.Init("full_pack", PLACE.Shop);
        Assert.Equal("$9.99", idle._priceText!.text);
        Assert.Equal(1, inited);
    }

    /// <summary>
    /// The pack grants 5 hints and the balance ends at 8, so 3 were there beforehand. "Lobby" in
    /// the analytics event comes from the Placement that the Shelf gives its buttons.
    /// </summary>
    [Fact]
    public void AClickBuysAtTheButtonsPlacementAndOnlyTheBoughtProductsButtonsReport()
    {
        using var shelf = new Shelf();
        var bought = 0;
        var other = 0;
        var button = shelf.Button("pack_hints");
        button.OnPurchased.AddListener(() => bought++);
        shelf.Button("full_pack").OnPurchased.AddListener(() => other++);

        button.Click();
        shelf.World.Steps();

        Assert.Equal(8, shelf.World.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Contains("ResourceAdd Hint 5 pack_hints Iap Lobby 8", shelf.World.Analytics.Events);
        Assert.Equal((1, 0), (bought, other));
    }

    /// <summary>
    /// Repeated refreshes must replace the views: appending would leave more than the three
    /// rewards. No step runs before the check, so old views have to leave the child list at once.
    /// An unknown product empties the list and logs an error.
    /// </summary>
    [Fact]
    public void AGoodsListHoldsOneViewPerRewardAfterEveryRefresh()
    {
        using var shelf = new Shelf();
        var template = new SceneObject("Good", Templates.Holder);
        var count = Shelf.Label(template, "Count");
        template.AddComponent<IAPProductCurrencyView>(v => v.countText = count);
        var list = new SceneObject("Goods").AddComponent<IAPProductGoodsList>(l => l.CurrencyViewPrefab = template);

        list.Init("pack_hints");
        list.RefreshList();
        list.RefreshList();

        Assert.Equal(["+5", "+2", "+1"], list.SceneObject.Children.Select(c => c.GetComponent<IAPProductCurrencyView>()!.countText!.text));
        list.Init("nope");
        Assert.Empty(list.SceneObject.Children);
        Assert.Contains("IAPProductGoodsList : productConfig is null!", shelf.World.Host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// pack_hints has three rewards, so indexes 0 to 2 are valid and 3 is the first one past the
    /// end, where the view hides itself and loads no icon.
    /// </summary>
    [Theory]
    [InlineData(0, true, "Currency/Hint")]
    [InlineData(2, true, "Currency/Fill")]
    [InlineData(3, false, null)]
    public void ACurrencyViewShowsItsGoodAndHidesBeyondTheProductsRewards(int index, bool active, string? icon)
    {
        using var shelf = new Shelf();
        Addressables.Catalog.RegisterTemplate("Currency/Hint", new SceneObject("HintIcon", Templates.Holder));
        Addressables.Catalog.RegisterTemplate("Currency/Fill", new SceneObject("FillIcon", Templates.Holder));
        var obj = new SceneObject("View");
        var loader = new SceneObject("Icon", obj).AddComponent<IconLoader>();
        var view = obj.AddComponent<IAPProductCurrencyView>(v => v._iconLoader = loader);

        view.Init("pack_hints", index);
        // The icon is counted only after stepping, which gives its load time to finish.
        shelf.World.Steps();

        Assert.Equal(active, obj.ActiveSelf);
        Assert.Equal(icon is null ? 0 : 1, loader.SceneObject.Children.Count);
    }

    [Fact]
    public void TheBeforeBuyObjectStaysHiddenOnceTheProductWasBoughtAlsoWhenMadeAgain()
    {
        using var shelf = new Shelf();
        // The callback runs inside Button before it returns, so the badge is set by the time it is
        // handed back.
        SceneObject Offer()
        {
            SceneObject? badge = null;
            shelf.Button("full_pack", more: (b, o) =>
            {
                badge = new SceneObject("Badge", o);
                badge.AddComponent<IAPProductActiveBeforeBuy>(a => a.iapButton = b);
            });
            return badge!;
        }
        var badge = Offer();
        Assert.True(badge.ActiveSelf);

        shelf.Iap.BuyProduct("full_pack", PLACE.Shop);
        shelf.World.Steps();
        // Initialising the existing button again makes its badge re-evaluate the purchase; the
        // second Offer call below covers a badge created after the purchase.
        badge.Parent!.GetComponent<IAPProductButton>()!.Init("full_pack", PLACE.Shop);

        Assert.False(badge.ActiveSelf);
        Assert.False(Offer().ActiveSelf);
    }

    [Fact]
    public void TheSpinnerShowsWhileAPurchaseRuns()
    {
        using var shelf = new Shelf();
        var spin = new SceneObject("Spin");
        var holder = new SceneObject("Spinner");
        holder.AddComponent<IAPSpinner>(s => s.SpinnerHideObject = spin);
        Assert.False(spin.ActiveSelf);
        // One outcome is used per purchase, so the loop covers a success and then a cancel; the
        // spinner has to hide after either.
        shelf.Store.QueueOutcome(StorePurchaseOutcome.Success, StorePurchaseOutcome.Cancel);

        foreach (var _ in new[] { 1, 2 })
        {
            shelf.Iap.BuyProduct("pack_hints", PLACE.Shop);
            Assert.True(spin.ActiveSelf);
            shelf.World.Steps();
            Assert.False(spin.ActiveSelf);
        }
        // The spun object is separate from the holder and outlives it. If the destroyed spinner
        // still reacted to purchases, the next one would switch it on.
        EngineObject.DestroyImmediate(holder);
        shelf.Iap.BuyProduct("pack_hints", PLACE.Shop);
        Assert.False(spin.ActiveSelf);
    }

    /// <summary>
    /// A plan with trial days uses the subscriptionShortFree term with 7 as its first value; the
    /// weekly plan has none and uses subscriptionShort with 0.
    /// </summary>
    [Theory]
    [InlineData(0, "subscriptionShortFree: 7 | $29.99 | year")]
    [InlineData(1, "subscriptionShort: 0 | $2.99 | week")]
    public void ThePlanPickerDescribesTheSelectedPlanAndBuysIt(int plan, string description)
    {
        using var culture = new CultureScope("en-US");
        using var shelf = new Shelf();
        var yearly = shelf.Button("vip_year");
        var weekly = shelf.Button("vip_week");
        var looks = new[] { new SceneObject("YearLook"), new SceneObject("WeekLook") };
        var text = Shelf.Label(new SceneObject("Picker"), "Description");
        var picker = text.SceneObject.Parent!.AddComponent<SubscriptionChecker>(p =>
        {
            p._buttonsIap = [yearly, weekly];
            p._buttonsActiveGraphic = looks;
            p._checkedDescription = text;
            // Starts on the other plan, so that Check(plan) has to change the selection for the
            // test to pass.
            p._defaultChecked = 1 - plan;
        });
        shelf.World.Host.Step();

        picker.Check(plan);
        // An index outside the plans logs an error and keeps the current selection, so the
        // purchase that follows still buys the plan chosen before.
        picker.Check(5);
        picker.Purchase();
        shelf.World.Steps();

        Assert.Equal([plan == 0, plan == 1], looks.Select(l => l.ActiveSelf));
        Assert.Equal(description, shelf.World.Localisation.AskedWithValues[^1]);
        Assert.Equal([plan == 0 ? "vip_year" : "vip_week"], shelf.Iap.History.AnytimePurchased);
        Assert.Contains("SubscriptionChecker: no plan at index 5", shelf.World.Host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Two texts hang under one button. The one with a tag asks for its term with the price and
    /// period as values; the one without a tag only logs a warning.
    /// </summary>
    [Fact]
    public void TheDescriptionTextFillsThePriceAndPeriodOfItsButtonsProduct()
    {
        using var culture = new CultureScope("en-US");
        using var shelf = new Shelf();
        IAPProductDescriptionText? description = null;
        IAPProductDescriptionText? unset = null;
        shelf.Button("vip_year", more: (b, o) =>
        {
            var d = new SceneObject("Description", o);
            d.AddComponent<Text>();
            description = d.AddComponent<IAPProductDescriptionText>(t => { t.iapButton = b; t.textTag = "vip_terms"; });
            var u = new SceneObject("Unset", o);
            u.AddComponent<Text>();
            unset = u.AddComponent<IAPProductDescriptionText>(t => t.iapButton = b);
        });
        shelf.World.Host.Step();

        Assert.Contains("vip_terms: $29.99 | year", shelf.World.Localisation.AskedWithValues);
        Assert.Equal("!vip_terms", description!.text);
        Assert.Contains("IAPProductDescriptionText ot configured correct!", shelf.World.Host.Logs.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    public void TheRestoreButtonExistsOnApplePlatformsOnly(RuntimePlatform platform, bool shown)
    {
        using var shelf = new Shelf(options: new HostOptions { Platform = platform });
        var obj = new SceneObject("Restore");
        var button = obj.AddComponent<Button>();
        obj.AddComponent<IAPRestorePurchasesButton>();
        shelf.World.Host.Step();

        Assert.Equal(shown, obj.ActiveSelf);
        // Invokes the event directly, so the click arrives even when the object is hidden. On
        // Android the store must still receive no restore call.
        button.OnClick.Invoke();
        shelf.World.Steps();
        Assert.Equal(shown, shelf.Store.Calls.Contains("Restore"));
    }
}
