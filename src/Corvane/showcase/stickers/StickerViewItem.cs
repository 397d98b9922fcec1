/*
 * Fills one reusable list cell with a copy of a sticker template. Init resets the cell and starts
 * the named UpdateSticker, which awaits the template from the panel, then shows the sticker it
 * already holds or hands a fresh copy to the other UpdateSticker to be fitted. The cell owns the
 * sticker it holds and destroys it when another replaces it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>One cell of the sticker list: shows its sticker's picture and knows the size a sticker made from it gets.</summary>
public class StickerViewItem : SceneComponent, IPointerDownHandler
{
    public RectTransform? _item;
    public RectTransform? _content;
    public Image? _loadingIcon;
    public bool _lockedWidth;

    private IStickerObject? _sticker;
    private StickerPanelView? _panelView;
    /// <summary>
    /// Zero until a first sticker is fitted; Init does not reset it.
    /// </summary>
    private Vector2 _stickerSizeBig;
    private string _newStickerName = "";
    private bool _loaded;

    public IStickerObject? Sticker => _sticker;

    public Vector2 StickerSize => _stickerSizeBig;

    public bool Loaded => _loaded;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_panelView is not null)
            _panelView.SelectedSticker = this;
    }

    public void Init(StickerPanelView view, string name)
    {
        _panelView = view;
        _newStickerName = name;
        _loadingIcon?.SceneObject.SetActive(true);
        // Hidden rather than destroyed, so that a cell given the same name again can show it
        // without a new copy.
        _sticker?.Object.SetActive(false);
        _loaded = false;
        SceneObject.Name = "StickerViewItem_" + name;
        UpdateSticker(name).Forget(this);
    }

    public async Task UpdateSticker(string name)
    {
        if (_panelView is null)
            return;
        var template = await _panelView.GetSticker(_newStickerName);
        // The cell may have been destroyed during the await.
        if (IsDestroyed)
            return;
        if (_sticker is not null && IsAlive(_sticker.Object) && _sticker.Name == name)
        {
            _sticker.Object.SetActive(true);
            _loadingIcon?.SceneObject.SetActive(false);
            _loaded = true;
            return;
        }
        if (template is not null && IsAlive(template.Object))
        {
            var copy = Templates.Instantiate(template.Object, _content?.SceneObject);
            copy.Name = name;
            // Kept inactive until it has been parented and centred.
            copy.SetActive(false);
            if (copy.GetComponent<StickerObject>() is { } sticker)
                UpdateSticker(sticker);
            return;
        }
        // With no template the old sticker goes too; the loading icon stays on and Loaded stays
        // false.
        if (_sticker is not null && IsAlive(_sticker.Object))
            Destroy(_sticker.Object);
        _sticker = null;
        Log.Warning("StickerView " + SceneObject.Name + ": New Stiker " + name + " is NUll", this);
    }

    public void UpdateSticker(IStickerObject sticker)
    {
        ArgumentNullException.ThrowIfNull(sticker);
        Log.Info("StickerView " + SceneObject.Name + ": Update stiker to " + sticker.Name, this);
        _loadingIcon?.SceneObject.SetActive(false);
        // The reference check keeps a sticker passed in again from being destroyed just before it
        // is shown.
        if (_sticker is not null && IsAlive(_sticker.Object) && !ReferenceEquals(_sticker, sticker))
            Destroy(_sticker.Object);
        sticker.Object.SetParent(_content?.SceneObject, worldPositionStays: false);
        sticker.Transform.LocalPosition = Vector3.Zero;
        sticker.Object.SetActive(true);
        _sticker = sticker;
        var h = _content?.Rect.Height ?? sticker.Size.Y;
        var size = sticker.Size;
        if (_lockedWidth)
        {
            // The longer side is fitted to the content height: 200 by 100 at height 80 becomes 80
            // by 40, and StickerSize 120 by 60. A zero size is left unscaled, avoiding a division
            // by zero.
            var m = MathF.Max(size.X, size.Y);
            if (m > 0)
                size *= h / m;
            sticker.Size = size;
            _stickerSizeBig = 1.5f * size;
        }
        else
        {
            // Only the height is fitted, so the width follows the picture: 200 by 100 at height 80
            // becomes 160 by 80.
            var k = size.Y > 0 ? h / size.Y : 1;
            size *= k;
            sticker.Size = size;
            _stickerSizeBig = size;
            // Keeps the margin between cell and content: a cell 100 wide with content 90 wide and
            // a sticker 160 wide becomes 170.
            if (_item is not null && _content is not null)
                _item.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _item.Rect.Width - _content.Rect.Width + size.X);
        }
        _loaded = true;
    }
}
