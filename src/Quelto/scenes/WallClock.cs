using System.Numerics;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>
/// A clock on a wall, run by <see cref="DisplayTime"/>: a dial, three hands and the digital time under it. The hands
/// turn about their pivots' up axis, which points into the wall, so they go round clockwise for the people in front.
/// </summary>
public static class WallClock
{
    /// <param name="position">the dial's centre, on the wall's face</param>
    /// <param name="yaw">0 for a wall facing people who look along +Z</param>
    public static DisplayTime Build(Runtime rt, Vector3 position, float yaw = 0f)
    {
        var clock = new GameObject(rt, "Wall Clock");
        clock.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
        // the pivots' up axis into the wall, twelve o'clock up
        var dial = clock.CreateChild("Dial");
        dial.Transform.LocalRotation = Quat.Euler(90, 0, 0) * Quat.Euler(0, 180, 0);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Face", new Vector3(0, 0.005f, 0), new Vector3(0.5f, 0.01f, 0.5f), new Color(0.96f, 0.95f, 0.9f), dial.Transform, solid: false);
        Transform Hand(string name, float length, float width, Color color, float lift)
        {
            var pivot = dial.CreateChild(name + " Pivot");
            SceneKit.Shape(rt, PrimitiveType.Cube, name, new Vector3(0, -lift, length / 2 - 0.02f), new Vector3(width, 0.004f, length), color, pivot.Transform, solid: false);
            return pivot.Transform;
        }
        var time = clock.AddComponent<DisplayTime>();
        time.hoursHandPivot = Hand("Hours Hand", 0.13f, 0.02f, new Color(0.1f, 0.1f, 0.12f), 0.004f);
        time.minutesHandPivot = Hand("Minutes Hand", 0.2f, 0.014f, new Color(0.1f, 0.1f, 0.12f), 0.008f);
        time.secondsHandPivot = Hand("Seconds Hand", 0.21f, 0.006f, new Color(0.8f, 0.15f, 0.1f), 0.012f);
        // the digital time on a small plate under the dial, facing the room
        var plate = Quelto.Engine.UI.UIFactory.WorldCanvas(rt, "Clock Text Canvas", new Vector2(200, 50), 0.001f, clock.Transform);
        plate.Transform.LocalPosition = new Vector3(0, -0.31f, -0.005f);
        plate.Transform.LocalRotation = Quaternion.Identity;
        Quelto.Engine.UI.UIFactory.Image(plate.Transform, "Plate", Vector2.Zero, new Vector2(200, 50), new Color(0.96f, 0.95f, 0.9f)).RaycastTarget = false;
        var text = Quelto.Engine.UI.UIFactory.FillText(plate.Transform, "Clock Text", "", 34);
        text.Color = new Color(0.15f, 0.15f, 0.18f);
        text.RaycastTarget = false;
        time.textClock = text;
        return time;
    }
}
