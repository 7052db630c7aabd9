/*
 * Checks the LerpingExtensions motions against a known frame schedule, then the rounding helpers
 * of TransformExtension. Scene supplies a runtime, a host and a parented mover; Make turns a
 * Motion value into the matching routine, Progress measures how far it has come and AssertOnTarget
 * checks where it ends. Motions blend from the current value each frame, not from a stored start,
 * and many expected numbers follow from that. RoutineHost also owns the routines of the delay,
 * button and animation tests, so a change to it reaches them too.
 */
using System.Collections;
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Utilities;

/// <summary>Owns the routines under test, as a caller's component would.</summary>
internal sealed class RoutineHost : Behaviour { }

public class LerpingExtensionsTests
{
    /// <summary>
    /// Length of one RunFrames step in seconds; the arrival and blend figures below are derived
    /// from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A mover under a parent that is moved, turned and scaled, so world and local values differ.</summary>
    private sealed class Scene
    {
        public readonly Runtime Rt = TestRuntime.Create();
        public readonly RoutineHost Host;
        public readonly Transform Mover;

        public Scene()
        {
            // The parent's offset, quarter turn and scale of 2 all matter: with an identity
            // parent, a motion that wrote local values instead of world ones would still pass.
            Host = new GameObject(Rt, "Host").AddComponent<RoutineHost>();
            var parent = new GameObject(Rt, "Parent").Transform;
            parent.Position = new Vector3(1, 2, 3);
            parent.Rotation = Quat.Euler(0, 90, 0);
            parent.LocalScale = new Vector3(2, 2, 2);
            Mover = new GameObject(Rt, "Mover", parent).Transform;
            Mover.LocalPosition = new Vector3(0.5f, 0, 0);
            Mover.LocalRotation = Quat.Euler(10, 0, 0);
            Mover.LocalScale = Vector3.One;
        }

        /// <summary>
        /// The first step of the motion has already run when this returns, so starting values must
        /// be read before the call.
        /// </summary>
        public Routine Run(IEnumerator motion) => Host.StartCoroutine(motion);
    }

    /// <summary>
    /// Schedule picks up a new member by itself, but Make, Progress and AssertOnTarget need an arm
    /// for it, since their default arms handle ReturnToOriginal. The hand-written InlineData lists
    /// need a row as well.
    /// </summary>
    public enum Motion { MoveTo, MoveToLocal, ScaleTo, RotateTo, RotateToLocal, ReturnToOriginal }

    /// <summary>
    /// Targets must differ from the mover's starting values, because Progress divides by the
    /// distance between the two.
    /// </summary>
    private static readonly Vector3 PosTarget = new(7, 2, -3);
    private static readonly Vector3 ScaleTarget = new(3, 0.5f, 1);
    private static readonly Quaternion RotTarget = Quat.Euler(0, -80, 30);

    /// <summary>
    /// Only builds the enumerator; the motion does nothing until Scene.Run starts it.
    /// </summary>
    private static IEnumerator Make(Motion m, Transform t, float overTime) => m switch
    {
        Motion.MoveTo => LerpingExtensions.MoveTo(t, PosTarget, overTime),
        Motion.MoveToLocal => LerpingExtensions.MoveToLocal(t, PosTarget, overTime),
        Motion.ScaleTo => LerpingExtensions.ScaleTo(t, ScaleTarget, overTime),
        Motion.RotateTo => LerpingExtensions.RotateTo(t, RotTarget, overTime),
        Motion.RotateToLocal => LerpingExtensions.RotateToLocal(t, RotTarget, overTime),
        _ => LerpingExtensions.ReturnToOriginal(t, PosTarget, RotTarget, ScaleTarget, overTime),
    };

