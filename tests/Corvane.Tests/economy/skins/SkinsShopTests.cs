/*
 * Exercises the skins shop, the unlocking of skins by progress steps, and the small components
 * that switch skins. The nested Shop class builds on SkinsWorld: it registers the configs, starts
 * the two services, assembles an element template by hand and lets a SkinsShop view fill a
 * container from it. Tests tap an element's button or call the unlocker, then compare the list,
 * the active index, the balance, the popups and the log. The last two tests need only the manager,
 * so they use a bare SkinsWorld and place their components in it.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Skins;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Skins.SkinsShopElement;

namespace Corvane.Tests.Economy.Skins;

public class SkinsShopTests
{
    /// <summary>Group 1's Classic offered free, Pastel for 100 Hint, Neon unlocked by step 5 (twice: Pastel too).</summary>
    private sealed class Shop : IDisposable
    {
        /// <summary>
        /// The order matters: the world comes first, then the popups, terms and configs, then the
        /// services that use them, and the view last. When no steps are passed, the two default
        /// steps apply; passing any replaces both.
        /// </summary>
        public Shop(string data, bool onlyOne = true, params SkinsProgressStep[] steps)
        {
            // Classic as default gives group 1 an entry with index 0 active, so later activations
            // in that group are not ignored for want of one.
            World = new SkinsWorld(data, "Classic");
            ServiceLocator.Bind<IPopupsManager>(World.Economy.Popups);
            World.Economy.Localisation.Terms["CompleteLevel"] = "Complete level";
            World.Economy.Localisation.Terms["Pastel"] = "Pastel dream";
            // Registers templates at the icon addresses, so that a loaded icon becomes a child
            // object, which HasIcon can count.
            foreach (var name in new[] { "classic", "pastel", "neon" })
                Addressables.Catalog.RegisterTemplate("Skins/icon_" + name + ".png", p => new SceneObject("Icon " + name, p));
            // Pastel stands before Classic here on purpose of the ordering test, as the shop is
            // expected to show the free skin first. Day belongs to group 0 and is not expected in
            // the list.
            Resources.Register("ServiceConfigs/SkinsShopService", new SkinsShopServiceConfig
            {
                _skins =
                [
                    new SkinsShopElementConfig { SkinID = "Pastel", GroupID = 1, CurrencyPrice = new CurrencyReward("Hint", 100) },
                    new SkinsShopElementConfig { SkinID = "Classic", GroupID = 1, UnlockByTotalValue = true },
                    new SkinsShopElementConfig { SkinID = "Day", GroupID = 0, UnlockByTotalValue = true },
                ],
            });
            Resources.Register("ServiceConfigs/SkinsProgressUnlocker", new SkinsProgressUnlockerConfig
            {
                SkinsProgressSteps = steps.Length > 0 ? steps : [new SkinsProgressStep { StepID = 5, UnlockedSkinName = "Neon", UnlockedGroupID = 1 }, new SkinsProgressStep { StepID = 6, UnlockedSkinName = "Pastel", UnlockedGroupID = 1 }],
            });
            Service = new SceneObject("SkinsShopService").AddComponent<SkinsShopService>();
            Unlocker = new SceneObject("SkinsProgressUnlocker").AddComponent<SkinsProgressUnlocker>();
            // Gives both services a frame to start before the view that depends on them is built.
            World.Host.Step();

            var template = new SceneObject("Element", Templates.Holder);
            template.AddComponent<Button>();
            var icon = new SceneObject("Icon", template).AddComponent<IconLoader>();
            // Makes one child per status except None and names it after the status, so that Shown
            // can turn the names of the active children back into statuses.
            var statuses = Enum.GetValues<STATUS>().Where(s => s != STATUS.None).Select(s => new StatusObject { Status = s, Object = new SceneObject(s.ToString(), template) }).ToArray();
            var element = template.AddComponent<SkinsShopElement>(e =>
            {
                e._iconLoader = icon;
                e._statusObjects = statuses;
                e._onlyOneStatusObject = onlyOne;
            });
            var nameLabel = new SceneObject("Name", template);
            nameLabel.AddComponent<Text>();
            // The name and level labels hold a reference to the template's element. Each copy's
            // labels are expected to show their own skin, so the reference has to lead to the
            // copy's element after cloning.
            nameLabel.AddComponent<SkinsShopElementName>(n => n._skinsShopElement = element);
            var level = new SceneObject("Level", template);
            level.AddComponent<Text>();
            level.AddComponent<SkinsShopElementLevel>(n => n._skinsShopElement = element);
            Container = new SceneObject("Content");
            View = new SceneObject("SkinsShop").AddComponent<SkinsShop>(s =>
            {
                s._contentContainer = Container;
                s._contentItemPrefab = template;
            });
            // Frames for the view to build its list and for the icons to load before a test looks
            // at them.
            World.Economy.Steps(3);
        }

        public SkinsWorld World { get; }

        public SkinsShopService Service { get; }

        public SkinsProgressUnlocker Unlocker { get; }

        public SceneObject Container { get; }

        public SkinsShop View { get; }

        /// <summary>
        /// Read anew on each use, because a rebuild replaces the elements. Destroyed ones can still
        /// be among the children for a while and are left out.
        /// </summary>
        public SkinsShopElement[] Elements => [.. Container.Children.Where(EngineObject.IsAlive).Select(c => c.GetComponent<SkinsShopElement>()!)];

        /// <summary>
        /// Gives the list in display order as name:status pairs, for example "Classic:Active
        /// Pastel:LockedCurrency Neon:Locked".
        /// </summary>
        public string Listed => string.Join(" ", Elements.Select(e => e.Skin!.name + ":" + e.Status));

        /// <summary>
        /// The Icon, Name and Level children are skipped because their names do not parse as a
        /// status.
        /// </summary>
        public static string Shown(SkinsShopElement e) =>
            string.Join(",", e.SceneObject.Children.Where(c => c.ActiveSelf && Enum.TryParse<STATUS>(c.Name, out _)).Select(c => c.Name));

        public static bool HasIcon(SkinsShopElement e) => e._iconLoader!.SceneObject.Children.Count > 0;

        /// <summary>
        /// Single throws when the skin is missing or listed twice, so a tap also checks that the
        /// name is unique in the list.
        /// </summary>
        public void Tap(string skin)
        {
            // Fresh elements wire their button on their first frame.
            World.Economy.Steps(1);
            Elements.Single(e => e.Skin!.name == skin).GetComponent<Button>()!.OnClick.Invoke();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_shop_lists_free_then_priced_then_progress_skins_each_once()
    {
        using var data = new TempFolder();
        using var shop = new Shop(data.Path);
        // Pastel has both a price and progress step 6. It appears once, among the priced skins,
        // and its level label still names step 6.
        Assert.Equal("Classic:Active Pastel:LockedCurrency Neon:Locked", shop.Listed);
        var elements = shop.Elements;
        Assert.Equal(["Active", "LockedCurrency", "Locked"], elements.Select(Shop.Shown));
        // The Neon element, which is locked behind a step, shows no icon, while the one locked
        // behind a price does.
        Assert.Equal([true, true, false], elements.Select(Shop.HasIcon));
        Assert.Equal("Pastel dream", elements[1].SceneObject.Children.Single(c => c.Name == "Name").GetComponent<SkinsShopElementName>()!.text);
        Assert.Equal("Complete level 5", elements[2].SceneObject.Children.Single(c => c.Name == "Level").GetComponent<SkinsShopElementLevel>()!.text);
        Assert.Equal("Complete level 6", elements[1].SceneObject.Children.Single(c => c.Name == "Level").GetComponent<SkinsShopElementLevel>()!.text);
    }

    [Fact]
    public void With_every_status_shown_an_active_free_skin_shows_both()
    {
        using var data = new TempFolder();
        using var shop = new Shop(data.Path, onlyOne: false);
        // Classic is both owned and active. With _onlyOneStatusObject off both objects stay on,
        // whereas the default setup shows Active alone.
        Assert.Equal("Active,Unlocked", Shop.Shown(shop.Elements[0]));
        Assert.Equal("Locked", Shop.Shown(shop.Elements[2]));
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void Buying_a_locked_skin_takes_its_price_only_when_the_balance_covers_it(int balance, bool bought)
    {
        using var data = new TempFolder();
        using var shop = new Shop(data.Path);
        var currency = shop.World.Economy.Currency;
        // The balance is set before the listener is attached, so that only the purchase can add to
        // the list of spendings.
        currency.SetCurrencyBalance(CURRENCY.Hint, balance, REASON.Cheat, "", PLACE.Shop);
        var spent = new List<string>();
        currency.BalanceDecreased += (c, v, p) => spent.Add($"{c} {v} {p}");
        var rebuilds = shop.View.Rebuilds;
        shop.World.Economy.Analytics.Events.Clear();

        shop.Tap("Pastel");

        // With 99 the tap only opens the popup: balance, lock, active skin and list stay as they
        // were. With 100 no popup opens, the balance drops to 0, and Pastel, index 1, is unlocked
        // and made active.
        Assert.Equal(bought ? [] : [(POPUP.NotEnoughCoins, PopupShow.STACK)], shop.World.Economy.Popups.Shown);
        Assert.Equal(bought ? balance - 100 : balance, currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(bought ? ["Hint 100 100"] : [], spent);
        Assert.Equal(!bought, SkinsManager.IsSkinLocked("Pastel", 1));
        Assert.Equal(bought ? 1 : 0, SkinsManager.GetActiveSkinIndex(1));
        // Unlocking and activating each rebuild the list.
        Assert.Equal(rebuilds + (bought ? 2 : 0), shop.View.Rebuilds);
        Assert.Equal(bought ? "Classic:Unlocked Pastel:Active Neon:Locked" : "Classic:Active Pastel:LockedCurrency Neon:Locked", shop.Listed);
        if (bought)
            Assert.Contains(shop.World.Economy.Analytics.Events, e => e.Contains("Pastel", StringComparison.Ordinal) && e.Contains("Buy", StringComparison.Ordinal));
    }

    [Fact]
    public void Tapping_the_active_skin_does_nothing_and_an_unlocked_one_activates()
    {
        using var data = new TempFolder();
        using var shop = new Shop(data.Path);
        var rebuilds = shop.View.Rebuilds;
        shop.Tap("Classic");
        // Neon is locked behind a step and has no price, so tapping it neither buys nor activates
        // it. The unchanged rebuild count covers this tap and the one on the active skin.
        shop.Tap("Neon");
        Assert.Equal(rebuilds, shop.View.Rebuilds);
        // With false the step's skin is unlocked but not activated, so Classic stays active until
        // Neon is tapped.
        shop.Unlocker.TakeStepReward(5, false);
        Assert.Equal("Classic:Active Pastel:LockedCurrency Neon:Unlocked", shop.Listed);
        shop.Tap("Neon");
        Assert.Equal("Classic:Unlocked Pastel:LockedCurrency Neon:Active", shop.Listed);
        // The later of the two skins of that name.
        Assert.Equal(3, SkinsManager.GetActiveSkinIndex(1));
    }

    [Fact]
    public void A_step_unlocks_every_skin_it_names_and_warns_for_missing_ones()
    {
        using var data = new TempFolder();
        // Three steps share the id 5, and the skin of the middle one does not exist. It is warned
        // about and skipped, and the step after it must still be handled.
        using var shop = new Shop(data.Path, true,
            new SkinsProgressStep { StepID = 5, UnlockedSkinName = "Pastel", UnlockedGroupID = 1 },
            new SkinsProgressStep { StepID = 5, UnlockedSkinName = "Ghost", UnlockedGroupID = 1 },
            new SkinsProgressStep { StepID = 5, UnlockedSkinName = "Neon", UnlockedGroupID = 1 });
        var unlocked = new List<string>();
        shop.Unlocker.SkinUnlokedForProgressEvent += unlocked.Add;
        // With true the reward also activates. Pastel and Neon are both unlocked, and the last
        // one, Neon, ends up active.
        shop.Unlocker.TakeStepReward(5, true);
        Assert.Equal(["Pastel", "Neon"], unlocked);
        // Activated by name: the first skin of that name, the last step's.
        Assert.Equal(2, SkinsManager.GetActiveSkinIndex(1));
        Assert.True(shop.World.Host.Logs.Contains("SkinsProgressUnlocker: TakeStepReward not founded skin with name Ghost", LogLevel.Warning));
        // Unknown input gives -1 for a skin and an empty string for a step. When several steps
        // share an id, the first one's skin is returned, here Pastel.
        Assert.Equal(-1, shop.Unlocker.GetStepIDForSkin("Classic"));
        Assert.Equal("Pastel", shop.Unlocker.GetSkinForStepID(5));
        Assert.Equal("", shop.Unlocker.GetSkinForStepID(9));
    }

    [Fact]
    public void Switches_activate_their_skins_and_the_tumbler_and_apply_button_save()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, "Classic");
        // The default skin gives an entry to group 1 only. This read creates the one for group 0,
        // without which the switches below would be ignored.
        SkinsManager.GetActiveSkinIndex(0);
        var controller = new AnimatorController();
        controller.AddParameter("BtnState", AnimatorParameterType.Bool);
        controller.AddState("Idle", 1f, loop: true);
        var animator = new SceneObject("Anim").AddComponent<Animator>(a => a.Controller = controller);
        var tumbler = new SceneObject("Tumbler").AddComponent<SkinSwitchTumbler>(t =>
        {
            t._enabled = true;
            // On means Night, index 1, and off means Day, index 0. Day is active, so the tumbler
            // must start in the off state.
            t._onModeSkin = new SkinId { groupID = 0, skinId = 1 };
            t._offModeSkin = new SkinId { groupID = 0, skinId = 0 };
            t._animator = animator;
        });
        // Leaves _enabled unset, in which case the component switches its own object off.
        var hidden = new SceneObject("Hidden").AddComponent<SkinSwitchTumbler>(t => t._onModeSkin = new SkinId { groupID = 0, skinId = 2 });
        w.Economy.Steps(1);
        Assert.False(tumbler.IsEnabled);
        Assert.False(animator.GetBool("BtnState"));
        Assert.False(hidden.SceneObject.ActiveSelf);
        w.Host.Logs.Clear();

        tumbler.OnToggle();
        Assert.True(animator.GetBool("BtnState"));
        Assert.Equal(1, SkinsManager.GetActiveSkinIndex(0));
        // One toggle asks for exactly one save; the log was cleared just before it.
        Assert.Equal(1, w.Host.Logs.Messages().Count(m => m == "SaveService: Save forceSaveNow=False"));

        var apply = new SceneObject("Apply");
        apply.AddComponent<Button>();
        apply.AddComponent<ButtonNewSkinApply>(b => b.skinId = new SkinId { groupID = 1, skinId = 2 });
        var plain = new SceneObject("Switch");
        plain.AddComponent<Button>();
        plain.AddComponent<ButtonSkinSwitch>(b => b.skinId = new SkinId { groupID = 0, skinId = 2 });
        // The buttons need a frame to attach their click handlers before they are invoked.
        w.Economy.Steps(1);
        w.Host.Logs.Clear();
        apply.GetComponent<Button>()!.OnClick.Invoke();
        plain.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal((2, 2), (SkinsManager.GetActiveSkinIndex(1), SkinsManager.GetActiveSkinIndex(0)));
        // Two clicks but one save request: the apply button saves, while the plain switch only
        // changes the active skin.
        Assert.Equal(1, w.Host.Logs.Messages().Count(m => m == "SaveService: Save forceSaveNow=False"));
    }

    [Theory]
    [InlineData(0, 0, false)] // already active: nothing logged, nothing saved
    [InlineData(1, 2, true)]
    public void The_default_setup_imposes_its_skins_after_its_wait(int group0, int group1, bool changes)
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, "Classic");
        // Creates the entry of group 0, so that the setup can change that group as well as group
        // 1.
        SkinsManager.GetActiveSkinIndex(0);
        var setup = new SceneObject("Setup").AddComponent<DefaultSkinSetup>(d =>
        {
            d._autoChangeSkin = true;
            d.Skins = [new SkinId { groupID = 0, skinId = group0 }, new SkinId { groupID = 1, skinId = group1 }];
        });
        w.Host.Logs.Clear();
        w.Economy.Steps(50); // 1 s
        // After 50 frames nothing has changed yet. The next 60 bring the time to 2.2 s, by when
        // the wait is over and both skins are set.
        Assert.Equal((0, 0), (SkinsManager.GetActiveSkinIndex(0), SkinsManager.GetActiveSkinIndex(1)));
        w.Economy.Steps(60);
        Assert.Equal((group0, group1), (SkinsManager.GetActiveSkinIndex(0), SkinsManager.GetActiveSkinIndex(1)));
        // When the wanted indexes are already active, neither the change message nor a save
        // request may appear.
        Assert.Equal(changes, w.Host.Logs.Contains("Skin group 1 change to 2"));
        Assert.Equal(changes, w.Host.Logs.Contains("SaveService: Save forceSaveNow=False"));
        Assert.NotNull(setup);
    }
}
