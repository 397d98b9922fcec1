/*
 * Sets up a scene in which the area boosters can be tapped on a real touch field while their
 * effects on services are recorded. The constructor binds the services first, then builds the
 * touch field and the booster panel, and steps two frames so that tests start from a settled
 * scene. Tap sends input through the touch field, and EffectDelays reads the resulting stitch
 * effects back by cell.
 */
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Input;
using Corvane.Tests.Stitch.Palette;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Boosters;

/// <summary>The touch field with the three area boosters on animated buttons, the hint bubble and recording services.</summary>
internal sealed class AreaBoosterFixture
{
    public AreaBoosterFixture(GameHost host, Pattern pattern, bool stitchEffects = true)
    {
        ServiceLocator.Bind<ICurrencyManager>(Currency);
        ServiceLocator.Bind<IAnalyticsManager>(Analytics);
        ServiceLocator.Bind<ILocalisationManager>(Localisation);
        ServiceLocator.Bind<IVibrationService>(Haptics);
        Touch = new TouchFieldFixture(host, pattern);
        // Without the prefab no stitch effects can be spawned, so EffectDelays is meant for
        // fixtures built with effects on.
        if (!stitchEffects)
            Touch.Game._stitchEffectPrefab = null;
        var canvas = new SceneObject("BoosterCanvas");
        canvas.AddComponent<Canvas>();
        (Hint, _) = BoosterFixture.HintBubble(canvas);
        var panel = new SceneObject("Boosters", canvas);
        Controller = panel.AddComponent<BoosterController>(c => c._hintView = Hint);
        Bomb = BoosterFixture.Button<BombBooster>(panel, "Bomb", States.Bomb);
        Fill = BoosterFixture.Button<FillBooster>(panel, "Fill", States.Fill);
        FillColor = BoosterFixture.Button<FillColorBooster>(panel, "FillColor", States.FillColor);
        host.StepFrames(2);
        // Forgets the lookups made during set-up, so a test sees the texts its own actions ask
        // for.
        Localisation.Asked.Clear();
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so these recorders exist by the time
    /// they are bound.
    /// </summary>
    public readonly FakeCurrencyManager Currency = new();
    public readonly AnalyticsRecorder Analytics = new();
    public readonly FakeLocalisationManager Localisation = new();
    public readonly RecordingHaptics Haptics = new();

    public TouchFieldFixture Touch { get; }
    public BoosterController Controller { get; }
    public HintView Hint { get; }
    public BombBooster Bomb { get; }
    public FillBooster Fill { get; }
    public FillColorBooster FillColor { get; }

    public Pattern Pattern => Touch.Game.CurrentPattern!;

    public List<int> History => Pattern.ProgressMetaData.PixelsColoredHistory;

    /// <summary>A clean tap on a cell: a press and a release, no move.</summary>
    public void Tap(int x, int y) => Touch.Stroke(Touch.Cell(x, y));

    /// <summary>The start delay of every stitch effect now playing, by cell.</summary>
    public Dictionary<Vector2Int, float> EffectDelays()
    {
        var delays = new Dictionary<Vector2Int, float>();
        var game = Touch.Game;
        foreach (var effect in game.StitchEffectPrefab!.GetSpawned())
        {
            var p = effect.Transform.Position;
            // An effect is matched to its cell by position. Index i stands for column i % width
            // and row i / width: with width 4, index 5 is (1, 1). First throws when an effect lies
            // on no cell.
            var cell = Enumerable.Range(0, game.CurrentPattern!.MetaData.CellCount)
                .Select(i => new Vector2Int(i % game.CurrentPattern.MetaData.Width, i / game.CurrentPattern.MetaData.Width))
                .First(c => Vector2Distance(game.GetPixelWorldPosition(c.X, c.Y), p) < 1e-3f);
            // An effect that is still waiting has a negative time, so -0.3 gives a delay of 0.3.
            delays[cell] = -effect.GetComponent<StitchAnimation>()!.CurrentTime;
        }
        return delays;
    }

    /// <summary>
    /// Depth is left out, so an effect drawn in front of the pattern still matches its cell.
    /// </summary>
    private static float Vector2Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        System.Numerics.Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y));
}