    /// <summary>How far along each moved property is, 0 at the start and 1 on the target.</summary>
    private static float[] Progress(Motion m, Transform t, (Vector3 wp, Vector3 lp, Vector3 ls, Quaternion wr, Quaternion lr) start)
    {
        // One minus the share of the distance still left: from 0 towards 6, standing at 1.5 leaves
        // 4.5, so progress is 1 - 4.5 / 6 = 0.25.
        static float Along(Vector3 now, Vector3 from, Vector3 to) => 1f - Vector3.Distance(now, to) / Vector3.Distance(from, to);
        // The same measure on angles, which treats the rotation as one turn instead of comparing
        // components.
        static float Turned(Quaternion now, Quaternion from, Quaternion to) => 1f - Quat.Angle(now, to) / Quat.Angle(from, to);
        return m switch
        {
            Motion.MoveTo => [Along(t.Position, start.wp, PosTarget)],
            Motion.MoveToLocal => [Along(t.LocalPosition, start.lp, PosTarget)],
            Motion.ScaleTo => [Along(t.LocalScale, start.ls, ScaleTarget)],
            Motion.RotateTo => [Turned(t.Rotation, start.wr, RotTarget)],
            Motion.RotateToLocal => [Turned(t.LocalRotation, start.lr, RotTarget)],
            _ => [Along(t.LocalPosition, start.lp, PosTarget), Turned(t.LocalRotation, start.lr, RotTarget), Along(t.LocalScale, start.ls, ScaleTarget)],
        };
    }

