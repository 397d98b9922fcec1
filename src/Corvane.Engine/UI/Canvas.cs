using System.Numerics;

namespace Corvane.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Screen-space canvases (overlay and camera) are laid out in screen pixels: the root
/// rectangle covers the screen divided by the scale factor and is scaled back up, so a canvas world point is a
/// screen point (a camera canvas fills the screen, so its camera changes nothing for the pointer). World-space
/// canvases are hit-tested through their <see cref="WorldCamera"/>, and drawn by every camera that sees the
/// canvas object's layer: images, raw images and texts with their rectangles, rotation, scale and alpha, in
/// drawing order (masks are not drawn). Screen-space canvases are drawn over the cameras when the screen is
/// composed; texts are drawn upright in the box their rectangle covers.
/// </summary>
public sealed class Canvas : SceneComponent, IRenderable, ITemplateCopy
{
    private float _scaleFactor = 1f;
    private (int W, int H, float Scale, Vector3 Position) _appliedRoot;

    // The local transforms, up to the scene root, of the last fit found in place: while none of them changed the
    // world position did not either, and comparing them is far cheaper than composing their matrices every frame.
    private readonly List<(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale)> _fittedChain = [];

    // Whether this is a root canvas and its scaler, as the hierarchy stood at this version: root canvases are
    // fitted every frame, and walking the parents for them each time would cost more than the fit.
    private int _shapeVersion = -1;
    private bool _isRoot;
    private CanvasScaler? _scaler;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher orders draw above lower ones and take the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas sorts on its own instead of drawing inside its parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera that draws a camera or world-space canvas; world-space canvases are hit-tested through it.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    /// <summary>The scale factor: the canvas scaler's on a root canvas that has one, else the value set here.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas && Scaler is { IsActiveAndEnabled: true } s
            ? s.ComputeScaleFactor(GameHost.RequireCurrent().Screen)
            : _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public bool IsRootCanvas
    {
        get
        {
            RefreshShape();
            return _isRoot;
        }
    }

    private CanvasScaler? Scaler
    {
        get
        {
            RefreshShape();
            return _scaler;
        }
    }

