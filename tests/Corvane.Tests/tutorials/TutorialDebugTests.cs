/*
 * Exercises the small helpers around tutorials: the relay that reports the end of loading, the
 * example controller, the skip cheat and the demo clicker. The tests for the controller and the
 * cheat run on a ManagerWorld, as both act through the tutorial manager; the relay and the clicker
 * need just a GameHost. Each test sets the component's fields while adding it, lets frames pass,
 * triggers it and checks the visible outcome.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.Tests.Framework.Loading;
using Corvane.Tutorial;
using Corvane.Tutorial.Cheats;
using Corvane.Tutorial.Scripts;
using static Corvane.Tests.Tutorials.ManagerWorld;

namespace Corvane.Tests.Tutorials;

public class TutorialDebugTests
{
    /// <summary>
    /// The listener stores how many chunks existed when it fired. Comparing the list with a single
    /// number therefore proves both that the relay fired once and that it waited for the last
    /// chunk: for "S1 W0 W0 S2" the list must be exactly [3].
    /// </summary>
    [Theory]
    [InlineData("S1 W0 S2 S3+2", 2)]
    [InlineData("S1 W0 S2+3 W0", 2)]
    [InlineData("S1 W0 W0 S2", 3)]
    [InlineData("S1", 1)]
    public void TheLoaderRelayFiresOnceOnTheLastChunk(string layout, int lastChunk)
    {
        using var host = new GameHost();
        var built = new LoaderLayout();
        var fired = new List<int>();
        LoaderCompleteHelper? relay = null;
        host.Scenes.SetBuildList([new SceneDefinition("Start", _ => { }), new SceneDefinition("Later", _ => built.Build(layout, root =>
            relay = root.AddComponent<LoaderCompleteHelper>(h => h.OnLoadComplete.AddListener(() => fired.Add(built.Chunks.Count)))))]);
        SceneManager.LoadScene(1);

        host.StepFrames(20);

        Assert.Equal(lastChunk, built.Chunks.Count);
        Assert.Equal([lastChunk], fired);
        Assert.True(relay);
        host.StepSeconds(1.1f);
        // The relay is destroyed some time after firing. The variable still holds the reference,
        // but the engine's comparison treats a destroyed component as null.
        Assert.True(relay == null);
    }

    /// <summary>
    /// The first world leaves a saved completion of "first", so in the second world the controller
    /// finds it done and starts nothing on load. Starting "third", which is also switched off,
    /// completes it at once, and that completion makes the controller start "second".
    /// </summary>
    [Fact]
    public void TheExampleControllerStartsTheSecondTutorialAfterAnyCompletion()
    {
        using var data = new TempFolder();
        // "first" is switched off, so starting it completes it at once.
        var config = Config(new Tutorial.Data.TutorialData { _id = "first", _enabled = false, _steps = [Step("a")] },
            TutorialOf("second", Step("b")), new Tutorial.Data.TutorialData { _id = "third", _enabled = false, _steps = [Step("c")] });
        using (var before = new ManagerWorld(data.Path, config))
        {
            before.Manager.StartTutorial("first");
            before.Save.Save(true);
            before.Host.Step();
        }

        using var world = new ManagerWorld(data.Path, config);
        var label = new SceneObject("Label", world.Canvas.SceneObject).AddComponent<Text>();
        var controller = new SceneObject("Example").AddComponent<TutorialExampleGameController>(c =>
        {
            c._firstTutorId = "first";
            c._secondTutorId = "second";
            c._label = label;
        });
        // "second" is enabled, so unlike the other two it does not complete on starting; this
        // button carries the binding for its step b.
        world.Binder("B", new System.Numerics.Vector2(100, 100), Binding("second", "b"));
        world.Host.Step();

        controller.OnLoaderComplete();
        Assert.Null(world.Manager.CurrentTutorial);

        world.Manager.StartTutorial("third");
        Assert.Equal("second", world.Manager.CurrentTutorial?.Id);
        world.Host.StepFrames(4);
        Assert.Equal("second", label.text);
    }

    /// <summary>
    /// With the flag set, all is skipped after one frame, and the later Skip call is then a repeat;
    /// without it, Skip does the work.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSkipCheatSkipsEveryTutorialOnStartOrOnItsButton(bool onStart)
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("a", Step("s")), TutorialOf("b", Step("x"), Step("y"))));
        var cheat = new SceneObject("Cheat").AddComponent<SkipTutorialsCheat>(c => c._skipOnStart = onStart);
        world.Host.Step();
        Assert.Equal(onStart, world.Manager.IsTutorialsComplete);

        cheat.Skip();

        Assert.True(world.Manager.IsTutorialsComplete);
        // The expected 3 equals the configured steps, one in a and two in b, not the two
        // tutorials. The row that skips twice expects 3 as well, so a repeat adds no entries.
        Assert.Equal(3, world.Manager.Progress.tutorials.Count);
    }

    [Theory]
    [InlineData("graphic")]
    [InlineData("sprite")]
    [InlineData("mesh")]
    [InlineData("graphic sprite mesh")]
    public void TheDemoClickerColoursWhatItHas(string parts)
    {
        using var host = new GameHost();
        var up = new Color(0, 1, 0, 1);
        var down = new Color(1, 0, 0, 1);
        // The object starts inactive, so that its renderers and both colours are set before the
        // clicker becomes active and takes the up colour.
        var obj = new SceneObject("Clicker", active: false);
        var graphic = parts.Contains("graphic", StringComparison.Ordinal) ? obj.AddComponent<Image>() : null;
        var sprite = parts.Contains("sprite", StringComparison.Ordinal) ? obj.AddComponent<SpriteRenderer>() : null;
        var mesh = parts.Contains("mesh", StringComparison.Ordinal) ? obj.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!)) : null;
        var clicker = obj.AddComponent<TestClicker>(c =>
        {
            c._upColor = up;
            c._downColor = down;
        });
        obj.SetActive(true);
        host.Step();
        Assert.Equal(up, Colour());

        clicker.OnPointerDown(new PointerEventData(0));
        Assert.Equal(down, Colour());
        clicker.OnPointerUp(new PointerEventData(0));
        Assert.Equal(up, Colour());

        // Reads the first part present, in the order graphic, sprite, mesh; in the row with all
        // three, the graphic's colour is the one compared.
        Color Colour() => graphic?.Color ?? sprite?.Color ?? mesh!.Material!.Color;
    }
}
