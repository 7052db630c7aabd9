/*
 * Poses a simulated head and left hand, then steers the right hand until its finger meets the
 * wrist and the menu opens. The poses are set on scripted devices and take effect as RoomWindow
 * steps its frames. The last check projects the menu through the camera that draws the window.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Interface;

namespace Quelto.Window.Tests.Interface;

/// <summary>A simulated-headset user in a room, in a real window: the wrist menu as the user sees it.</summary>
[Collection("window")]
public sealed class HeadsetRoomWindowTests
{
    [Fact]
    public void The_wrist_menu_shows_on_the_left_wrist_in_view_when_the_right_hand_touches_it()
    {
        using var w = new RoomWindow(platform: RuntimePlatform.Android);
        var root = w.Me.GameObject;
        var rig = root.Transform.Find("HeadsetRig")!;
        var head = w.Script.Device(XRNode.Head);
        head.IsTracked = true;
        head.Position = new Vector3(0, 1.6f, 0);
        head.Rotation = Quat.Euler(35, 0, 0); // looking down at the hands
        var left = w.Script.Device(XRNode.LeftHand);
        left.IsTracked = true;
        left.Position = new Vector3(-0.12f, 1.2f, 0.4f);
        left.Rotation = Quaternion.Identity;
        w.Seconds(0.5);
        var wrist = root.GetComponentInChildren<OpenWristMenu>(true)!;
        var rightHand = root.GetComponentInChildren<RightHandControllerReference>(true)!.Transform;
        var finger = rightHand.Find("Wrist Menu Finger")!;
        var right = w.Script.Device(XRNode.RightHand);
        right.IsTracked = true;
        right.Rotation = Quaternion.Identity;
        for (int i = 0; i < 4; i++)
        {
            var miss = wrist.Transform.Position - finger.Position;
            // The gap is measured in the world but the device moves in the rig's space, hence the
            // inverse rotation. Measuring again after 6 frames corrects whatever the last move
            // left over.
            right.Position += Vector3.Transform(miss, Quaternion.Inverse(rig.Rotation));
            w.Frames(6);
        }
        Assert.True(wrist.Wristmenu!.ActiveSelf, "the wrist menu did not open");
        w.Frames(3);
        var shot = w.Shot("headset-wrist-menu");
        var menuCentre = wrist.Wristmenu.Transform.Position;
        var s = w.ViewCamera.WorldToScreenPoint(menuCentre);
        // Z must be positive as well, since a point behind the camera can still project to x and y
        // inside the window.
        Assert.True(s.Z > 0 && s.X > 0 && s.Y > 0 && s.X < 1280 && s.Y < 720, $"the wrist menu is out of view at {s}; {shot}");
    }
}
