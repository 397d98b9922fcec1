using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>A template the recycling views make items from: a name and a builder of the item under a parent.</summary>
public sealed class ItemTemplate(string name, Func<SceneObject, SceneObject> build)
{
    /// <summary>Items copied from a template object, named after it.</summary>
    public ItemTemplate(SceneObject template)
        : this(template?.Name ?? "", parent => Templates.Instantiate(template!, parent))
    {
        ArgumentNullException.ThrowIfNull(template);
    }

    public string Name { get; } = name;

    public Func<SceneObject, SceneObject> Build { get; } = build;

    /// <summary>Space kept after each item of this template along the list.</summary>
    public float Padding { get; set; }
}

/// <summary>An item shown by a recycling view; the view sets which entry it shows.</summary>
public class RecyclingItem : SceneComponent
{
    /// <summary>The entry shown, −1 while the item waits in the pool.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>Unique per item made, for telling reused items apart.</summary>
    public int ItemId { get; internal set; }

    public string TemplateName { get; internal set; } = "";

    public float Padding { get; set; }

    public object? UserObjectData { get; set; }

    /// <summary>A flag for the item provider: set once it has wired the item.</summary>
    public bool IsInitHandlerCalled { get; set; }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);
}

/// <summary>
/// Base of the recycling list and grid: a scroll view on the same object whose content holds only the items
/// that can be seen (and a margin), made from named templates and reused as the view scrolls.
/// </summary>
public abstract class RecyclingView<TItem> : SceneComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, ITemplateCopy
    where TItem : RecyclingItem, new()
{
    private readonly Dictionary<string, Stack<TItem>> _pool = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, TItem> _shown = [];
    private int _nextId;

    public List<ItemTemplate> Templates { get; } = [];

    /// <summary>Pixels beyond the viewport's edges in which items are kept made.</summary>
    public float Margin { get; set; } = 50f;

    public ScrollRect? ScrollRect { get; private set; }

    public int ItemTotalCount { get; protected set; }

    public bool IsInited { get; protected set; }

    public IEnumerable<TItem> ShownItems => _shown.Values;

    public int ShownItemCount => _shown.Count;

    public Action<PointerEventData>? BeginDragAction { get; set; }

    public Action<PointerEventData>? DraggingAction { get; set; }

    public Action<PointerEventData>? EndDragAction { get; set; }

    protected RectTransform Content => ScrollRect?.Content ?? throw new InvalidOperationException("A recycling view needs a scroll view with a content");

    protected RectTransform Viewport => ScrollRect!.Viewport ?? RectTransform.Of(SceneObject);

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap) =>
        CopyViewSettingsTo((RecyclingView<TItem>)copy);

    /// <summary>
    /// Hands the settings to a template's copy: the margin and item templates of its own that build the same
    /// items. Items, the pool, the provider and the drag callbacks belong to the view that made them.
    /// </summary>
    protected virtual void CopyViewSettingsTo(RecyclingView<TItem> copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        copy.Margin = Margin;
        copy.Templates.Clear();
        copy.Templates.AddRange(Templates.Select(static t => new ItemTemplate(t.Name, t.Build) { Padding = t.Padding }));
    }

    /// <summary>An item from a template, reused from the pool when one waits there; none for an unknown template.</summary>
    public TItem? NewListViewItem(string templateName)
    {
        if (_pool.TryGetValue(templateName, out var stack))
        {
            while (stack.Count > 0)
            {
                var pooled = stack.Pop();
                if (pooled.IsDestroyed)
                    continue;
                pooled.SceneObject.SetActive(true);
                return pooled;
            }
        }
        var template = Templates.FirstOrDefault(t => t.Name == templateName);
        if (template is null)
        {
            Log.Error("Recycling view: no item template named " + templateName, this);
            return null;
        }
        var obj = template.Build(Content.SceneObject);
        if (obj.Parent != Content.SceneObject)
            obj.SetParent(Content.SceneObject, worldPositionStays: false);
        var item = obj.GetComponent<TItem>() ?? obj.AddComponent<TItem>();
        item.TemplateName = templateName;
        item.ItemId = ++_nextId;
        item.Padding = template.Padding;
        return item;
    }

    public TItem? GetShownItemByItemIndex(int index) => _shown.GetValueOrDefault(index);

    /// <summary>Returns every shown item to the pool; the items in view are asked for again.</summary>
    public void RecycleAllItem()
    {
        foreach (var item in _shown.Values.ToArray())
            Recycle(item);
        _shown.Clear();
        if (IsInited)
            UpdateShown();
    }

    /// <summary>Asks the item provider again for every shown entry.</summary>
    public void RefreshAllShownItem() => RecycleAllItem();

    public void RefreshItemByItemIndex(int index)
    {
        if (!_shown.Remove(index, out var item))
            return;
        Recycle(item);
        UpdateShown();
    }

    protected void Recycle(TItem item)
    {
        if (item.IsDestroyed)
            return;
        item.ItemIndex = -1;
        item.SceneObject.SetActive(false);
        if (!_pool.TryGetValue(item.TemplateName, out var stack))
            _pool[item.TemplateName] = stack = new Stack<TItem>();
        stack.Push(item);
    }

    protected void RecycleFrom(int firstGone)
    {
        foreach (var index in _shown.Keys.Where(i => i >= firstGone).ToArray())
        {
            Recycle(_shown[index]);
            _shown.Remove(index);
        }
    }

    protected void Prepare()
    {
        ScrollRect ??= GetComponent<ScrollRect>();
        if (ScrollRect?.Content is null)
            throw new InvalidOperationException("A recycling view needs a scroll view with a content on its object");
    }

    /// <summary>The scroll offset along the list: how far the content has moved from its start.</summary>
    protected abstract float ScrollOffset { get; }

    protected abstract bool IsVertical { get; }

    /// <summary>The entries whose items overlap the visible span, in order.</summary>
    protected abstract IEnumerable<int> VisibleIndexes(float from, float to);

    protected abstract TItem? RequestItem(int index);

    protected abstract void Place(TItem item, int index);

    protected virtual void OnShown(TItem item, int index)
    {
    }

    /// <summary>Brings the shown items in line with the scroll position: recycles what left, asks for what came in.</summary>
    protected void UpdateShown()
    {
        if (!IsInited)
            return;
        // A measured item can move the entries after it; a few passes settle what is in view.
        _settled = null;
        for (var pass = 0; pass < 4; pass++)
        {
            LayoutChanged = false;
            UpdatePass();
            if (!LayoutChanged)
            {
                // An entry whose item could not be made is asked for again next frame.
                _settled = _missing ? null : RestKey();
                return;
            }
        }
    }

    /// <summary>Set by a pass that learned an item's length differs from what was assumed.</summary>
    protected bool LayoutChanged { get; set; }

    private void UpdatePass()
    {
        var viewLength = IsVertical ? Viewport.Rect.Height : Viewport.Rect.Width;
        var from = ScrollOffset - Margin;
        var to = ScrollOffset + viewLength + Margin;
        var wanted = VisibleIndexes(from, to).ToHashSet();
        _missing = false;
        foreach (var index in _shown.Keys.ToArray())
        {
            if (wanted.Contains(index))
                continue;
            Recycle(_shown[index]);
            _shown.Remove(index);
        }
        foreach (var index in wanted.Order())
        {
            if (_shown.TryGetValue(index, out var existing))
            {
                Place(existing, index);
                continue;
            }
            var item = RequestItem(index);
            if (item is null)
            {
                _missing = true;
                continue;
            }
            item.ItemIndex = index;
            _shown[index] = item;
            Place(item, index);
            OnShown(item, index);
        }
    }

    protected static void PlaceTopLeft(RectTransform rt, Vector2 position)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = position;
    }

    // At rest (same offset, view and entries as the last settled pass) the shown items are already right.
    protected override void OnLateFrame()
    {
        if (IsInited && _settled == RestKey())
            return;
        UpdateShown();
    }

    private (float Offset, float View, int Count, int Shown) RestKey() =>
        (ScrollOffset, IsVertical ? Viewport.Rect.Height : Viewport.Rect.Width, ItemTotalCount, _shown.Count);

    private (float Offset, float View, int Count, int Shown)? _settled;
    private bool _missing;

    public void OnBeginDrag(PointerEventData eventData) => BeginDragAction?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => DraggingAction?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => EndDragAction?.Invoke(eventData);
}
