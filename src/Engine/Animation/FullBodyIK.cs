using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// A simple full-body IK for a <see cref="HumanoidSkeleton"/>: from a head target, two hand targets and
/// optional pelvis and foot targets it places the avatar's base under the head, steps the feet after it,
/// sets the pelvis below the head, bends spine and chest so the head reaches its target, and solves arms and
/// legs with an analytic two-bone solve. Foot goals written by the animator's IK pass on the same object
/// (<see cref="IIKGoalHolder"/>) apply with their weights. It solves once a frame in its late update, starting
/// from the rest pose each time, so the result never drifts; a rig-constraint layer on the same object runs
/// right after it.
/// </summary>
public sealed partial class FullBodyIK : Behaviour, IAnimatedPoseSource
{
    // The rest pose: joints (which a copy of the avatar maps to its own joints) and their local poses. The
    // value arrays are replaced, never written into, so a copy may share them.
    private Transform[] restJoints = Array.Empty<Transform>();
    private Vector3[] restPositions = Array.Empty<Vector3>();
    private Quaternion[] restRotations = Array.Empty<Quaternion>();
    private Vector3 restHead, restHips;
    private Vector3[] restAnkle = new Vector3[2];
    private Quaternion restHeadRel, restHipsRel, restChestRel;
    private Quaternion[] restHandRel = new Quaternion[2];
    private Quaternion[] restFootRel = new Quaternion[2];
    private Vector3 restChestForwardLocal;
    private float[] legLength = new float[2];
    private Vector3[] restHipOffset = new Vector3[2];
    private FeetState? feetState;
    private bool captured;
    private Vector2 gaitLean;
    private bool walking;
    private bool warnedIncomplete;

    // Footprints belong to one avatar: a copy of the component finds another owner here and starts its own.
    private sealed class FeetState(FullBodyIK owner)
    {
        public readonly FullBodyIK Owner = owner;
        public readonly Footprint[] Feet = { new(), new() };
    }

    private Footprint[] Feet
    {
        get
        {
            if (feetState == null || !ReferenceEquals(feetState.Owner, this)) feetState = new FeetState(this);
            return feetState.Feet;
        }
    }

    private sealed class Footprint
    {
        public bool Placed;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public bool Stepping;
        public float Progress;
        public Vector3 FromPosition;
        public Quaternion FromRotation = Quaternion.Identity;
        public Vector3 AnimatedPosition;
        public Quaternion AnimatedRotation = Quaternion.Identity;
        public bool HasAnimated;
    }

    /// <summary>A foot farther than this (metres of the unscaled figure) from where it should stand is moved there at once.</summary>
    public const float TeleportDistance = 2f;

    /// <summary>The joints posed; the skeleton on this object when unset.</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>Frame count of the last solve.</summary>
    public long LastSolvedFrame { get; private set; } = -1;

    /// <summary>True while the foot of that side is in the air between two footprints.</summary>
    public bool IsStepping(bool left) => Feet[left ? 0 : 1].Stepping;

    protected internal override void LateUpdate()
    {
        Solve(Runtime.Time.DeltaTime);
        GetComponent<RigBuilder>()?.Evaluate();
    }

    /// <inheritdoc />
    public bool TryGetAnimatedGoal(AvatarIKGoal goal, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (goal is not (AvatarIKGoal.LeftFoot or AvatarIKGoal.RightFoot)) return false;
        var f = Feet[goal == AvatarIKGoal.LeftFoot ? 0 : 1];
        if (!f.HasAnimated) return false;
        position = f.AnimatedPosition;
        rotation = f.AnimatedRotation;
        return true;
    }

    /// <summary>Takes the joints' current local poses as the rest pose every solve starts from.</summary>
    public void CaptureRestPose()
    {
        var sk = ResolveSkeleton();
        if (sk == null) return;
        var bones = Enum.GetValues<HumanBodyBones>();
        restJoints = bones.Select(b => sk.Get(b)!).ToArray();
        restPositions = restJoints.Select(j => j.LocalPosition).ToArray();
        restRotations = restJoints.Select(j => j.LocalRotation).ToArray();
        restAnkle = new Vector3[2];
        restFootRel = new Quaternion[2];
        restHandRel = new Quaternion[2];
        restHipOffset = new Vector3[2];
        legLength = new float[2];
        var root = Transform;
        var inv = Quaternion.Inverse(root.Rotation);
        restHead = root.InverseTransformPoint(sk.Head!.Position);
        restHips = root.InverseTransformPoint(sk.Hips!.Position);
        restHeadRel = inv * sk.Head.Rotation;
        restHipsRel = inv * sk.Hips.Rotation;
        restChestRel = inv * sk.Chest!.Rotation;
        restChestForwardLocal = Vector3.Transform(root.Forward, Quaternion.Inverse(sk.Chest.Rotation));
        float s = Scale();
        for (int i = 0; i < 2; i++)
        {
            var (upper, lower, foot) = Leg(sk, i);
            restAnkle[i] = root.InverseTransformPoint(foot.Position);
            restFootRel[i] = inv * foot.Rotation;
            restHandRel[i] = inv * (i == 0 ? sk.LeftHand! : sk.RightHand!).Rotation;
            restHipOffset[i] = Vector3.Transform(upper.Position - sk.Hips.Position, Quaternion.Inverse(sk.Hips.Rotation)) / s;
            legLength[i] = (Vector3.Distance(upper.Position, lower.Position) + Vector3.Distance(lower.Position, foot.Position)) / s;
        }
        captured = true;
    }

