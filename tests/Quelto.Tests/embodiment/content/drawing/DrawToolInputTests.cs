/*
 * Plays the drawing tool end to end through simulated controller input instead of calling its
 * manager. The constructor, which xUnit runs anew for each test, builds a tray, the tool and a
 * right hand, then makes the hand grip the tool, so a test starts with the tool held. Tests set
 * axes, press buttons or move the hand and then run frames before checking, because input takes
 * effect as frames run.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Drawing;

/// <summary>The drawing tool as the writing corner builds it, picked up and used with a right-hand controller.</summary>
public class DrawToolInputTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    private readonly XRDevice device;
    private readonly GameObject hand;
    private readonly DrawManager manager;
    private readonly XRGrabInteractable tool;

    public DrawToolInputTests()
    {
        using (rt.Lifecycle.DeferCreation())
        {
            var floor = new GameObject(rt, "Tray");
            floor.Transform.Position = new Vector3(0, 0.9f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(1, 0.02f, 1);
            manager = WhiteboardProps.DrawTool(rt, floor.Transform, new Vector3(0, 0.03f, 0));
            hand = new GameObject(rt, "RightHand Controller");
            hand.AddComponent<RightHandControllerReference>();
            var controller = hand.AddComponent<XRController>();
            controller.ControllerNode = XRNode.RightHand;
            var grab = hand.AddComponent<XRDirectInteractor>();
            grab.Controller = controller;
            grab.InteractionLayers = LayerMask.Of(GlobalSettings.layerGrabbable);
        }
        device = rt.Script().Device(XRNode.RightHand);
        tool = rt.Find("3D Draw Tool")!.GetComponent<XRGrabInteractable>()!;
        rt.RunFor(1.2);
        // The tool's position is read after the 1.2 seconds have run, so the hand goes to where
        // the tool is by then and the grip finds it.
        hand.Transform.Position = tool.Transform.Position;
        device.SetAxis(XRAxis.Grip, 1f);
        rt.RunFrames(1);
        Assert.True(tool.IsSelected);
    }

    private GameObject[] Strokes() => rt.FindObjectsOfType<LineRenderer>().Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.GameObject).ToArray();

    /// <summary>
    /// Holds the button for one frame and releases it for another, so two calls in a row for the
    /// same button count as two presses.
    /// </summary>
    private void Press(XRButton button)
    {
        device.SetButton(button, true);
        rt.RunFrames(1);
        device.SetButton(button, false);
        rt.RunFrames(1);
    }

    [Fact]
    public void Picking_the_tool_up_opens_the_palette_and_holding_the_trigger_draws_a_stroke_finished_on_release()
    {
        Assert.Equal(DrawManager.CanvasShownScale, manager.Canvas!.Transform.LocalScale);
        device.SetAxis(XRAxis.Trigger, 1f);
        for (int i = 0; i < 5; i++)
        {
            hand.Transform.Position += new Vector3(0.05f, 0.02f, 0);
            rt.RunFrames(1);
        }
        var stroke = Assert.Single(Strokes());
        // One point per frame: the hand moved before each of the five frames.
        Assert.Equal(5, stroke.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Null(stroke.GetComponent<MeshCollider>());

        device.SetAxis(XRAxis.Trigger, 0f);
        rt.RunFrames(1);
        Assert.NotNull(stroke.GetComponent<MeshCollider>());
        Assert.Null(manager.CurrentLineObject);
    }

    [Fact]
    public void Letting_go_of_the_tool_mid_stroke_finishes_it_and_the_buttons_switch_tool_and_palette()
    {
        device.SetAxis(XRAxis.Trigger, 1f);
        rt.RunFrames(3);
        var stroke = manager.CurrentLineObject!;
        // The trigger stays held here, so it is the loss of the grip that finishes the stroke.
        device.SetAxis(XRAxis.Grip, 0f);
        rt.RunFrames(2);
        Assert.NotNull(stroke.GetComponent<MeshCollider>());
        Assert.Null(manager.CurrentLineObject);

        // The trigger is released before gripping again, so picking the tool up does not begin a
        // new stroke.
        device.SetAxis(XRAxis.Trigger, 0f);
        device.SetAxis(XRAxis.Grip, 1f);
        hand.Transform.Position = tool.Transform.Position;
        rt.RunFrames(1);
        Press(XRButton.SecondaryButton);
        Assert.Equal(Vector3.Zero, manager.Canvas!.Transform.LocalScale);
        Press(XRButton.SecondaryButton);
        Assert.Equal(DrawManager.CanvasShownScale, manager.Canvas.Transform.LocalScale);
        Press(XRButton.PrimaryButton);
        Assert.False(manager.isPen);
        Assert.True(manager.Eraser!.ActiveSelf);

        // the eraser head, brought to the finished stroke with the trigger held, deletes it
        device.SetAxis(XRAxis.Trigger, 1f);
        var head = manager.Eraser.Transform.Position;
        var onStroke = stroke.GetComponent<LineRenderer>()!.GetPosition(1);
        // The head moves with the hand, so shifting the hand by the gap between head and stroke
        // point lands the head on that point, whatever the offset from hand to head.
        hand.Transform.Position += onStroke - head;
        rt.RunFrames(3);
        // The local still holds a reference; the engine's own == reports a destroyed object as
        // null.
        Assert.True(stroke == null);
        LogAssert.NoUnexpectedErrors(rt);
    }
}
