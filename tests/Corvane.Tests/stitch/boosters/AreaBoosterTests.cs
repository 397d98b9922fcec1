/*
 * Drives the bomb, fill and fill-colour boosters through real taps on small patterns and checks
 * which cells get stitched, in what order, with what effect delays and at what cost. A typical
 * test builds a pattern, passes it to Open, which stocks the charges, selects a booster with
 * UseBooster, taps a cell and reads the stitch history. The two spending asserts then tell a use
 * that cost one charge from one that cost nothing. Two property tests leave the taps out and
 * compare AreaSearch and NearestCells with plain, slower models on random input.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using CsCheck;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Boosters;

public class AreaBoosterTests
{
    // 8 × 8, rows from y = 0 up: colour 0 in two areas, the lower left square and a hook at (5..6, 2..3) whose
    // cell (6, 3) is palette entry 2, another entry with colour 0's value; colour 1 everywhere else.
    private static readonly string[] Rows =
    [
        "00111111",
        "00111111",
        "11111001",
        "11111021",
        "11111111",
        "11111111",
        "11111111",
        "11111111",
    ];

    /// <summary>
    /// Turns each digit of Rows into a palette index stored at x + y * 8, so cell (6, 3) becomes
    /// index 30. The palette holds Red at both 0 and 2, which lets tests tell matching by colour
    /// value from matching by palette index.
    /// </summary>
    private static Pattern TwoAreas()
    {
        var pixels = new int[64];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                pixels[x + y * 8] = Rows[y][x] - '0';
        return Make(Meta(8, pixels, Red, Blue, Red));
    }

    /// <summary>
    /// A new int array is all zeros, so the whole square is one connected area of palette entry 0;
    /// Blue is in the palette but on no cell.
    /// </summary>
    private static Pattern Plain(int width) => Make(Meta(width, new int[width * width], Red, Blue));

    /// <summary>
    /// Gives three charges of each booster, so a test that expects one to be spent cannot fail for
    /// lack of balance. Select a booster only after this call.
    /// </summary>
    private static AreaBoosterFixture Open(GameHost host, Pattern pattern, bool effects = true)
    {
        var f = new AreaBoosterFixture(host, pattern, effects);
        foreach (var c in new[] { CURRENCY.Bomb, CURRENCY.Fill, CURRENCY.FillColor })
            f.Currency.Balances[c] = 3;
        return f;
    }

    /// <summary>
    /// Compares whole lists, so a second removal or a second analytics event fails as surely as a
    /// missing one. The booster's name serves as both currency and item in the recorded call.
    /// </summary>
    private static void AssertSpentOne(AreaBoosterFixture f, string currency)
    {
        Assert.Equal(["Remove " + currency + " 1 UseBooster " + currency + " Project"], f.Currency.Calls);
        Assert.Equal(["cv_use_booster pr_booster=" + currency], f.Analytics.Events);
        Assert.Equal(1, f.Pattern.ProgressMetaData.BoosterUsedCount);
    }

    /// <summary>
    /// Checks the same three records as the spending assert, so it holds only while no booster has
    /// been used up earlier in the test.
    /// </summary>
    private static void AssertSpentNothing(AreaBoosterFixture f)
    {
        Assert.Empty(f.Currency.Calls);
        Assert.Empty(f.Analytics.Events);
        Assert.Equal(0, f.Pattern.ProgressMetaData.BoosterUsedCount);
    }

    [Fact]
    public void PressingBombThenFillLeavesTheBombIdleAndTheFillSelectedUntilItsTap()
    {
        using var host = new GameHost();
        var f = Open(host, TwoAreas());

        f.Bomb.UseBooster();
        f.Fill.UseBooster();

        Assert.Equal(States.Fill, f.Controller.State);
        Assert.Equal(("Idle", "Use"), (BoosterFixture.Animation(f.Bomb), BoosterFixture.Animation(f.Fill)));
        // Each press asks for its own hint text, in the order of the presses.
        Assert.Equal([BombBooster.KEY_USE, FillBooster.KEY_USE], f.Localisation.Asked);
        f.Tap(1, 1);
        // From (1, 1), index 9, the right neighbour is another colour, so the visit goes left to
        // 8, then down to 0, then right to 1.
        Assert.Equal([9, 8, 0, 1], f.History);
        Assert.Equal(States.None, f.Controller.State);
        Assert.Equal("Idle", BoosterFixture.Animation(f.Fill));
        AssertSpentOne(f, "Fill");
    }

    [Fact]
    public void ADragWithTheFillSelectedPansAndTheNextCleanTapFills()
    {
        using var host = new GameHost();
        var f = Open(host, TwoAreas());
        f.Fill.UseBooster();
        var camera = f.Touch.CameraXY;

        // The finger leaves its starting point by 60 units before it lifts over another cell,
        // which makes this a drag; the booster must stay armed and leave the cells alone.
        f.Touch.Stroke(f.Touch.Cell(0, 0), f.Touch.Cell(0, 0) + new Vector2(60, 0), f.Touch.Cell(2, 0));

        Assert.Empty(f.History);
        Assert.NotEqual(camera, f.Touch.CameraXY);
        Assert.Equal(States.Fill, f.Controller.State);
        AssertSpentNothing(f);
        f.Tap(0, 0);
        // The lower left square has four cells, so the earlier drag added none.
        Assert.Equal(4, f.History.Count);
    }

    [Theory]
    // tapped cell → the area in the order it is stitched (pre-order visiting +x, −x, +y, −y)
    [InlineData(0, 0, new[] { 0, 1, 9, 8 })]
    [InlineData(1, 1, new[] { 9, 8, 0, 1 })]
    // (6, 3) is another palette entry of the same colour value: it belongs to the area.
    [InlineData(5, 3, new[] { 29, 30, 22, 21 })]
    [InlineData(5, 2, new[] { 21, 22, 30, 29 })]
    public void TheFillStitchesTheConnectedAreaInDepthFirstOrder(int x, int y, int[] expected)
    {
        using var host = new GameHost();
        var f = Open(host, TwoAreas());
        f.Fill.UseBooster();

        f.Tap(x, y);

        Assert.Equal(expected, f.History);
        var texture = f.Touch.Game.ProgressTexture!;
        // A cell index splits back into x = i % 8 and y = i / 8; index 30 gives (6, 3).
        Assert.All(expected, i => Assert.Equal(Red, texture.GetPixel32(i % 8, i / 8)));
        // Each cell's effect starts later by a tenth of a second per cell of distance.
        var delays = f.EffectDelays();
        Assert.Equal(expected.Length, delays.Count);
        // For a tap on (0, 0), cell 9 is (1, 1), at distance √2, so its effect starts after about
        // 0.1414 s.
        Assert.All(expected, i => Assert.Equal(Vector2Int.Distance(new(i % 8, i / 8), new(x, y)) * 0.1f, delays[new(i % 8, i / 8)], 4));
        AssertSpentOne(f, "Fill");
    }

    // The order of the recursive visit the explicit stack must keep.
    private static void Visit(PatternMetaData meta, Vector2Int q, Color32 k, bool[,] visited, List<Vector2Int> region)
    {
        // The bounds are worked out first because reading visited with a coordinate outside the
        // grid would throw.
        var outside = q.X < 0 || q.Y < 0 || q.X >= meta.Width || q.Y >= meta.Height;
        if (!outside && visited[q.X, q.Y])
            return;
        if (outside)
            return;
        // Marked before the colour test, so a cell of another colour is also examined just once.
        // Without the mark, two neighbours of the same colour would call each other endlessly.
        visited[q.X, q.Y] = true;
        // Compares colour values, not palette indices, so entries 0 and 2 of a Red, Blue, Red
        // palette join into one area.
        if (meta.GetPixelColor(q.X, q.Y) != k)
            return;
        region.Add(q);
        Visit(meta, new(q.X + 1, q.Y), k, visited, region);
        Visit(meta, new(q.X - 1, q.Y), k, visited, region);
        Visit(meta, new(q.X, q.Y + 1), k, visited, region);
        Visit(meta, new(q.X, q.Y - 1), k, visited, region);
    }

    [Fact]
    public void TheAreaSearchKeepsTheOrderOfTheRecursiveVisit()
    {
        // The side w is drawn first because the number of cells depends on it. Sides stop at 12,
        // so the recursive model goes at most about 144 calls deep.
        var grids = Gen.Int[1, 12].SelectMany(w => Gen.Int[0, 2].Array[w * w].Select(cells => (w, cells)));
        // The start is drawn without knowing the side, from 0 to 143, and folded into the grid by
        // the remainder: with w = 5, 143 becomes 3.
        Gen.Select(grids, Gen.Int[0, 143], Gen.Int[0, 143]).Sample((grid, sx, sy) =>
        {
            var (w, cells) = grid;
            var meta = Meta(w, cells, Red, Blue, Red);
            var start = new Vector2Int(sx % w, sy % w);
            var k = meta.GetPixelColor(start.X, start.Y);
            var expected = new List<Vector2Int>();
            // List equality covers order as well as membership, so a search that finds the right
            // cells in another order fails.
            Visit(meta, start, k, new bool[w, w], expected);
            Assert.Equal(expected, AreaSearch.ConnectedArea(meta, start, k));
        });
    }

    [Fact]
    public void TheFillStitchesAWhole512By512AreaOfOneColour()
    {
        using var host = new GameHost();
        // The area has 262,144 cells, far more than a recursive visit could be trusted to hold on
        // the call stack. Effects are switched off because only the stitching matters here.
        var f = Open(host, Plain(512), effects: false);
        var completed = 0;
        // Counts how often completion is announced: stitching the whole pattern in one tap must
        // announce it once, not once per cell.
        f.Pattern.ProgressMetaData.AllPixelsStitchedEvent += () => completed++;
        f.Fill.UseBooster();

        f.Tap(300, 200);

        Assert.Equal(512 * 512, f.History.Count);
        // Together with the total above, this shows that no cell was written to the history twice.
        Assert.Equal(512 * 512, f.History.Distinct().Count());
        // The history starts at the tapped cell, index 300 + 200 * 512 = 102,700.
        Assert.Equal(300 + 200 * 512, f.History[0]);
        Assert.Equal(1, completed);
        Assert.True(f.Pattern.ProgressMetaData.IsAllSegmentsColored());
        AssertSpentOne(f, "Fill");
    }

    // A large area still shows the stitch effects around the finger, but only those of the cells nearest the
    // tap: their number does not grow with the area.
    [Theory]
    [InlineData(nameof(FillBooster), 20, 30)]
    [InlineData(nameof(FillColorBooster), 0, 63)]
    public void ALargeAreaPlaysTheEffectsOfTheCellsNearestTheTapOnly(string booster, int x, int y)
    {
        using var host = new GameHost();
        // 64 × 64 gives 4,096 cells, more than the effect limit, so some cells must go without an
        // effect.
        var f = Open(host, Plain(64));
        (booster == nameof(FillBooster) ? (BoosterType)f.Fill : f.FillColor).UseBooster();

        f.Tap(x, y);

        Assert.Equal(64 * 64, f.History.Count);
        var delays = f.EffectDelays();
        Assert.Equal(ColourAreaBooster.MaxEffects, delays.Count);
        Assert.Contains(new Vector2Int(x, y), delays.Keys);
        var tapped = new Vector2Int(x, y);
        var farthestShown = delays.Keys.Max(c => Vector2Int.Distance(c, tapped));
        // Finds the closest cell that got no effect. Min throws on an empty sequence, so this also
        // relies on at least one cell being left out.
        var nearestLeft = Enumerable.Range(0, 64 * 64).Select(i => new Vector2Int(i % 64, i / 64))
            .Where(c => !delays.ContainsKey(c)).Min(c => Vector2Int.Distance(c, tapped));
        // Equality is allowed because several cells can lie at the same distance and the limit may
        // fall among them.
        Assert.True(farthestShown <= nearestLeft, $"an effect {farthestShown} cells away, a cell {nearestLeft} away without one");
        // A few frames later the spawned count must still equal the limit, so no further effects
        // trickle in after the tap.
        host.StepFrames(3);
        Assert.Equal(ColourAreaBooster.MaxEffects, f.Touch.Game.StitchEffectPrefab!.CountSpawned());
    }

    // The effects of an area's first use come from copies made as the pattern opened: the tap spawns those and
    // makes none (a copy made in the tap froze the first fill of every newly opened pattern).
    [Theory]
    [InlineData(64, ColourAreaBooster.MaxEffects)]
    [InlineData(8, 64)]
    public void TheFirstFillOfAnOpenedPatternMakesNoneOfItsEffects(int width, int effects)
    {
        using var host = new GameHost();
        var f = Open(host, Plain(width));
        var template = f.Touch.Game.StitchEffectPrefab!;
        // Taken before the tap: it is the set of copies that existed once the pattern was open,
        // and the spawned ones must all come from it.
        var made = ObjectPool.instance.SceneObject.Children.ToHashSet();
        // Each copy has its own material already: the tap colours it and makes none.
        static Material? MaterialOf(SceneObject o) => o.GetComponent<StitchAnimation>()?._renderer?.SharedMaterial;
        // Remembers each copy's material by object, so that after the tap Assert.Same can show
        // that the very same instance is still in use.
        var materials = made.ToDictionary(o => o, MaterialOf);
        // The copies waiting in the pool match what the first fill needs: the limit on the large
        // field, one per cell on the 8 × 8 field.
        Assert.Equal(effects, template.CountPooled());
        f.Fill.UseBooster();

        f.Tap(width / 2, width / 2);

        Assert.Equal(width * width, f.History.Count);
        var spawned = template.GetSpawned();
        Assert.Equal(effects, spawned.Count);
        Assert.Subset(made, spawned.ToHashSet());
        // The pool is drained exactly: every copy made ahead was needed, and none was missing.
        Assert.Equal(0, template.CountPooled());
        Assert.All(spawned, o => Assert.Same(materials[o], MaterialOf(o)));
        // The template's material is added and then taken off the count. The result equals the
        // number of effects only if no two copies share a material and none uses the template's.
        Assert.Equal(effects, spawned.Select(MaterialOf).Append(MaterialOf(template)).Distinct().Count() - 1);
    }

    // Any list, near the tap or far from it (a thin area's nearest cells lie beyond the counted disc): the cells
    // chosen are the nearest, those listed first among equals, in list order; on a small grid and on one so wide
    // that squared distances pass 2^31.
    [Theory]
    [InlineData(299)]
    [InlineData(99_999)]
    public void TheEffectsCellsAreTheNearestToTheTap(int last)
    {
        // Coordinates are drawn independently, so the same point may occur twice in a list; the
        // tie rule then decides which occurrence is kept.
        var points = Gen.Select(Gen.Int[0, last], Gen.Int[0, last], (x, y) => new Vector2Int(x, y));
        // Lists hold 0 to 600 cells and the limit is 1 to 300, so empty lists, lists shorter than
        // the limit and lists well past it all occur.
        Gen.Select(points.List[0, 600], points, Gen.Int[1, 300]).Sample((cells, tapped, most) =>
        {
            // The casts come before the multiplication: a difference of 99,999 squares to
            // 9,999,800,001, which does not fit an int.
            long D(Vector2Int c) => (long)(c.X - tapped.X) * (c.X - tapped.X) + (long)(c.Y - tapped.Y) * (c.Y - tapped.Y);
            // Sorts by distance, then by list position, keeps the first ones and sorts the kept
            // positions back into list order. With fewer cells than the limit, all of them remain.
            var expected = Enumerable.Range(0, cells.Count).OrderBy(i => D(cells[i])).ThenBy(i => i).Take(most).Order().ToArray();
            var nearest = new NearestCells(most);
            // Reset sets the tap that distances are measured from, so it must come before the
            // first Offer. The index offered is the cell's place in the list, and Chosen returns
            // those indices.
            nearest.Reset(tapped);
            for (var i = 0; i < cells.Count; i++)
                nearest.Offer(i, cells[i].X, cells[i].Y);
            Assert.Equal(expected, nearest.Chosen());
        });
    }

    [Theory]
    [InlineData(nameof(FillBooster))]
    [InlineData(nameof(FillColorBooster))]
    public void ATapOnAnotherColourOrBesideTheFieldShowsTheHintAgainAndKeepsTheBoosterSelected(string booster)
    {
        using var host = new GameHost();
        var f = Open(host, TwoAreas());
        ColourAreaBooster b = booster == nameof(FillBooster) ? f.Fill : f.FillColor;
        var key = booster == nameof(FillBooster) ? FillBooster.KEY_USE : FillColorBooster.KEY_USE;
        b.UseBooster();

        // Cell (4, 4) has colour 1, while the fill is waiting for colour 0.
        f.Tap(4, 4);
        // This screen point lies beside the grid, which is what produces the warning checked
        // below.
        f.Touch.Stroke(new Vector2(5, 5));

        // One request comes from selecting the booster and one from each of the two misses.
        Assert.Equal([key, key, key], f.Localisation.Asked);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("outside the grid"));
        Assert.Empty(f.History);
        Assert.Equal(b.GetState(), f.Controller.State);
        AssertSpentNothing(f);
        // A good tap afterwards still works, which shows that the misses left the booster usable
        // and not merely selected.
        f.Tap(0, 0);
        Assert.Equal(States.None, f.Controller.State);
    }

    [Theory]
    [InlineData(nameof(FillBooster))]
    [InlineData(nameof(FillColorBooster))]
    public void ACompleteColourEndsTheUseWithoutSpending(string booster)
    {
        using var host = new GameHost();
        var f = Open(host, TwoAreas());
        // These are the seven cells with palette index 0. Cell 30 has the same colour value but
        // index 2 and stays unstitched, so completeness goes by index here.
        foreach (var i in new[] { 0, 1, 8, 9, 21, 22, 29 })
            f.Pattern.ProgressMetaData.AddColoredPixel(i);
        ColourAreaBooster b = booster == nameof(FillBooster) ? f.Fill : f.FillColor;
        b.UseBooster();

        f.Tap(0, 0);

        Assert.Equal(States.None, f.Controller.State);
        Assert.Equal("Idle", BoosterFixture.Animation(b));
        // Still the seven cells added above: the tap wrote nothing.
        Assert.Equal(7, f.History.Count);
        AssertSpentNothing(f);
    }

    [Fact]
    public void AFillOnAStitchedAreaWritesItAgainAndStillSpendsACharge()
    {
        using var host = new GameHost();
        var f = Open(host, TwoAreas());
        // Only four of the seven cells of colour 0 are done, so the colour is not complete and the
        // fill goes ahead instead of ending without spending.
        foreach (var i in new[] { 0, 1, 8, 9 })
            f.Pattern.ProgressMetaData.AddColoredPixel(i);
        // Paints the same four cells, so that the picture agrees with the progress recorded above.
        f.Touch.Game.ColorPixels([new(0, 0, Red), new(1, 0, Red), new(0, 1, Red), new(1, 1, Red)], false);
        f.Fill.UseBooster();

        f.Tap(0, 0);

        // The history keeps the order of the earlier stitching and gains no duplicates; a fresh
        // fill from here would have given 0, 1, 9, 8.
        Assert.Equal([0, 1, 8, 9], f.History);
        Assert.Equal(States.None, f.Controller.State);
        AssertSpentOne(f, "Fill");
    }

    [Fact]
    public void TheFillColourStitchesEveryCellOfTheActiveColourInIndexOrder()
    {
        using var host = new GameHost();
        var f = Open(host, TwoAreas());
        // One cell is stitched beforehand, so it leads the history and the booster must skip it
        // when it goes through the indices in rising order.
        f.Pattern.ProgressMetaData.AddColoredPixel(22);
        f.FillColor.UseBooster();

        f.Tap(0, 0);

        // Palette entry 2 shares the colour value but not the index: the fill colour leaves it.
        Assert.Equal([22, 0, 1, 8, 9, 21, 29], f.History);
        Assert.True(f.Pattern.ProgressMetaData.IsAllSegmentsOfColorColored(0));
        Assert.False(f.Pattern.ProgressMetaData.IsSegmentColored(30));
        AssertSpentOne(f, "FillColor");
    }

    [Fact]
    public void TheFillColourEffectSlowsWithDistance()
    {
        using var host = new GameHost();
        var pixels = Enumerable.Repeat(1, 41 * 41).ToArray();
        // Places colour 0 on three cells only: (0, 0), (40, 0) and (0, 10). The side of 41 is what
        // allows a cell exactly 40 away from the tap.
        pixels[0] = pixels[40] = pixels[10 * 41] = 0;
        var f = Open(host, Make(Meta(41, pixels, Red, Blue)));
        f.FillColor.UseBooster();

        f.Tap(0, 0);

        var delays = f.EffectDelays();
        Assert.Equal(0f, delays[new(0, 0)], 4);
        // Forty cells away takes 2 s and ten cells away takes 1 s: four times the distance only
        // doubles the delay, unlike the fill's steady tenth of a second per cell.
        Assert.Equal(2f, delays[new(40, 0)], 4);
        Assert.Equal(1f, delays[new(0, 10)], 4);
    }

    [Theory]
    // tapped cell, disc already stitched → cells stitched, charge spent
    [InlineData(8, 8, false, 113, true)]
    [InlineData(0, 0, false, 35, true)]
    [InlineData(15, 3, false, 53, true)]
    [InlineData(8, 8, true, 0, false)]
    public void TheBombStitchesTheDiscInEveryColour(int x, int y, bool stitchedBefore, int stitched, bool spent)
    {
        // The disc has radius 6 and includes its rim, which covers 113 cells when it lies wholly
        // inside. At the corner (0, 0) a quarter with both axes remains, 35 cells; at (15, 3) the
        // right and lower edges cut it to 53.
        using var host = new GameHost();
        var pixels = new int[16 * 16];
        // Mixes the two colours across the grid, so a bomb limited to one colour would miss the
        // expected counts.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = i % 3 == 0 ? 1 : 0;
        var f = Open(host, Make(Meta(16, pixels, Red, Blue)));
        // Stitches the same disc directly, without the booster, so the tap below finds nothing
        // left to do.
        if (stitchedBefore)
            f.Touch.Game.PlayExplosionEffect(new(x, y), 6, 0f);
        // The cells from the explosion above are already in the history, so only the growth after
        // this point counts as the bomb's work.
        var before = f.History.Count;
        f.Bomb.UseBooster();

        f.Tap(x, y);

        Assert.Equal(stitched, f.History.Count - before);
        Assert.All(f.History, i => Assert.True(Vector2Int.Distance(new(i % 16, i / 16), new(x, y)) <= 6));
        if (spent)
        {
            AssertSpentOne(f, "Bomb");
            Assert.Equal(["Medium"], f.Haptics.Played);
            Assert.Equal(States.None, f.Controller.State);
        }
        else
        {
            AssertSpentNothing(f);
            Assert.Empty(f.Haptics.Played);
            // A bomb that stitched nothing costs nothing and stays selected for another tap.
            Assert.Equal(States.Bomb, f.Controller.State);
        }
    }

    [Fact]
    public void TheBombRipplesOutOverItsDurationAndAMissKeepsItSelected()
    {
        using var host = new GameHost();
        var f = Open(host, Plain(16));
        f.Bomb.UseBooster();

        f.Touch.Stroke(new Vector2(5, 5));
        Assert.Equal(States.Bomb, f.Controller.State);
        Assert.Empty(f.History);
        f.Tap(8, 8);

        var delays = f.EffectDelays();
        Assert.Equal(0f, delays[new(8, 8)], 4);
        // Six cells out, at the rim, the delay is 0.8 s; three cells out it is 0.2 s. Half the
        // distance takes a quarter of the time, so the ripple starts fast and slows towards the
        // rim.
        Assert.Equal(0.8f, delays[new(14, 8)], 4);
        Assert.Equal(0.2f, delays[new(8, 11)], 4);
        AssertSpentOne(f, "Bomb");
    }
}
