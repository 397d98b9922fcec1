/*
 * Tests the custom button family (plain, extended, toggle and indicator) against a simulated
 * screen. ButtonFixture builds a button with its body, icon and label, and records callbacks as
 * strings in Calls, so a single list comparison checks both which notifications ran and in what
 * order. Tests then tap the screen, call the pointer handlers directly or set properties. The
 * toggle and indicator sections add their own builders, plus helpers that reduce the visible
 * result to a bool or a list of icon names.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Buttons;

public class CustomButtonTests
{
    private static readonly Vector2 Center = new(540, 960);

    /// <summary>A 200 × 100 custom button at the screen centre: an image body, an icon child and a label child.</summary>
    private sealed class ButtonFixture<T> where T : CustomButton, new()
    {
        /// <summary>
        /// The button component is added after the body, icon and label, so those exist by the time
        /// it looks for them. The closing frame step lets it finish starting up before a test acts;
        /// init runs earlier, while the component is being added, so serialized fields are set in
        /// time.
        /// </summary>
        public ButtonFixture(UiWorld world, Action<T>? init = null, SceneObject? parent = null)
        {
            var obj = new SceneObject("Custom", parent ?? world.Canvas.SceneObject);
            obj.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(200, 100)).Transform.Position = new Vector3(Center, 0);
            BodyImage = obj.AddComponent<Image>();
            Body = obj.AddComponent<Selectable>();
            var iconObj = new SceneObject("Icon", obj);
            // With raycasts off, the icon cannot take the touch itself, so a pressed icon in a
            // test proves that the button passed the press on.
            IconImage = iconObj.AddComponent<Image>(i => i.RaycastTarget = false);
            IconSelectable = iconObj.AddComponent<Selectable>();
            var labelObj = new SceneObject("Label", obj);
            labelObj.AddComponent<Engine.UI.Text>();
            Label = labelObj.AddComponent<UniversalText>();
            Button = obj.AddComponent<T>(b =>
            {
                b._icon = IconSelectable;
                init?.Invoke(b);
            });
            // SetCallback and OnClick are separate routes for the same click. They record
            // different words so that their relative order shows in Calls.
            Button.SetCallback(() => Calls.Add("callback"));
            Button.OnClick.AddListener(b => Calls.Add("click " + b.Data));
            Button.OnDownEvent.AddListener(() => Calls.Add("down"));
            Button.OnUpEvent.AddListener(() => Calls.Add("up"));
            world.Host.Step();
        }

        public T Button { get; }

        public Image BodyImage { get; }

        public Selectable Body { get; }

        public Image IconImage { get; }

        public Selectable IconSelectable { get; }

        public UniversalText Label { get; }

        /// <summary>
        /// Filled in call order. The click entry ends with the button's Data, so a button without
        /// data records "click " with a trailing space.
        /// </summary>
        public List<string> Calls { get; } = [];
    }

    [Fact]
    public void ATapPressesBodyAndIconThenRunsTheCallbackBeforeOnClick()
    {
        using var world = new UiWorld();
        var f = new ButtonFixture<CustomButton>(world, b => b._data = "shop");
        // The fixture never assigns _button, so this shows that the button found the Selectable on
        // its own object.
        Assert.Same(f.Body, f.Button._button);

        world.Host.PressFinger(Center);
        Assert.True(f.Body.IsPointerDown);
        Assert.True(f.IconSelectable.IsPointerDown);
        world.Host.ReleaseFinger();

        Assert.False(f.IconSelectable.IsPointerDown);
        Assert.Equal(["down", "up", "callback", "click shop"], f.Calls);
    }

    /// <summary>
    /// The rows follow one rule: react when not dragging and either interactable or allowed while
    /// disabled. For example, (false, true, false) reacts through the second condition, while
    /// (false, true, true) is stopped by the drag alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    public void ThePointerCountsOnlyWhenNotDraggingAndInteractableOrAllowedWhileDisabled(bool interactable, bool onDisabled, bool dragging, bool reacts)
    {
        using var world = new UiWorld();
        var f = new ButtonFixture<CustomButton>(world, b => b._pointerInputOnDisabled = onDisabled);
        f.Body.Interactable = interactable;
        // The handlers are called directly with a hand-made event, so the drag flag can be set
        // without a real gesture and no raycast decides the outcome.
        var e = new PointerEventData(0) { Dragging = dragging };

        f.Button.OnPointerDown(e);
        // Read between down and up because the release clears the icon's pressed state again.
        var iconPressed = f.IconSelectable.IsPointerDown;
        f.Button.OnPointerUp(e);
        f.Button.OnPointerClick(e);

        Assert.Equal(reacts ? ["down", "up", "callback", "click "] : [], f.Calls);
        Assert.Equal(reacts, iconPressed);
    }

    [Fact]
    public void AClickThatEndsADragTriggersNothing()
    {
        using var world = new UiWorld();
        var viewObj = new SceneObject("List", world.Canvas.SceneObject);
        viewObj.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1000, 1000)).Transform.Position = new Vector3(Center, 0);
        var content = new SceneObject("Items", viewObj).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1000, 3000));
        viewObj.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
        });
        var f = new ButtonFixture<CustomButton>(world, parent: content.SceneObject);
        // Positioned again after the frame stepped by the fixture, so the button is under the
        // finger even if that frame moved the scroll content.
        f.Button.Transform.Position = new Vector3(Center, 0);
        world.Host.Step();

        world.Host.PressFinger(Center);
        world.Host.MoveFinger(Center + new Vector2(0, 40));
        // The finger returns to its starting point, so the release happens over the button. The
        // missing click is therefore due to the drag and not to the finger having left.
        world.Host.MoveFinger(Center);
        world.Host.ReleaseFinger();

        // The press came before the drag and is recorded; the release and the click are both
        // dropped.
        Assert.Equal(["down"], f.Calls);
    }

    [Fact]
    public void SettingEnabledAppliesToBodyAndIconAndNotifiesEvenWhenUnchanged()
    {
        using var world = new UiWorld();
        var f = new ButtonFixture<CustomButton>(world);
        var seen = new List<bool>();
        f.Button.OnEnabledChanged.AddListener(seen.Add);

        // Listeners hear this assignment too, so code that reacts to OnEnabledChanged must cope
        // with receiving the same value twice.
        f.Button.IsEnabled = true;
        f.Button.IsEnabled = false;

        Assert.Equal([true, false], seen);
        Assert.False(f.Button.IsEnabled);
        Assert.False(f.Body.Interactable);
        Assert.False(f.IconSelectable.Interactable);
    }

    [Fact]
    public void SetLabelFindsTheFirstTextOnlyInTheBaseButton()
    {
        using var world = new UiWorld();
        var plain = new ButtonFixture<CustomButton>(world);
        // Both buttons sit at the same place, which does no harm because this test never taps.
        var extended = new ButtonFixture<ExtendedCustomButton>(world);

        plain.Button.SetLabel("Play");
        extended.Button.SetLabel("Play");

        Assert.Equal("Play", plain.Label.text);
        Assert.Same(plain.Label, plain.Button.Label);
        Assert.Equal("", extended.Label.text);
        // The extended button does not search its children: with no label assigned, SetLabel
        // leaves the text empty and does not throw.
        Assert.Null(extended.Button.Label);
    }

    [Fact]
    public void ExtendedButtonSetsTheValueOfTheIconWithExactlyThatId()
    {
        using var world = new UiWorld();
        // Builds an IconValue with its own text. The objects sit outside the button, so the
        // _iconValues array is the only link between them.
        IconValue Value(SceneObject parent, string id)
        {
            var obj = new SceneObject("Value_" + id, parent);
            obj.AddComponent<Engine.UI.Text>();
            var label = obj.AddComponent<UniversalText>();
            return obj.AddComponent<IconValue>(v =>
            {
                v._id = id;
                v.iconValueLabel = label;
            });
        }
        var holder = new SceneObject("Values", world.Canvas.SceneObject);
        var coins = Value(holder, "coins");
        var coinsBig = Value(holder, "Coins");
        var gems = Value(holder, "gems");
        // "Coins" comes before "coins" on purpose: a search that ignored case would stop at the
        // first entry and change the wrong label.
        var f = new ButtonFixture<ExtendedCustomButton>(world, b => b._iconValues = [coinsBig, coins, gems]);

        f.Button.SetLabelValue("coins", "120");
        // No entry has this id, so the call must change nothing and must not throw.
        f.Button.SetLabelValue("stars", "9");

        Assert.Equal("120", coins.iconValueLabel!.text);
        Assert.Equal("", coinsBig.iconValueLabel!.text);
        Assert.Equal("", gems.iconValueLabel!.text);
    }

    [Fact]
    public void DestroyingTheButtonDropsItsListenersAndCallbacks()
    {
        using var world = new UiWorld();
        var f = new ButtonFixture<CustomToggle>(world);
        f.Button.OnEnabledChanged.AddListener(_ => { });
        f.Button.OnValueChanged.AddListener(_ => f.Calls.Add("value"));
        f.Button.SetToggleCallback(_ => f.Calls.Add("toggle"));

        EngineObject.DestroyImmediate(f.Button.SceneObject);
        // The managed object can still be called after its scene object is destroyed. A toggle
        // callback or value listener that survived would add an entry to Calls here.
        f.Button.SelectAndNotify(false);

        Assert.Empty(f.Calls);
        // Listener counts cannot be negative, so a sum of zero means that every one of these
        // events is empty.
        Assert.Equal(0, f.Button.OnClick.ListenerCount + f.Button.OnDownEvent.ListenerCount + f.Button.OnUpEvent.ListenerCount
            + f.Button.OnEnabledChanged.ListenerCount + f.Button.OnValueChanged.ListenerCount);
    }

    // ---- toggle ----

    private static ButtonFixture<CustomToggle> Toggle(UiWorld world, bool isOn = true, bool onDisabled = false, Graphic? graphic = null) =>
        new(world, t =>
        {
            t.isOn = isOn;
            t._pointerInputOnDisabled = onDisabled;
            t._offButtonSprite = Sprite.Create(new Texture2D(2, 2));
            t._offIconSprite = Sprite.Create(new Texture2D(2, 2));
            t._offButtonColor = new Color(0.5f, 0.5f, 0.5f);
            t._offIconColor = new Color(0.2f, 0.2f, 0.2f);
            t._toggleGraphic = graphic;
        });

    /// <summary>
    /// Kept apart from the fixture, which knows only the members of CustomButton. The callback and
    /// the event record different words so that their order can be checked.
    /// </summary>
    private static void AddToggleRecorders(ButtonFixture<CustomToggle> f)
    {
        f.Button.SetToggleCallback(v => f.Calls.Add("toggle " + v));
        f.Button.OnValueChanged.AddListener(v => f.Calls.Add("value " + v));
    }

    /// <summary>
    /// The on look has no override sprite and plain white, meaning the images show what they were
    /// created with.
    /// </summary>
    private static bool LooksOn(ButtonFixture<CustomToggle> f) =>
        f.BodyImage.OverrideSprite is null && f.BodyImage.Color == Color.White && f.IconImage.OverrideSprite is null && f.IconImage.Color == Color.White;

    private static bool LooksOff(ButtonFixture<CustomToggle> f, CustomToggle t) =>
        f.BodyImage.OverrideSprite == t._offButtonSprite && f.BodyImage.Color == t._offButtonColor
        && f.IconImage.OverrideSprite == t._offIconSprite && f.IconImage.Color == t._offIconColor;

    [Fact]
    public void ATapFlipsTheToggleNotifiesThenReportsTheClick()
    {
        using var world = new UiWorld();
        var f = Toggle(world, isOn: false);
        AddToggleRecorders(f);
        // Checked before any tap, so the off look must already have been applied during start-up.
        Assert.True(LooksOff(f, f.Button));

        world.Tap(Center);

        Assert.True(f.Button.IsOn);
        Assert.True(LooksOn(f));
        // The value notifications come between the release and the click, so click listeners run
        // after the toggle's listeners have heard the new value.
        Assert.Equal(["down", "up", "toggle True", "value True", "callback", "click "], f.Calls);
    }

    [Fact]
    public void ATapOnANonInteractableToggleThatTakesThePointerReportsAClickWithoutChanging()
    {
        using var world = new UiWorld();
        var f = Toggle(world, onDisabled: true);
        AddToggleRecorders(f);
        // Two separate gates are at work: the pointer setting lets the click through, but flipping
        // also needs the toggle to be interactable, so the value stays on.
        f.Button.IsEnabled = false;

        world.Tap(Center);

        Assert.True(f.Button.IsOn);
        Assert.Equal(["down", "up", "callback", "click "], f.Calls);
    }

    [Fact]
    public void IsOnChangesTheLookSilentlySelectAndNotifyAlwaysNotifies()
    {
        using var world = new UiWorld();
        var f = Toggle(world);
        AddToggleRecorders(f);

        f.Button.IsOn = false;
        Assert.True(LooksOff(f, f.Button));
        Assert.Empty(f.Calls);

        // Same value: notified, look untouched (changed behind its back to show it is not re-applied).
        f.BodyImage.Color = Color.Black;
        f.Button.SelectAndNotify(false);
        Assert.Equal(Color.Black, f.BodyImage.Color);
        Assert.Equal(["toggle False", "value False"], f.Calls);

        f.Button.SelectAndNotify(true);
        // A real change applies the whole look again, which also overwrites the black set above.
        Assert.True(LooksOn(f));
        Assert.Equal(["toggle False", "value False", "toggle True", "value True"], f.Calls);
    }

    [Fact]
    public void TheToggleGraphicFadesOverATenthOfASecondOfRealTime()
    {
        using var world = new UiWorld();
        var mark = new SceneObject("Mark", world.Canvas.SceneObject).AddComponent<Image>();
        var f = Toggle(world, graphic: mark);
        // Lets any fade from start-up finish, so the measurement begins at full opacity.
        world.Host.StepSeconds(0.2f);
        Assert.Equal(1, mark.RendererColor.A, 3);
        // With game time frozen, the fade can only progress if it runs on unscaled time.
        Time.TimeScale = 0;

        f.Button.IsOn = false;
        world.Host.StepSeconds(0.05f);
        var halfway = mark.RendererColor.A;
        world.Host.StepSeconds(0.1f);

        // After 0.05 of the 0.1 seconds the alpha should be near 0.5; the wide range allows for
        // frame granularity. The next 0.1 seconds take the total to 0.15, past the end of the
        // fade.
        Assert.InRange(halfway, 0.2f, 0.8f);
        Assert.Equal(0, mark.RendererColor.A, 3);
    }

    // ---- indicator ----

    private static (ButtonIndicator Indicator, Image Active, Image Charge, Image Inactive) Indicator(
        SceneObject parent, IndicatorState state = IndicatorState.Active, bool chargeWhenEmpty = false, string? counter = null)
    {
        Image Icon(string name) => new SceneObject(name, parent).AddComponent<Image>();
        var active = Icon("Active");
        var charge = Icon("Charge");
        var inactive = Icon("Inactive");
        UniversalText? count = null;
        if (counter is not null)
        {
            var countObj = new SceneObject("Counter", parent);
            countObj.AddComponent<Engine.UI.Text>(t => t.text = counter);
            count = countObj.AddComponent<UniversalText>();
        }
        var indicator = new SceneObject("Indicator", parent).AddComponent<ButtonIndicator>(i =>
        {
            i._icon = active;
            i._chargeStateIcon = charge;
            i._disabledStateIcon = inactive;
            i._counter = count;
            i._state = state;
            i._chargeWhenEmptyCounter = chargeWhenEmpty;
        });
        return (indicator, active, charge, inactive);
    }

    /// <summary>
    /// Joins the names of the icons whose own object is active, in the order Active, Charge,
    /// Inactive. No visible icon gives an empty string.
    /// </summary>
    private static string Shown((ButtonIndicator Indicator, Image Active, Image Charge, Image Inactive) i) =>
        string.Join(",", new[] { i.Active, i.Charge, i.Inactive }.Where(x => x.SceneObject.ActiveSelf).Select(x => x.SceneObject.Name));

    [Theory]
    [InlineData(IndicatorState.Active, "Active")]
    [InlineData(IndicatorState.Charge, "Charge")]
    [InlineData(IndicatorState.Inactive, "Inactive")]
    [InlineData(IndicatorState.Empty, "")]
    public void EachStateShowsItsOwnIcon(IndicatorState state, string shown)
    {
        using var host = new GameHost();
        // Starting from Inactive makes the other three rows real changes, while the Inactive row
        // sets the state it already has.
        var i = Indicator(new SceneObject("Button"), state: IndicatorState.Inactive);

        i.Indicator.SetState(state);

        Assert.Equal(state, i.Indicator.State);
        Assert.Equal(shown, Shown(i));
    }

    /// <summary>
    /// The counter is judged as text and not as a number: "" and "0" cause a charge, but "00" does
    /// not. With the option off, even "0" leaves the indicator Active.
    /// </summary>
    [Theory]
    [InlineData(true, "0", IndicatorState.Charge)]
    [InlineData(true, "", IndicatorState.Charge)]
    [InlineData(true, "00", IndicatorState.Active)]
    [InlineData(true, "3", IndicatorState.Active)]
    [InlineData(false, "0", IndicatorState.Active)]
    public void AnActiveIndicatorChargesWhileItsCounterReadsNothingOrZero(bool chargeWhenEmpty, string counter, IndicatorState expected)
    {
        using var host = new GameHost();
        var i = Indicator(new SceneObject("Button"), chargeWhenEmpty: chargeWhenEmpty, counter: counter);

        // No frame has been stepped yet, so the start-up check runs as the component is added. A
        // later SetCount does not repeat it: an indicator that began at "0" stays in Charge when
        // the count becomes 5, until SetState is called.
        Assert.Equal(expected, i.Indicator.State);
        i.Indicator.SetCount(5);
        Assert.Equal(expected, i.Indicator.State);
        i.Indicator.SetState(IndicatorState.Active);
        Assert.Equal(IndicatorState.Active, i.Indicator.State);
    }

    [Fact]
    public void EnablingAnIndicatorButtonOverwritesAChargeOrEmptyState()
    {
        using var world = new UiWorld();
        var holder = new SceneObject("Marks", world.Canvas.SceneObject);
        var i = Indicator(holder, chargeWhenEmpty: false);
        var f = new ButtonFixture<CustomIndicatorButton>(world, b => b._indicator = i.Indicator);
        var notified = 0;
        f.Button.OnEnabledChanged.AddListener(_ => notified++);

        i.Indicator.SetState(IndicatorState.Charge);
        f.Button.IsEnabled = true;
        // Setting IsEnabled maps straight to Active or Inactive, so a Charge or Empty state set
        // earlier is lost and has to be set again afterwards.
        Assert.Equal(IndicatorState.Active, i.Indicator.State);

        i.Indicator.SetState(IndicatorState.Empty);
        f.Button.IsEnabled = false;
        Assert.Equal(IndicatorState.Inactive, i.Indicator.State);
        Assert.Equal("Inactive", Shown(i));
        Assert.Equal(2, notified);
        Assert.False(world.Host.Logs.Messages(LogLevel.Error).Any());
    }

    [Fact]
    public void AnIndicatorButtonWithoutIndicatorLogsAtItsFirstFrame()
    {
        using var world = new UiWorld();
        var f = new ButtonFixture<CustomIndicatorButton>(world);

        // Disabling a button that has no indicator must not throw. The logged name, Custom, is
        // that of the fixture's scene object.
        f.Button.IsEnabled = false;

        Assert.True(world.Host.Logs.Contains("CorvaneIndicatorButton with name:Custom indicator not Set!", LogLevel.Error));
    }

    [Fact]
    public void ShowCounterShowsOrHidesTheCounter()
    {
        using var host = new GameHost();
        var i = Indicator(new SceneObject("Button"), counter: "2");
        var counter = i.Indicator._counter!;

        i.Indicator.ShowCounter(false);
        // Hiding works on the counter's whole object and takes effect at once, with no frame
        // stepped.
        Assert.False(counter.SceneObject.ActiveSelf);
        i.Indicator.ShowCounter(true);
        i.Indicator.SetCount("7");
        Assert.True(counter.SceneObject.ActiveSelf);
        Assert.Equal("7", counter.text);
    }
}
