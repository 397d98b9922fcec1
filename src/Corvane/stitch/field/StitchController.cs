using System.Numerics;
using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The stitch field: one pattern on a quad whose material draws the picture, the progress and the digits.
/// It keeps the active colour, writes stitched cells into the progress texture and the progress record, and
/// hands the progress to the content item when the screen saves. Each instance binds itself when created.
/// </summary>
public class StitchController : SceneComponent
{
    [InjectService] protected internal ContentLoadService? _contentLoadService;

    [Serialized] protected internal MeshRenderer? _coloringObject;
    [Serialized] protected internal Material[] _stitchMaterials = [];
    [Serialized] protected internal int _defaultMaterialIndex;
    [Serialized] protected internal Material? _stitchMaterial;
    [Serialized] protected internal Camera? _camera;
    [Serialized] protected internal float _coloringAnimationTime = 0.2f;
    [Serialized] protected internal SceneObject? _stitchEffectPrefab;
    [Serialized] protected internal float _stitchEffectAnimationTime = 0.4f;
    [Serialized] protected internal ScreenShootQuadCamera? _screenShootCamera;
    [Serialized] protected internal bool _isTutorialLevel;

    protected Pattern? _pattern;
    protected Texture2D? _progressSavedTexture;
    protected Texture2D? _digitsMapTexture;
    protected int _activeColorIndex = -1;
    protected bool _cheatModeEnabled;
    protected DateTime _coloredStartTime;
    protected bool _isUseBooster;
    protected bool _isUseTouschBooster;
    protected bool _usedNewMaterial;

    public event Action<int>? OnSetActiveColor;

    public event Action<bool>? OnPreviewModeSetted;

    public event Action<int>? OnCompleteColorAction;

    public int ActiveColorKey => _activeColorIndex;

    public Pattern? CurrentPattern => _pattern;

    public MeshRenderer? ColoringObject => _coloringObject;

    public Material? StitchMaterial => _stitchMaterial;

    public Texture2D? ProgressTexture => _progressSavedTexture;

    public Texture2D? DigitsMapTexture => _digitsMapTexture;

    public bool CheatModeEnabled => _cheatModeEnabled;

    public float ColoringAnimationTime => _coloringAnimationTime;

    public float StitchEffectAnimationTime => _stitchEffectAnimationTime;

    public SceneObject? StitchEffectPrefab => _stitchEffectPrefab;

    public ScreenShootQuadCamera? ScreenShootCamera => _screenShootCamera;

    public bool IsTutorialLevel
    {
        get => _isTutorialLevel;
        set => _isTutorialLevel = value;
    }

    protected int Width => _pattern?.MetaData?.Width ?? 0;

    /// <summary>Palette index i as the colour the digit map holds: ((i mod 6) / 6, floor(i / 6) / 6, 0, 1).</summary>
    public static Color ColorKey(int index)
    {
        const int row = StichConstants.DigitsTextureRow;
        return new Color(index % row / (float)row, MathF.Floor(index / (float)row) / row, 0f, 1f);
    }

    protected override void OnCreated()
    {
        ServiceLocator.Bind(typeof(StitchController), this);
        var template = _stitchMaterials.Length > 0 ? _stitchMaterials[Math.Clamp(_defaultMaterialIndex, 0, _stitchMaterials.Length - 1)] : _stitchMaterial;
        _usedNewMaterial = _stitchMaterials.Length > 0 && _defaultMaterialIndex == 1;
        if (template is null)
        {
            Log.Error("StitchController : no stitch material set", this);
        }
        else
        {
            _stitchMaterial = new Material(template) { Name = template.Name + " (Field)" };
            if (_coloringObject is not null)
                _coloringObject.SharedMaterial = _stitchMaterial;
        }
        UnSetActiveColor();
    }

    protected override void OnEnabled() => ServiceLocator.ResolveServicesInComponent(this);

