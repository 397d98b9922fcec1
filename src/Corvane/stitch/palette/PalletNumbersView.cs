using System.Collections;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>
/// The palette bar: one swatch per unfinished colour, in palette order, in a recycling list. The selected
/// swatch's colour is the field's active colour; a finished colour leaves the bar after its swatch's animation,
/// and when it was the selected one the next unfinished colour is selected at once.
/// </summary>
public class PalletNumbersView : SceneComponent, PatternProgressMetaData.IStitchListener
{
    [InjectService] public StitchController? _stitchController;
    [InjectService] public IVibrationService? _vibrationHapticService;
    [InjectService] public ICurrencyManager? _currencyManager;

    [Serialized] public string _digitsIconsPath = "StitchDigits/";

    /// <summary>The swatch template; its root carries a <see cref="PalletNumbersColorView"/>.</summary>
    [Serialized] public Skins.PrefabBySkinHandler? _loopItemPrefab;

    // The template of the skin that was active when the list was built.
    private ItemTemplate? _swatchTemplate;

    private LoopListView? _loopListView;
    private Pattern? _pattern;
    private int _colorsCount;
    private readonly List<int> _palletColors = [];
    private readonly List<int> _palletColorsToUse = [];
    private readonly List<float> _colorsCompletePercent = [];
    private Sprite?[] _palletIcons = [];
    private bool _pixelStitchedEventConnected;
    private bool _screenSizeConnected;
    private Routine? _updateWithDelay;

    // The bar slides away when its last colour is done; a screen reused for the next pattern brings it back.
    private System.Numerics.Vector3? _restPosition;
    private Tween? _hideTween;

    // Within a run, the colour of the last stitch told and its count of stitched cells then: the record tells
    // only of some stitches, and the swatch is told of the others at once, by their last, before anything else.
    private int _runColor = -1;
    private int _runTold;

    // The position of the colour last stitched, until the list changes.
    private int _lastColor = -1, _lastPosition = -1;

    public int SelectedColorIndex { get; private set; } = -1;

    /// <summary>(colour, fraction) after a stitch of a shown colour.</summary>
    public event Action<int, float>? UpdateColorPercentEvent;

    /// <summary>(colour) when a selection is announced to the swatches.</summary>
    public event Action<int>? UpdateSelectedColorEvent;

    /// <summary>Palette indexes shown, in palette order.</summary>
    public IReadOnlyList<int> PalletColors => _palletColors;

    /// <summary>Palette indexes not finished yet, in palette order.</summary>
    public IReadOnlyList<int> PalletColorsToUse => _palletColorsToUse;

    public LoopListView? ListView => _loopListView;

    public bool ConnectStitchedEvent
    {
        set
        {
            var progress = _pattern?.ProgressMetaData;
            if (progress is null || _pixelStitchedEventConnected == value)
                return;
            if (value)
            {
                progress.AddListener(this);
            }
            else
            {
                OnRunEnded();
                progress.RemoveListener(this);
            }
            _pixelStitchedEventConnected = value;
        }
    }

    protected override void OnCreated() => _loopListView = GetComponent<LoopListView>();

    protected override void OnDestroyed()
    {
        ConnectStitchedEvent = false;
        if (_screenSizeConnected)
            ScreenUtility.UnsubscribeToScreenChangeEvent(OnScreenSizeChanged);
        _screenSizeConnected = false;
    }

    public void Init(Pattern pattern)
    {
        Log.Info("PalletNumbersView : Init", this);
        ServiceLocator.ResolveServicesInComponent(this);
        _loopListView ??= GetComponent<LoopListView>();
        // A bar shown again (the screen kept for the next pattern) starts from nothing of the last one: its
        // listener, its lists, its pending refresh and its slide away.
        ConnectStitchedEvent = false;
        Reset();
        _pattern = pattern;
        ConnectStitchedEvent = true;

        var meta = pattern.MetaData;
        var progress = pattern.ProgressMetaData;
        _colorsCount = meta.Palette.Length - (meta.CutPatternBackground ? 1 : 0);
        var startColor = -1;
        for (var i = 0; i < _colorsCount; i++)
        {
            if (progress.IsAllSegmentsOfColorColored(i))
                continue;
            _palletColorsToUse.Add(i);
            _palletColors.Add(i);
            _colorsCompletePercent.Add(-1f);
            if (startColor < 0 && progress.GetSegmentsColoredCount(i) > 0)
                startColor = i;
        }

        LoadIcons(meta.Palette.Length);

        _swatchTemplate = _loopItemPrefab?.GetPrefabByCurrentSkin();
        if (_loopListView is not null && _swatchTemplate is not null)
        {
            // Swatches still bound to the last pattern's colours are made again from the new lists.
            if (_loopListView.IsInited)
                _loopListView.RecycleAllItem();
            _loopListView.Templates.Clear();
            _loopListView.Templates.Add(_swatchTemplate);
            _loopListView.InitListView(_palletColors.Count, OnGetItemByIndex);
        }
        else
        {
            Log.Error("PalletNumbersView : Init : no list view or swatch template", this);
        }

        if (!_screenSizeConnected)
        {
            ScreenUtility.SubscribeToScreenChangeEvent(OnScreenSizeChanged);
            _screenSizeConnected = true;
        }

        if (_palletColors.Count > 0)
        {
            SelectedColorIndex = -1;
            SelectColor(startColor >= 0 ? startColor : _palletColors[0], true, true);
        }
    }

