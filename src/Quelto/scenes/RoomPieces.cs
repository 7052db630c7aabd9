using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Scenes;

/// <summary>
/// Interactive pieces of the rooms that people move through or take by a handle: a hinged door and a floor lever held
/// through physics joints, the 360° viewing corner with its arrival trigger and teleport buttons, and a presenter spot
/// that snaps the player's floating bar to a lectern.
/// </summary>
public static class RoomPieces
{
    private static readonly Color Wood = new(0.5f, 0.34f, 0.2f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Knob = new(0.85f, 0.75f, 0.35f);

    /// <summary>
    /// A door hung on a hinge at <paramref name="hinge"/> (on the floor), closed along +X of its yaw; a hand takes it by
    /// the handle on either face and swings it up to a quarter turn and a half.
    /// </summary>
    public static GameObject HingedDoor(Runtime rt, string name, Vector3 hinge, float yaw, float width = 0.9f)
    {
        var rot = Quat.Euler(0, yaw, 0);
        var frame = new GameObject(rt, name + " Frame");
        frame.Transform.SetPositionAndRotation(hinge, rot);
        var post = frame.AddComponent<Rigidbody>();
        post.IsKinematic = true;
        SceneKit.Box(rt, "Door Post", new Vector3(-0.04f, 1.05f, 0), new Vector3(0.06f, 2.1f, 0.1f), Steel, frame.Transform);

        var door = SceneKit.Box(rt, name, hinge + Vector3.Transform(new Vector3(width / 2, 1.02f, 0), rot), new Vector3(width, 2.0f, 0.04f), Wood);
        door.Transform.Rotation = rot;
        foreach (float side in new[] { -1f, 1f })
            SceneKit.Shape(rt, PrimitiveType.Sphere, "Door Knob", new Vector3(width / 2 - 0.09f, 0, side * 0.045f) / door.Transform.LocalScale, new Vector3(0.05f) / door.Transform.LocalScale, Knob, door.Transform, solid: false);
        var held = GrabKit.JointGrabbable(door, 4f,
            ("Door Handle Front", new Vector3(width / 2 - 0.09f, 0, -0.06f) / door.Transform.LocalScale, false),
            ("Door Handle Back", new Vector3(width / 2 - 0.09f, 0, 0.06f) / door.Transform.LocalScale, false));
        // a hinged thing is pulled round by a spring to the hand, not carried: its contact count starts at one, which
        // keeps the grip in its strong-spring hold instead of the carry that would drag it off its hinge
        held.touchCount = 1;
        GrabKit.Share(door);
        // a door on a stiff hinge: it stays about where the hand lets it go
        Hinge(door, post, drag: 2f, anchor: new Vector3(-width / 2, -1.02f, 0) / door.Transform.LocalScale, connectedAnchor: Vector3.Zero,
            axis: Vector3.UnitY, secondaryAxis: Vector3.UnitX, limit: 135f);
        return door;
    }

    /// <summary>A floor lever on a pivot at <paramref name="floor"/>: its grip swings it forward and back about its yaw's x axis.</summary>
    public static GameObject Lever(Runtime rt, string name, Vector3 floor, float yaw)
    {
        var rot = Quat.Euler(0, yaw, 0);
        var housing = SceneKit.Box(rt, name + " Housing", floor + new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.2f, 0.3f), Steel);
        housing.Transform.Rotation = rot;
        var pivotBody = housing.AddComponent<Rigidbody>();
        pivotBody.IsKinematic = true;
        var lever = SceneKit.Shape(rt, PrimitiveType.Capsule, name, floor + new Vector3(0, 0.2f + 0.45f, 0), new Vector3(0.05f, 0.45f, 0.05f), new Color(0.8f, 0.15f, 0.1f));
        lever.Transform.Rotation = rot;
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Lever Knob", new Vector3(0, 1f, 0), new Vector3(2.2f, 0.25f, 2.2f), Color.Black, lever.Transform, solid: false);
        GrabKit.JointGrabbable(lever, 2f, ("Lever Grip", new Vector3(0, 0.95f, 0), false)).touchCount = 1;
        GrabKit.Share(lever);
        // anchored at the capsule's foot and the housing's top, each in its unit space
        Hinge(lever, pivotBody, drag: 3f, anchor: new Vector3(0, -1f, 0), connectedAnchor: new Vector3(0, 0.5f, 0),
            axis: Vector3.UnitX, secondaryAxis: Vector3.UnitY, limit: 45f);
        return lever;
    }

