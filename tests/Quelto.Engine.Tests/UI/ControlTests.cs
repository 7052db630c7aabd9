/*
 * Checks the UI controls' values, change events and reaction to clicks. UiFixture supplies the
 * runtime, canvases and simulated clicks, and UIFactory builds the controls. Listeners are added
 * before the change under test and write to a counter or list, so a test can compare exactly which
 * events fired and in what order. Tests that click run a frame first, so that the controls have
 * started.
 */
using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>Each case: build a control, count its change events, set a new value without notify.</summary>
    public static TheoryData<string> Controls => new() { "toggle", "slider", "scrollbar", "dropdown", "input" };

    /// <summary>
    /// Builds one control and returns three delegates over it: a silent change, a normal change and
    /// the number of events so far. The listener and the count delegate capture the same local n,
    /// so the count stays live after the method returns. Each setter starts from the current value,
    /// which makes every call a real change and not a repeat that would fire nothing.
    /// </summary>
    private static (Action setSilently, Action setLoudly, Func<int> count) Build(UiFixture f, string kind)
    {
        var canvas = f.WorldCanvas();
        int n = 0;
        switch (kind)
        {
            case "toggle":
                var t = UIFactory.Toggle(canvas.Transform, "t", "T", Vector2.Zero, new Vector2(200, 40));
                t.onValueChanged.AddListener(_ => n++);
                return (() => t.SetIsOnWithoutNotify(!t.isOn), () => t.isOn = !t.isOn, () => n);
            case "slider":
                var s = UIFactory.Slider(canvas.Transform, "s", Vector2.Zero, new Vector2(300, 30), 0, 10);
                s.onValueChanged.AddListener(_ => n++);
                return (() => s.SetValueWithoutNotify(s.value + 1), () => s.value += 1, () => n);
            case "scrollbar":
                var b = UIFactory.Scrollbar(canvas.Transform, "b", Vector2.Zero, new Vector2(20, 300));
                b.onValueChanged.AddListener(_ => n++);
                return (() => b.Set(b.value + 0.1f, false), () => b.value += 0.1f, () => n);
            case "dropdown":
                // Four options leave room for three steps up from the first one. With fewer, the
                // last step would be clamped to the same value and fire no event.
                var d = UIFactory.Dropdown(canvas.Transform, "d", Vector2.Zero, new Vector2(200, 40), new[] { "a", "b", "c", "d" });
                d.onValueChanged.AddListener(_ => n++);
                return (() => d.SetValueWithoutNotify(d.value + 1), () => d.value += 1, () => n);
            // Takes "input", and also any kind that has no case above, so a new name in Controls
            // needs its own case here.
            default:
                var i = UIFactory.InputField(canvas.Transform, "i", Vector2.Zero, new Vector2(300, 40));
                i.onValueChanged.AddListener(_ => n++);
                return (() => i.SetTextWithoutNotify(i.text + "x"), () => i.text += "x", () => n);
        }
    }

    [Theory, MemberData(nameof(Controls))]
    public void Set_without_notify_fires_nothing_and_a_normal_set_fires_once_per_change(string kind)
    {
        var f = new UiFixture();
        var (silent, loud, count) = Build(f, kind);
        f.Rt.RunFrames(2);
        // Two silent changes come first, so the single event counted after the loud one also shows
        // that they were not merely held back and reported later.
        silent();
        silent();
        Assert.Equal(0, count());
        loud();
        Assert.Equal(1, count());
    }

    [Fact]
    public void Setting_the_same_value_again_fires_nothing()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas();
        var t = UIFactory.Toggle(canvas.Transform, "t", "T", Vector2.Zero, new Vector2(200, 40));
        var s = UIFactory.Slider(canvas.Transform, "s", Vector2.Zero, new Vector2(300, 30), 0, 10);
        var d = UIFactory.Dropdown(canvas.Transform, "d", Vector2.Zero, new Vector2(200, 40), new[] { "a", "b" });
        var i = UIFactory.InputField(canvas.Transform, "i", Vector2.Zero, new Vector2(300, 40));
        // All four controls write to one list, so the final comparison checks order as well as
        // number: eleven assignments leave five entries.
        var log = new List<string>();
        t.onValueChanged.AddListener(v => log.Add($"t{v}"));
        s.onValueChanged.AddListener(v => log.Add($"s{v}"));
        d.onValueChanged.AddListener(v => log.Add($"d{v}"));
        i.onValueChanged.AddListener(v => log.Add($"i{v}"));
        t.isOn = true; t.isOn = true;
        s.value = 4; s.value = 4; s.value = 40; s.value = 12; // 40 and 12 both clamp to 10
        d.value = 1; d.value = 1; d.value = 7;                 // 7 clamps to 1
        i.text = "ab"; i.text = "ab";
        Assert.Equal(new[] { "tTrue", "s4", "s10", "d1", "iab" }, log);
        Assert.Equal("b", d.captionText!.Text);
    }

    [Theory]
    [InlineData(0, 10, false, 3.3f, 3.3f)]
    [InlineData(0, 10, false, -5f, 0f)]
    [InlineData(0, 10, false, 15f, 10f)]
    [InlineData(0, 10, true, 3.6f, 4f)]
    [InlineData(0, 10, true, 3.4f, 3f)]
    [InlineData(-35, 200, true, 165.2f, 165f)]
    [InlineData(2, 2, false, 5f, 2f)]
    public void Slider_clamps_to_its_range_and_rounds_whole_numbers(float min, float max, bool whole, float input, float expected)
    {
        var f = new UiFixture();
        // The minimum is also passed as the starting value, so the slider begins inside its range.
        // In the last case the range is a single point, 2 to 2, and any input has to end there.
        var s = UIFactory.Slider(f.WorldCanvas().Transform, "s", Vector2.Zero, new Vector2(300, 30), min, max, min, whole);
        s.value = input;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Narrowing_a_slider_range_clamps_its_value_and_reports_it()
    {
        var f = new UiFixture();
        var s = UIFactory.Slider(f.WorldCanvas().Transform, "s", Vector2.Zero, new Vector2(300, 30), 0, 10, 8);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The value of 8 no longer fits, so it drops to 5 and listeners hear of it once, although
        // nobody set the value itself. The fill must follow at once, since no frame runs before it
        // is read.
        s.maxValue = 5;
        Assert.Equal(5, s.value);
        Assert.Equal(new[] { 5f }, seen);
        Assert.Equal(1f, s.normalizedValue);
        Assert.Equal(1f, s.fillRect!.AnchorMax.X);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_toggle_on()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var group = new GameObject(f.Rt, "group", canvas.Transform).AddComponent<ToggleGroup>();
        // The toggles are 40 high and 60 apart, so they do not overlap and a click reaches just
        // the one it is meant for.
        var toggles = Enumerable.Range(0, 3)
            .Select(i => UIFactory.Toggle(canvas.Transform, $"t{i}", $"T{i}", new Vector2(0, 100 - i * 60), new Vector2(200, 40), false, group))
            .ToArray();
        var changes = new List<string>();
        // The copy k is needed because a for loop has one i for all its rounds; a listener that
        // captured i would report 3 for every toggle.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].onValueChanged.AddListener(v => changes.Add($"{k}:{v}")); }
        f.Rt.RunFrames(1); // start: a group that allows no switching off turns its first toggle on
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));

        f.Click(toggles[2]);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        f.Click(toggles[2]); // clicking the one that is on keeps it on
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        // The old toggle reports off before the new one reports on. The second click on toggle 2
        // adds nothing, and the silent set adds nothing either, not even for toggle 2, which it
        // turned off.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);

        // Once switching off is allowed, a click on the toggle that is on turns it off and leaves
        // the group with none on.
        group.allowSwitchOff = true;
        f.Click(toggles[1]);
        Assert.All(toggles, t => Assert.False(t.isOn));
    }

    [Fact]
    public void A_non_interactable_button_neither_clicks_nor_becomes_selected()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        int clicks = 0;
        var b = UIFactory.Button(canvas.Transform, "b", "B", Vector2.Zero, new Vector2(200, 60), () => clicks++);
        f.Rt.RunFrames(1);
        b.interactable = false;
        f.Click(b);
        Assert.Equal(0, clicks);
        Assert.Null(f.Es.CurrentSelectedGameObject);
        // The same click now works, which shows that the first one was refused because of the flag
        // and not because it missed the button.
        b.interactable = true;
        f.Click(b);
        Assert.Equal(1, clicks);
        Assert.Equal(b.GameObject, f.Es.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_dropdown_opens_its_list_and_a_picked_item_sets_the_value()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var d = UIFactory.Dropdown(canvas.Transform, "d", new Vector2(0, 100), new Vector2(200, 40), new[] { "red", "green", "blue" });
        var picked = new List<int>();
        d.onValueChanged.AddListener(picked.Add);
        f.Rt.RunFrames(1);
        Assert.Equal("red", d.captionText!.Text);
        f.Click(d);
        Assert.True(d.IsExpanded);
        // The list is read after the click that opens it. Its children follow the order of the
        // options, so child 2 is "blue" and picking it must report index 2.
        var item = d.ListObject!.Transform.GetChild(2).GetComponent<Button>()!;
        f.Click(item);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("blue", d.captionText.Text);
    }
}