    protected override void OnDestroyed()
    {
        if (_contentLoadService is not null)
            _contentLoadService.UnloadContent(_pattern);
        EngineObject.DestroyImmediate(_digitsMapTexture);
    }

    // ---- set-up ----

    public virtual void Init(Pattern pattern)
    {
        Log.Info("StitchController : Init", this);
        ServiceLocator.ResolveServicesInComponent(this);
        _pattern = pattern;
        pattern.Init(false);
        var meta = pattern.MetaData;
        var width = meta.Width;

        _progressSavedTexture = pattern.TextureSavedProgress ?? new Texture2D(width, width, TextureFormat.RGB24) { Name = "progressSavedTexture" };
        _progressSavedTexture.WrapMode = TextureWrapMode.Clamp;
        MatchProgressPicture(pattern, _progressSavedTexture);

        EngineObject.DestroyImmediate(_digitsMapTexture);
        _digitsMapTexture = new Texture2D(width, width, TextureFormat.RGB24)
        {
            Name = "_digitsMapTexture",
            FilterMode = FilterMode.Point,
            AnisoLevel = 0,
        };
        var keys = _digitsMapTexture.RawPixels;
        var cells = meta.Pixels;
        for (var i = 0; i < cells.Length && i < keys.Length; i++)
            keys[i] = (Color32)ColorKey(cells[i]);
        _digitsMapTexture.Apply();

        _progressSavedTexture.FilterMode = FilterMode.Point;
        _progressSavedTexture.AnisoLevel = 0;

        if (_stitchMaterial is not null)
        {
            _stitchMaterial.SetInt(StichConstants.PatternWidth, width);
            _stitchMaterial.SetTexture(StichConstants.ProgressTex, _progressSavedTexture);
            _stitchMaterial.SetTexture(StichConstants.OriginalTex, pattern.TextureOriginal);
        }
        SetPreviewMode(false);
        _stitchMaterial?.SetTexture(StichConstants.DigitsMapTex, _digitsMapTexture);

        if (_coloringObject is not null && pattern.TextureOriginal is { } picture)
        {
            var scale = _coloringObject.Transform.LocalScale;
            _coloringObject.Transform.LocalScale = scale with { Y = scale.Y * picture.Height / picture.Width };
        }

        _coloredStartTime = Time.Now;

        // An area booster's first use on this pattern plays up to this many effects in one tap: made now, as
        // the pattern opens, each with the material of its own that it colours, they are not made then.
        if (_stitchEffectPrefab is not null)
            _stitchEffectPrefab.Prewarm(Math.Min(ColourAreaBooster.MaxEffects, meta.CellCount), OwnMaterial);
        // Its stitches go into the record's lists, grown now for every cell: a large area's are large-object
        // arrays, whose allocation in the tap brought on a full collection there about one tap in seven.
        pattern.ProgressMetaData.ReserveAll();

        // The material outlives its pattern: one without a cut background must not keep the last one's.
        if (!meta.CutPatternBackground && _usedNewMaterial)
            _stitchMaterial?.SetFloat(StichConstants.CutBackground, 0);
        if (meta.CutPatternBackground)
        {
            if (_usedNewMaterial && _stitchMaterial is not null)
            {
                _stitchMaterial.SetFloat(StichConstants.CutBackground, 1);
                _stitchMaterial.SetColor(StichConstants.BackgroundColor, ColorKey(meta.BackgroundColorIndex));
            }
            FillBackGround();
        }
    }

