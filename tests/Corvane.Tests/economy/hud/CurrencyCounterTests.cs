/*
 * Checks the texts that show a currency balance, the waits that hold such a text back, and the
 * lookup of exchange offers. Each test opens an EconomyWorld over a temporary folder, changes
 * balances through its currency service and reads the label text back. Hud wires a counter for
 * Hint together with its label, particle container and animator; the later tests build their own
 * small scene. Time moves only when the test steps the world's host, so anything that counts up or
 * expires needs steps, while plain balance changes are expected at once.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Economy.Hud;

public class CurrencyCounterTests
{
    private sealed class Hud : IDisposable
    {
        public readonly TempFolder Data = new();
        public readonly EconomyWorld World;
        public readonly CurrencyCounter Counter;
        public readonly Text Label;
        public readonly SceneObject Particles;
        public readonly Animator Animator;

        public Hud()
        {
            World = new EconomyWorld(Data.Path);
            var particle = new SceneObject("Sparkle", Templates.Holder);
            var obj = new SceneObject("HintCounter");
            // Components are added and wired while the object is inactive, so that the counter is
            // first enabled, at the end of the constructor, with its label, template and currency
            // already set.
            obj.SetActive(false);
            Label = new SceneObject("Count", obj).AddComponent<Text>();
            Particles = new SceneObject("Particles", obj);
            Animator = obj.AddComponent<Animator>(a => a.Controller = new AnimatorController().AddParameter("Claim", AnimatorParameterType.Trigger));
            Counter = obj.AddComponent<CurrencyCounter>(c =>
            {
                c.currentCurrency = CURRENCY.Hint;
                c.currencyCountText = Label;
                c.particleTemplate = particle;
                c.particleContainer = Particles;
                c.animator = Animator;
            });
            obj.SetActive(true);
        }

        public void Grant(int amount) => World.Currency.AddCurrency(CURRENCY.Hint, amount, REASON.Ads, "bubble", PLACE.Project);

        /// <summary>
        /// The world goes before the folder it was opened on.
        /// </summary>
        public void Dispose()
        {
            World.Dispose();
            Data.Dispose();
        }
    }

    [Fact]
    public void TheCounterShowsEveryBalanceChangeAndIsKnownToTheCurrencyServiceWhileEnabled()
    {
        using var hud = new Hud();
        Assert.Equal("3", hud.Label.text);
        hud.Grant(4);
        Assert.Equal("7", hud.Label.text);
        // Another currency's change must leave this label alone.
        hud.World.Currency.AddCurrency(CURRENCY.Bomb, 1, REASON.Ads, "", PLACE.Project);
        Assert.Equal("7", hud.Label.text);
        Assert.Same(hud.Counter, hud.World.Currency.GetCurrentCounter(CURRENCY.Hint));

        // Disabling is enough to take the counter out of the currency service. After the
        // destruction one more Hint is granted, and the label must keep its old 7.
        hud.Counter.SceneObject.SetActive(false);
        Assert.Null(hud.World.Currency.GetCurrentCounter(CURRENCY.Hint));
        EngineObject.DestroyImmediate(hud.Counter.SceneObject);
        hud.Grant(1);
        Assert.Equal("7", hud.Label.text);
    }

    /// <summary>
    /// Balance and label start at 3, and the grants of 5 and 1 make the balance 9. The first wait
    /// to finish counts to shown plus its own amount, 3 + 2 = 5. The second is the last one open,
    /// so it goes to the real balance, 9, and not to 5 + 3 = 8; the extra 1 belonged to no wait.
    /// </summary>
    [Fact]
    public void TwoOpenWaitsHoldTheNumberBackThenCountUpToShownPlusAmountAndThenToTheBalance()
    {
        using var hud = new Hud();
        var first = hud.Counter.CreateWaiting("reward chest", animate: false);
        var second = hud.Counter.CreateWaiting("ad bubble", animate: false);
        Assert.Equal((0, 1), (first.Id, second.Id));
        first.SetAmount(2);
        second.SetAmount(3);
        hud.Grant(5);
        hud.Grant(1);
        Assert.Equal("3", hud.Label.text);

        first.StartTriggerCallback(1f);
        // Halfway through a one-second count from 3 to 5 the number is about 4; the next 0.6 s
        // pass the end.
        hud.World.Host.StepSeconds(0.5f, 0.05f);
        Assert.InRange(hud.Counter.ShownAmount, 4, 5);
        hud.World.Host.StepSeconds(0.6f, 0.05f);
        Assert.Equal("5", hud.Label.text);

        second.StartTriggerCallback(0.5f);
        hud.World.Host.StepSeconds(0.6f, 0.05f);
        Assert.Equal("9", hud.Label.text);
        Assert.Contains("Began to wait for the delayed update of the Hint counter. Reason: ad bubble", hud.World.Host.Logs.Messages());
        Assert.Contains("Hint counter updated. Reason: reward chest", hud.World.Host.Logs.Messages());
    }

    [Fact]
    public void CancellingTheOnlyWaitShowsTheBalanceAtOnce()
    {
        using var hud = new Hud();
        var wait = hud.Counter.CreateWaiting("reward", animate: true);
        hud.Grant(5);
        Assert.Equal("3", hud.Label.text);
        // No step follows, so the cancel itself must refresh the label to 3 + 5 = 8. The next
        // grant shows immediately, which proves that no wait is left holding the number.
        wait.Cancel();
        Assert.Equal("8", hud.Label.text);
        hud.Grant(1);
        Assert.Equal("9", hud.Label.text);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AnAnimatedWaitPlaysTheClaimAndASparkleThatGoesAfterTenSeconds(bool animate, int sparkles)
    {
        using var hud = new Hud();
        var wait = hud.Counter.CreateWaiting("reward", animate);
        wait.StepArrivedTriggerCallback();

        Assert.Equal(animate, hud.Animator.IsTriggerSet("Claim"));
        Assert.Equal(sparkles, hud.Particles.Children.Count);
        Assert.All(hud.Particles.Children, p => Assert.True(p.ActiveSelf));
        // The sparkle must survive 9.9 s and be gone by 10.2 s, which brackets its ten seconds
        // without depending on the exact frame.
        hud.World.Host.StepSeconds(9.9f, 0.1f);
        Assert.Equal(sparkles, hud.Particles.Children.Count);
        hud.World.Host.StepSeconds(0.3f, 0.1f);
        Assert.Empty(hud.Particles.Children);
    }

    [Fact]
    public void ACountTextShowsItsBalanceWhileEnabledAndMinusOneForAnUnconfiguredCurrency()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var obj = new SceneObject("Text");
        var label = obj.AddComponent<Text>();
        // Inactive while the component is added, so its currency is set before it is first
        // enabled.
        obj.SetActive(false);
        var text = obj.AddComponent<CurrencyCountText>(t => t.currency = CURRENCY.Bomb);
        obj.SetActive(true);
        Assert.Equal("2", label.text);

        // A change made while disabled is not shown, but enabling reads the balance afresh: 2 + 3
        // = 5.
        obj.SetActive(false);
        world.Currency.AddCurrency(CURRENCY.Bomb, 3, REASON.Ads, "", PLACE.Project);
        Assert.Equal("2", label.text);
        obj.SetActive(true);
        Assert.Equal("5", label.text);

        // Null sets the currency to the enum's zero value and leaves the shown text as it was.
        text.SetCurrency(null);
        Assert.Equal((CURRENCY)0, text.currency);
        Assert.Equal("5", label.text);
        text.SetCurrency(CURRENCY.Needle);
        text.UpdateField();
        Assert.Equal("-1", label.text);
    }

    [Fact]
    public void AnExchangeOfferIsFoundByItsExactName()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        // Registered before the service component exists, so that the configuration can be found
        // whenever the service loads it.
        Resources.Register("ServiceConfigs/CurrencyExchangerService", new CurrencyExchangerServiceConfig
        {
            Currency = [new() { Name = "HintsForBombs", FromCurrency = new() { UniqueID = "Hint", Value = 5 }, ToCurrency = [new() { UniqueID = "Bomb", Value = 1 }] }],
        });
        var exchanger = new SceneObject("CurrencyExchangerService").AddComponent<CurrencyExchangerService>();
        world.Host.Step();

        Assert.Equal(5, exchanger.GetExchangeRate("HintsForBombs")?.FromCurrency?.Value);
        Assert.Null(exchanger.GetExchangeRate("hintsforbombs"));
        Assert.Contains("CurrencyExchangerServiceConfig not find currency 'hintsforbombs'", world.Host.Logs.Messages(LogLevel.Error));
    }
}
