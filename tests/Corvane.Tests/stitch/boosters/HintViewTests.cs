/*
 * Checks the hint bubble's life: fading in, fitting its height to the text, pointing at a button,
 * fading out after its time, and blocking other texts while a persistent one is shown. Each test
 * builds a Bubble, calls ShowText with a term, an optional pointer position and a duration in
 * seconds, then steps time and reads the alpha and the text. A duration of 0 means that the text
 * stays until Hide is called.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Boosters;

public class HintViewTests
{
    /// <summary>A bubble on a canvas: a 40-unit-high text, 10 extra units, an arrow, a translation table.</summary>
    private sealed class Bubble : IDisposable
    {
        public readonly UiWorld World = new();
        public readonly HintView View;
        public readonly CanvasGroup Group;
        public readonly RectTransform Rect;
        public readonly SceneObject Pointer;
        public readonly UniversalText Text;
        public readonly FakeLocalisationManager Localisation = new();

        /// <summary>
        /// Binds the localisation service before the view exists and fills the view's fields in the
        /// AddComponent callback. The final step runs a frame, so tests start from a settled
        /// bubble.
        /// </summary>
        public Bubble()
        {
            Localisation.Terms["A"] = "first";
            Localisation.Terms["B"] = "second";
            ServiceLocator.Bind<ILocalisationManager>(Localisation);
            var root = new SceneObject("Hint", World.Canvas.SceneObject);
            // The bubble starts only 10 high, so a later height of 50 must come from resizing.
            Rect = root.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(300, 10));
            Group = root.AddComponent<CanvasGroup>();
            var textObject = new SceneObject("Text", root);
            textObject.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(280, 40));
            var label = textObject.AddComponent<Text>();
            Text = textObject.AddComponent<UniversalText>(t => t._textUI = label);
            Pointer = new SceneObject("Pointer", root);
            Pointer.Transform.Position = new Vector3(5, 6, 7);
            View = root.AddComponent<HintView>(v =>
            {
                v._canvasGroup = Group;
                v._hintText = Text;
                v._deltaY = 10;
                v._pointer = Pointer;
            });
            World.Host.Step();
        }

        public void Seconds(float s) => World.Host.StepSeconds(s);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void StartsInvisibleThenFadesInSizesItselfAndPointsAtTheButton()
    {
        using var b = new Bubble();
        Assert.Equal(0f, b.Group.Alpha);

        b.View.ShowText("A", 42f, 2);
        // Long enough for the fade-in to finish and well short of the 2 s after which the bubble
        // hides.
        b.Seconds(0.35f);

        Assert.Equal("first", b.Text.text);
        Assert.Equal(1f, b.Group.Alpha);
        // The text's height of 40 plus the 10 extra units.
        Assert.Equal(50f, b.Rect.Rect.Height);
        Assert.True(b.Pointer.ActiveSelf);
        // Only x follows the value passed in; y and z keep the 6 and 7 set when the pointer was
        // made.
        Assert.Equal(new Vector3(42, 6, 7), b.Pointer.Transform.Position);

        // Without a position there is nothing to point at, so the arrow is switched off.
        b.View.ShowText("B", null, 2);
        Assert.False(b.Pointer.ActiveSelf);
    }

    [Fact]
    public void ASecondTextRestartsTheTwoSecondCount()
    {
        using var b = new Bubble();
        b.View.ShowText("A", null, 2);
        b.Seconds(1.5f);

        b.View.ShowText("B", null, 2);
        // 3 s after the first text but only 1.5 s after the second: had the first count kept
        // running, the bubble would be gone by now.
        b.Seconds(1.5f);
        Assert.Equal(("second", 1f), (b.Text.text, b.Group.Alpha));

        // Now 2.4 s after the second text, which covers its 2 s and the fade-out.
        b.Seconds(0.9f);
        Assert.Equal(0f, b.Group.Alpha);
    }

    [Fact]
    public void APersistentTextRefusesOthersAndStaysUntilHidden()
    {
        using var b = new Bubble();
        b.View.ShowText("A", null, 2);
        b.Seconds(1f);

        // The duration of 0 makes this text persistent, so the next call is refused and the term
        // "B" stays on screen.
        b.View.ShowText("B", null, 0);
        b.View.ShowText("A", null, 2);
        b.Seconds(5f);

        // The hide planned for the first text does not cut the persistent one short.
        Assert.Equal(("second", 1f, true), (b.Text.text, b.Group.Alpha, b.View.IsBlockShow));

        // Hide also lifts the block, which is why the last ShowText is accepted again.
        b.View.Hide();
        b.Seconds(0.4f);
        Assert.Equal((0f, false), (b.Group.Alpha, b.View.IsBlockShow));
        b.View.ShowText("A", null, 2);
        Assert.Equal("first", b.Text.text);
    }

    [Fact]
    public void WithoutTheLocalisationServiceThePreviousTextStays()
    {
        using var b = new Bubble();
        b.View.ShowText("A", null, 2);
        // Removed only after the first text was translated, so there is an earlier text to keep
        // when the second lookup has no service to ask.
        ServiceLocator.Unbind<ILocalisationManager>();

        b.View.ShowText("B", null, 2);

        Assert.Equal("first", b.Text.text);
    }
}
