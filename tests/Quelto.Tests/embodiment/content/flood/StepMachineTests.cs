/*
 * Checks the step rules of MobileFloodTutorialManager on a FloodRig, where parts are put in place
 * through their transforms and not by a hand. A test moves parts, runs frames so that the manager
 * can look at the world again, and then reads the overall step, the steps of the two foundations,
 * the hints and the locks. The overall step follows the foundation that is further behind, so many
 * tests finish one foundation first to let the other decide. Stop log and bars also need time at
 * rest, which is why those tests use RunFor with seconds.
 */
using System.Numerics;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.TestKit;
using static Quelto.Tests.Embodiment.Content.Flood.FloodRig;
using Step = Quelto.Embodiment.Content.Flood.MobileFloodTutorialManager.tutorStep;

namespace Quelto.Tests.Embodiment.Content.Flood;

public class StepMachineTests
{
    /// <summary>
    /// Sets the first step by hand, without the panel, and runs frames so that hints and locks are
    /// up to date. At step 0 the manager does not advance, whatever is moved.
    /// </summary>
    private static FloodRig Started()
    {
        var rig = new FloodRig();
        rig.Manager.currentStep = (int)Step.RemovePlugs;
        rig.Frames();
        return rig;
    }

    [Fact]
    public void Before_the_start_nothing_is_shown_or_stepped_and_the_plugs_sit_locked()
    {
        var rig = new FloodRig();
        // A finished foundation must not start the training on its own. Its plugs are out by now,
        // so the checks below look at the plugs of foundation 0.
        rig.Complete(1);
        rig.Frames(5);
        Assert.Equal(0, rig.Step);
        Assert.False(Shown(rig.Foundations[0].info_removePlugs));
        Assert.False(Shown(rig.StopLogDetector._info));
        // seated plugs are locked from the start, as the reset leaves them: only the screwdriver draws them
        Assert.All(rig.Plugs[0], p => Assert.True(rig.Manager.IsFrozen(p.GameObject)));
        Assert.All(rig.Plugs[0], p => Assert.Equal(RigidbodyConstraints.FreezeAll, p.GetComponent<Rigidbody>()!.Constraints));
        LogAssert.NoUnexpectedErrors(rig.Rt);
    }

    [Fact]
    public void Start_shows_the_plug_hints_of_plugs_still_in_and_freezes_them()
    {
        var rig = Started();
        Assert.Equal((int)Step.RemovePlugs, rig.Step);
        Assert.True(Shown(rig.Foundations[0].info_removePlugs));
        Assert.True(Shown(rig.Foundations[1].info_removePlugs));
        var body = rig.Plugs[0][0].GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
    }

    [Theory]
    [InlineData(0.0199f, true)]
    [InlineData(0.02f, false)]
    public void A_plug_counts_as_in_below_two_centimetres(float height, bool stillIn)
    {
        var rig = Started();
        // Everything but one plug is cleared away: foundation 0 has none left and the neighbour
        // stands at 0.03, above the limit. The height of plug 1_0 alone then decides the step.
        rig.PullPlugs(0);
        rig.Move(rig.Plugs[1][1], 0.03f);
        rig.Move(rig.Plugs[1][0], height);
        rig.Frames();
        var plug = rig.Plugs[1][0];
        var body = plug.GetComponent<Rigidbody>()!;
        // The limit itself counts as out. At 0.0199 the plug is in and the step stays 1; at 0.02
        // both foundations are clear and the step becomes 2.
        Assert.Equal(stillIn ? (int)Step.RemovePlugs : (int)Step.AttachSupportColumn, rig.Step);
        Assert.Equal(stillIn ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None, body.Constraints);
        // A plug that is out becomes a loose body with gravity, while one still in is held with
        // gravity off.
        Assert.Equal(!stillIn, body.UseGravity);
        Assert.Equal(stillIn, rig.Manager.IsFrozen(plug.GameObject));
        Assert.Equal(stillIn, plug._infoScrewThis!.ActiveSelf);
        Assert.Equal(stillIn, Shown(rig.Foundations[1].info_removePlugs));
        Assert.Equal(!stillIn, Shown(rig.Foundations[1].info_attachSupportColumn));
    }

