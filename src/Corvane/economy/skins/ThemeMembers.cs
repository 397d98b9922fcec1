using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;

namespace Corvane.Skins;

/// <summary>One load of a themed component: a new load releases the previous one, so only the last applies.</summary>
internal sealed class ThemeLoad<T>
{
    private AsyncOperationHandle<T>? _handle;
    private Action<AsyncOperationHandle<T>>? _onDone;

    public void Start(string address, Action<T> loaded)
    {
        Clear();
        var handle = Addressables.LoadAssetAsync<T>(address);
        _handle = handle;
        _onDone = h =>
        {
            h.Completed -= _onDone!;
            if (h.Status == AsyncOperationStatus.Succeeded && h.Result is { } result)
                loaded(result);
        };
        handle.Completed += _onDone;
    }

    public void Clear()
    {
        if (_handle is null)
            return;
        if (_onDone is not null)
            _handle.Completed -= _onDone;
        if (_handle.IsValid())
            Addressables.Release(_handle);
        _handle = null;
        _onDone = null;
    }
}

/// <summary>Sets the item's colour on every coloured part of its object.</summary>
public class ThemeColorBehaviour : ThemeBehaviour
{
    private SpriteRenderer? _spriteRenderer;
    private Graphic? _graphic;
    private TextMesh? _textMesh;
    private Camera? _camera;

    public override SkinType ItemSkinType => SkinType.Color;

    protected override void OnCreated()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        // Texts of every kind are graphics here.
        _graphic = GetComponent<Graphic>();
        _textMesh = GetComponent<TextMesh>();
        _camera = GetComponent<Camera>();
    }

    public override void SetTheme(ThemeItem item)
    {
        var color = item.GetColor();
        if (_spriteRenderer is not null)
            _spriteRenderer.Color = color;
        if (_graphic is not null)
            _graphic.Color = color;
        if (_textMesh is not null)
            _textMesh.Color = color;
        if (_camera is not null)
            _camera.BackgroundColor = color;
    }
}

/// <summary>A themed component that applies one kind of loaded asset: the preloaded one at once, else after a load.</summary>
public abstract class ThemeAssetBehaviour<T> : ThemeBehaviour where T : class
{
    private readonly ThemeLoad<T> _load = new();

    public override void SetTheme(ThemeItem item)
    {
        if (item.PreloadAsset is T preloaded)
        {
            Assign(preloaded);
            return;
        }
        _load.Start(item.GetResourcesPath(), asset =>
        {
            Assign(asset);
            SetPreloaded(asset);
        });
    }

    protected abstract void Assign(T asset);

    protected override void ReleaseLoads() => _load.Clear();
}

/// <summary>Sets the item's sprite on an image, as its sprite or its override sprite.</summary>
public class ThemeImageBehaviour : ThemeAssetBehaviour<Sprite>
{
    [Serialized]
    internal Image? _image;

    [Serialized]
    internal bool _override;

    public override SkinType ItemSkinType => SkinType.Image;

    protected override void OnCreated()
    {
        _image ??= GetComponent<Image>();
        if (_image is null)
            Log.Error("ThemeImageBehaviour: " + SceneObject.Name + " has no image", this);
    }

    protected override void Assign(Sprite sprite)
    {
        if (_image is null)
            return;
        if (_override)
            _image.OverrideSprite = sprite;
        else
            _image.Sprite = sprite;
    }

}

/// <summary>Sets the item's sprite on a sprite renderer.</summary>
public class ThemeSpriteRendererBehaviour : ThemeAssetBehaviour<Sprite>
{
    [Serialized]
    internal SpriteRenderer? _spriteRenderer;

    public override SkinType ItemSkinType => SkinType.Image;

    protected override void OnCreated()
    {
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (_spriteRenderer is null)
            Log.Error("ThemeSpriteRendererBehaviour: " + SceneObject.Name + " has no sprite renderer", this);
    }

    protected override void Assign(Sprite sprite)
    {
        if (_spriteRenderer is not null)
            _spriteRenderer.Sprite = sprite;
    }

}

/// <summary>Sets the item's material on the object's renderer and graphic.</summary>
public class ThemeMaterialBehaviour : ThemeAssetBehaviour<Material>
{
    private Graphic? _graphic;
    private Renderer? _renderer;

    public override SkinType ItemSkinType => SkinType.Material;

    protected override void OnCreated()
    {
        _graphic = GetComponent<Graphic>();
        _renderer = GetComponent<Renderer>();
    }

    protected override void Assign(Material material)
    {
        if (_renderer is not null)
            _renderer.Material = material;
        if (_graphic is not null)
            _graphic.Material = material;
    }
}

/// <summary>
/// Sets the item's font on the object's texts: the legacy part (the UI text, else the world text, once loaded)
/// and the rich-text part (the rich-text label), each with its own load.
/// </summary>
public class ThemeFontBehavior : ThemeBehaviour
{
    private readonly ThemeLoad<Font> _legacyLoad = new();
    private readonly ThemeLoad<Font> _richLoad = new();
    private Text? _text;
    private TextMesh? _textMesh;
    private RichTextLabel? _label;

    public override SkinType ItemSkinType => SkinType.Font;

    protected override void OnCreated()
    {
        _text = GetComponent<Text>();
        _textMesh = GetComponent<TextMesh>();
        _label = GetComponent<RichTextLabel>();
    }

