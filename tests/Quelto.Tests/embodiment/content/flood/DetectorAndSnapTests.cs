/*
 * Tests two components that react to colliders by name: a detector that reports a contact and how
 * long it has lasted, and a part that snaps onto a socket. Detector and Snap build small scenes
 * and run one frame, after which the tests move objects by setting their positions and run more
 * frames so the physics notices. Time is checked within ranges, since it accumulates in physics
 * steps. Overlaps follow from box sizes and positions, so changing either can alter which contacts
 * happen.
 */
using System.Numerics;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Flood;

public class DetectorAndSnapTests
{
    private static readonly Vector3 Away = new(20, 0, 20);

    private static (Runtime rt, SimpleTriggerDetection d) Detector(bool withInfo = true)
    {
        var rt = TestRuntime.Create();
        SimpleTriggerDetection d;
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "Place");
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f);
            box.IsTrigger = true;
            d = go.AddComponent<SimpleTriggerDetection>();
            // The key is a part of the name: StopLog_A and StopLog_B below both match it.
            d.colliderNameToDetect = "StopLog";
            if (withInfo) { d._info = go.CreateChild("Info"); d._info.SetActive(false); }
        }
        rt.RunFrames(1);
        return (rt, d);
    }

    /// <summary>
    /// The collider sits on a child that carries the name, while the returned parent carries the
    /// body. A detector should therefore report the child as collidedObject and the parent as
    /// mainColliderParent. The body is kinematic, so the part stays where the test puts it.
    /// </summary>
    private static GameObject Part(Runtime rt, string name, Vector3 at)
    {
        var holder = new GameObject(rt, name + " Body");
        holder.Transform.Position = at;
        var rb = holder.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        holder.CreateChild(name).AddComponent<BoxCollider>().Size = new Vector3(0.1f);
        return holder;
    }

    [Fact]
    public void A_matching_collider_sets_the_contact_and_its_time_grows_with_the_physics_steps()
    {
        var (rt, d) = Detector();
        var log = Part(rt, "StopLog_A", Vector3.Zero);
        rt.RunFor(1.0);
        Assert.True(d.isCollided);
        Assert.Same(log.Transform, d.mainColliderParent);
        Assert.Equal("StopLog_A", d.collidedObject!.Name);
        // Slightly open on both sides, because the contact begins with a physics step and not at
        // the exact start of the second.
        Assert.InRange(d.stayDuration, 0.9f, 1.05f);

        log.Transform.Position = Away;
        rt.RunFrames(3);
        Assert.False(d.isCollided);
        Assert.Null(d.collidedObject);
        Assert.Null(d.mainColliderParent);
        Assert.Equal(0f, d.stayDuration);
    }

    [Fact]
    public void A_collider_of_another_name_is_ignored()
    {
        var (rt, d) = Detector();
        Part(rt, "Bar_1", Vector3.Zero);
        rt.RunFor(0.5);
        Assert.False(d.isCollided);
        Assert.Equal(0f, d.stayDuration);
    }

    [Fact]
    public void Two_matching_colliders_neither_double_the_time_nor_drop_the_contact_when_one_leaves()
    {
        var (rt, d) = Detector();
        var first = Part(rt, "StopLog_A", Vector3.Zero);
        rt.RunFor(0.5);
        // The detector's box reaches 0.5 from its centre, so at x = 0.2 this part is inside
        // together with the first.
        var second = Part(rt, "StopLog_B", new Vector3(0.2f, 0, 0));
        rt.RunFor(1.0);
        Assert.Equal("StopLog_B", d.collidedObject!.Name); // the newcomer takes over
        // After 0.5 s alone and 1.0 s together, a timer carried over from the first part would
        // show about 1.5, and one counting both colliders about 2.0.
        Assert.InRange(d.stayDuration, 0.95f, 1.05f); // timed from its own arrival, one step's time per step, not two

        second.Transform.Position = Away;
        rt.RunFrames(3);
        Assert.True(d.isCollided);
        Assert.Same(first.Transform, d.mainColliderParent);
        Assert.InRange(d.stayDuration, 0f, 0.1f); // the remaining one's rest is timed afresh
    }

    [Fact]
    public void Hints_toggle_and_a_missing_hint_is_logged()
    {
        var (_, d) = Detector();
        d.ShowInfo();
        Assert.True(d._info!.ActiveSelf);
        d.DisableInfo();
        Assert.False(d._info.ActiveSelf);

        var (rt, bare) = Detector(withInfo: false);
        bare.ShowInfo();
        bare.DisableInfo();
        // One entry for ShowInfo and one for DisableInfo; neither throws when the hint is missing.
        Assert.Equal(2, rt.Log.Entries.Count(e => e.Text == "no info is attached, do you need it?"));
    }

    /// <summary>
    /// The part starts inside its socket: the socket's box is centred at x = 0.3 and reaches 0.4
    /// each way, from -0.1 to 0.7, while the part is at 0. The other socket spans 4.6 to 5.4, out
    /// of reach. Gravity is off, so the part does not drop before it snaps.
    /// </summary>
    private static (Runtime rt, SnapComponents snap, GameObject socket, GameObject other) Snap()
    {
        var rt = TestRuntime.Create();
        SnapComponents snap;
        GameObject socket, other;
        using (rt.Lifecycle.DeferCreation())
        {
            var part = new GameObject(rt, "Locking Device");
            part.Transform.Position = new Vector3(0, 1, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
            var rb = part.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            snap = part.AddComponent<SnapComponents>();
            snap.colliderNameToDetect = "LockSocket";
            snap.unsnapConstraint = RigidbodyConstraints.FreezeRotation;
            // The 90 degree yaw differs from the part's own rotation, so the test can see the part
            // turn to match its socket.
            socket = Socket(rt, new Vector3(0.3f, 1, 0), 90f);
            other = Socket(rt, new Vector3(5, 1, 0), 0f);
        }
        rt.RunFrames(1);
        return (rt, snap, socket, other);
    }

    private static GameObject Socket(Runtime rt, Vector3 at, float yaw)
    {
        var s = new GameObject(rt, "LockSocket");
        s.Transform.Position = at;
        s.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var box = s.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f);
        box.IsTrigger = true;
        return s;
    }

    [Fact]
    public void A_part_snaps_onto_its_socket_once_and_unsnaps_only_when_leaving_that_socket()
    {
        var (rt, snap, socket, other) = Snap();
        rt.RunFrames(3);
        var rb = snap.GetComponent<Rigidbody>()!;
        Assert.True(snap.isCollided);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rb.Constraints);
        Assert.True(rb.IsKinematic);
        Assert.True(Quat.Angle(socket.Transform.Rotation, snap.Transform.Rotation) < 0.01f);
        // The rotation already matches after a few frames, but the position is checked after
        // another 1.1 s, to give the glide into the socket time to end.
        rt.RunFor(1.1);
        Assert.True(Vector3.Distance(socket.Transform.Position, snap.Transform.Position) < 1e-4f);

        // a second socket of the same name touched and left: the part stays where it is
        other.Transform.Position = snap.Transform.Position;
        rt.RunFrames(3);
        other.Transform.Position = new Vector3(5, 1, 0);
        rt.RunFrames(3);
        Assert.True(snap.isCollided);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rb.Constraints);

        // Moving the socket away ends the contact just as moving the part would. The part then
        // takes unsnapConstraint but stays kinematic, so it does not start to fall.
        socket.Transform.Position = new Vector3(-5, 1, 0);
        rt.RunFrames(3);
        Assert.False(snap.isCollided);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.Constraints);
        Assert.True(rb.IsKinematic);
    }
}
