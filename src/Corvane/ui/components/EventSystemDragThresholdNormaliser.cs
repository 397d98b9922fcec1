/*
 * Raises the current event system's drag threshold once, at the first frame, in proportion to
 * screen density.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Scales the UI drag threshold with the screen's density.</summary>
public class EventSystemDragThresholdNormaliser : SceneComponent
{
    public const int MediumScreenSideDevicesDpi = 160;

    protected override void OnFirstFrame()
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem == null)
            return;
        var threshold = eventSystem!.PixelDragThreshold;
        // Only ever raises it: a threshold of 10 becomes 20 at 320 dpi, but at 120 dpi the result,
        // 7, loses to 10.
        eventSystem.PixelDragThreshold = Math.Max(threshold, (int)(DeviceScreen.Dpi * threshold / MediumScreenSideDevicesDpi));
        Log.Info("Current event system drag: " + eventSystem.PixelDragThreshold, this);
    }
}
