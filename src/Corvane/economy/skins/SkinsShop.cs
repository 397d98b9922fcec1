/*
 * Lists a group's skins as shop tiles that the player can activate or buy, and offers other ways
 * to change the active skin: progress rewards, a toggle, buttons and a delayed default. SkinsShop
 * takes price rows and progress steps from two services and spawns one tile per skin name; each
 * tile works out its status in Init, then raises InitedEvent, which fills the name and level
 * texts. Ownership and the active skin live in SkinsManager, and the tiles and the toggle hold
 * only a reading of them. Its activated and unlocked events lead back to RefreshUI, which rebuilds
 * the whole list. Injected fields must be resolved before they are used.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.UI;

namespace Corvane.Skins;

/// <summary>One skin offered by the skins shop.</summary>
public sealed class SkinsShopElementConfig
{
    /// <summary>The skin's name in its group.</summary>
    public string SkinID = "";

    public int GroupID;

    public CurrencyReward CurrencyPrice = new();

    /// <summary>Offered without a price: listed first and shown unlocked.</summary>
    public bool UnlockByTotalValue;

    /// <summary>
    /// Only the currency id decides and the count is not looked at, so a row with an id and a count
    /// of 0 still counts as priced. A null CurrencyPrice gives false.
    /// </summary>
    public bool IsUnlockByPrice => !string.IsNullOrEmpty(CurrencyPrice?.currencyId);
}

public sealed class SkinsShopServiceConfig : ServiceConfig
{
    [Serialized]
    internal SkinsShopElementConfig[] _skins = [];
}

[ServiceBind(typeof(SkinsShopService))]
public class SkinsShopService : ServiceWithConfig
{
    public override Type ConfigType => typeof(SkinsShopServiceConfig);

    /// <summary>
    /// The cast relies on the type that ConfigType names, so the two must change together. Without
    /// a config the result is an empty array, so callers can loop without a null check.
    /// </summary>
    public SkinsShopElementConfig[] Skins => ((SkinsShopServiceConfig?)_serviceConfig)?._skins ?? [];
}

/// <summary>A skin a progress step unlocks.</summary>
public sealed class SkinsProgressStep
{
    public int StepID;

    public string UnlockedSkinName = "";

    public int UnlockedGroupID;
}

public sealed class SkinsProgressUnlockerConfig : ServiceConfig
{
    public SkinsProgressStep[] SkinsProgressSteps = [];
}

/// <summary>Unlocks, and optionally activates, the skins of a progress step.</summary>
[ServiceBind(typeof(SkinsProgressUnlocker))]
public class SkinsProgressUnlocker : ServiceWithConfig
{
    [InjectService]
    protected SkinsManager? _skinsManager;

    /// <summary>
    /// Raised once for each granted step row, after the unlock and the optional activation, so a
    /// handler sees the finished state. It carries the skin name without its group.
    /// </summary>
    public event Action<string>? SkinUnlokedForProgressEvent;

    public override Type ConfigType => typeof(SkinsProgressUnlockerConfig);

    public SkinsProgressStep[] GetAllSteps() => ((SkinsProgressUnlockerConfig?)_serviceConfig)?.SkinsProgressSteps ?? [];

    /// <summary>
    /// Walks all rows instead of stopping at the first match, so several rows sharing one StepID
    /// are all granted. If two of them name skins of the same group and activateSkin is true, the
    /// later row is activated last. Nothing here remembers granted steps, so a second call raises
    /// the event again.
    /// </summary>
    public void TakeStepReward(int stepId, bool activateSkin)
    {
        Log.Info("SkinsProgressUnlocker: TakeStepReward " + stepId.ToString(CultureInfo.InvariantCulture), this);
        foreach (var step in GetAllSteps())
        {
            if (step is null || step.StepID != stepId)
                continue;
            // A row naming an unknown skin is skipped with a warning, and the rows after it are
            // still handled.
            if (SkinsManager.GetSkinByID(step.UnlockedSkinName, step.UnlockedGroupID) is null)
            {
                Log.Warning("SkinsProgressUnlocker: TakeStepReward not founded skin with name " + step.UnlockedSkinName, this);
                continue;
            }
            SkinsManager.UnlockSkin(step.UnlockedSkinName, step.UnlockedGroupID);
            if (activateSkin)
                SkinsManager.SetActiveSkin(step.UnlockedSkinName, step.UnlockedGroupID);
            SkinUnlokedForProgressEvent?.Invoke(step.UnlockedSkinName);
        }
    }

    /// <summary>
    /// Matches by name alone, whatever the group, and takes the first row found; -1 means that no
    /// step unlocks the skin.
    /// </summary>
    public int GetStepIDForSkin(string skinName) =>
        Array.Find(GetAllSteps(), s => s is not null && s.UnlockedSkinName == skinName)?.StepID ?? -1;

    /// <summary>
    /// Gives the first matching row only: if step 5 has two rows, the second skin is not reported
    /// here, although TakeStepReward unlocks both.
    /// </summary>
    public string GetSkinForStepID(int stepID) =>
        Array.Find(GetAllSteps(), s => s is not null && s.StepID == stepID)?.UnlockedSkinName ?? "";
}

/// <summary>The skins of one group as shop elements: free ones, then priced ones, then those progress unlocks.</summary>
public class SkinsShop : SceneComponent
{
    [InjectService]
    internal SkinsManager? _skinsManager;

    [InjectService]
    internal SkinsShopService? _skinsShopConfig;

    [InjectService]
    internal SkinsProgressUnlocker? _skinsProgressUnlocker;

    [Serialized]
    internal SceneObject? _contentContainer;

    [Serialized]
    internal SceneObject? _contentItemPrefab;

    [Serialized]
    internal int _skinsGroupID = 1;

    /// <summary>
    /// Names shown in the current build. It lets the first pass that adds a name win, and it must
    /// be cleared together with the tiles, or a rebuild would leave skins out.
    /// </summary>
    private readonly List<string> _allReadyAddedList = [];

    /// <summary>How many times the list was built, for the screen's own checks.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Services are resolved first because RefreshUI reads them. The handlers are attached only
    /// while the shop is enabled, and the full rebuild here picks up skin changes made in the
    /// meantime.
    /// </summary>
    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        SkinsManager.SkinActivatedEvent += RefreshUI;
        SkinsManager.SkinUnlockedEvent += RefreshUI;
        RefreshUI();
    }

    protected override void OnDisabled()
    {
        SkinsManager.SkinActivatedEvent -= RefreshUI;
        SkinsManager.SkinUnlockedEvent -= RefreshUI;
    }

    public void RefreshUI()
    {
        Rebuilds++;
        // The array copy lets the loop destroy children without walking the live child list as it
        // shrinks.
        if (_contentContainer is not null)
            foreach (var child in _contentContainer.Children.ToArray())
                EngineObject.DestroyImmediate(child);
        _allReadyAddedList.Clear();
        var rows = _skinsShopConfig?.Skins ?? [];
        // The order of the passes sets the display order and also which source a tile comes from,
        // because AddElement ignores a name it has already seen. A row that is both free and
        // priced is added here and skipped by the next pass.
        foreach (var row in rows)
            if (row is not null && row.UnlockByTotalValue && row.GroupID == _skinsGroupID)
                AddElement(row.SkinID, row);
        foreach (var row in rows)
            if (row is not null && row.IsUnlockByPrice && row.GroupID == _skinsGroupID)
                AddElement(row.SkinID, row);
        // A progress skin that also has a listed row keeps the tile, and the price, it got above.
        // The others get a null config, so Init can't make them LockedCurrency.
        foreach (var step in _skinsProgressUnlocker?.GetAllSteps() ?? [])
            if (step is not null)
                AddElement(step.UnlockedSkinName, null);
    }

    public void AddElement(string skinID, SkinsShopElementConfig? config)
    {
        if (_allReadyAddedList.Contains(skinID) || _contentItemPrefab is null || _contentContainer is null)
            return;
        var copy = Templates.Instantiate(_contentItemPrefab, _contentContainer, Vector3.Zero, Quaternion.Identity);
        copy.GetComponent<SkinsShopElement>()?.Init(skinID, _skinsGroupID, config);
        _allReadyAddedList.Add(skinID);
    }
}

/// <summary>One skin of the shop: shows its status and preview; a tap activates or buys it.</summary>
public class SkinsShopElement : ButtonClickListener
{
    public enum STATUS
    {
        /// <summary>
        /// Marks a status not decided yet: SetupStatus only writes _status while it is None, so
        /// Init must reset it before a tile is reused.
        /// </summary>
        None = 0,
        Active = 1,
        Unlocked = 2,
        Locked = 3,
        LockedCurrency = 4,
    }

    public sealed class StatusObject
    {
        public STATUS Status;

        public SceneObject? Object;
    }

    private ICurrencyManager? _currencyManager;
    private IPopupsManager? _popupsManager;

    [Serialized]
    internal IconLoader? _iconLoader;

    /// <summary>
    /// When false, the objects of all statuses that apply are shown, while _status still keeps the
    /// first. An active, unlocked skin then shows its Active and Unlocked objects together.
    /// </summary>
    [Serialized]
    internal bool _onlyOneStatusObject = true;

    [Serialized]
    internal StatusObject[] _statusObjects = [];

    [Serialized]
    internal ThemeBehaviour[] _ovverideThemeElements = [];

    private STATUS _status;
    private bool _statusObjectWasSetuped;
    private Theme? _skin;
    private SkinsShopElementConfig? _config;
    private int _groupID;

    /// <summary>
    /// Raised at the end of a successful Init and not replayed, so listeners must subscribe before
    /// Init runs. An unknown skin does not raise it.
    /// </summary>
    public event Action<string>? InitedEvent;

    public STATUS Status => _status;

    public Theme? Skin => _skin;

    /// <summary>The shop row the element was given: its price, when it has one.</summary>
    public SkinsShopElementConfig? Config => _config;

    protected override void OnCreated()
    {
        _currencyManager = ServiceLocator.Get<ICurrencyManager>();
        _popupsManager = ServiceLocator.Get<IPopupsManager>();
    }

    public void Init(string skinID, int groupID, SkinsShopElementConfig? config) => Init(SkinsManager.GetSkinByID(skinID, groupID), groupID, config);

    /// <summary>
    /// Resets the tile, then offers SetupStatus each status that applies, strongest first, and the
    /// first one offered stays in _status. An owned, inactive skin with a price becomes Unlocked,
    /// and the later LockedCurrency call does not change that. A locked skin with a price becomes
    /// LockedCurrency, and one with neither a price nor the free flag becomes Locked.
    /// </summary>
    public void Init(Theme? skin, int groupID, SkinsShopElementConfig? config)
    {
        _skin = skin;
        _config = config;
        _groupID = groupID;
        _statusObjectWasSetuped = false;
        _status = STATUS.None;
        foreach (var row in _statusObjects)
            row?.Object?.SetActive(false);
        // The tile stays as reset: status None, status objects hidden, and taps ignored because
        // _skin is null.
        if (skin is null)
        {
            Log.Error("SkinsShopElement: group " + groupID.ToString(CultureInfo.InvariantCulture) + " has no such skin", this);
            return;
        }
        if (ReferenceEquals(SkinsManager.GetActiveSkin(groupID), skin))
            SetupStatus(STATUS.Active);
        var locked = SkinsManager.IsSkinLocked(skin, groupID);
        if (!locked)
            SetupStatus(STATUS.Unlocked);
        if (config is not null)
        {
            if (config.UnlockByTotalValue)
                SetupStatus(STATUS.Unlocked);
            if (config.IsUnlockByPrice)
                SetupStatus(STATUS.LockedCurrency);
        }
        // Must follow the price check: offered earlier, Locked would take _status and a tap could
        // no longer buy the skin.
        if (locked)
            SetupStatus(STATUS.Locked);
        if (_iconLoader is not null)
        {
            // Only a plain Locked skin hides its icon; one that can be bought still shows it.
            if (_status == STATUS.Locked)
                _iconLoader.Clear();
            else if (SkinsManager.GetSkinItem("ShopIcon", _groupID, skin.name) is { } icon)
                _iconLoader.LoadAsync(icon.GetResourcesPath(), null);
        }
        // Pins each preview element to this skin's look, so it stops following the active skin. An
        // element with no item for this skin logs a warning and is not pinned.
        foreach (var element in _ovverideThemeElements)
            element?.OvverideSkin(skin.name);
        InitedEvent?.Invoke(skin.name);
    }

    public void SetupStatus(STATUS status)
    {
        if (_status == STATUS.None)
            _status = status;
        if (_statusObjectWasSetuped)
            return;
        foreach (var row in _statusObjects)
        {
            if (row is null || row.Status != status)
                continue;
            if (row.Object is null)
                Log.Error("SkinsShopElement: no object for status " + status, this);
            else
                row.Object.SetActive(true);
        }
        // Set even when no row matched the status, so in single-object mode a later, weaker status
        // can't show its object instead.
        _statusObjectWasSetuped = _onlyOneStatusObject;
    }

    protected override void OnButtonClick()
    {
        if (_skin is null)
            return;
        switch (_status)
        {
            case STATUS.Unlocked:
                SkinsManager.SetActiveSkin(_skin, _groupID);
                break;
            // Buy needs the config for its price, and SetupStatus is public, so LockedCurrency
            // alone does not prove there is one. Active, Locked and None ignore the tap.
            case STATUS.LockedCurrency when _config is not null:
                Buy(_skin, _groupID, _config);
                break;
        }
    }

    private void Buy(Theme skin, int groupID, SkinsShopElementConfig config)
    {
        var currency = ConstantsConvert.StringToCurrency(config.CurrencyPrice.currencyId);
        var price = config.CurrencyPrice.count;
        // With a price of 100, a balance of 99 opens the popup and a balance of 100 goes on. A
        // missing currency manager also ends here.
        if (_currencyManager is null || _currencyManager.GetCurrency(currency) < price)
        {
            _popupsManager?.ShowPopupAsync(POPUP.NotEnoughCoins, PopupShow.STACK).Forget(this);
            return;
        }
        // Payment comes before the unlock, so a refused removal leaves the skin as it was.
        if (!_currencyManager.RemoveCurrency(currency, price, REASON.Buy, config.SkinID, PLACE.Shop))
            return;
        SkinsManager.UnlockSkin(skin, groupID);
        SkinsManager.SetActiveSkin(skin, groupID);
    }
}

/// <summary>The translated skin name of its element.</summary>
public class SkinsShopElementName : UniversalText
{
    [Serialized]
    internal SkinsShopElement? _skinsShopElement;

    private ILocalisationManager? _localisation;

    protected override void OnCreated()
    {
        base.OnCreated();
        _localisation = ServiceLocator.Get<ILocalisationManager>();
        // Falls back to the untranslated skin name when there is no localisation service or it
        // returns null.
        if (_skinsShopElement is not null)
            _skinsShopElement.InitedEvent += name => text = _localisation?.GetTranslation(name) ?? name;
    }
}

/// <summary>"CompleteLevel" and the progress step that unlocks its element's skin.</summary>
public class SkinsShopElementLevel : UniversalText
{
    [Serialized]
    internal SkinsShopElement? _skinsShopElement;

    private ILocalisationManager? _localisation;
    private SkinsProgressUnlocker? _unlocker;

    protected override void OnCreated()
    {
        base.OnCreated();
        _localisation = ServiceLocator.Get<ILocalisationManager>();
        _unlocker = ServiceLocator.Get<SkinsProgressUnlocker>();
        // The number is the StepID as configured, with no offset: a skin unlocked by step 12 shows
        // 12.
        if (_skinsShopElement is not null)
            _skinsShopElement.InitedEvent += name => text = (_localisation?.GetTranslation("CompleteLevel") ?? "CompleteLevel") + " "
                + (_unlocker?.GetStepIDForSkin(name) ?? -1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A two-position switch between an on skin and an off skin.</summary>
public class SkinSwitchTumbler : SceneComponent
{
    [InjectService]
    internal SkinsManager? _skinsManager;

    [InjectService]
    internal ISaveService? _saveService;

    [InjectService]
    internal ILocalisationManager? _localisationManager;

    [Serialized]
    internal bool _enabled;

    [Serialized]
    internal SkinId _onModeSkin = new();

    [Serialized]
    internal SkinId _offModeSkin = new();

    [Serialized]
    internal string _tumblerLabelText = "";

    [Serialized]
    internal UniversalText? _tumblerLabel;

    [Serialized]
    internal Animator? _animator;

    private bool _isToggleEnabled;

    /// <summary>
    /// Setting this moves the switch only; it neither activates a skin nor saves. OnToggle does all
    /// three.
    /// </summary>
    public bool IsEnabled
    {
        get => _isToggleEnabled;
        set
        {
            _isToggleEnabled = value;
            Render();
        }
    }

    protected override void OnFirstFrame()
    {
        if (!_enabled)
        {
            SceneObject.SetActive(false);
            return;
        }
        ServiceLocator.ResolveServicesInComponent(this);
        if (!string.IsNullOrEmpty(_tumblerLabelText) && _tumblerLabel is not null)
            _tumblerLabel.text = _localisationManager?.GetTranslation(_tumblerLabelText) ?? _tumblerLabelText;
        // The on skin must be the active one to start as on. With on skin 3 and off skin 4, an
        // active skin 5 also starts as off.
        _isToggleEnabled = SkinsManager.GetActiveSkinIndex(_onModeSkin.groupID) == _onModeSkin.skinId;
        Render();
    }

    public void Render() => _animator?.SetBool("BtnState", _isToggleEnabled);

    public void OnToggle()
    {
        // Flipped before SwitchSkin, which picks the skin to activate from this flag.
        _isToggleEnabled = !_isToggleEnabled;
        Render();
        SwitchSkin();
        Render();
    }

    public void SwitchSkin()
    {
        var skin = _isToggleEnabled ? _onModeSkin : _offModeSkin;
        SkinsManager.SetActiveSkin(skin.skinId, skin.groupID);
        // Saved after the activation, so that the new choice is already in place when the save
        // runs.
        _saveService?.Save(false);
    }
}

/// <summary>Activates its skin and saves.</summary>
public class ButtonNewSkinApply : ButtonClickListener
{
    [InjectService]
    internal ISaveService? _saveService;

    [Serialized]
    internal SkinId skinId = new();

    protected override void OnButtonClick()
    {
        // Resolved on the click itself, because _saveService is filled nowhere else in this class.
        ServiceLocator.ResolveServicesInComponent(this);
        SkinsManager.SetActiveSkin(skinId.skinId, skinId.groupID);
        _saveService?.Save(false);
    }
}

/// <summary>Activates its skin without a save.</summary>
public class ButtonSkinSwitch : ButtonClickListener
{
    [Serialized]
    internal SkinId skinId = new();

    protected override void OnButtonClick() => SkinsManager.SetActiveSkin(skinId.skinId, skinId.groupID);
}

/// <summary>Imposes its skins a while after its scene starts.</summary>
public class DefaultSkinSetup : SceneComponent
{
    [InjectService]
    internal SkinsManager? _skinsManager;

    [InjectService]
    internal ISaveService? _saveService;

    [Serialized]
    internal bool _autoChangeSkin;

    /// <summary>
    /// Seconds between the first frame and the change.
    /// </summary>
    [Serialized]
    internal float _waitTimeBeforeChange = 2;

    public List<SkinId> Skins = [];

    protected override void OnFirstFrame()
    {
        if (_autoChangeSkin)
            StartRoutine(SetupSkins());
    }

    public IEnumerator SetupSkins()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        yield return Wait.Seconds(_waitTimeBeforeChange);
        // Checked again after the wait, so clearing the flag during the delay cancels the change.
        if (!_autoChangeSkin)
            yield break;
        var changed = false;
        // The |= operator does not short-circuit, so ChangeSkin runs for each non-null entry even
        // after one has reported a change. Three entries with two already active lead to one
        // activation and a single save.
        foreach (var skin in Skins)
            if (skin is not null)
                changed |= ChangeSkin(skin);
        if (changed)
            _saveService?.Save(false);
    }

    /// <summary>
    /// Returns whether it activated anything. A skin that is already active is left alone, which
    /// avoids a needless activation and lets SetupSkins skip the save.
    /// </summary>
    public bool ChangeSkin(SkinId skin)
    {
        if (SkinsManager.GetActiveSkinIndex(skin.groupID) == skin.skinId)
            return false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Skin group {0} change to {1}", skin.groupID, skin.skinId), this);
        SkinsManager.SetActiveSkin(skin.skinId, skin.groupID);
        return true;
    }
}
