/*
 * Holds one sticker picture that can be dragged, turned and scaled, and turns it into its saved
 * form. Init binds the pointer handler and leaves the picture to UpdateSticker, which clones a
 * template under _content or keeps the copy it already has. While enabled, the object listens to
 * its drag script, and the end of a drag raises OnDropObjectEvent, whose listener can ask InZone
 * whether the sticker stays.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>A sticker being placed: dragged by its body, turned and scaled by its handle.</summary>
public class StickerDragObject : SceneComponent
{
    public SceneObject? _content;
    public UIDragDropScript? _drag;
    public UIRotateScaleScript? _resize;

    private float _borderRange;
    private IStickerObject? _stickerIcon;
    private Vector3 _dropPosition;
    private bool _triggerBound;

    public int OrderId;

    public event Action<StickerDragObject>? OnDropObjectEvent;

    public SceneObject? DragObject => _drag?.TriggerObject;

    public IStickerObject? StickerIcon => _stickerIcon;

    public UIRotateScaleScript? Resize => _resize;

    public void Init(IStickerObject picture, Vector2 size)
    {
        // The flag keeps a repeated Init from adding the pointer handler twice. With no trigger
        // object it stays down, so a later Init tries again.
        if (!_triggerBound && DragObject is { } trigger)
        {
            _triggerBound = true;
            var events = trigger.GetComponent<EventTrigger>() ?? trigger.AddComponent<EventTrigger>();
            events.Add(EventTriggerType.PointerDown, OnPointerDownDelegate);
        }
        UpdateSticker(picture, size);
    }

    public void UpdateSticker(IStickerObject picture, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (_stickerIcon is not null && IsAlive(_stickerIcon.Object))
        {
            _resize?.ResetObject();
            // The same sticker again keeps its copy, and the size argument is not read; a
            // different name destroys the copy and clones the new template below.
            if (_stickerIcon.Name == picture.Name)
            {
                ShowPointers();
                return;
            }
            Destroy(_stickerIcon.Object);
        }
        var copy = Templates.Instantiate(picture.Object, _content, Vector3.Zero, null);
        // The name identifies the sticker later: the comparison above uses it, and GetStickerData
        // saves it as the key its template is loaded by.
        copy.Name = picture.Name;
        copy.Transform.LocalScale = Vector3.One;
        // StickerPanelController keeps its templates inactive, so the copy has to be switched on.
        copy.SetActive(true);
        _stickerIcon = copy.GetComponent<StickerObject>();
        if (_stickerIcon is null)
        {
            Log.Error("StickerDragObject: " + picture.Name + " has no sticker component", this);
            return;
        }
        _stickerIcon.Size = size;
        if (_resize is not null)
            _resize.BorderSize = size;
        ShowPointers();
    }

    private void ShowPointers()
    {
        if (_resize is not null)
            _resize.PointerVisible = true;
    }

    protected override void OnEnabled()
    {
        if (_drag is null)
            return;
        // Paired with OnDisabled, so an object that is switched off and reused does not collect a
        // second subscription.
        _drag.OnBeginDragEvent += OnTakeObject;
        _drag.OnEndDragEvent += OnDropObject;
    }

    protected override void OnDisabled()
    {
        if (_drag is null)
            return;
        _drag.OnBeginDragEvent -= OnTakeObject;
        _drag.OnEndDragEvent -= OnDropObject;
    }

    private void OnTakeObject(UIDragDropScript drag, PointerEventData eventData)
    {
        if (_resize is null)
            return;
        // Stays false for the length of the drag; OnDropObject sets it back.
        _resize.CanHide = false;
        _resize.PointerVisible = true;
    }

    private void OnDropObject(UIDragDropScript drag, PointerEventData eventData)
    {
        if (_resize is not null)
            _resize.CanHide = true;
        OnDropObjectEvent?.Invoke(this);
    }

    private void OnPointerDownDelegate(PointerEventData eventData)
    {
        if (_resize is not null)
        {
            _resize.CanHide = true;
            _resize.PointerVisible = true;
        }
        // Moves the sticker to the last place among its siblings: with three children the index
        // becomes 2. Without a parent the count falls back to 1 and the index is 0.
        SceneObject.SiblingIndex = (SceneObject.Parent?.Children.Count ?? 1) - 1;
    }

    public void HidePoiners()
    {
        if (_resize is not null)
            _resize.PointerVisible = false;
    }

    /// <summary>Whether the sticker stays: a handle inside the zone, or a zone corner within the sticker's reach.</summary>
    public bool InZone(Rect dropZone, IReadOnlyList<Vector3> dropZonePoints)
    {
        ArgumentNullException.ThrowIfNull(dropZonePoints);
        // One handle inside is enough, so a sticker whose centre lies outside the zone can still
        // stay.
        if (_resize is not null)
            foreach (var handle in _resize.TriggerObjects)
            {
                var p = handle.Transform.Position;
                if (dropZone.Contains(new Vector2(p.X, p.Y)))
                    return true;
            }
        _borderRange = _resize?.BorderRange ?? 0;
        _dropPosition = Transform.Position;
        // Catches a sticker that covers a corner while its handles are all outside. The reach is
        // tested per axis: with a range of 50 and the sticker at (100, 100), a corner at (140, 60)
        // counts, being 40 away on both axes, while one at (160, 100) does not.
        foreach (var point in dropZonePoints)
            if (MathF.Abs(point.X - _dropPosition.X) <= _borderRange && MathF.Abs(point.Y - _dropPosition.Y) <= _borderRange)
                return true;
        return false;
    }

    public StickersData GetStickerData() => GetStickerData(SceneObject.SiblingIndex);

    /// <summary>The saved form with a drawing order the caller already knows.</summary>
    public StickersData GetStickerData(int siblingIndex)
    {
        // Position is taken from this object, but scale and rotation from _content, or from this
        // object when there is no _content.
        var content = _content?.Transform ?? Transform;
        return new StickersData(_stickerIcon?.Name ?? "", siblingIndex, _stickerIcon?.Size ?? Vector2.One,
            Transform.LocalPosition, content.LocalScale, Rotations.ToEuler(content.Rotation));
    }
}
