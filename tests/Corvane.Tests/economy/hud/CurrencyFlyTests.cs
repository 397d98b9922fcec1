/*
 * Checks the icons that CurrencyFly sends across the screen, either as a reward flight with a sum
 * text or as a plain stream with a callback. Fly builds the scene: end points, sum display,
 * listeners that record the three events, and a template carrying FlyMarker. CurrencyFly makes its
 * own copies of that template, so the tests learn of them through the marker's static counters. A
 * test launches a flight, steps the host past its end, then compares copies made, final positions,
 * events and text.
 */
using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Economy.Hud;

public class CurrencyFlyTests
{
    /// <summary>Marks a flying copy: counts the copies made and where each one ended.</summary>
    private sealed class FlyMarker : SceneComponent
    {
        /// <summary>
        /// Static because a test holds no reference to the copies. The values outlive a test, so
        /// the Fly constructor must reset them before anything flies.
        /// </summary>
        public static readonly List<Vector3> Ended = [];
        public static int Made;

        /// <summary>
        /// The expected counts equal the flying icons alone, so the template's own marker, kept
        /// under Templates.Holder, must not be counted here.
        /// </summary>
        protected override void OnCreated() => Made++;

        protected override void OnDestroyed() => Ended.Add(Transform.Position);
    }

    private sealed class Fly : IDisposable
    {
        public readonly TempFolder Data = new();
        public readonly EconomyWorld World;
        public readonly CurrencyFly Component;
        public readonly SceneObject Sum;
        public readonly Text SumText;
        public readonly List<string> Events = [];

        public Fly(bool hintIcon = true)
        {
            FlyMarker.Ended.Clear();
            FlyMarker.Made = 0;
            World = new EconomyWorld(Data.Path);
            // Without this registration the Hint icon has no template to load, which is how the
            // load failure is provoked.
            if (hintIcon)
                Addressables.Catalog.RegisterTemplate("Currency/Hint", new SceneObject("HintIcon", Templates.Holder));
            var copy = new SceneObject("Flying", Templates.Holder);
            copy.AddComponent<FlyMarker>();
            var hud = new SceneObject("Hud");
            var defaultEnd = new SceneObject("Default", hud);
            defaultEnd.Transform.Position = new Vector3(0, 10, 0);
            var bombEnd = new SceneObject("BombEarly", hud);
            bombEnd.Transform.Position = new Vector3(5, 5, 0);
            var bombLater = new SceneObject("BombLater", hud);
            bombLater.Transform.Position = new Vector3(-5, 5, 0);
            Sum = new SceneObject("Sum", hud);
            SumText = Sum.AddComponent<Text>();
            var sumText = Sum.AddComponent<UniversalText>();
            var sumIcon = new SceneObject("SumIcon", Sum);
            Component = hud.AddComponent<CurrencyFly>(f =>
            {
                f._currencyFlyPrefab = copy;
                f._currencyFlyContainer = new SceneObject("Container", hud);
                f._rewardFlyEndPoint = defaultEnd;
                // Bomb is listed twice on purpose: the test of end points expects the later entry
                // to win.
                f._customRewardFlyEndPoints = [new(CURRENCY.Bomb, bombEnd), new(CURRENCY.Bomb, bombLater)];
                f._rewardSum = Sum;
                f._rewardSumIconContainer = sumIcon;
                f._rewardSumCountText = sumText;
            });
            Component._rewardFlyStartEvent.AddListener(() => Events.Add("start"));
            Component._rewardFlyAwayEvent.AddListener(() => Events.Add("away"));
            Component._rewardFlyEndEvent.AddListener(() => Events.Add("end"));
            // One short frame lets the component start before a test looks at it; by then the sum
            // must be hidden and the service registered.
            World.Host.Step(0.01f);
        }

        public void Dispose()
        {
            World.Dispose();
            Data.Dispose();
        }
    }