    public override void SetTheme(ThemeItem item)
    {
        if (_text is not null || _textMesh is not null)
        {
            if (item.PreloadAsset is Font preloaded)
                SetLegacy(preloaded);
            else
                _legacyLoad.Start(item.GetResourcesPath(), font =>
                {
                    SetLegacy(font);
                    SetPreloaded(font);
                });
        }
        if (_label is null)
            return;
        if (item.PreloadAsset is Font asset)
        {
            _label.Font = asset;
            return;
        }
        _richLoad.Start(item.GetResourcesPath(), font =>
        {
            _label.Font = font;
            SetPreloaded(font);
        });
    }

    private void SetLegacy(Font font)
    {
        if (_text is not null)
            _text.Font = font;
        if (_textMesh is not null)
            _textMesh.Font = font;
    }

    protected override void ReleaseLoads()
    {
        _legacyLoad.Clear();
        _richLoad.Clear();
    }
}

/// <summary>Puts a copy of the item's template under its own object.</summary>
public class ThemePrefabBehaviour : ThemeBehaviour
{
    private SceneObject? _instance;

    public override SkinType ItemSkinType => SkinType.Prefab;

    /// <summary>The copy shown now.</summary>
    public SceneObject? Instance => _instance;

    public override void SetTheme(ThemeItem item)
    {
        // A cached instance may have been destroyed since (our own Clear destroys it): load the address again then.
        if (item.PreloadAsset is SceneObject template && EngineObject.IsAlive(template))
        {
            // The copy is taken before Clear, which may destroy the very object that was cached.
            var copy = Templates.Instantiate(template, null, Vector3.Zero, Quaternion.Identity);
            Clear();
            copy.SetParent(SceneObject, worldPositionStays: false);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            _instance = copy;
            return;
        }
        if (SceneObject.ActiveInHierarchy)
            StartRoutine(LoadInstance(item.GetResourcesPath()));
    }

    private IEnumerator LoadInstance(string address)
    {
        var handle = Addressables.InstantiateAsync(address, Vector3.Zero, Quaternion.Identity);
        yield return Wait.Until(() => handle.IsDone);
        if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } instance)
            yield break;
        Clear();
        _instance = instance;
        instance.SetParent(SceneObject, worldPositionStays: false);
        SetPreloaded(instance);
    }

    private void Clear()
    {
        if (_instance is not null)
            Addressables.ReleaseInstance(_instance);
        _instance = null;
        foreach (var child in SceneObject.Children.ToArray())
            EngineObject.Destroy(child);
    }

    protected override void ReleaseLoads()
    {
        if (_instance is not null)
            Addressables.ReleaseInstance(_instance);
        _instance = null;
    }
}

/// <summary>One template for one skin index.</summary>
public sealed class PrefabBySkin
{
    public int skinId;

    public ItemTemplate? prefab;
}

/// <summary>Chooses a template by the active skin of its group.</summary>
public class PrefabBySkinHandler : SceneComponent
{
    [InjectService]
    internal SkinsManager? _skinsManager;

    [Serialized]
    internal SkinId _skin = new();

    [Serialized]
    internal ItemTemplate? _defaultPrefab;

    [Serialized]
    internal List<PrefabBySkin> _prefabs = [];

    public ItemTemplate? GetPrefabByCurrentSkin()
    {
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        _skin.skinId = SkinsManager.GetActiveSkinIndex(_skin.groupID);
        return _prefabs.Find(p => p is not null && p.skinId == _skin.skinId)?.prefab ?? _defaultPrefab;
    }

    /// <summary>Sets the handler up as an author would: its group, its fallback and one template per skin.</summary>
    public void Configure(int groupID, ItemTemplate defaultPrefab, params (int SkinId, ItemTemplate Prefab)[] prefabs)
    {
        _skin = new SkinId { groupID = groupID };
        _defaultPrefab = defaultPrefab;
        _prefabs = [.. prefabs.Select(p => new PrefabBySkin { skinId = p.SkinId, prefab = p.Prefab })];
    }
}

/// <summary>Copies a themed carrier image's colour into a lobby tab, then hides the carrier.</summary>
public class TabButtonSetColorBySkin : SceneComponent
{
    [Serialized]
    internal bool _focusedColor;

    [Serialized]
    internal Corvane.UI.PagesScrollTabButton? _button;

    [Serialized]
    internal SceneObject? _buttonFocus;

    [Serialized]
    internal Text? _buttonText;

    [Serialized]
    internal Image? _image;

    private Color _imageColor;

    protected override void OnFirstFrame() => ChangeColor();

    protected override void OnEnabled()
    {
        SkinsManager.SkinActivatedEvent += ChangeColor;
        ChangeColor();
    }

    protected override void OnDisabled() => SkinsManager.SkinActivatedEvent -= ChangeColor;

    public void ChangeColor()
    {
        if (_image is null)
            return;
        var c = _image.Color;
        _imageColor = new Color(c.R, c.G, c.B, 1f);
        var focusShown = _buttonFocus is not null && _buttonFocus.ActiveSelf;
        if (_focusedColor)
        {
            if (_button is not null)
                _button._focusedColor = _imageColor;
            if (focusShown && _buttonText is not null)
                _buttonText.Color = _imageColor;
        }
        else
        {
            if (_button is not null)
                _button._defaultColor = _imageColor;
            if (!focusShown && _buttonText is not null)
                _buttonText.Color = _imageColor;
        }
        _imageColor = _imageColor with { A = 0f };
        _image.Color = _imageColor;
    }
}
