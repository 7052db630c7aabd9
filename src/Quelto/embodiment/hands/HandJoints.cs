using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// The finger joints of an avatar's hands: three joints per finger under each hand joint, laid out on the standing
/// figure (hands hanging beside the thighs, palms facing in, fingers pointing down). Their bone numbers follow the
/// humanoid skeleton's, so one avatar mesh carries body and fingers, and every copy of a player bends the fingers its
/// hand animator sets ("Thumb", "Index", "Middle", "Ring", "Pinky", 0 open to 1 closed).
/// </summary>
public static class HandJoints
{
    /// <summary>One finger: its parameter, where its root joint stands on the standing figure (right hand; the left mirrors x), its bone lengths.</summary>
    public sealed record FingerLayout(FingerType Type, Vector3 Root, Vector3 Direction, float[] Lengths, float Radius, Vector3[] Curl);

    /// <summary>Joints per finger.</summary>
    public const int JointsPerFinger = 3;

    /// <summary>The fingers of the right hand; x is mirrored for the left.</summary>
    public static readonly FingerLayout[] Fingers =
    {
        // curls turn each joint toward the palm (about the hand's forward axis) at full value; the thumb folds across it
        new(FingerType.Thumb, new Vector3(0.255f, 0.81f, 0.035f), Vector3.Normalize(new Vector3(-0.2f, -0.55f, 0.8f)), new[] { 0.028f, 0.022f, 0.018f }, 0.0105f,
            new[] { new Vector3(35, 0, -25), new Vector3(30, 0, 0), new Vector3(25, 0, 0) }),
        new(FingerType.Index, new Vector3(0.262f, 0.762f, 0.03f), -Vector3.UnitY, new[] { 0.038f, 0.024f, 0.02f }, 0.0095f, Curl(75, 85, 55)),
        new(FingerType.Middle, new Vector3(0.262f, 0.76f, 0.01f), -Vector3.UnitY, new[] { 0.042f, 0.027f, 0.021f }, 0.0098f, Curl(78, 88, 55)),
        new(FingerType.Ring, new Vector3(0.262f, 0.762f, -0.01f), -Vector3.UnitY, new[] { 0.039f, 0.025f, 0.019f }, 0.0093f, Curl(80, 88, 55)),
        new(FingerType.Pinky, new Vector3(0.26f, 0.768f, -0.028f), -Vector3.UnitY, new[] { 0.03f, 0.02f, 0.017f }, 0.0085f, Curl(82, 88, 55)),
    };

    // a right hand's fingers curl toward the palm, its inner (−x) side: a negative turn about the forward axis
    private static Vector3[] Curl(float a, float b, float c) => new[] { new Vector3(0, 0, -a), new Vector3(0, 0, -b), new Vector3(0, 0, -c) };

    /// <summary>Bones of the humanoid skeleton before the first finger bone.</summary>
    public static int FirstBone => Enum.GetValues<HumanBodyBones>().Length;

    /// <summary>Finger bones of both hands.</summary>
    public static int BoneCount => 2 * Fingers.Length * JointsPerFinger;

    /// <summary>The bone number of a finger joint (left hand first).</summary>
    public static int Bone(bool left, int finger, int joint) => FirstBone + ((left ? 0 : 1) * Fingers.Length + finger) * JointsPerFinger + joint;

    /// <summary>Mirrors a right-hand point or direction to the left hand.</summary>
    public static Vector3 Side(Vector3 v, bool left) => left ? new Vector3(-v.X, v.Y, v.Z) : v;

    /// <summary>Where joint <paramref name="joint"/> of a finger stands on the standing figure.</summary>
    public static Vector3 JointPosition(bool left, FingerLayout f, int joint)
    {
        var p = f.Root;
        for (int i = 0; i < joint; i++) p += f.Direction * f.Lengths[i];
        return Side(p, left);
    }

    /// <summary>The curl of a finger joint at full value, for this side.</summary>
    public static Vector3 CurlOf(bool left, FingerLayout f, int joint)
    {
        var c = f.Curl[joint];
        // mirroring x turns the rotations about y and z the other way
        return left ? new Vector3(c.X, -c.Y, -c.Z) : c;
    }

    /// <summary>
    /// Builds the finger joints under the skeleton's hands (skeleton at rest) and returns them in bone order, from
    /// <see cref="FirstBone"/> on; the same order the avatar meshes number their finger parts.
    /// </summary>
    public static Transform[] Build(HumanoidSkeleton skeleton)
    {
        var root = skeleton.Transform;
        var joints = new Transform[BoneCount];
        foreach (bool left in new[] { true, false })
        {
            var hand = left ? skeleton.LeftHand! : skeleton.RightHand!;
            for (int f = 0; f < Fingers.Length; f++)
            {
                var parent = hand;
                for (int j = 0; j < JointsPerFinger; j++)
                {
                    var world = root.TransformPoint(JointPosition(left, Fingers[f], j));
                    var go = new GameObject(root.GameObject.Runtime, $"{(left ? "Left" : "Right")}{Fingers[f].Type}{j + 1}", parent);
                    go.Transform.Position = world;
                    go.Transform.Rotation = root.Rotation;
                    joints[Bone(left, f, j) - FirstBone] = go.Transform;
                    parent = go.Transform;
                }
            }
        }
        return joints;
    }

    /// <summary>Bends the fingers of one hand with its animator's finger parameters.</summary>
    public static ParameterPose Pose(GameObject handObject, Animator animator, Transform[] joints, bool left)
    {
        var pose = handObject.AddComponent<ParameterPose>();
        pose.Animator = animator;
        for (int f = 0; f < Fingers.Length; f++)
            for (int j = 0; j < JointsPerFinger; j++)
                pose.Add(Fingers[f].Type.ToString(), joints[Bone(left, f, j) - FirstBone], CurlOf(left, Fingers[f], j));
        return pose;
    }
}
