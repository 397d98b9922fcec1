/*
 * Lays out a scrolling grid of equal cells, using arithmetic on the entry index rather than an
 * object per entry. InitGridView stores the provider and pins the content to the top left;
 * SetListItemCount then sizes the content and updates what is shown. VisibleIndexes turns a scroll
 * range into entry indexes, RequestItem gets an item from the provider, and Place puts it in its
 * cell. A line is a row when scrolling vertically and a column when scrolling horizontally, and
 * Cell maps an index to either layout.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum GridFixedType
{
    /// <summary>A fixed number of columns; the grid scrolls vertically.</summary>
    ColumnCountFixed,

    /// <summary>A fixed number of rows; the grid scrolls horizontally.</summary>
    RowCountFixed,
}

/// <summary>An item of a recycling grid, with its cell.</summary>
public class LoopGridViewItem : RecyclingItem
{
    public int Row { get; internal set; }

    public int Column { get; internal set; }

    public LoopGridView? ParentGridView { get; internal set; }
}

/// <summary>
/// A recycling grid of cells of one size: entries fill rows of a fixed column count (or columns of a fixed row
/// count), and an item provider, told the entry's row and column, is asked for the item of every cell that
/// comes into view.
/// </summary>
public sealed class LoopGridView : RecyclingView<LoopGridViewItem>
{
    /// <summary>
    /// Arguments are the view, the entry index, the row and the column.
    /// </summary>
    private Func<LoopGridView, int, int, int, LoopGridViewItem?>? _provider;
    /// <summary>
    /// Kept at 1 or more by SetFixedRowOrColumnCount, since Lines and Cell divide by it.
    /// </summary>
    private int _fixedCount = 1;
    private Vector2 _itemSize = new(100, 100);
    private Vector2 _itemPadding;
    private RectOffset _padding = new();

    public GridFixedType GridFixedType { get; set; } = GridFixedType.ColumnCountFixed;

    public int FixedRowOrColumnCount => _fixedCount;

    public Vector2 ItemSize => _itemSize;

    public Vector2 ItemPadding => _itemPadding;

    public RectOffset Padding => _padding;

    protected override bool IsVertical => GridFixedType == GridFixedType.ColumnCountFixed;

    protected override void CopyViewSettingsTo(RecyclingView<LoopGridViewItem> copy)
    {
        base.CopyViewSettingsTo(copy);
        var to = (LoopGridView)copy;
        to.GridFixedType = GridFixedType;
        to._fixedCount = _fixedCount;
        to._itemSize = _itemSize;
        to._itemPadding = _itemPadding;
        // A new RectOffset, so that the copy does not share this view's padding object.
        to._padding = new RectOffset(_padding.Left, _padding.Right, _padding.Top, _padding.Bottom);
    }

    public void InitGridView(int itemTotalCount, Func<LoopGridView, int, int, int, LoopGridViewItem?> onGetItemByRowColumn)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByRowColumn);
        Prepare();
        _provider = onGetItemByRowColumn;
        var content = Content;
        // Anchors and pivot at the top left make the anchored position equal the scroll distance:
        // y grows as the content moves up, x falls as it moves left. ScrollOffset and
        // MovePanelToItemByIndex rely on this.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        // Set before the count, so the view already counts as initialised when items are first
        // shown.
        IsInited = true;
        SetListItemCount(itemTotalCount, resetPos: true);
    }

    public void SetFixedRowOrColumnCount(int count) => Relayout(() => _fixedCount = Math.Max(1, count));

    public void SetItemSize(Vector2 size) => Relayout(() => _itemSize = size);

    public void SetItemPadding(Vector2 padding) => Relayout(() => _itemPadding = padding);

    public void SetPadding(RectOffset padding) => Relayout(() => _padding = padding ?? new RectOffset());

    /// <summary>
    /// Before initialisation a change is only stored, and InitGridView sizes the content with it
    /// later. Afterwards the content is resized and the items are recycled, as their cells have
    /// moved.
    /// </summary>
    private void Relayout(Action change)
    {
        change();
        if (!IsInited)
            return;
        UpdateContentSize();
        RecycleAllItem();
    }

    /// <summary>Changes the number of entries; without a reset the content keeps its position.</summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        ItemTotalCount = Math.Max(0, count);
        RecycleFrom(ItemTotalCount);
        UpdateContentSize();
        if (resetPos)
        {
            ScrollRect!.StopMovement();
            Content.AnchoredPosition = Vector2.Zero;
        }
        UpdateShown();
    }

    /// <summary>Scrolls so that the entry's cell sits at the given offsets from the view's top-left corner.</summary>
    public void MovePanelToItemByIndex(int index, float offsetX = 0, float offsetY = 0)
    {
        if (!IsInited || ItemTotalCount == 0)
            return;
        var (row, column) = Cell(Math.Clamp(index, 0, ItemTotalCount - 1));
        ScrollRect!.StopMovement();
        var view = Viewport.Rect;
        var size = Content.Rect.Size;
        // Limited to the scrollable range: content 1000 wide in a view of 300 stops at 700, and
        // content smaller than the view stays at 0.
        var x = Math.Clamp(_padding.Left + column * (_itemSize.X + _itemPadding.X) - offsetX, 0, MathF.Max(0, size.X - view.Width));
        var y = Math.Clamp(_padding.Top + row * (_itemSize.Y + _itemPadding.Y) - offsetY, 0, MathF.Max(0, size.Y - view.Height));
        // Only the scrolling axis moves; the other returns to 0.
        Content.AnchoredPosition = IsVertical ? new Vector2(0, y) : new Vector2(-x, 0);
        UpdateShown();
    }

    /// <summary>
    /// Rounds up so that a partly filled line counts: 10 entries at 3 per line give (10 + 2) / 3 =
    /// 4.
    /// </summary>
    private int Lines => ItemTotalCount == 0 ? 0 : (ItemTotalCount + _fixedCount - 1) / _fixedCount;

    /// <summary>
    /// With a fixed count of 3, index 7 is row 2, column 1 when vertical, and row 1, column 2 when
    /// horizontal.
    /// </summary>
    private (int Row, int Column) Cell(int index) =>
        IsVertical ? (index / _fixedCount, index % _fixedCount) : (index % _fixedCount, index / _fixedCount);

    private void UpdateContentSize()
    {
        var lines = Lines;
        var across = _fixedCount;
        var rows = IsVertical ? lines : across;
        var columns = IsVertical ? across : lines;
        // Gaps lie only between cells: 4 columns of 100 with a gap of 10 take 430, plus the outer
        // padding. The maximum avoids a negative gap when there are no columns.
        var width = _padding.Horizontal + columns * _itemSize.X + Math.Max(0, columns - 1) * _itemPadding.X;
        var height = _padding.Vertical + rows * _itemSize.Y + Math.Max(0, rows - 1) * _itemPadding.Y;
        Content.SizeDelta = new Vector2(width, height);
    }

    protected override float ScrollOffset => IsVertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;

    protected override IEnumerable<int> VisibleIndexes(float from, float to)
    {
        var step = IsVertical ? _itemSize.Y + _itemPadding.Y : _itemSize.X + _itemPadding.X;
        var lead = IsVertical ? _padding.Top : _padding.Left;
        var length = IsVertical ? _itemSize.Y : _itemSize.X;
        // A step of zero or less would break the division below, and the lines would not advance
        // towards the end of the range.
        if (step <= 0)
            yield break;
        var first = Math.Max(0, (int)MathF.Floor((from - lead - length) / step) + 1);
        for (var line = first; line < Lines; line++)
        {
            var start = lead + line * step;
            // Starts only increase, so no later line can be in range.
            if (start >= to)
                yield break;
            if (start + length <= from)
                continue;
            for (var k = 0; k < _fixedCount; k++)
            {
                var index = line * _fixedCount + k;
                if (index < ItemTotalCount)
                    yield return index;
            }
        }
    }

    protected override LoopGridViewItem? RequestItem(int index)
    {
        var (row, column) = Cell(index);
        LoopGridViewItem? item;
        try
        {
            item = _provider!(this, index, row, column);
        }
        catch (Exception e)
        {
            // A failing provider is logged and treated like one that returns null, so the
            // exception does not reach the caller.
            Log.Exception(e, this);
            return null;
        }
        if (item is null)
            return null;
        // Filled in after the provider returns; inside the callback the row and column come from
        // its arguments.
        item.Row = row;
        item.Column = column;
        item.ParentGridView = this;
        return item;
    }

    protected override void Place(LoopGridViewItem item, int index)
    {
        var (row, column) = Cell(index);
        var x = _padding.Left + column * (_itemSize.X + _itemPadding.X);
        var y = _padding.Top + row * (_itemSize.Y + _itemPadding.Y);
        // Rows count downwards while y points up, hence the negated y.
        PlaceTopLeft(item.RectTransform, new Vector2(x, -y));
    }
}
