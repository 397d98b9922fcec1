/*
 * Keeps which skin is active and which are unlocked in each group, and resolves an element id to
 * the asset data of the active skin. OnCreated takes the configuration; Load then registers the
 * save record, retrying until the save service is loaded, and preloads marked assets. Themed
 * components register themselves and are notified by SetActiveSkin, after which they can query
 * GetSkinItem. Skins, ids and theme items are linked by list position, so reordering one list in
 * the configuration changes what saved indexes and ids refer to.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.Skins;

/// <summary>
/// The skins of every group, the player's active and unlocked skins (saved under "theme_manager") and the
/// registry of themed components that re-apply their asset when the active skin changes. Its state is
/// class-wide: one manager is expected in the app, and themed components reach it without an instance.
/// </summary>
[ServiceBind(typeof(SkinsManager))]
public class SkinsManager : ServiceWithConfig
{
    public const string SaveKey = "theme_manager";
    public const string OldUnlockedKey = "unlocked_themes";

    [Serialized]
    internal string _readMe = "";

    /// <summary>Whether themed components may apply skins.</summary>
    [Serialized]
    internal bool _isEnabled = true;

    /// <summary>The skin a new player starts with in group 1; none when empty.</summary>
    [Serialized]
    internal string defaultThemeName = "";

    private ISaveService? _saveManager;

    private static SkinsManagerConfig? _config;
    private static bool _isCanChangeTheme;
    private static List<IThemeBehaviour> skinBehaviours = new(10);
    /// <summary>
    /// This same object is handed to the save service, and the static queries read it directly.
    /// </summary>
    private static SkinsSaveVO _saveVO = new();

    /// <summary>
    /// Static state outlives any one manager, so a reset is registered once, when the type is first
    /// used.
    /// </summary>
    static SkinsManager() => GameHost.RegisterStaticReset(ResetState);

    public static event Action? SkinUnlockedEvent;

    public static event Action? SkinActivatedEvent;

    public bool HasDefaultTheme => !string.IsNullOrEmpty(defaultThemeName);

    public string SaveId => SaveKey;

    /// <summary>The configuration's switch; nothing reads it.</summary>
    public bool ThemesEnabled => _config?.ThemesEnabled ?? false;

    /// <summary>
    /// The configured flag counts only in a development build or the editor.
    /// </summary>
    public static bool Debug_UnlockAllThemes => (Platform.IsDevelopmentBuild || Platform.IsEditor) && (_config?.DebugUnlockAllThemes ?? false);

    public static bool IsCanChangeTheme => _isCanChangeTheme;

    public override Type ConfigType => typeof(SkinsManagerConfig);

    /// <summary>The player's skin state, as it will be written.</summary>
    public static SkinsSaveVO SaveRecord => _saveVO;

    public static SkinsManagerConfig? Config => _config;

    public static IReadOnlyList<IThemeBehaviour> Registered => skinBehaviours;

    private static void ResetState()
    {
        _config = null;
        _isCanChangeTheme = false;
        skinBehaviours = new List<IThemeBehaviour>(10);
        _saveVO = new SkinsSaveVO();
        SkinUnlockedEvent = null;
        SkinActivatedEvent = null;
    }

    /// <summary>
    /// Without a configuration each call gives a new empty list, so callers can count and loop
    /// without a null check.
    /// </summary>
    private static List<SkinsGroup> Groups => _config?.Groups ?? [];

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        base.OnCreated();
        _isCanChangeTheme = _isEnabled;
        // This record is never overwritten from remote configuration.
        var shipped = Resources.Load(ResourcePath, ConfigType) as SkinsManagerConfig;
        _config = shipped ?? new SkinsManagerConfig();
        _config.RemoteVarID = "";
        _serviceConfig = _config;
    }

    /// <summary>
    /// ServiceLoadingComplete is called once: here when nothing is marked for preload, otherwise at
    /// the end of the Preload routine. Neither path waits for a save registration that is still
    /// retrying.
    /// </summary>
    public override void Load()
    {
        registerToSaveManager();
        if (!PreloadAssets())
            ServiceLoadingComplete();
    }

    /// <summary>
    /// Keeps the retries of registerToSaveManager from attempting the new player default again.
    /// </summary>
    private bool _defaultWritten;

    /// <summary>
    /// Writes the default skin into the still empty record first, then registers that record. While
    /// the save service is absent or not loaded, it starts a routine that calls it again after 0.1
    /// seconds.
    /// </summary>
    private void registerToSaveManager()
    {
        if (!_defaultWritten && HasDefaultTheme && _saveVO.Groups.Count == 0)
            WriteNewPlayerDefault();
        _defaultWritten = true;
        _saveManager = ServiceLocator.Get<ISaveService>(withoutWarnings: true);
        if (_saveManager is null || !_saveManager.IsLoaded)
        {
            StartRoutine(RetryRegistration());
            return;
        }
        _saveManager.RegisterAndLoad(SaveKey, _saveVO);
        // Loading may leave the list null, and LoadSave enumerates it next.
        _saveVO.Groups ??= [];
        LoadSave();
    }

    private IEnumerator RetryRegistration()
    {
        yield return Wait.Seconds(0.1f);
        registerToSaveManager();
    }

    /// <summary>
    /// Adds an entry for group 1, so at least two groups must be configured. The named skin becomes
    /// active and unlocked; with skins A, B, C and the default B, the index is 1.
    /// </summary>
    private void WriteNewPlayerDefault()
    {
        if (Groups.Count < 2)
        {
            Log.Error("SkinsManager: the default skin " + defaultThemeName + " needs a second skin group, the configuration has " + Groups.Count.ToString(CultureInfo.InvariantCulture), this);
            return;
        }
        var skins = Groups[1].Skins ?? [];
        // Stays 0 when no name matches, which selects the first skin; among equal names the last
        // one wins.
        var index = 0;
        for (var i = 0; i < skins.Count; i++)
            if (skins[i]?.name == defaultThemeName)
                index = i;
        var entry = new SkinGroupVO { GroupIndex = 1, ActiveSkinIndex = index };
        if (index < skins.Count && skins[index] is { } skin)
            entry.UnlockSkin(skin.name);
        _saveVO.Groups.Add(entry);
    }

    /// <summary>
    /// Merges the names under the old unlock key into group 0, then activates each saved entry
    /// again so that registered components are notified of the restored skins.
    /// </summary>
    private static void LoadSave()
    {
        var stored = ServiceLocator.Get<ISaveService>()?.LoadSave(SaveKey);
        if (stored is JsonObject obj && obj[OldUnlockedKey] is JsonArray names)
        {
            var group = _saveVO.GetGroup(0);
            foreach (var name in names)
                if (name is JsonValue value && value.TryGetValue<string>(out var text))
                    group.UnlockSkin(text);
        }
        // Iterates over a copy, because a notified component that queries a group with no entry
        // makes GetGroup add one to this list.
        foreach (var entry in _saveVO.Groups.ToArray())
            if (entry is not null)
                SetActiveSkin(entry.ActiveSkinIndex, entry.GroupIndex);
    }

    /// <summary>
    /// Clears the cached asset of each configured item and collects the marked ones. True means the
    /// Preload routine has taken over the duty to report loading complete.
    /// </summary>
    private bool PreloadAssets()
    {
        var marked = new List<ThemeItem>();
        foreach (var group in Groups)
            foreach (var skin in group?.Skins ?? [])
                foreach (var item in skin?.themeItems ?? [])
                {
                    if (item is null)
                        continue;
                    item.PreloadAsset = null;
                    if (item.preload)
                        marked.Add(item);
                }
        if (marked.Count == 0)
            return false;
        StartRoutine(Preload(marked));
        return true;
    }

    /// <summary>
    /// Loads the assets one at a time. A failed load leaves PreloadAsset null and does not stop the
    /// rest.
    /// </summary>
    private IEnumerator Preload(List<ThemeItem> items)
    {
        foreach (var item in items)
        {
            var path = item.ResourcePath ?? "";
            // Images are requested as Sprite, other assets as plain object. The test is
            // case-sensitive, so a path ending in .PNG takes the second branch.
            if (path.EndsWith(".png", StringComparison.Ordinal))
            {
                var handle = Addressables.LoadAssetAsync<Sprite>(path);
                yield return Wait.Until(() => handle.IsDone);
                if (handle.Status == AsyncOperationStatus.Succeeded)
                    item.PreloadAsset = handle.Result;
            }
            else
            {
                var handle = Addressables.LoadAssetAsync<object>(path);
                yield return Wait.Until(() => handle.IsDone);
                if (handle.Status == AsyncOperationStatus.Succeeded)
                    item.PreloadAsset = handle.Result;
            }
        }
        yield return null;
        ServiceLoadingComplete();
    }

    // ---- registry ----

    public static void Register(IThemeBehaviour behaviour) => skinBehaviours.Add(behaviour);

    public static void UnRegister(IThemeBehaviour behaviour) => skinBehaviours.Remove(behaviour);

    // ---- queries and commands ----

    public static int GetActiveSkinIndex(int groupID) => _saveVO.GetGroup(groupID).ActiveSkinIndex;

    /// <summary>The active skin; none, with a warning, when the saved index is outside the group's skins.</summary>
    public static Theme? GetActiveSkin(int groupID)
    {
        var skins = GetAllSkinsByGroupID(groupID);
        var index = GetActiveSkinIndex(groupID);
        if (index >= 0 && index < skins.Count)
            return skins[index];
        // Skins removed by an update leave a stored index behind: the group then has no active skin.
        Log.Warning("SkinsManager: the active skin " + index.ToString(CultureInfo.InvariantCulture) + " of group " + groupID.ToString(CultureInfo.InvariantCulture) + " is not configured; the group has no active skin");
        return null;
    }

    /// <summary>
    /// Stores the index and notifies components before raising the event. A group with no entry in
    /// the record is ignored. The index is not checked against the configured skins, and no save is
    /// requested here.
    /// </summary>
    public static void SetActiveSkin(int skinIndex, int groupID)
    {
        if (!_saveVO.HasGroup(groupID))
            return;
        _saveVO.GetGroup(groupID).ActiveSkinIndex = skinIndex;
        // The copy lets a component register or unregister itself while it is being notified.
        foreach (var behaviour in skinBehaviours.ToArray())
            behaviour.NotifyThemeChanged();
        SkinActivatedEvent?.Invoke();
    }

    public static void SetActiveSkin(Theme? skin, int groupID)
    {
        // IndexOf compares references, so the skin must be the very object held by this group; a
        // null skin or one from elsewhere gives -1.
        var index = skin is null ? -1 : GetAllSkinsByGroupID(groupID).IndexOf(skin);
        if (index < 0)
        {
            Log.Error("SkinsManager: group " + groupID.ToString(CultureInfo.InvariantCulture) + " has no skin " + skin?.name);
            return;
        }
        SetActiveSkin(index, groupID);
    }

    /// <summary>
    /// An unknown name resolves to null, which the overload above logs as an error without changing
    /// the active skin.
    /// </summary>
    public static void SetActiveSkin(string skinID, int groupID) => SetActiveSkin(GetSkinByName(skinID, groupID), groupID);

    public static Theme? GetSkinByName(string skinName, int groupID) =>
        GetAllSkinsByGroupID(groupID).Find(s => s is not null && string.Equals(s.name, skinName, StringComparison.Ordinal));

    /// <summary>
    /// Takes the last skin of that name, whereas GetSkinByName takes the first; they differ only
    /// when a group repeats a name.
    /// </summary>
    public static Theme? GetSkinByID(string skinID, int groupID) =>
        GetAllSkinsByGroupID(groupID).FindLast(s => s is not null && string.Equals(s.name, skinID, StringComparison.Ordinal));

    /// <summary>
    /// Returns the configuration's own list, so changes to it would alter the configuration. A
    /// missing group gives a new empty list.
    /// </summary>
    public static List<Theme> GetAllSkinsByGroupID(int groupID)
    {
        if (_config is null || groupID < 0 || groupID >= Groups.Count || Groups[groupID]?.Skins is not { } skins)
            return [];
        return skins;
    }

    /// <summary>
    /// Finds the position of the id in the group, then takes the item at that position in the
    /// active skin. With ids bg, title and active skin 2, title yields item 1 of skin 2. The first
    /// matching id decides, even if the skin has no item there.
    /// </summary>
    public static bool GetSkinItem(string id, int groupID, out ThemeItem? skinItem, out ItemId? itemId)
    {
        skinItem = null;
        itemId = null;
        if (_config is null || groupID < 0 || groupID >= Groups.Count || Groups[groupID] is not { } group)
            return false;
        // GetGroup adds an entry with skin 0 active when the group has none, so even this query
        // can extend the save record.
        var active = _saveVO.GetGroup(groupID).ActiveSkinIndex;
        var ids = group.Ids ?? [];
        var skins = group.Skins ?? [];
        for (var i = 0; i < ids.Count; i++)
        {
            if (ids[i]?.id != id)
                continue;
            if (active >= 0 && active < skins.Count && skins[active]?.themeItems is { } items && i < items.Count)
            {
                itemId = ids[i];
                skinItem = items[i];
                return skinItem is not null;
            }
            return false;
        }
        return false;
    }

    public static ThemeItem? GetSkinItem(string id, int groupID) => GetSkinItem(id, groupID, out var item, out _) ? item : null;

    /// <summary>The item of a named skin, whatever skin is active; the last position of the id counts.</summary>
    public static ThemeItem? GetSkinItem(string id, int groupID, string skinID)
    {
        // A skin is found only in a configured group, so the Groups index below is in range.
        if (GetSkinByID(skinID, groupID) is not { } skin)
            return null;
        var ids = Groups[groupID].Ids ?? [];
        ThemeItem? found = null;
        for (var i = 0; i < ids.Count; i++)
            if (ids[i]?.id == id)
                found = i < skin.themeItems.Count ? skin.themeItems[i] : null;
        return found;
    }

    /// <summary>
    /// A skin is locked when its configuration says so and the player's record does not list its
    /// name. Null counts as not locked, including when the name or index overload finds no skin.
    /// </summary>
    public static bool IsSkinLocked(Theme? skin, int groupID)
    {
        if (Debug_UnlockAllThemes || skin is null || !skin.isLocked)
            return false;
        return !(_saveVO.GetGroup(groupID).UnlockedSkins?.Contains(skin.name) ?? false);
    }

    public static bool IsSkinLocked(string skinName, int groupID) => IsSkinLocked(GetSkinByName(skinName, groupID), groupID);

    public static bool IsSkinLocked(int index, int groupID) => IsSkinLocked(SkinAt(index, groupID), groupID);

    /// <summary>
    /// Records the skin's name, requests a save, then raises the event, which also fires if the
    /// skin was already unlocked. The active skin does not change.
    /// </summary>
    public static void UnlockSkin(Theme? skin, int groupID)
    {
        if (skin is null)
        {
            Log.Error("SkinsManager: cannot unlock a skin that group " + groupID.ToString(CultureInfo.InvariantCulture) + " does not hold");
            return;
        }
        _saveVO.GetGroup(groupID).UnlockSkin(skin.name);
        ServiceLocator.Get<ISaveService>(withoutWarnings: true)?.Save(false);
        SkinUnlockedEvent?.Invoke();
    }

    public static void UnlockSkin(string skinName, int groupID) => UnlockSkin(GetSkinByName(skinName, groupID), groupID);

    public static void UnlockSkin(int index, int groupID) => UnlockSkin(SkinAt(index, groupID), groupID);

    private static Theme? SkinAt(int index, int groupID)
    {
        var skins = GetAllSkinsByGroupID(groupID);
        // An index outside the list becomes null, which IsSkinLocked answers with false and
        // UnlockSkin logs as an error.
        return index >= 0 && index < skins.Count ? skins[index] : null;
    }
}