    [Fact]
    public void A_plug_outside_the_trigger_volume_is_neither_counted_nor_touched()
    {
        var rig = new FloodRig();
        var stray = rig.Plugs[1][0];
        // Plugs are locked from the start, so this one is freed first. If it is still free at the
        // end, the manager has left it alone.
        rig.Manager.UnfreezeTheComponent(stray.GameObject, RigidbodyConstraints.None);
        // Its height is 0, which is below the limit for a seated plug. If height were the whole
        // test, foundation 1 would still count it as in and the step would stay at 1.
        rig.Move(stray, to: new Vector3(8, 0, 8));
        rig.PullPlugs(0);
        rig.Move(rig.Plugs[1][1], 0.03f);
        // These frames run before the start, so the stray is already outside the volume when the
        // stepping begins.
        rig.Frames();
        rig.Manager.currentStep = 1;
        rig.Frames();
        Assert.Equal((int)Step.AttachSupportColumn, rig.Step);
        Assert.Equal(RigidbodyConstraints.None, stray.GetComponent<Rigidbody>()!.Constraints);
        // A plug drawn inside the volume has this hint switched off, so a hint still showing means
        // the stray was not handled at all.
        Assert.True(stray._infoScrewThis!.ActiveSelf);
    }

    /// <summary>
    /// Walks both foundations through their stages out of step with each other. The overall step is
    /// the lower of the two numbers, while hints and locks follow each foundation's own number.
    /// </summary>
    [Fact]
    public void Each_foundation_runs_its_own_stages_and_the_training_stands_at_the_one_further_behind()
    {
        var rig = Started();
        rig.PullPlugs(1);
        rig.SetColumn(1);
        rig.Frames();
        // the second foundation is two stages on, the first still has its plugs: the training is at the plugs
        Assert.Equal((int)Step.AttachScrews, rig.Manager.foundationSteps[1]);
        Assert.Equal((int)Step.RemovePlugs, rig.Step);
        Assert.True(Shown(rig.Foundations[1].info_attachScrews));
        Assert.True(Shown(rig.Foundations[0].info_removePlugs));
        Assert.All(rig.Screws[1], s => Assert.True(s._infoScrewThis!.ActiveSelf));

        rig.PullPlugs(0);
        rig.Frames();
        // Foundation 0 is now at 2 and foundation 1 at 3, so the training stands at 2.
        Assert.Equal((int)Step.AttachSupportColumn, rig.Step);
        Assert.True(Shown(rig.Foundations[0].info_attachSupportColumn));

        rig.SetColumn(0);
        rig.Frames();
        Assert.Equal((int)Step.AttachScrews, rig.Step);
        Assert.False(Shown(rig.Foundations[0].info_attachSupportColumn));

        rig.DriveScrews(0, 3);
        rig.DriveScrews(1, 4);
        rig.Frames();
        Assert.Equal((int)Step.AttachScrews, rig.Step); // three are not enough
        Assert.Equal((int)Step.LubricateTheColumn, rig.Manager.foundationSteps[1]);
        Assert.True(Shown(rig.Foundations[0].info_attachScrews));
        // A driven screw is locked and loses its hint one by one, without waiting for the fourth.
        // The column is locked by then as well.
        Assert.False(rig.Screws[0][0]._infoScrewThis!.ActiveSelf);
        Assert.True(rig.Manager.IsFrozen(rig.Screws[0][0].GameObject));
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.Columns[0].GetComponent<Rigidbody>()!.Constraints);

        rig.DriveScrews(0, 4);
        rig.Oil(1);
        rig.Frames();
        // Foundation 1 is at 5 and foundation 0 at 4, so the lower number keeps the stop log hint
        // hidden.
        Assert.Equal((int)Step.LubricateTheColumn, rig.Step); // the first column is still dry
        Assert.True(Shown(rig.Columns[0].info_LubricateThecolumn));
        Assert.False(Shown(rig.StopLogDetector._info));

