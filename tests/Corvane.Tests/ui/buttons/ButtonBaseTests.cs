/*
 * Tests how a click travels from a tap through an engine button to the components listening on it.
 * Nested builds a button inside a button and steps a frame, and the tests then tap a point that
 * lies inside both. Because only the inner button takes that tap, a click counted on the outer or
 * topmost button must have been forwarded by the sender.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Buttons;

public class ButtonBaseTests
{
    private sealed class CountingButton : ButtonClickListener
    {
        public int Clicks;

        protected override void OnButtonClick() => Clicks++;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ClickReachesOnButtonClickOnlyWhenWiredAutomatically(bool auto, int expected)
    {
        using var world = new UiWorld();
        var button = world.AddButton("Button", new Vector2(500, 500));
        var listener = button.SceneObject.AddComponent<CountingButton>(b => b.AutoButtonClick = auto);
        world.Host.Step();

        world.Tap(new Vector2(500, 500));

        Assert.Equal(expected, listener.Clicks);
    }

    [Fact]
    public void ListenerWithoutButtonDoesNothing()
    {
        // A bare GameHost is enough here: the listener's object has no Button, and stepping a
        // frame must neither throw nor fill in the reference.
        using var host = new GameHost();
        var listener = new SceneObject("NoButton").AddComponent<CountingButton>();
        host.Step();
        Assert.Null(listener.button);
    }

    // Outer (button) > Middle > Inner (button, sender)
    private static (Button Outer, Button Inner, ButtonEventToParentButtonSender Sender) Nested(UiWorld world, int levels, bool track = false)
    {
        var outer = world.AddButton("Outer", new Vector2(500, 500), size: new Vector2(400, 400));
        // Middle has no Button but still counts as a level, so from Inner a value of 2 lands on
        // Outer.
        var middle = new SceneObject("Middle", outer.SceneObject);
        var inner = world.AddButton("Inner", new Vector2(500, 500), middle);
        var sender = inner.SceneObject.AddComponent<ButtonEventToParentButtonSender>(s =>
        {
            s._findButtonInParent = levels;
            s._trackInteractable = track;
        });
        world.Host.Step();
        return (outer, inner, sender);
    }

    [Theory]
    [InlineData(2, 1, "Outer")]
    [InlineData(0, 0, "Inner")]
    [InlineData(9, 0, "Canvas")]
    public void SenderForwardsToTheButtonFoundLevelsUp(int levels, int forwarded, string reached)
    {
        using var world = new UiWorld();
        var (outer, _, sender) = Nested(world, levels);
        var outerClicks = 0;
        outer.OnClick.AddListener(() => outerClicks++);

        world.Tap(new Vector2(500, 500));

        Assert.Equal(forwarded, outerClicks);
        if (forwarded == 1)
            Assert.Same(outer, sender.Target);
        // Level 9 runs past the top of the hierarchy and stops at Canvas, which has no Button
        // here, so that row alone expects the log entry.
        Assert.Equal(reached == "Canvas", world.Host.Logs.ContainsStart("Inner ButtonSender can't find Button in parent(9) Canvas"));
    }

    [Fact]
    public void SenderUsesTheButtonAtTheTopWhenLevelsRunOut()
    {
        using var world = new UiWorld();
        // The Button goes on the canvas before Nested steps a frame, so it is there whenever the
        // sender looks for its target.
        var top = world.Canvas.SceneObject.AddComponent<Button>();
        var (_, _, sender) = Nested(world, 9);
        var topClicks = 0;
        top.OnClick.AddListener(() => topClicks++);

        world.Tap(new Vector2(500, 500));

        Assert.Same(top, sender.Target);
        Assert.Equal(1, topClicks);
        Assert.True(world.Host.Logs.Contains("Inner ButtonSender Click send to Canvas"));
    }

    [Fact]
    public void SenderMirrorsTheTargetsInteractableState()
    {
        using var world = new UiWorld();
        var (outer, inner, _) = Nested(world, 2, track: true);

        outer.Interactable = false;
        // The state is checked only after a frame, so the test does not require the copy to happen
        // inside the setter.
        world.Host.Step();
        Assert.False(inner.Interactable);
        outer.Interactable = true;
        world.Host.Step();
        Assert.True(inner.Interactable);
    }
}
