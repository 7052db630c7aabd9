/*
 * Loads scenes under different platforms and checks what the platform switches: muting, player
 * rigs, lobby panels, seats, the right mouse button and server-only shutdowns. Load fixes the
 * platform when it creates the runtime, registers the scenes, loads one and runs two frames, so
 * the components' start code has acted before a test looks. Tests then find objects by name or
 * type and compare their state, or read the log.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core;

public class PlatformAdaptationTests
{
    private static Runtime Load(RuntimePlatform platform, string scene)
    {
        var rt = TestRuntime.Create(platform);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(scene);
        rt.RunFrames(2);
        return rt;
    }

    /// <summary>
    /// Has to find switched-off objects as well, since the tests check that some are inactive.
    /// Throws if no object has the name, so a renamed scene object shows up as an error here.
    /// </summary>
    private static GameObject Any(Runtime rt, string name) => rt.World.AllObjects().First(g => g.Name == name);
    private static bool Muted(Runtime rt) => rt.FindObjectOfType<VoiceChat>(true)!.Mute;

    /// <summary>
    /// Only WindowsPlayer counts as the desktop. The Windows editor goes with the headset, and so
    /// does LinuxPlayer.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false, true, false)]
    [InlineData(RuntimePlatform.Android, false, true, false, true)]
    [InlineData(RuntimePlatform.WindowsEditor, false, true, false, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, true, false, true)]
    public void The_lobby_adapts_to_the_platform(RuntimePlatform platform, bool muted, bool headsetShown, bool desktopShown, bool browserShown)
    {
        var rt = Load(platform, GlobalSettings.WelcomeScene);
        Assert.Equal(muted, Muted(rt));
        Assert.Equal(headsetShown, Any(rt, "HeadsetPlayerController").ActiveSelf);
        Assert.Equal(desktopShown, Any(rt, "FPSPlayerController").ActiveSelf);
        Assert.Equal(desktopShown, Any(rt, "ControlScheme").ActiveSelf);
        Assert.Equal(browserShown, Any(rt, "RoomList").ActiveSelf);
        Assert.Equal(browserShown, Any(rt, "CreateRoom").ActiveSelf);
        Assert.Equal(browserShown, Any(rt, "UIHelper").ActiveSelf);
    }

    [Fact]
    public void The_desktop_lobby_avatar_copies_the_headset_avatar()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        // the lobby's profile menu puts the stored avatar on the headset rig at its start
        rt.Prefs.SetInt("hasPlayedBefore", 1);
        // Same index as the mesh assigned by hand below, so the profile menu cannot put a
        // different avatar on the headset rig.
        rt.Prefs.SetInt("AvatarID", 3);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        var checker = rt.FindObjectOfType<PlattformChecker>()!;
        var lib = rt.FindObjectOfType<AvatarLibrary>()!;
        checker.HeadsetAvatarRenderer!.SharedMesh = lib.meshList[3];
        checker.HeadsetAvatarRenderer.SharedMaterial = lib.materialList[3];
        // The copy to the desktop avatar is made while frames run, so a change to the headset
        // renderer needs a frame before it can be seen.
        rt.RunFrames(1);
        Assert.Same(lib.meshList[3], checker.FPSAvatarRenderer!.SharedMesh);
        Assert.Same(lib.materialList[3], checker.FPSAvatarRenderer.SharedMaterial);
    }

    /// <summary>
    /// The seat objects stay active on each platform and only offersSeat changes. Switching the
    /// objects off would also stop the offer, but then other people could not be shown sitting, so
    /// both are checked.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, false, true)]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.WindowsEditor, true, false)]
    public void The_conference_room_offers_its_seats_only_off_the_desktop_and_keeps_them_for_showing_others_seated(RuntimePlatform platform, bool seatsOffered, bool muted)
    {
        var rt = Load(platform, GlobalSettings.ConferenceScene);
        Assert.True(Any(rt, "SittingAreas").ActiveSelf);
        Assert.All(rt.FindObjectsOfType<Quelto.Embodiment.SittingArea>(), s => Assert.Equal(seatsOffered, s.offersSeat));
        Assert.Equal(muted, Muted(rt));
    }

    /// <summary>
    /// On the desktop a right click in a room leads back to the lobby, and in the lobby it quits
    /// without changing the scene. On Android the click does nothing in either place.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, GlobalSettings.WelcomeScene, true, GlobalSettings.WelcomeScene)]
    [InlineData(RuntimePlatform.WindowsPlayer, GlobalSettings.ConferenceScene, false, GlobalSettings.WelcomeScene)]
    [InlineData(RuntimePlatform.Android, GlobalSettings.ConferenceScene, false, GlobalSettings.ConferenceScene)]
    [InlineData(RuntimePlatform.Android, GlobalSettings.WelcomeScene, false, GlobalSettings.WelcomeScene)]
    public void The_right_mouse_button_leaves_the_room_or_quits_from_the_lobby_on_the_desktop(RuntimePlatform platform, string scene, bool quits, string sceneAfter)
    {
        var rt = Load(platform, scene);
        rt.Script().Click(MouseButton.Right);
        // The click is only queued by the script; the frames let it be read and give a scene
        // change time to finish.
        rt.RunFrames(3);
        Assert.Equal(quits, rt.HasQuit);
        Assert.Equal(sceneAfter, rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_headless_server_switches_off_world_canvas_binders_and_says_so()
    {
        var rt = TestRuntime.Create(RuntimePlatform.LinuxPlayer);
        // A small scene with just the parts the server switch acts on. The binder gets its canvas
        // here, so the notice about a missing canvas must stay out of the log.
        rt.Scenes.RegisterScene("S", r =>
        {
            new GameObject(r, "service").AddComponent<TheRoomService>();
            var canvas = new GameObject(r, "canvas").AddComponent<Canvas>();
            new GameObject(r, "binder").AddComponent<WorldCanvasCameraManager>().worldCanvasTarget = canvas;
            new GameObject(r, "server").AddComponent<ServerToDisabled>();
        });
        rt.Scenes.LoadSceneNow("S");
        rt.RunFrames(2);
        Assert.True(rt.Log.Contains("I am server"));
        // The binder is disabled, not removed, so it can still be found and asked.
        Assert.False(rt.FindObjectOfType<WorldCanvasCameraManager>()!.Enabled);
        Assert.False(rt.FindObjectOfType<TheRoomService>()!.allowLocalFunction);
        Assert.False(rt.Log.Contains("FYI"));

        // Here the scene's own binder has no canvas assigned, which brings out the notice. The
        // text has to match the logged line exactly, spelling included.
        var bare = Load(RuntimePlatform.LinuxPlayer, GlobalSettings.ConferenceScene);
        Assert.True(bare.Log.Contains("FYI: the world canvas is not assign. I dont know if you need it or not though."));
        // The counterpart: on a client platform the same scene must leave local functions allowed.
        var client = Load(RuntimePlatform.Android, GlobalSettings.ConferenceScene);
        Assert.False(client.Log.Contains("I am server"));
        Assert.True(client.FindObjectOfType<TheRoomService>()!.allowLocalFunction);
    }
}
