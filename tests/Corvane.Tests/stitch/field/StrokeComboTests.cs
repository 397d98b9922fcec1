/*
 * Drives strokes through a touch fixture on a 16 × 16 pattern and checks the two rewards a stroke
 * can earn: rockets that stitch small discs, and a field bomb that stitches a larger one. Combo
 * builds the game, swaps in bare templates and records rockets, bombs and haptics. The tests pick
 * Fireworks or Bombs as settings, which switch on one reward, then stroke, let host time run and
 * read the stitching history. Cells map to history indices as x + y * W, and targets are compared
 * in cell coordinates.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Effects;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Input;
using Corvane.Tests.Stitch.Palette;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class StrokeComboTests
{
    private const int W = 16;

    /// <summary>
    /// Field initialisers run before the constructor body, so the recorder and both lists exist by
    /// the time the service is bound and the event handlers are attached.
    /// </summary>
    private sealed class Combo
    {
        public Combo(GameHost host, int[] pixels, Action<StitchControllerGame> settings)
        {
            ServiceLocator.Bind<IVibrationService>(Haptics);
            Touch = new TouchFieldFixture(host, Make(Meta(W, pixels, Red, Blue)));
            Loading = Particles("Loading");
            Rocket = Particles("Rocket");
            Burst = Particles("Burst");
            Area = Particles("Area");
            Bomb = BombTemplate();
            var game = Touch.Game;
            game._fireworkLoadParts = Loading;
            game._fireworkRocket = Rocket;
            game._fireworkExplodeParts = Burst;
            game._bombSpawnAreaEffect = Area;
            game._bombPrefab = Bomb;
            game._stitchEffectPrefab = null;
            // Runs after the templates are assigned, so a test's settings can still replace any of
            // them.
            settings(game);
            game.RocketFired += (angle, target) => Rockets.Add((angle, target));
            game.FieldBombLeft += b => Bombs.Add(b);
        }

        public readonly RecordingHaptics Haptics = new();
        public readonly List<(float Angle, Vector2Int Target)> Rockets = [];
        public readonly List<StitchFieldBomb> Bombs = [];
        public TouchFieldFixture Touch { get; }
        public SceneObject Loading { get; }
        public SceneObject Rocket { get; }
        public SceneObject Burst { get; }
        public SceneObject Area { get; }
        public SceneObject Bomb { get; }

        public StitchControllerGame Game => Touch.Game;

        public PatternProgressMetaData Progress => Game.CurrentPattern!.ProgressMetaData;

        /// <summary>
        /// Takes cell coordinates and converts them to touch points. The tests name just the corner
        /// points of a stroke: (2, 2), (7, 2), (13, 2) stitches the 12 cells from x = 2 to x = 13.
        /// </summary>
        public void Stroke(params (int X, int Y)[] cells) => Touch.Stroke(cells.Select(c => Touch.Cell(c.X, c.Y)).ToArray());

        private static SceneObject Particles(string name)
        {
            var template = new SceneObject(name, Templates.Holder);
            // One second of duration is what the waits in the rocket tests are measured against.
            template.AddComponent<ParticleSystem>(p => p.Main.Duration = 1f);
            return template;
        }

        private static SceneObject BombTemplate()
        {
            var template = new SceneObject("FieldBomb", Templates.Holder);
            var plane = new SceneObject("Plane", template);
            plane.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            plane.AddComponent<BoxCollider>();
            template.AddComponent<StitchFieldBomb>(b =>
            {
                b._bombPlane = plane;
                // Host time has to pass this delay after the stroke before a test touches the
                // bomb; LeaveBomb waits a full second for it.
                b._spawnDelay = 0.2f;
            });
            return template;
        }
    }

    /// <summary>
    /// Colour 0 on row y and colour 1 elsewhere, so a stroke along that row has 16 cells of one
    /// colour to stitch.
    /// </summary>
    private static int[] Row(int y) => Enumerable.Range(0, W * W).Select(i => i / W == y ? 0 : 1).ToArray();

    /// <summary>
    /// With 12 cells for the full effect and 3 rockets at most, a rocket is earned per 4 cells: 3
    /// cells give none and 12 give three.
    /// </summary>
    private static void Fireworks(StitchControllerGame g)
    {
        g._enableFireworkCombo = true;
        g._pixelsToMaxEffect = 12;
        g._maxRocketsCount = 3;
        g._rocketExplosionRange = 1;
        g._targetUncoloredRange = 1;
        g._rocketSpeed = 0.05f;
    }

    /// <summary>
    /// Expected blast area, computed independently of the game: cells whose distance from c is at
    /// most r, clipped to the grid. Away from the edges r = 1 gives a plus of 5 cells and r = 3
    /// gives 29.
    /// </summary>
    private static IEnumerable<Vector2Int> Disc(Vector2Int c, int r) =>
        from x in Enumerable.Range(c.X - r, 2 * r + 1)
        from y in Enumerable.Range(c.Y - r, 2 * r + 1)
        where x >= 0 && y >= 0 && x < W && y < W && Vector2Int.Distance(new(x, y), c) <= r
        select new Vector2Int(x, y);

    [Theory]
    // cells needed for the full number, rockets at most, stroke count → rockets
    [InlineData(30, 3, 0, 0)]
    [InlineData(30, 3, 9, 0)]
    [InlineData(30, 3, 10, 1)]
    [InlineData(30, 3, 29, 2)]
    [InlineData(30, 3, 30, 3)]
    [InlineData(30, 3, 300, 3)]
    [InlineData(7, 4, 5, 2)]
    public void TheRocketCountGrowsWithTheStrokeUpToItsMaximum(int toMax, int max, int count, int rockets)
    {
        using var host = new GameHost();
        var game = new SceneObject("Field").AddComponent<StitchControllerGame>(g =>
        {
            g._pixelsToMaxEffect = toMax;
            g._maxRocketsCount = max;
        });
        Assert.Equal(rockets, game.RocketCount(count));
    }

    [Fact]
    public void ALongStrokeFiresAFanOfRocketsThatStitchADiscWhereTheyLand()
    {
        using var host = new GameHost();
        var f = new Combo(host, Row(2), Fireworks);

        f.Stroke((2, 2), (7, 2), (13, 2));
        Assert.Equal(12, f.Progress.PixelsColoredHistory.Count);
        var loading = Assert.Single(f.Loading.GetSpawned()).GetComponent<ParticleSystem>()!;
        // The charge effect is stopped when the finger lifts, but its object is still spawned; it
        // goes back later, as the end of this test checks.
        Assert.False(loading.IsPlaying);
        Assert.Single(f.Burst.GetSpawned());

        // The fan opens around straight up from the stroke's last cell (13, 2). The aim lies two
        // cells away: 90 degrees gives (13, 4), while 45 degrees moves 1.41 both ways, which lands
        // on (14, 3).
        Assert.Equal([(45f, new Vector2Int(14, 3)), (90f, new Vector2Int(13, 4)), (135f, new Vector2Int(12, 3))], f.Rockets);
        Assert.Equal(3, f.Rocket.GetSpawned().Count);
        host.StepSeconds(1f);

        // The first 12 history entries belong to the stroke itself, so what follows was stitched
        // by the rockets. A set is used because the landing order does not matter here.
        var stitched = f.Progress.PixelsColoredHistory.Skip(12).Select(i => new Vector2Int(i % W, i / W)).ToHashSet();
        // Cells the stroke had already stitched (row 2, x from 2 to 13) cannot enter the history
        // again and are taken out. (14, 2) lies on the same row but beyond the stroke, so the disc
        // around (14, 3) must still add it.
        var discs = f.Rockets.SelectMany(r => Disc(r.Target, 1)).Where(c => c.Y != 2 || c.X < 2 || c.X > 13).ToHashSet();
        Assert.Equal(discs, stitched);
        Assert.Equal(["Light", "Light", "Light"], f.Haptics.Played);
        // Every particle object goes back to the pool once its duration has run.
        host.StepSeconds(1.5f);
        Assert.Empty(f.Rocket.GetSpawned());
        Assert.Empty(f.Loading.GetSpawned());
    }

    [Fact]
    public void AShortStrokeFiresNothingButStillStopsItsCharge()
    {
        using var host = new GameHost();
        var f = new Combo(host, Row(2), Fireworks);

        // Three cells of the 12 needed give 3 * 3 / 12 = 0.75, which rounds down to no rocket.
        f.Stroke((2, 2), (4, 2));
        host.StepSeconds(0.5f);

        Assert.Equal(3, f.Progress.PixelsColoredHistory.Count);
        Assert.Empty(f.Rockets);
        Assert.Empty(f.Burst.GetSpawned());
        // The charge starts with the stroke, before its length is known, so it has to be stopped
        // even when nothing is fired.
        Assert.False(Assert.Single(f.Loading.GetSpawned()).GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Empty(f.Haptics.Played);
    }

    [Fact]
    public void ASecondFingerEndsTheStrokeWithNoCombo()
    {
        using var host = new GameHost();
        var f = new Combo(host, Row(2), Fireworks);

        f.Touch.Press(f.Touch.Cell(0, 2));
        // The drag covers the whole row, 16 cells and thus enough for three rockets. The empty
        // rocket list is therefore due to the second finger and not to a short stroke.
        foreach (var x in new[] { 5, 10, 15 })
            f.Touch.Move(f.Touch.Cell(x, 2));
        f.Touch.Press(f.Touch.Cell(8, 8), finger: 1);
        f.Touch.Release(1);
        f.Touch.Release();
        host.StepSeconds(1f);

        Assert.Equal(16, f.Progress.PixelsColoredHistory.Count);
        Assert.Empty(f.Rockets);
    }

    [Fact]
    public void ARocketAimsAtAFreeSpotNearItsFirstAimAndFallsBackToTheAimWhenTheSearchLeavesTheScreen()
    {
        using var host = new GameHost();
        // Colour 0 on every cell but the top rows: the first aim from (8, 2) lies in a stitched region.
        var pixels = Enumerable.Range(0, W * W).Select(i => i / W < 10 ? 0 : 1).ToArray();
        var f = new Combo(host, pixels, Fireworks);
        var cells = Enumerable.Range(0, 10 * W).Select(i => new Vector2Int(i % W, i / W)).ToList();
        // Stitches rows 0 to 9 directly, without a stroke, so no combo is involved.
        f.Game.ColorPixel(cells, false, true);
        // The search draws random numbers; a fixed seed makes the spot it finds repeatable.
        EngineRandom.InitState(3);

        var found = f.Game.GetRocketTargetPixel(90f, new Vector2Int(8, 2));
        Assert.False(f.Game.IsStitchedAsDrawn(found.X, found.Y));
        Assert.Empty(f.Game.GetPixelsInRange(found, 1, true));
        // Follows from the previous check: the highest stitched row is 9, and a spot with nothing
        // stitched within one cell must keep row y - 1 at 10 or above.
        Assert.True(found.Y >= 11);

        // With the camera far away every step is off screen: the first aim stands.
        f.Touch.Camera.Transform.Position = new Vector3(500, 500, -10);
        // From (8, 2) straight up by two cells is (8, 4). It is stitched, yet it is returned
        // because no step of the search could replace it.
        Assert.Equal(new Vector2Int(8, 4), f.Game.GetRocketTargetPixel(90f, new Vector2Int(8, 2)));
    }

    [Fact]
    public void TheSquareSearchListsInGridCellsXOuterYInner()
    {
        using var host = new GameHost();
        var f = new Combo(host, Row(0), Fireworks);
        f.Game.ColorPixel([new Vector2Int(0, 0), new Vector2Int(1, 0)], false, true);

        // The last argument selects stitched cells (true) or unstitched ones (false). Around the
        // corner (0, 0) the negative coordinates drop out and four cells remain. (1, 1) is 1.41
        // away and still listed, which shows that the range is a square here and not a disc.
        Assert.Equal([new Vector2Int(0, 0), new Vector2Int(1, 0)], f.Game.GetPixelsInRange(new Vector2Int(0, 0), 1, true));
        Assert.Equal([new Vector2Int(0, 1), new Vector2Int(1, 1)], f.Game.GetPixelsInRange(new Vector2Int(0, 0), 1, false));
    }

    // 16 × 16: colour 0 on the square (4..6, 4..6) and the row y = 5; colour 1 elsewhere.
    private static int[] Square()
    {
        var pixels = Enumerable.Repeat(1, W * W).ToArray();
        for (var y = 4; y <= 6; y++)
            for (var x = 4; x <= 6; x++)
                pixels[x + y * W] = 0;
        for (var x = 0; x < W; x++)
            pixels[x + 5 * W] = 0;
        return pixels;
    }

    /// <summary>
    /// The spawn area is a 3 × 3 square around the first cell, while the explosion reaches a radius
    /// of 3 cells, so a bomb stitches well beyond the square that earned it.
    /// </summary>
    private static void Bombs(StitchControllerGame g)
    {
        g._enableBombCombo = true;
        g._bombSpawnAreaSize = 3;
        g._bombExplosionDistance = 3;
    }

    /// <summary>
    /// Starts at the centre, which decides where the area is laid, and then walks round the ring.
    /// Consecutive cells are direct neighbours, so the drags between them cross no further cell.
    /// </summary>
    private static readonly (int, int)[] WholeSquare = [(5, 5), (4, 5), (4, 4), (5, 4), (6, 4), (6, 5), (6, 6), (5, 6), (4, 6)];

    [Theory]
    // what is done before the stroke: none, a neighbour stitched, a neighbour of another colour, the stroke cut short
    [InlineData("none", 8, true)]
    [InlineData("stitched", 0, false)]
    [InlineData("colour", 0, false)]
    [InlineData("short", 8, false)]
    public void AStrokeOverTheWholeSquareAroundItsFirstCellLeavesAFieldBomb(string before, int marked, bool bomb)
    {
        using var host = new GameHost();
        var pixels = Square();
        if (before == "colour")
            pixels[4 + 4 * W] = 1;
        var f = new Combo(host, pixels, Bombs);
        if (before == "stitched")
            f.Game.ColorPixel([new Vector2Int(6, 6)], false, true);
        var marks = 0;
        f.Touch.Press(f.Touch.Cell(5, 5));
        // Read straight after the press, because the area is gone once the stroke ends. A full
        // area holds 8 cells: the 3 × 3 square without the centre, which the press itself covers.
        marks = f.Game.BombSpawnArea?.Count ?? 0;
        // The short path visits 4 of the 8 ring cells, so the area is marked as usual but not
        // completed.
        var path = before == "short" ? WholeSquare[1..5] : WholeSquare[1..];
        foreach (var (x, y) in path)
            f.Touch.Move(f.Touch.Cell(x, y));
        f.Touch.Release();

        Assert.Equal(marked, marks);
        // One area effect is spawned per marked cell, so a square that does not qualify shows none
        // at all.
        Assert.Equal(marked, f.Area.GetSpawned().Count);
        Assert.Null(f.Game.BombSpawnArea);
        Assert.Equal(bomb ? 1 : 0, f.Bombs.Count);
        if (bomb)
            Assert.Equal((new Vector2Int(5, 5), 3), (f.Bombs[0].Center, f.Bombs[0].Range));
    }

    [Fact]
    public void AStrokeThatEndsThroughASecondFingerLeavesNoBomb()
    {
        using var host = new GameHost();
        var f = new Combo(host, Square(), Bombs);
        f.Touch.Press(f.Touch.Cell(5, 5));
        // The square is completed before the second finger comes down, so the interruption alone
        // is what withholds the bomb.
        foreach (var (x, y) in WholeSquare[1..])
            f.Touch.Move(f.Touch.Cell(x, y));
        f.Touch.Press(f.Touch.Cell(12, 12), finger: 1);
        f.Touch.Release(1);
        f.Touch.Release();

        Assert.Empty(f.Bombs);
        Assert.Null(f.Game.BombSpawnArea);
    }

    /// <summary>
    /// Shared start of the bomb tests: earns one bomb at (5, 5) and lets its spawn delay run out.
    /// Nine cells, the 3 × 3 square, are stitched by then.
    /// </summary>
    private static StitchFieldBomb LeaveBomb(GameHost host, Combo f)
    {
        f.Stroke(WholeSquare);
        var bomb = Assert.Single(f.Bombs);
        host.StepSeconds(1f);
        return bomb;
    }

    [Fact]
    public void PressingTheBombAndLiftingTheFingerElsewhereExplodesIt()
    {
        using var host = new GameHost();
        var f = new Combo(host, Square(), Bombs);
        var bomb = LeaveBomb(host, f);
        var before = f.Progress.PixelsColoredHistory.Count;

        f.Touch.Press(f.Touch.Cell(5, 5));
        Assert.True(bomb.IsPointerDown);
        // (9, 9) lies outside both the bomb and its blast, which shows that the press decides
        // about the explosion and the place of lifting does not.
        f.Touch.Move(f.Touch.Cell(9, 9));
        f.Touch.Release();

        Assert.True(bomb.SceneObject.IsDestroyed);
        var stitched = f.Progress.PixelsColoredHistory.Select(i => new Vector2Int(i % W, i / W)).ToHashSet();
        Assert.Superset(Disc(new Vector2Int(5, 5), 3).ToHashSet(), stitched);
        // A disc of radius 3 has 29 cells, 9 of which the stroke had stitched, so 20 are new.
        // Together with the superset check this rules out stitches outside the disc.
        Assert.Equal(29 - 9, f.Progress.PixelsColoredHistory.Count - before);
        Assert.Equal(["Light"], f.Haptics.Played);
    }

    [Fact]
    public void ATouchThatStartsBesideTheBombAndEndsOnItDoesNothing()
    {
        using var host = new GameHost();
        var f = new Combo(host, Square(), Bombs);
        var bomb = LeaveBomb(host, f);
        var before = f.Progress.PixelsColoredHistory.Count;

        // The mirror image of the previous test: the finger is on the bomb only when it lifts, so
        // the bomb must stay and the history must not grow.
        f.Touch.Press(f.Touch.Cell(9, 9));
        f.Touch.Move(f.Touch.Cell(5, 5));
        f.Touch.Release();

        Assert.False(bomb.SceneObject.IsDestroyed);
        Assert.Equal(before, f.Progress.PixelsColoredHistory.Count);
    }

    [Fact]
    public void ASaveTurningPreviewModeOnRemovesWaitingBombsWithoutStitching()
    {
        using var host = new GameHost();
        var f = new Combo(host, Square(), Bombs);
        var bomb = LeaveBomb(host, f);
        var before = f.Progress.PixelsColoredHistory.Count;

        f.Game.SetPreviewMode(true);
        // The removal is checked after one frame. An unchanged history tells it apart from an
        // explosion, which would also destroy the bomb.
        host.Step();

        Assert.True(bomb.SceneObject.IsDestroyed);
        Assert.Equal(before, f.Progress.PixelsColoredHistory.Count);
    }
}
