/*
 * Holds the edited picture and turns input into changes of it. LoadPattern builds the buffers,
 * textures and layout, and has to succeed before the editing methods are used. Presses, and drags
 * that OnFrame polls while Drawing is set, meet in PointerLeftButtonDown, which covers, paints or
 * picks by mode; PointerUp closes the stroke as one history step. A paint updates texture, buffer
 * and mask together and raises OnReplaceColorEvent so that listeners can keep counts. Buffers are
 * indexed x + y * width.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>
/// The editing surface: the picture being edited as a buffer of colours mirrored in a working texture, shown
/// enlarged in a scroll view with a cell grid, a highlight mask and the unedited picture, turning pointer and mouse
/// input into paints, picks and covers. The object's own rectangle is w × h units, one unit a pixel.
/// </summary>
public partial class EditorPixelPattern : SceneComponent, IPointerDownHandler, IPointerUpHandler
{
    [Serialized] internal RectTransform? _scrollViewRect;
    [Serialized] internal RectTransform? _contentRect;
    [Serialized] internal RawImage? _patternImage;
    [Serialized] internal RawImage? _patternColorMaskImage;
    [Serialized] internal RawImage? _patternSourceImage;
    [Serialized] internal RawImage? _gridImage;
    [Serialized] internal Color _maskColor = new(0, 0, 0, 0.7f);
    /// <summary>
    /// Zoom factors relative to the fitted size. Index 0 is the normal zoom, and the code steps up
    /// and down by index.
    /// </summary>
    [Serialized] internal List<float> _scaleList = [1f];
    [Serialized] internal Button? _buttonScaleUp;
    [Serialized] internal Button? _buttonScaleDown;
    [Serialized] internal Button? _buttonScaleNormal;
    [Serialized] internal Toggle? _maskToggle;
    [Serialized] internal Toggle? _sourceTextureToggle;
    [Serialized] internal Toggle? _pickColorToggle;
    [Serialized] internal SceneComponent? _dragTrigger;

    internal readonly List<EditorPixelPatternPoint> _patternPoints = [];

    private PatternEditMode _editMode = PatternEditMode.Default;
    private int _patternWidth;
    private int _patternHeight;
    private Color[] _pixels = [];
    /// <summary>
    /// Alpha 0 means uncovered. While the mask is enabled, a pixel with another alpha cannot be
    /// painted.
    /// </summary>
    private Color[] _maskPixels = [];
    private Texture2D? _workingTexture;
    private Texture2D? _colorMaskTexture;
    private Texture2D? _sourceTexture;
    /// <summary>
    /// The picture's size at zoom factor 1, that is width and height times _baseScale.
    /// </summary>
    private Vector2 _currentSize;
    private float _baseScale = 1f;
    private float _currentScale = 1f;
    private int _currentScaleIndex;
    private bool _maskEnabled;
    private Color _pickedColor;
    private Color _selectedMaskColor;
    /// <summary>
    /// Indices found by FindSinglePixels, in rising order, until they are merged or MaskOn(true)
    /// drops them.
    /// </summary>
    private readonly List<int> _singlePixels = [];
    private bool _pressed;
    private bool _rightButtonPressed;
    /// <summary>
    /// True once a stroke has painted something, so that PointerUp knows there is a step to finish.
    /// </summary>
    private bool _coloringPixels;
    /// <summary>
    /// The last pixel handled; DragTo uses it to skip a pointer that is still on the same pixel.
    /// </summary>
    private Vector2Int _mousePosition;
    /// <summary>
    /// Kept from the last left press, because drags and wheel zoom have a screen position but no
    /// event to take a camera from.
    /// </summary>
    private Camera? _eventCamera;

    /// <summary>`count` pixels changed from the first colour to the second.</summary>
    public event Action<Color, Color, int>? OnReplaceColorEvent;

    public event Action<Color>? OnPatterPickColorEvent;

    public event Action<Color>? OnPatterPickMainColorEvent;

    /// <summary>
    /// Gates pointer input and the zoom commands; Init sets it after a successful load.
    /// </summary>
    public bool HasPattern { get; set; }

    public int PatternWidth => _patternWidth;

    public int PatternHeight => _patternHeight;

    /// <summary>The edit buffer, read-only for callers.</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    public ReadOnlySpan<Color> MaskPixels => _maskPixels;

    public IReadOnlyList<int> SinglePixels => _singlePixels;

    public bool MaskEnabled => _maskEnabled;

    public Color PaintingColor => _pickedColor;

    public Color SelectedMaskColor => _selectedMaskColor;

    public float CurrentScale => _currentScale;

    public float BaseScale => _baseScale;

    public int CurrentScaleIndex => _currentScaleIndex;

    public Texture2D? SourceTexture => _sourceTexture;

    public Texture2D? MaskTexture => _colorMaskTexture;

    private EditStepHistoryHolder? History => EditorPixelPatternController.StepHistory;

    public PatternEditMode EditMode
    {
        get => _editMode;
        set
        {
            // Shows the mode on the toggle without notifying, so its handler does not run and
            // change the mode again.
            _pickColorToggle?.SetIsOnWithoutNotify(value == PatternEditMode.PickColor);
            if (_sourceTextureToggle != null)
                _sourceTextureToggle!.IsOn = false;
            if (_patternSourceImage != null)
                _patternSourceImage!.Enabled = false;
            _editMode = value;
        }
    }

    public bool Drawing
    {
        get => _pressed;
        set
        {
            _pressed = value;
            // The drag trigger is enabled just for the length of a stroke.
            if (_dragTrigger != null)
                _dragTrigger!.Enabled = value;
        }
    }

    protected override void OnCreated()
    {
        _buttonScaleUp?.OnClick.AddListener(ScaleUp);
        _buttonScaleDown?.OnClick.AddListener(ScaleDown);
        _buttonScaleNormal?.OnClick.AddListener(ResetScale);
        if (_buttonScaleDown != null)
            _buttonScaleDown!.Interactable = false;
        if (_buttonScaleNormal != null)
            _buttonScaleNormal!.Interactable = false;
        _maskEnabled = true;
    }

    public void Init(Texture2D patternImage)
    {
        if (LoadPattern(patternImage))
            HasPattern = true;
    }

    /// <summary>Takes a new picture; false (and nothing loaded) when the zoom list is empty.</summary>
    public bool LoadPattern(Texture2D patternImage)
    {
        ArgumentNullException.ThrowIfNull(patternImage);
        // Checked before the old textures are destroyed, so a failed load leaves the current
        // picture in place. Without it, reading _scaleList[0] below would throw halfway through.
        if (_scaleList.Count == 0)
        {
            Log.Error("EditorPixelPattern: the zoom list is empty, the picture is not loaded", this);
            return false;
        }
        // This component creates these three textures on each load, so it also has to release the
        // previous set.
        Destroy(_workingTexture);
        Destroy(_colorMaskTexture);
        Destroy(_sourceTexture);

        var w = _patternWidth = patternImage.Width;
        var h = _patternHeight = patternImage.Height;
        // The UV range spans w by h, so a repeating grid texture shows one cell per pixel.
        if (_gridImage != null)
            _gridImage!.UvRect = new Rect(0, 0, w, h);
        _workingTexture = NewTexture("PixelPatternWorking");
        _colorMaskTexture = NewTexture("PixelPatternMask");
        _sourceTexture = NewTexture("PixelPatternSource");

        _pixels = patternImage.GetPixels();
        _maskComputed = false;
        _maskPixels = new Color[w * h];
        // The mask starts fully covered; the first highlighted colour uncovers its pixels.
        Array.Fill(_maskPixels, _maskColor);

        // The source texture is filled before editing starts, so it can show the unedited picture.
        _sourceTexture.SetPixels(_pixels);
        _sourceTexture.Apply();
        Show(_patternSourceImage, _sourceTexture);
        _workingTexture.SetPixels(_pixels);
        _workingTexture.Apply();
        Show(_patternImage, _workingTexture);
        _colorMaskTexture.SetPixels(_maskPixels);
        _colorMaskTexture.Apply();
        Show(_patternColorMaskImage, _colorMaskTexture);

        var view = _scrollViewRect?.Rect ?? new Rect(0, 0, w, h);
        // Fits the longer picture side into the shorter view side, so the whole picture is
        // visible. A 600 × 400 view and a 100 × 50 picture give 400 / 100 = 4, and a fitted size
        // of 400 × 200.
        _baseScale = MathF.Min(view.Width, view.Height) / Math.Max(w, h);
        var own = RectTransform.Of(SceneObject);
        // With one unit per pixel, a local pointer position rounded down is directly a pixel
        // coordinate.
        own.SizeDelta = new Vector2(w, h);
        _currentSize = new Vector2(w, h) * _baseScale;
        // The layout just made is factor 1, whatever factor was in use before.
        _currentScale = 1f;
        // Called directly because ChangeScale(1f) would see an unchanged factor and return without
        // a layout.
        ApplyLayout(1f);

        _currentScaleIndex = 0;
        ChangeScale(_scaleList[0]);
        // Needed even after ChangeScale, which returns before updating the buttons when the first
        // zoom factor is 1.
        UpdateZoomButtons();
        return true;

        // Point filtering keeps enlarged pixels sharp instead of blending them.
        Texture2D NewTexture(string name) => new(w, h, TextureFormat.RGBA32) { Name = name, FilterMode = FilterMode.Point };
    }

    private static void Show(RawImage? image, Texture2D texture)
    {
        if (image != null)
            image!.Texture = texture;
    }

    /// <summary>
    /// Returns the live texture, not a copy: later edits show in it and the next LoadPattern
    /// destroys it.
    /// </summary>
    public Texture2D? GetResultTexture() => _workingTexture;

    public void PickColor(Color pickedColor) => _pickedColor = pickedColor;

    // ---- zoom ----

    public void ScaleUp()
    {
        if (HasPattern)
            ChangeScale(true);
    }

    public void ScaleDown()
    {
        if (HasPattern)
            ChangeScale(false);
    }

    public void ResetScale()
    {
        if (!HasPattern)
            return;
        // The index is set first because ChangeScale updates the buttons from it.
        _currentScaleIndex = 0;
        ChangeScale(_scaleList[0]);
    }

    public void ChangeScale(bool scaleUp)
    {
        if (scaleUp)
        {
            // At either end of the list the step is dropped, so the index stays valid.
            if (_currentScaleIndex >= _scaleList.Count - 1)
                return;
            _currentScaleIndex++;
        }
        else
        {
            if (_currentScaleIndex <= 0)
                return;
            _currentScaleIndex--;
        }
        ChangeScale(_scaleList[_currentScaleIndex]);
    }

    public void ChangeScale(float newScale)
    {
        if (newScale == _currentScale)
            return;
        _currentScale = newScale;
        ApplyLayout(newScale);
        UpdateZoomButtons();
    }

    /// <summary>
    /// The content rectangle grows so that the scroll view can scroll, while this object is scaled
    /// and moved by half the shown size. With a fitted size of 400 × 200, base scale 4 and factor
    /// 2, the content is 800 × 400, the scale 8 and the position (-400, -200). Pixel coordinates
    /// are unaffected, since pointers are converted into this object's local space.
    /// </summary>
    private void ApplyLayout(float factor)
    {
        if (_contentRect != null)
            _contentRect!.SizeDelta = _currentSize * factor;
        Transform.LocalScale = new Vector3(_baseScale * factor, _baseScale * factor, 1);
        Transform.LocalPosition = new Vector3(-_currentSize.X * factor / 2, -_currentSize.Y * factor / 2, 0);
    }

    private void UpdateZoomButtons()
    {
        if (_buttonScaleUp != null)
            _buttonScaleUp!.Interactable = _currentScaleIndex < _scaleList.Count - 1;
        if (_buttonScaleDown != null)
            _buttonScaleDown!.Interactable = _currentScaleIndex > 0;
        if (_buttonScaleNormal != null)
            _buttonScaleNormal!.Interactable = _currentScaleIndex > 0;
    }

    // ---- per frame and pointer ----

    protected override void OnFrame()
    {
        var scroll = Input.MouseScrollDelta;
        if (scroll != 0 && HasPattern)
            ZoomAboutCursor(scroll > 0, Input.MousePosition);
        // In single-pixel mode the mask marks the isolated pixels, so this shortcut is ignored
        // there.
        if (Input.GetMouseButtonDown(2) && HasPattern && _editMode != PatternEditMode.EditSinglePixels && _maskToggle != null)
            _maskToggle!.IsOn = !_maskToggle.IsOn;
        // Read before OnDrag, because PointerLeftButtonDown chooses between painting and picking a
        // main colour by it.
        _rightButtonPressed = Input.GetMouseButton(1);
        if (_pressed)
            OnDrag(Input.MousePosition);
    }

    /// <summary>One zoom step that keeps the point under the cursor where it is.</summary>
    internal void ZoomAboutCursor(bool zoomIn, Vector2 screenPosition)
    {
        if (_contentRect == null)
        {
            ChangeScale(zoomIn);
            return;
        }
        // The cursor's place in the content has to be taken before the zoom changes the content's
        // size.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_contentRect!, screenPosition, _eventCamera, out var c);
        var before = _contentRect.Rect.Width;
        ChangeScale(zoomIn);
        var after = _contentRect.Rect.Width;
        // At the end of the zoom list the width does not change and no shift is needed; a width of
        // 0 would make the ratio a division by zero.
        if (after == before || before == 0)
            return;
        var ratio = after / before;
        var p = _contentRect.Transform.LocalPosition;
        // A point at c lies at c * ratio after the zoom, so the content moves back by the
        // difference. For c = (100, 50) and a width that doubles, it moves by (-100, -50).
        var shift = c * ratio - c;
        _contentRect.Transform.LocalPosition = new Vector3(p.X - shift.X, p.Y - shift.Y, p.Z);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Other buttons do nothing on press: the right one is polled in OnFrame and acts on
        // release.
        if (!HasPattern || eventData.Button != PointerButton.Left)
            return;
        _eventCamera = eventData.PressEventCamera;
        PointerLeftButtonDown(ToLocal(eventData.Position));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (HasPattern)
            PointerUp(ToLocal(eventData.Position), eventData.Button);
    }

    /// <summary>A release at a point of the canvas's local space.</summary>
    internal void PointerUp(Vector2 position, PointerButton button)
    {
        // Floor, not a plain cast: -0.5 would be cast to 0 and count as the first column, while
        // Floor gives -1, which Inside rejects.
        var x = (int)MathF.Floor(position.X);
        var y = (int)MathF.Floor(position.Y);
        _mousePosition = new Vector2Int(x, y);
        // Done before the Inside test, so a stroke released outside the picture still becomes a
        // finished step.
        if (_coloringPixels)
            History?.FinishStep();
        _coloringPixels = false;
        if (Inside(x, y) && button == PointerButton.Right && _editMode != PatternEditMode.EditSinglePixels)
            OnPatterPickColorEvent?.Invoke(_workingTexture!.GetPixel(x, y));
        Drawing = false;
    }

    private Vector2 ToLocal(Vector2 screenPosition)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform.Of(SceneObject), screenPosition, _eventCamera, out var local);
        return local;
    }

    private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < _patternWidth && y < _patternHeight;

    /// <summary>A left press at a point of the canvas's local space.</summary>
    internal void PointerLeftButtonDown(Vector2 position)
    {
        var x = (int)MathF.Floor(position.X);
        var y = (int)MathF.Floor(position.Y);
        if (!Inside(x, y))
            return;
        // Stored before acting, so the next frame's drag can tell whether the pointer has reached
        // another pixel.
        _mousePosition = new Vector2Int(x, y);
        // In single-pixel mode a press covers the pixel. Otherwise it paints or picks, or, with
        // the right button held, reports the pixel as a main colour.
        if (_editMode == PatternEditMode.EditSinglePixels)
            FillMaskPixel(x, y);
        else if (!_rightButtonPressed)
            PixelByCoord(x, y);
        else
            OnPatterPickMainColorEvent?.Invoke(_workingTexture!.GetPixel(x, y));
    }

    /// <summary>Continues a stroke onto the pixel under a screen position.</summary>
    public void OnDrag(Vector2 pointerPosition) => DragTo(ToLocal(pointerPosition));

    internal void DragTo(Vector2 position)
    {
        if (!_pressed)
            return;
        var x = (int)MathF.Floor(position.X);
        var y = (int)MathF.Floor(position.Y);
        // A pointer at rest would otherwise paint and record the same pixel on each frame. Leaving
        // the picture does not end the stroke; it goes on when the pointer returns.
        if (!Inside(x, y) || (x == _mousePosition.X && y == _mousePosition.Y))
            return;
        PointerLeftButtonDown(position);
    }

    /// <summary>
    /// OnFrame overwrites this with the real button state on its next run.
    /// </summary>
    internal void SetRightButtonHeld(bool held) => _rightButtonPressed = held;

    /// <summary>
    /// Expects coordinates inside the picture, which PointerLeftButtonDown checks.
    /// </summary>
    public void PixelByCoord(int x, int y)
    {
        if (_editMode is PatternEditMode.PickColor or PatternEditMode.PickColorToMerge)
        {
            var picked = _workingTexture!.GetPixel(x, y);
            OnPatterPickColorEvent?.Invoke(picked);
            // PickColor ends after one pick, and the property also resets its toggle.
            // PickColorToMerge stays on until EditMode is set elsewhere.
            if (_editMode == PatternEditMode.PickColor)
                EditMode = PatternEditMode.Default;
            return;
        }
        if (_editMode != PatternEditMode.Default)
            return;
        var index = x + y * _patternWidth;
        // While the mask is enabled, covered pixels are locked and a press on one starts no
        // stroke.
        if (_maskEnabled && _maskPixels[index].A != 0)
            return;
        Drawing = true;
        // Read before the pixel is overwritten, because both the history and the event need the
        // old colour.
        var old = _workingTexture!.GetPixel(x, y);
        _workingTexture.SetPixel(x, y, _pickedColor);
        History?.AddStepAction(EditStepType.ReplaceColor, index, old, _pickedColor);
        _pixels[index] = _pickedColor;
        _workingTexture.Apply();
        // Keeps the mask in step with the paint: with red highlighted, a red pixel painted blue
        // becomes covered and cannot be painted again while the mask is on.
        ColorMaskChangePixel(x, y, _pickedColor);
        OnReplaceColorEvent?.Invoke(old, _pickedColor, 1);
        // The step stays open until PointerUp, so a whole stroke forms one history step.
        _coloringPixels = true;
    }

    // ---- toggles ----

    public void UseShowMask(Toggle maskToggle)
    {
        ArgumentNullException.ThrowIfNull(maskToggle);
        SetMaskShown(maskToggle.IsOn);
    }

    private void SetMaskShown(bool on)
    {
        // This flag also decides whether covered pixels are locked, so hiding the mask makes the
        // whole picture paintable.
        _maskEnabled = on;
        if (_patternColorMaskImage != null)
            _patternColorMaskImage!.Enabled = on;
    }

    public void OnPressSourceTextureToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (_patternSourceImage != null)
            _patternSourceImage!.Enabled = toggle.IsOn;
    }

    public void OnPressPickColorToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle.IsOn && _editMode != PatternEditMode.PickColor)
            _editMode = PatternEditMode.PickColor;
        else if (!toggle.IsOn && _editMode == PatternEditMode.PickColor)
            EditMode = PatternEditMode.Default;
    }

    public void OnPressGridToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        _gridImage?.SceneObject.SetActive(toggle.IsOn);
    }

    // ---- mask ----

    public void MaskOn(bool updateMask)
    {
        // False shows the mask as it stands and does nothing if it is already on; true also
        // rebuilds it for the highlighted colour.
        if (_maskEnabled && !updateMask)
            return;
        _maskToggle?.SetIsOnWithoutNotify(true);
        SetMaskShown(true);
        if (updateMask)
        {
            ShowColorMask(_selectedMaskColor);
            // The rebuilt mask no longer shows the isolated pixels, so their list is dropped with
            // it.
            _singlePixels.Clear();
        }
    }

    public void MaskOff()
    {
        if (!_maskEnabled)
            return;
        _maskToggle?.SetIsOnWithoutNotify(false);
        SetMaskShown(false);
    }

    public void ShowColorMask(Color selectedColor)
    {
        if (_colorMaskTexture == null)
            return;
        var covered = _maskColor.A;
        // Pixels of the given colour get alpha 0 and the rest the mask's own alpha, so the chosen
        // colour stands out.
        for (var i = 0; i < _pixels.Length; i++)
            _maskPixels[i] = _maskColor with { A = PixelColors.Same(_pixels[i], selectedColor) ? 0 : covered };
        _colorMaskTexture!.SetPixels(_maskPixels);
        _colorMaskTexture.Apply();
    }

    /// <summary>
    /// The one-pixel form of ShowColorMask, used after a paint so that the whole mask need not be
    /// rebuilt.
    /// </summary>
    public void ColorMaskChangePixel(int x, int y, Color newColor)
    {
        var index = x + y * _patternWidth;
        _maskPixels[index] = _maskColor with { A = PixelColors.Same(newColor, _selectedMaskColor) ? 0 : _maskColor.A };
        _colorMaskTexture!.SetPixel(x, y, _maskPixels[index]);
        _colorMaskTexture.Apply();
    }

    public void OnSelectColor(Color selectedColor)
    {
        // Selecting the highlighted colour again skips the rebuild, provided the mask was computed
        // for this picture.
        if (PixelColors.Same(selectedColor, _selectedMaskColor) && _colorMaskTexture != null && _maskComputed)
            return;
        _selectedMaskColor = selectedColor;
        _maskComputed = true;
        ShowColorMask(selectedColor);
        MaskOn(false);
    }

    // A new picture's mask is computed on its first highlight, even when the colour is the one highlighted before.
    private bool _maskComputed;

    public void OnRemoveColor(Color removedColor)
    {
        // With the highlighted colour gone, the mask would cover the whole picture, so it uncovers
        // the painting colour instead. If that is the removed colour too, there is nothing to
        // switch to.
        if (PixelColors.Same(removedColor, _selectedMaskColor) && !PixelColors.Same(removedColor, _pickedColor))
            ShowColorMask(_pickedColor);
    }

    // ---- merge, undo and redo ----

    public void MergeColor(Color replacedColor, Color newColor)
    {
        var count = 0;
        for (var i = 0; i < _pixels.Length; i++)
        {
            if (!PixelColors.Same(_pixels[i], replacedColor))
                continue;
            // Recorded before the write, because the old colour is read from the buffer.
            History?.AddStepAction(EditStepType.ReplaceColor, i, _pixels[i], newColor);
            _pixels[i] = newColor;
            count++;
        }
        // The whole buffer is uploaded once after the loop, not once per pixel.
        _workingTexture!.SetPixels(_pixels);
        _workingTexture.Apply();
        // One event carries the total, so 3 replaced pixels are reported as a single change of 3.
        // It is raised before FinishStep, so history actions that listeners add in response belong
        // to the same step.
        OnReplaceColorEvent?.Invoke(replacedColor, newColor, count);
        History?.FinishStep();
    }

    /// <summary>
    /// Writes the buffer only (the texture follows in <see cref="RefreshWorkingTexture"/>); returns the colour the
    /// pixel had in the buffer: the texture is stale during a replay, and counting from it goes wrong for a step
    /// that changed one pixel twice.
    /// </summary>
    public Color ChangePixel(int pixelIndex, Color newColor)
    {
        // No event is raised and no history is recorded here, so a replay does not add new steps;
        // the returned colour lets the caller adjust the counts.
        var shown = _pixels[pixelIndex];
        _pixels[pixelIndex] = newColor;
        return shown;
    }

    /// <summary>
    /// Call it once after a batch of ChangePixel calls. The mask is rebuilt too, since ChangePixel
    /// leaves it as stale as the texture.
    /// </summary>
    public void RefreshWorkingTexture()
    {
        ShowColorMask(_selectedMaskColor);
        _workingTexture!.SetPixels(_pixels);
        _workingTexture.Apply();
    }
}
