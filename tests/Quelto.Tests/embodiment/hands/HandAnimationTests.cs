/*
 * Checks how controller input becomes finger values on animators, for two components:
 * HandAnimator, which drives one float per finger, and HandsAnimator, which drives grip, trigger
 * and thumb parameters named with a suffix. A test sets axes, buttons or validity on the scripted
 * device, runs frames, and reads the animator's parameters. Values move toward a target at a
 * limited rate, so the number and length of the frames decide what is read. The parameters have to
 * exist on the animator before frames are run.
 */
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Hands;

public class HandAnimationTests
{
    /// <summary>
    /// Builds a left hand with its own animator and a second one standing for the networked copy,
    /// on one runtime per test.
    /// </summary>
    private sealed class Hand
    {
        public readonly Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
        public readonly Animator Animator;
        public readonly Animator Network;
        public readonly HandAnimator Fingers;
        public XRDevice Device => Rt.Script().Device(XRNode.LeftHand);

        public Hand(bool withNetwork = true)
        {
            var go = new GameObject(Rt, "Left Hand Model");
            Animator = go.AddComponent<Animator>();
            var other = new GameObject(Rt, "Networked Hand").AddComponent<Animator>();
            // Skips the first FingerType name and gives both animators a float for each of the
            // others. The second animator gets them even when it is not connected, so a test can
            // show that its values stay at zero.
            foreach (var a in new[] { Animator, other })
                foreach (var f in Enum.GetNames<FingerType>().Skip(1)) a.AddFloat(f);
            Network = other;
            var controller = go.AddComponent<XRController>();
            controller.ControllerNode = XRNode.LeftHand;
            Fingers = go.AddComponent<HandAnimator>();
            Fingers.controller = controller;
            if (withNetwork) Fingers.animatorNetwork = other;
        }
    }

    [Fact]
    public void Grip_trigger_and_a_resting_thumb_bend_their_fingers_at_five_units_a_second()
    {
        var h = new Hand();
        h.Device.SetAxis(XRAxis.Grip, 1f);
        h.Device.SetAxis(XRAxis.Trigger, 0.4f);
        h.Device.SetButton(XRButton.SecondaryTouch, true);
        h.Rt.RunFrames(6, 1f / 60f); // each frame reads and moves 5/60
        Assert.Equal(0.5f, h.Animator.GetFloat("Middle"), 3);
        Assert.Equal(0.5f, h.Animator.GetFloat("Ring"), 3);
        Assert.Equal(0.5f, h.Animator.GetFloat("Pinky"), 3);
        // At 5/60 a frame the index would reach 0.417 on the fifth frame, so it is held at 0.4
        // there.
        Assert.Equal(0.4f, h.Animator.GetFloat("Index"), 3); // never past the target
        Assert.Equal(0.5f, h.Animator.GetFloat("Thumb"), 3);
        Assert.True(h.Fingers.thumbsUp);
        Assert.Equal(0.5f, h.Network.GetFloat("Middle"), 3);
        h.Rt.RunFrames(6, 1f / 60f);
        Assert.Equal(1f, h.Animator.GetFloat("Pinky"), 3);
        Assert.Equal(0.4f, h.Animator.GetFloat("Index"), 3);
    }

    [Fact]
    public void Fingers_move_on_unscaled_time_while_the_game_is_paused()
    {
        var h = new Hand();
        h.Rt.Time.TimeScale = 0f;
        h.Device.SetAxis(XRAxis.Grip, 1f);
        // Twelve frames of 5/60 make exactly 1, so the finger has just time to close. Scaled time
        // would stand still here and leave it at 0.
        h.Rt.RunFrames(12, 1f / 60f);
        Assert.Equal(1f, h.Animator.GetFloat("Middle"), 3);
    }

    [Fact]
    public void A_controller_that_goes_away_leaves_the_fingers_in_their_last_pose()
    {
        var h = new Hand();
        h.Device.SetAxis(XRAxis.Grip, 1f);
        h.Device.SetButton(XRButton.PrimaryTouch, true);
        h.Rt.RunFrames(20);
        // The grip axis and the touch keep their values. Only validity changes, and the fingers
        // must neither open nor ease to zero in the 20 frames that follow.
        h.Device.IsValid = false;
        h.Rt.RunFrames(20);
        Assert.Equal(1f, h.Animator.GetFloat("Ring"), 3);
        Assert.Equal(1f, h.Animator.GetFloat("Thumb"), 3);
        Assert.True(h.Fingers.thumbsUp);
    }

    [Fact]
    public void Without_a_networked_animator_only_its_own_animator_moves()
    {
        var h = new Hand(withNetwork: false);
        h.Device.SetAxis(XRAxis.Trigger, 1f);
        h.Rt.RunFrames(20);
        Assert.Equal(1f, h.Animator.GetFloat("Index"), 3);
        Assert.Equal(0f, h.Network.GetFloat("Index"));
    }

    private static (Runtime rt, Animator animator, XRDevice device) Hands(string suffix)
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var go = new GameObject(rt, "Hands");
        var animator = go.AddComponent<Animator>();
        animator.AddFloat("Grip" + suffix).AddFloat("Trigger" + suffix).AddBool("Thumb" + suffix);
        var controller = go.AddComponent<XRController>();
        controller.ControllerNode = XRNode.RightHand;
        // Creation is deferred so that the controller, animator and suffix are set before the
        // component starts up.
        using (rt.Lifecycle.DeferCreation())
        {
            var hands = go.AddComponent<HandsAnimator>();
            hands.controller = controller;
            hands.m_animator = animator;
            hands.handsParam = suffix;
        }
        return (rt, animator, rt.Script().Device(XRNode.RightHand));
    }

    /// <summary>
    /// The limit includes 0.1: a grip of 0.1 goes to -1, the fully open value, while 0.11 is passed
    /// on as it is.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -1f)]
    [InlineData(0.11f, 0.11f)]
    [InlineData(0f, -1f)]
    public void With_the_thumb_off_the_buttons_an_almost_open_finger_opens_fully(float grip, float expected)
    {
        var (rt, animator, device) = Hands("R");
        device.SetAxis(XRAxis.Grip, grip);
        device.SetAxis(XRAxis.Trigger, grip);
        rt.RunFrames(30);
        Assert.Equal(expected, animator.GetFloat("GripR"), 3);
        Assert.Equal(expected, animator.GetFloat("TriggerR"), 3);
        Assert.False(animator.GetBool("ThumbR"));
    }

    [Fact]
    public void A_thumb_on_a_button_keeps_small_values_and_an_unreadable_controller_eases_to_zero_with_the_thumb_flag_up()
    {
        var (rt, animator, device) = Hands("R");
        device.SetButton(XRButton.PrimaryTouch, true);
        // With the thumb off, 0.05 would be driven to -1. The touch alone makes the difference.
        device.SetAxis(XRAxis.Grip, 0.05f);
        rt.RunFrames(30);
        Assert.Equal(0.05f, animator.GetFloat("GripR"), 3);
        Assert.True(animator.GetBool("ThumbR"));

        device.SetAxis(XRAxis.Grip, 1f);
        rt.RunFrames(30);
        device.IsValid = false;
        rt.RunFrames(6, 1f / 60f);
        // From 1, six frames at 5/60 bring it down to 0.5. The target is 0 and not the -1 of an
        // open hand, since the thumb flag stays up.
        Assert.Equal(0.5f, animator.GetFloat("GripR"), 3);
        Assert.True(animator.GetBool("ThumbR"));
        rt.RunFrames(30);
        Assert.Equal(0f, animator.GetFloat("GripR"), 3);
    }
}
