/*
 * Tests two helpers of the flood scene on small hand-built object trees. GhostRig wires a
 * GhostHelper, its CopyMovement and a player with head and hand anchors, and the first test
 * follows the ghost from no player, to a known player, to a heavy part grabbed and released. The
 * second test adds flood, glass, stopwatch, video and rescaler to a FloodRig and calls the panel's
 * click handlers directly. Results read straight after a click show what the handler does itself;
 * those read after RunFor need time to pass.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Net;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Flood;

public class GhostAndPanelTests
{
    /// <summary>
    /// The smallest world in which the ghost can work. The room service starts without a local
    /// player, so a test decides when the player appears.
    /// </summary>
    private sealed class GhostRig
    {
        public readonly Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
        public readonly GhostHelper Helper;
        public readonly CopyMovement Copy;
        public readonly TheRoomService Service;
        public readonly GameObject Player, Head, LeftHand, RightHand;

        public GhostRig()
        {
            // Fields such as Helper.ghost are set after AddComponent, so the whole wiring sits in
            // one deferred scope that closes before the first frame runs.
            using (Rt.Lifecycle.DeferCreation())
            {
                Service = new GameObject(Rt, "Room Service").AddComponent<TheRoomService>();
                var ghost = new GameObject(Rt, "Ghost");
                Copy = ghost.AddComponent<CopyMovement>();
                Copy.headMap.origin = ghost.CreateChild("Ghost Head").Transform;
                Copy.HandLMap.origin = ghost.CreateChild("Ghost Left Hand").Transform;
                Copy.HandRMap.origin = ghost.CreateChild("Ghost Right Hand").Transform;
                Helper = new GameObject(Rt, "Ghost Helper").AddComponent<GhostHelper>();
                Helper.ghost = ghost;
                Helper.theRoomService = Service;
                Player = new GameObject(Rt, "Player");
                var rig = Player.CreateChild("Rig");
                Head = rig.CreateChild("CenterEyeAnchor", new Vector3(0, 1.7f, 0));
                Head.AddComponent<CenterEyeAnchorReference>();
                // The hands differ in X, -0.3 here and 0.3 on the right, so a ghost that mixed
                // them up would end in the wrong place.
                LeftHand = rig.CreateChild("LeftHandAnchor", new Vector3(-0.3f, 1.2f, 0.3f));
                LeftHand.AddComponent<LeftHandAnchorReference>();
                RightHand = rig.CreateChild("RightHandAnchor", new Vector3(0.3f, 1.2f, 0.3f));
                RightHand.AddComponent<RightHandAnchorReference>();
                rig.SetActive(false); // the anchors are found even while the rig is hidden
            }
        }
    }

    [Fact]
    public void The_ghost_waits_for_the_local_player_then_mirrors_its_anchors_while_a_heavy_part_is_held()
    {
        var g = new GhostRig();
        g.Rt.RunFrames(10);
        Assert.False(g.Helper.ghost!.ActiveSelf);
        Assert.Null(g.Copy.headMap.target);

        // The identity sits on the object that holds the anchors. Once the service names it as the
        // local player, the helper has two frames to pick it up and fill the three targets.
        var id = g.Player.AddComponent<NetworkIdentity>();
        g.Service.theLocalPlayer = id;
        g.Rt.RunFrames(2);
        Assert.Same(id, g.Helper.localPlayer);
        // Knowing the player is not enough to show the ghost; that waits for the heavy grab below.
        Assert.False(g.Helper.ghost.ActiveSelf);
        Assert.Same(g.Head.Transform, g.Copy.headMap.target);
        Assert.Same(g.RightHand.Transform, g.Copy.HandLMap.target); // a reflection: left follows right
        Assert.Same(g.LeftHand.Transform, g.Copy.HandRMap.target);

        g.Helper.OnGrabHeavyComponent();
        g.Rt.RunFrames(3);
        Assert.True(g.Helper.ghost.ActiveSelf);
        // In these maps target is the player's anchor that is read and origin is the ghost's
        // transform that is written, so a working copy leaves origin exactly where target is.
        Assert.Equal(g.Head.Transform.Position, g.Copy.headMap.origin!.Position);
        Assert.Equal(g.RightHand.Transform.Position, g.Copy.HandLMap.origin!.Position);

        g.Helper.OnReleaseHeavyComponent();
        // The head moves after the release so that a ghost that still followed would give itself
        // away. Left in place, the two positions would be equal either way.
        g.Head.Transform.Position = new Vector3(5, 5, 5);
        g.Rt.RunFrames(3);
        Assert.False(g.Helper.ghost.ActiveSelf);
        Assert.NotEqual(g.Head.Transform.Position, g.Copy.headMap.origin.Position);
        LogAssert.NoUnexpectedErrors(g.Rt);
    }

    [Fact]
    public void The_panel_starts_resets_and_tests_the_flood()
    {
        var rig = new FloodRig();
        var rt = rig.Rt;
        MobileFloodSceneUI ui;
        GameObject flood, glass;
        Component_Stopwatch sw;
        VideoPlayer video;
        using (rt.Lifecycle.DeferCreation())
        {
            var screen = new GameObject(rt, "Big Screen");
            video = screen.AddComponent<VideoPlayer>();
            video.Clip = new VideoClip("Instructions", 60f);
            rig.Manager.videoContainer = screen.AddComponent<BigVideoScreenReference>();
            flood = new GameObject(rt, "Flood");
            flood.Transform.Position = new Vector3(0, 3, 10);
            flood.AddComponent<Rigidbody>();
            glass = new GameObject(rt, "Glass Cover");
            glass.Transform.Position = new Vector3(0, 1, 0);
            var swGo = new GameObject(rt, "Stopwatch");
            sw = swGo.AddComponent<Component_Stopwatch>();
            sw.stopwatchText = swGo.AddComponent<Quelto.Engine.UI.TextLabel>();
            var rescaler = new GameObject(rt, "Rescaler").AddComponent<Rescaler>();
            rescaler.go_1 = new GameObject(rt, "Assembled");
            rescaler.go_2 = new GameObject(rt, "Kit");
            ui = new GameObject(rt, "Panel").AddComponent<MobileFloodSceneUI>();
            ui.flood = flood;
            ui.glassCube = glass.AddComponent<GlassCube>();
            ui.componentStopwatch = sw;
            ui.rescaler = rescaler;
            ui.mobileFloodTutorManager = rig.Manager;
        }
        rt.RunFrames(2);
        // Two frames are enough for the panel to hide the flood and remember where it stood. That
        // stored position is what a repeated flood test returns to.
        Assert.False(flood.ActiveSelf);
        Assert.Equal(new Vector3(0, 3, 10), ui.floodOriginPos);

        // The step and the video are checked before any frame runs, so the click itself must set
        // them. The stopwatch and the lowered glass are read after 2.5 seconds.
        ui.StartTutorialButton_isClicked();
        Assert.Equal(1, rig.Step);
        Assert.True(video.IsPlaying);
        rt.RunFor(2.5);
        Assert.True(sw.startCounting);
        Assert.Equal(-1.55f, glass.Transform.Position.Y);

        // The first click both ends the timing and releases the water. No frame runs before the
        // checks, so the text is the time reached at the click.
        ui.TestFloodButton_isClicked();
        Assert.False(sw.startCounting);
        Assert.Equal("00:00:02", sw.stopwatchText!.Text);
        Assert.True(flood.ActiveSelf);
        rt.RunFor(0.5);
        Assert.True(flood.Transform.Position.Y < 3f); // it falls
        // A second click does not hide the flood but lifts it back to its start with no speed,
        // ready to fall again. Position and velocity are compared at once, before gravity can
        // change them.
        ui.TestFloodButton_isClicked();
        Assert.Equal(new Vector3(0, 3, 10), flood.Transform.Position);
        Assert.Equal(Vector3.Zero, flood.GetComponent<Rigidbody>()!.Velocity);

        rig.Complete(0);
        rig.Complete(1);
        rt.RunFrames(3);
        Assert.Equal(5, rig.Step);
        // Both foundations are complete at this point, so the reset has something to undo. The
        // flood, the stopwatch text and the column are checked straight after the click, the step
        // and the glass only after another 2.5 seconds.
        ui.ResetTutorialButton_isClicked();
        Assert.False(flood.ActiveSelf);
        Assert.Equal("00:00:00", sw.stopwatchText.Text);
        Assert.Equal(new Vector3(2, 1.5f, 0), rig.Columns[1].Transform.Position);
        rt.RunFor(2.5);
        Assert.Equal(1, rig.Step);
        Assert.Equal(1f, glass.Transform.Position.Y);
        LogAssert.NoUnexpectedErrors(rt);
    }
}
