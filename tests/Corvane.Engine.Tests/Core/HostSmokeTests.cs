/*
 * Checks that three steps of 0.5 seconds give three frames and 1.5 seconds of game time.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

public class HostSmokeTests
{
    [Fact]
    public void StepAdvancesFrameAndClocks()
    {
        using var host = new GameHost();
        host.StepFrames(3, 0.5f);
        Assert.Equal(3, host.FrameCount);
        Assert.Equal(1.5, host.Clock.GameTime, 6);
    }
}
