namespace Corvane.Engine;

/// <summary>
/// A host's cameras, drawables, colliders, active target and screen. Cameras with a target texture render
/// every frame in the host's render phase; the screen is composed only when someone reads it, since nobody
/// looks at it headless.
/// </summary>
internal sealed class RenderWorld
{
    private readonly List<Camera> _cameras = [];
    private readonly List<(IRenderable Item, long Seq)> _renderables = [];
    // The same drawables as a set: a pool's thousands of copies each register once, and a search of the list
    // for each would cost a pass over all the others.
    private readonly HashSet<IRenderable> _registered = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = [];
    private GameHost? _host;
    private RenderTexture? _screen;
    private long _seq;
    private Camera[] _ordered = [];
    private bool _orderStale;

    public RenderTexture? ActiveTarget { get; set; }

    public bool QueriesHitBackfaces { get; set; }

    /// <summary>Screen-space texts are left out of the screen's drawing (what lies behind them, for a layout check).</summary>
    internal bool HidesText { get; set; }

    internal Material DefaultMaterial { get; } = new(Shader.Find("Sprites/Default")!);

    public static RenderWorld Current => Of(GameHost.RequireCurrent());

    public static RenderWorld? TryCurrent => GameHost.Current is { } h ? Of(h) : null;

    public static RenderWorld Of(GameHost host) => host.Service<RenderWorld>(static (world, host) =>
    {
        world._host = host;
        host.Render += world.RenderFrame;
    });

    public void Add(Camera camera)
    {
        _cameras.Add(camera);
        _orderStale = true;
    }

    /// <summary>A camera's depth changed: the drawing order is sorted again before the next draw.</summary>
    internal void CameraOrderChanged() => _orderStale = true;

    public void Add(Collider collider) => _colliders.Add(collider);

    public void Add(IRenderable renderable)
    {
        if (_registered.Add(renderable))
            _renderables.Add((renderable, _seq++));
    }

