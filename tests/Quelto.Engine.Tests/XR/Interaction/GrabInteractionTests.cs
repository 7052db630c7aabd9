using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.XR.Interaction;

/// <summary>Two hands (each a controller with a direct interactor, moved by its tracked device) and a floor.</summary>
internal sealed class GrabFixture
{
    public readonly Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
    public readonly XRDirectInteractor Left;
    public readonly XRDirectInteractor Right;

    public GrabFixture()
    {
        using (Rt.Lifecycle.DeferCreation())
        {
            var floor = new GameObject(Rt, "Floor");
            floor.Transform.Position = new Vector3(0, -0.05f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
            Left = Hand("Left", XRNode.LeftHand);
            Right = Hand("Right", XRNode.RightHand);
        }
    }

    private XRDirectInteractor Hand(string name, XRNode node)
    {
        var go = new GameObject(Rt, name);
        go.AddComponent<TrackedPoseDriver>().Node = node;
        go.AddComponent<XRController>().ControllerNode = node;
        return go.AddComponent<XRDirectInteractor>();
    }

    public XRGrabInteractable Ball(string name, Vector3 at, float radius = 0.05f)
    {
        var go = new GameObject(Rt, name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        go.AddComponent<Rigidbody>();
        return go.AddComponent<XRGrabInteractable>();
    }

    public XRDevice Device(XRNode node) => Rt.Script().Device(node);

    public void Pose(XRNode node, Vector3 p, Quaternion? q = null)
    {
        Device(node).Position = p;
        Device(node).Rotation = q ?? Quaternion.Identity;
    }

    public void Grip(XRNode node, float v) => Device(node).SetAxis(XRAxis.Grip, v);
}

public class GrabInteractionTests
{
    [Fact]
    public void A_press_near_an_object_takes_the_nearest_one_which_follows_the_hand_until_the_grip_opens()
    {
        var f = new GrabFixture();
        var near = f.Ball("near", new Vector3(0.04f, 1f, 0));
        var far = f.Ball("far", new Vector3(-0.09f, 1f, 0));
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, 0));
        f.Rt.RunFrames(2);
        var entered = new List<string>();
        f.Right.SelectEntered += a => entered.Add(a.Interactable.Name);

        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(1);
        Assert.Same(near, f.Right.SelectTarget);
        Assert.Equal(new[] { "near" }, entered);
        Assert.True(near.Body!.IsKinematic);
        Assert.False(far.IsSelected);

        f.Pose(XRNode.RightHand, new Vector3(0.5f, 1.2f, 0.3f), Quat.Euler(0, 90, 0));
        f.Rt.RunFrames(1);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.2f, 0.3f), near.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), near.Transform.Rotation) < 0.01f);

        f.Grip(XRNode.RightHand, 0f);
        f.Rt.RunFrames(1);
        Assert.False(f.Right.HasSelection);
        Assert.False(near.Body.IsKinematic);
    }

    [Fact]
    public void A_grip_already_closed_when_the_hand_arrives_grabs_nothing()
    {
        var f = new GrabFixture();
        var ball = f.Ball("ball", new Vector3(0, 1f, 0));
        f.Pose(XRNode.RightHand, new Vector3(1, 1f, 0));
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(2);
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, 0));
        f.Rt.RunFrames(3);
        Assert.False(ball.IsSelected);
    }

    [Fact]
    public void The_attach_point_of_the_object_meets_the_attach_point_of_the_hand()
    {
        var f = new GrabFixture();
        var cup = f.Ball("cup", new Vector3(0, 1f, 0));
        var handle = cup.GameObject.CreateChild("Handle", new Vector3(0.1f, 0, 0));
        handle.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        cup.AttachTransform = handle.Transform;
        var hold = f.Right.GameObject.CreateChild("Attach", new Vector3(0, 0, 0.05f));
        f.Right.AttachTransform = hold.Transform;
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, -0.05f));
        f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(1);
        Assert.True(cup.IsSelected);
        f.Pose(XRNode.RightHand, new Vector3(2, 1.5f, 0), Quat.Euler(30, 45, 0));
        f.Rt.RunFrames(2);
        Assert.True(Vector3.Distance(hold.Transform.Position, handle.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(hold.Transform.Rotation, handle.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void Letting_go_throws_the_object_with_the_hands_motion()
    {
        var f = new GrabFixture();
        var ball = f.Ball("ball", new Vector3(0, 1f, 0));
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, 0));
        f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(1);
        Assert.True(ball.IsSelected);
        // the hand moves 2 m/s forward at 60 frames a second
        for (int i = 1; i <= 6; i++)
        {
            f.Pose(XRNode.RightHand, new Vector3(0, 1f, i * 2f / 60f));
            f.Rt.RunFrames(1);
        }
        f.Grip(XRNode.RightHand, 0f);
        f.Rt.RunFrames(1);
        var v = ball.Body!.Velocity;
        Assert.InRange(v.Z, 1.7f, 2.1f);
        Assert.InRange(MathF.Abs(v.X), 0f, 0.05f);
        float z = ball.Transform.Position.Z;
        f.Rt.RunFrames(10);
        Assert.True(ball.Transform.Position.Z > z + 0.2f, "the ball flies on");
    }

    [Fact]
    public void Without_throw_on_detach_the_object_just_drops()
    {
        var f = new GrabFixture();
        var ball = f.Ball("ball", new Vector3(0, 1f, 0));
        ball.ThrowOnDetach = false;
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, 0));
        f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f);
        for (int i = 1; i <= 5; i++) { f.Pose(XRNode.RightHand, new Vector3(0, 1f, i * 0.05f)); f.Rt.RunFrames(1); }
        f.Grip(XRNode.RightHand, 0f);
        f.Rt.RunFrames(1);
        Assert.Equal(0f, ball.Body!.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(InteractableSelectMode.Single, false)]
    [InlineData(InteractableSelectMode.Multiple, true)]
    public void A_second_hand_takes_a_single_grab_object_or_shares_a_multiple_one(InteractableSelectMode mode, bool firstKeeps)
    {
        var f = new GrabFixture();
        var ball = f.Ball("ball", new Vector3(0, 1f, 0));
        ball.SelectMode = mode;
        var exits = new List<string>();
        ball.SelectExited += a => exits.Add(a.Interactor.Name);
        f.Pose(XRNode.LeftHand, new Vector3(-0.03f, 1f, 0));
        f.Pose(XRNode.RightHand, new Vector3(0.03f, 1f, 0));
        f.Rt.RunFrames(1);
        f.Grip(XRNode.LeftHand, 1f);
        f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(1);
        Assert.Same(ball, f.Right.SelectTarget);
        Assert.Equal(firstKeeps, f.Left.HasSelection);
        Assert.Equal(firstKeeps ? Array.Empty<string>() : new[] { "Left" }, exits);
        Assert.True(ball.Body!.IsKinematic);
    }

    [Fact]
    public void Destroying_or_disabling_a_held_object_ends_the_hold()
    {
        var f = new GrabFixture();
        var a = f.Ball("a", new Vector3(0, 1f, 0));
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, 0));
        f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(1);
        int exits = 0;
        f.Right.SelectExited += _ => exits++;
        a.Enabled = false;
        Assert.False(f.Right.HasSelection);
        Assert.Equal(1, exits);
        Assert.False(a.Body!.IsKinematic);

        var b = f.Ball("b", new Vector3(0, 1f, 0));
        f.Grip(XRNode.RightHand, 0f); f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f); f.Rt.RunFrames(1);
        Assert.Same(b, f.Right.SelectTarget);
        f.Rt.Destroy(b.GameObject);
        f.Rt.RunFrames(2);
        Assert.False(f.Right.HasSelection);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }
}

