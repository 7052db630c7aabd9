using System.Numerics;
using Quelto.Engine;


namespace Quelto.Embodiment
{
    /// <summary>
    /// A body posed from the headset alone, for a rig without the full-body solver: torso and hips under the head,
    /// feet that step through their cycle as the user walks, and two arms reaching for the controllers. The user sees
    /// it looking down; it has no head, so it never blocks the eye.
    /// </summary>
    public static class ProceduralBody
    {
        private static readonly Color Shirt = new(0.25f, 0.45f, 0.75f);
        private static readonly Color Trousers = new(0.18f, 0.2f, 0.28f);
        private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);

        /// <summary>Builds the body under <paramref name="rig"/> (the rig root, standing on the floor) and returns its tracker.</summary>
        public static BodyTracking Attach(GameObject rig, Transform eye, Transform leftController, Transform rightController)
        {
            var rt = rig.Runtime;
            using var _ = rt.Lifecycle.DeferCreation();
            float eyeHeight = eye.LocalPosition.Y;
            var headOffset = new Vector3(0, -0.12f, -0.1f);
            var bodyRoot = rig.CreateChild("Body Root", new Vector3(eye.LocalPosition.X, 0, eye.LocalPosition.Z));
            var headRoot = bodyRoot.CreateChild("Head Root", new Vector3(0, eyeHeight, 0) + headOffset);
            var torso = bodyRoot.CreateChild("Torso", new Vector3(0, 1.2f, -0.1f));
            Part(rt, PrimitiveType.Capsule, torso.Transform, Vector3.Zero, new Vector3(0.38f, 0.25f, 0.22f), Shirt);
            var hips = bodyRoot.CreateChild("Hips", new Vector3(0, 0.92f, -0.1f));
            Part(rt, PrimitiveType.Sphere, hips.Transform, Vector3.Zero, new Vector3(0.34f, 0.2f, 0.22f), Trousers);
            var feetRoot = bodyRoot.CreateChild("Feet Root");
            var feet = feetRoot.AddComponent<FootMovment>();
            feet.StrideLength = 0.35f;
            feet.StepHeight = 0.08f;
            feet.LeftFoot = Foot(rt, feetRoot, -0.1f);
            feet.RightFoot = Foot(rt, feetRoot, 0.1f);

            var tracking = bodyRoot.AddComponent<BodyTracking>();
            tracking.Head = eye;
            tracking.CameraRig = rig.Transform;
            tracking.BodyRoot = bodyRoot.Transform;
            tracking.HeadRoot = headRoot.Transform;
            tracking.Torso = torso.Transform;
            tracking.Hips = hips.Transform;
            tracking.FeetRoot = feetRoot.Transform;
            tracking.DefaultHeight = eyeHeight;
            tracking.rotationWhenCrouched = 40f;
            tracking.HeadOffset = headOffset;
            tracking.LeftArm = Arm(rt, torso, bodyRoot, -1f, leftController);
            tracking.RightArm = Arm(rt, torso, bodyRoot, 1f, rightController);

            var ground = rig.GetComponent<Player>() ?? rig.AddComponent<Player>();
            ground.Head = eye.GameObject;
            // the capsule follows the body's pivot as it moves about under the head
            bodyRoot.AddComponent<RigBuilder>();
            // the right shoulder comes forward as the right hand reaches away from the body
            var reach = torso.CreateChild("Right Shoulder Reach", new Vector3(0.23f, 0.18f, 0.08f));
            var shoulder = bodyRoot.AddComponent<OverrideTransform>();
            shoulder.ConstrainedObject = tracking.RightArm.Upper;
            shoulder.SourceObject = reach.Transform;
            shoulder.RotationWeight = 0f;
            var correction = bodyRoot.AddComponent<ShoulderCorrection>();
            correction.handTarget = rightController;
            correction.spineBone = torso.Transform;
            correction.offset = 0.8f;
            if (rig.GetComponent<CharacterController>() != null) rig.AddComponent<AdaptiveCharController>();
            return tracking;
        }

        private static Transform Foot(Runtime rt, GameObject feetRoot, float x)
        {
            var foot = feetRoot.CreateChild(x < 0 ? "Left Foot" : "Right Foot", new Vector3(x, 0, 0));
            Part(rt, PrimitiveType.Cube, foot.Transform, new Vector3(0, 0.04f, 0.05f), new Vector3(0.1f, 0.08f, 0.24f), new Color(0.1f, 0.08f, 0.06f));
            Part(rt, PrimitiveType.Capsule, foot.Transform, new Vector3(0, 0.45f, 0), new Vector3(0.12f, 0.4f, 0.12f), Trousers);
            return foot.Transform;
        }

        // shoulder, elbow and hand joints along the arm's hanging line, each bone drawn on its joint
        private static IK Arm(Runtime rt, GameObject torso, GameObject bodyRoot, float side, Transform target)
        {
            var upper = torso.CreateChild(side < 0 ? "Left Upper Arm" : "Right Upper Arm", new Vector3(side * 0.23f, 0.18f, 0));
            var lower = upper.CreateChild("Lower Arm", new Vector3(0, -0.28f, -0.01f));
            var end = lower.CreateChild("Hand", new Vector3(0, -0.27f, 0));
            Part(rt, PrimitiveType.Capsule, upper.Transform, new Vector3(0, -0.14f, 0), new Vector3(0.09f, 0.15f, 0.09f), Shirt);
            Part(rt, PrimitiveType.Capsule, lower.Transform, new Vector3(0, -0.135f, 0), new Vector3(0.08f, 0.14f, 0.08f), Shirt);
            Part(rt, PrimitiveType.Sphere, end.Transform, Vector3.Zero, new Vector3(0.07f, 0.09f, 0.07f), Skin);
            var pole = bodyRoot.CreateChild(side < 0 ? "Left Elbow Pole" : "Right Elbow Pole", new Vector3(side * 0.5f, 0.9f, -0.5f));
            var ik = upper.AddComponent<IK>();
            ik.Upper = upper.Transform;
            ik.Lower = lower.Transform;
            ik.End = end.Transform;
            ik.Target = target;
            ik.Pole = pole.Transform;
            ik.ReversePole = side > 0;
            return ik;
        }

        private static void Part(Runtime rt, PrimitiveType type, Transform parent, Vector3 at, Vector3 size, Color color)
        {
            var go = rt.CreatePrimitive(type, type.ToString(), color, parent);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = size;
        }
    }
}
