/*
 * Checks how remote config values are written into the fields of ordinary scene components, and
 * how one value is reported to analytics. Remote binds a fake config manager, and Object places a
 * remote component above a TunedTarget on an inactive object and then activates it. Values that
 * are already loaded arrive before the target is created, values loaded later arrive by polling,
 * and an update applies them again. TunedTarget keeps a snapshot from its creation, which lets a
 * test tell the first two paths apart.
 */
using Corvane.Engine;
using Corvane.RemoteConfig;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Services.RemoteComponents;

/// <summary>
/// Gives the field tests an enum, whose remote text is the member name, such as Bottom.
/// </summary>
public enum BannerSide
{
    Top,
    Bottom,
}

/// <summary>A scene component an author points a remote component at; it notes what it saw when it was created.</summary>
public sealed class TunedTarget : SceneComponent
{
    public int Count = 1;
    public float Speed = 1.5f;
    public bool ShowBanner = true;
    public BannerSide Side = BannerSide.Top;
    public string Title = "shipped";

    /// <summary>
    /// Private but serialized, so remote values are expected to reach it under its exact name,
    /// underscore included.
    /// </summary>
    [Serialized]
    private int _secret = 7;

    public int Secret => _secret;

    /// <summary>
    /// Written once in OnCreated and not touched by remote values. "5 shipped" means Count was
    /// overwritten before creation, "1 shipped" that the target started with its own value.
    /// </summary>
    public string? SeenAtCreation;

    protected override void OnCreated() => SeenAtCreation = Count + " " + Title;
}

public class RemoteComponentsTests
{
    /// <summary>
    /// A key that is not passed in has no entry in the fake. With loaded set to false the values
    /// are present but must not be used until a test flips IsLoaded.
    /// </summary>
    private static FakeRemoteConfigManager Remote(bool loaded = true, params (string Key, string Value)[] values)
    {
        var remote = new FakeRemoteConfigManager { IsLoaded = loaded };
        foreach (var (key, value) in values)
            remote.Values[key] = value;
        ServiceLocator.Bind<IRemoteConfigManager>(remote);
        return remote;
    }

    /// <summary>The remote component above its target on one object, activated as a scene wakes it.</summary>
    private static (T Remote, TunedTarget Target) Object<T>(Action<T> settings) where T : RemoteComponent, new()
    {
        // Created inactive so that neither component wakes until both exist and are linked.
        var obj = new SceneObject("Tuned", active: false);
        TunedTarget? target = null;
        var remote = obj.AddComponent<T>(r =>
        {
            settings(r);
            r.targetComponent = target;
        });
        target = obj.AddComponent<TunedTarget>();
        // The target is added second so that it wakes after the remote component, which means it
        // was still null when the settings ran. The real link can only be made here, before
        // activation.
        remote.targetComponent = target;
        obj.SetActive(true);
        return (remote, target);
    }

    [Fact]
    public void AJsonValueOverwritesOnlyTheFieldsItNamesBeforeTheTargetStarts()
    {
        using var host = new GameHost();
        // Names one public field, one private serialized field and one that does not exist. The
        // last is ignored, and fields left out of the JSON, such as Speed, keep their values.
        Remote(true, ("tuning", "{\"Count\":5,\"_secret\":9,\"Unknown\":1}"));
        var events = new List<string>();

        var (remote, target) = Object<RemoteJsonObject>(r =>
        {
            r.RemoteConfigVar = "tuning";
            r.valueLoadedSuccess.AddListener(() => events.Add("success"));
            r.valueLoadedNull.AddListener(() => events.Add("null"));
        });

        Assert.Equal("5 shipped", target.SeenAtCreation);
        Assert.Equal((5, 9, 1.5f, "shipped"), (target.Count, target.Secret, target.Speed, target.Title));
        Assert.Equal(["success"], events);
        Assert.Equal("{\"Count\":5,\"_secret\":9,\"Unknown\":1}", remote.remoteValue);
    }

    /// <summary>
    /// An empty value raises only the null event. Truncated JSON raises neither event and logs an
    /// error. Text for the numeric Count is skipped while Title in the same object is still
    /// applied, and that counts as success.
    /// </summary>
    [Theory]
    [InlineData("", "null", 1)]
    [InlineData("{\"Count\":", "", 1)]
    [InlineData("{\"Count\":\"many\",\"Title\":\"remote\"}", "success", 1)]
    public void AMissingOrUnreadableValueLeavesTheTargetAlone(string value, string raised, int count)
    {
        using var host = new GameHost();
        Remote(true, ("tuning", value));
        var events = new List<string>();

        var (_, target) = Object<RemoteJsonObject>(r =>
        {
            r.RemoteConfigVar = "tuning";
            r.valueLoadedSuccess.AddListener(() => events.Add("success"));
            r.valueLoadedNull.AddListener(() => events.Add("null"));
        });
        host.Step();

        Assert.Equal(count, target.Count);
        Assert.Equal(raised.Length == 0 ? [] : [raised], events);
        Assert.Equal(value.Contains("remote", StringComparison.Ordinal) ? "remote" : "shipped", target.Title);
        Assert.Equal(value == "{\"Count\":", host.Logs.ContainsStart("RemoteJsonObject: Tuned can't apply remote values: ", LogLevel.Error));
    }

