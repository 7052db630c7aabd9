/*
 * Runs a server and several clients in one process, steps them together and checks how one
 * client's window shows the players' bodies. A test makes a Room, joins its clients, poses them
 * through scripted devices and runs enough frames for the changes to travel to the other peers. It
 * then saves a screenshot, and the tests compare the bones' positions or the pixels at them with
 * what should be seen. Pixels are looked up with the camera as it is now, so no frames may run
 * between a screenshot and its checks.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>
/// A room server and scripted clients in one process; one client draws in the window. The screenshots are kept in
/// $QUELTO_SCREENSHOTS when it is set (docs/screenshots is made from them).
/// </summary>
[Collection("window")]
public sealed class RoomAvatarsScreenshotTests
{
    /// <summary>
    /// Owns the peers, the optional window and the temp directory of one test. Viewer and Host hold
    /// a single client, so ask for a window for at most one client in a room.
    /// </summary>
    private sealed class Room : IDisposable
    {
        public readonly NetworkHarness H;
        public readonly Runtime Server;
        public readonly List<Runtime> Clients = new();
        public WindowHost? Host;
        public Runtime? Viewer;
        private readonly TempDir dir = new();

        public Room()
        {
            H = new NetworkHarness(name =>
            {
                // The name decides the platform: "server" is Linux, a name ending in "-desktop" is
                // Windows and any other is Android. The tests rely on this, with "Bob-desktop" as
                // a desktop user and "Ann" as a headset user.
                var rt = TestRuntime.Create(name == "server" ? RuntimePlatform.LinuxPlayer : name.EndsWith("-desktop", StringComparison.Ordinal) ? RuntimePlatform.WindowsPlayer : RuntimePlatform.Android, name);
                // The screen has the same size as the window opened in Join, so a screen point can
                // be used directly as a pixel of the screenshot.
                rt.Screen.Width = 960; rt.Screen.Height = 540;
                return rt;
            });
            Server = H.AddPeer("server", Setup);
            H.StartServer(Server);
        }

        private static void Setup(Runtime rt)
        {
            QueltoScenes.RegisterAll(rt);
            // The server goes straight to the conference scene, while clients begin in the welcome
            // scene and join from there.
            rt.Scenes.LoadSceneNow(rt.Platform == RuntimePlatform.LinuxPlayer ? GlobalSettings.ConferenceScene : GlobalSettings.WelcomeScene);
        }

        /// <summary>
        /// Adds a client and returns once its own player exists. The preferences are written and
        /// the window is opened before the client starts, so the name and avatar are in place when
        /// it connects.
        /// </summary>
        public Runtime Join(string name, int avatar, bool window = false)
        {
            var c = H.AddPeer(name, rt =>
            {
                Setup(rt);
                rt.Prefs.SetInt("hasPlayedBefore", 1);
                // The platform suffix is cut off, so "Bob-desktop" is saved as "Bob".
                rt.Prefs.SetString(PrefDataList.savedUsername, name.Split('-')[0]);
                rt.Prefs.SetInt(PrefDataList.avatarID, avatar);
                rt.Prefs.SetFloat(PrefDataList.playerAccelerationSpeed, 1.2f);
                rt.Prefs.SetFloat(PrefDataList.playerRotationSpeed, 90f);
            });
            if (window)
            {
                Viewer = c;
                Host = new WindowHost(c, new WindowHostOptions { Width = 960, Height = 540, Input = false, FrameRate = 0, Audio = false, Resizable = false, Hints = false });
                Host.Open();
            }
            H.StartClient(c);
            Clients.Add(c);
            Frames(1);
            // Me and CopyOf need a local player, so the join waits for it, for up to 600 frames,
            // and fails the test if it does not come.
            Assert.True(RunUntil(() => NetworkHarness.ManagerOf(c)!.Client.LocalPlayer != null));
            return c;
        }

        // every peer a frame; the window's peer through its host, so it draws what it steps
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                foreach (var rt in H.Peers)
                {
                    // The host draws but does not move the clock here, so the clock is advanced by
                    // hand by the same 1/30 second the other peers get. This keeps all peers in
                    // step.
                    if (rt == Viewer && Host != null) { rt.Clock().Advance(1f / 30f); Assert.True(Host.RunFrame()); }
                    else rt.RunFrames(1, 1f / 30f);
                }
        }

        /// <summary>
        /// The condition is tested before each frame, so nothing runs if it already holds, and once
        /// more after the last frame. With max at 90 it gives up after 3 simulated seconds and
        /// returns false.
        /// </summary>
        public bool RunUntil(Func<bool> done, int max = 600)
        {
            for (int i = 0; i < max && !done(); i++) Frames(1);
            return done();
        }

        public static GameObject Me(Runtime rt) => NetworkHarness.ManagerOf(rt)!.Client.LocalPlayer!.GameObject;

        /// <summary>
        /// Finds how the viewer's machine represents the owner's player, by the network id both
        /// share. Single throws if there is no such object yet or more than one.
        /// </summary>
        public static GameObject CopyOf(Runtime viewer, Runtime owner)
        {
            uint id = NetworkHarness.ManagerOf(owner)!.Client.LocalPlayer!.netId;
            return viewer.FindObjectsOfType<NetworkIdentity>().Single(i => i.netId == id).GameObject;
        }

        /// <summary>
        /// Saves the window's picture in the room's own temp directory, so the returned path should
        /// be read before the room is disposed. It needs a client that joined with a window.
        /// </summary>
        public string Shot(string name)
        {
            string path = Path.Combine(dir.Path, name);
            Assert.True(Host!.SaveScreenshot(path));
            if (Environment.GetEnvironmentVariable("QUELTO_SCREENSHOTS") is { Length: > 0 } keep)
            {
                System.IO.Directory.CreateDirectory(keep);
                // A picture already kept under this name is overwritten, so a repeated run renews
                // it.
                File.Copy(path, Path.Combine(keep, name), true);
            }
            return path;
        }

        public static Texture2D Load(string path)
        {
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }

        // puts a desktop user's body where it looks at a point (the body turns, the head stays level)
        public static void LookFrom(GameObject player, Vector3 feet, Vector3 at)
        {
            // Yaw 0 faces +z, hence x comes first in Atan2. From z = -0.3 to z = -3.6 at equal x,
            // d is (0, 0, -3.3) and the yaw is 180 degrees. A height difference is ignored, so the
            // tests tilt the camera themselves.
            var d = at - feet;
            player.Transform.SetPositionAndRotation(feet, Quat.Euler(0, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0));
        }

        public void Dispose()
        {
            Host?.Dispose();
            // Errors logged by any peer fail the test here, even if its own checks passed.
            LogAssert.NoUnexpectedErrors(H.Peers);
            dir.Dispose();
        }
    }

    /// <summary>
    /// Reads the pixel at which a world point is seen. The camera must still stand as it did for
    /// the screenshot. The point is not tested for being in front of the camera or unobstructed.
    /// </summary>
    private static Color Pixel(Texture2D image, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return image.GetPixel((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Takes two pictures from Bob's window: first two figures told apart by the colour at their
    /// chests, then one of them walking. The checks use Bob's copies of the players, so the poses
    /// must have crossed the network.
    /// </summary>
    [Fact]
    public void A_desktop_user_sees_another_walk_and_two_people_with_different_figures_side_by_side()
    {
        using var room = new Room();
        var bob = room.Join("Bob-desktop", 0, window: true);
        var ann = room.Join("Ann", 2);
        var cyd = room.Join("Cyd", 4);
        room.Frames(90); // profiles applied, fades over, bars shown
        var bobMe = Room.Me(bob);
        var cam = bobMe.GetComponentInChildren<CenterEyeAnchorReference>(true)!.GetComponent<Camera>()!;

        // Ann and Cyd stand side by side on the clear floor at the room's end, Bob a few steps in front of them
        foreach (var (who, x) in new[] { (ann, -0.55f), (cyd, 0.55f) })
        {
            var me = Room.Me(who);
            // The x values are offsets from -4.5, so Ann stands at -5.05 and Cyd at -3.95. Both
            // face +z, towards Bob, who looks at them from z = -0.3.
            me.Transform.SetPositionAndRotation(new Vector3(x - 4.5f, 0, -3.6f), Quat.Euler(0, 0, 0));
            who.Script().Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0);
            who.Script().Device(XRNode.Head).Rotation = Quaternion.Identity;
            who.Script().Device(XRNode.LeftHand).Position = new Vector3(-0.28f, 0.95f, 0.12f);
            who.Script().Device(XRNode.RightHand).Position = new Vector3(0.28f, 0.95f, 0.12f);
        }
        Room.LookFrom(bobMe, new Vector3(-4.5f, 0, -0.3f), new Vector3(-4.5f, 0, -3.6f));
        cam.Transform.LocalRotation = Quat.Euler(14, 0, 0); // looking a little down, over the bar
        room.Frames(45);
        string pair = room.Shot("two-avatars-side-by-side.png");
        var image = Room.Load(pair);
        var annChest = Room.CopyOf(bob, ann).GetComponentInChildren<HumanoidSkeleton>()!.Chest!.Position;
        var cydChest = Room.CopyOf(bob, cyd).GetComponentInChildren<HumanoidSkeleton>()!.Chest!.Position;
        var a = Pixel(image, cam, annChest);
        var c = Pixel(image, cam, cydChest);
        // the green dress and the purple robe
        Assert.True(a.G > a.R && a.G > a.B, $"Ann's chest {a}");
        // Purple means red and blue both above green, whereas Ann's dress needs green above both.
        Assert.True(c.B > c.G && c.R > c.G, $"Cyd's chest {c}");

        // Ann walks across Bob's view: her copy leans into the walk and lifts a foot
        Room.Me(cyd).Transform.Position += new Vector3(6f, 0, 0);
        // Ann starts to the left at x = -6.2 and faces +x. The 20 frames let Bob's copy arrive
        // there first, so the jump is not mistaken for walking.
        Room.Me(ann).Transform.SetPositionAndRotation(new Vector3(-6.2f, 0, -3.4f), Quat.Euler(0, 90, 0));
        room.Frames(20);
        var annOnBob = Room.CopyOf(bob, ann);
        var ik = annOnBob.GetComponentInChildren<FullBodyIK>()!;
        ann.Script().Device(XRNode.LeftHand).Primary2DAxis = new Vector2(0, 1);
        // The copy has to pass x = -5.2, which is a metre from the start, while leaning. Then a
        // step is awaited and three more frames lift the foot before the picture is taken. The
        // stick stays pushed until after the shot.
        Assert.True(room.RunUntil(() => ik.GaitLean.Y > 0.6f && annOnBob.Transform.Position.X > -5.2f, 90), "a lean and a few steps");
        Assert.True(room.RunUntil(() => ik.IsStepping(true) || ik.IsStepping(false), 30));
        room.Frames(3);
        string walk = room.Shot("remote-avatar-walking.png");
        ann.Script().Device(XRNode.LeftHand).Primary2DAxis = Vector2.Zero;
        var sk = annOnBob.GetComponentInChildren<HumanoidSkeleton>()!;
        // Either sign of walking is enough: feet at least 1.5 cm apart in height, or a lean that
        // is still strong.
        Assert.True(MathF.Abs(sk.LeftFoot!.Position.Y - sk.RightFoot!.Position.Y) > 0.015f || ik.GaitLean.Y > 0.6f, "mid-stride");
        var figure = Pixel(Room.Load(walk), cam, sk.Hips!.Position);
        Assert.True(figure.G > figure.R, $"the walking figure is drawn where its chest is: {figure}");
    }

    /// <summary>
    /// Picks up the ball as a headset user would, by moving the scripted hand to it and closing the
    /// grip, and then checks the hold, the fingers and the picture.
    /// </summary>
    [Fact]
    public void The_headset_users_hands_close_round_the_ball_they_hold_in_front_of_their_eyes()
    {
        using var room = new Room();
        var ann = room.Join("Ann", 1, window: true);
        room.Frames(100);
        var me = Room.Me(ann);
        var eye = me.GetComponentInChildren<CenterEyeAnchorReference>(true)!.Transform;
        var script = ann.Script();
        var ball = ann.FindObjectsOfType<XRGrabInteractable>().Single(g => g.Name == "Ball");
        // stand at the table's end, look down at the ball and take it with the right hand
        me.Transform.SetPositionAndRotation(ball.Transform.Position with { Y = 0 } + new Vector3(0, 0, -0.75f), Quaternion.Identity);
        room.Frames(2);
        // Device positions are relative to the eye's parent, so the ball's world position is
        // converted into that space. This comes after the player has been moved and two frames
        // have run, because the space moves with the player.
        var space = eye.Parent!;
        script.Device(XRNode.Head).Position = new Vector3(0, 1.6f, 0);
        script.Device(XRNode.Head).Rotation = Quat.Euler(35, 0, 0);
        script.Device(XRNode.RightHand).Position = space.InverseTransformPoint(ball.Transform.Position);
        script.Device(XRNode.LeftHand).Position = new Vector3(-0.22f, 1.05f, 0.45f);
        script.Device(XRNode.LeftHand).Rotation = Quat.Euler(0, 20, 0);
        // The hand gets 10 frames to reach the ball before the grip closes; closing it on the way
        // could miss the ball.
        room.Frames(10);
        script.Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 1f);
        script.Device(XRNode.RightHand).SetAxis(XRAxis.Trigger, 1f);
        script.Device(XRNode.LeftHand).SetAxis(XRAxis.Grip, 1f);
        room.Frames(5);
        Assert.True(ball.IsSelected);
        // lift it up in front of the eyes
        script.Device(XRNode.Head).Rotation = Quat.Euler(22, 0, 0);
        // The right hand's grip and trigger are left at 1 during the lift, so the ball stays held
        // and both finger values can settle at 1. The left hand is let go.
        script.Device(XRNode.RightHand).Position = new Vector3(0.1f, 1.3f, 0.55f);
        script.Device(XRNode.RightHand).Rotation = Quat.Euler(0, -25, 0);
        script.Device(XRNode.LeftHand).Position = new Vector3(-0.16f, 1.22f, 0.5f);
        script.Device(XRNode.LeftHand).Rotation = Quat.Euler(0, 30, 0);
        script.Device(XRNode.LeftHand).SetAxis(XRAxis.Grip, 0f);
        room.Frames(30);
        string shot = room.Shot("headset-hands-gripping.png");
        var hand = me.GetComponentInChildren<HumanoidSkeleton>()!.RightHand!.GetComponent<Animator>()!;
        Assert.Equal(1f, hand.GetFloat("Middle"), 2);
        Assert.Equal(1f, hand.GetFloat("Index"), 2);
        var cam = eye.GetComponent<Camera>()!;
        var c = Pixel(Room.Load(shot), cam, ball.Transform.Position);
        Assert.True(c.R > 0.5f && c.R > c.B, $"the ball is in view: {c}");
    }

    /// <summary>
    /// Seats two headset users on their own machines and checks one of them, Eve, on Bob's machine.
    /// Finally she stands up again, which is checked on her own machine.
    /// </summary>
    [Fact]
    public void Headset_users_who_sit_down_sit_on_their_chairs_as_a_desktop_user_sees_them()
    {
        using var room = new Room();
        var bob = room.Join("Bob-desktop", 0, window: true);
        var dan = room.Join("Dan", 3);
        var eve = room.Join("Eve", 1);
        room.Frames(90);
        var bobMe = Room.Me(bob);
        var cam = bobMe.GetComponentInChildren<CenterEyeAnchorReference>(true)!.GetComponent<Camera>()!;
        // Each runtime has its own scene objects, so a seat is looked up on the peer that will use
        // or check it. First throws if that runtime has no seats.
        static SittingArea Near(Runtime rt, Vector3 p) => rt.FindObjectsOfType<SittingArea>().OrderBy(a => Vector3.Distance(a.Transform.Position, p)).First();
        // each walks up behind a chair on the left of the table (the chair stops the walk) and presses Sit
        foreach (var (who, z) in new[] { (dan, -2.9f), (eve, -1.8f) })
        {
            var seat = Near(who, new Vector3(-1.55f, 0, z));
            who.Script().Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0);
            who.Script().Device(XRNode.LeftHand).Position = new Vector3(-0.22f, 0.95f, 0.25f);
            who.Script().Device(XRNode.RightHand).Position = new Vector3(0.22f, 0.95f, 0.25f);
            // The user is placed 0.6 to the -x side of the seat, facing +x. The 10 frames let the
            // seat notice them and show its canvas, which is checked before the button's handler
            // is called directly.
            Room.Me(who).Transform.SetPositionAndRotation(seat.Transform.Position + new Vector3(-0.6f, 0, 0), Quat.Euler(0, 90, 0));
            room.Frames(10);
            Assert.True(seat.motionCanvas!.GameObject.ActiveSelf);
            seat.UI_SittingButton_isClicked();
        }
        Room.LookFrom(bobMe, new Vector3(-3.4f, 0, 0.4f), new Vector3(-1.55f, 0, -2.3f));
        cam.Transform.LocalRotation = Quat.Euler(18, 0, 0);
        room.Frames(40);
        room.Shot("seated-on-chairs.png");

        // on Bob's machine: hips on the seat, feet on the floor in front of it, the head above the hips
        var eveSeat = Near(bob, new Vector3(-1.55f, 0, -1.8f));
        var sk = Room.CopyOf(bob, eve).GetComponentInChildren<HumanoidSkeleton>()!;
        Assert.True(Vector3.Distance(sk.Hips!.Position, eveSeat.pelvisRef!.Position) < 0.08f, $"hips {sk.Hips.Position}, seat {eveSeat.pelvisRef.Position}");
        foreach (var foot in new[] { sk.LeftFoot!, sk.RightFoot! })
        {
            Assert.InRange(foot.Position.Y, 0.02f, 0.15f);
            // The dot product with the chair's forward direction measures how far the foot is in
            // front of the seat and ignores any shift to the side. More than 0.25 rules out feet
            // under or behind the chair.
            Assert.True(Vector3.Dot(foot.Position - eveSeat.Transform.Position, eveSeat.Transform.Forward) > 0.25f, $"foot {foot.Position} in front of the chair");
        }
        // The upper limit of 1.35 is below the 1.62 at which the headset was placed, so a body
        // that is still standing would fail.
        Assert.True(sk.Head!.Position.Y > sk.Hips.Position.Y + 0.45f && sk.Head.Position.Y < 1.35f, $"seated head at {sk.Head.Position}");

        // Walk gives the standing view back
        var eveEye = Room.Me(eve).GetComponentInChildren<CenterEyeAnchorReference>(true)!.Transform;
        // The height is read before Walk is clicked, as the check expects the eye to rise from it
        // by exactly SeatedDrop, to two decimals.
        float seated = eveEye.Position.Y;
        Near(eve, new Vector3(-1.55f, 0, -1.8f)).UI_WalkButton_isClicked();
        room.Frames(2);
        Assert.Equal(seated + SittingArea.SeatedDrop, eveEye.Position.Y, 2);
    }
}
