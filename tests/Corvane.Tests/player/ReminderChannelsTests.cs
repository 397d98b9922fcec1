/*
 * Schedules one reminder on a recording device and lets ReminderChannels.Expect judge the channel
 * it names: no exception means accepted, otherwise a FactMismatch must name the channel read back.
 */
using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>A reminder goes on the device's default channel or on one the game set up on the device.</summary>
public class ReminderChannelsTests
{
    /// <summary>
    /// The third case sends on "default" although "news" was set up, so adding a channel does not
    /// take the default away. The empty name is refused just as an unknown one is.
    /// </summary>
    [Theory]
    [InlineData("default", null, true)]
    [InlineData("news", "news", true)]
    [InlineData("default", "news", true)]
    [InlineData("come_back", null, false)]
    [InlineData("come_back", "news", false)]
    [InlineData("", null, false)]
    public void AReminderOnAChannelTheDeviceLacksEndsTheRun(string channel, string? setUp, bool kept)
    {
        using var host = new GameHost();
        var device = new RecordingLocalNotifications();
        if (setUp is not null)
            device.CreateChannel(setUp, setUp, "");
        device.SendNotification(0, TimeSpan.FromDays(1), "title", "text", new Color32(255, 255, 255), true, true, true, "icon", null, channel, null);

        var missed = Record.Exception(() => ReminderChannels.Expect(device));

        if (kept)
            Assert.Null(missed);
        else
            Assert.Contains("read back " + channel, Assert.IsType<FactMismatch>(missed).Message, StringComparison.Ordinal);
    }
}