    [Fact]
    public void ValuesLoadedLaterArriveAtTheFirstPollAfterwardsAndTheTargetStartedWithItsOwn()
    {
        using var host = new GameHost();
        var remote = Remote(false, ("tuning", "{\"Count\":3}"));
        var (_, target) = Object<RemoteJsonObject>(r => r.RemoteConfigVar = "tuning");

        host.StepSeconds(2);
        Assert.Equal(1, target.Count);
        remote.IsLoaded = true;
        // The poll interval is shorter than this step, so one poll falls inside it after the
        // values become available.
        host.StepSeconds(0.12f);

        Assert.Equal(3, target.Count);
        Assert.Equal("1 shipped", target.SeenAtCreation);
    }

    /// <summary>
    /// The expected text lists all six fields, so a write that lands in the wrong field fails the
    /// case too.
    /// </summary>
    public static TheoryData<string, string, string> FieldCases => new()
    {
        // field, remote text, the target afterwards (Count Speed ShowBanner Side Title Secret)
        { "Count", "12", "12 1.5 True Top shipped 7" },
        { "Speed", "0.25", "1 0.25 True Top shipped 7" },
        { "ShowBanner", "false", "1 1.5 False Top shipped 7" },
        { "Side", "Bottom", "1 1.5 True Bottom shipped 7" },
        { "Title", "remote", "1 1.5 True Top remote 7" },
        { "_secret", "99", "1 1.5 True Top shipped 99" },
        { "NoSuchField", "3", "1 1.5 True Top shipped 7" },
        { "Count", "twelve", "1 1.5 True Top shipped 7" },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void AFieldIsSwitchedByItsRemoteValueAndABadValueSkipsOnlyItsField(string field, string text, string after)
    {
        using var host = new GameHost();
        Remote(true, ("value", text), ("title", "later entry"));

        // The second entry shows that processing goes on after the first. Its key "missing" has no
        // value, so Title stays "shipped", except in the Title case, where both entries read the
        // same key.
        var (_, target) = Object<RemoteFieldByName>(r => r.remoteVars =
        [
            new RemoteVar { field_name = field, remote_key = "value" },
            new RemoteVar { field_name = "Title", remote_key = field == "Title" ? "value" : "missing" },
        ]);

        // The invariant culture keeps Speed as "1.5" on machines that write a decimal comma.
        Assert.Equal(after, string.Join(" ", target.Count, target.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture), target.ShowBanner, target.Side, target.Title, target.Secret));
        // Only the unparsable number is logged as an error of this kind; an unknown field name
        // does not produce this message.
        Assert.Equal(text == "twelve", host.Logs.ContainsStart("RemoteFieldByName: Tuned can't set Count from value: ", LogLevel.Error));
    }

    [Fact]
    public void AnUpdateReappliesUntilTheComponentIsDestroyed()
    {
        using var host = new GameHost();
        var remote = Remote(true, ("tuning", "{\"Count\":2}"));
        var (component, target) = Object<RemoteJsonObject>(r => r.RemoteConfigVar = "tuning");

        remote.Values["tuning"] = "{\"Count\":3}";
        // The update reaches the target within the call, so no frame is stepped before the check.
        remote.UpdateRemoteConfig();
        Assert.Equal(3, target.Count);

        EngineObject.Destroy(component.SceneObject);
        host.Step();
        remote.Values["tuning"] = "{\"Count\":4}";
        remote.UpdateRemoteConfig();
        // Count stays 3 although the config now says 4, because the destroyed component no longer
        // reacts to updates. The target can still be read through its C# reference.
        Assert.Equal(3, target.Count);
    }

    [Fact]
    public void TheTrackerReportsTheValueOnceBothServicesAreThereEvenWhenItIsEmpty()
    {
        using var host = new GameHost();
        Remote(true);
        var tracker = new SceneObject("Tracker").AddComponent<RemoteVarAnalyticsTracker>(t =>
        {
            t.RemoteVarName = "ab_group";
            t.AnalyticsEvent = "remote_ab_group";
        });
        // Analytics is not bound yet, so the tracker has to keep waiting and must not drop the
        // report.
        host.StepSeconds(2.5f);

        var analytics = new AnalyticsRecorder();
        ServiceLocator.Bind<Corvane.Analytics.IAnalyticsManager>(analytics);
        host.StepSeconds(1.05f);
        // Three further seconds would reveal a repeated report; the list below holds exactly one.
        host.StepSeconds(3);

        // The variable has no remote value, so nothing follows the equals sign, yet the event is
        // sent.
        Assert.Equal(["remote_ab_group pr_content_id="], analytics.Events);
    }
}
