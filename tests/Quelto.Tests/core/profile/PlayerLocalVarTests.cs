/*
 * Checks how the profile component turns stored preferences into a working player rig. A test
 * builds a ProfileRig, fills the preferences with Store, enables the component with Start and then
 * advances simulated time, so that its assertions fall before or after the 0.2 s wait and the
 * one-second height growth. Store comes before Start, so the values are in place when the
 * component reads them. A few tests call a load or zero method directly instead, to see its effect
 * apart from the timed start.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Profile;

public class PlayerLocalVarTests
{
    [Fact]
    public void The_stored_profile_is_applied_0_2_s_after_the_component_is_enabled()
    {
        var rig = new ProfileRig();
        rig.Store(avatar: 2, height: 1.2f, angular: 0.3f, linear: 0.7f, show: 1, info: 1, move: 3f, turn: 45f, microphone: "Headset Mic");
        rig.Rt.RunFrames(30); // nothing happens while the component is off
        rig.Start();
        // 0.15 s falls short of the 0.2 s wait, so the rig must still be as ProfileRig built it:
        // mesh 0, listener speeds 1 and 60, info canvas off.
        rig.Rt.RunFor(0.15);
        Assert.Same(rig.Library.meshList[0], rig.Renderer.SharedMesh);
        Assert.Equal(1f, rig.Listener.moveSpeed);
        Assert.Equal(60f, rig.Listener.turnSpeed);
        Assert.Equal("", rig.Voice!.MicrophoneDevice);
        Assert.False(rig.LeftInfo.ActiveSelf);

        // The total is now 0.25 s, just past the wait. The stored mesh, microphone, speeds and
        // info flag differ from the state checked above, so a part left unapplied would show.
        rig.Rt.RunFor(0.1);
        Assert.Same(rig.Library.meshList[2], rig.Renderer.SharedMesh);
        Assert.Same(rig.Library.materialList[2], rig.Renderer.SharedMaterial);
        Assert.Equal("Headset Mic", rig.Voice.MicrophoneDevice);
        Assert.Equal(0.3f, rig.Vignette.AngularVelocityStrength);
        Assert.Equal(0.7f, rig.Vignette.AccelerationStrength);
        Assert.Equal(3f, rig.Listener.moveSpeed);
        Assert.Equal(45f, rig.Listener.turnSpeed);
        Assert.True(rig.LeftModel.ActiveSelf && rig.RightModel.ActiveSelf);
        Assert.True(rig.LeftInfo.ActiveSelf && rig.RightInfo.ActiveSelf);
        Assert.Same(rig.LeftModel.GetComponent<LeftControllerModelReference>(), rig.Profile.controllerModel_L);
        Assert.Same(rig.Listener, rig.Profile.locomotionListener);
        Assert.Same(rig.Vignette, rig.Profile.comfortVignette);
        LogAssert.NoUnexpectedErrors(rig.Rt);
    }

    [Fact]
    public void The_height_grows_over_one_second_on_the_avatar_and_the_rig_targets()
    {
        var rig = new ProfileRig();
        rig.Store(height: 1.2f);
        rig.Start();
        // 0.2 s of waiting plus 0.3 s of the one-second growth. The scale is only bounded between
        // 1 and 1.2, so the test does not pin the shape of the curve.
        rig.Rt.RunFor(0.2 + 0.3);
        float midway = rig.Avatar.LocalScale.X;
        Assert.True(midway > 1f && midway < 1.2f, $"scale {midway} is not on its way");
        Assert.Equal(rig.Avatar.LocalScale, rig.Targets.LocalScale);
        Assert.Equal(new Vector3(midway), rig.Avatar.LocalScale);

        // 1.3 s in total, past the 1.2 s at which the growth ends, so the exact stored height can
        // be compared.
        rig.Rt.RunFor(0.8);
        Assert.Equal(new Vector3(1.2f), rig.Avatar.LocalScale);
        Assert.Equal(new Vector3(1.2f), rig.Targets.LocalScale);
    }

    [Fact]
    public void A_profile_that_never_stored_a_height_keeps_the_avatars_own_size()
    {
        var rig = new ProfileRig();
        // A starting scale other than 1 shows that an absent height counts as 1: the avatar grows
        // from 0.5 to 1 instead of staying as it was.
        rig.Avatar.LocalScale = new Vector3(0.5f);
        rig.Start();
        rig.Rt.RunFor(1.5);
        Assert.Equal(Vector3.One, rig.Avatar.LocalScale);
    }

    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(7, -1, true, true)] // any non-zero value is on
    public void Controller_models_and_their_info_canvases_follow_the_two_stored_flags(int show, int info, bool shown, bool infoShown)
    {
        var rig = new ProfileRig();
        rig.Store(show: show, info: info);
        rig.Start();
        rig.Rt.RunFor(0.3);
        // ActiveSelf is an object's own flag, whatever its parent's state, so with show 0 and info
        // 1 the canvas still reads as on inside a hidden model. The holder must stay on in each
        // case, since it carries no Canvas.
        foreach (var (model, canvas) in new[] { (rig.LeftModel, rig.LeftInfo), (rig.RightModel, rig.RightInfo) })
        {
            Assert.Equal(shown, model.ActiveSelf);
            Assert.Equal(infoShown, canvas.ActiveSelf);
            Assert.True(model.Transform.Find("Canvas Holder")!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// The limit itself counts as too small: 0.1 becomes 10 while 0.11 is kept. The two speeds are
    /// judged separately, so the third row replaces a move speed of 0.05 but keeps a turn speed of
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10f, 0f, 30f)]
    [InlineData(0.11f, 0.11f, 0.11f, 0.11f)]
    [InlineData(0.05f, 10f, 1f, 1f)] // the first-run defaults
    [InlineData(-4f, 10f, -4f, 30f)]
    [InlineData(12f, 12f, 90f, 90f)]
    public void Speeds_at_or_below_0_1_become_10_and_30_and_are_written_back(float move, float moveApplied, float turn, float turnApplied)
    {
        var rig = new ProfileRig();
        rig.Store(move: move, turn: turn);
        rig.Start();
        rig.Rt.RunFor(0.3);
        Assert.Equal(moveApplied, rig.Listener.moveSpeed);
        Assert.Equal(turnApplied, rig.Listener.turnSpeed);
        Assert.Equal(moveApplied, rig.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(turnApplied, rig.Prefs.GetFloat(PrefDataList.playerRotationSpeed));
    }

    [Fact]
    public void Without_vignette_listener_or_voice_chat_those_parts_are_skipped_and_the_speeds_are_still_corrected()
    {
        var rig = new ProfileRig(withVignette: false, withListener: false, withVoice: false);
        // Both speeds are 0 and show is 0, so a correction is due in the store even with no
        // listener to receive it, and a model that stays visible proves the flag was not applied.
        rig.Store(avatar: 1, move: 0f, turn: 0f, show: 0);
        rig.Start();
        rig.Rt.RunFor(0.3);
        Assert.Same(rig.Library.meshList[1], rig.Renderer.SharedMesh);
        Assert.Equal(10f, rig.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(30f, rig.Prefs.GetFloat(PrefDataList.playerRotationSpeed));
        // the controller models are found beside the locomotion listener; without one they stay as they are
        Assert.True(rig.LeftModel.ActiveSelf);
        Assert.Null(rig.Profile.controllerModel_L);
        LogAssert.NoUnexpectedErrors(rig.Rt);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_avatar_id_outside_the_library_keeps_the_current_avatar(int id)
    {
        // Avatar 1 is loaded first because the rig starts with avatar 0: a fallback to the first
        // entry would then be noticed. The library holds ids 0 to 2, so 3 is the first id past its
        // end.
        var rig = new ProfileRig();
        rig.Prefs.SetInt(PrefDataList.avatarID, 1);
        rig.Profile.LoadAvatarModel();
        rig.Prefs.SetInt(PrefDataList.avatarID, id);
        rig.Profile.LoadAvatarModel();
        Assert.Same(rig.Library.meshList[1], rig.Renderer.SharedMesh);
        Assert.Same(rig.Library.materialList[1], rig.Renderer.SharedMaterial);
    }

    [Fact]
    public void Zeroing_the_speeds_stops_movement_and_turning_without_touching_the_store()
    {
        var rig = new ProfileRig();
        rig.Store(move: 3f, turn: 45f);
        rig.Start();
        rig.Rt.RunFor(0.3);
        rig.Profile.ZeroPlayerAccelerationSpeed();
        // The turn speed must still be 45 here, which shows that the two zeroing methods act
        // independently.
        Assert.Equal((0f, 45f), (rig.Listener.moveSpeed, rig.Listener.turnSpeed));
        rig.Profile.ZeroPlayerRotationSpeed();
        Assert.Equal((0f, 0f), (rig.Listener.moveSpeed, rig.Listener.turnSpeed));
        Assert.Equal(3f, rig.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
    }

    [Fact]
    public void The_audio_range_scales_its_object_over_a_tenth_of_a_second_only_when_asked()
    {
        var rig = new ProfileRig();
        var range = new GameObject(rig.Rt, "Audio Range").Transform;
        rig.Profile.AudioRangeObject = range;
        rig.Prefs.SetFloat(PrefDataList.audioRange, 0.5f);
        rig.Start();
        // 0.5 s is well past the profile's own application, so an unchanged scale shows that
        // enabling the component does not apply the stored range.
        rig.Rt.RunFor(0.5);
        Assert.Equal(Vector3.One, range.LocalScale);
        rig.Profile.LoadAudioRange();
        rig.Rt.RunFor(0.2);
        Assert.Equal(new Vector3(0.5f), range.LocalScale);
    }
}
