using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>The player template drawn in the window, posed from a scripted headset.</summary>
[Collection("window")]
public sealed class AvatarPoseTests
{
    [Fact]
    public void Raising_the_right_controller_raises_the_avatars_right_hand_on_screen()
    {
        using var dir = new TempDir();
        var rt = TestRuntime.Create(RuntimePlatform.Android, "headset");
        rt.Screen.Width = 640; rt.Screen.Height = 480;
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        using var host = new WindowHost(rt, new WindowHostOptions { Width = 640, Height = 480, Input = false, FrameRate = 0, Audio = false, Resizable = false });
        host.Open();

        // the local user's copy, switched on as the bootstrap would, facing a viewer in front of it
        var player = rt.Instantiate(rt.Scenes.GetTemplate(PlayerTemplate.Name)!);
        player.Transform.SetPositionAndRotation(new Vector3(4.5f, 0, -1f), Quaternion.Identity); // clear floor beside the table
        player.GetComponent<VRPlatformDetector>()!.Enabled = true;
        player.GetComponent<XRRig>()!.Enabled = true;
        player.GetComponentInChildren<VRConstraints>(true)!.Enabled = true;
        var script = rt.Script();
        script.Device(XRNode.Head).Position = new Vector3(0, 1.65f, 0);
        script.Device(XRNode.RightHand).Position = new Vector3(0.3f, 2.05f, 0.1f);   // arm up
        script.Device(XRNode.LeftHand).Position = new Vector3(-0.25f, 0.95f, 0.15f); // arm down

        var viewer = new GameObject(rt, "Viewer") { Tag = "MainCamera" };
        viewer.Transform.SetPositionAndRotation(new Vector3(4.5f, 1.3f, 1.8f), Quat.Euler(0, 180, 0));
        var cam = viewer.AddComponent<Camera>();
        cam.Depth = 10; // drawn over the player's own view
        for (int i = 0; i < 90; i++)
        {
            rt.Clock().Advance(1f / 60f);
            Assert.True(host.RunFrame());
        }

        var skeleton = player.GetComponentInChildren<HumanoidSkeleton>()!;
        var hand = skeleton.RightHand!.Position;
        var head = skeleton.Head!.Position;
        Assert.True(hand.Y > head.Y, $"right hand at {hand}, head at {head}");
        Assert.True(skeleton.LeftHand!.Position.Y < skeleton.Head.Position.Y - 0.4f);

        string shot = Path.Combine(dir.Path, "hand-up.png");
        Assert.True(host.SaveScreenshot(shot));
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        // the avatar faces the viewer, so its right hand shows on the viewer's left, above its head
        var h = cam.WorldToScreenPoint(skeleton.RightHand.TransformPoint(new Vector3(0, -0.04f, 0))); // the palm, below the wrist
        var top = cam.WorldToScreenPoint(head);
        Assert.True(h.X < image.Width / 2f && h.Y > top.Y, $"hand on screen at {h}, head at {top}");
        var c = image.GetPixel((int)h.X, (int)h.Y);
        Assert.True(c.R > 0.3f && c.R > c.B + 0.05f, $"expected the skin of the hand at {h}, got {c}");
        if (Environment.GetEnvironmentVariable("QUELTO_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "hand-up.png"), true);
    }
}
