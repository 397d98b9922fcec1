/*
 * Plays one leave and return against a recording notification device and checks
 * ReminderAtReturn.Expect. A reminder is handed over, the wall clock moves, and the reminder is
 * cancelled, sent again or left alone as the case says. Expect must then report what is still
 * pending from this leave.
 */
using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>What the app hands the device as it leaves is no longer pending once it is back.</summary>
public class ReminderAtReturnTests
{
    public enum Return
    {
        Cancelled,
        Kept,
        FiredWhileAway,
        ResentOnReturn,
        OnlyAnEarlierOneKept,
    }

    [Theory]
    [InlineData(Return.Cancelled, null)]
    [InlineData(Return.FiredWhileAway, null)]
    [InlineData(Return.OnlyAnEarlierOneKept, null)]
    [InlineData(Return.Kept, "#0 due 2027-03-02 12:00:00")]
    [InlineData(Return.ResentOnReturn, "#0 due 2027-03-02 12:00:10")]
    public void AReminderOfTheLeaveStillPendingAfterTheReturnEndsTheRun(Return what, string? readBack)
    {
        using var host = new GameHost(new HostOptions { WallClockStart = new DateTime(2027, 3, 1, 12, 0, 0) });
        var device = new RecordingLocalNotifications();
        void Hand(int id, TimeSpan delay) =>
            device.SendNotification(id, delay, "Come back", "Your pattern waits.", new Color32(255, 255, 255, 255), true, true, true, "icon", null, "default", null);
        if (what == Return.OnlyAnEarlierOneKept)
            Hand(1, TimeSpan.FromDays(2));
        // Marks where this leave begins in the sent list. The earlier reminder, id 1, lies before
        // it and isn't held against the return.
        var before = device.Sent.Count;
        Hand(0, TimeSpan.FromDays(1));
        // The reminder falls due on 2 March at 12:00:00. One case returns a minute after that, the
        // others ten seconds after leaving.
        host.Clock.SetWallClock(what == Return.FiredWhileAway ? new DateTime(2027, 3, 2, 12, 1, 0) : new DateTime(2027, 3, 1, 12, 0, 10));
        // Sent ten seconds later with the same one-day delay, it falls due at 12:00:10.
        if (what == Return.ResentOnReturn)
            Hand(0, TimeSpan.FromDays(1));
        else if (what is Return.Cancelled or Return.OnlyAnEarlierOneKept)
            device.CancelNotification(0);

        var missed = Record.Exception(() => ReminderAtReturn.Expect(device, before, "away a moment"));

        if (readBack is null)
            Assert.Null(missed);
        else
            Assert.EndsWith("expected none, read back " + readBack, Assert.IsType<FactMismatch>(missed).Message, StringComparison.Ordinal);
    }
}
