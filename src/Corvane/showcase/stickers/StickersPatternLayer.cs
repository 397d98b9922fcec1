using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The stickers over a finished pattern: placed ones (keyed by their order ids) or restored ones (keyed by
/// their position in the saved list). It pops them in one by one and, while a picture or video is made, moves
/// them onto the camera layer the recording camera sees.
/// </summary>
public class StickersPatternLayer : SceneComponent
{
    public SceneObject? _popupTransform;
    public SceneObject? _camLayerPrefab;
    public SceneObject? _stickersAnchor;

    private readonly SortedDictionary<int, SceneObject> _stickers = [];
    private readonly Dictionary<int, StickerDragObject> _placed = [];
    private readonly List<int> _stickersKeys = [];
    private readonly Dictionary<int, int> _stickersSiblingIndex = [];
    private readonly Dictionary<int, StickersData> _restored = [];
    private int _largestKey = int.MinValue;
    private SceneObject? _camLayer;
    private bool _readyToRecord;
    private float _animDelay;
    private Routine? _popIn;
    private bool _popInUnderway;
    private int _popInNext;
    private float _popInDelay;

    public Action? OnAnimEndAction { get; private set; }

    public int StickersCount => _stickers.Count;

    public IReadOnlyList<int> StickersKeys => _stickersKeys;

    public bool ReadyToRecord => _readyToRecord;

    public SceneObject? CamLayer => _camLayer;

    public float AnimDelay => _animDelay;

    public SceneObject? GetSticker(int key) => _stickers.GetValueOrDefault(key);

    public void Init(Vector3 position) => Transform.Position = position;

    public void SetAnimDelay(float delay) => _animDelay = delay;

    public float GetAnimTime(float videoDelay = -1) => StickersCount * (videoDelay == -1 ? _animDelay : videoDelay);

    /// <summary>
    /// Takes the placed stickers under the anchor, keyed by their order ids, keeping their world placement. A
    /// key already taken (by a restored sticker) moves on past the largest key, so no sticker is lost.
    /// </summary>
    public void StickersToLayer(IReadOnlyList<StickerDragObject> stickers)
    {
        ArgumentNullException.ThrowIfNull(stickers);
        foreach (var sticker in stickers)
        {
            var key = sticker.OrderId;
            if (_stickers.ContainsKey(key))
                key = _largestKey + 1;
            _largestKey = Math.Max(_largestKey, key);
            _stickers[key] = sticker.SceneObject;
            _placed[key] = sticker;
            sticker.SceneObject.SetParent(_stickersAnchor, worldPositionStays: true);
        }
        _stickersKeys.Clear();
        _stickersKeys.AddRange(_stickers.Keys);
    }

    /// <summary>A copy of a sticker template placed as saved, under the anchor.</summary>
    public void AddStikersObject(int key, IStickerObject template, StickersData data)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(data);
        var copy = Templates.Instantiate(template.Object, _stickersAnchor);
        copy.Name = template.Name;
        copy.SetActive(true);
        if (copy.GetComponent<StickerObject>() is { } sticker)
            sticker.Size = data.Size;
        copy.Transform.LocalScale = data.Scale;
        copy.Transform.LocalPosition = data.Position;
        copy.Transform.Rotation = Rotations.Euler(data.Rotate);
        _stickers[key] = copy;
        _largestKey = Math.Max(_largestKey, key);
        _restored[key] = data;
        _stickersKeys.Add(key);
        _stickersSiblingIndex[key] = data.SiblingIndex;
    }

    /// <summary>Restored stickers take their saved drawing order; anything else under the anchor keeps its place.</summary>
    public void UpdateStickersSiblingIndex()
    {
        if (_stickersAnchor is null)
            return;
        var saved = new Dictionary<SceneObject, int>(_stickersSiblingIndex.Count, ReferenceEqualityComparer.Instance);
        foreach (var (key, index) in _stickersSiblingIndex)
            if (_stickers.TryGetValue(key, out var sticker))
                saved[sticker] = index;
        var children = _stickersAnchor.Children;
        var current = new Dictionary<SceneObject, int>(children.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < children.Count; i++)
            current[children[i]] = i;
        _stickersAnchor.OrderChildren(child => saved.TryGetValue(child, out var index) ? index : current[child]);
    }

    /// <summary>The saved form of every sticker in ascending key order; none when the layer is empty.</summary>
    public List<StickersData>? GetStickersData()
    {
        if (_stickers.Count == 0)
            return null;
        // Each sticker's drawing order, found in one pass over its parent rather than one search per sticker.
        var order = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var obj in _stickers.Values)
        {
            if (obj.Parent is not { } parent || order.ContainsKey(obj))
                continue;
            var siblings = parent.Children;
            for (var i = 0; i < siblings.Count; i++)
                order[siblings[i]] = i;
        }
        var list = new List<StickersData>(_stickers.Count);
        foreach (var (key, obj) in _stickers)
        {
            var index = order.TryGetValue(obj, out var found) ? found : obj.SiblingIndex;
            if (_placed.TryGetValue(key, out var placed))
            {
                list.Add(placed.GetStickerData(index));
                continue;
            }
            // A restored sticker cannot move: its record is saved again as it was read, in its drawing order now.
            var saved = _restored[key];
            list.Add(new StickersData(saved.Name, index, saved.Size, saved.Position, saved.Scale, saved.Rotate));
        }
        return list;
    }

    public void StickersVisible(bool visible)
    {
        foreach (var sticker in _stickers.Values)
            if (IsAlive(sticker))
                sticker.SetActive(visible);
    }

    public void PlayAnimation(Action? onEnd) => PlayAnimation(_animDelay, onEnd);

    public void PlayAnimation(float delay, Action? onEnd)
    {
        _popInUnderway = false;
        OnAnimEndAction = onEnd;
        if (_stickers.Count == 0)
        {
            onEnd?.Invoke();
            return;
        }
        StickersVisible(false);
        StopAllRoutines();
        if (!SceneObject.ActiveInHierarchy)
        {
            // Nothing can run on an inactive layer: the stickers show as they are and the end follows at once.
            StickersVisible(true);
            OnAnimEndAction = null;
            onEnd?.Invoke();
            return;
        }
        _popInUnderway = true;
        _popInNext = 0;
        _popInDelay = delay;
        _popIn = StartRoutine(ShowAnimation(delay));
    }

    // A pop-in stopped by the popup being hidden goes on from the sticker it reached when the popup shows again.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_popInUnderway && _popIn is not { IsRunning: true })
            _popIn = StartRoutine(ShowAnimation(_popInDelay));
    }

    private IEnumerator ShowAnimation(float videoDelay)
    {
        var keys = _stickersKeys.ToArray();
        while (_popInNext < keys.Length)
        {
            if (_stickers.TryGetValue(keys[_popInNext], out var sticker) && IsAlive(sticker))
                sticker.SetActive(true);
            _popInNext++;
            yield return Wait.Seconds(videoDelay);
        }
        yield return Wait.Seconds(videoDelay);
        _popInUnderway = false;
        var end = OnAnimEndAction;
        OnAnimEndAction = null;
        end?.Invoke();
    }

    public void StopAnimation(bool visible)
    {
        _popInUnderway = false;
        OnAnimEndAction = null;
        StickersVisible(visible);
        StopAllRoutines();
    }

    /// <summary>Moves the anchor onto the camera layer (made once) for a recording, or back onto this layer.</summary>
    public void SetupForRecord(bool record)
    {
        if (_stickers.Count == 0 || _stickersAnchor is null)
            return;
        if (record && !_readyToRecord)
        {
            _readyToRecord = true;
            if (!IsAlive(_camLayer) && _camLayerPrefab is not null)
                _camLayer = Templates.Instantiate(_camLayerPrefab, _popupTransform?.Parent);
            if (IsAlive(_camLayer))
                _stickersAnchor.SetParent(_camLayer, worldPositionStays: false);
        }
        else if (!record && _readyToRecord)
        {
            _readyToRecord = false;
            _stickersAnchor.SetParent(SceneObject, worldPositionStays: false);
        }
    }

    protected override void OnDestroyed()
    {
        if (IsAlive(_camLayer))
            Destroy(_camLayer);
    }
}
