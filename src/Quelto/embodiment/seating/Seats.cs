using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Embodiment;

/// <summary>Builds the seat volumes of a room and the hip sensor that they recognise a player by.</summary>
public static class Seats
{
    /// <summary>Name of the objects that become seats.</summary>
    public const string ChairName = "Chair";

    /// <summary>Makes the hip object a sensor that the seat and snapping volumes see entering and leaving.</summary>
    public static void HipSensor(GameObject hip)
    {
        var sphere = hip.AddComponent<SphereCollider>();
        sphere.Radius = 0.15f;
        sphere.IsTrigger = true;
        var body = hip.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    /// <summary>Adds a seat under <paramref name="parent"/> for every chair of the room built so far.</summary>
    public static void ForChairs(GameObject parent)
    {
        var rt = parent.Runtime;
        var chairs = rt.World.AllObjects().Where(g => g.Name == ChairName && g.Transform.Parent != null && g.Transform.Parent.Name == "Chairs").ToList();
        int n = 0;
        foreach (var chair in chairs) Seat(parent, chair.Transform, ++n);
    }

    /// <summary>A seat on a chair whose seat is 0.45 m high and whose front faces the chair's +Z.</summary>
    public static SittingArea Seat(GameObject parent, Transform chair, int number)
    {
        var rt = parent.Runtime;
        using var _ = rt.Lifecycle.DeferCreation(); // the seat hides its canvas at creation, once it knows it
        var go = parent.CreateChild("SittingArea " + number);
        go.Transform.SetPositionAndRotation(chair.Position, chair.Rotation);
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // round the chair, so a user whom the chair stops (furniture stops a walk) still stands in it
        volume.Center = new Vector3(0, 0.75f, 0.05f);
        volume.Size = new Vector3(1.3f, 0.8f, 1.5f);
        var t = go.Transform;
        var pelvis = go.CreateChild("Pelvis Target", new Vector3(0, 0.55f, -0.02f)).Transform;
        var left = go.CreateChild("Left Leg Target", new Vector3(-0.12f, 0.08f, 0.45f)).Transform;
        var right = go.CreateChild("Right Leg Target", new Vector3(0.12f, 0.08f, 0.45f)).Transform;
        var canvasRef = go.CreateChild("Motion Canvas Ref", new Vector3(0.45f, 1.0f, 0.35f)).Transform;
        canvasRef.LocalRotation = Quat.Euler(10, 0, 0);

        var canvas = UIFactory.WorldCanvas(rt, "Motion Canvas", new Vector2(280, 90), 0.001f, t);
        UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, new Vector2(280, 90), new Color(0.1f, 0.12f, 0.16f, 0.85f)).RaycastTarget = false;
        var area = go.AddComponent<SittingArea>();
        var sit = UIFactory.Button(canvas.Transform, "Sit Button", "Sit", new Vector2(-68, 0), new Vector2(120, 60), area.UI_SittingButton_isClicked);
        var walk = UIFactory.Button(canvas.Transform, "Walk Button", "Walk", new Vector2(68, 0), new Vector2(120, 60), area.UI_WalkButton_isClicked);
        // the hover hook for controller feedback on the two buttons
        sit.GameObject.AddComponent<HapticsController>();
        walk.GameObject.AddComponent<HapticsController>();
        area.motionCanvas = canvas;
        area.motionCanvasRef = canvasRef;
        area.pelvisRef = pelvis;
        area.legLRef = left;
        area.legRRef = right;
        return area;
    }
}
