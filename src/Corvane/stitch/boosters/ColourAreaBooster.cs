using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// A booster that stitches cells of the active colour from a tap on one of them: a tap on another colour
/// shows its hint again, a colour already complete ends the use without spending.
/// </summary>
public abstract class ColourAreaBooster : AreaBooster
{
    [Serialized] public float _animationDelay = 0.1f;

    /// <summary>
    /// The most stitch effects one use plays: those of the cells nearest the tap. A player sees the ripple around
    /// the finger; an effect for every cell of a large area froze the tap for seconds.
    /// </summary>
    public const int MaxEffects = 256;

    /// <summary>The cells one use stitches, in the order they enter the stitch history.</summary>
    protected abstract List<Vector2Int> Cells(PatternMetaData meta, Vector2Int tapped, int colorIndex, Color32 colour);

    /// <summary>When a cell's stitch effect starts, from its distance in cells to the tapped one.</summary>
    protected abstract float EffectDelay(float distance);

    public override void UseBoosterOnPlace(Vector2 screenPosition)
    {
        base.UseBoosterOnPlace(screenPosition);
        if (!HasPattern)
            return;
        var field = _stitchController!;
        var pattern = field.CurrentPattern!;
        var meta = pattern.MetaData;
        var c = TappedCell(screenPosition, out _);
        var i = InGrid(meta, c) ? meta.GetPixelColorIndex(c.X, c.Y) : -1;
        if (i == -1)
            Log.Warning($"{GetType().Name} : the tapped cell ({c.X}, {c.Y}) is outside the grid", this);
        if (i != field.ActiveColorKey || i == -1)
        {
            ShowUseHint();
            return;
        }
        if (pattern.ProgressMetaData.IsAllSegmentsOfColorColored(i))
        {
            EndUse();
            return;
        }
        if (_effectPrefab is not null)
            field.SpawnEffectOnPixel(_effectPrefab, c.X, c.Y);
        var k = meta.GetPixelColor(c.X, c.Y);
        var cells = Cells(meta, c, i, k);
        if (cells.Count > 0)
        {
            Color colour = k;
            if (field.StitchEffectPrefab is not null)
                foreach (var at in NearestCells(cells, c, MaxEffects))
                {
                    var cell = cells[at];
                    field.PlayStitchEffect(cell.X, cell.Y, colour, EffectDelay(Vector2Int.Distance(cell, c)));
                }
            field.ColorCells(cells, colour, true);
            // Spent even when the whole area was stitched already: the use acted on the tapped area.
            Spend();
        }
        EndUse();
    }

    /// <summary>
    /// The indices into <paramref name="cells"/> of the at most <paramref name="most"/> cells nearest the tapped one,
    /// in list order; of cells at one distance the earlier listed win.
    /// </summary>
    public static int[] NearestCells(List<Vector2Int> cells, Vector2Int tapped, int most)
    {
        if (cells.Count <= most)
        {
            var all = new int[cells.Count];
            for (var i = 0; i < all.Length; i++)
                all[i] = i;
            return all;
        }
        // Most areas hold their nearest cells within a small disc: counted by squared distance up to a bound,
        // the cut-off distance is found in two passes over the list; only a thin area needs the heap.
        const int bound = 64 * 64;
        var counts = new int[bound];
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells);
        for (var i = 0; i < list.Length; i++)
        {
            var d = SquaredDistance(list[i], tapped);
            if (d < bound)
                counts[d]++;
        }
        int cut = 0, below = 0;
        while (cut < bound && below + counts[cut] < most)
            below += counts[cut++];
        if (cut < bound)
        {
            // Every cell nearer than the cut, and the first listed of those at it.
            var taken = new int[most];
            int n = 0, atCut = most - below;
            for (var i = 0; i < list.Length && n < most; i++)
            {
                var d = SquaredDistance(list[i], tapped);
                if (d < cut || d == cut && atCut-- > 0)
                    taken[n++] = i;
            }
            return taken;
        }
        // A max-heap of the nearest so far, by squared distance then index: one comparison for most cells.
        var heap = new (long D, int I)[most];
        for (var i = 0; i < most; i++)
        {
            heap[i] = (SquaredDistance(cells[i], tapped), i);
            SiftUp(heap, i);
        }
        for (var i = most; i < cells.Count; i++)
        {
            var d = SquaredDistance(cells[i], tapped);
            if (d >= heap[0].D)
                continue;
            heap[0] = (d, i);
            SiftDown(heap, 0);
        }
        var chosen = new int[most];
        for (var i = 0; i < most; i++)
            chosen[i] = heap[i].I;
        Array.Sort(chosen);
        return chosen;
    }

    private static long SquaredDistance(Vector2Int a, Vector2Int b)
    {
        long dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    private static bool Above((long D, int I) a, (long D, int I) b) => a.D > b.D || (a.D == b.D && a.I > b.I);

    private static void SiftUp((long D, int I)[] heap, int i)
    {
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Above(heap[i], heap[parent]))
                return;
            (heap[i], heap[parent]) = (heap[parent], heap[i]);
            i = parent;
        }
    }

    private static void SiftDown((long D, int I)[] heap, int i)
    {
        while (true)
        {
            int left = 2 * i + 1, right = left + 1, top = i;
            if (left < heap.Length && Above(heap[left], heap[top]))
                top = left;
            if (right < heap.Length && Above(heap[right], heap[top]))
                top = right;
            if (top == i)
                return;
            (heap[i], heap[top]) = (heap[top], heap[i]);
            i = top;
        }
    }

    private static bool InGrid(PatternMetaData meta, Vector2Int c) => (uint)c.X < (uint)meta.Width && (uint)c.Y < (uint)meta.Height;
}
