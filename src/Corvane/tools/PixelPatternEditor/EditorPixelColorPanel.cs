/*
 * Keeps the colour list and three roles an entry can hold: selected, painting colour ("used") and
 * waiting to be merged. Load takes a list, rebuilds the grid and gives its first entry the first
 * two roles. Later calls come from the buttons or with a plain Color; they change a role and raise
 * an event that the buttons and outside listeners follow. Entries are compared by reference, plain
 * colours through PixelColors.Same. Init must run before count changes are raised, or entries that
 * drop to zero are not cleaned up.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>
/// The colour list of the loaded picture as a scrolling row of colour buttons with counts: selecting (highlighted
/// on the canvas), choosing a colour to merge into another, marking main colours and the painting colour. The
/// controller relays its events to the canvas.
/// </summary>
public class EditorPixelColorPanel : SceneComponent
{
    /// <summary>Makes the colour grid (a recycling grid with an item template named "ColorButton") under a parent.</summary>
    [Serialized] internal ItemTemplate? _listTemplate;
    [Serialized] internal SceneObject? _listParent;
    /// <summary>
    /// Wanted place among the parent's children; ReloadPanel limits it to the last one.
    /// </summary>
    [Serialized] internal int _listSiblingIndex;
    [Serialized] internal EditorPixelColorButton? _selectedColorButton;
    [Serialized] internal EditorUsedColorsPanel _usedColorsPanel = new();

    public const string ColorButtonTemplate = "ColorButton";

    /// <summary>
    /// The list given to Load is kept by reference, so AddColor also grows the caller's list.
    /// </summary>
    private List<ColorData> _colorList = [];
    private SceneObject? _loopListViewObject;
    private LoopGridView? _loopListView;
    /// <summary>
    /// The list size at the last ReloadPanel; AddColor rebuilds the grid when the list outgrows it.
    /// </summary>
    private int _colorPanelMaxColorCount;
    private ColorData? _selectedColor;
    private ColorData? _usedColor;
    /// <summary>
    /// Not null means merge mode, in which SelectColor picks the merge target instead of changing
    /// the selection.
    /// </summary>
    private ColorData? _replacedColor;

    public event Action<ColorData>? OnSelectColorEvent;

    public event Action<ColorData?>? OnMergeColorButtonPress;

    public event Action<ColorData>? OnChangeColorCountEvent;

    public event Action<ColorData>? OnPanelSetUsedColorEvent;

    public event Action<Color, Color>? PanelMergeColorEvent;

    public ColorData? ColorForMerge => _replacedColor;

    public ColorData? SelectedColor => _selectedColor;

    public ColorData? UsedColor => _usedColor;

    public IReadOnlyList<ColorData> ColorList => _colorList;

    public LoopGridView? Grid => _loopListView;

    public EditorUsedColorsPanel UsedColorsPanel => _usedColorsPanel;

    /// <summary>
    /// Shared through the controller and possibly null, so calls on it are guarded and edits work
    /// without a history.
    /// </summary>
    private static EditStepHistoryHolder? History => EditorPixelPatternController.StepHistory;

    public void Init()
    {
        _usedColorsPanel._colorPanel ??= this;
        // Removing before adding keeps a single subscription however often Init runs.
        OnChangeColorCountEvent -= OnChangeColorCount;
        OnChangeColorCountEvent += OnChangeColorCount;
    }

    /// <summary>
    /// An event can be raised only inside its own class, so code elsewhere reports a changed count
    /// through this method.
    /// </summary>
    public void RaiseChangeColorCount(ColorData colorData) => OnChangeColorCountEvent?.Invoke(colorData);

    public void Load(List<ColorData> colorData)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        // A merge choice left from the previous picture must not repaint the new one.
        if (_replacedColor is not null)
            MergeColorButtonPress(null);
        // Both roles are emptied so that the calls below raise their events even when the same
        // entry objects are loaded again.
        _selectedColor = null;
        _usedColor = null;
        _colorList = colorData;
        ReloadPanel();
        _usedColorsPanel.Clear();
        if (_colorList.Count > 0)
        {
            SelectColor(_colorList[0]);
            PanelSetUsedColor(_colorList[0]);
        }
    }

    public void ReloadPanel()
    {
        if (_loopListViewObject != null)
            Destroy(_loopListViewObject);
        // Stored before the early return, so AddColor compares with the right size even when there
        // is no template or parent.
        _colorPanelMaxColorCount = _colorList.Count;
        if (_listTemplate is null || _listParent == null)
            return;
        _loopListViewObject = _listTemplate.Build(_listParent!);
        _loopListViewObject.SetActive(true);
        // With 3 children and a wanted index of 5, the grid gets index 2.
        _loopListViewObject.SiblingIndex = Math.Min(_listSiblingIndex, _listParent!.ChildCount - 1);
        _loopListView = _loopListViewObject.GetComponent<LoopGridView>();
        _loopListView?.InitGridView(_colorList.Count, OnGetItemByRowColumn);
        _loopListView?.RecycleAllItem();
    }

    /// <summary>
    /// The column alone picks the entry, which fits a single-row grid. With 5 entries, column 4
    /// gives the last one and column 5 gives null.
    /// </summary>
    public LoopGridViewItem? OnGetItemByRowColumn(LoopGridView gridView, int itemIndex, int row, int column)
    {
        ArgumentNullException.ThrowIfNull(gridView);
        if (column < 0 || column >= _colorList.Count)
            return null;
        var item = gridView.NewListViewItem(ColorButtonTemplate);
        if (item is null)
            return null;
        var entry = _colorList[column];
        // The current merge, selection and main-colour state is passed in, because an item may be
        // bound in the middle of a merge, after the events that announced it.
        item.SceneObject.GetComponent<EditorPixelColorButton>()?.Init(this, entry, _replacedColor, ReferenceEquals(entry, _selectedColor),
            _usedColorsPanel.HasColor(entry.pColor));
        return item;
    }

    public void SelectColor(ColorData colorData)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        // In merge mode a press names the target: the event carries the waiting colour first, then
        // the pressed one. Pressing the waiting entry itself does nothing. The mode is not ended
        // here; OnChangeColorCount ends it once the waiting entry's count reaches 0.
        if (_replacedColor is not null)
        {
            if (!ReferenceEquals(colorData, _replacedColor))
                PanelMergeColorEvent?.Invoke(_replacedColor.pColor, colorData.pColor);
            return;
        }
        if (ReferenceEquals(colorData, _selectedColor))
            return;
        _selectedColor = colorData;
        OnSelectColorEvent?.Invoke(colorData);
    }

    public void OnPressUseColorButton()
    {
        if (_usedColor is not null)
            SelectColor(_usedColor);
    }

    public void MergeColorButtonPress(ColorData? replacedColorData)
    {
        // A second press cancels, whichever button it comes from.
        if (_replacedColor is not null)
            replacedColorData = null;
        // Set before the event, so a listener reading ColorForMerge sees the new state.
        _replacedColor = replacedColorData;
        OnMergeColorButtonPress?.Invoke(replacedColorData);
    }

    public void PanelSetUsedColor(ColorData pickedColor)
    {
        ArgumentNullException.ThrowIfNull(pickedColor);
        if (ReferenceEquals(pickedColor, _usedColor))
            return;
        SetUsed(pickedColor);
    }

    /// <summary>The entry of a colour becomes the painting colour; returns it (none when the list lacks it).</summary>
    public ColorData? PanelSetUsedColor(Color pickedColor)
    {
        // The colour already in use returns its entry without raising the event again.
        if (_usedColor is not null && PixelColors.Same(_usedColor.pColor, pickedColor))
            return _usedColor;
        var entry = _colorList.Find(e => PixelColors.Same(e.pColor, pickedColor));
        if (entry is not null)
            SetUsed(entry);
        return entry;
    }

    private void SetUsed(ColorData entry)
    {
        _usedColor = entry;
        // This button mirrors the painting colour, so it is bound with no merge, selection or
        // main-colour state.
        _selectedColorButton?.Init(this, entry, null, false, false);
        OnPanelSetUsedColorEvent?.Invoke(entry);
    }

    /// <summary>A new colour for the list, from the picker.</summary>
    public void AddColor(Color newColor)
    {
        // A colour the list already has changes nothing, not even the selection.
        if (_colorList.Exists(e => PixelColors.Same(e.pColor, newColor)))
            return;
        // The count starts at 0 because no pixel has the colour yet.
        _colorList.Add(new ColorData(newColor, 0));
        if (_colorList.Count > _colorPanelMaxColorCount)
            ReloadPanel();
        else
            _loopListView?.RecycleAllItem();
        SelectColor(_colorList[^1]);
        PanelSetUsedColor(_colorList[^1]);
    }

    private void OnChangeColorCount(ColorData colorData)
    {
        // An entry still in use needs no cleanup. At 0 it loses its main-colour mark, its waiting
        // merge and the painting role, which passes to the first entry.
        if (colorData.pCount > 0)
            return;
        if (_usedColorsPanel.RemoveColor(colorData))
            History?.AddStepAction(EditStepType.RemoveMainColor, colorData.pColor);
        if (ReferenceEquals(colorData, _replacedColor))
            MergeColorButtonPress(null);
        if (ReferenceEquals(colorData, _usedColor) && _colorList.Count > 0)
            PanelSetUsedColor(_colorList[0]);
        RefreshList();
    }

    public void OnPressSelectMainColorToggle(ColorData colorData, bool toggleState)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        if (toggleState)
        {
            // A history step is made only if the main-colour panel really took the colour.
            if (_usedColorsPanel.AddColor(colorData, ReferenceEquals(colorData, _selectedColor)))
            {
                History?.AddStepAction(EditStepType.AddMainColor, colorData.pColor);
                History?.FinishStep();
            }
            if (_replacedColor is not null)
                MergeColorButtonPress(_replacedColor);
            SelectColor(colorData);
        }
        else if (_usedColorsPanel.RemoveColor(colorData))
        {
            History?.AddStepAction(EditStepType.RemoveMainColor, colorData.pColor);
            History?.FinishStep();
        }
    }

    public void SetMainColor(Color color, bool add)
    {
        if (add)
            AddMainColor(color);
        else
            RemoveMainColor(color);
    }

    /// <summary>
    /// Does nothing for a colour that is already a main colour or has no entry in the list.
    /// </summary>
    public void AddMainColor(Color color)
    {
        if (_usedColorsPanel.HasColor(color))
            return;
        var entry = _colorList.Find(e => PixelColors.Same(e.pColor, color));
        if (entry is null)
            return;
        var selected = _selectedColor is not null && PixelColors.Same(color, _selectedColor.pColor);
        if (_usedColorsPanel.AddColor(entry, selected))
        {
            History?.AddStepAction(EditStepType.AddMainColor, entry.pColor);
            History?.FinishStep();
        }
        // Shown buttons take their toggle state from HasColor when bound, so they are refreshed
        // after the change.
        RefreshList();
    }

    public void RemoveMainColor(Color color)
    {
        Log.Error("REMOVE COLOR", this);
        if (!_usedColorsPanel.HasColor(color))
            return;
        var entry = _colorList.Find(e => PixelColors.Same(e.pColor, color));
        if (entry is not null)
            _usedColorsPanel.RemoveColor(entry);
    }

    public void ScrollToColor(Color color)
    {
        // FindIndex gives -1 for a colour not in the list, and then the grid stays where it is.
        var index = _colorList.FindIndex(e => PixelColors.Same(e.pColor, color));
        if (index >= 0)
            _loopListView?.MovePanelToItemByIndex(index, 100, 0);
    }

    public void ScrollToUsedColor()
    {
        if (_usedColor is not null)
            _loopListView?.MovePanelToItemByIndex(_colorList.IndexOf(_usedColor), 100, 0);
    }

    public void RefreshList() => _loopListView?.RefreshAllShownItem();
}
