using Corvane.Engine;

namespace Corvane.Skins;

/// <summary>
/// Base of the themed components: waits for the skins manager, registers with it and applies what the
/// group's active skin holds for its item id, again whenever the active skin changes.
/// </summary>
public abstract class ThemeBehaviour : SceneComponent, IThemeBehaviour
{
    public const string TypeError = "[ThemeBehaviour] The theme id \"{0}\" is set to type \"{1}\" but we were expecting it to be \"{2}\"";

    [Serialized]
    internal string id = "";

    [Serialized]
    internal int _groupID;

    /// <summary>Keep every loaded asset in the configuration item, so later applies need no load.</summary>
    [Serialized]
    internal bool _cachePreloadedAssets;

    private bool _overridedSkin;
    private CancellationTokenSource? _waiting;

    public virtual string ID
    {
        get => id;
        set => id = value;
    }

    public int GroupID
    {
        get => _groupID;
        set => _groupID = value;
    }

    public bool IsOverrided => _overridedSkin;

    public abstract SkinType ItemSkinType { get; }

    public virtual void NotifyThemeChanged() => SetTheme();

    public abstract void SetTheme(ThemeItem item);

    protected override void OnEnabled()
    {
        if (!Platform.IsPlaying)
            return;
        var manager = ServiceLocator.Get<SkinsManager>(withoutWarnings: true);
        if (manager is null || (!manager.IsLoaded && manager.HasDefaultTheme))
        {
            _waiting?.Cancel();
            _waiting = new CancellationTokenSource();
            SetThemeAfterServiceLoaded(_waiting.Token).Forget(this);
            return;
        }
        SkinsManager.Register(this);
        SetTheme();
    }

    /// <summary>Waits for the manager to be bound and loaded, then registers; a disable or destroy cancels the wait.</summary>
    public async Task SetThemeAfterServiceLoaded(CancellationToken cancellation = default)
    {
        try
        {
            var manager = ServiceLocator.Get<SkinsManager>(withoutWarnings: true);
            while (manager is null)
            {
                manager = ServiceLocator.Get<SkinsManager>();
                await Frames.NextFrame(cancellation);
            }
            await Frames.WaitUntil(() => manager.IsLoaded, cancellation);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // A component switched off or destroyed meanwhile must never be registered.
        if (cancellation.IsCancellationRequested || IsDestroyed || !IsActiveAndEnabled)
            return;
        SkinsManager.Register(this);
        SetTheme();
    }

    protected override void OnDisabled()
    {
        StopWaiting();
        if (Platform.IsPlaying)
            SkinsManager.UnRegister(this);
    }

    protected override void OnDestroyed()
    {
        StopWaiting();
        SkinsManager.UnRegister(this);
        ReleaseLoads();
    }

    private void StopWaiting()
    {
        _waiting?.Cancel();
        _waiting?.Dispose();
        _waiting = null;
    }

    /// <summary>Lets go of the loads this component holds.</summary>
    protected virtual void ReleaseLoads()
    {
    }

    public void SetTheme()
    {
        if (!Platform.IsPlaying || !SkinsManager.IsCanChangeTheme || _overridedSkin)
            return;
        if (!SkinsManager.GetSkinItem(id, _groupID, out var item, out var itemId) || item is null || itemId is null)
        {
            Log.Error("[ThemeBehaviour] No theme item \"" + id + "\" in skin group " + _groupID + " for " + SceneObject.Name, this);
            return;
        }
        if (itemId.skinType == ItemSkinType)
            SetTheme(item);
        else
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, TypeError, id, itemId.skinType, ItemSkinType), this);
    }

    /// <summary>Keeps a loaded asset in the item of the skin that is active now.</summary>
    public void SetPreloaded(object asset)
    {
        if (!_cachePreloadedAssets || !SkinsManager.GetSkinItem(id, _groupID, out var item, out var itemId) || item is null || itemId is null)
            return;
        if (itemId.skinType == ItemSkinType)
            item.PreloadAsset = asset;
        else
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, TypeError, id, itemId.skinType, ItemSkinType), this);
    }

    /// <summary>Pins the component to a named skin's look, whatever skin is active from now on.</summary>
    public void OvverideSkin(string newSkinID)
    {
        var item = SkinsManager.GetSkinItem(id, _groupID, newSkinID);
        if (item is null)
        {
            Log.Warning("ThemeBehaviour theme item=" + id + " or theme=" + newSkinID + "not founded", this);
            return;
        }
        SetTheme(item);
        _overridedSkin = true;
    }
}
