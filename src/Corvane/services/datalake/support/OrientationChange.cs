/*
 * Polls the screen from a routine that starts on the component's first frame and ends once it is
 * destroyed. Init and the OnChange event feed the same delegate, which Watch calls after a poll
 * that found a difference.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>Watches the screen's size and orientation every 0.05 s of game time and calls back once per change.</summary>
public sealed class OrientationChange : SceneComponent
{
    private Action? onChange;
    private Vector2 resolution;
    private ScreenOrientation orientation;
    private bool running = true;

    public event Action? OnChange
    {
        add => onChange += value;
        remove => onChange -= value;
    }

    /// <summary>
    /// Assigns rather than adds, so handlers subscribed earlier are dropped; call it before
    /// subscribing to OnChange.
    /// </summary>
    public void Init(Action? onChange) => this.onChange = onChange;

    protected override void OnFirstFrame() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        resolution = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
        orientation = DeviceScreen.Orientation;
        while (running)
        {
            yield return Wait.Seconds(0.05f);
            // The component may have been destroyed during the wait.
            if (!running)
                yield break;
            // Turning a screen from 1080 by 1920 to 1920 by 1080 can alter both size and
            // orientation; the shared flag makes that one call.
            var changed = false;
            var size = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
            if (size != resolution)
            {
                resolution = size;
                changed = true;
            }
            if (DeviceScreen.Orientation != orientation)
            {
                orientation = DeviceScreen.Orientation;
                changed = true;
            }
            if (changed)
                onChange?.Invoke();
        }
    }

    protected override void OnDestroyed()
    {
        onChange = null;
        running = false;
    }
}