    /// <summary>Poses the skeleton for a frame of <paramref name="deltaTime"/> seconds (0 poses without moving base or feet).</summary>
    public void Solve(float deltaTime)
    {
        var sk = ResolveSkeleton();
        if (sk == null) return;
        if (!captured) CaptureRestPose();
        for (int i = 0; i < restJoints.Length; i++) restJoints[i].SetLocalPositionAndRotation(restPositions[i], restRotations[i]);
        LastSolvedFrame = Runtime.Time.FrameCount;

        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        float s = Scale();
        float w = Mathf.Clamp01(Locomotion.Weight);
        var root = Transform;

        var headTarget = Spine.HeadTarget;
        bool hasHead = headTarget != null && headTarget.Position.IsFinite() && headTarget.Rotation.IsFinite();
        var headPos = hasHead ? headTarget!.Position : root.TransformPoint(restHead);
        var headRot = hasHead ? headTarget!.Rotation : root.Rotation;
        var headYaw = YawOf(Heading(headRot) ?? root.Forward);

        // the avatar's base follows the head across the floor
        if (hasHead && w > 0f && dt > 0f)
        {
            float k = Mathf.Clamp01(Locomotion.RootSpeed * dt) * w;
            var want = headPos - Vector3.Transform(new Vector3(restHead.X, 0f, restHead.Z) * s, headYaw);
            want.Y = root.Position.Y;
            root.Position = Vector3.Lerp(root.Position, want, k);
            root.Rotation = Quat.Slerp(root.Rotation, headYaw, k);
        }
        ReadGait(dt);
        if (LevelOfDetail >= 2) { UpdateFeet(dt, s, w); return; }

        headPos.Y = MathF.Max(headPos.Y, root.Position.Y + Spine.MinHeadHeight * s);

        UpdateFeet(dt, s, w);
        Span<Vector3> footPos = stackalloc Vector3[2];
        Span<Quaternion> footRot = stackalloc Quaternion[2];
        for (int i = 0; i < 2; i++) (footPos[i], footRot[i]) = FootGoal(i);

        // pelvis: under the head, turned between the feet and the head, low enough for the legs to reach the feet
        var feetYaw = FeetYaw() ?? YawOf(root.Forward);
        var pelvisYaw = Quat.Slerp(feetYaw, headYaw, Spine.BodyRotStiffness);
        var fromHead = headPos - Vector3.Transform((restHead - restHips) * s, pelvisYaw);
        var overBase = root.TransformPoint(restHips);
        float bps = Mathf.Clamp01(Spine.BodyPosStiffness);
        var pelvis = new Vector3(Mathf.Lerp(overBase.X, fromHead.X, bps), fromHead.Y, Mathf.Lerp(overBase.Z, fromHead.Z, bps));
        float standing = root.Position.Y + restHips.Y * s;
        pelvis.Y = Math.Clamp(pelvis.Y, root.Position.Y + 0.2f * restHips.Y * s, standing);
        var pelvisRot = pelvisYaw * restHipsRel;
        // walking: the hips stay behind the head, so the spine bends into the walk
        if (gaitLean != Vector2.Zero)
            pelvis -= Vector3.Transform(new Vector3(gaitLean.X, 0f, gaitLean.Y), YawOf(root.Forward)) * (Gait.Lean * s);
        for (int i = 0; i < 2; i++)
        {
            var hip = pelvis + Vector3.Transform(restHipOffset[i] * s, pelvisRot);
            float reach = MathF.Max(0.05f, Locomotion.MaxLegStretch) * legLength[i] * s;
            var d = hip - footPos[i];
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (flat >= reach || d.Length() <= reach) continue;
            float drop = d.Y - MathF.Sqrt(reach * reach - flat * flat);
            if (drop > 0f) pelvis.Y -= drop;
        }
        if (Spine.PelvisTarget is { } pt && pt.Position.IsFinite())
        {
            pelvis = Vec.Lerp(pelvis, pt.Position, Spine.PelvisPositionWeight);
            pelvisRot = Quat.Slerp(pelvisRot, pt.Rotation * restHipsRel, Spine.PelvisRotationWeight);
        }
        sk.Hips!.SetPositionAndRotation(pelvis, pelvisRot);

        if (hasHead) SolveSpine(sk, headPos, headRot, headYaw, pelvisYaw);
        SolveArm(sk, 0, LeftArm);
        SolveArm(sk, 1, RightArm);
        for (int i = 0; i < 2; i++) SolveLeg(sk, i, i == 0 ? LeftLeg : RightLeg, pelvisYaw, footPos[i], footRot[i]);
    }

