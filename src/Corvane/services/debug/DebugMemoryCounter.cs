using System.Globalization;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Debug;

/// <summary>Shows the memory the game holds, in megabytes, once a second of real time.</summary>
public class DebugMemoryCounter : UniversalText
{
    public const float updateInterval = 1.0f;

    public float updateTimer;

    protected override void OnFrame()
    {
        updateTimer -= Time.UnscaledDeltaTime;
        if (updateTimer >= 0)
            return;
        text = "MB " + (Profiler.TotalReservedMemory / 1000000).ToString(CultureInfo.InvariantCulture);
        updateTimer = updateInterval;
    }
}