    private void Reset()
    {
        _palletColors.Clear();
        _palletColorsToUse.Clear();
        _colorsCompletePercent.Clear();
        (_runColor, _runTold) = (-1, 0);
        (_lastColor, _lastPosition) = (-1, -1);
        StopRoutine(_updateWithDelay);
        _updateWithDelay = null;
        _hideTween?.Kill();
        _hideTween = null;
        // Kept against the anchors, as the bar's place follows the screen's size.
        var rect = GetComponent<RectTransform>();
        if (_restPosition is not { } rest)
            _restPosition = rect?.AnchoredPosition3D ?? Transform.LocalPosition;
        else if (rect is not null)
            rect.AnchoredPosition3D = rest;
        else
            Transform.LocalPosition = rest;
    }

    // One icon per palette index, named by the index; a missing icon leaves its swatch without a digit.
    private void LoadIcons(int paletteLength)
    {
        _palletIcons = new Sprite?[paletteLength];
        var missing = new List<int>();
        for (var i = 0; i < paletteLength; i++)
        {
            _palletIcons[i] = Resources.Load<Sprite>(_digitsIconsPath + i);
            if (_palletIcons[i] is null)
                missing.Add(i);
        }
        if (missing.Count > 0)
            Log.Warning("PalletNumbersView : no digit icon under " + _digitsIconsPath + " for " + string.Join(", ", missing), this);
    }

    /// <summary>The item provider of the recycling list.</summary>
    public LoopListViewItem? OnGetItemByIndex(LoopListView list, int index)
    {
        if (index < 0 || index >= _palletColors.Count || _swatchTemplate is null || _pattern is null)
            return null;
        var item = list.NewListViewItem(_swatchTemplate.Name);
        if (item is null)
            return null;
        item.SceneObject.Name = "PalletColorView_" + index;
        var color = _palletColors[index];
        if (_colorsCompletePercent[index] < 0)
            _colorsCompletePercent[index] = GetColorCompletePercent(color);
        var view = item.GetComponent<PalletNumbersColorView>();
        view?.Init(color, _colorsCompletePercent[index], IconOf(color), _pattern.MetaData.Palette[color], this);
        return item;
    }

    private Sprite? IconOf(int color) => (uint)color < (uint)_palletIcons.Length ? _palletIcons[color] : null;

    public void SelectColorByColorIndex(int colorIndex) => SelectColor(colorIndex, true, false);

    public void SelectColor(int colorIndex, bool updateBttns, bool moveToColor)
    {
        if (colorIndex != SelectedColorIndex)
        {
            Log.Info($"PalletNumbersView : SelectColor : {colorIndex}", this);
            SelectedColorIndex = colorIndex;
            _stitchController?.SetActiveColorKey(colorIndex);
        }
        if (moveToColor)
            MoveToColor(colorIndex);
        if (updateBttns)
            UpdateSelectedColorEvent?.Invoke(SelectedColorIndex);
    }

    // Brings the swatch to about the middle of the bar.
    private void MoveToColor(int colorIndex)
    {
        var position = _palletColors.IndexOf(colorIndex);
        if (_loopListView is null || position < 0)
            return;
        var viewport = _loopListView.ScrollRect?.Viewport ?? RectTransform.Of(_loopListView.SceneObject);
        _loopListView.MovePanelToItemIndex(position, viewport.Rect.Width / 2f);
    }

    public void OnPixelStitched(int pixelIndex)
    {
        var color = _pattern!.MetaData.GetPixelColorIndex(pixelIndex);
        var progress = _pattern.ProgressMetaData;
        var count = progress.GetSegmentsColoredCount(color);
        if (progress.InRun)
        {
            // The stitches of a run not told: the colour left, or this colour's up to the one before this.
            if (_runColor != color)
                OnRunEnded();
            else if (count - 1 > _runTold)
                TellColor(color, count - 1);
        }
        var position = PositionOf(color);
        if (position < 0)
            return;
        var fraction = GetColorCompletePercent(color);
        _colorsCompletePercent[position] = fraction;
        if (fraction >= 1f)
            CompleteColor(color);
        (_runColor, _runTold) = progress.InRun && fraction < 1f ? (color, count) : (-1, 0);
        UpdateColorPercentEvent?.Invoke(color, fraction);
    }

