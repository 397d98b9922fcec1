using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// The UI state of one host: its canvases, event systems, layout groups, the layouts and graphics waiting for a
/// rebuild, and the hit-testing of screen points. Root canvases follow the screen at the start of each frame;
/// layouts and meshes are rebuilt in the host's render phase.
/// </summary>
internal sealed class UiSystem
{
    private readonly WalkList<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = [];
    private readonly WalkList<LayoutGroup> _layoutGroups = new();
    private readonly List<SceneObject> _layoutRoots = [];
    private readonly HashSet<SceneObject> _layoutRootSet = [];
    private List<Graphic> _dirtyGraphics = [];
    private List<Graphic> _spareGraphics = [];
    private bool _rebuildingGraphics;
    private readonly HashSet<Graphic> _dirtyGraphicSet = [];
    private readonly List<Canvas> _sortingRoots = [];
    private GameHost? _host;
    private (long Frame, int Width, int Height, float Dpi, int Canvases) _fitted = (-1, 0, 0, 0, 0);
    private int _arrangementChecked = -1;
    internal bool performingLayout;

    public static UiSystem For(GameHost host) => host.Service<UiSystem>(static (ui, host) =>
    {
        ui._host = host;
        host.BeforeFrame += ui.OnBeforeFrame;
        host.Render += ui.UpdateCanvases;
    });

    public static UiSystem Current => For(GameHost.RequireCurrent());

    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    // ---- registration ----

