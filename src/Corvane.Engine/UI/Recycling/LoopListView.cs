/*
 * Lays out a scrolling list of entries of differing lengths and keeps items only for those near
 * the viewport. InitListView must run first: it finds the scroll view, stores the provider,
 * measures a template and sets the count. From then on the base class's UpdateShown drives the
 * work, calling VisibleIndexes, RequestItem, Place and OnShown in passes. They all share the table
 * of entry lengths, which starts as a guess and is corrected as items are shown.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum ListItemArrangeType
{
    TopToBottom,
    LeftToRight,
}

/// <summary>An item of a recycling list.</summary>
public class LoopListViewItem : RecyclingItem
{
    public LoopListView? ParentListView { get; internal set; }
}

/// <summary>
/// A recycling list: entries laid out one after another from the top (or the left), each as long as its item
/// (entries not yet seen are taken as long as the first template's item), and an item provider asked for the
/// item of every entry that comes into view.
/// </summary>
public sealed class LoopListView : RecyclingView<LoopListViewItem>
{
    /// <summary>
    /// One length per entry, padding included, kept as long as ItemTotalCount; an entry's position
    /// is the sum of the lengths before it.
    /// </summary>
    private readonly List<float> _lengths = [];
    private Func<LoopListView, int, LoopListViewItem?>? _provider;
    private float _defaultLength = 100f;

    public ListItemArrangeType ArrangeType { get; set; } = ListItemArrangeType.TopToBottom;

    protected override bool IsVertical => ArrangeType == ListItemArrangeType.TopToBottom;

    protected override void CopyViewSettingsTo(RecyclingView<LoopListViewItem> copy)
    {
        base.CopyViewSettingsTo(copy);
        ((LoopListView)copy).ArrangeType = ArrangeType;
    }

    public void InitListView(int itemTotalCount, Func<LoopListView, int, LoopListViewItem?> onGetItemByIndex)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByIndex);
        // Throws when there is no scroll view with a content, so it has to precede the use of
        // Content below.
        Prepare();
        _provider = onGetItemByIndex;
        _defaultLength = MeasureFirstTemplate();
        var content = Content;
        if (IsVertical)
        {
            // Stretched across the view and pinned to its top, so SizeDelta.Y alone is the
            // content's height.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
        }
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        // Must be set before the count: UpdateShown returns at once while it is false.
        IsInited = true;
        SetListItemCount(itemTotalCount, resetPos: true);
    }

    /// <summary>Changes the number of entries; without a reset the content keeps its position.</summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        count = Math.Max(0, count);
        if (_lengths.Count > count)
            _lengths.RemoveRange(count, _lengths.Count - count);
        // Entries that remain keep their measured lengths; only added ones get the default.
        while (_lengths.Count < count)
            _lengths.Add(_defaultLength);
        ItemTotalCount = count;
        RecycleFrom(count);
        UpdateContentSize();
        if (resetPos)
        {
            ScrollRect!.StopMovement();
            SetOffset(0);
        }
        UpdateShown();
    }

    /// <summary>Scrolls so that the entry starts at the given distance from the view's start edge.</summary>
    public void MovePanelToItemIndex(int index, float offset)
    {
        if (!IsInited || ItemTotalCount == 0)
            return;
        index = Math.Clamp(index, 0, ItemTotalCount - 1);
        ScrollRect!.StopMovement();
        var viewLength = IsVertical ? Viewport.Rect.Height : Viewport.Rect.Width;
        var max = MathF.Max(0, TotalLength - viewLength);
        // With ten entries of 100 in a view of 300, max is 700: index 5 with offset 50 scrolls to
        // 450, while index 9 with offset 0 asks for 900 and stops at 700.
        SetOffset(Math.Clamp(Start(index) - offset, 0, max));
        UpdateShown();
    }

    private float TotalLength => _lengths.Sum();

    private float Start(int index)
    {
        var s = 0f;
        for (var i = 0; i < index; i++)
            s += _lengths[i];
        return s;
    }

    /// <summary>
    /// Scrolling forward moves the content up (Y grows) or left (X falls), hence the minus: X =
    /// -250 is offset 250.
    /// </summary>
    protected override float ScrollOffset => IsVertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;

    private void SetOffset(float offset) =>
        Content.AnchoredPosition = IsVertical ? Content.AnchoredPosition with { Y = offset } : Content.AnchoredPosition with { X = -offset };

    private void UpdateContentSize()
    {
        var total = TotalLength;
        Content.SizeDelta = IsVertical ? Content.SizeDelta with { Y = total } : Content.SizeDelta with { X = total };
    }

    protected override IEnumerable<int> VisibleIndexes(float from, float to)
    {
        var start = 0f;
        for (var i = 0; i < ItemTotalCount; i++)
        {
            var end = start + _lengths[i];
            // Both comparisons are strict, so an entry that only touches an edge is left out. With
            // lengths of 100 and a span of 50 to 150, entries 0 and 1 are given and entry 2,
            // starting at 200, ends the loop.
            if (end > from && start < to)
                yield return i;
            if (start >= to)
                yield break;
            start = end;
        }
    }

    protected override LoopListViewItem? RequestItem(int index)
    {
        LoopListViewItem? item;
        try
        {
            item = _provider!(this, index);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            // A null marks the entry as missing, so the base asks for it again next frame.
            return null;
        }
        if (item is not null)
            item.ParentListView = this;
        return item;
    }

    // Items are measured when shown: a length other than assumed moves the entries after it.
    protected override void OnShown(LoopListViewItem item, int index)
    {
        var r = item.RectTransform.Rect;
        var length = (IsVertical ? r.Height : r.Width) + item.Padding;
        if (MathF.Abs(length - _lengths[index]) < 0.001f)
            return;
        _lengths[index] = length;
        UpdateContentSize();
        // Makes UpdateShown run another pass, which places the later entries by the new length.
        LayoutChanged = true;
    }

    protected override void Place(LoopListViewItem item, int index)
    {
        var start = Start(index);
        // Y points up, so entries go down by negative values: after lengths 100 and 80 the third
        // sits at -180.
        PlaceTopLeft(item.RectTransform, IsVertical ? new Vector2(0, -start) : new Vector2(start, 0));
    }

    private float MeasureFirstTemplate()
    {
        if (Templates.Count == 0)
            return 100f;
        var probe = NewListViewItem(Templates[0].Name);
        if (probe is null)
            return 100f;
        var r = probe.RectTransform.Rect;
        var length = (IsVertical ? r.Height : r.Width) + probe.Padding;
        // The probe goes to the pool, where the first entry using that template can pick it up.
        Recycle(probe);
        return length > 0 ? length : 100f;
    }
}
