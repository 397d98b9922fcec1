/*
 * Takes stickers from the list to the pattern, with one cached template per name and a pool of
 * drag objects that show copies of them. MakeNewStickerDragObject reuses a switched-off drag
 * object or creates one and listens for its drop; a drop outside the zone switches the object off
 * for reuse. ApplyStickersToPattern destroys the templates and hands the active drag objects to
 * PatternLayer, which takes them out of the pool. LoadStickers skips dragging and gives saved
 * records straight to the layer. Init comes before any drop, since it measures the drop zone.
 */
using System.Numerics;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>
/// Sticker editing in the just-completed popup: loads sticker templates by address, creates a sticker when one
/// is dragged up out of the list, removes one dropped outside the pattern, and on confirmation moves the placed
/// stickers into the stickers layer. Also restores saved stickers into that layer.
/// </summary>
public class StickerPanelController : SceneComponent
{
    /// <summary>The file suffix the asset catalogue keys template assets under.</summary>
    public const string TemplateExtension = ".prefab";

    [InjectService] public IAnalyticsManager? _analyticsManager;

    public StickersPatternLayer? PatternLayer;
    public string _stikersFolder = "Stickers";
    public StickerPanelView? _panelView;
    public SceneObject? _stickerDragObjectsParent;
    public SceneObject? _loadedStickerParent;
    public StickerDragObject? _stikerDragPrefab;
    public RectTransform? _stikerDropZone;
    public List<string> _defaultStickers = [];

    private Dictionary<string, IStickerObject> _loadedStikers = [];
    private List<StickerDragObject> _loadedDragStikers = [];
    private Rect _dropRect;
    private Vector2 _stickerDropZoneSize;
    private int _stickerOrderId = 1;
    private List<Vector3>? _stickerDropZonePoints;

    public IReadOnlyList<StickerDragObject> DragStickers => _loadedDragStikers;

    public IReadOnlyDictionary<string, IStickerObject> LoadedStickers => _loadedStikers;

    public bool Visible => _panelView is not null && _panelView.SceneObject.ActiveSelf;

    public void Init(List<string>? defaultStikers)
    {
        if (_stikerDropZone is not null)
        {
            // Drops are judged by world positions, so the zone's size is brought to world units: a
            // width of 800 at a scale of 0.5 becomes 400.
            var scale = _stikerDropZone.Transform.LossyScale;
            var size = _stikerDropZone.Rect.Size;
            _stickerDropZoneSize = new Vector2(scale.X * size.X, scale.Y * size.Y);
        }
        _dropRect = default;
        _panelView?.SceneObject.SetActive(false);
        _loadedStikers = [];
        _loadedDragStikers = [];
        // Null keeps the list that was set before.
        if (defaultStikers is not null)
            _defaultStickers = defaultStikers;
    }

    public void SetActive(bool show)
    {
        if (show)
            ShowPanel();
        else
            HidePanel();
    }

    private void ShowPanel()
    {
        if (_panelView is null)
            return;
        _panelView.SceneObject.SetActive(true);
        _panelView.Init(this, _defaultStickers);
    }

    private void HidePanel() => _panelView?.SceneObject.SetActive(false);

    /// <summary>
    /// Folder "Stickers" and name "cat" give "Stickers/cat/cat.prefab": each template sits in a
    /// folder of its own name.
    /// </summary>
    public static string AddressOf(string folder, string name) => folder + "/" + name + "/" + name + TemplateExtension;

    /// <summary>The loaded template of a sticker (one inactive instance per name), loading it on first use; none when it fails.</summary>
    public async Task<IStickerObject?> GetLoadedSticker(string stickerName)
    {
        if (_loadedStikers.TryGetValue(stickerName, out var loaded))
            return loaded;
        var handle = Addressables.InstantiateAsync(AddressOf(_stikersFolder, stickerName), Vector3.Zero, Quaternion.Identity, _loadedStickerParent);
        var instance = await handle;
        // A load that succeeds but brings no StickerObject counts as failed too, and its instance
        // is destroyed rather than left under the parent. Nothing is cached on failure, so a later
        // call tries again.
        if (handle.Status != AsyncOperationStatus.Succeeded || instance is null || instance.GetComponent<StickerObject>() is not { } sticker)
        {
            if (instance is not null)
                Destroy(instance);
            Log.Error("StickerPanel: Can't load Stiker from " + stickerName, this);
            return null;
        }
        instance.Name = stickerName;
        // Another call for the same name may have finished during the await. The first instance
        // stored wins and the later one is destroyed, so both callers get the same template.
        if (_loadedStikers.ContainsKey(stickerName))
            Destroy(instance);
        else
        {
            _loadedStikers[stickerName] = sticker;
            instance.SetActive(false);
        }
        return _loadedStikers[stickerName];
    }