    public void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);


    public void RegisterEventSystem(EventSystem e)
    {
        if (!_eventSystems.Contains(e))
            _eventSystems.Add(e);
    }

    public void UnregisterEventSystem(EventSystem e) => _eventSystems.Remove(e);

    public void RegisterLayoutGroup(LayoutGroup g)
    {
        if (!_layoutGroups.Contains(g))
            _layoutGroups.Add(g);
    }

    public void UnregisterLayoutGroup(LayoutGroup g) => _layoutGroups.Remove(g);

    public void MarkLayoutRoot(SceneObject root)
    {
        // Marks made by a layout pass itself are its own results, not new work.
        if (performingLayout)
            return;
        if (_layoutRootSet.Add(root))
            _layoutRoots.Add(root);
    }

    public void MarkGraphicDirty(Graphic g)
    {
        if (_dirtyGraphicSet.Add(g))
            _dirtyGraphics.Add(g);
    }

    // ---- per frame ----

    private void OnBeforeFrame() => PrepareForRaycasts();

    /// <summary>
    /// Fits the root canvases to the current screen. Within a frame it runs once: later calls in the same frame
    /// fit again only when the screen or the set of canvases changed (an enabled canvas fits itself).
    /// </summary>
    public void PrepareForRaycasts()
    {
        if (_host is null)
            return;
        var screen = _host.Screen;
        var key = (_host.InStep ? _host.FrameCount : -1, screen.Width, screen.Height, screen.Dpi, _canvases.Count);
        if (key.Item1 >= 0 && key == _fitted)
            return;
        _fitted = key;
        foreach (var c in _canvases.Walk())
            if (c.IsActiveAndEnabled)
                c.UpdateRootLayout(_host.Screen);
    }

    /// <summary>Rebuilds the marked layouts, then the dirty meshes.</summary>
    public void UpdateCanvases()
    {
        RebuildLayouts();
        RebuildGraphics();
    }

    /// <summary>Rebuilds the layouts marked since the last canvas update, parents first.</summary>
    public void RebuildLayouts()
    {
        PrepareForRaycasts();
        // Which children a group places changes only with the arrangement of objects; scroll views ask for
        // this pass every frame, and walking every group's children each time found nothing most frames.
        var arrangement = SceneObject.ArrangementVersion;
        if (arrangement != _arrangementChecked)
        {
            foreach (var g in _layoutGroups.Walk())
                if (g.IsActiveAndEnabled && g.ChildrenChanged())
                    g.SetDirty();
            // Marks made inside a layout pass are dropped, so a walk from there settles nothing.
            if (!performingLayout)
                _arrangementChecked = arrangement;
        }
        if (_layoutRoots.Count > 0)
        {
            var roots = _layoutRoots.ToArray();
            _layoutRoots.Clear();
            _layoutRootSet.Clear();
            Array.Sort(roots, static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in roots)
                LayoutRebuilder.Rebuild(root);
        }
    }

    private void RebuildGraphics()
    {
        if (_dirtyGraphics.Count == 0)
            return;
        // The marks are swapped out, not copied: graphics marked by a rebuild wait for the next pass. A pass
        // started from inside a rebuild takes a copy, as the outer pass walks the spare list.
        var nested = _rebuildingGraphics;
        var graphics = nested ? new List<Graphic>(_dirtyGraphics) : _dirtyGraphics;
        if (nested)
            _dirtyGraphics.Clear();
        else
            (_dirtyGraphics, _spareGraphics) = (_spareGraphics, graphics);
        _dirtyGraphicSet.Clear();
        _rebuildingGraphics = true;
        try
        {
            foreach (var g in graphics)
                if (g.IsActiveAndEnabled && (g.IsVerticesDirty || g.IsMaterialDirty))
                    g.Rebuild();
        }
        finally
        {
            _rebuildingGraphics = nested;
            if (!nested)
                graphics.Clear();
        }
    }

    private static int Depth(SceneObject o)
    {
        var d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }

    // ---- hit-testing ----

    /// <summary>Every raycast target under a screen point: canvases by sorting order, then drawing order, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        SortedSortingRoots();
        foreach (var canvas in _sortingRoots)
        {
            var rt = canvas.RectTransform;
            var camera = canvas.EventCamera;
            if (canvas.RenderMode == RenderMode.WorldSpace && camera is null)
                continue;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screenPoint, camera, out var world))
                continue;
            var local = canvas.Transform.InverseTransformPoint(world);
            var start = results.Count;
            var walk = new HitWalk(canvas, screenPoint, camera, results);
            var parentSize = rt.ParentRectTransform?.Rect.Size ?? Vector2.Zero;
            walk.Visit(canvas.SceneObject, local, parentSize, blocks: true, isRoot: true);
            results.Reverse(start, results.Count - start);
        }
    }

    private void SortedSortingRoots()
    {
        _sortingRoots.Clear();
        foreach (var c in _canvases.Walk())
            if (c.IsActiveAndEnabled && c.IsSortingRoot)
                _sortingRoots.Add(c);
        if (_sortingRoots.Count < 2)
            return;
        var paths = new Dictionary<Canvas, int[]>();
        foreach (var c in _sortingRoots)
            paths[c] = HierarchyPath(c.SceneObject);
        _sortingRoots.Sort((a, b) =>
        {
            var byOrder = b.SortingOrder.CompareTo(a.SortingOrder);
            return byOrder != 0 ? byOrder : -ComparePaths(paths[a], paths[b]);
        });
    }

    private static int[] HierarchyPath(SceneObject o)
    {
        var path = new List<int>();
        for (var p = o; p is not null; p = p.Parent)
            path.Add(p.SiblingIndex);
        path.Reverse();
        return [.. path];
    }

    private static int ComparePaths(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i])
                return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    /// <summary>The graphics under an object in drawing order, skipping inactive objects and nested sorting roots.</summary>
    internal static void CollectDrawOrder(SceneObject node, List<Graphic> into, bool isRoot)
    {
        if (!node.ActiveSelf)
            return;
        foreach (var c in node.Components)
        {
            if (c is Canvas nested && !isRoot && (!nested.IsActiveAndEnabled || nested.OverrideSorting))
                return;
        }
        foreach (var c in node.Components)
            if (c is Graphic { IsActiveAndEnabled: true } g)
                into.Add(g);
        foreach (var child in node.Children)
            CollectDrawOrder(child, into, false);
    }

    // One canvas's walk in drawing order. The point is carried down in each object's own coordinates, so no
    // matrix is built per graphic.
    private readonly struct HitWalk(Canvas canvas, Vector2 screenPoint, Camera? camera, List<RaycastResult> results)
    {
        private readonly int[] _depth = [0];

        public void Visit(SceneObject node, Vector3 point, Vector2 parentSize, bool blocks, bool isRoot)
        {
            if (!node.ActiveSelf)
                return;
            var t = node.Transform;
            RectTransform? rt = null;
            Graphic? graphic = null;
            var components = node.ComponentList;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                switch (c)
                {
                    case RectTransform r:
                        rt = r;
                        break;
                    case Canvas nested when !isRoot:
                        if (!nested.IsActiveAndEnabled || nested.OverrideSorting)
                            return;
                        break;
                    case CanvasGroup g when g.IsActiveAndEnabled:
                        blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                        break;
                    case ICanvasRaycastFilter f when c.IsActiveAndEnabled && !f.IsRaycastLocationValid(screenPoint, camera):
                        return;
                }
                if (c is Graphic gr && graphic is null)
                    graphic = gr;
            }
            if (!isRoot)
            {
                rt?.ApplyPending();
                point = ToLocal(t, point);
            }
            var size = rt?.SizeFor(parentSize) ?? Vector2.Zero;
            if (graphic is { IsActiveAndEnabled: true })
            {
                var depth = _depth[0]++;
                if (blocks && graphic.RaycastTarget && rt is not null)
                {
                    var pivot = rt.Pivot;
                    var x = point.X + pivot.X * size.X;
                    var y = point.Y + pivot.Y * size.Y;
                    if (x >= 0 && x < size.X && y >= 0 && y < size.Y)
                        results.Add(new RaycastResult(graphic, canvas, screenPoint, canvas.SortingOrder, depth));
                }
            }
            var children = node.ChildList;
            for (var i = 0; i < children.Count; i++)
                Visit(children[i], point, size, blocks, false);
        }

        private static Vector3 ToLocal(Transform t, Vector3 p)
        {
            var d = p - t.LocalPosition;
            var q = t.LocalRotation;
            if (!q.IsIdentity)
                d = Vector3.Transform(d, Quaternion.Conjugate(q));
            var s = t.LocalScale;
            return s == Vector3.One ? d : new Vector3(s.X != 0 ? d.X / s.X : 0, s.Y != 0 ? d.Y / s.Y : 0, s.Z != 0 ? d.Z / s.Z : 0);
        }
    }
}