    /// <summary>The current lean into the walk, sideways and forward, −1..1 each.</summary>
    public Vector2 GaitLean => gaitLean;

    // the walking parameters of this frame, eased into the lean
    private void ReadGait(float dt)
    {
        var a = Gait.Animator;
        var want = Vector2.Zero;
        walking = false;
        if (a != null && !a.IsDestroyed && a.GetBool(Gait.MovingParameter))
        {
            walking = true;
            want = new Vector2(a.GetFloat(Gait.DirectionXParameter), a.GetFloat(Gait.DirectionYParameter));
            if (!float.IsFinite(want.X) || !float.IsFinite(want.Y)) want = Vector2.Zero;
            want = Vector2.Clamp(want, -Vector2.One, Vector2.One);
        }
        if (dt <= 0f) return;
        float k = Mathf.Clamp01(Gait.LeanSpeed * dt);
        gaitLean = Vector2.Lerp(gaitLean, want, k);
        if (gaitLean.LengthSquared() < 1e-6f && want == Vector2.Zero) gaitLean = Vector2.Zero;
        // the steps go on while the lean fades, so the feet come together under the body when the walk ends
        if (gaitLean.LengthSquared() > 0.0025f) walking = true;
    }

    // where a foot should go: the stepping footprint, moved by the IK pass's goal and then by a leg target
    private (Vector3, Quaternion) FootGoal(int side)
    {
        var f = Feet[side];
        var pos = f.AnimatedPosition;
        var rot = f.AnimatedRotation;
        if (GetComponent<IIKGoalHolder>()?.IKGoals is { } goals)
        {
            var g = side == 0 ? AvatarIKGoal.LeftFoot : AvatarIKGoal.RightFoot;
            pos = Vec.Lerp(pos, goals.GetPosition(g), goals.GetPositionWeight(g));
            rot = Quat.Slerp(rot, goals.GetRotation(g), goals.GetRotationWeight(g));
        }
        var leg = side == 0 ? LeftLeg : RightLeg;
        if (leg.Target is { } t && t.Position.IsFinite())
        {
            pos = Vec.Lerp(pos, t.Position, leg.PositionWeight);
            rot = Quat.Slerp(rot, t.Rotation, leg.RotationWeight);
        }
        return (pos, rot);
    }

