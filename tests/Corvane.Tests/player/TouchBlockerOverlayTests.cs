/*
 * Builds a bare scene of an event system, a canvas, one button and the touch blocker, then taps
 * the same point under a held lock and again after its release. The second tap must count, which
 * proves the button was reachable and that only the lock stopped the first.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Scenes;

namespace Corvane.Tests.Player;

public class TouchBlockerOverlayTests
{
    [Fact]
    public void WhileATouchLockIsHeldTheOverlaySwallowsATapOnAButton()
    {
        using var host = new GameHost();
        host.Screen.SetSize(1000, 2000);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObj = new SceneObject("Button", canvas);
        RectTransform.Of(buttonObj).SizeDelta = new Vector2(200, 100);
        // The centre of the 1000 x 2000 screen, where Tap presses.
        buttonObj.Transform.Position = new Vector3(500, 1000, 0);
        buttonObj.AddComponent<Image>();
        var clicks = 0;
        buttonObj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        DeviceChildren.TouchBlocker(new SceneObject("TouchBlocker"));
        host.Step();

        void Tap() => host.TapFinger(new Vector2(500, 1000));

        UITouchBlockerHandler.LockTouch("test");
        Tap();
        Assert.Equal(0, clicks);
        UITouchBlockerHandler.UnlockTouch("test");
        Tap();
        Assert.Equal(1, clicks);
    }
}
