/*
 * Feeds a grid with sticker cells and turns a drag on it into a scroll or a new sticker. Init
 * gives the grid a count and a callback that fills a cell; the cell fetches its template back
 * through GetSticker and sets SelectedSticker when pressed. The grid's drag events then judge that
 * selection: OnBeginDrag records the start, and OnDrag either drops the selection or passes it to
 * the controller.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The horizontal list of stickers. A drag that starts on a cell and goes up out of it by more than
/// <see cref="_deltaMoveZone"/>'s y makes a sticker under the finger; one that goes sideways by more than its x
/// scrolls the list instead.
/// </summary>
public class StickerPanelView : SceneComponent
{
    public const string ItemTemplateName = "StickerViewItem";

    /// <summary>
    /// Compared with positions from UiWorldPointer.ToWorld, not with raw event positions.
    /// </summary>
    public Vector2 _deltaMoveZone = new(40, 60);
    public LoopGridView? _loopListView;

    private List<string> _stickersNames = [];
    private StickerPanelController? _stickerController;
    private Camera? _cam;
    private Vector2 _touchStartPosition;
    private Vector2 _touchCurrentPosition;

    public StickerViewItem? SelectedSticker { get; set; }

    protected override void OnCreated() => _cam = UiWorldPointer.CameraOf(SceneObject);

    public void Init(StickerPanelController controller, List<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        _stickerController = controller;
        _stickersNames = names;
        _loopListView?.InitGridView(names.Count, OnGetItemByRowColumn);
    }

    /// <summary>
    /// Without a controller the task is already complete with null, so an awaiting cell goes on to
    /// its no-template branch instead of failing.
    /// </summary>
    public Task<IStickerObject?> GetSticker(string name) =>
        _stickerController?.GetLoadedSticker(name) ?? Task.FromResult<IStickerObject?>(null);

    private LoopGridViewItem? OnGetItemByRowColumn(LoopGridView grid, int itemIndex, int row, int column)
    {
        // The column alone picks the name, so the list works as a single row.
        var index = column;
        if (index < 0 || index >= _stickersNames.Count)
            return null;
        var item = grid.NewListViewItem(ItemTemplateName);
        item?.GetComponent<StickerViewItem>()?.Init(this, _stickersNames[index]);
        return item;
    }

    protected override void OnEnabled()
    {
        ScreenUtility.SubscribeToScreenChangeEvent(OnScreenSizeChanged);
        if (_loopListView is null)
            return;
        _loopListView.BeginDragAction += OnBeginDrag;
        _loopListView.DraggingAction += OnDrag;
    }

    protected override void OnDisabled()
    {
        ScreenUtility.UnsubscribeToScreenChangeEvent(OnScreenSizeChanged);
        if (_loopListView is null)
            return;
        _loopListView.BeginDragAction -= OnBeginDrag;
        _loopListView.DraggingAction -= OnDrag;
    }

    private void OnScreenSizeChanged()
    {
        Log.Info("StickerPanelView: OnScreenSizeChanged", this);
        // The screen can change before Init has set the grid up, when there is nothing to refresh.
        if (_loopListView is { IsInited: true })
            _loopListView.RefreshAllShownItem();
    }

    private void OnBeginDrag(PointerEventData eventData) => _touchStartPosition = UiWorldPointer.ToWorld(_cam, eventData.Position);

    private void OnDrag(PointerEventData eventData)
    {
        _touchCurrentPosition = UiWorldPointer.ToWorld(_cam, eventData.Position);
        // Both outcomes below clear the selection, so the rest of the drag does nothing here until
        // a cell is pressed again.
        if (SelectedSticker is not { } item)
            return;
        // Sideways travel is measured from the drag's start and tested first, so one event past
        // both limits counts as a scroll. With a start at x 100 and a limit of 40, x 141 drops the
        // selection and x 140 keeps it.
        if (_touchCurrentPosition.X < _touchStartPosition.X - _deltaMoveZone.X || _touchCurrentPosition.X > _touchStartPosition.X + _deltaMoveZone.X)
        {
            SelectedSticker = null;
            return;
        }
        // Height is measured from the cell's own position, not from the drag's start: for a cell
        // at y 200 and a limit of 60, the finger must pass 260.
        if (_touchCurrentPosition.Y - item.Transform.Position.Y > _deltaMoveZone.Y)
        {
            SelectedSticker = null;
            _stickerController?.MakeNewStickerDragObject(eventData, item.Sticker, item.StickerSize);
        }
    }

    public void OnStickerViewDrugUp(PointerEventData eventData, StickerViewItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _stickerController?.MakeNewStickerDragObject(eventData, item.Sticker, item.StickerSize);
    }
}