    private void SolveSpine(HumanoidSkeleton sk, Vector3 headPos, Quaternion headRot, Quaternion headYaw, Quaternion pelvisYaw)
    {
        var chestYaw = Quat.Slerp(pelvisYaw, headYaw, Spine.NeckStiffness);
        if (LevelOfDetail == 0 && Spine.RotateChestByHands > 0f)
        {
            float sum = 0f;
            int n = 0;
            var pelvisForward = Vector3.Transform(Vector3.UnitZ, pelvisYaw);
            foreach (var arm in new[] { LeftArm, RightArm })
            {
                if (arm.Target == null) continue;
                var d = Vec.ProjectOnPlane(arm.Target.Position - sk.Hips!.Position, Vector3.UnitY);
                if (d.LengthSquared() < 1e-6f) continue;
                sum += Math.Clamp(Vec.SignedAngle(pelvisForward, d, Vector3.UnitY), -60f, 60f);
                n++;
            }
            if (n > 0) chestYaw = Quat.AngleAxis(sum / n * 0.5f * Mathf.Clamp01(Spine.RotateChestByHands), Vector3.UnitY) * chestYaw;
        }
        float limit = 180f * (1f - Mathf.Clamp01(Spine.ChestClampWeight));
        float off = Quat.Angle(headYaw, chestYaw);
        if (off > limit) chestYaw = off > 1e-4f ? Quat.Slerp(headYaw, chestYaw, limit / off) : headYaw;

        // bend spine and chest so the head joint comes to its target, half each
        var head = sk.Head!;
        foreach (var (bone, share) in new[] { (sk.Spine!, 0.5f), (sk.Chest!, 1f) })
        {
            var turn = Quat.FromToRotation(head.Position - bone.Position, headPos - bone.Position);
            bone.Rotation = Quat.Slerp(Quaternion.Identity, turn, share) * bone.Rotation;
        }
        var chest = sk.Chest!;
        var spineAxis = (sk.Neck!.Position - chest.Position).Normalized();
        if (spineAxis == Vector3.Zero) spineAxis = Vector3.UnitY;
        var facing = Vec.ProjectOnPlane(Vector3.Transform(restChestForwardLocal, chest.Rotation), Vector3.UnitY);
        var wantFacing = Vector3.Transform(Vector3.UnitZ, chestYaw);
        if (facing.LengthSquared() > 1e-8f)
            chest.Rotation = Quat.AngleAxis(Vec.SignedAngle(facing, wantFacing, Vector3.UnitY), spineAxis) * chest.Rotation;
        if (Spine.ChestGoal is { } goal && Spine.ChestGoalWeight > 0f)
        {
            var have = Vec.ProjectOnPlane(Vector3.Transform(restChestForwardLocal, chest.Rotation), spineAxis);
            var want = Vec.ProjectOnPlane(goal.Position - chest.Position, spineAxis);
            if (have.LengthSquared() > 1e-8f && want.LengthSquared() > 1e-8f)
                chest.Rotation = Quat.Slerp(Quaternion.Identity, Quat.FromToRotation(have, want), Spine.ChestGoalWeight) * chest.Rotation;
        }
        var neck = sk.Neck!;
        neck.Rotation = Quat.FromToRotation(head.Position - neck.Position, headPos - neck.Position) * neck.Rotation;
        head.Rotation = headRot * restHeadRel;
    }

    private void SolveArm(HumanoidSkeleton sk, int side, ArmSettings arm)
    {
        if (arm.Target is not { } target || !target.Position.IsFinite()) return;
        var (upper, lower, hand) = side == 0 ? (sk.LeftUpperArm!, sk.LeftLowerArm!, sk.LeftHand!) : (sk.RightUpperArm!, sk.RightLowerArm!, sk.RightHand!);
        var goal = Vec.Lerp(hand.Position, target.Position, arm.PositionWeight);
        // elbows fold down, back and a little outward from the chest
        var chestTurn = sk.Chest!.Rotation * Quaternion.Inverse(restChestRel);
        var bend = Vector3.Transform(new Vector3(side == 0 ? -0.3f : 0.3f, -1f, -0.5f), chestTurn);
        if (arm.BendGoal is { } bg && arm.BendGoalWeight > 0f)
            bend = Vector3.Lerp(bend.Normalized(), (bg.Position - lower.Position).Normalized(), Mathf.Clamp01(arm.BendGoalWeight));
        TwoBoneIK.Solve(upper, lower, hand, goal, bend);
        hand.Rotation = Quat.Slerp(hand.Rotation, target.Rotation * restHandRel[side], arm.RotationWeight);
    }

    private void SolveLeg(HumanoidSkeleton sk, int side, LegSettings leg, Quaternion pelvisYaw, Vector3 goalPos, Quaternion goalRot)
    {
        var (upper, lower, foot) = Leg(sk, side);
        var bend = Vector3.Transform(Vector3.UnitZ, pelvisYaw);
        if (leg.BendGoal is { } bg && leg.BendGoalWeight > 0f)
            bend = Vector3.Lerp(bend, (bg.Position - lower.Position).Normalized(), Mathf.Clamp01(leg.BendGoalWeight));
        TwoBoneIK.Solve(upper, lower, foot, goalPos, bend);
        foot.Rotation = goalRot * restFootRel[side];
    }

