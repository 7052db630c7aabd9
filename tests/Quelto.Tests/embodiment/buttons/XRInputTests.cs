/*
 * Checks how XRInput turns the button states of a left-hand device into binding events. The
 * constructor puts a controller and an XRInput on one object and keeps the device handle; Bind
 * adds a binding whose listener records the frame number of each firing, and Press plays a fixed
 * up-and-down pattern on one feature. Tests change the device first, run frames, then compare the
 * recorded frames. The two aliases keep the engine's button enum (Feature) apart from the binding
 * enum of the same name. xUnit creates a new instance for each test case, so bindings do not carry
 * over.
 */
using Quelto.Embodiment.Buttons;
using Quelto.Engine;
using Quelto.TestKit;
using Feature = Quelto.Engine.XRButton;
using XRButton = Quelto.Embodiment.Buttons.XRButton;

namespace Quelto.Tests.Embodiment.Buttons;

public class XRInputTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    private readonly XRInput input;
    private readonly XRDevice hand;

    public XRInputTests()
    {
        var go = new GameObject(rt, "LeftHand Controller");
        go.AddComponent<XRController>().ControllerNode = XRNode.LeftHand;
        input = go.AddComponent<XRInput>();
        hand = rt.Script().Device(XRNode.LeftHand);
    }

    /// <summary>
    /// The returned list is live: it is empty here and grows as later frames fire the binding. The
    /// bindings array is replaced by a longer one, so earlier bindings keep their place and their
    /// own state.
    /// </summary>
    private (XRBinding binding, List<long> frames) Bind(XRButton button, PressType type)
    {
        var b = new XRBinding { button = button, pressType = type };
        var frames = new List<long>();
        b.OnActive.AddListener(() => frames.Add(rt.Time.FrameCount));
        input.bindings = input.bindings.Append(b).ToArray();
        return (b, frames);
    }

    // frames 1-2 up, 3-5 down, 6-7 up, 8 down, 9 up
    private void Press(Feature feature)
    {
        bool[] pattern = { false, false, true, true, true, false, false, true, false };
        // The state is set before the frame runs, so pattern entry i is what frame i + 1 after the
        // start sees.
        foreach (var down in pattern) { hand.SetButton(feature, down); rt.RunFrames(1); }
    }

    [Fact]
    public void Begin_end_and_continuous_bindings_on_one_button_each_keep_their_own_edge()
    {
        var (_, begin) = Bind(XRButton.Primary, PressType.Begin);
        var (_, end) = Bind(XRButton.Primary, PressType.End);
        var (_, held) = Bind(XRButton.Primary, PressType.Continuous);
        // Taken just before the pattern, so that subtracting it turns absolute frame counts into
        // the pattern's own numbers, where 3 is the first frame down.
        long f0 = rt.Time.FrameCount;
        Press(Feature.PrimaryButton);
        Assert.Equal(new long[] { 3, 8 }, begin.Select(f => f - f0));
        Assert.Equal(new long[] { 6, 9 }, end.Select(f => f - f0));
        Assert.Equal(new long[] { 3, 4, 5, 8 }, held.Select(f => f - f0));
    }

    [Theory]
    [InlineData(XRButton.Trigger, Feature.TriggerButton)]
    [InlineData(XRButton.Grip, Feature.GripButton)]
    [InlineData(XRButton.Primary, Feature.PrimaryButton)]
    [InlineData(XRButton.PrimaryTouch, Feature.PrimaryTouch)]
    [InlineData(XRButton.Secondary, Feature.SecondaryButton)]
    [InlineData(XRButton.SecondaryTouch, Feature.SecondaryTouch)]
    [InlineData(XRButton.Primary2DAxisClick, Feature.Primary2DAxisClick)]
    [InlineData(XRButton.Primary2DAxisTouch, Feature.Primary2DAxisTouch)]
    public void Each_button_reads_its_own_feature_and_no_other(XRButton button, Feature feature)
    {
        var (_, fired) = Bind(button, PressType.Continuous);
        // All the other features are held down together, so a button mapped to any of them would
        // already fire here.
        foreach (var other in Enum.GetValues<Feature>().Where(f => f != feature)) hand.SetButton(other, true);
        rt.RunFrames(2);
        Assert.Empty(fired);
        hand.SetButton(feature, true);
        rt.RunFrames(1);
        Assert.Single(fired);
        Assert.Equal(feature, XRStatics.GetFeature(button));
    }

    [Fact]
    public void A_button_value_out_of_range_logs_every_poll_and_acts_as_the_trigger()
    {
        var (_, fired) = Bind((XRButton)9, PressType.Begin);
        rt.RunFrames(2);
        hand.SetButton(Feature.TriggerButton, true);
        rt.RunFrames(2);
        Assert.Single(fired);
        // One binding polled once in each of the four frames gives four errors, while the
        // trigger's single press gives one event.
        Assert.Equal(4, rt.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text == "button 9 not found"));
    }

    [Fact]
    public void A_controller_that_cannot_be_read_presses_nothing_and_a_throwing_listener_does_not_repeat_the_press()
    {
        var (b, fired) = Bind(XRButton.Grip, PressType.Begin);
        // Added after the recording listener, so the frame is noted before the exception. The grip
        // stays down for three frames, and a single record shows that the press was stored
        // although a listener threw.
        b.OnActive.AddListener(() => throw new InvalidOperationException("listener broke"));
        hand.SetButton(Feature.GripButton, true);
        rt.RunFrames(3);
        Assert.Single(fired);
        // The grip is still set on the device, but an unreadable device counts as released. That
        // clears isPressed, which is why its return is a fresh Begin.
        hand.IsValid = false;
        rt.RunFrames(1);
        Assert.False(b.isPressed);
        hand.IsValid = true;
        rt.RunFrames(1);
        Assert.Equal(2, fired.Count); // back after the loss: a new press
    }
}
