/*
 * Tests the interface add-ons for toggles, sliders, dropdowns and held buttons, some by direct
 * calls and others through simulated mouse input. WidgetFixture supplies a fresh runtime, event
 * system and screen canvas, and its Press, Move and Release each set the input and then run one
 * frame, so callers can count frames exactly. Components that read their fields at start-up are
 * built inside DeferCreation, with the fields filled before the block ends. Listeners are attached
 * in code to link a control to its add-on.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface;

/// <summary>A runtime with an event system and a screen canvas (1280 × 720 pixels, one unit a pixel).</summary>
public sealed class WidgetFixture
{
    public Runtime Rt { get; } = TestRuntime.Create();
    public EventSystem Es { get; }
    public Canvas Canvas { get; }

    public WidgetFixture()
    {
        // The size is set before the canvas is made and must agree with Centre, which is half of
        // it; the pointer positions in these tests are reckoned from there.
        Rt.Screen.Width = 1280;
        Rt.Screen.Height = 720;
        Es = EventSystem.Ensure(Rt);
        Canvas = UIFactory.ScreenCanvas(Rt, "Canvas");
    }

    public static Vector2 Centre => new(640, 360);

    /// <summary>
    /// The pointer is moved before the button goes down, so the press lands at p. The frame then
    /// lets the event system see both.
    /// </summary>
    public void Press(Vector2 p) { Rt.Script().MoveMouse(p); Rt.Script().HoldMouse(0); Rt.RunFrames(1); }
    public void Move(Vector2 p) { Rt.Script().MoveMouse(p); Rt.RunFrames(1); }
    public void Release() { Rt.Script().ReleaseMouse(0); Rt.RunFrames(1); }
    /// <summary>
    /// Two frames pass, one for the press and one for the release.
    /// </summary>
    public void Click(Vector2 p) { Press(p); Release(); }
}

public class UISetExtensionTests
{
    /// <summary>
    /// Each control is tried with and without the callback: the value must change both times, and
    /// the listener count must be 1 or 0.
    /// </summary>
    [Theory]
    [InlineData("toggle", false)]
    [InlineData("toggle", true)]
    [InlineData("slider", false)]
    [InlineData("slider", true)]
    [InlineData("scrollbar", false)]
    [InlineData("scrollbar", true)]
    public void Set_changes_the_value_and_runs_listeners_only_when_asked(string kind, bool sendCallback)
    {
        var f = new WidgetFixture();
        int calls = 0;
        Func<object> read;
        switch (kind)
        {
            case "toggle":
                var t = UIFactory.Toggle(f.Canvas.Transform, "t", "T", Vector2.Zero, new Vector2(200, 40));
                t.onValueChanged.AddListener(_ => calls++);
                t.Set(true, sendCallback);
                read = () => t.isOn;
                Assert.True((bool)read());
                Assert.True(t.graphic!.Enabled); // the check mark shows either way
                break;
            case "slider":
                var s = UIFactory.Slider(f.Canvas.Transform, "s", Vector2.Zero, new Vector2(300, 30), 0, 10);
                s.onValueChanged.AddListener(_ => calls++);
                s.Set(7.5f, sendCallback);
                Assert.Equal(7.5f, s.value);
                // 7.5 on a scale of 0 to 10 puts the handle at 0.75 of the track, so the visuals
                // are updated even when no listener runs.
                Assert.Equal(0.75f, s.handleRect!.AnchorMin.X, 4);
                break;
            default:
                var b = UIFactory.Scrollbar(f.Canvas.Transform, "b", Vector2.Zero, new Vector2(20, 300));
                b.onValueChanged.AddListener(_ => calls++);
                b.Set(0.25f, sendCallback);
                Assert.Equal(0.25f, b.value);
                break;
        }
        Assert.Equal(sendCallback ? 1 : 0, calls);
    }

    [Fact]
    public void A_dropdown_index_is_written_without_notification_and_the_caption_follows()
    {
        var f = new WidgetFixture();
        var d = UIFactory.Dropdown(f.Canvas.Transform, "d", Vector2.Zero, new Vector2(200, 40), new[] { "one", "two", "three" });
        int calls = 0;
        d.onValueChanged.AddListener(_ => calls++);
        d.Set(2);
        // The caption is the option at index 2, the third one, and the count of 0 shows that the
        // listener was not called.
        Assert.Equal((2, "three", 0), (d.value, d.captionText!.Text, calls));
    }

    [Fact]
    public void The_two_argument_setters_are_found_on_the_controls_that_have_them()
    {
        Assert.NotNull(UISetExtension.FindSetMethod(typeof(Toggle)));
        Assert.NotNull(UISetExtension.FindSetMethod(typeof(Slider)));
        Assert.NotNull(UISetExtension.FindSetMethod(typeof(Scrollbar)));
        // A type without such a setter gives null instead of an exception, so a caller has to
        // check the result.
        Assert.Null(UISetExtension.FindSetMethod(typeof(Button)));
    }
}

public class ToggleAddOnTests
{
    /// <summary>
    /// Builds three toggles under one radio add-on. Their centres are 60 units apart and each is 40
    /// high, so a click at one centre cannot hit a neighbour.
    /// </summary>
    private static (WidgetFixture f, RadioToggle_AddOn radio, Toggle[] toggles) Radio()
    {
        var f = new WidgetFixture();
        var toggles = Enumerable.Range(0, 3)
            .Select(i => UIFactory.Toggle(f.Canvas.Transform, $"t{i}", $"T{i}", new Vector2(0, 100 - 60 * i), new Vector2(200, 40)))
            .ToArray();
        RadioToggle_AddOn radio;
        // The list has to be full before the add-on starts, because the first toggle in it is the
        // one found on afterwards.
        using (f.Rt.Lifecycle.DeferCreation())
        {
            radio = new GameObject(f.Rt, "radio").AddComponent<RadioToggle_AddOn>();
            radio.RadioToggleList.AddRange(toggles);
        }
        foreach (var t in toggles) t.onValueChanged.AddListener(_ => radio.Toggle_IsClicked());
        f.Rt.RunFrames(1);
        return (f, radio, toggles);
    }

    /// <summary>
    /// Holds for controls anchored at the canvas centre, where one unit is one pixel.
    /// </summary>
    private static Vector2 At(Toggle t) => WidgetFixture.Centre + t.RectTransform.AnchoredPosition;

    [Fact]
    public void The_first_toggle_starts_on_and_a_click_leaves_only_the_clicked_one_on()
    {
        var (f, radio, toggles) = Radio();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));
        f.Click(At(toggles[2]));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The click itself would switch the toggle off, and the add-on's listener has to turn it
        // on again.
        f.Click(At(toggles[2])); // clicking the one that is on keeps it on
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Same(toggles[2], radio.getActiveToggle());
        LogAssert.NoUnexpectedErrors(f.Rt);
    }

    [Fact]
    public void With_all_toggles_off_the_first_one_is_reported_and_turned_on()
    {
        var (_, radio, toggles) = Radio();
        // Without notification the listener does not run, so the add-on cannot repair the state
        // before it is asked.
        foreach (var t in toggles) t.SetIsOnWithoutNotify(false);
        // The query has a side effect: finding none on, it switches the first toggle on and
        // returns it.
        Assert.Same(toggles[0], radio.getActiveToggle());
        Assert.True(toggles[0].isOn);
    }

    [Fact]
    public void An_empty_radio_list_has_no_active_toggle()
    {
        var rt = TestRuntime.Create();
        var radio = new GameObject(rt, "radio").AddComponent<RadioToggle_AddOn>();
        Assert.Null(radio.getActiveToggle());
    }

    /// <summary>
    /// While the toggle is off the label named on is shown, and while it is on the one named off
    /// is.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void On_off_labels_show_the_opposite_of_their_name(bool value, bool onShown, bool offShown)
    {
        var f = new WidgetFixture();
        var addOn = new GameObject(f.Rt, "addon").AddComponent<ToggleOnOff_AddOn>();
        addOn.textOn = UIFactory.Text(f.Canvas.Transform, "on", "On", Vector2.Zero, new Vector2(100, 30));
        addOn.textOff = UIFactory.Text(f.Canvas.Transform, "off", "Off", Vector2.Zero, new Vector2(100, 30));
        var toggle = UIFactory.Toggle(f.Canvas.Transform, "t", "T", Vector2.Zero, new Vector2(200, 40), value);
        addOn.OnToggleClicked(toggle);
        Assert.Equal((onShown, offShown), (addOn.textOn.GameObject.ActiveSelf, addOn.textOff.GameObject.ActiveSelf));
    }
}

public class SliderAddOnTests
{
    /// <summary>
    /// A percentage is the position within the range: 15 between 10 and 30 is 5 / 20, or 25.00. An
    /// empty range such as 5 to 5 must give 0.00 and not divide by zero. The other units print the
    /// value itself, with no offset for the minimum.
    /// </summary>
    [Theory]
    [InlineData(Unit.Percentage, 0f, 1f, 0.5f, "50.00 %")]
    [InlineData(Unit.Percentage, 10f, 30f, 15f, "25.00 %")]
    [InlineData(Unit.Percentage, 10f, 30f, 30f, "100.00 %")]
    [InlineData(Unit.Percentage, 5f, 5f, 5f, "0.00 %")]
    [InlineData(Unit.Cm, 0f, 200f, 12.5f, "12.50 Cm")]
    [InlineData(Unit.Cm, -35f, 200f, 165f, "165.00 Cm")]
    [InlineData(Unit.Meter, 0f, 3f, 1.75f, "1.75 Meter")]
    public void The_label_shows_the_value_with_two_decimals_and_the_unit(Unit unit, float min, float max, float value, string expected)
    {
        var f = new WidgetFixture();
        var slider = UIFactory.Slider(f.Canvas.Transform, "s", Vector2.Zero, new Vector2(300, 30), min, max, value);
        var label = UIFactory.Text(f.Canvas.Transform, "label", "", Vector2.Zero, new Vector2(200, 30));
        // The label is first written at start-up, so unit, slider and label must be assigned
        // before the block ends.
        using (f.Rt.Lifecycle.DeferCreation())
        {
            var addOn = new GameObject(f.Rt, "addon").AddComponent<Slider_AddOn>();
            addOn.unit = unit; addOn.slider = slider; addOn.textMesh = label;
            slider.onValueChanged.AddListener(_ => addOn.PercentageSlider_isSlided());
        }
        f.Rt.RunFrames(1); // the label is written at start
        Assert.Equal(expected, label.Text);
        // At the minimum a percentage reads 0.00, while another unit shows the minimum itself,
        // such as -35.00. The invariant culture keeps the decimal point whatever the machine's
        // settings.
        slider.value = min;
        Assert.StartsWith(unit == Unit.Percentage ? "0.00" : min.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), label.Text);
    }

    [Fact]
    public void Resize_by_slider_scales_the_object_uniformly()
    {
        var f = new WidgetFixture();
        var slider = UIFactory.Slider(f.Canvas.Transform, "s", Vector2.Zero, new Vector2(300, 30), 0.5f, 2f, 1f);
        var target = new GameObject(f.Rt, "box").AddComponent<ResizeBySlider>();
        target.slider = slider;
        slider.onValueChanged.AddListener(_ => target.Resize());
        slider.value = 1.5f;
        Assert.Equal((1.5f, new Vector3(1.5f)), (target.objScale, target.Transform.LocalScale));
    }
}

public class PointerEventsTests
{
    [Fact]
    public void A_held_press_fires_every_frame_between_enter_and_exit_and_tints_the_mask()
    {
        var f = new WidgetFixture();
        var img = UIFactory.Image(f.Canvas.Transform, "zoom", Vector2.Zero, new Vector2(100, 100), new Color(0.2f, 0.2f, 0.2f));
        PointerEvents pe;
        // ColorOnNormal is taken from the mask at start-up, so the mask must be assigned before
        // then.
        using (f.Rt.Lifecycle.DeferCreation())
        {
            pe = img.GameObject.AddComponent<PointerEvents>();
            pe.mask = img;
            pe.ColorOnPress = Color.Red;
        }
        var log = new List<string>();
        pe.OnPressEnterEvent.AddListener(() => log.Add($"enter@{f.Rt.Time.FrameCount}"));
        pe.OnPressExitEvent.AddListener(() => log.Add($"exit@{f.Rt.Time.FrameCount}"));
        int holds = 0;
        pe.OnPressEvent.AddListener(() => holds++);
        f.Rt.RunFrames(1);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), pe.ColorOnNormal);

        f.Press(WidgetFixture.Centre);              // frame 2: pressed after the updates
        f.Rt.RunFrames(5);                           // frames 3..7 fire
        Assert.Equal(5, holds);
        Assert.Equal(Color.Red, img.Color);
        f.Move(new Vector2(10, 10));                 // leaving the button does not end the hold
        Assert.Equal(6, holds);
        f.Release();                                 // frame 9 still fires in its update, then the release
        f.Rt.RunFrames(3);
        Assert.Equal(7, holds);
        // The press begins in frame 2 and ends in frame 9. Holds fire in frames 3 to 9, which
        // makes seven.
        Assert.Equal(new[] { "enter@2", "exit@9" }, log);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), img.Color);
    }

    [Fact]
    public void Hiding_a_held_button_ends_the_hold()
    {
        var f = new WidgetFixture();
        var img = UIFactory.Image(f.Canvas.Transform, "zoom", Vector2.Zero, new Vector2(100, 100));
        var pe = img.GameObject.AddComponent<PointerEvents>();
        pe.mask = img;
        int holds = 0, exits = 0;
        pe.OnPressEvent.AddListener(() => holds++);
        pe.OnPressExitEvent.AddListener(() => exits++);
        f.Rt.RunFrames(1);
        f.Press(WidgetFixture.Centre);
        // Hidden before another update runs, so no hold has fired yet; hiding is what must raise
        // the exit event.
        img.GameObject.SetActive(false);
        // The button comes up while the object is inactive and must not raise a second exit.
        f.Release();
        img.GameObject.SetActive(true);
        // Spare frames to show that the hold does not resume once the object is visible again.
        f.Rt.RunFrames(3);
        Assert.Equal((0, 1), (holds, exits));
        Assert.False(pe.isPressed);
    }
}