    /// <summary>
    /// Two frames give 1 - 59/60 × 58/60 = 0.049444, more than a plain 2/60. By frame 30 just
    /// 0.00007 of the way is left, yet the motion runs on until its full second is over.
    /// </summary>
    public static TheoryData<Motion, int, float> Schedule()
    {
        // Each frame k (elapsed k/60 s of a 1 s motion) closes the share k/60 of what remains:
        // progress after n frames = 1 - (1 - 1/60)(1 - 2/60)...(1 - n/60).
        var data = new TheoryData<Motion, int, float>();
        foreach (var m in Enum.GetValues<Motion>())
            foreach (var (n, p) in new[] { (0, 0f), (1, 0.016667f), (2, 0.049444f), (3, 0.096972f), (10, 0.622944f), (20, 0.981404f), (30, 0.999929f) })
                data.Add(m, n, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Schedule))]
    public void EachStepClosesAGrowingShareOfWhatRemains(Motion m, int frames, float expected)
    {
        var s = new Scene();
        var t = s.Mover;
        // Taken before Run, and in the order Progress expects: world position, local position,
        // local scale, world rotation, local rotation.
        var start = (t.Position, t.LocalPosition, t.LocalScale, t.Rotation, t.LocalRotation);
        var routine = s.Run(Make(m, t, 1f));
        s.Rt.RunFrames(frames);
        foreach (var p in Progress(m, t, start))
            Assert.True(MathF.Abs(p - expected) < 1e-3f, $"{m} after {frames} frames: progress {p}, expected {expected}");
        // Even at 0.999929 the routine may not end early; elapsed time decides that, not closeness
        // to the target.
        Assert.True(routine.IsRunning);
    }

    [Theory]
    [InlineData(Motion.MoveTo)]
    [InlineData(Motion.MoveToLocal)]
    [InlineData(Motion.ScaleTo)]
    [InlineData(Motion.RotateTo)]
    [InlineData(Motion.RotateToLocal)]
    [InlineData(Motion.ReturnToOriginal)]
    public void TheTargetIsReachedInTheFirstFrameAtOrAfterTheDurationAndKept(Motion m)
    {
        var s = new Scene();
        var t = s.Mover;
        var start = (t.Position, t.LocalPosition, t.LocalScale, t.Rotation, t.LocalRotation);
        var routine = s.Run(Make(m, t, 1f));
        s.Rt.RunFrames(59); // 0.983 s
        Assert.True(routine.IsRunning);
        s.Rt.RunFrames(1);  // 1 s
        Assert.False(routine.IsRunning);
        AssertOnTarget(m, t);
        // The extra frames show that nothing writes to the transform once the routine has ended.
        s.Rt.RunFrames(30);
        AssertOnTarget(m, t);
        Assert.All(Progress(m, t, start), p => Assert.True(MathF.Abs(1f - p) < 1e-5f));
        LogAssert.NoUnexpectedErrors(s.Rt);
    }

    /// <summary>
    /// Local values are stored as written and are compared exactly, so the last step has to assign
    /// the target and not a blend close to it. World values pass through the parent and need a
    /// tolerance.
    /// </summary>
    private static void AssertOnTarget(Motion m, Transform t)
    {
        switch (m)
        {
            case Motion.MoveTo:
                Assert.True(Vector3.Distance(PosTarget, t.Position) < 1e-5f, $"{t.Position}"); // through the parent's matrix
                break;
            case Motion.MoveToLocal: Assert.Equal(PosTarget, t.LocalPosition); break;
            case Motion.ScaleTo: Assert.Equal(ScaleTarget, t.LocalScale); break;
            case Motion.RotateTo: Assert.True(Quat.Angle(RotTarget, t.Rotation) < 0.01f); break;
            // The target is normalised before the comparison, because the local rotation is
            // expected to hold a unit quaternion.
            case Motion.RotateToLocal: Assert.Equal(Quaternion.Normalize(RotTarget), t.LocalRotation); break;
            default:
                Assert.Equal(PosTarget, t.LocalPosition);
                Assert.Equal(Quaternion.Normalize(RotTarget), t.LocalRotation);
                Assert.Equal(ScaleTarget, t.LocalScale);
                break;
        }
    }

    [Fact]
    public void MoveToAtSixtyFramesASecond()
    {
        var s = new Scene();
        var t = new GameObject(s.Rt, "Box").Transform;
        var target = new Vector3(6, 0, 0);
        // Moves the clock off its starting value, so a motion that measured from time zero would
        // be caught.
        s.Rt.RunFrames(1);
        var routine = s.Run(LerpingExtensions.MoveTo(t, target, 1f));
        Assert.Equal(Vector3.Zero, t.Position);            // the first step changes nothing
        s.Rt.RunFrames(1);
        Assert.True(t.Position.X is > 0f and < 6f);        // strictly between in the second
        // One frame in, 1/60 of the 6 units is covered, which is 0.1.
        Assert.Equal(0.1f, t.Position.X, 4);
        int frames = 1;
        // The limit of 100 keeps a motion that never ends from hanging the test; frames starts at
        // 1 for the frame already run.
        while (routine.IsRunning && frames < 100) { s.Rt.RunFrames(1); frames++; }
        Assert.Equal(target, t.Position);
        // Together the two bounds ask for arrival no sooner than 1 s and less than one frame after
        // it, which is frame 60.
        Assert.True(frames * Frame >= 1f - 1e-6f, $"arrived after {frames} frames");
        Assert.True(frames * Frame < 1f + Frame, $"arrived after {frames} frames");
        s.Rt.RunFrames(10);
        Assert.Equal(target, t.Position);
    }

    /// <summary>
    /// Zero, negative, NaN and negative infinity all count as no duration. Used as a divisor they
    /// would give a fraction that is infinite, negative or NaN.
    /// </summary>
    [Theory]
    [InlineData(Motion.MoveTo, 0f)]
    [InlineData(Motion.MoveToLocal, -1f)]
    [InlineData(Motion.ScaleTo, 0f)]
    [InlineData(Motion.ScaleTo, -0.5f)]
    [InlineData(Motion.ScaleTo, float.NaN)]
    [InlineData(Motion.RotateTo, 0f)]
    [InlineData(Motion.RotateToLocal, float.NegativeInfinity)]
    [InlineData(Motion.ReturnToOriginal, 0f)]
    public void NoDurationWritesTheTargetInTheFirstStep(Motion m, float overTime)
    {
        var s = new Scene();
        var routine = s.Run(Make(m, s.Mover, overTime));
        Assert.False(routine.IsRunning);
        AssertOnTarget(m, s.Mover);
        // A NaN in any one of the three makes the whole sum NaN, so a single check covers
        // position, scale and rotation.
        Assert.False(float.IsNaN(s.Mover.LocalPosition.X + s.Mover.LocalScale.X + s.Mover.LocalRotation.W));
    }

    [Fact]
    public void TheMotionStartsAtItsFirstStepNotWhenItIsMade()
    {
        var s = new Scene();
        var t = new GameObject(s.Rt, "Box").Transform;
        var motion = LerpingExtensions.MoveTo(t, new Vector3(6, 0, 0), 1f);
        // 90 frames are 1.5 s, longer than the motion itself. If the start time were taken when
        // the enumerator is made, the box would jump to its target in the first step.
        s.Rt.RunFrames(90); // made long ago, but not yet run
        s.Run(motion);
        Assert.Equal(Vector3.Zero, t.Position);
        s.Rt.RunFrames(1);
        Assert.Equal(0.1f, t.Position.X, 4);
    }

    [Fact]
    public void TwoMovesOnOneTransformBothActAndTheLaterStartedWritesLast()
    {
        var s = new Scene();
        var t = new GameObject(s.Rt, "Box").Transform;
        var a = new Vector3(6, 0, 0);
        var b = new Vector3(0, 6, 0);
        // Start order matters: routines step in the order they were started, so fast always blends
        // from what slow has just written.
        var slow = s.Run(LerpingExtensions.MoveTo(t, a, 1f));
        var fast = s.Run(LerpingExtensions.MoveTo(t, b, 0.5f));

        s.Rt.RunFrames(1);
        // slow: 0 + (a - 0) * 1/60, then fast: that + (b - that) * 2/60
        var afterSlow = a * Frame;
        // Slow moves the box to (0.1, 0, 0); fast then closes 1/30 of the way to b, which gives
        // about (0.0967, 0.2, 0).
        var expected = afterSlow + (b - afterSlow) * (Frame / 0.5f);
        Assert.True(Vector3.Distance(expected, t.Position) < 1e-4f, $"{t.Position}");

        s.Rt.RunFrames(29); // 0.5 s: the fast one snaps on b after the slow one's step
        Assert.Equal(b, t.Position);
        Assert.False(fast.IsRunning);
        Assert.True(slow.IsRunning);

        s.Rt.RunFrames(30); // 1 s: the slow one carries on from b and ends on a
        Assert.Equal(a, t.Position);
        Assert.False(slow.IsRunning);
    }

    [Fact]
    public void EqualMotionsStartedTogetherEndOnTheLaterOnesTarget()
    {
        var s = new Scene();
        var t = new GameObject(s.Rt, "Box").Transform;
        s.Run(LerpingExtensions.MoveTo(t, new Vector3(6, 0, 0), 1f));
        s.Run(LerpingExtensions.MoveTo(t, new Vector3(-6, 0, 0), 1f));
        // Both end in frame 60, and the second overwrites the first one's final value within that
        // frame.
        s.Rt.RunFrames(60);
        Assert.Equal(new Vector3(-6, 0, 0), t.Position);
        Assert.Equal(0, s.Rt.Routines.Count);
    }

    [Fact]
    public void MotionsOfDifferentPropertiesOnOneTransformEachReachTheirTarget()
    {
        var s = new Scene();
        var t = new GameObject(s.Rt, "Box").Transform;
        var move = s.Run(LerpingExtensions.MoveTo(t, new Vector3(0, 0, 4), 0.5f));
        var scale = s.Run(LerpingExtensions.ScaleTo(t, new Vector3(2, 2, 2), 1f));
        var turn = s.Run(LerpingExtensions.RotateTo(t, Quat.Euler(0, 90, 0), 0.25f));
        // At 60 frames a second the turn takes 15 frames, the move 30 and the scale 60, so each
        // stop checks one ending while the slower motions are still running.
        s.Rt.RunFrames(15);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), t.Rotation) < 1e-3f);
        Assert.False(turn.IsRunning);
        Assert.True(move.IsRunning && scale.IsRunning);
        s.Rt.RunFrames(15);
        Assert.Equal(new Vector3(0, 0, 4), t.Position);
        Assert.False(move.IsRunning);
        s.Rt.RunFrames(30);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), t.Rotation) < 1e-3f);
        Assert.False(scale.IsRunning);
    }

    [Fact]
    public void WorldAndLocalMotionsDifferUnderAParent()
    {
        var s = new Scene();
        // A duration of 0 finishes inside Run, so both spaces can be compared without advancing a
        // frame.
        s.Run(LerpingExtensions.MoveToLocal(s.Mover, PosTarget, 0f));
        Assert.Equal(PosTarget, s.Mover.LocalPosition);
        Assert.True(Vector3.Distance(PosTarget, s.Mover.Position) > 1f);
        s.Run(LerpingExtensions.MoveTo(s.Mover, PosTarget, 0f));
        Assert.True(Vector3.Distance(PosTarget, s.Mover.Position) < 1e-5f);
        Assert.True(Vector3.Distance(PosTarget, s.Mover.LocalPosition) > 1f);
    }

    [Fact]
    public void AMotionStopsWhereItIsWhenItsOwnerStopsOrItsObjectGoes()
    {
        var s = new Scene();
        var t = new GameObject(s.Rt, "Box").Transform;
        var routine = s.Run(LerpingExtensions.MoveTo(t, new Vector3(6, 0, 0), 1f));
        s.Rt.RunFrames(10);
        // Despite the name this is about 62% of the way, x ≈ 3.74, because of the growing share
        // closed by each step.
        var halfway = t.Position;
        s.Host.Enabled = false;
        s.Rt.RunFrames(60);
        Assert.False(routine.IsRunning);
        Assert.Equal(halfway, t.Position);

        // The host is needed again for the second motion. This time the owner stays alive and the
        // moved object is destroyed.
        s.Host.Enabled = true;
        var gone = new GameObject(s.Rt, "Gone").Transform;
        var second = s.Run(LerpingExtensions.ScaleTo(gone, Vector3.Zero, 1f));
        s.Rt.RunFrames(5);
        s.Rt.Destroy(gone.GameObject);
        s.Rt.RunFrames(60);
        Assert.False(second.IsRunning);
        LogAssert.NoUnexpectedErrors(s.Rt);
    }

    [Fact]
    public void PausedGameTimeDoesNotEndTheMotion()
    {
        var s = new Scene();
        var t = new GameObject(s.Rt, "Box").Transform;
        var routine = s.Run(LerpingExtensions.MoveTo(t, new Vector3(6, 0, 0), 1f));
        s.Rt.RunFrames(5);
        // Five frames have brought the box to about x = 1.36.
        var at = t.Position.X;
        s.Rt.Time.TimeScale = 0f;
        s.Rt.RunFrames(100);
        // the fraction stays at 5/60, yet each step still blends from where the last one left off
        Assert.True(routine.IsRunning);
        // Each paused frame still closes 5/60 of the rest. After 100 of them the remainder has
        // shrunk by (55/60)^100, about 0.00017, so the box stands just short of 6 without having
        // arrived.
        Assert.True(t.Position.X > at && t.Position.X < 6f, $"{t.Position}");
        s.Rt.Time.TimeScale = 1f;
        // Only unpaused frames count towards the duration: 5 + 54 = 59 leaves the motion running,
        // and the 60th ends it.
        s.Rt.RunFrames(54);
        Assert.True(routine.IsRunning);
        s.Rt.RunFrames(1);
        Assert.Equal(new Vector3(6, 0, 0), t.Position);
    }
}