    /// <summary>
    /// The number of icons is the count held between 1 and 32, while the text is a plus sign and
    /// the unchanged count. So -3 flies one icon and reads "+-3", and 100 flies 32 icons and reads
    /// "+100".
    /// </summary>
    public static TheoryData<int, int, string> Counts => new()
    {
        { 0, 1, "+0" },
        { -3, 1, "+-3" },
        { 4, 4, "+4" },
        { 100, 32, "+100" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void ARewardFlightFliesBetweenOneAnd32IconsAndShowsTheWholeCount(int count, int icons, string summary)
    {
        using var fly = new Fly();
        Assert.False(fly.Sum.ActiveSelf);
        Assert.Same(fly.Component, ServiceLocator.Get<CurrencyFly>());

        fly.Component.FlyReward(new CurrencyReward("Hint", count), Vector3.Zero, Vector3.One, new Vector3(0, 3, 0), 2f);
        fly.World.Host.StepSeconds(5, 0.02f);

        Assert.Equal(icons, FlyMarker.Made);
        Assert.Equal(icons, FlyMarker.Ended.Count);
        Assert.All(FlyMarker.Ended, p => Assert.True(Vector3.Distance(p, new Vector3(0, 10, 0)) < 0.01f));
        Assert.True(fly.Sum.ActiveSelf);
        Assert.Equal(summary, fly.SumText.text);
        // Each event comes once per flight, however many icons fly.
        Assert.Equal(["start", "away", "end"], fly.Events);
        // The first child of the sum is its icon container, which must hold exactly one loaded
        // icon.
        Assert.Equal("HintIcon", Assert.Single(fly.Sum.Children[0].Children).Name);
    }

    [Fact]
    public void TheWorkedTimingOfFourIconsInTwoSeconds()
    {
        using var fly = new Fly();
        var launched = Time.RealTime;
        fly.Component.FlyReward(new CurrencyReward("Hint", 4), Vector3.Zero, Vector3.One, new Vector3(0, 3, 0), 2f);
        var firstArrival = 0f;
        // The limit of 4 s ends the loop if the end event never comes; the range check below then
        // fails instead of the test hanging.
        while (Time.RealTime - launched < 4f && !fly.Events.Contains("end"))
        {
            // Frames of 5 ms keep the measuring error small against the ranges below, which allow
            // only about 0.02 s and 0.07 s of slack.
            fly.World.Host.Step(0.005f);
            // Zero means that no icon has arrived yet, so only the first arrival is recorded.
            if (firstArrival == 0 && FlyMarker.Ended.Count > 0)
                firstArrival = Time.RealTime - launched;
        }
        var end = Time.RealTime - launched;

        // One frame of icon loading before each launch, then 0.583 s out, 0.75 s at the point and 0.583 s away.
        Assert.InRange(firstArrival, 1.917f, 1.94f);
        // A wait of d after each of the four launches, then flyTime - d: 2 s after the last launch, plus the loading frames.
        Assert.InRange(end, 2f + 3 * 0.0833f, 2.32f);
        Assert.Equal(4, FlyMarker.Ended.Count);
    }

    /// <summary>
    /// Bomb must end at (-5, 5), its second entry, and not at (5, 5). Gems has no entry of its own
    /// and ends at the default point (0, 10).
    /// </summary>
    [Theory]
    [InlineData("Bomb", -5f, 5f)]
    [InlineData("Gems", 0f, 10f)]
    public void TheLastEndPointOfTheCurrencyIsUsedAndAnUnknownCurrencyFliesToTheDefault(string currency, float x, float y)
    {
        using var fly = new Fly();
        fly.Component.FlyReward(new CurrencyReward(currency, 2), Vector3.Zero, Vector3.One, new Vector3(0, 3, 0), 1f);
        fly.World.Host.StepSeconds(3, 0.02f);

        Assert.Equal(2, FlyMarker.Ended.Count);
        Assert.All(FlyMarker.Ended, p => Assert.True(Vector3.Distance(p, new Vector3(x, y, 0)) < 0.01f));
    }

    /// <summary>
    /// A missing icon costs only the picture: the error names the address, yet all three events and
    /// the sum text still come.
    /// </summary>
    [Fact]
    public void AnIconThatFailsToLoadIsLoggedAndTheFlightStillEnds()
    {
        using var fly = new Fly(hintIcon: false);
        fly.Component.FlyReward(new CurrencyReward("Hint", 2), Vector3.Zero, Vector3.One, Vector3.Zero, 1f);
        fly.World.Host.StepSeconds(3, 0.02f);

        Assert.Contains("FlyRewardCoroutine : currencyAddress load failed : address = Currency/Hint", fly.World.Host.Logs.Messages(LogLevel.Error));
        Assert.Equal(["start", "away", "end"], fly.Events);
        Assert.Equal("+2", fly.SumText.text);
    }

    /// <summary>
    /// Unlike a reward flight, a stream has no minimum of one: a count of 0 makes no copy and no
    /// callback.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AStreamCallsBackOncePerIcon(int count)
    {
        using var fly = new Fly();
        var calls = 0;
        fly.Component.FlyCurrency(CURRENCY.Hint, count, Vector3.Zero, new Vector3(4, 0, 0), 0.5f, () => calls++);
        fly.World.Host.StepSeconds(2, 0.02f);

        Assert.Equal(count, calls);
        Assert.Equal(count, FlyMarker.Made);
        Assert.All(FlyMarker.Ended, p => Assert.True(Vector3.Distance(p, new Vector3(4, 0, 0)) < 0.01f));
    }
}
