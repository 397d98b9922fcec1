/*
 * Checks the hint booster, which acts at once when pressed instead of waiting for a tap. It looks
 * up the first unstitched cell of the active colour, moves and zooms the camera there, spawns an
 * effect and spends one hint; with no such cell it shows a text and spends nothing. Each test sets
 * the active colour and the progress before the press, since the search depends on both.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Boosters;

public class HintBoosterTests
{
    // 4 × 4: colour 2 on cells 5, 9 and 14, colour 1 on cell 0, colour 0 elsewhere.
    private static Pattern ThreeColours()
    {
        // On a side of 4, index 5 is (1, 1), 9 is (1, 2) and 14 is (2, 3).
        var pixels = new int[16];
        pixels[0] = 1;
        pixels[5] = pixels[9] = pixels[14] = 2;
        return Make(Meta(4, pixels, Red, Blue, Green));
    }

    [Fact]
    public void GoesToTheFirstUnstitchedCellOfTheActiveColourAndSpendsOneHint()
    {
        using var host = new GameHost();
        var pattern = ThreeColours();
        var f = new BoosterFixture(host, pattern);
        // An inactive object serves as the effect template; the copies spawned from it are counted
        // below.
        var effect = new SceneObject("HintEffect", active: false);
        f.HintBooster._effectPrefab = effect;
        f.Currency.Balances[CURRENCY.Hint] = 2;
        f.Touch.Game.SetActiveColorKey(2);
        // With cell 5 done, the first open cell of colour 2 is index 9, which is why (1, 2) is the
        // expected target.
        pattern.ProgressMetaData.AddColoredPixel(5);

        f.HintBooster.UseBooster();
        // The camera travels over several frames, so its position is read only after this wait.
        host.StepSeconds(0.5f);

        Assert.Equal(["Remove Hint 1 UseBooster Hint Project"], f.Currency.Calls);
        Assert.Equal(1, f.Currency.Balances[CURRENCY.Hint]);
        Assert.Equal(1, pattern.ProgressMetaData.BoosterUsedCount);
        Assert.Equal(["cv_use_booster pr_booster=Hint"], f.Analytics.Events);
        var cell = f.Touch.Game.GetPixelWorldPosition(1, 2);
        // The animated zoom shifts the camera about the origin while it moves: it ends close to the cell, well inside it.
        Assert.True(Vector2.Distance(new Vector2(cell.X, cell.Y), f.Touch.CameraXY) < 0.1f, $"camera at {f.Touch.CameraXY}, cell at {cell}");
        // The view ends at an eighth of the starting size, that is, zoomed in eight times.
        Assert.Equal(f.Touch.Controller.GetStartCameraOrthographicSize() / 8f, f.Touch.Camera.OrthographicSize, 3);
        Assert.Equal("Use", BoosterFixture.Animation(f.HintBooster));
        var spawned = Assert.Single(effect.GetSpawned());
        Assert.Equal(cell.X, spawned.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void WithNothingToFindItExplainsAndSpendsNothing(int activeColour)
    {
        using var host = new GameHost();
        var pattern = ThreeColours();
        var f = new BoosterFixture(host, pattern);
        f.Currency.Balances[CURRENCY.Hint] = 2;
        // Stitches the only cell of colour 1, so that colour has nothing left to find. The other
        // case, -1, is not a palette index at all.
        pattern.ProgressMetaData.AddColoredPixel(0);
        f.Touch.Game.SetActiveColorKey(activeColour);
        var camera = f.Touch.CameraXY;

        f.HintBooster.UseBooster();
        host.StepSeconds(0.5f);

        Assert.Equal("!PicColorFromPalette", f.Text.text);
        Assert.Empty(f.Currency.Calls);
        Assert.Empty(f.Analytics.Events);
        Assert.Equal(0, pattern.ProgressMetaData.BoosterUsedCount);
        // Compared exactly: a failed search must not start any camera movement, even a small one.
        Assert.Equal(camera, f.Touch.CameraXY);
    }

    [Fact]
    public void UsingTheHintDeselectsATapBooster()
    {
        using var host = new GameHost();
        var pattern = ThreeColours();
        var f = new BoosterFixture(host, pattern);
        // Colour 0 still has open cells, so the hint has something to find and follows its normal
        // path.
        f.Touch.Game.SetActiveColorKey(0);
        f.Bomb.UseBooster();

        f.HintBooster.UseBooster();

        // The state ends at None rather than Hint: the hint drops the bomb's selection but does
        // not stay selected itself.
        Assert.Equal(States.None, f.Controller.State);
        Assert.Equal("Idle", BoosterFixture.Animation(f.Bomb));
    }
}
