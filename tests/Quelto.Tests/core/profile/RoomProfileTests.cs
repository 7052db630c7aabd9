/*
 * Follows one stored profile into a networked room and checks whose rig it reaches. Bob joins
 * first with his own move speed, then Ann spends a moment in the lobby, has her preferences
 * replaced and connects. Her local player must take those values after the 0.2 s wait, while the
 * copy of Bob on her machine stays disabled with its built-in values.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Profile;

public class RoomProfileTests
{
    private static void AnnsProfile(Preferences p)
    {
        p.SetInt(PrefDataList.avatarID, 3);
        p.SetFloat(PrefDataList.avatarHeight, 1.1f);
        p.SetFloat(PrefDataList.vignetteAngular, 0.2f);
        p.SetFloat(PrefDataList.vignetteLinear, 0.9f);
        p.SetInt(PrefDataList.showController, 1);
        p.SetInt(PrefDataList.InfoController, 0);
        // Both speeds lie at or below 0.1, so the room must correct them to 10 and 30. Had the
        // lobby read the turn speed of 0, it would have made it 20.
        p.SetFloat(PrefDataList.playerAccelerationSpeed, 0.1f);
        p.SetFloat(PrefDataList.playerRotationSpeed, 0f);
        p.SetString(PrefDataList.savedMicrophone, "USB Mic");
    }

    [Fact]
    public void The_local_players_rig_takes_the_stored_profile_0_2_s_after_it_starts_and_remote_copies_keep_theirs()
    {
        var room = new RoomFixture();
        var bob = room.Join("Bob", p => { p.SetInt(PrefDataList.hasPlayedBefore, 1); p.SetFloat(PrefDataList.playerAccelerationSpeed, 4f); });
        var ann = room.AddClient("Ann");
        // Lets the lobby finish its first run, which writes defaults that would otherwise
        // overwrite the profile stored next.
        room.RunForSeconds(0.5);
        AnnsProfile(ann.Prefs); // written after the lobby's menu started, as the room's settings windows do
        room.H.StartClient(ann);
        Assert.True(room.H.RunUntilPlayersSpawned(ann));

        var mine = RoomFixture.LocalPlayer(ann).GameObject;
        var profile = mine.GetComponent<PlayerLocalVar>()!;
        var listener = mine.GetComponentInChildren<LocomotionListener>(true)!;
        var vignette = mine.GetComponentInChildren<ComfortVignette>(true)!;
        // Half of the 0.2 s wait: the new player still has its built-in speeds and vignette
        // strength, not Ann's.
        room.RunForSeconds(0.1);
        Assert.Equal((1f, 60f), (listener.moveSpeed, listener.turnSpeed));
        Assert.Equal(0.5f, vignette.AngularVelocityStrength);

        // 0.25 s after the spawn was seen, so the wait is over. The corrected speeds must appear
        // both on the listener and in Ann's preferences.
        room.RunForSeconds(0.15);
        Assert.Equal((10f, 30f), (listener.moveSpeed, listener.turnSpeed));
        Assert.Equal(10f, ann.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(30f, ann.Prefs.GetFloat(PrefDataList.playerRotationSpeed));
        Assert.Equal((0.2f, 0.9f), (vignette.AngularVelocityStrength, vignette.AccelerationStrength));
        Assert.True(vignette.Enabled);
        Assert.Equal("USB Mic", ann.FindObjectOfType<VoiceChat>()!.MicrophoneDevice);
        var lib = profile.avatarLibrary!;
        Assert.Same(lib.meshList[3], profile.avatarRenderer!.SharedMesh);
        // Ann stored models on and info off. The search includes inactive objects, because the
        // canvases are expected to be switched off.
        foreach (var model in new[] { profile.controllerModel_L!.GameObject, profile.controllerModel_R!.GameObject })
        {
            Assert.True(model.ActiveSelf);
            Assert.False(model.GetComponentInChildren<Canvas>(true)!.GameObject.ActiveSelf);
        }
        // The growth takes one second after the wait, so the height is compared at about 1.45 s.
        room.RunForSeconds(1.2);
        Assert.Equal(new Vector3(1.1f), profile.FBXmodel!.LocalScale);

        // Bob's copy on Ann's machine is only shown, never driven by Ann's profile
        var bobsCopy = ann.FindObjectsOfType<PlayerLocalVar>(true).Single(p => p != profile);
        Assert.False(bobsCopy.Enabled);
        var bobsListener = bobsCopy.GetComponentInChildren<LocomotionListener>(true)!;
        Assert.Equal((1f, 60f), (bobsListener.moveSpeed, bobsListener.turnSpeed));
        Assert.False(bobsCopy.GetComponentInChildren<ComfortVignette>(true)!.Enabled);
        // other people's controllers are not tracked on this machine: their copies never show them, whatever Ann's profile says
        Assert.False(bobsCopy.GetComponentInChildren<LeftControllerModelReference>(true)!.GameObject.ActiveSelf);
        // and Bob's own rig took Bob's profile
        var bobsOwn = RoomFixture.LocalPlayer(bob).GetComponentInChildren<LocomotionListener>(true)!;
        Assert.Equal(4f, bobsOwn.moveSpeed);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }
}