    // The progress picture and the progress record are two files; a save cut short between them leaves them
    // apart. The record rules: a cell it lists shows its colour, any other cell is blank.
    private void MatchProgressPicture(Pattern pattern, Texture2D picture)
    {
        var meta = pattern.MetaData;
        var progress = pattern.ProgressMetaData;
        var width = meta.Width;
        var cells = meta.Pixels;
        var palette = meta.Palette;
        // A picture of the grid's size holds cell i at pixel i: read straight, not through the pixel accessors.
        var direct = picture.Width == width && picture.Height == width ? picture.RawPixels : default;
        var mended = 0;
        for (var cell = 0; cell < meta.CellCount; cell++)
        {
            int x = cell % width, y = cell / width;
            var shown = direct.IsEmpty ? picture.GetPixel32(x, y) : direct[cell];
            var blank = (shown.R | shown.G | shown.B) == 0;
            var stitched = progress.IsSegmentColored(cell);
            if (stitched == !blank)
                continue;
            var colour = palette[cells[cell]] with { A = 255 };
            // A black palette colour looks blank when stitched; there is nothing to tell apart.
            if (stitched && (colour.R | colour.G | colour.B) == 0)
                continue;
            picture.SetPixel32(x, y, stitched ? colour : Color32.Black);
            mended++;
        }
        if (mended == 0)
            return;
        picture.Apply();
        Log.Warning($"StitchController : the progress picture of {pattern.ID} disagreed with its record on {mended} cells : redrawn from the record", this);
    }

    /// <summary>Stitches every background cell, in index order, unless all are recorded already.</summary>
    public void FillBackGround()
    {
        var meta = _pattern!.MetaData;
        var background = meta.BackgroundColorIndex;
        if (_pattern.ProgressMetaData.IsAllSegmentsOfColorColored(background))
            return;
        var colour = meta.BackgroundColor.WithAlpha(1f);
        var commands = new List<PixelColorCommand>();
        var cells = meta.Pixels;
        for (var i = 0; i < cells.Length; i++)
            if (cells[i] == background)
                commands.Add(new PixelColorCommand(meta.GetPixelX(i), meta.GetPixelY(i), colour));
        ColorPixels(commands, true);
    }

    // ---- active colour ----

    public void SetActiveColorKey(int colorIndex)
    {
        _stitchMaterial?.SetColor(StichConstants.ActiveColorKey, ColorKey(colorIndex));
        _activeColorIndex = colorIndex;
        OnSetActiveColor?.Invoke(colorIndex);
    }

    public void UnSetActiveColor() => SetActiveColorKey(-1);

    public void OnCompleteColor(int colorIndex) => OnCompleteColorAction?.Invoke(colorIndex);

    /// <summary>
    /// Shows only the stitches over the grey picture. With <paramref name="keepRows"/> (a snapshot shot again
    /// and again, as the pause's preview) the field keeps the rows it draws and draws anew only those over
    /// changed cells; the drawn picture is the same.
    /// </summary>
    public void SetPreviewMode(bool preview, bool keepRows = false)
    {
        OnPreviewModeSetted?.Invoke(preview);
        _stitchMaterial?.SetFloat(StichConstants.PreviewMode, preview ? 1 : 0);
        _stitchMaterial?.SetFloat(StichConstants.KeepPreviewRows, preview && keepRows ? 1 : 0);
    }

    public void ChangeDigitsAlpha(float alpha)
    {
        if (_usedNewMaterial)
            _stitchMaterial?.SetFloat(StichConstants.DigitsAlpha, alpha);
    }

    public void ChangeImageAlpha(float alpha)
    {
        if (_usedNewMaterial)
            _stitchMaterial?.SetFloat(StichConstants.ImageAlpha, alpha);
    }

    public void EnableCheatMode()
    {
        _cheatModeEnabled = true;
        Log.Warning("StitchController : CheatModeEnabled!", this);
    }

    public void DisableCheatMode()
    {
        _cheatModeEnabled = false;
        Log.Warning("StitchController : CheatModeDisabled!", this);
    }

    public void BoosterActivation(bool active) => _isUseBooster = active;

    public bool GetUseBooster() => _isUseBooster;

    public void UseTouchBoosterActivation(bool active) => _isUseTouschBooster = active;

    // ---- writing cells ----

