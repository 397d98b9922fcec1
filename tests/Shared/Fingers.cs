using System.Numerics;
using Corvane.Engine;

namespace Corvane.Testing;

/// <summary>A test's finger on the host's screen: each touch event takes effect in the frame it steps.</summary>
public static class Fingers
{
    public static void PressFinger(this GameHost host, Vector2 at, int finger = 0)
    {
        host.Input.Press(finger, at);
        host.Step();
    }

    public static void MoveFinger(this GameHost host, Vector2 to, int finger = 0)
    {
        host.Input.Move(finger, to);
        host.Step();
    }

    public static void ReleaseFinger(this GameHost host, int finger = 0)
    {
        host.Input.Release(finger);
        host.Step();
    }

    /// <summary>A press in one frame and the release in the next.</summary>
    public static void TapFinger(this GameHost host, Vector2 at, int finger = 0)
    {
        host.PressFinger(at, finger);
        host.ReleaseFinger(finger);
    }
}
