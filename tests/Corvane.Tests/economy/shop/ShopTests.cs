/*
 * Exercises the shop screen from configuration to finished cards: categories in order, product,
 * promotion and exchange elements, and clean-up on closing or destruction. The nested `Store`
 * assembles an `EconomyWorld`, the configs, the services and hand-built templates, then leaves the
 * screen inactive. Activating it starts the building of categories, which takes several frames, so
 * tests call `Open` and then read the children of `Container`. Configs and managers must be in
 * place before the services are created, and templates before the shop is opened.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Promo;
using Corvane.Shops;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Tests.Economy.EconomyWorld;

namespace Corvane.Tests.Economy.Shop;

public class ShopTests
{
    /// <summary>
    /// Supplies the promotions a test puts in `Shown`. The caller receives a new list each time, so
    /// it cannot alter the test's own, and an empty `Shown` gives the no-banners case.
    /// </summary>
    private sealed class Banners : PromoManagerStub
    {
        public List<PromoConfig> Shown { get; } = [];

        public override List<PromoConfig> GetAllPromoShopBanners() => [.. Shown];
    }

    /// <summary>A banner template that records the promotion it shows.</summary>
    private sealed class Banner : SceneComponent, IPromoView
    {
        public string Shows = "";

        public void Init(PromoConfig promoConfig) => Shows = promoConfig.PromoID;
    }

    /// <summary>
    /// Owns the world and its folder for one test. The constructor's order is binding: managers,
    /// configs, services, two frames for them to load, templates, and last the screen.
    /// </summary>
    private sealed class Store : IDisposable
    {
        /// <summary>
        /// Initialised before the constructor body runs, which needs its path to create the world.
        /// </summary>
        public readonly TempFolder Data = new();
        public readonly EconomyWorld World;
        public readonly Corvane.Shops.Shop Shop;
        public readonly SceneObject Container;
        /// <summary>
        /// Counts runs of the shop's purchase actions, through the listener added at the end of the
        /// constructor.
        /// </summary>
        public int Actions;

        public Store(ShopCategoryConfig[] categories, bool iap = true, IPromoManager? promo = null)
        {
            World = new EconomyWorld(Data.Path);
            if (promo is not null)
                ServiceLocator.Bind(promo);
            // Without this block no purchase setup is made, which is the case where product
            // categories have to stay empty.
            if (iap)
            {
                World.Store(("pack_hints", 1.99m, "USD"), ("pack_bombs", 2.99m, "USD"));
                World.Iap([Product("pack_hints", ProductType.Consumable, 1.99f, ("Hint", 5)), Product("pack_bombs", ProductType.Consumable, 2.99f, ("Bomb", 3))]);
            }
            Resources.Register("ServiceConfigs/ShopService", new ShopServiceConfig { ShopCategories = categories });
            // The two exchanges are chosen against a card with two receiving texts: "three" has
            // one value too many and "one" has one too few.
            Resources.Register("ServiceConfigs/CurrencyExchangerService", new CurrencyExchangerServiceConfig
            {
                Currency =
                [
                    new() { Name = "three", FromCurrency = new() { UniqueID = "Hint", Value = 9 }, ToCurrency = [new() { Value = 1 }, new() { Value = 2 }, new() { Value = 3 }] },
                    new() { Name = "one", FromCurrency = new() { UniqueID = "Hint", Value = 4 }, ToCurrency = [new() { Value = 7 }] },
                ],
            });
            new SceneObject("ShopService").AddComponent<ShopService>();
            new SceneObject("CurrencyExchangerService").AddComponent<CurrencyExchangerService>();
            World.Steps(2);
            RegisterTemplates();
            var screen = new SceneObject("ShopScreen");
            // Deactivated before the `Shop` component is added, so nothing is built until `Open`
            // activates the screen and the container is already assigned by then.
            screen.SetActive(false);
            Container = new SceneObject("Categories", screen);
            Shop = screen.AddComponent<Corvane.Shops.Shop>(s => s.Container = Container);
            Shop.PurchaseActions.AddListener(() => Actions++);
        }

        private static void RegisterTemplates()
        {
            var catalog = Addressables.Catalog;
            // Both category templates share one layout and differ in the component that fills
            // them. The child name "Content" matters, because the `Elements` helper and several
            // tests look it up.
            foreach (var name in new[] { "Category/Products", "Category/Promo" })
            {
                var category = new SceneObject(name, Templates.Holder);
                var title = new SceneObject("Title", category);
                title.AddComponent<Text>();
                title.AddComponent<UniversalText>();
                var localized = title.AddComponent<LocalizedText>();
                var content = new SceneObject("Content", category);
                if (name.EndsWith("Products", StringComparison.Ordinal))
                    category.AddComponent<ShopCategoryIaps>(c => { c._titleText = localized; c.ContentContainer = content; });
                else
                    category.AddComponent<ShopCategoryPromo>(c => { c._titleText = localized; c.ContentContainer = content; });
                catalog.RegisterTemplate(name, category);
            }
            var element = new SceneObject("Element", Templates.Holder);
            var button = new SceneObject("Buy", element);
            // The buy button is inactive in the template. An element without a product can thus be
            // recognised by the button still being inactive after the shop has opened.
            button.SetActive(false);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            var buyButton = button.AddComponent<IAPProductButton>();
            var icon = new SceneObject("Icon", element).AddComponent<IconLoader>();
            element.AddComponent<ShopElement>(e => { e.ProductButton = buyButton; e._iconLoader = icon; });
            catalog.RegisterTemplate("ShopElement/Default", element);

            var card = new SceneObject("Exchange", Templates.Holder);
            // Each label starts with the text "template", so a text the exchange card leaves alone
            // can be told from one it filled.
            Text Label(string n) => new SceneObject(n, card).AddComponent<Text>(t => t.text = "template");
            var from = Label("From");
            // Two receiving texts, while the exchange "three" offers three values: the third has
            // nowhere to go.
            Text[] to = [Label("To1"), Label("To2")];
            card.AddComponent<ShopExchangeElement>(e => { e._fromCurrencyText = from; e._toCurrencyTexts = to; });
            catalog.RegisterTemplate("ShopElement/Exchange", card);

            catalog.RegisterTemplate("Icons/Hints", new SceneObject("HintsIcon", Templates.Holder));
            var banner = new SceneObject("Banner", Templates.Holder);
            banner.AddComponent<Banner>();
            catalog.RegisterTemplate("Banners/Sale", banner);
        }

        /// <summary>
        /// Twenty frames let the categories and their elements finish being created before a test
        /// looks at them.
        /// </summary>
        public void Open()
        {
            Shop.SceneObject.SetActive(true);
            World.Steps(20);
        }

        /// <summary>
        /// One frame after deactivation lets the shop react to the closing, but need not be enough
        /// for a creation still in progress.
        /// </summary>
        public void Close()
        {
            Shop.SceneObject.SetActive(false);
            World.Steps(1);
        }

        /// <summary>
        /// The world goes first, because it works inside the folder that is deleted next.
        /// </summary>
        public void Dispose()
        {
            World.Dispose();
            Data.Dispose();
        }
    }

    private static ShopCategoryConfig Products(string name, params ShopElementConfig[] elements) =>
        new() { Name = name, PrefabResourceName = "Category/Products", Elements = elements };

    private static ShopElementConfig Element(string id, string prefab = "", string icon = "") => new() { ProductID = id, PrefabResourceName = prefab, IconResourceName = icon };

    /// <summary>
    /// Names the elements of a category by product id. Inactive buttons are searched too, and an
    /// element without a product button falls back to its object name. The result is evaluated
    /// lazily, so it reflects the children at the moment it is compared.
    /// </summary>
    private static IEnumerable<string> Elements(SceneObject category) =>
        category.Children.Single(c => c.Name == "Content").Children.Select(e => e.GetComponentInChildren<IAPProductButton>(true)?.ProductId ?? e.Name);

    [Fact]
    public void CategoriesAreCreatedInOrderAndAPromotionCategoryWithoutBannersHidesItself()
    {
        using var store = new Store(
        [
            Products("boosters", Element("pack_hints"), Element("pack_bombs")),
            new() { Name = "offers", PrefabResourceName = "Category/Promo" },
            Products("more", Element("pack_bombs")),
        ], promo: new Banners());
        store.Open();

        var categories = store.Container.Children;
        Assert.Equal(3, categories.Count);
        // The empty promotion category is hidden but stays in the container, so the third category
        // keeps index 2.
        Assert.Equal([true, false, true], categories.Select(c => c.ActiveSelf));
        Assert.Equal(["pack_hints", "pack_bombs"], Elements(categories[0]));
        Assert.Equal(["pack_bombs"], Elements(categories[2]));
        // The title shows the category's name from the config, with a leading "!" from the
        // localised text.
        Assert.Equal("!more", categories[2].GetComponentInChildren<Text>()!.text);
        Assert.Contains("ShopCategoryPromo promoList empty - hide category", store.World.Host.Logs.Messages());
        Assert.All(categories[0].GetComponentsInChildren<IAPProductButton>(), b => Assert.Equal(PLACE.Shop, b.Placement));
    }

    [Fact]
    public void ReopeningTheShopReleasesThePreviousCategoriesFirst()
    {
        using var store = new Store([Products("a", Element("pack_hints")), Products("b", Element("pack_bombs"))]);
        store.Open();
        // Copied to an array, since the container's child list changes when the shop is reopened
        // and these objects must still be checked.
        var first = store.Container.Children.ToArray();
        store.Close();
        store.Open();
        store.Close();
        store.Open();

        // Three openings of a two-category shop would leave six children if earlier ones were not
        // released.
        Assert.Equal(2, store.Container.Children.Count);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        Assert.Equal(["pack_hints"], Elements(store.Container.Children[0]));
    }

    [Theory]
    // frames the shop stays open before it is closed: its first category still being made, or made and loading
    [InlineData(0)]
    [InlineData(1)]
    public void ClosingAndReopeningWhileTheFirstCategoryIsBeingMadeLeavesNoUninitialisedCategory(int openFrames)
    {
        using var store = new Store([Products("a", Element("pack_hints")), Products("b", Element("pack_bombs"))]);
        store.Shop.SceneObject.SetActive(true);
        store.World.Steps(openFrames);
        // Set directly instead of through `Close`, which would step a frame. Reopening must follow
        // at once, while the creation begun by the first opening is still under way.
        store.Shop.SceneObject.SetActive(false);
        store.Open();

        // A leftover from the interrupted opening would show here as a third child, or as a
        // category without its elements.
        Assert.Equal(2, store.Container.Children.Count);
        Assert.Equal(["pack_hints"], Elements(store.Container.Children[0]));
        Assert.Equal(["pack_bombs"], Elements(store.Container.Children[1]));

        // Made while the shop was closed, the category goes as soon as it exists.
        store.Close();
        // Gives late creations time to arrive while the shop is closed, so that the count after
        // the next opening would expose any that were not removed.
        store.World.Steps(20);
        store.Open();
        Assert.Equal(2, store.Container.Children.Count);
    }

    [Fact]
    public void PromotionBannersAreMadeInListOrderAndAFailedTemplateIsSkippedWithAWarning()
    {
        var promo = new Banners();
        // "Banners/Lost" has no registered template, while "Banners/Sale" has one, so the same
        // list covers both the made and the skipped banner.
        promo.Shown.AddRange([new PromoConfig { PromoID = "sale", ShopPromoBanner = "Banners/Sale" }, new PromoConfig { PromoID = "lost", ShopPromoBanner = "Banners/Lost" }]);
        using var store = new Store(
        [
            new() { Name = "missing", PrefabResourceName = "Category/Missing" },
            new() { Name = "offers", PrefabResourceName = "Category/Promo" },
            Products("p", Element("pack_hints", prefab: "ShopElement/Missing"), Element("pack_bombs")),
        ], promo: promo);
        store.Open();

        var warnings = store.World.Host.Logs.Messages(LogLevel.Warning);
        Assert.Contains("Shop category Category/Missing can't be loaded", warnings);
        Assert.Contains("ShopCategoryPromo bannerPrefab Banners/Lost is null", warnings);
        Assert.Contains("ShopCategoryIaps elementPrefab ShopElement/Missing is null", warnings);
        // A category whose own template fails adds no child, unlike an empty promotion category,
        // which stays as a hidden one. "offers" is therefore at index 0 and "p" at index 1.
        Assert.Equal(2, store.Container.Children.Count);
        Assert.Equal("sale", store.Container.Children[0].GetComponentInChildren<Banner>()!.Shows);
        // The element with the missing template is passed over and the one after it is still made.
        Assert.Equal(["pack_bombs"], Elements(store.Container.Children[1]));
    }

    [Fact]
    public void WithoutPurchaseOrPromotionManagersTheCategoriesStayEmptyAndTheListGoesOn()
    {
        using var store = new Store([new() { Name = "offers", PrefabResourceName = "Category/Promo" }, Products("p", Element("pack_hints"))], iap: false);
        store.Open();

        // A missing promotion manager hides its category, whereas the product category stays
        // visible with no elements in it.
        Assert.Equal([false, true], store.Container.Children.Select(c => c.ActiveSelf));
        Assert.Empty(Elements(store.Container.Children[1]));
        Assert.Contains("ShopCategoryPromo PromoManager not founded", store.World.Host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AnElementWithoutAProductLeavesItsWidgetsAndStillLoadsItsIcon()
    {
        using var store = new Store([Products("p", Element("", icon: "Icons/Hints"))]);
        store.Open();

        var element = store.Container.Children[0].Children.Single(c => c.Name == "Content").Children.Single();
        // The search must include inactive objects, because an inactive button is what this case
        // expects to find.
        Assert.False(element.GetComponentInChildren<IAPProductButton>(true)!.SceneObject.ActiveSelf);
        Assert.Equal("HintsIcon", element.GetComponentInChildren<IconLoader>()!.SceneObject.Children.Single().Name);
    }

    [Fact]
    public void ExchangeCardsFillTheTextsTheyHave()
    {
        // For exchange cards the product id is the name of an entry in the currency exchanger's
        // config, not a store product.
        using var store = new Store([Products("x", Element("three", prefab: "ShopElement/Exchange"), Element("one", prefab: "ShopElement/Exchange"))]);
        store.Open();

        var cards = store.Container.Children[0].Children.Single(c => c.Name == "Content").Children;
        string[] Texts(SceneObject card) => [.. card.Children.Select(c => c.GetComponent<Text>()!.text)];
        // The texts come in child order: the price 9, then the first two of the values 1, 2 and 3.
        Assert.Equal(["9", "1", "2"], Texts(cards[0]));
        // The second receiving text keeps what the card came with.
        Assert.Equal(["4", "7", "template"], Texts(cards[1]));
    }

    [Fact]
    public void APurchaseAnywhereRunsTheShopsActionsOnceWhileItIsOpen()
    {
        using var store = new Store([Products("p", Element("pack_hints"))]);
        store.Open();
        var iap = ServiceLocator.Get<IIapManager>()!;

        // The product is not one this shop lists and the place is the lobby, which shows that the
        // actions follow purchases in general and not the shop's own buttons.
        iap.BuyProduct("pack_bombs", PLACE.Lobby);
        store.World.Steps();
        Assert.Equal(1, store.Actions);

        store.Close();
        iap.BuyProduct("pack_bombs", PLACE.Lobby);
        store.World.Steps();
        // The count stays at 1 although a second purchase was made: a closed shop must not be
        // listening any more.
        Assert.Equal(1, store.Actions);
    }

    [Fact]
    public void DestroyingACategoryReleasesItsElementsAndDestroysWhatTheAssetSystemDidNotMake()
    {
        using var store = new Store([Products("p", Element("pack_hints"), Element("pack_bombs"))]);
        store.Open();
        var category = store.Container.Children[0];
        var content = category.Children.Single(c => c.Name == "Content");
        // The elements are copied before the destruction so that they can still be checked once
        // they have left the content object.
        var elements = content.Children.ToArray();
        // Added by the test and not created from a template, so releasing the shop's own elements
        // does not cover it and it has to be destroyed separately.
        var stray = new SceneObject("Stray", content);

        // Destroys the whole screen while it is open, without `Close` first, so the clean-up
        // cannot rely on an earlier deactivation by the test.
        EngineObject.Destroy(store.Shop.SceneObject);
        store.World.Steps(1);

        Assert.All(elements.Append(stray).Append(category), o => Assert.True(o.IsDestroyed));
    }
}