    protected bool InGrid(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Width;

    // Outside the grid a cell index lands on another cell (x = width is the next row's first cell).
    private bool Refused(int x, int y)
    {
        if (InGrid(x, y))
            return false;
        Log.Warning($"StitchController : cell ({x}, {y}) outside the {Width}x{Width} grid refused", this);
        return true;
    }

    /// <summary>Whether the progress picture shows the cell in its own palette colour.</summary>
    public bool IsStitchedAsDrawn(int x, int y) =>
        _progressSavedTexture!.GetPixel32(x, y).IsEqualTo(_pattern!.MetaData.GetPixelColor(x, y));

    /// <summary>
    /// Paints each command into the progress picture and, with save, records the cell; one upload at the end.
    /// A cell outside the grid is refused: it would land on another cell's index.
    /// </summary>
    public virtual void ColorPixels(List<PixelColorCommand> commands, bool withSave)
    {
        var texture = _progressSavedTexture;
        if (texture is null || _pattern is null)
        {
            Log.Error("StitchController : ColorPixels : the field has no pattern", this);
            return;
        }
        var painter = new CellPainter(this, texture, withSave);
        // The commands of a batch mostly share one colour: it is made into bytes once for the run.
        var last = default(Color);
        var bytes = (Color32)last;
        foreach (var command in commands)
        {
            if (command.NewColor != last)
            {
                last = command.NewColor;
                bytes = (Color32)last;
            }
            painter.Paint(command.X, command.Y, bytes);
        }
        texture.Apply();
    }

    /// <summary>
    /// As <see cref="ColorPixels"/> with every cell in one colour (an area booster's use): no command is made
    /// per cell, and the record's lists are grown once.
    /// </summary>
    // A list written in place, [a, b], is taken as a list, not as a span.
    [System.Runtime.CompilerServices.OverloadResolutionPriority(1)]
    public void ColorCells(List<Vector2Int> cells, Color colour, bool withSave) =>
        ColorCells(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells), colour, withSave);

    /// <summary>As above, for a use's cells held in a span.</summary>
    public void ColorCells(ReadOnlySpan<Vector2Int> cells, Color colour, bool withSave) => ColorCells(cells, default, colour, withSave);

    /// <summary>As above, for a use's cells held as their indexes x + y × the grid's width (an area booster's list).</summary>
    public void ColorCellIndexes(ReadOnlySpan<int> indexes, Color colour, bool withSave) => ColorCells(default, indexes, colour, withSave);

    // The cells as coordinates or, when none are, as indexes.
    // A use's cells in one call: compiled optimized at once (see the area search).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void ColorCells(ReadOnlySpan<Vector2Int> cells, ReadOnlySpan<int> indexes, Color colour, bool withSave)
    {
        var texture = _progressSavedTexture;
        if (texture is null || _pattern is null)
        {
            Log.Error("StitchController : ColorPixels : the field has no pattern", this);
            return;
        }
        var width = Width;
        var asIndexes = cells.IsEmpty;
        var count = asIndexes ? indexes.Length : cells.Length;
        // An index outside the grid reads as the cell (-1, -1), which is refused.
        Vector2Int At(ReadOnlySpan<Vector2Int> cells, ReadOnlySpan<int> indexes, int i) =>
            cells.IsEmpty ? (uint)indexes[i] < (uint)(width * width) ? new(indexes[i] % width, indexes[i] / width) : new(-1, -1) : cells[i];
        var record = withSave ? _pattern.ProgressMetaData : null;
        if (record is not null && count > 0 && At(cells, indexes, 0) is var first && InGrid(first.X, first.Y))
            record.Reserve(first.X + first.Y * width, count);
        // One use: the screen reports its progress where a listener acts on it and once at the end, not per cell.
        record?.BeginRun();
        try
        {
            var bytes = (Color32)colour;
            if (texture.IsReadable && !texture.IsDestroyed && texture.Width == width && texture.Height == width)
            {
                var pixels = texture.RawPixels;
                var shown = texture.Format == TextureFormat.RGB24 ? bytes with { A = 255 } : bytes;
                // The picture and the record in one pass, cell by cell as a single stitch writes them.
                var refuse = _refuse ??= c => Refused(c.X, c.Y);
                if (record is { CanRecord: true })
                {
                    if (asIndexes)
                        record.AddColoredPixels(indexes, width, pixels, shown, refuse);
                    else
                        record.AddColoredPixels(cells, width, pixels, shown, refuse);
                }
                else
                    for (var i = 0; i < count; i++)
                    {
                        var cell = At(cells, indexes, i);
                        if ((uint)cell.X < (uint)width && (uint)cell.Y < (uint)width)
                            pixels[cell.X + cell.Y * width] = shown;
                        else
                            Refused(cell.X, cell.Y);
                    }
            }
            else
            {
                var painter = new CellPainter(this, texture, withSave);
                for (var i = 0; i < count; i++)
                {
                    var cell = At(cells, indexes, i);
                    painter.Paint(cell.X, cell.Y, bytes);
                }
            }
            texture.Apply();
        }
        finally
        {
            record?.EndRun();
        }
    }