public class ActivateInteractionTests
{
    // each step: grip, trigger, then the events seen on that frame ("+" activated, "-" deactivated)
    public static TheoryData<string, (float grip, float trigger, string seen)[]> Sequences => new()
    {
        { "trigger without holding does nothing", new[] { (0f, 1f, ""), (0f, 0f, "") } },
        { "one pull, one activation while held", new[] { (1f, 0f, ""), (1f, 1f, "+"), (1f, 1f, ""), (1f, 0f, "-"), (1f, 1f, "+") } },
        { "letting go while pulled deactivates", new[] { (1f, 0f, ""), (1f, 1f, "+"), (0f, 1f, "-"), (0f, 0f, "") } },
        { "a pull held before the grab needs a new pull", new[] { (0f, 1f, ""), (1f, 1f, ""), (1f, 0f, ""), (1f, 1f, "+") } },
        { "below the threshold is not a pull", new[] { (1f, 0f, ""), (1f, 0.4f, ""), (1f, 0.6f, "+") } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_trigger_activates_only_what_the_hand_holds(string name, (float grip, float trigger, string seen)[] steps)
    {
        var f = new GrabFixture();
        var ball = f.Ball("ball", new Vector3(0, 1f, 0));
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, 0));
        f.Rt.RunFrames(2);
        var seen = new System.Text.StringBuilder();
        ball.Activated += a => { Assert.Same(f.Right, a.Interactor); seen.Append('+'); };
        ball.Deactivated += _ => seen.Append('-');
        for (int i = 0; i < steps.Length; i++)
        {
            f.Grip(XRNode.RightHand, steps[i].grip);
            f.Device(XRNode.RightHand).SetAxis(XRAxis.Trigger, steps[i].trigger);
            seen.Clear();
            f.Rt.RunFrames(1);
            Assert.True(steps[i].seen == seen.ToString(), $"{name}, step {i}: expected '{steps[i].seen}', saw '{seen}'");
        }
    }

    [Fact]
    public void Taking_a_pulled_object_away_deactivates_it_in_the_first_hand_and_a_throwing_handler_stops_nothing()
    {
        var f = new GrabFixture();
        var ball = f.Ball("ball", new Vector3(0, 1f, 0));
        f.Pose(XRNode.RightHand, new Vector3(0, 1f, 0));
        f.Pose(XRNode.LeftHand, new Vector3(0.02f, 1f, 0));
        f.Rt.RunFrames(2);
        var seen = new List<string>();
        ball.Activated += _ => throw new InvalidOperationException("boom");
        ball.Activated += a => seen.Add("+" + a.Interactor.Name);
        ball.Deactivated += a => seen.Add("-" + a.Interactor.Name);

        f.Grip(XRNode.RightHand, 1f);
        f.Device(XRNode.RightHand).SetAxis(XRAxis.Trigger, 1f);
        f.Rt.RunFrames(2);
        f.Grip(XRNode.LeftHand, 1f);
        f.Rt.RunFrames(2);

        Assert.Same(f.Left, ball.FirstInteractorSelecting);
        Assert.Equal(new[] { "+Right", "-Right" }, seen);
        Assert.Contains(f.Rt.Log.Entries, e => e.Text.Contains("boom"));
    }
}