public class TransformExtensionTests
{
    /// <summary>
    /// Each component is scaled by a power of ten, rounded and scaled back. To one place 1.25 and
    /// -1.35 become 12.5 and -13.5, and those halves go to the even 12 and -14, giving 1.2 and
    /// -1.4.
    /// </summary>
    [Theory]
    [InlineData(1.25f, -1.35f, 2.5f, 1, 1.2f, -1.4f, 2.5f)]
    [InlineData(1.25f, -1.35f, 2.5f, 0, 1f, -1f, 2f)]
    [InlineData(3.5f, -2.5f, 0.5f, 0, 4f, -2f, 0f)]       // halfway goes to the even neighbour
    [InlineData(3.5f, -2.5f, 0.5f, -2, 4f, -2f, 0f)]      // no places for a negative count
    [InlineData(0.12345f, 9.87654f, -0.00049f, 3, 0.123f, 9.877f, -0f)]
    [InlineData(1e30f, 0.5f, 0f, 10, 1e30f, 0.5f, 0f)]   // a scale that overflows leaves the value as it is
    [InlineData(1.23456f, 1f, 2f, 60, 1.23456f, 1f, 2f)]   // so does a multiplier that overflows
    public void VectorsAreRoundedPerComponent(float x, float y, float z, int places, float ex, float ey, float ez)
    {
        var r = new Vector3(x, y, z).Round(places);
        Assert.Equal(new Vector3(ex, ey, ez), r);
        // Dividing one overflowed value by another would give NaN, which the two overflow rows are
        // there to provoke.
        Assert.False(float.IsNaN(r.X + r.Y + r.Z));
    }

    [Fact]
    public void RotationsAreRoundedPerComponentWithoutNormalising()
    {
        var q = Quat.Euler(0, 45, 0); // (0, 0.38268, 0, 0.92388)
        var r = TransformExtension.Round(q, 1);
        Assert.Equal(new Quaternion(0, 0.4f, 0, 0.9f), r);
        // The rounded length is √(0.4² + 0.9²) ≈ 0.985, so a caller that needs a unit rotation has
        // to normalise the result itself.
        Assert.NotEqual(1f, r.Length(), 3);
        // With no places 0.38 falls to 0 and 0.92 rises to 1, so the 45° turn disappears and the
        // identity is left.
        Assert.Equal(new Quaternion(0, 0, 0, 1), TransformExtension.Round(q, 0));
    }
}