    public void MakeNewStickerDragObject(PointerEventData eventData, IStickerObject? stikerObj, Vector2 stikerSize)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (stikerObj is null || _stikerDragPrefab is null)
            return;
        // Stickers already in the layer and active drag objects share one limit; switched-off drag
        // objects are free for reuse and do not count. Three in the layer and two active make 5.
        var onPattern = (PatternLayer?.StickersCount ?? 0) + _loadedDragStikers.Count(s => IsAlive(s) && s.SceneObject.ActiveSelf);
        if (onPattern >= PatternProgressMetaData.MaxStickers)
        {
            Log.Info($"StickerPanel: {onPattern} stickers on the pattern already : no more are placed", this);
            return;
        }
        var sticker = _loadedDragStikers.Find(s => IsAlive(s) && !s.SceneObject.ActiveSelf);
        if (sticker is not null)
        {
            // Init is not needed for a reused object: its pointer handler was bound when it was
            // created, and only the picture changes.
            sticker.UpdateSticker(stikerObj, stikerSize);
            sticker.SceneObject.SetActive(true);
        }
        else
        {
            sticker = Templates.Instantiate(_stikerDragPrefab, _stickerDragObjectsParent);
            _loadedDragStikers.Add(sticker);
            sticker.Init(stikerObj, stikerSize);
        }
        // Added once per placement and taken off again by RemoveStickerDragObject or
        // StickersToPattern, so a reused object reports each drop once.
        sticker.OnDropObjectEvent += OnDropStickerDropObject;
        // The sticker starts at the list picture's world position, whatever its own parent; only
        // its local depth is then set to 0, so it lies in the parent's plane.
        sticker.Transform.Position = stikerObj.Transform.Position;
        sticker.OrderId = _stickerOrderId++;
        sticker.SceneObject.SiblingIndex = (sticker.SceneObject.Parent?.Children.Count ?? 1) - 1;
        var local = sticker.Transform.LocalPosition;
        sticker.Transform.LocalPosition = local with { Z = 0 };
        // The same finger goes on moving the new sticker, from where it holds the list picture.
        if (sticker.DragObject is { } trigger)
        {
            sticker._drag?.OnPointerDown(eventData);
            eventData.PointerDrag = trigger;
        }
    }

    public void RemoveStickerDragObject(StickerDragObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // The object stays in _loadedDragStikers, where being inactive marks it as free. The
        // handler has to come off here, because the next placement adds it again.
        obj.OnDropObjectEvent -= OnDropStickerDropObject;
        obj.SceneObject.SetActive(false);
    }

    public void OnDropStickerDropObject(StickerDragObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_stikerDropZone is null)
            return;
        var centre = _stikerDropZone.Transform.Position;
        // The zone's position is taken as its centre: at x 500 with a width of 400 the rectangle
        // starts at 300.
        _dropRect = new Rect(centre.X - _stickerDropZoneSize.X / 2, centre.Y - _stickerDropZoneSize.Y / 2, _stickerDropZoneSize.X, _stickerDropZoneSize.Y);
        if (_stickerDropZonePoints is null)
        {
            var corners = new Vector3[4];
            _stikerDropZone.GetWorldCorners(corners);
            _stickerDropZonePoints = [.. corners];
        }
        if (!obj.InZone(_dropRect, _stickerDropZonePoints))
            RemoveStickerDragObject(obj);
    }

    public void RemoveLoadedStickers()
    {
        foreach (var sticker in _loadedStikers.Values)
            if (IsAlive(sticker.Object))
                Destroy(sticker.Object);
        // Without this, GetLoadedSticker would go on returning the destroyed templates instead of
        // loading them again.
        _loadedStikers.Clear();
    }

    public void ApplyStickersToPattern()
    {
        // The templates can go first, because each drag object shows its own copy, made in
        // UpdateSticker.
        RemoveLoadedStickers();
        StickersToPattern(_stickerDragObjectsParent);
    }

    private void StickersToPattern(SceneObject? parent)
    {
        foreach (var sticker in _loadedDragStikers)
            if (IsAlive(sticker))
                sticker.HidePoiners();
        if (parent is null || PatternLayer is null)
            return;
        // Collected before the handover, so that parent.Children is not being enumerated while the
        // layer takes the stickers. Inactive children are the free ones of the pool and stay
        // behind.
        var placed = new List<StickerDragObject>();
        foreach (var child in parent.Children)
            if (child.ActiveSelf && child.GetComponent<StickerDragObject>() is { } sticker)
                placed.Add(sticker);
        if (placed.Count == 0)
            return;
        foreach (var sticker in placed)
        {
            // From here the stickers belong to the layer. Left in the pool, they could be counted
            // twice against the limit, once here and once in StickersCount.
            sticker.OnDropObjectEvent -= OnDropStickerDropObject;
            _loadedDragStikers.Remove(sticker);
        }
        PatternLayer.StickersToLayer(placed);
        if (PatternLayer.StickersCount > 0)
        {
            ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
            // Reports the layer's total, which can be more than the number just placed.
            _analyticsManager?.CustomEvent("cv_use_stickers", PatternLayer.StickersCount, null);
        }
    }

    /// <summary>Restores saved stickers into the layer: every template loaded first, then each record under its list position.</summary>
    public async Task LoadStickers(List<StickersData>? data)
    {
        if (data is null || data.Count == 0 || PatternLayer is null)
            return;
        if (data.Count > PatternProgressMetaData.MaxStickers)
        {
            Log.Warning($"StickerPanel: {data.Count} saved stickers, more than {PatternProgressMetaData.MaxStickers} : the first ones are restored", this);
            // GetRange makes a new list, so the caller's own list keeps its full length.
            data = data.GetRange(0, PatternProgressMetaData.MaxStickers);
        }
        // Each template once, however many stickers use it: one that fails is not asked for again per sticker.
        foreach (var name in data.Select(d => d.Name).Distinct(StringComparer.Ordinal))
            await GetLoadedSticker(name);
        // A record whose template failed to load is skipped, and the others keep their own
        // positions: if the second of three fails, the layer gets indexes 0 and 2.
        for (var i = 0; i < data.Count; i++)
            if (_loadedStikers.TryGetValue(data[i].Name, out var template))
                PatternLayer.AddStikersObject(i, template, data[i]);
        PatternLayer.UpdateStickersSiblingIndex();
    }
}