    private Action<Vector2Int>? _refuse;

    private static readonly Action<SceneObject> OwnMaterial = copy => _ = copy.GetComponent<StitchAnimation>()?._renderer?.Material;

    // Writes cells into the progress picture and, with save, the record. A readable picture of the grid's size
    // takes the bytes straight into its pixels, as SetPixel32 would put them.
    private readonly ref struct CellPainter
    {
        private readonly StitchController _field;
        private readonly Texture2D _texture;
        private readonly Span<Color32> _pixels;
        private readonly PatternProgressMetaData? _record;
        private readonly int _width;
        private readonly bool _direct, _opaque;

        public CellPainter(StitchController field, Texture2D texture, bool withSave)
        {
            _field = field;
            _texture = texture;
            _width = field.Width;
            _direct = texture.IsReadable && !texture.IsDestroyed && texture.Width == _width && texture.Height == _width;
            _pixels = _direct ? texture.RawPixels : default;
            _opaque = texture.Format == TextureFormat.RGB24;
            _record = withSave ? field._pattern!.ProgressMetaData : null;
        }

        public void Paint(int x, int y, Color32 bytes)
        {
            if ((uint)x >= (uint)_width || (uint)y >= (uint)_width)
            {
                _field.Refused(x, y);
                return;
            }
            if (_direct)
                _pixels[x + y * _width] = _opaque ? bytes with { A = 255 } : bytes;
            else
                _texture.SetPixel32(x, y, bytes);
            _record?.AddColoredPixel(x + y * _width);
        }
    }

    public virtual void ColorPixel(int pixelX, int pixelY, Color newColor, bool withSave)
    {
        if (Refused(pixelX, pixelY))
            return;
        ColorPixels([new PixelColorCommand(pixelX, pixelY, newColor)], withSave);
        PlayStitchEffect(pixelX, pixelY, newColor, 0f);
    }

    /// <summary>Each cell in its own colour, skipping cells already drawn unless overriding; the count painted.</summary>
    public virtual int ColorPixel(List<Vector2Int> pixels, bool overridePixels, bool withSave)
    {
        var meta = _pattern!.MetaData;
        var commands = new List<PixelColorCommand>();
        foreach (var cell in pixels)
        {
            if (Refused(cell.X, cell.Y) || (!overridePixels && IsStitchedAsDrawn(cell.X, cell.Y)))
                continue;
            Color colour = meta.GetPixelColor(cell.X, cell.Y);
            commands.Add(new PixelColorCommand(cell.X, cell.Y, colour));
            PlayStitchEffect(cell.X, cell.Y, colour, 0f);
        }
        ColorPixels(commands, withSave);
        return commands.Count;
    }