    private void RefreshShape()
    {
        var version = SceneObject.ArrangementVersion;
        if (version == _shapeVersion)
            return;
        _isRoot = SceneObject.Parent?.GetComponentInParent<Canvas>() is null;
        _scaler = GetComponent<CanvasScaler>();
        _shapeVersion = version;
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c)
                    root = c;
            return root;
        }
    }

    /// <summary>A canvas whose graphics are ordered among the other canvases by its own sorting order.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The camera events on this canvas are seen through: none in screen space.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.WorldSpace ? WorldCamera : null;

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Runs pending layout and mesh rebuilds of every canvas now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.UpdateCanvases();

    /// <summary>The graphics of this canvas in drawing order (back to front), nested canvases that sort on their own left out.</summary>
    public void CollectGraphicsInDrawOrder(List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        UiSystem.CollectDrawOrder(SceneObject, into, isRoot: true);
    }

    // A copy of a template draws where the template would: its order, mode and camera come along.
    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        var to = (Canvas)copy;
        to.RenderMode = RenderMode;
        to.SortingOrder = SortingOrder;
        to.OverrideSorting = OverrideSorting;
        to.WorldCamera = remap(WorldCamera) as Camera;
        to.PlaneDistance = PlaneDistance;
        to._scaleFactor = _scaleFactor;
    }

    int IRenderable.SortingLayer => 0;

    // A camera's pass asks every canvas: the cheap test of the mode comes first.
    bool IRenderable.IsVisibleTo(Camera? camera) => camera is null
        ? IsActiveAndEnabled && IsSortingRoot && RootCanvas.RenderMode != RenderMode.WorldSpace
        : RenderMode == RenderMode.WorldSpace && IsActiveAndEnabled && IsSortingRoot && camera.Sees(SceneObject.Layer);

    float IRenderable.SortDistance(Camera camera) => Vector3.Transform(Transform.Position, camera.WorldToCameraMatrix).Z;

    void IRenderable.Draw(RenderContext context)
    {
        var graphics = new List<Graphic>();
        CollectGraphicsInDrawOrder(graphics);
        foreach (var g in graphics)
            DrawGraphic(context, g);
    }

    /// <summary>Draws one of the graphics <see cref="CollectGraphicsInDrawOrder"/> gives, as a draw of the canvas does.</summary>
    internal static void Draw(RenderContext context, Graphic g) => DrawGraphic(context, g);

    /// <summary>
    /// Whether drawing the graphic may touch a pixel inside the context's clip: false only where the draw leaves it
    /// out whole (no mesh, or a screen-space mesh wholly outside the clip, as the draw tests it).
    /// </summary>
    internal static bool MayDraw(RenderContext context, Graphic g)
    {
        if (g is TextGraphic || context.Camera is not null)
            return true;
        var mesh = g.Mesh;
        if (mesh.Vertices.Count == 0 || mesh.Indices.Count == 0)
            return false;
        var matrix = g.Transform.LocalToWorldMatrix;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v.Position, matrix);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        var clip = context.ClipRect;
        return !(x1 < clip.X0 - 1 || x0 > clip.X1 + 1 || y1 < clip.Y0 - 1 || y0 > clip.Y1 + 1);
    }

    /// <summary>
    /// Whether drawing the graphic leaves every pixel as it was: a screen-space graphic clear at every vertex, drawn
    /// by the built-in shader (whose alpha is the vertex colour's times finite factors, so none) and blended by
    /// alpha, which passes over a clear pixel. A sprite asks for its atlas when drawn, so an image with one is drawn.
    /// </summary>
    internal static bool LeavesAsIs(RenderContext context, Graphic g)
    {
        if (g is TextGraphic || g is Image { ActiveSprite: not null } || context.Camera is not null)
            return false;
        var tint = g.RendererColor;
        if (!float.IsFinite(tint.A * CanvasGroup.InheritedAlpha(g.SceneObject)))
            return false;
        var material = EngineObject.IsAlive(g.Material) ? g.Material! : RenderWorld.Current.DefaultMaterial;
        if (material.Shader is not UnlitShader || material.Shader.Blend != BlendMode.Alpha || !float.IsFinite(material.GetColor(UnlitShader.ColorId).A))
            return false;
        var mesh = g.Mesh;
        var matrix = g.Transform.LocalToWorldMatrix;
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v.Position, matrix);
            if (v.Color.A != 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
                return false;
        }
        return true;
    }

    private static void DrawGraphic(RenderContext context, Graphic g)
    {
        if (g is TextGraphic text)
        {
            DrawText(context, text);
            return;
        }
        var tint = g.RendererColor;
        tint = tint with { A = tint.A * CanvasGroup.InheritedAlpha(g.SceneObject) };
        if (tint.A <= 0)
            return;
        Texture? texture = g switch
        {
            Image { ActiveSprite: { } sprite } when sprite.EnsureBound() => sprite.Texture,
            RawImage raw => raw.Texture,
            _ => null,
        };
        var mesh = g.Mesh;
        var n = mesh.Vertices.Count;
        if (n == 0 || mesh.Indices.Count == 0)
            return;
        var positions = new Vector3[n];
        var uvs = new Vector2[n];
        var colors = new Color[n];
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            positions[i] = v.Position;
            uvs[i] = v.Uv0;
            colors[i] = v.Color;
        }
        var triangles = new int[mesh.Indices.Count];
        for (var i = 0; i < triangles.Length; i++)
            triangles[i] = mesh.Indices[i];
        if (context.Camera is not null)
        {
            context.DrawWorld(positions, uvs, colors, triangles, g.Transform.LocalToWorldMatrix, g.Material, texture, tint);
            return;
        }
        // A screen-space canvas's world points are screen pixels.
        var matrix = g.Transform.LocalToWorldMatrix;
        var screen = new ScreenVertex[n];
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var p = Vector3.Transform(positions[i], matrix);
            screen[i] = new ScreenVertex(new Vector2(p.X, p.Y), uvs[i], colors[i] * tint);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        // A graphic wholly outside the clip covers no pixel centre in it (a read of one part of the screen draws
        // every graphic): a pixel's margin kept, and a vertex that is no number draws as it would.
        var clip = context.ClipRect;
        if (x1 < clip.X0 - 1 || x0 > clip.X1 + 1 || y1 < clip.Y0 - 1 || y0 > clip.Y1 + 1)
            return;
        context.DrawTriangles(screen, triangles, g.Material, texture);
    }

    // The text's rectangle as the upright box it covers on the target; the font size scales with it.
    private static void DrawText(RenderContext context, TextGraphic text)
    {
        var shown = text.DrawnText;
        var color = text.DrawnColor;
        if (shown.Length == 0 || color.A <= 0 || (context.Camera is null && RenderWorld.TryCurrent is { HidesText: true }))
            return;
        var rect = text.RectTransform.Rect;
        if (rect.Height <= 0 || rect.Width <= 0)
            return;
        var matrix = text.Transform.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(rect.XMin, rect.YMin), new(rect.XMin, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.YMin)])
        {
            var world = Vector3.Transform(new Vector3(corner, 0), matrix);
            var pixel = context.Camera is null ? world : context.WorldToPixel(world);
            x0 = MathF.Min(x0, pixel.X);
            y0 = MathF.Min(y0, pixel.Y);
            x1 = MathF.Max(x1, pixel.X);
            y1 = MathF.Max(y1, pixel.Y);
        }
        var scale = (y1 - y0) / rect.Height;
        var font = text.Font;
        var style = new TextStyle(text.DrawnFontSize * scale, text.Alignment, Wrap: true, LineSpacing: text.DrawnLineSpacing,
            FontFile: IsAlive(font) ? font!.FilePath : null);
        context.DrawText(shown, new Rect(x0, y0, x1 - x0, y1 - y0), style, color);
    }

    protected override void OnEnabled()
    {
        RenderRegistry.Add(this);
        UiSystem.Current.Register(this);
        _appliedRoot = default;
        _fittedChain.Clear();
        UpdateRootLayout(GameHost.RequireCurrent().Screen);
    }

    protected override void OnDisabled()
    {
        RenderRegistry.Remove(this);
        UiSystem.Current.Unregister(this);
    }

    /// <summary>Fits a root screen-space canvas to the screen; world-space canvases are placed by their owner.</summary>
    internal void UpdateRootLayout(ScreenState screen)
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas)
            return;
        // A root canvas: its scaler decides.
        var scale = Scaler is { IsActiveAndEnabled: true } scaler ? scaler.ComputeScaleFactor(screen) : _scaleFactor;
        var position = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        var applied = (screen.Width, screen.Height, scale, position);
        if (applied == _appliedRoot)
        {
            if (FittedChainUnchanged())
                return;
            if (Transform.Position == position)
            {
                RecordFittedChain();
                return;
            }
        }
        _appliedRoot = applied;
        _fittedChain.Clear();
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screen.Width / scale, screen.Height / scale);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(scale, scale, scale);
        Transform.Position = position;
    }

    private bool FittedChainUnchanged()
    {
        var i = 0;
        for (var t = Transform; t is not null; t = t.Parent, i++)
        {
            if (i >= _fittedChain.Count)
                return false;
            var f = _fittedChain[i];
            if (!ReferenceEquals(f.Transform, t) || f.Position != t.LocalPosition || f.Rotation != t.LocalRotation || f.Scale != t.LocalScale)
                return false;
        }
        return i == _fittedChain.Count;
    }

    private void RecordFittedChain()
    {
        _fittedChain.Clear();
        for (var t = Transform; t is not null; t = t.Parent)
            _fittedChain.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale));
    }
}