    void PatternProgressMetaData.IStitchListener.OnStitched(int pixel) => OnPixelStitched(pixel);

    // A swatch shows the end of a run of its colour's stitches alike told of each or of the last.
    int PatternProgressMetaData.IStitchListener.ToldFrom => int.MaxValue;

    /// <summary>Tells the swatch of the run's last colour of its stitches not told yet.</summary>
    public void OnRunEnded()
    {
        var color = _runColor;
        _runColor = -1;
        if (color >= 0 && _pattern is not null && _pattern.ProgressMetaData.GetSegmentsColoredCount(color) > _runTold)
            TellColor(color, _pattern.ProgressMetaData.GetSegmentsColoredCount(color));
    }

    // A colour's swatch told its fraction at that many stitched cells (short of all), as a stitch tells it.
    private void TellColor(int color, int stitched)
    {
        _runTold = stitched;
        var position = PositionOf(color);
        if (position < 0)
            return;
        var cells = _pattern!.MetaData.GetPixelsOfColorCount(color);
        var fraction = cells <= 0 ? 1f : stitched / (float)cells;
        _colorsCompletePercent[position] = fraction;
        UpdateColorPercentEvent?.Invoke(color, fraction);
    }

    private int PositionOf(int color)
    {
        if (color != _lastColor || _lastPosition < 0)
        {
            _lastPosition = _palletColors.IndexOf(color);
            _lastColor = color;
        }
        return _lastPosition;
    }

    /// <summary>Stitched cells of the colour over its cells.</summary>
    public float GetColorCompletePercent(int colorIndex)
    {
        if (_pattern is null)
            return 0f;
        var cells = _pattern.MetaData.GetPixelsOfColorCount(colorIndex);
        return cells <= 0 ? 1f : _pattern.ProgressMetaData.GetSegmentsColoredCount(colorIndex) / (float)cells;
    }

    /// <summary>A colour completes once: it is no longer to use, and the selection moves on when it was selected.</summary>
    public void CompleteColor(int colorIndex)
    {
        var position = _palletColorsToUse.IndexOf(colorIndex);
        if (position < 0)
            return;
        Log.Info($"PalletNumbersView : CompleteColor : {colorIndex}", this);
        if (colorIndex == SelectedColorIndex && _palletColors.Contains(colorIndex) && _palletColors.Count > 1)
            MoveToColor(colorIndex);
        _palletColorsToUse.RemoveAt(position);
        _stitchController?.OnCompleteColor(colorIndex);
        if (_palletColorsToUse.Count == 0)
        {
            _stitchController?.UnSetActiveColor();
            return;
        }
        if (colorIndex == SelectedColorIndex)
        {
            var next = position < _palletColorsToUse.Count ? _palletColorsToUse[position] : _palletColorsToUse[position - 1];
            SelectColor(next, false, false);
        }
    }

    /// <summary>Called by a swatch when its completion animation ends.</summary>
    public void RemoveColorView(int colorIndex)
    {
        var position = _palletColors.IndexOf(colorIndex);
        if (position < 0)
            return;
        _colorsCompletePercent.RemoveAt(position);
        _palletColors.RemoveAt(position);
        _lastColor = -1;
        if (_palletColors.Count == 0)
        {
            var height = GetComponent<RectTransform>()?.Rect.Height ?? 0f;
            Hide(0.3f, height + 100f, 1f);
        }
        _vibrationHapticService?.Light();
        StopRoutine(_updateWithDelay);
        _updateWithDelay = SceneObject.ActiveInHierarchy ? StartRoutine(UpdatePalletWithDelay()) : null;
    }

    private IEnumerator UpdatePalletWithDelay()
    {
        yield return Wait.Seconds(0.1f);
        _updateWithDelay = null;
        if (_loopListView is null || !_loopListView.IsInited)
            yield break;
        _loopListView.SetListItemCount(_palletColors.Count, resetPos: false);
        _loopListView.RefreshAllShownItem();
    }

    /// <summary>After the delay, slides the bar down by <paramref name="deltaY"/> in its parent's space.</summary>
    public void Hide(float animTime, float deltaY, float delay)
    {
        var position = Transform.LocalPosition;
        _hideTween?.Kill();
        _hideTween = Tweens.LocalMove(Transform, position with { Y = position.Y - deltaY }, animTime).SetDelay(delay);
    }

    public void OnScreenSizeChanged()
    {
        Log.Info("PalletNumbersView : OnScreenSizeChanged", this);
        if (_loopListView is null || !_loopListView.IsInited)
            return;
        _loopListView.SetListItemCount(_palletColors.Count, resetPos: false);
        _loopListView.RefreshAllShownItem();
    }
}