    // procedural stepping: each foot keeps its footprint until it strays too far from where it should stand
    private void UpdateFeet(float dt, float s, float w)
    {
        var root = Transform;
        var baseYaw = YawOf(root.Forward);
        float stepHeight = walking ? MathF.Max(Locomotion.StepHeight, Gait.StrideHeight) : Locomotion.StepHeight;
        float threshold = walking ? Locomotion.StepThreshold * Mathf.Clamp01(Gait.StrideShare) : Locomotion.StepThreshold;
        Span<Vector3> ideal = stackalloc Vector3[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            ideal[i] = root.Position + Vector3.Transform(new Vector3(side * Locomotion.FootDistance, restAnkle[i].Y, restAnkle[i].Z) * s, baseYaw);
            // a walking foot lands ahead of the body, where the body will be when the other foot steps
            if (walking) ideal[i] += Vector3.Transform(new Vector3(gaitLean.X, 0f, gaitLean.Y), baseYaw) * (Locomotion.StepThreshold * s * 0.5f);
            var f = Feet[i];
            // far from where it should stand (first frame, a teleport): the foot is put there, not walked there
            if (!f.Placed || !PlantFeet || Vector3.Distance(f.Position, ideal[i]) > TeleportDistance * s)
            {
                f.Placed = true;
                f.Position = ideal[i];
                f.Rotation = baseYaw;
                f.Stepping = false;
            }
            else if (f.Stepping && dt > 0f)
            {
                f.Progress = MathF.Min(1f, f.Progress + dt * MathF.Max(Locomotion.StepSpeed, 0.1f));
                float e = Mathf.SmoothStep(0f, 1f, f.Progress);
                f.Position = Vector3.Lerp(f.FromPosition, ideal[i], e) + Vector3.UnitY * (MathF.Sin(MathF.PI * f.Progress) * stepHeight * s);
                f.Rotation = Quat.Slerp(f.FromRotation, baseYaw, e);
                if (f.Progress >= 1f) { f.Stepping = false; f.Position = ideal[i]; f.Rotation = baseYaw; }
            }
        }
        if (PlantFeet && dt > 0f && !Feet[0].Stepping && !Feet[1].Stepping)
        {
            int pick = -1;
            float worst = 0f;
            for (int i = 0; i < 2; i++)
            {
                var f = Feet[i];
                float dist = Vector3.Distance(f.Position, ideal[i]) / s;
                bool needs = dist > threshold || Quat.Angle(f.Rotation, baseYaw) > Locomotion.AngleThreshold;
                if (needs && dist + 1e-3f > worst) { worst = dist + 1e-3f; pick = i; }
            }
            if (pick >= 0)
            {
                var f = Feet[pick];
                f.Stepping = true;
                f.Progress = 0f;
                f.FromPosition = f.Position;
                f.FromRotation = f.Rotation;
            }
        }
        for (int i = 0; i < 2; i++)
        {
            var f = Feet[i];
            f.AnimatedPosition = Vector3.Lerp(ideal[i], f.Position, w);
            f.AnimatedRotation = Quat.Slerp(baseYaw, f.Rotation, w);
            f.HasAnimated = true;
        }
    }

    private Quaternion? FeetYaw()
    {
        if (!Feet[0].Placed || !Feet[1].Placed) return null;
        return Quat.Slerp(Feet[0].Rotation, Feet[1].Rotation, 0.5f);
    }

    private HumanoidSkeleton? ResolveSkeleton()
    {
        var sk = Skeleton ?? GetComponent<HumanoidSkeleton>();
        if (sk != null && sk.IsComplete) return sk;
        if (!warnedIncomplete)
        {
            warnedIncomplete = true;
            Runtime.Log.Warning($"FullBodyIK on '{Name}' has no complete skeleton; the avatar is not posed.");
        }
        return null;
    }

    private float Scale()
    {
        float s = MathF.Abs(Transform.LossyScale.Y);
        return float.IsFinite(s) && s > 1e-4f ? s : 1e-4f;
    }

    private static (Transform upper, Transform lower, Transform foot) Leg(HumanoidSkeleton sk, int side)
        => side == 0 ? (sk.LeftUpperLeg!, sk.LeftLowerLeg!, sk.LeftFoot!) : (sk.RightUpperLeg!, sk.RightLowerLeg!, sk.RightFoot!);

    /// <summary>
    /// The horizontal direction a head faces. Looking straight down or up leaves the forward axis vertical, so
    /// the up axis (which then points forward or backward) takes over smoothly as the head pitches.
    /// </summary>
    public static Vector3? Heading(Quaternion head)
    {
        var f = Vector3.Transform(Vector3.UnitZ, head);
        var u = Vector3.Transform(Vector3.UnitY, head);
        var h = Vec.ProjectOnPlane(f, Vector3.UnitY) - Vec.ProjectOnPlane(u, Vector3.UnitY) * f.Y;
        return h.LengthSquared() > 1e-8f ? Vector3.Normalize(h) : null;
    }

    private static Quaternion YawOf(Vector3 forward)
    {
        var h = Vec.ProjectOnPlane(forward, Vector3.UnitY);
        return h.LengthSquared() > 1e-8f ? Quat.LookRotation(h, Vector3.UnitY) : Quaternion.Identity;
    }
}