    /// <summary>Cells of one palette index in one colour, skipping cells already of that colour unless overriding.</summary>
    public virtual int ColorPixel(List<Vector2Int> pixels, int newColorIndex, Color newColor, bool overridePixels, bool withSave)
    {
        var meta = _pattern!.MetaData;
        var target = (Color32)newColor;
        var commands = new List<PixelColorCommand>();
        foreach (var cell in pixels)
        {
            if (Refused(cell.X, cell.Y))
                continue;
            if (!overridePixels)
            {
                if (_progressSavedTexture!.GetPixel32(cell.X, cell.Y).IsEqualTo(target with { A = 255 }))
                    continue;
                if (meta.GetPixelColorIndex(cell.X, cell.Y) != newColorIndex)
                    continue;
            }
            commands.Add(new PixelColorCommand(cell.X, cell.Y, newColor));
            PlayStitchEffect(cell.X, cell.Y, newColor, 0f);
        }
        ColorPixels(commands, withSave);
        return commands.Count;
    }

    /// <summary>The unstitched cells of a square around a cell.</summary>
    public virtual int ColorPixelGroup(int pixelX, int pixelY, int radius, Color newColor, int newColorIndex, bool onlySelectedColor, bool withSave)
    {
        var meta = _pattern!.MetaData;
        var commands = new List<PixelColorCommand>();
        for (var x = pixelX - radius; x <= pixelX + radius; x++)
        {
            for (var y = pixelY - radius; y <= pixelY + radius; y++)
            {
                if (!InGrid(x, y))
                    continue;
                if (onlySelectedColor && meta.GetPixelColorIndex(x, y) != newColorIndex)
                    continue;
                if (!_progressSavedTexture!.GetPixel32(x, y).IsEqualTo(Color32.Black))
                    continue;
                commands.Add(new PixelColorCommand(x, y, newColor));
                PlayStitchEffect(x, y, newColor, 0f);
            }
        }
        ColorPixels(commands, withSave);
        return commands.Count;
    }

    /// <summary>Stitches every in-grid cell of a disc in its own colour, the effects rippling out from the centre.</summary>
    public List<PixelColorCommand> PlayExplosionEffect(Vector2Int center, int radius, float animDuration)
    {
        var meta = _pattern!.MetaData;
        var commands = new List<PixelColorCommand>();
        for (var x = center.X - radius; x <= center.X + radius; x++)
        {
            for (var y = center.Y - radius; y <= center.Y + radius; y++)
            {
                if (!InGrid(x, y))
                    continue;
                var d = Vector2Int.Distance(new Vector2Int(x, y), center);
                if (d > radius)
                    continue;
                Color colour = meta.GetPixelColor(x, y);
                commands.Add(new PixelColorCommand(x, y, colour));
                // A disc of radius 0 has only its centre: no ripple, and no 0 / 0 delay.
                var delay = radius > 0 ? d / radius * (d / radius) * animDuration : 0f;
                PlayStitchEffect(x, y, colour, delay);
            }
        }
        if (commands.Count > 0)
            ColorPixels(commands, true);
        return commands;
    }

    public bool AllPixelColoredInRadiusZone(Vector2Int center, int radius)
    {
        var progress = _pattern!.ProgressMetaData;
        for (var x = center.X - radius; x <= center.X + radius; x++)
            for (var y = center.Y - radius; y <= center.Y + radius; y++)
                if (InGrid(x, y) && Vector2Int.Distance(new Vector2Int(x, y), center) <= radius && !progress.IsSegmentColored(x + y * Width))
                    return false;
        return true;
    }

    public List<Vector2Int> GetPixelsInLine(int x1, int y1, int x2, int y2) => StitchLines.GetPixelsInLine(x1, y1, x2, y2);

    public List<Vector2Int> GetPixelsInLineBold(int x0, int y0, int x1, int y1) => StitchLines.GetPixelsInLineBold(x0, y0, x1, y1);

    /// <summary>The stitch effect of one cell after a delay, when the field has an effect template.</summary>
    public void PlayStitchEffect(int x, int y, Color colour, float delay)
    {
        if (_stitchEffectPrefab is null)
            return;
        SpawnEffectOnPixel(_stitchEffectPrefab, x, y)?.GetComponent<StitchAnimation>()?.Init(colour, _stitchEffectAnimationTime, delay);
    }

