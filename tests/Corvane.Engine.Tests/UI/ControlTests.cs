/*
 * Drives buttons, toggles, sliders, dropdowns and input fields the way a user would and checks
 * what they show and report. Each test builds its control in a UiFixture, records change events in
 * a list through a listener, then sends presses, taps or keys at pixel positions. Comparing the
 * whole list at the end catches missing, repeated and wrongly ordered events alike. Where a look
 * fades or input is queued, the host has to be stepped before the result is read.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The middle of the fixture's screen in pixels; boxes are placed here so that a press at the
    /// same point hits them.
    /// </summary>
    private static readonly Vector2 Center = new(500, 1000);

    [Fact]
    public void APressedButtonTintsItsGraphicOverATenthOfASecondOfRealTimeAndBack()
    {
        using var f = new UiFixture();
        var image = f.Box("Button", Center, new Vector2(100, 100));
        var button = image.SceneObject.AddComponent<Button>();
        // With scaled time stopped, the tint can only reach its end if the fade runs on unscaled
        // time.
        f.Host.Clock.TimeScale = 0;

        f.Press(Center);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(button.Colors.PressedColor, image.RendererColor);

        f.Release();
        f.Host.StepSeconds(0.1f);
        // The finger left the screen, so the look is back to normal, not highlighted.
        Assert.Equal(Color.White, image.RendererColor);
        // The tint goes into the renderer colour and leaves the graphic's own colour alone.
        Assert.Equal(Color.White, image.Color);
    }

    /// <summary>
    /// A swap has no fade, so each state is read straight after the change without stepping a
    /// frame. The normal state is no override at all, which is why release is expected to give null
    /// rather than a sprite.
    /// </summary>
    [Fact]
    public void ASpriteSwapButtonShowsItsPressedAndDisabledSprites()
    {
        using var f = new UiFixture();
        var image = f.Box("Button", Center, new Vector2(100, 100));
        var pressed = Sprite.Create(new Texture2D(4, 4));
        var disabled = Sprite.Create(new Texture2D(4, 4));
        var button = image.SceneObject.AddComponent<Button>(b =>
        {
            b.Transition = Transition.SpriteSwap;
            b.SpriteState = new SpriteState { PressedSprite = pressed, DisabledSprite = disabled };
        });
        f.Press(Center);
        Assert.Same(pressed, image.OverrideSprite);
        f.Release();
        Assert.Null(image.OverrideSprite);
        button.Interactable = false;
        Assert.Same(disabled, image.OverrideSprite);
    }

    [Fact]
    public void ATapFlipsAToggleAndItsCheckMarkFadesOnRealTime()
    {
        using var f = new UiFixture();
        var box = f.Box("Toggle", Center, new Vector2(100, 100));
        var check = f.Box("Check", Center, new Vector2(50, 50), box.SceneObject);
        // The mark lies over the middle of the box, exactly where the tap goes, so it is taken out
        // of hit testing to let the box receive it.
        check.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>(t => t.Graphic = check);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        // The toggle starts off, so assigning the mark must already have made it transparent.
        Assert.Equal(0, check.RendererColor.A);

        f.Tap(Center);
        f.Host.StepSeconds(0.1f);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, check.RendererColor.A, 3);
        toggle.SetIsOnWithoutNotify(false);
        // The silent switch back to off adds no second entry.
        Assert.Equal([true], values);
    }

    /// <summary>
    /// A starts on. Tapping B reports A going off before B comes on. A second tap on B turns it off
    /// only if the group allows that, adding "b:False". Tapping A while it is the one that is on
    /// changes nothing in a strict group, so nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "b" }, new[] { "a:False", "b:True" })]
    [InlineData(true, new[] { "b", "b" }, new[] { "a:False", "b:True", "b:False" })]
    [InlineData(false, new[] { "a" }, new string[0])]
    public void AToggleGroupKeepsOneToggleOnUnlessSwitchingOffIsAllowed(bool allowSwitchOff, string[] taps, string[] expected)
    {
        using var f = new UiFixture();
        var group = f.Root.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = allowSwitchOff);
        var changes = new List<string>();
        var toggles = new Dictionary<string, Toggle>();
        foreach (var (name, x) in new[] { ("a", 300f), ("b", 700f) })
        {
            // The starting state is set before the group and the listener are attached, so it does
            // not show up among the recorded changes.
            var t = f.Box(name, new Vector2(x, 1000), new Vector2(100, 100)).SceneObject.AddComponent<Toggle>(t => t.IsOn = name == "a");
            t.Group = group;
            t.OnValueChanged.AddListener(v => changes.Add(name + ":" + v));
            toggles[name] = t;
        }
        f.Host.Step();
        foreach (var tap in taps)
            f.Tap(new Vector2(tap == "a" ? 300 : 700, 1000));

        Assert.Equal(expected, changes);
        Assert.True(toggles["a"].IsOn || toggles["b"].IsOn || allowSwitchOff);
        Assert.True(group.ActiveToggles().Count() <= 1);
    }

    [Fact]
    public void ASliderFollowsTheFingerFromThePressWithoutADragThreshold()
    {
        using var f = new UiFixture();
        var area = UiFixture.Rect("Area", f.Root, Vector2.Zero, new Vector2(400, 40));
        // The area needs a graphic of its own for the press to hit; fill and handle are bare
        // rectangles.
        area.SceneObject.AddComponent<Image>();
        var fill = new SceneObject("Fill", area.SceneObject).AddComponent<RectTransform>(r => r.SizeDelta = Vector2.Zero);
        var handle = new SceneObject("Handle", area.SceneObject).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(20, 0));
        var slider = area.SceneObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
            s.MinValue = 0;
            s.MaxValue = 10;
        });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The area is 400 wide around x = 500, so it runs from 300 to 700, and 400 is 100 / 400 of
        // the way: 2.5 on the range 0 to 10.
        f.Press(new Vector2(400, 1000));     // a quarter of the way along
        Assert.Equal(2.5f, slider.Value, 3);
        f.Move(new Vector2(405, 1000));      // under the drag threshold, still followed
        f.Move(new Vector2(900, 1000));      // past the end: clamped
        f.Release();

        // At 405 the value is 105 / 400 * 10 = 2.625, and 900 is held at the maximum of 10.
        // Release reports nothing more.
        Assert.Equal([2.5f, 2.625f, 10f], values);
        Assert.Equal(new Rect(300, 980, 400, 40), fill.WorldRect);
        Assert.Equal(700, handle.WorldRect.Center.X, 3);

        slider.WholeNumbers = true;
        slider.NormalizedValue = 0.33f;
        // 0.33 of the range is 3.3, which whole numbers turn into 3.
        Assert.Equal(3, slider.Value);
    }

    [Fact]
    public void ADropdownShowsTheChosenOptionAndReportsChanges()
    {
        using var f = new UiFixture();
        var box = f.Box("Dropdown", Center, new Vector2(200, 60));
        var caption = new SceneObject("Caption", box.SceneObject).AddComponent<Text>();
        var dropdown = box.SceneObject.AddComponent<Dropdown>(d => d.CaptionText = caption);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        dropdown.AddOptions(["one", "two", "three"]);
        Assert.Equal("one", caption.text);

        f.Tap(Center);
        Assert.True(dropdown.IsExpanded);
        // Choosing a value from code also closes the open list.
        dropdown.Value = 2;
        Assert.False(dropdown.IsExpanded);
        dropdown.Value = 7;
        dropdown.SetValueWithoutNotify(0);

        // Neither adding the options, nor the index 7 beyond the three of them, nor the silent set
        // reports a change. The caption still follows the silent set back to "one".
        Assert.Equal([2], changes);
        Assert.Equal("one", caption.text);
    }

    [Fact]
    public void AnInputFieldTakesTypedTextUpToItsLimitOnceFocusedAndEndsWithReturn()
    {
        using var f = new UiFixture();
        var box = f.Box("Input", Center, new Vector2(300, 60));
        var shown = new SceneObject("Text", box.SceneObject).AddComponent<Text>();
        var placeholder = new SceneObject("Placeholder", box.SceneObject).AddComponent<Text>();
        var field = box.SceneObject.AddComponent<InputField>(i =>
        {
            i.TextComponent = shown;
            i.Placeholder = placeholder;
            i.CharacterLimit = 5;
        });
        var edits = new List<string>();
        field.OnEndEdit.AddListener(edits.Add);

        f.Host.Input.TypeText("ignored");
        // Typed text is handled in a frame. Running one while the field has no focus shows that
        // this text is dropped, not held back until the tap.
        f.Host.Step();
        Assert.Equal("", field.text);

        f.Tap(Center);
        Assert.True(field.IsFocused);
        f.Host.Input.TypeText("abcdefg");
        f.Host.Step();
        // Seven characters are typed and the limit of 5 keeps the first five. The placeholder
        // gives way as soon as there is text.
        Assert.Equal("abcde", shown.text);
        Assert.False(placeholder.Enabled);
        f.Host.Input.KeyDown(KeyCode.Backspace);
        // Each key gets its own frame, so the deletion is done before Return ends the edit and
        // reports "abcd".
        f.Host.Step();
        f.Host.Input.KeyDown(KeyCode.Return);
        f.Host.Step();

        Assert.Equal(["abcd"], edits);
        Assert.False(field.IsFocused);
    }
}
