/*
 * Plays the tutorial and its entrances and exits as a user would, on scenes loaded through the
 * real scene registration. `Load` opens a scene and puts the simulated user in a rest pose,
 * `Until` steps frames until the guide reaches a state, and `PressWithRay` operates world-space
 * buttons with the controller. Progress is read from `currentSpeechList` and `currentSpeechID`,
 * where list 0 is the welcome, list 1 the course and list 2 the end. The remaining tests check how
 * headset and desktop users get into and out of the tutorial.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

public class TutorialSceneTests
{
    private static Runtime Load(RuntimePlatform platform, string scene)
    {
        var rt = TestRuntime.Create(platform);
        QueltoScenes.RegisterAll(rt);
        Assert.True(rt.Scenes.LoadSceneNow(scene));
        // a user standing upright with the hands at rest
        rt.Script().Device(XRNode.Head).Position = new Vector3(0, 1.6f, 0);
        rt.Script().Device(XRNode.LeftHand).Position = new Vector3(-0.2f, 1.1f, 0.3f);
        rt.Script().Device(XRNode.RightHand).Position = new Vector3(0.2f, 1.1f, 0.3f);
        return rt;
    }

    /// <summary>
    /// Looks the rig up by name in the active world, so call it again after a scene change: the
    /// transform belongs to the scene it was found in.
    /// </summary>
    private static Transform Rig(Runtime rt) => rt.World.AllObjects().First(g => g.Name == "HeadsetPlayerController").Transform;

    /// <summary>Points the right controller of the rig at <paramref name="target"/> and pulls and lets go of the trigger.</summary>
    private static void PressWithRay(Runtime rt, Transform rig, Transform target)
    {
        var hand = rig.Find("RightHand Controller")!;
        var device = rt.Script().Device(XRNode.RightHand);
        // Device poses are local to the rig, so the aim is computed in rig space too. A world
        // direction would miss as soon as the rig is turned or moved.
        var from = rig.InverseTransformPoint(hand.Position);
        var dir = rig.InverseTransformPoint(target.Position) - from;
        device.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        // The ray needs frames to settle on the button before the trigger goes down. The press is
        // then held for two frames and released, with three more frames for the click to take
        // effect, such as a scene change.
        rt.RunFrames(2);
        device.SetAxis(XRAxis.Trigger, 1f);
        device.SetButton(XRButton.TriggerButton, true);
        rt.RunFrames(2);
        device.SetAxis(XRAxis.Trigger, 0f);
        device.SetButton(XRButton.TriggerButton, false);
        rt.RunFrames(3);
    }

    /// <summary>
    /// The failure message gives the speech list and line at which the guide got stuck, for example
    /// 1/4. The default limit is 1200 frames.
    /// </summary>
    private static void Until(Runtime rt, TutorialManager t, Func<bool> cond, int frames = 1200)
        => Assert.True(rt.RunUntil(cond, frames), $"stuck at {t.currentSpeechList}/{t.currentSpeechID}");

    [Fact]
    public void The_tutorial_scene_wires_the_guide_to_the_rig_the_robot_and_the_course_and_greets_first()
    {
        var rt = Load(RuntimePlatform.Android, TutorialScene.Name);
        var t = rt.FindObjectOfType<TutorialManager>()!;
        var rig = Rig(rt);
        Assert.Same(rig, t.mainRig);
        Assert.Same(rig.Find("CenterEyeAnchor")!.GetComponent<Camera>(), t.centerEye);
        Assert.NotNull(t.typeWritter);
        Assert.NotNull(t.tutorPainting);
        Assert.NotNull(t.welcomeSpeechBubble);
        Assert.NotNull(t.moveSpeechBubble);
        Assert.NotSame(t.welcomeSpeechBubble, t.moveSpeechBubble);
        Assert.Equal(TutorialScene.WelcomeLines, t.welcomeSpeechList.Select(l => l.Text));
        Assert.Equal(TutorialScene.MovementLines, t.movementSpeechList.Select(l => l.Text));
        var robot = t.robotManager!;
        Assert.Same(rig.Find("LeftHand Controller"), robot.userLeftHand);
        Assert.Same(rig.Find("RightHand Controller"), robot.userRightHand);
        Assert.NotNull(robot.robotLeftHand);
        Assert.NotNull(robot.robotRightHand);
        // the guide moves the rig and the robot by local positions taken from the start point's: all three at the top
        foreach (var top in new[] { rig, robot.Transform, t.tutorBeginningPoint!, t.tutorForwardDest!, t.tutorWalkDest! })
            Assert.Null(top.Parent);

        rt.RunFrames(1);
        Assert.True(t.welcomeSpeechBubble!.ActiveSelf);
        Assert.False(t.moveSpeechBubble!.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, t.welcomeSpeechList.Select(l => l.GameObject.ActiveSelf));
        Assert.All(t.movementSpeechList, l => Assert.False(l.GameObject.ActiveSelf));
        // The typing may finish and the guide move on between two looks at the flag, so having
        // passed the first line counts as well.
        Until(rt, t, () => t.typeWritter!.typing_isFinish || t.currentSpeechID > 0);
        Assert.Equal(TutorialScene.WelcomeLines[0], t.welcomeSpeechList[0].Text);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void A_high_five_with_the_robot_leads_on_to_the_course_which_ends_after_the_painting_and_the_two_points()
    {
        var rt = Load(RuntimePlatform.Android, TutorialScene.Name);
        var t = rt.FindObjectOfType<TutorialManager>()!;
        var rig = Rig(rt);
        // The guide has reached the line and stopped advancing by itself, so it now waits for the
        // user to act. The same pair of conditions marks the waits further down.
        Until(rt, t, () => t.currentSpeechID == 1 && !t.continueSpeech);
        rt.RunFrames(120);
        Assert.Equal((0, 1), (t.currentSpeechList, t.currentSpeechID)); // the hands at rest are no high five

        var robotHand = t.robotManager!.robotRightHand!;
        // The robot's hand is converted from world to rig space, as the scripted device position
        // is relative to the rig. This brings the user's hand right onto the robot's.
        rt.Script().Device(XRNode.RightHand).Position = rig.InverseTransformPoint(robotHand.Position);
        Until(rt, t, () => t.currentSpeechList == 1 && t.currentSpeechID == 1);
        Assert.True(t.moveSpeechBubble!.ActiveSelf);
        Assert.False(t.welcomeSpeechBubble!.ActiveSelf);
        Assert.True(t.movementSpeechList[1].GameObject.ActiveSelf);
        var start = TutorialScene.BeginningPoint;
        Assert.Equal(start.X, rig.Position.X, 2);
        Assert.Equal(start.Z, rig.Position.Z, 2);
        // The hand returns to rest, so the remaining steps are not influenced by an arm still
        // stretched out to the robot.
        rt.Script().Device(XRNode.RightHand).Position = new Vector3(0.2f, 1.1f, 0.3f);
        rt.RunFor(3);
        Assert.InRange(rig.Position.Y, -0.05f, 0.3f); // dropped from above the start onto the ground

        // the course in the scene: to the blue point, turn right to the painting, then to the orange point
        Until(rt, t, () => t.currentSpeechID == 4 && !t.continueSpeech);
        Assert.False(t.player_seeObject(t.tutorPainting!)); // out of view from the start
        // The rig is set straight onto the destination instead of being walked there; the guide
        // reacts to the position reached.
        rig.Position = TutorialScene.ForwardDestination;
        Until(rt, t, () => t.currentSpeechID == 6 && !t.continueSpeech);
        rt.RunFrames(60);
        Assert.Equal(6, t.currentSpeechID); // the painting is behind the user's right shoulder
        var painting = t.tutorPainting!.Transform.Position - rig.Position;
        // `Atan2(x, z)` gives the yaw measured from +Z toward +X. A painting at an offset of x =
        // 1, z = 1 needs 45 degrees, and one at x = 1, z = 0 needs 90.
        rt.Script().Device(XRNode.Head).Rotation = Quat.Euler(0, MathF.Atan2(painting.X, painting.Z) * Mathf.Rad2Deg, 0);
        Until(rt, t, () => t.currentSpeechID == 8 && !t.continueSpeech);
        rig.Position = TutorialScene.WalkDestination;
        // Reaching list 2 ends the course, and the movement line at index 9 must still be showing
        // then.
        Until(rt, t, () => t.currentSpeechList == 2);
        Assert.True(t.movementSpeechList[9].GameObject.ActiveSelf);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void The_back_button_takes_the_headset_user_to_the_lobby()
    {
        var rt = Load(RuntimePlatform.Android, TutorialScene.Name);
        rt.RunFrames(2);
        var button = rt.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Back To Lobby Button");
        Assert.Equal("Back to the lobby", button.Transform.Find("Text")!.GetComponent<TextLabel>()!.Text);
        PressWithRay(rt, Rig(rt), button.Transform);
        // The scene change has to be complete within the three frames that follow the release of
        // the trigger.
        Assert.Equal(GlobalSettings.WelcomeScene, rt.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, GlobalSettings.WelcomeScene)]
    [InlineData(RuntimePlatform.Android, TutorialScene.Name)] // on the simulated headset the right button is the grip
    public void The_right_mouse_button_leaves_the_tutorial_on_the_desktop_as_it_leaves_a_room(RuntimePlatform platform, string sceneAfter)
    {
        var rt = Load(platform, TutorialScene.Name);
        rt.RunFrames(2);
        rt.Script().Click(MouseButton.Right);
        rt.RunFrames(3);
        Assert.Equal(sceneAfter, rt.Scenes.ActiveSceneName);
        // Leaving must lead to another scene or do nothing, but must not close the application.
        Assert.False(rt.HasQuit);
    }

    [Fact]
    public void The_headset_lobby_offers_the_tutorial_beside_the_room_browser()
    {
        var rt = Load(RuntimePlatform.Android, GlobalSettings.WelcomeScene);
        rt.RunFrames(2);
        var checker = rt.FindObjectOfType<PlattformChecker>()!;
        Assert.NotNull(checker.TutorialButton);
        // Checked through the hierarchy, because a button that is active itself would still be
        // invisible under an inactive parent.
        Assert.True(checker.TutorialButton!.ActiveInHierarchy);
        var button = checker.TutorialButton.GetComponentsInChildren<Button>().Single();
        PressWithRay(rt, Rig(rt), button.Transform);
        Assert.Equal(TutorialScene.Name, rt.Scenes.ActiveSceneName);
        Assert.NotNull(rt.FindObjectOfType<TutorialManager>());
    }

    [Fact]
    public void The_desktop_lobby_hides_the_tutorial_button()
    {
        var rt = Load(RuntimePlatform.WindowsPlayer, GlobalSettings.WelcomeScene);
        rt.RunFrames(2);
        var checker = rt.FindObjectOfType<PlattformChecker>()!;
        Assert.NotNull(checker.TutorialButton);
        // Here the button's own flag must be off, so it is the button that was hidden and not just
        // a parent of it.
        Assert.False(checker.TutorialButton!.ActiveSelf);
    }
}