    /// <summary>
    /// As <see cref="PlayStitchEffect"/> for each of many cells in one colour, cell i's after
    /// <paramref name="delays"/>[i]: the field's place and size are read once, not once a cell.
    /// </summary>
    public void PlayStitchEffects(ReadOnlySpan<Vector2Int> cells, ReadOnlySpan<float> delays, Color colour)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(delays.Length, cells.Length);
        if (_stitchEffectPrefab is null || cells.IsEmpty)
            return;
        var quad = _coloringObject!.Transform;
        var (scale, position) = (quad.LocalScale, quad.Position);
        var s = scale.X / Width;
        for (var i = 0; i < cells.Length; i++)
        {
            var effect = _stitchEffectPrefab.Spawn(null, CellCentre(position, scale, s, cells[i].X, cells[i].Y) - new Vector3(0, 0, 1), Quaternion.Identity);
            if (effect is null)
                continue;
            effect.Transform.LocalScale = new Vector3(s);
            effect.GetComponent<StitchAnimation>()?.Init(colour, _stitchEffectAnimationTime, delays[i]);
        }
    }

    /// <summary>A pooled copy of the template on the cell's centre, one unit nearer the camera, one cell large.</summary>
    public SceneObject? SpawnEffectOnPixel(SceneObject? template, int x, int y)
    {
        if (template is null)
            return null;
        var s = _coloringObject!.Transform.LocalScale.X / Width;
        var position = GetPixelWorldPosition(x, y) - new Vector3(0, 0, 1);
        var effect = template.Spawn(null, position, Quaternion.Identity);
        if (effect is not null)
            effect.Transform.LocalScale = new Vector3(s);
        return effect;
    }

    // ---- geometry ----

    /// <summary>The texture coordinate of the field under a screen point; (−1, −1) when it misses.</summary>
    public Vector2 RaycastAndGetUVCoords(Vector2 screenPosition)
    {
        var camera = _camera ?? Camera.Main;
        if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(screenPosition), out var hit))
            return new Vector2(-1, -1);
        if (hit.Collider is MeshCollider && hit.Collider.GetComponent<Renderer>()?.SharedMaterial is not null)
            return hit.TextureCoord;
        Log.Warning("GetUVCoords RaycastHit Renderer not found ", this);
        return new Vector2(-1, -1);
    }

    /// <summary>The world centre of a cell on the quad, at the quad's depth.</summary>
    public Vector3 GetPixelWorldPosition(int x, int y)
    {
        var quad = _coloringObject!.Transform;
        var scale = quad.LocalScale;
        return CellCentre(quad.Position, scale, scale.X / Width, x, y);
    }

    // The centre of cell (x, y), s wide, on a quad of that place and size.
    private static Vector3 CellCentre(Vector3 position, Vector3 scale, float s, int x, int y) =>
        new(position.X - scale.X / 2 + s * (x + 0.5f), position.Y - scale.Y / 2 + s * (y + 0.5f), position.Z);

    // ---- saving ----

    /// <summary>Hands the progress picture and record to the item; nothing is written to disk here.</summary>
    public void SaveCurrentProgress()
    {
        var pattern = _pattern!;
        pattern.AddTextureToContent(_progressSavedTexture,
            new FileProperties(StichConstants.TextureProgress, FileFormat.Texture, DownloadPriority.Critical, true));
        var now = Time.Now;
        var minutes = (int)Math.Round((now - _coloredStartTime).TotalMinutes, MidpointRounding.ToEven);
        pattern.ProgressMetaData.AddColoredTime(minutes);
        _coloredStartTime = now;
        pattern.AddBinaryToContent(pattern.ProgressMetaData.ToUtf8(),
            new FileProperties(StichConstants.ProgressMeta, FileFormat.Binary, DownloadPriority.Critical, true));
    }

    public void ContinueProgressAfterPause() => _coloredStartTime = Time.Now;
}