        rig.Oil(0);
        rig.Frames();
        Assert.Equal((int)Step.AttachStopLogs, rig.Step);
        Assert.True(Shown(rig.StopLogDetector._info));
        Assert.False(Shown(rig.Columns[0].info_LubricateThecolumn));
    }

    [Theory]
    [InlineData(0.0301f, false)]
    [InlineData(0.03f, true)]
    public void A_screw_is_in_at_three_centimetres(float height, bool counted)
    {
        var rig = Started();
        // Foundation 0 is finished first, so the last screw of foundation 1 is what decides the
        // step.
        rig.Complete(0);
        rig.PullPlugs(1);
        rig.SetColumn(1);
        rig.DriveScrews(1, 4);
        rig.Move(rig.Screws[1][3], height);
        rig.Frames();
        // Here the limit itself counts as in, the other way round from the plugs: 0.03 gives step
        // 4, 0.0301 leaves three screws in and step 3.
        Assert.Equal(counted ? (int)Step.LubricateTheColumn : (int)Step.AttachScrews, rig.Step);
    }

    [Fact]
    public void An_untouched_first_foundation_keeps_the_stop_log_closed()
    {
        var rig = Started();
        rig.Complete(1);
        rig.Frames();
        // The foundations stand at 1 and 5, and the lower one wins.
        Assert.Equal((int)Step.RemovePlugs, rig.Step);
        Assert.Equal((int)Step.AttachStopLogs, rig.Manager.foundationSteps[1]);
        Assert.False(Shown(rig.StopLogDetector._info));
        Assert.True(Shown(rig.Foundations[0].info_removePlugs));

        // a stop log laid early does not count
        rig.StopLog.Transform.Position = rig.StopLogDetector.Transform.Position;
        // Half a second more than the rest a stop log needs, so it is the step that holds it back
        // and not the time.
        rig.Rt.RunFor(3.5);
        Assert.Equal((int)Step.RemovePlugs, rig.Step);
        Assert.False(rig.Manager.IsFrozen(rig.StopLog));
    }

    [Fact]
    public void Undoing_a_step_in_the_world_moves_the_step_back()
    {
        var rig = Started();
        rig.Complete(0);
        rig.Complete(1);
        rig.Frames();
        Assert.Equal((int)Step.AttachStopLogs, rig.Step);
        // Puts the column back at its starting place. The step is worked out from the world as it
        // is, so the first stage no longer met decides: foundation 1 drops to 2 although its
        // screws and oil were not undone here, and the training drops with it.
        rig.Move(rig.Columns[1], to: new Vector3(2, 1.5f, 0));
        rig.Frames();
        Assert.Equal((int)Step.AttachSupportColumn, rig.Step);
        Assert.True(Shown(rig.Foundations[1].info_attachSupportColumn));
        Assert.False(Shown(rig.StopLogDetector._info));
    }

    [Fact]
    public void Stop_log_and_bars_need_three_seconds_of_rest_then_the_training_finishes_once()
    {
        var rig = Started();
        rig.Complete(0);
        rig.Complete(1);
        rig.Frames();
        var place = rig.StopLogDetector.Transform.Position;

        rig.StopLog.Transform.Position = place;
        // Just short of the three seconds. Taking the log away must then clear the time it has
        // gathered, not pause it.
        rig.Rt.RunFor(2.9);
        Assert.Equal((int)Step.AttachStopLogs, rig.Step);
        rig.StopLog.Transform.Position = new Vector3(10, 0.5f, 10);
        rig.Frames();
        Assert.Equal(0f, rig.StopLogDetector.stayDuration);

        rig.StopLog.Transform.Position = place;
        // Had the earlier 2.9 seconds been kept, this would make 5.4 and the step would have moved
        // on. Counted from zero, 2.5 is too little and 0.6 more makes 3.1.
        rig.Rt.RunFor(2.5);
        Assert.Equal((int)Step.AttachStopLogs, rig.Step); // the stay time restarted
        rig.Rt.RunFor(0.6);
        Assert.Equal((int)Step.AttachBars, rig.Step);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.StopLog.GetComponent<Rigidbody>()!.Constraints);
        Assert.True(rig.Manager.IsFrozen(rig.StopLog));
        Assert.False(Shown(rig.StopLogDetector._info));
        Assert.True(Shown(rig.BarDetector._info));

        rig.Bar.Transform.Position = rig.BarDetector.Transform.Position;
        rig.Rt.RunFor(3.2);
        Assert.Equal((int)Step.Finish, rig.Step);
        // The manager keeps running after the finish, so these extra frames would show a finishing
        // line that is logged again.
        rig.Frames(30);
        Assert.Single(rig.Rt.Log.Entries, e => e.Text == MobileFloodTutorialManager.FinishedLine);
        LogAssert.NoUnexpectedErrors(rig.Rt);
    }

    [Fact]
    public void Every_bar_of_the_kit_must_rest_in_place_and_a_bar_in_a_hand_is_not_resting()
    {
        var rig = Started();
        // The second bar is made grabbable and joins the manager's list, so the kit now holds two.
        var second = rig.Body("Bar_2", new Vector3(14, 0.5f, 10), new Vector3(0.1f));
        var grab = second.AddComponent<XRGrabInteractable>();
        rig.Manager.component_barsList.Add(second.AddComponent<Component_Bar>());
        var hand = new GameObject(rig.Rt, "Hand").AddComponent<XRDirectInteractor>();
        // The hand takes no input here; the test closes and opens it through StartSelect and
        // EndSelect.
        hand.ReadInput = false;
        rig.Complete(0);
        rig.Complete(1);
        rig.StopLog.Transform.Position = rig.StopLogDetector.Transform.Position;
        rig.Rt.RunFor(3.2);
        Assert.Equal((int)Step.AttachBars, rig.Step);

        var place = rig.BarDetector.Transform.Position;
        rig.Bar.Transform.Position = place;
        rig.Rt.RunFor(3.2);
        // Each bar is locked once it has rested, but the step waits for the whole list.
        Assert.True(rig.Manager.IsFrozen(rig.Bar));
        Assert.Equal((int)Step.AttachBars, rig.Step); // one bar of two
        Assert.True(Shown(rig.BarDetector._info));

        hand.Transform.Position = place + new Vector3(0, 0, 0.1f); // the hand holds it in the place
        Assert.True(hand.StartSelect(grab));
        // Longer than the rest time and in the right place, yet a bar in a hand must not be
        // counted or locked.
        rig.Rt.RunFor(3.5);
        Assert.Equal((int)Step.AttachBars, rig.Step); // held in the hand all along
        Assert.False(rig.Manager.IsFrozen(second));

        hand.EndSelect();
        // Let go at the spot, the bar gets more than three full seconds to rest, enough without
        // any credit for the time in the hand.
        rig.Rt.RunFor(3.2);
        Assert.Equal((int)Step.Finish, rig.Step);
    }

    [Fact]
    public void Reset_puts_parts_back_free_dry_and_still_with_the_plugs_seated()
    {
        // The training is played to its end first, so that the reset meets locked parts, oiled
        // columns and drawn plugs.
        var rig = Started();
        rig.Complete(0);
        rig.Complete(1);
        rig.StopLog.Transform.Position = rig.StopLogDetector.Transform.Position;
        rig.Rt.RunFor(3.2);
        rig.Bar.Transform.Position = rig.BarDetector.Transform.Position;
        rig.Rt.RunFor(3.2);
        Assert.Equal((int)Step.Finish, rig.Step);
        var plug = rig.Plugs[1][0];
        var screw = rig.Screws[1][0];
        var bar = rig.Bar.GetComponent<Rigidbody>()!;
        // Gives the bar a speed on purpose, to prove that the reset clears motion as well as
        // position.
        bar.Velocity = new Vector3(1, 0, 0);
        rig.Manager.ResetAllComponentTransform();
        // The step is set separately because the test calls the manager without the panel. The
        // positions below are compared before any frame runs, so they can be exact.
        rig.Manager.currentStep = 1;
        Assert.Equal(new Vector3(1.8f, 0, 0), plug.Transform.Position);
        Assert.True(plug._infoScrewThis!.ActiveSelf);
        Assert.True(rig.Manager.IsFrozen(plug.GameObject));
        Assert.False(rig.Manager.IsFrozen(screw.GameObject));
        Assert.Equal(RigidbodyConstraints.None, screw.GetComponent<Rigidbody>()!.Constraints);
        Assert.Equal(new Vector3(2, 1.5f, 0), rig.Columns[1].Transform.Position);
        Assert.Equal(RigidbodyConstraints.None, rig.Columns[1].GetComponent<Rigidbody>()!.Constraints);
        Assert.False(rig.Columns[1].isOiled());
        Assert.Equal(new Vector3(12, 0.5f, 10), rig.Bar.Transform.Position);
        Assert.False(rig.Manager.IsFrozen(rig.Bar));
        Assert.Equal(RigidbodyConstraints.None, bar.Constraints);
        Assert.Equal(Vector3.Zero, bar.Velocity);
        // With the plugs back at height 0 they count as in again, so the manager must keep step 1
        // and not jump ahead on traces of the finished build.
        rig.Frames();
        Assert.Equal((int)Step.RemovePlugs, rig.Step);
    }

    [Fact]
    public void Freezing_a_missing_object_logs_and_changes_nothing()
    {
        var rig = new FloodRig();
        // A null object ends in a log line and no exception. The text is compared whole, so
        // changing the manager's message means changing it here too.
        rig.Manager.FreezeTheComponent(null, RigidbodyConstraints.FreezeAll);
        Assert.Contains(rig.Rt.Log.Entries, e => e.Text == "requested component is not exist");
    }

    [Fact]
    public void Freezing_stops_the_body_and_takes_it_off_its_layers_until_it_is_unfrozen()
    {
        var rig = new FloodRig();
        var go = rig.Body("Loose", new Vector3(5, 5, 5), new Vector3(0.1f));
        var handle = go.CreateChild("Handle");
        handle.AddComponent<BoxCollider>();
        // The child gets a layer of its own, so restoring one shared layer to the whole object
        // would fail the last check.
        handle.Layer = 7;
        var rb = go.GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(1, 2, 3);
        go.Layer = 8;
        rig.Manager.FreezeTheComponent(go, RigidbodyConstraints.FreezeAll);
        rig.Manager.FreezeTheComponent(go, RigidbodyConstraints.FreezeAll); // frozen every frame, as a seated plug is
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rb.Constraints);
        Assert.Equal((0, 0), (go.Layer, handle.Layer));
        rig.Manager.UnfreezeTheComponent(go, RigidbodyConstraints.None);
        Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
        Assert.True(rb.UseGravity);
        // The second freeze found both layers already at 0. Had it stored those as the layers to
        // return to, this would read 0 and 0; the first values, 8 and 7, must survive repeated
        // freezing.
        Assert.Equal((8, 7), (go.Layer, handle.Layer));
    }
}
