/*
 * Keeps one list of colour counts in step with the picture on the canvas and turns user actions
 * into calls on the canvas, the colour panel and the history. OnFirstFrame creates the history and
 * subscribes to both views, so it has to run before their events can arrive here. LoadPatter then
 * replaces the list and empties the history. From there, edits reach OnReplaceColor as a colour
 * pair and a pixel count, while undo and redo go through the history and come back to Replay,
 * which moves counts pixel by pixel.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>
/// Ties the pixel pattern editor together: loads a picture from the file list into the canvas, keeps the colour
/// list's counts right through paints, merges, repairs, undos and redos, routes picks and merges between the canvas
/// and the colour panel, and owns the edit history.
/// </summary>
public class EditorPixelPatternController : SceneComponent
{
    [Serialized] internal EditorPixelPatternSelectFilePanel? _selectPatternPanel;
    [Serialized] internal EditorPixelPatternSaveFilePanel? _savePatternPanel;
    [Serialized] internal EditorPixelPattern? _patternView;
    [Serialized] internal EditorPixelColorPanel? _colorPanel;
    [Serialized] internal SceneObject? _singleColorPanel;
    [Serialized] internal Text? _colorCountLabel;
    [Serialized] internal CanvasGroup? _baseCanvas;
    [Serialized] internal CanvasGroup? _topCanvas;
    [Serialized] internal Button? _buttonOpenPattern;
    [Serialized] internal Button? _buttonUndo;
    [Serialized] internal Button? _buttonRepeat;
    [Serialized] internal SceneObject? _quitPanel;

    /// <summary>
    /// Sorted by count only when a picture loads. Later entries are appended or put back at a
    /// remembered index, so sorting the list again mid-edit would make those indexes point
    /// elsewhere.
    /// </summary>
    private List<ColorData> _usedColors = [];
    private string _fileName = "";
    private string _fileFullName = "";

    /// <summary>
    /// The history is static and its delegates are bound to one controller, so without this reset
    /// it would outlive that controller and keep it reachable.
    /// </summary>
    static EditorPixelPatternController() => GameHost.RegisterStaticReset(() => StepHistory = null);

    /// <summary>The editor's one edit history, made when the controller starts.</summary>
    public static EditStepHistoryHolder? StepHistory { get; private set; }

    public IReadOnlyList<ColorData> UsedColors => _usedColors;

    public string FileName => _fileName;

    public string FileFullName => _fileFullName;

    public EditorPixelPattern? PatternView => _patternView;

    public EditorPixelColorPanel? ColorPanel => _colorPanel;

    protected override void OnFirstFrame()
    {
        StepHistory = new EditStepHistoryHolder
        {
            UndoStepAction = UndoEditStep,
            RepeatStepAction = RepeatEditStep,
            UpdateStepIndexAction = OnUpdateHistoryStepsCount,
        };
        if (_patternView != null)
        {
            _patternView!.OnReplaceColorEvent += OnReplaceColor;
            _patternView.OnPatterPickColorEvent += OnPatternPickColor;
            _patternView.OnPatterPickMainColorEvent += c => _colorPanel?.AddMainColor(c);
        }
        if (_colorPanel != null)
        {
            _colorPanel!.OnPanelSetUsedColorEvent += OnPanelSetUsedColor;
            _colorPanel.OnSelectColorEvent += OnSelectColor;
            _colorPanel.OnMergeColorButtonPress += OnPickColorForMerge;
            _colorPanel.PanelMergeColorEvent += MergeColor;
            _colorPanel.Init();
        }
        _patternView?.SceneObject.SetActive(false);
    }

    public void LoadPatter(Texture2D patternImage, string fileName, string filePath)
    {
        ArgumentNullException.ThrowIfNull(patternImage);
        var view = _patternView!;
        view.SceneObject.SetActive(true);
        // Counting only reads the picture, and the result stays in a local until the canvas
        // accepts it. If LoadPattern returns false, the old list, file names and history stay as
        // they were.
        var colors = CountColors(patternImage);
        if (!view.LoadPattern(patternImage))
            return;
        _usedColors = colors;
        view.HasPattern = true;
        _colorPanel?.Load(_usedColors);
        ShowColorCount();
        _fileName = fileName;
        _fileFullName = filePath;
        if (_topCanvas != null)
            _topCanvas!.Interactable = true;
        if (_baseCanvas != null)
            _baseCanvas!.Interactable = true;
        // Old steps name pixel indexes and list positions of the previous picture, so replaying
        // them on this one would recolour the wrong pixels.
        StepHistory?.ClearSteps();
        if (_buttonUndo != null)
            _buttonUndo!.Interactable = false;
        if (_buttonRepeat != null)
            _buttonRepeat!.Interactable = false;
    }

    /// <summary>The picture's colours with their pixel counts, the most used first.</summary>
    public static List<ColorData> CountColors(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var list = new List<ColorData>();
        // Dictionary and list share the same ColorData objects, so raising a count through the
        // index also changes the list's entry. Pixels A, B, B give A:1, B:2 in the list and B, A
        // after sorting.
        var index = new Dictionary<Color32, ColorData>();
        foreach (var pixel in image.GetPixels32())
        {
            if (index.TryGetValue(pixel, out var entry))
            {
                entry.pCount++;
                continue;
            }
            entry = new ColorData(pixel, 1);
            index.Add(pixel, entry);
            list.Add(entry);
        }
        // A stable sort: colours of equal count keep the order they were met in.
        return [.. list.OrderByDescending(e => e.pCount)];
    }

    private ColorData? Find(Color color)
    {
        foreach (var entry in _usedColors)
            if (PixelColors.Same(entry.pColor, color))
                return entry;
        return null;
    }

    // A colour a change brings in that the list lacks (the repair's black) gets an entry before it is counted.
    private ColorData Entry(Color color)
    {
        if (Find(color) is { } entry)
            return entry;
        // Starts at 0 because the caller adds or subtracts the pixels itself; a start at 1 would
        // count one pixel too many.
        entry = new ColorData(color, 0);
        _usedColors.Add(entry);
        ShowColorCount();
        _colorPanel?.RefreshList();
        return entry;
    }

    private void ShowColorCount()
    {
        if (_colorCountLabel != null)
            _colorCountLabel!.text = _usedColors.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Moves replacedCount pixels from one entry to the other. With old at 5, new at 12 and 5
    /// pixels replaced, new becomes 17 and old 0, so old leaves the list and a RemoveColor step is
    /// recorded. With 3 replaced, old stays at 2 and no such step is added.
    /// </summary>
    public void OnReplaceColor(Color replacedColor, Color newColor, int replacedCount)
    {
        var old = Entry(replacedColor);
        var added = Entry(newColor);
        added.pCount += replacedCount;
        old.pCount -= replacedCount;
        var removedIndex = -1;
        if (old.pCount <= 0)
        {
            _patternView?.OnRemoveColor(old.pColor);
            // The index is taken before the removal, since the history needs it to put the colour
            // back in its place.
            removedIndex = _usedColors.IndexOf(old);
            _usedColors.RemoveAt(removedIndex);
            ShowColorCount();
        }
        var mode = _patternView?.EditMode ?? PatternEditMode.Default;
        _colorPanel?.RaiseChangeColorCount(added);
        _colorPanel?.RaiseChangeColorCount(old);
        if (mode == PatternEditMode.PickColorToMerge && _colorPanel != null)
        {
            _colorPanel!.PanelSetUsedColor(added);
            _colorPanel.SelectColor(added);
        }
        if (removedIndex >= 0)
            StepHistory?.AddStepAction(EditStepType.RemoveColor, old.pColor, removedIndex);
    }

    public void OnPatternPickColor(Color color)
    {
        _colorPanel?.PanelSetUsedColor(color);
        var view = _patternView!;
        if (view.EditMode == PatternEditMode.PickColorToMerge)
        {
            // The mode is reset before the merge because OnReplaceColor reads it: a replacement
            // raised during this merge then meets Default and skips the panel selection there.
            view.EditMode = PatternEditMode.Default;
            if (_colorPanel?.ColorForMerge is { } merged)
                view.MergeColor(merged.pColor, color);
            return;
        }
        view.PickColor(color);
        view.EditMode = PatternEditMode.Default;
    }

    public void OnSelectColor(ColorData colorData)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        // In pick mode a choice in the panel counts as a pick on the canvas. The canvas is told of
        // the selection in either case.
        if (_patternView!.EditMode == PatternEditMode.PickColor)
            OnPatternPickColor(colorData.pColor);
        _patternView.OnSelectColor(colorData.pColor);
    }

    public void OnPanelSetUsedColor(ColorData colorData)
    {
        ArgumentNullException.ThrowIfNull(colorData);
        _patternView?.PickColor(colorData.pColor);
    }

    /// <summary>
    /// Null calls the merge off and returns the canvas to Default. A colour arms it, and the next
    /// pick then takes the merge branch of OnPatternPickColor.
    /// </summary>
    public void OnPickColorForMerge(ColorData? colorData)
    {
        if (_patternView != null)
            _patternView!.EditMode = colorData is null ? PatternEditMode.Default : PatternEditMode.PickColorToMerge;
    }

    public void MergeColor(Color replacedColor, Color newColor) => _patternView?.MergeColor(replacedColor, newColor);

    public void OnPressGoToGalleryButton()
    {
        if (_patternView != null && _patternView!.SceneObject.ActiveSelf)
            _quitPanel?.SetActive(true);
        else
            _selectPatternPanel?.Open();
    }

    public void SetQuitPanelVisible(bool visible) => _quitPanel?.SetActive(visible);

    /// <summary>Opens or closes the isolated-pixel panel.</summary>
    public void ShowSingleColorSelectPanel()
    {
        StepHistory?.ClearCurrentStep();
        var view = _patternView!;
        if (_singleColorPanel != null && _singleColorPanel!.ActiveSelf)
        {
            _singleColorPanel.SetActive(false);
            view.EditMode = PatternEditMode.Default;
            view.MaskOn(true);
            SetUsable(true);
            return;
        }
        SetUsable(false);
        view.MaskOff();
        _singleColorPanel?.SetActive(true);
        // Calling off the merge comes before the new mode is set, as OnPickColorForMerge puts the
        // mode back to Default on null and would otherwise undo EditSinglePixels.
        if (view.EditMode == PatternEditMode.PickColorToMerge)
            _colorPanel?.MergeColorButtonPress(null);
        view.EditMode = PatternEditMode.EditSinglePixels;

        void SetUsable(bool usable)
        {
            if (_baseCanvas != null)
                _baseCanvas!.Interactable = usable;
            if (_buttonOpenPattern != null)
                _buttonOpenPattern!.Interactable = usable;
        }
    }

    public bool SingleColorPanelOpen => _singleColorPanel != null && _singleColorPanel!.ActiveSelf;

    public void OnPressSaveButton()
    {
        if (_patternView?.GetResultTexture() is { } texture)
            _savePatternPanel?.Show(texture, _fileName, _fileFullName);
    }

    public void OnPressUndoStep() => StepHistory?.UndoStep();

    public void OnPressRepeatStep() => StepHistory?.RepeatStep();

    public void UndoEditStep(EditStep editStep, bool itsLastStepAction) => Replay(editStep, itsLastStepAction, undo: true);

    public void RepeatEditStep(EditStep editStep, bool itsLastStepAction) => Replay(editStep, itsLastStepAction, undo: false);

    // An undo plays an action backwards, a redo forwards.
    private void Replay(EditStep editStep, bool itsLastStepAction, bool undo)
    {
        ArgumentNullException.ThrowIfNull(editStep);
        switch (editStep)
        {
            // True for a redone add and an undone removal, both of which put the main colour in.
            // An undone add compares true with true, fails and falls to the next case, as does a
            // redone removal.
            case MainColorStep main when (main.StepType == EditStepType.AddMainColor) != undo:
                _colorPanel?.AddMainColor(main.SelectedMainColor);
                break;
            case MainColorStep main:
                _colorPanel?.RemoveMainColor(main.SelectedMainColor);
                break;
            case MergeColorStep pixel:
                var target = undo ? pixel.ReplacedColor : pixel.NewColor;
                MoveCount(_patternView!.ChangePixel(pixel.PixelIndex, target), target);
                break;
            case RemoveColorStep removed when undo:
                // Put back with count 0, since replayed pixel steps return its pixels one at a
                // time. Find prevents a second entry for the same colour, and Math.Min keeps the
                // index in range: index 7 in a list of 4 becomes 4, an append.
                if (Find(removed.SelectedMainColor) is null)
                    _usedColors.Insert(Math.Min(removed.ListIndex, _usedColors.Count), new ColorData(removed.SelectedMainColor, 0));
                ShowColorCount();
                break;
            case RemoveColorStep removed:
                if (Find(removed.SelectedMainColor) is { } entry)
                    _usedColors.Remove(entry);
                ShowColorCount();
                break;
        }
        // A step can hold many actions, so the texture and the list are refreshed once, after the
        // last.
        if (itsLastStepAction)
            Refresh();
    }

    // One pixel moves from the colour it showed to the colour it gets back.
    private void MoveCount(Color shown, Color target)
    {
        // Reaching 0 here does not drop the entry; on replay a RemoveColor step does that.
        var from = Entry(shown);
        from.pCount--;
        _colorPanel?.RaiseChangeColorCount(from);
        var to = Entry(target);
        to.pCount++;
        _colorPanel?.RaiseChangeColorCount(to);
    }

    private void Refresh()
    {
        _patternView?.RefreshWorkingTexture();
        _colorPanel?.RefreshList();
    }

    /// <summary>
    /// currentStep is the index of the last applied step, -1 when all are undone. With 3 saved, 2
    /// allows undo only, 0 allows both and -1 allows repeat only. With none saved, -1 is not below
    /// -1 and both are off.
    /// </summary>
    public void OnUpdateHistoryStepsCount(int currentStep, int savedSteps)
    {
        if (_buttonUndo != null)
            _buttonUndo!.Interactable = currentStep >= 0;
        if (_buttonRepeat != null)
            _buttonRepeat!.Interactable = currentStep < savedSteps - 1;
    }

    /// <summary>Orders by red, then green, then blue, each descending.</summary>
    public static int SortColors(ColorData a, ColorData b)
    {
        // A result of 1 puts a after b, so the larger component comes first: red 10 against red
        // 200 gives 1. Green matters only when red is equal, and blue only when both are.
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.pColor.R != b.pColor.R)
            return a.pColor.R < b.pColor.R ? 1 : -1;
        if (a.pColor.G != b.pColor.G)
            return a.pColor.G < b.pColor.G ? 1 : -1;
        if (a.pColor.B != b.pColor.B)
            return a.pColor.B < b.pColor.B ? 1 : -1;
        return 0;
    }
}