    /// <summary>
    /// Hangs a grabbable's body on <paramref name="onto"/> by a hinge that turns only about <paramref name="axis"/>,
    /// up to <paramref name="limit"/> degrees either way, with no gravity and enough drag that it stays about where a
    /// hand lets it go.
    /// </summary>
    private static void Hinge(GameObject piece, Rigidbody onto, float drag, Vector3 anchor, Vector3 connectedAnchor, Vector3 axis, Vector3 secondaryAxis, float limit)
    {
        var body = piece.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Drag = drag;
        body.AngularDrag = 10f;
        var joint = piece.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = onto;
        joint.AutoConfigureConnectedAnchor = false;
        joint.Anchor = anchor;
        joint.ConnectedAnchor = connectedAnchor;
        joint.Axis = axis;
        joint.SecondaryAxis = secondaryAxis;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-limit);
        joint.HighAngularXLimit = new SoftJointLimit(limit);
    }

    /// <summary>
    /// The 360° viewing corner: walking into its arrival ring holds the visitor's walking and turning (it is a place
    /// to look around from), and its panel's buttons move the visitor between fixed spots with a short black-out; the
    /// last button leaves for the room and gives the walking back.
    /// </summary>
    public static Teleport360 ViewingCorner(Runtime rt, Vector3 arrival, float panelYaw, params (string caption, Vector3 spot, float yaw, bool inRoom)[] spots)
    {
        var trigger = new GameObject(rt, "360 Arrival");
        trigger.Transform.Position = arrival + new Vector3(0, 0.9f, 0);
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = true;
        trigger.AddComponent<TriggerColliderPassPlayerInfo>();
        var teleport = trigger.AddComponent<Teleport360>();
        teleport.sphereCollider = sphere;
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Arrival Ring", arrival + new Vector3(0, 0.012f, 0), new Vector3(1f, 0.01f, 1f), new Color(0.3f, 0.75f, 1f, 0.7f), solid: false);

        var canvas = UIFactory.WorldCanvas(rt, "360 Teleport Panel", new Vector2(360, 90 + 70 * spots.Length), 0.0015f);
        canvas.Transform.SetPositionAndRotation(arrival + Vector3.Transform(new Vector3(0, 1.35f, 0.9f), Quat.Euler(0, panelYaw, 0)), Quat.Euler(0, panelYaw, 0));
        var size = new Vector2(360, 90 + 70 * spots.Length);
        UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, size, new Color(0.1f, 0.12f, 0.16f, 0.9f)).RaycastTarget = false;
        UIFactory.Text(canvas.Transform, "Title", "360° view", new Vector2(0, size.Y / 2 - 35), new Vector2(340, 50), 26).Color = Color.White;
        for (int i = 0; i < spots.Length; i++)
        {
            var (caption, spot, yaw, inRoom) = spots[i];
            var pass = canvas.GameObject.CreateChild("Spot " + (i + 1)).AddComponent<OnButtonClickPassArgs>();
            pass.trigger = trigger;
            (pass.xpos, pass.ypos, pass.zpos) = (spot.X, spot.Y, spot.Z);
            pass.yrot = yaw;
            pass.inside3DRoom = inRoom;
            UIFactory.Button(canvas.Transform, caption + " Button", caption, new Vector2(0, size.Y / 2 - 100 - i * 70), new Vector2(320, 56), pass.Pass360TeleportParameter);
        }
        return teleport;
    }

    /// <summary>
    /// A presenter's spot: while a player stands on it, the player's floating bar (when it rides on the hand) snaps
    /// to the lectern top at <paramref name="lectern"/>.
    /// </summary>
    public static SnappingArea PresenterSpot(Runtime rt, Vector3 standing, Vector3 lectern, float yaw)
    {
        SceneKit.Box(rt, "Lectern", new Vector3(lectern.X, lectern.Y / 2f - 0.05f, lectern.Z), new Vector3(0.5f, lectern.Y - 0.1f, 0.4f), Wood);
        var snap = new GameObject(rt, "Presenter Spot");
        snap.Transform.SetPositionAndRotation(lectern + new Vector3(0, 0.05f, 0), Quat.Euler(-60, yaw, 0));
        var volume = snap.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = snap.Transform.InverseTransformPoint(standing + new Vector3(0, 0.95f, 0));
        volume.Size = new Vector3(0.9f, 0.9f, 0.9f);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Presenter Mark", standing + new Vector3(0, 0.012f, 0), new Vector3(0.8f, 0.01f, 0.8f), new Color(0.95f, 0.8f, 0.3f, 0.8f), solid: false);
        return snap.AddComponent<SnappingArea>();
    }
}
