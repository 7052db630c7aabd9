/*
 * Builds the scene that the drawing tests work on: a hand, a grabbable tool with pen and eraser
 * heads, a stroke template, and a manager wired to all of them. A test normally calls StartUp so
 * that the manager finds the hand, then Hold to put the tool into it, then Draw to feed tip
 * positions, and reads the result through Strokes. The parts are public fields, so tests can also
 * leave out or change a step.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Drawing;

/// <summary>A right hand, the drawing tool it can hold (pen and eraser heads, palette, switch buttons) and its manager.</summary>
public sealed class DrawFixture
{
    public readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    public readonly DrawManager manager;
    public readonly XRDirectInteractor hand;
    public readonly XRGrabInteractable tool;
    public readonly DrawToolEraser eraser;
    public readonly Transform point;
    public readonly LineRenderer template;

    /// <summary>
    /// Without withHand the hand still exists and can hold the tool, but it lacks the marker
    /// component by which the manager finds it.
    /// </summary>
    public DrawFixture(bool withHand = true)
    {
        hand = Hand(withHand ? "RightHand Controller" : "Some Hand", withHand);

        var toolObject = new GameObject(rt, "3D Draw Tool");
        toolObject.AddComponent<BoxCollider>().Size = new Vector3(0.03f, 0.03f, 0.12f);
        toolObject.AddComponent<Rigidbody>().IsKinematic = true;
        tool = toolObject.AddComponent<XRGrabInteractable>();

        var line = new GameObject(rt, "3D Line");
        line.Tag = DrawManager.LineTag;
        template = line.AddComponent<LineRenderer>();
        template.WidthMultiplier = 0.02f;
        // The template stays inactive, so it never shows as a stroke itself; the manager has to
        // activate each copy it makes.
        line.SetActive(false);

        var pen = toolObject.CreateChild("Pen");
        point = pen.CreateChild("Draw Point").Transform;
        var eraserObject = toolObject.CreateChild("Eraser", new Vector3(0, 0, 0.08f));
        var volume = eraserObject.AddComponent<SphereCollider>();
        volume.Radius = 0.05f;
        // As a trigger the eraser detects overlaps with strokes without pushing against them.
        volume.IsTrigger = true;
        eraser = eraserObject.AddComponent<DrawToolEraser>();
        eraserObject.SetActive(false);

        var m = new GameObject(rt, "Draw Manager");
        manager = m.AddComponent<DrawManager>();
        manager.LineObject = line;
        manager.DrawPointPosition = point;
        manager.Pen = pen;
        manager.Eraser = eraserObject;
        manager.Canvas = new GameObject(rt, "Palette");
        // Zero scale is the palette's closed state: the manager opens and closes it by scale and
        // not by activation.
        manager.Canvas.Transform.LocalScale = Vector3.Zero;
        manager.ButtonEraser = new GameObject(rt, "Button Eraser");
        manager.ButtonPen = new GameObject(rt, "Button Pen");
        // Matches the manager's start with the pen: the pen and the button to the eraser are
        // visible, the eraser and the button to the pen are hidden.
        manager.ButtonPen.SetActive(false);
    }

    /// <summary>
    /// Only the marker depends on the argument; the controller node is the right hand either way,
    /// so an unmarked hand tests the search and not the input.
    /// </summary>
    public XRDirectInteractor Hand(string name, bool marked)
    {
        var go = new GameObject(rt, name);
        if (marked) go.AddComponent<RightHandControllerReference>();
        go.AddComponent<XRController>().ControllerNode = XRNode.RightHand;
        var interactor = go.AddComponent<XRDirectInteractor>();
        interactor.ReadInput = false; // tests hand the tool over directly
        return interactor;
    }

    /// <summary>Past the manager's one-second look for the right hand.</summary>
    public void StartUp() => rt.RunFor(1.1);

    public void Hold() => Assert.True(hand.StartSelect(tool));

    /// <summary>
    /// Runs one draw step and one frame per point and never stops the stroke, so a second call
    /// continues the current one.
    /// </summary>
    public void Draw(params Vector3[] points)
    {
        foreach (var p in points)
        {
            point.Position = p;
            manager.StartDrawingErasing();
            rt.RunFrames(1);
        }
    }

    /// <summary>
    /// The copies carry a LineRenderer just as the template does, so the template has to be
    /// filtered out by its object.
    /// </summary>
    public GameObject[] Strokes() => rt.FindObjectsOfType<LineRenderer>().Where(l => l.GameObject != template.GameObject).Select(l => l.GameObject).ToArray();
}
