using System.Numerics;

namespace Corvane.Engine;

public enum CameraClearFlags
{
    /// <summary>No sky is drawn here: treated as the background colour.</summary>
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+Z) with +Y up. Draws what its culling mask sees into its target
/// texture, or the screen when it has none: every frame while active and enabled with a target, and at once on
/// <see cref="Render"/>. Screen points are pixels from the lower left; their z is the distance along the view.
/// </summary>
public sealed class Camera : SceneComponent, ITemplateCopy
{
    private float? _aspect;
    private RenderTexture? _target;

    private readonly RenderWorld? _world;
    private float _depth;

    public Camera()
    {
        _world = RenderWorld.TryCurrent;
        _world?.Add(this);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras render in increasing depth.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
                return;
            _depth = value;
            _world?.CameraOrderChanged();
        }
    }

    /// <summary>The normalised part of the target drawn into.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public RenderTexture? TargetTexture
    {
        get => IsAlive(_target) ? _target : null;
        set => _target = value;
    }

    /// <summary>Raised after each render, with the target filled (the screen's buffer when there is no target).</summary>
    public event Action<Camera>? Rendered;

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? PixelRect.Width / PixelRect.Height;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The copy draws into the same target; listeners of <see cref="Rendered"/> stay with the template.</summary>
    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        var to = (Camera)copy;
        to.Orthographic = Orthographic;
        to.OrthographicSize = OrthographicSize;
        to.FieldOfView = FieldOfView;
        to.NearClipPlane = NearClipPlane;
        to.FarClipPlane = FarClipPlane;
        to.ClearFlags = ClearFlags;
        to.BackgroundColor = BackgroundColor;
        to.CullingMask = CullingMask;
        to.Depth = Depth;
        to.Rect = Rect;
        to._target = TargetTexture;
        to._aspect = _aspect;
    }

    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(Rect.X * w, Rect.Y * h, Rect.Width * w, Rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>The first active and enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            // By index: looked up every second by canvases, and a list behind an interface enumerates boxed.
            var cameras = RenderWorld.Current.Cameras;
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i] is { IsActiveAndEnabled: true } c && c.SceneObject.Tag == "MainCamera")
                    return c;
            return null;
        }
    }

    public static Camera[] AllCameras => RenderWorld.Current.Cameras.Where(static c => c.IsActiveAndEnabled).ToArray();

    /// <summary>World to camera space: the camera's position and rotation undone; its scale does not count.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    // ---- conversions ----

    public Vector3 WorldToScreenPoint(Vector3 world) => Projection().ToPixels(Vector3.Transform(world, WorldToCameraMatrix));

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Projection();
        var scale = Orthographic ? 1f : viewport.Z;
        var local = new Vector3((viewport.X * 2 - 1) * p.HalfWidth * scale, (viewport.Y * 2 - 1) * p.HalfHeight * scale, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        var direction = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    // ---- rendering ----

    /// <summary>Draws once into the target texture (or the screen), whatever the camera's own state.</summary>
    public void Render() => Render(null);

    /// <summary>As <see cref="Render()"/>, its pixels drawn inside the region only (the rest of the target kept).</summary>
    internal void Render(PixelBounds? region)
    {
        var world = RenderWorld.Current;
        var target = TargetTexture ?? world.ScreenTarget();
        var viewport = PixelRectOn(target);
        if (ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var clear = (Color32)BackgroundColor;
            var buffer = target.DrawBuffer;
            var cleared = region is { } r ? viewport.Intersect(r) : viewport;
            for (var y = cleared.Y0; y < cleared.Y1; y++)
                buffer.AsSpan(cleared.X0 + y * target.Width, Math.Max(0, cleared.X1 - cleared.X0)).Fill(clear);
        }
        var context = new RenderContext(this, target, viewport) { Clip = region?.ToRect() };
        // A draw that renders this camera again lists into a list of its own.
        var visible = _visible ?? [];
        _visible = null;
        world.Visible(this, visible);
        try
        {
            foreach (var item in visible)
                item.Draw(context);
        }
        finally
        {
            visible.Clear();
            _visible = visible;
        }
        Rendered?.Invoke(this);
    }

    private List<IRenderable>? _visible;

    /// <summary>Whether anything this camera would draw is there: a snapshot of nothing is skipped.</summary>
    public bool SeesAnything() => RenderWorld.Current.AnyVisible(this);

    /// <summary>Whether this camera's mask takes in a layer.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    internal CameraProjection Projection()
    {
        var halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new CameraProjection(Orthographic, halfHeight * Aspect, halfHeight, PixelRect, NearClipPlane, FarClipPlane);
    }

    private PixelBounds PixelRectOn(RenderTexture target)
    {
        var r = new Rect(Rect.X * target.Width, Rect.Y * target.Height, Rect.Width * target.Width, Rect.Height * target.Height);
        return PixelBounds.FromRect(r).Intersect(new PixelBounds(0, 0, target.Width, target.Height));
    }

    private (int Width, int Height) TargetSize()
    {
        if (TargetTexture is { } t)
            return (t.Width, t.Height);
        var screen = GameHost.RequireCurrent().Screen;
        return (screen.Width, screen.Height);
    }
}