    public void Remove(IRenderable renderable)
    {
        if (_registered.Remove(renderable))
            _renderables.RemoveAll(e => ReferenceEquals(e.Item, renderable));
    }

    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (_cameras.RemoveAll(static c => c.IsDestroyed) > 0)
                _orderStale = true;
            return _cameras;
        }
    }

    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            _colliders.RemoveAll(static c => c.IsDestroyed);
            return _colliders;
        }
    }

    /// <summary>What this camera (none: the screen overlay) sees, in drawing order.</summary>
    public List<IRenderable> Visible(Camera? camera)
    {
        var list = new List<IRenderable>();
        Visible(camera, list);
        return list;
    }

    /// <summary>What this camera (none: the screen overlay) sees, in drawing order, into a list the caller keeps.</summary>
    public void Visible(Camera? camera, List<IRenderable> into)
    {
        into.Clear();
        _renderables.RemoveAll(_destroyed ??= e => e.Item is EngineObject { IsDestroyed: true } && _registered.Remove(e.Item));
        // Kept from draw to draw: a snapshot or a recording frame sorts its few drawables without making a list.
        var list = _sorting;
        list.Clear();
        foreach (var (item, seq) in _renderables)
            if (item.IsVisibleTo(camera))
                list.Add((item, seq, camera is null ? 0 : item.SortDistance(camera)));
        list.Sort(DrawingOrder);
        foreach (var entry in list)
            into.Add(entry.Item);
        list.Clear();
    }

    /// <summary>Whether this camera sees anything to draw, without sorting or listing it.</summary>
    public bool AnyVisible(Camera camera)
    {
        foreach (var (item, _) in _renderables)
            if (item is not EngineObject { IsDestroyed: true } && item.IsVisibleTo(camera))
                return true;
        return false;
    }

    private readonly List<(IRenderable Item, long Seq, float Distance)> _sorting = [];
    private readonly List<IRenderable> _overlay = [];
    private Predicate<(IRenderable Item, long Seq)>? _destroyed;

    private static readonly Comparison<(IRenderable Item, long Seq, float Distance)> DrawingOrder = static (a, b) =>
    {
        var c = a.Item.SortingLayer.CompareTo(b.Item.SortingLayer);
        if (c != 0) return c;
        c = a.Item.SortingOrder.CompareTo(b.Item.SortingOrder);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    private void RenderFrame()
    {
        foreach (var camera in OrderedCameras())
            if (camera.IsActiveAndEnabled && camera.TargetTexture is not null)
                camera.Render();
    }

    // Sorted only when cameras come, go or change depth; a draw that changes them walks the order it began with.
    internal Camera[] OrderedCameras()
    {
        var cameras = Cameras;
        if (!_orderStale)
            return _ordered;
        var ordered = cameras.ToArray();
        // By depth, creation order kept among equal depths (an insertion sort is stable).
        for (var i = 1; i < ordered.Length; i++)
        {
            var camera = ordered[i];
            var j = i - 1;
            for (; j >= 0 && ordered[j].Depth > camera.Depth; j--)
                ordered[j + 1] = ordered[j];
            ordered[j + 1] = camera;
        }
        _ordered = ordered;
        _orderStale = false;
        return ordered;
    }

    /// <summary>The screen as a render target of the host screen's size, without drawing into it.</summary>
    internal RenderTexture ScreenTarget()
    {
        var screen = _host!.Screen;
        _screen ??= new RenderTexture(screen.Width, screen.Height) { Name = "Screen" };
        _screen.Resize(screen.Width, screen.Height);
        return _screen;
    }

    /// <summary>
    /// The screen as drawn without its screen-space texts, inside the given pixel boxes only (elsewhere what the
    /// cameras drew): what lies behind each text, for a layout check, at the cost of the boxes, not the screen.
    /// </summary>
    internal Color32[] ComposeBehindTexts(IReadOnlyList<Rect> boxes) => ComposeBehindTexts(boxes, ComposeCameras());

    /// <summary>As <see cref="ComposeBehindTexts(IReadOnlyList{Rect})"/> over what <see cref="ComposeCameras"/> gave.</summary>
    internal Color32[] ComposeBehindTexts(IReadOnlyList<Rect> boxes, Color32[] cameras)
    {
        var target = ScreenTarget();
        var buffer = target.DrawBuffer;
        CheckScreenSized(cameras, buffer);
        Array.Copy(cameras, buffer, buffer.Length);
        var behind = (Color32[])buffer.Clone();
        var overlay = Visible(null);
        var context = new RenderContext(null, target, new PixelBounds(0, 0, target.Width, target.Height));
        HidesText = true;
        try
        {
            foreach (var box in boxes)
            {
                var clip = PixelBounds.FromRect(box).Intersect(new PixelBounds(0, 0, target.Width, target.Height));
                if (clip.IsEmpty)
                    continue;
                // Each box starts from the cameras' picture, so a pixel two boxes share is blended once.
                for (var y = clip.Y0; y < clip.Y1; y++)
                    Array.Copy(cameras, clip.X0 + y * target.Width, buffer, clip.X0 + y * target.Width, clip.X1 - clip.X0);
                context.Clip = box;
                foreach (var item in overlay)
                    item.Draw(context);
                for (var y = clip.Y0; y < clip.Y1; y++)
                    Array.Copy(buffer, clip.X0 + y * target.Width, behind, clip.X0 + y * target.Width, clip.X1 - clip.X0);
            }
        }
        finally
        {
            HidesText = false;
        }
        return behind;
    }

    /// <summary>
    /// What the screen's cameras draw by depth over black, without the overlay, as a picture of its own: a
    /// reader that composes the screen several ways at one moment draws the cameras once.
    /// </summary>
    internal Color32[] ComposeCameras() => (Color32[])DrawCameras().DrawBuffer.Clone();

    private RenderTexture DrawCameras()
    {
        var target = ScreenTarget();
        Array.Fill(target.DrawBuffer, new Color32(0, 0, 0, 255));
        foreach (var camera in OrderedCameras())
            if (camera.IsActiveAndEnabled && camera.TargetTexture is null)
                camera.Render();
        return target;
    }

    /// <summary>Draws the screen afresh: its cameras by depth over black, then the overlay.</summary>
    internal RenderTexture ComposeScreen() => DrawOverlay(DrawCameras());

    /// <summary>
    /// As <see cref="ComposeScreen()"/> inside the region only, for a reader of one part of the screen: each pixel
    /// there as the whole screen's would be, the rest of the target left as it was.
    /// </summary>
    internal RenderTexture ComposeScreen(PixelBounds region)
    {
        var target = ScreenTarget();
        region = region.Intersect(new PixelBounds(0, 0, target.Width, target.Height));
        for (var y = region.Y0; y < region.Y1; y++)
            target.DrawBuffer.AsSpan(region.X0 + y * target.Width, Math.Max(0, region.X1 - region.X0)).Fill(new Color32(0, 0, 0, 255));
        foreach (var camera in OrderedCameras())
            if (camera.IsActiveAndEnabled && camera.TargetTexture is null)
                camera.Render(region);
        return DrawOverlay(target, region.ToRect());
    }

    // What each region of a read under several looks shows before its first changing graphic, kept from look to look.
    private Color32[] _beneath = [];

    /// <summary>
    /// The screen inside each region as <see cref="ComposeScreen(PixelBounds)"/> draws it, once for each look, handed
    /// to <paramref name="take"/> (look, region) while the target holds it. A look changes how the changing graphics
    /// draw (their colours) and nothing else, so what a region draws before the first of them that may reach it is
    /// drawn once, at the first look, and laid back for the others; a look that lets an earlier one reach the region
    /// has the region drawn afresh.
    /// </summary>
    internal void ComposeLooks(IReadOnlyList<PixelBounds> regions, IReadOnlyCollection<UI.Graphic> changing, int looks,
        Action<int> apply, Action<int> undo, Action<int, int, RenderTexture> take)
    {
        var target = ScreenTarget();
        var screen = new PixelBounds(0, 0, target.Width, target.Height);
        var changes = new HashSet<UI.Graphic>(changing, ReferenceEqualityComparer.Instance);
        // Which canvases draw and what each of them draws does not hang on colours: one list serves every look.
        var entries = new List<(IRenderable Item, UI.Graphic? Graphic)>();
        Visible(null, _overlay);
        var graphics = new List<UI.Graphic>();
        foreach (var item in _overlay)
        {
            if (item is not UI.Canvas canvas)
            {
                entries.Add((item, null));
                continue;
            }
            graphics.Clear();
            canvas.CollectGraphicsInDrawOrder(graphics);
            foreach (var g in graphics)
                entries.Add((item, g));
        }
        _overlay.Clear();
        var boxes = new PixelBounds[regions.Count];
        var contexts = new RenderContext[regions.Count];
        var splits = new int[regions.Count];
        var offsets = new int[regions.Count];
        var size = 0;
        for (var r = 0; r < regions.Count; r++)
        {
            boxes[r] = regions[r].Intersect(screen);
            contexts[r] = new RenderContext(null, target, screen) { Clip = boxes[r].ToRect() };
            offsets[r] = size;
            size += boxes[r].IsEmpty ? 0 : (boxes[r].X1 - boxes[r].X0) * (boxes[r].Y1 - boxes[r].Y0);
        }
        if (_beneath.Length < size)
            _beneath = new Color32[size];
        for (var look = 0; look < looks; look++)
        {
            try
            {
                apply(look);
                for (var r = 0; r < regions.Count; r++)
                {
                    var box = boxes[r];
                    if (box.IsEmpty)
                        continue;
                    var context = contexts[r];
                    var width = box.X1 - box.X0;
                    RenderTexture.Active = null;
                    if (look == 0 || Reaches(entries, changes, context, splits[r]))
                    {
                        for (var y = box.Y0; y < box.Y1; y++)
                            target.DrawBuffer.AsSpan(box.X0 + y * target.Width, width).Fill(new Color32(0, 0, 0, 255));
                        foreach (var camera in OrderedCameras())
                            if (camera.IsActiveAndEnabled && camera.TargetTexture is null)
                                camera.Render(box);
                        var split = look == 0 ? FirstReaching(entries, changes, context) : 0;
                        Draw(entries, 0, split, context);
                        if (look == 0)
                        {
                            splits[r] = split;
                            for (var y = box.Y0; y < box.Y1; y++)
                                target.DrawBuffer.AsSpan(box.X0 + y * target.Width, width).CopyTo(_beneath.AsSpan(offsets[r] + (y - box.Y0) * width));
                        }
                        Draw(entries, split, entries.Count, context, changes);
                    }
                    else
                    {
                        for (var y = box.Y0; y < box.Y1; y++)
                            _beneath.AsSpan(offsets[r] + (y - box.Y0) * width, width).CopyTo(target.DrawBuffer.AsSpan(box.X0 + y * target.Width));
                        Draw(entries, splits[r], entries.Count, context, changes);
                    }
                    take(look, r, target);
                }
            }
            finally
            {
                undo(look);
            }
        }
    }

    private static int FirstReaching(List<(IRenderable Item, UI.Graphic? Graphic)> entries, HashSet<UI.Graphic> changes, RenderContext context)
    {
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Graphic is { } g && changes.Contains(g) && UI.Canvas.MayDraw(context, g))
                return i;
        return entries.Count;
    }

    // Whether a changing graphic drawn before the split may reach the region now.
    private static bool Reaches(List<(IRenderable Item, UI.Graphic? Graphic)> entries, HashSet<UI.Graphic> changes, RenderContext context, int split)
    {
        for (var i = 0; i < split; i++)
            if (entries[i].Graphic is { } g && changes.Contains(g) && UI.Canvas.MayDraw(context, g))
                return true;
        return false;
    }

    // A canvas's graphics one by one, as a draw of the canvas goes through them; anything else whole. A changing
    // graphic a look made clear is passed over: its draw would leave the pixels as they are.
    private static void Draw(List<(IRenderable Item, UI.Graphic? Graphic)> entries, int from, int to, RenderContext context,
        HashSet<UI.Graphic>? changes = null)
    {
        for (var i = from; i < to; i++)
        {
            if (entries[i].Graphic is { } g)
            {
                if (changes is null || !changes.Contains(g) || !UI.Canvas.LeavesAsIs(context, g))
                    UI.Canvas.Draw(context, g);
            }
            else
            {
                entries[i].Item.Draw(context);
            }
        }
    }

    /// <summary>The screen: what <see cref="ComposeCameras"/> gave, then the overlay drawn afresh over it.</summary>
    internal RenderTexture ComposeScreen(Color32[] cameras)
    {
        var target = ScreenTarget();
        CheckScreenSized(cameras, target.DrawBuffer);
        Array.Copy(cameras, target.DrawBuffer, cameras.Length);
        return DrawOverlay(target);
    }

    private static void CheckScreenSized(Color32[] cameras, Color32[] screen)
    {
        if (cameras.Length != screen.Length)
            throw new ArgumentException("The cameras' picture is not of the screen's size", nameof(cameras));
    }

    private RenderTexture DrawOverlay(RenderTexture target, Rect? clip = null)
    {
        var context = new RenderContext(null, target, new PixelBounds(0, 0, target.Width, target.Height)) { Clip = clip };
        Visible(null, _overlay);
        foreach (var item in _overlay)
            item.Draw(context);
        _overlay.Clear();
        return target;
    }
}
