/*
 * Checks the event bus: what kind of payload a slot accepts, how handlers are ordered and removed,
 * and how delivery copes with changes and failures. All tests go through the shared
 * EventsManager.Instance, and each makes its own GameHost first because a new host starts with an
 * empty bus. Handlers write to local lists or counters, which are compared after Publish returns,
 * so delivery is expected to be synchronous.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Events;

public class EventsManagerTests
{
    /// <summary>
    /// Exists to clash by number with a member of ProgressEvents, so that slots keyed by number
    /// alone would mix the two.
    /// </summary>
    private enum OtherIds
    {
        Zero = 0,
    }

    private static EventsManager Bus => EventsManager.Instance;

    private static readonly ProgressEvents Id = ProgressEvents.ProgressChanged;

    /// <summary>
    /// The first subscription fixes the slot to float. Later subscriptions and publications of
    /// another kind have no effect, so "subscribe int, publish int" is heard by nobody, while a
    /// float still reaches the float handler.
    /// </summary>
    public static TheoryData<string, string> KindMismatches => new()
    {
        // what is done after a float handler took the id, and what the handlers heard
        { "subscribe none, publish none", "" },
        { "publish int", "" },
        { "subscribe int, publish int", "" },
        { "subscribe none, publish float", "float 0.5" },
        { "publish float", "float 0.5" },
    };

    [Theory]
    [MemberData(nameof(KindMismatches))]
    public void ASlotKeepsTheKindItsFirstSubscriptionGaveIt(string actions, string heard)
    {
        using var host = new GameHost();
        var calls = new List<string>();
        Bus.Subscribe<float>(Id, f => calls.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        foreach (var action in actions.Split(", "))
        {
            switch (action)
            {
                case "subscribe none": Bus.Subscribe(Id, () => calls.Add("none")); break;
                case "subscribe int": Bus.Subscribe<int>(Id, i => calls.Add("int")); break;
                case "publish none": Bus.Publish(Id); break;
                case "publish int": Bus.Publish(Id, 1); break;
                case "publish float": Bus.Publish(Id, 0.5f); break;
            }
        }

        Assert.Equal(heard, string.Join("; ", calls));
    }

    /// <summary>
    /// Unsubscribing the id drops its handlers but leaves the slot typed as float, so the int
    /// subscription is refused and both counts stay 0. Only UnSubscribeAll frees the id for a new
    /// kind.
    /// </summary>
    [Fact]
    public void UnsubscribingAnIdKeepsItsKindUntilEverythingIsUnsubscribed()
    {
        using var host = new GameHost();
        var ints = 0;
        var floats = 0;
        Bus.Subscribe<float>(Id, _ => floats++);

        Bus.UnSubscribe(Id);
        Bus.Subscribe<int>(Id, _ => ints++);
        Bus.Publish(Id, 1);
        Bus.Publish(Id, 1f);
        Assert.Equal((0, 0), (ints, floats));

        Bus.UnSubscribeAll();
        Bus.Subscribe<int>(Id, _ => ints++);
        Bus.Publish(Id, 1);
        Assert.Equal(1, ints);
    }

    [Fact]
    public void EnumerationsSharingANumberKeepSeparateSlots()
    {
        using var host = new GameHost();
        var heard = new List<string>();
        Bus.Subscribe<float>(ProgressEvents.PlayScreenOpen, _ => heard.Add("progress"));
        Bus.Subscribe(OtherIds.Zero, () => heard.Add("other"));

        Bus.Publish(OtherIds.Zero);
        Bus.Publish(ProgressEvents.PlayScreenOpen, 0.25f);

        Assert.Equal(["other", "progress"], heard);
    }

    /// <summary>
    /// From [a, b, a], removing A must leave [a, b]; taking the first occurrence would leave [b,
    /// a]. Delegates made from the same local function compare equal, so A can be found again,
    /// whereas the new lambda matches nothing and its removal changes nothing.
    /// </summary>
    [Fact]
    public void HandlerListsAreOrderedMultisetsThatLoseTheLastOccurrence()
    {
        using var host = new GameHost();
        var heard = new List<string>();
        void A() => heard.Add("a");
        void B() => heard.Add("b");
        Bus.Subscribe(Id, A);
        Bus.Subscribe(Id, B);
        Bus.Subscribe(Id, A);
        Bus.Publish(Id);
        Assert.Equal(["a", "b", "a"], heard);

        heard.Clear();
        Bus.UnSubscribe(Id, A);
        Bus.UnSubscribe(Id, () => heard.Add("never added"));
        Bus.Publish(Id);
        Assert.Equal(["a", "b"], heard);
    }

    /// <summary>
    /// Second is removed while the first handler runs but is still heard, and Late waits for the
    /// next publication. In the second round the first handler adds Late once more, yet "late" is
    /// heard once because that round's list was already fixed.
    /// </summary>
    [Fact]
    public void ADeliveryUsesTheListAsItStoodWhenPublishBegan()
    {
        using var host = new GameHost();
        var heard = new List<string>();
        void Late(float f) => heard.Add("late");
        void Second(float f) => heard.Add("second");
        Bus.Subscribe<float>(Id, f =>
        {
            heard.Add("first");
            Bus.UnSubscribe<float>(Id, Second);
            Bus.Subscribe<float>(Id, Late);
        });
        Bus.Subscribe<float>(Id, Second);

        Bus.Publish(Id, 1f);
        Assert.Equal(["first", "second"], heard);

        heard.Clear();
        Bus.Publish(Id, 1f);
        Assert.Equal(["first", "late"], heard);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHearTheEvent()
    {
        using var host = new GameHost();
        var heard = 0f;
        // Subscribed first on purpose: the failure has to come before the working handler for the
        // test to show that delivery goes on.
        Bus.Subscribe<float>(Id, _ => throw new InvalidOperationException("broken listener"));
        Bus.Subscribe<float>(Id, f => heard = f);

        Bus.Publish(Id, 0.75f);

        Assert.Equal(0.75f, heard);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("broken listener", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first host is disposed before the second is made, so a slot left from it would show up
    /// in the last check.
    /// </summary>
    [Fact]
    public void PublishingCreatesNoSlotAndANewHostStartsWithAnEmptyBus()
    {
        using (new GameHost())
        {
            Bus.Publish(ProgressEvents.PlayScreenOpen);
            Bus.Publish(ProgressEvents.PlayScreenOpen, 1f);
            Assert.False(Bus.HasSlot(ProgressEvents.PlayScreenOpen));
            Bus.Subscribe(Id, () => { });
        }

        using var host = new GameHost();
        Assert.False(Bus.HasSlot(Id));
    }
}
