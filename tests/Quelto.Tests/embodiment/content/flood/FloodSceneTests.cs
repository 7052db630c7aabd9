/*
 * Plays the flood training in its real scene, with a hand as the user's means of acting on it. The
 * first test builds the barrier through FloodPlay on a networked FloodSite, then reads the history
 * of steps that FloodSite records frame by frame, the panel's texts and, after a reset, the state
 * of the parts. The second test needs no server: it loads the scene into a runtime of its own,
 * spawns the player template and tries one part or tool per case. There the order matters: take,
 * freeze, unfreeze, take again.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;
using Step = Quelto.Embodiment.Content.Flood.MobileFloodTutorialManager.tutorStep;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>
/// The training in the real riverside scene, played by a simulated-headset user with the hands alone: walk
/// with the stick, reach, grip to take and let go, the laser and trigger for the panel. Nothing is moved or
/// stepped for the user.
/// </summary>
public class FloodSceneTests
{
    private const XRNode Right = XRNode.RightHand;

    [Fact]
    public void A_trainee_builds_the_whole_barrier_with_the_hands_and_after_a_reset_starts_again()
    {
        var s = new FloodSite();
        FloodPlay.BuildTheWholeBarrier(s);
        Assert.Single(s.Client.Log.Entries, e => e.Text == MobileFloodTutorialManager.FinishedLine);

        // Sequence drops only equal neighbours, so a step that fell back, such as 3, 2, 3, would
        // add entries and fail here. Step 7 is not in the list: no recorded frame may end on it.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 8 }, s.Sequence(x => x.step));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, s.Sequence(x => x.f0));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, s.Sequence(x => x.f1));
        Assert.Equal("Finished: the barrier is built", Label(s, "Step Text"));
        Assert.Equal("Press Test flood to see it hold", Label(s, "Hint Text"));
        // The middle field must be 01 to 09: 00:01:00 passes, while 00:00:59 and 00:10:00 fail.
        Assert.Matches(@"^00:0[1-9]:\d\d$", Label(s, "Stopwatch Text")); // it ran all the while

        s.WalkTo(FloodPlay.PanelSpot);
        s.Press("Reset Button");
        s.Seconds(0.5);
        AssertStartingState(s);
        Assert.Equal((int)Step.RemovePlugs, s.Step);
        Assert.Equal("00:00:00", Label(s, "Stopwatch Text"));
        Assert.Equal("Step 1 of 6: Remove the plugs, foundation 1", Label(s, "Step Text"));

        // Without this the sequence below would still hold the whole first build. With the history
        // empty, the first entry is the step the reset left, so the expected list opens with 1 and
        // not 0.
        s.Steps.Clear();
        s.Seconds(2.2);
        FloodPlay.PlayPlugs(s);
        Assert.Equal(new[] { 1, 2 }, s.Sequence(x => x.step));
        s.NoErrors();
    }

    /// <summary>
    /// A wrong object name throws from Obj with that name as the message, which makes a renamed
    /// panel text easy to spot.
    /// </summary>
    private static string Label(FloodSite s, string name) => s.Obj(name).GetComponent<Quelto.Engine.UI.TextLabel>()!.Text;

    /// <summary>
    /// Columns, screws, bars and tools go into one list because they share one starting state:
    /// free, loose, slow and in no hand. Plugs are checked apart at the end, since they start
    /// locked.
    /// </summary>
    private static void AssertStartingState(FloodSite s)
    {
        var m = s.Manager;
        var parts = new List<GameObject>();
        parts.AddRange(new[] { m.componentColumn_0!.GameObject, m.componentColumn_1!.GameObject });
        parts.AddRange(m.component_screwsList.Select(x => x.GameObject));
        parts.AddRange(m.component_barsList.Select(x => x.GameObject));
        parts.AddRange(m.component_toolsList);
        foreach (var part in parts)
        {
            var rb = part.GetComponent<Rigidbody>()!;
            Assert.False(m.IsFrozen(part), part.Name);
            Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
            Assert.False(rb.IsKinematic, part.Name);
            // Free bodies have been under physics since the reset, so speed and distance from the
            // start get a limit of 0.05 where exact equality could fail on a part that is still
            // settling.
            Assert.True(rb.Velocity.Length() < 0.05f, $"{part.Name} moves at {rb.Velocity}");
            Assert.Equal(GlobalSettings.layerGrabbable, part.Layer);
            Assert.False(part.GetComponent<XRGrabInteractable>()!.IsSelected);
        }
        foreach (var column in new[] { m.componentColumn_0, m.componentColumn_1 })
        {
            Assert.False(column.isOiled());
            Assert.True(Vector3.Distance(column.originalPos, column.Transform.Position) < 0.05f, column.Name);
        }
        foreach (var screw in m.component_screwsList)
        {
            Assert.True(Vector3.Distance(screw.originalPos, screw.Transform.Position) < 0.05f, screw.Name);
            Assert.False(screw.GetComponent<SnapComponents>()!.isCollided);
        }
        foreach (var bar in m.component_barsList)
            Assert.True(Vector3.Distance(bar.originalPos_mainBody, bar.Transform.Position) < 0.05f, bar.Name);
        foreach (var plug in m.component_plugsList)
        {
            // Exact equality works here because a locked plug cannot drift, unlike the free parts
            // above.
            Assert.Equal(plug.originalPos, plug.Transform.Position);
            Assert.True(plug._infoScrewThis!.ActiveSelf);
            Assert.True(m.IsFrozen(plug.GameObject)); // seated and locked, as at the start
        }
    }

    /// <summary>
    /// Each name is looked up in the loaded scene and runs as its own case. The prefix "Plug" also
    /// changes what the test expects of the first grab, so a renamed plug needs more than a new
    /// lookup string.
    /// </summary>
    public static TheoryData<string> PartsAndTools => new()
    {
        "Plug_0_0", "Plug_0_1", "Plug_1_0", "Plug_1_1", "Column_0", "Column_1",
        "Screw_0_0", "Screw_0_1", "Screw_0_2", "Screw_0_3", "Screw_1_0", "Screw_1_1", "Screw_1_2", "Screw_1_3",
        "StopLog", "Bar_0", "Bar_1", "Power Screwdriver", "Oil Spray Can",
    };

    [Theory]
    [MemberData(nameof(PartsAndTools))]
    public void The_players_hand_takes_every_part_and_tool_and_again_after_a_freeze(string name)
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.MobileFloodScene);
        rt.RunFrames(30);
        var manager = rt.FindObjectOfType<MobileFloodTutorialManager>()!;
        var part = rt.Find(name)!;
        // the player's own right hand, switched on as the local user's copy switches it on: its direct grab and its
        // joint grab (for parts carried by handles), both on the grip
        var player = rt.Instantiate(PlayerTemplate.Name)!;
        player.Transform.Position = new Vector3(0, 0, -20);
        var hand = player.GetComponentInChildren<RightHandControllerReference>(true)!.GameObject;
        var direct = hand.GetComponent<XRDirectInteractor>()!;
        var joints = hand.GetComponent<GripController>()!;
        var reach = hand.GetComponentInChildren<Grabber>(true)!;
        foreach (var b in new Behaviour[] { hand.GetComponent<XRController>()!, direct, joints, reach }) b.Enabled = true;
        rt.RunFrames(2);
        var device = rt.Script().Device(Right);
        // The list is taken once, but GripAt reads the handle's position at each call, so the hand
        // follows a part that has moved in the meantime.
        var handles = part.GetComponentsInChildren<GrabPoint>().Select(h => h.Transform).ToList();

        // where a hand takes it: by a handle, at its grip point or at the part itself
        Vector3 GripAt() => handles.Count > 0 ? handles[0].Position
            : part.GetComponent<XRGrabInteractable>()!.AttachTransform?.Position ?? part.Transform.Position;
        // Runs one full grab: hand to the part, two frames for the reach to notice it, grip
        // closed, grip open. What is held is read before the grip opens, as it would be gone
        // afterwards, and the check at the end makes sure the next call starts with an empty hand.
        GameObject? Take()
        {
            hand.Transform.Position = GripAt();
            rt.RunFrames(2);
            device.SetAxis(XRAxis.Grip, 1f);
            rt.RunFrames(2);
            var held = direct.SelectTarget?.GameObject ?? joints.ConnectedObject;
            device.SetAxis(XRAxis.Grip, 0f);
            rt.RunFrames(2);
            Assert.False(direct.HasSelection || joints.ConnectedObject != null);
            return held;
        }
        // Asks both ways of grabbing whether the part is on offer, without closing the grip, so a
        // locked part is refused before any grab is tried.
        bool Reachable()
        {
            hand.Transform.Position = GripAt();
            rt.RunFrames(2);
            return direct.ValidTargets().Any(t => t.GameObject == part) || reach.ClosestGrabbable()?.ParentInteractable?.GameObject == part;
        }

        bool seated = name.StartsWith("Plug", StringComparison.Ordinal);
        // a seated plug is locked in its foundation until the screwdriver draws it
        Assert.Equal(seated ? null : part, Take());
        manager.FreezeTheComponent(part, RigidbodyConstraints.FreezeAll);
        Assert.False(Reachable()); // locked in place
        // For a plug this lifts the lock it has had since the scene loaded. It must land on the
        // grabbable layer like the rest, or the second Take would come back empty.
        manager.UnfreezeTheComponent(part, RigidbodyConstraints.None);
        Assert.Equal(GlobalSettings.layerGrabbable, part.Layer);
        Assert.All(part.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger), c => Assert.Equal(GlobalSettings.layerGrabbable, c.GameObject.Layer));
        Assert.Same(part, Take());
        LogAssert.NoUnexpectedErrors(rt);
    }
}
