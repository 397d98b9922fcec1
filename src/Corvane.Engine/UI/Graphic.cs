using System.Numerics;
using Corvane.Engine.Tweening;

namespace Corvane.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. It keeps the visual state a renderer reads (colour, material, the
/// cross-fade colour, the mesh built by <see cref="OnPopulateMesh"/>) and whether it takes the pointer.
/// Meshes are rebuilt when dirty, in the frame's canvas update or when <see cref="Mesh"/> is read.
/// Derived classes that override the enable and disable hooks call the base ones.
/// </summary>
public abstract class Graphic : SceneComponent, IRectDimensionsListener, ITemplateCopy
{
    private readonly UIMesh _mesh = new();
    private Color _color = Color.White;
    private Material? _material;
    private RectTransform? _rectTransform;
    private Tween? _fade;

    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material drawn with; none draws with the renderer's default UI material.</summary>
    public virtual Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The tint a cross-fade drives, multiplied with <see cref="Color"/> when drawn.</summary>
    public Color RendererColor { get; private set; } = Color.White;

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Of(SceneObject);

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public bool IsVerticesDirty { get; private set; } = true;

    public bool IsMaterialDirty { get; private set; } = true;

    /// <summary>Goes up by one with every mesh rebuild, so a renderer can keep what it built from the mesh.</summary>
    public int MeshVersion { get; private set; }

    public UIMesh Mesh
    {
        get
        {
            if (IsVerticesDirty)
                Rebuild();
            return _mesh;
        }
    }

    /// <summary>The colour a renderer draws with: colour, cross-fade tint and the canvas groups' alpha.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = _color * RendererColor;
            return c with { A = c.A * CanvasGroup.InheritedAlpha(SceneObject) };
        }
    }

    public void SetVerticesDirty()
    {
        IsVerticesDirty = true;
        if (IsAttached)
            UiSystem.Current.MarkGraphicDirty(this);
    }

    public void SetMaterialDirty()
    {
        IsMaterialDirty = true;
        if (IsAttached)
            UiSystem.Current.MarkGraphicDirty(this);
    }

    public void SetLayoutDirty()
    {
        if (IsAttached)
            LayoutRebuilder.MarkLayoutForRebuild(SceneObject);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    private VertexHelper? _vertexHelper;

    /// <summary>Builds the mesh now.</summary>
    public void Rebuild()
    {
        // One helper for every rebuild of this graphic: a text ticking every second builds no new one.
        var vh = _vertexHelper ??= new VertexHelper();
        vh.Clear();
        OnPopulateMesh(vh);
        vh.FillMesh(_mesh);
        IsVerticesDirty = false;
        IsMaterialDirty = false;
        MeshVersion++;
    }

    /// <summary>The default mesh: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        var r = RectTransform.Rect;
        var c = (Color32)_color;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Fades the tint to a colour over seconds of game time, or of real time when told to ignore the time scale.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        var current = RendererColor;
        var to = useAlpha ? target : target with { A = current.A };
        StartFade(current, to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha over seconds of game time, or of real time when told to ignore the time scale.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var current = RendererColor;
        StartFade(current, current with { A = alpha }, duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        _fade?.Kill();
        _fade = null;
        if (duration <= 0 || !IsAttached)
        {
            RendererColor = to;
            return;
        }
        _fade = Tweens.Value(0f, 1f, duration, t => RendererColor = Color.Lerp(from, to, t))
            .SetEase(Ease.Linear)
            .SetRealTime(ignoreTimeScale)
            .SetTarget(this);
    }

    public virtual void SetNativeSize()
    {
    }

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap) =>
        CopyGraphicSettingsTo((Graphic)copy, remap);

    /// <summary>Hands the look to a template's copy; derived graphics add their own settings.</summary>
    protected virtual void CopyGraphicSettingsTo(Graphic copy, Func<EngineObject?, EngineObject?> remap)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(remap);
        copy._color = _color;
        copy.RaycastTarget = RaycastTarget;
        copy._material = remap(_material) as Material;
        copy.SetAllDirty();
    }

    protected override void OnEnabled() => SetAllDirty();

    protected override void OnDisabled() => SetLayoutDirty();

    protected override void OnDestroyed() => _fade?.Kill();

    void IRectDimensionsListener.OnRectDimensionsChanged()
    {
        SetVerticesDirty();
        OnRectDimensionsChanged();
    }

    protected virtual void OnRectDimensionsChanged()
    {
    }
}
