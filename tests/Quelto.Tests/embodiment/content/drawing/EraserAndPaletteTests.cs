/*
 * Checks the eraser and the colour palette by calling their methods directly, without controller
 * input. The eraser tests share a fixture whose tool is started and held, and follow one cycle:
 * switch the tool, arm the head with a drawing step, run frames so contacts are noticed, then stop
 * to disarm it. Finished strokes are the targets, since finishing is what gives a stroke its
 * collider. The palette tests build a bare component in a runtime of their own and invoke a colour
 * method on it.
 */
using System.Numerics;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Drawing;

public class DrawToolEraserTests
{
    private readonly DrawFixture f = new();

    public DrawToolEraserTests()
    {
        f.StartUp();
        f.Hold();
    }

    // a finished stroke through the eraser head's volume (the head sits at z = 0.08 on the tool at the origin)
    private GameObject FinishedStroke(float y = 0f)
    {
        f.Draw(new Vector3(-0.2f, y, 0.08f), new Vector3(0.2f, y, 0.08f));
        // Taken before StopDrawing, because the manager lets go of its current line when the
        // stroke is finished.
        var stroke = f.manager.CurrentLineObject!;
        f.manager.StopDrawing();
        return stroke;
    }

    [Fact]
    public void An_eraser_step_spins_the_head_by_1000_degrees_a_second_of_frame_time_and_arms_it()
    {
        f.manager.switchTool();
        var before = f.eraser.Transform.LocalRotation;
        // Sets the frame time that the next step reads: 1000 degrees a second times 0.01 s gives
        // the 10 degrees expected below.
        f.rt.RunFrames(1, 0.01f);
        f.manager.StartDrawingErasing();
        Assert.True(f.eraser.startCollision);
        // The step yields before * turn, so multiplying by the conjugate of before on the left
        // leaves the turn in the head's own axes.
        var turn = Quaternion.Conjugate(before) * f.eraser.Transform.LocalRotation;
        Assert.Equal(10f, Quat.Angle(Quaternion.Identity, turn), 2);
        // A turn that leaves the Z axis in place must be about Z. Together with the angle this
        // fixes the spin except for its direction.
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, turn)) < 1e-4f); // about its own forward axis
        Assert.Empty(f.Strokes());
        f.rt.RunFrames(5, 0.01f);
        // Had the five idle frames spun the head too, it would stand at 60 degrees instead of 10.
        Assert.Equal(before * turn, f.eraser.Transform.LocalRotation); // spins only during draw steps
    }

    [Fact]
    public void An_armed_eraser_deletes_finished_strokes_it_touches_and_nothing_else()
    {
        var touched = FinishedStroke();
        var far = FinishedStroke(y: 1f);
        // Lies exactly where the touched stroke lies, so being unfinished is what spares it, not
        // its place.
        f.Draw(new Vector3(-0.2f, 0, 0.08f), new Vector3(0.2f, 0, 0.08f));
        var unfinished = f.manager.CurrentLineObject!;
        var box = new GameObject(f.rt, "Cup");
        box.Transform.Position = new Vector3(0, 0, 0.08f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.02f, 0.02f, 0.02f);

        f.manager.switchTool();
        f.rt.RunFrames(3); // not armed yet: the head is on, but it erases nothing
        Assert.True(touched);

        // The head has already been overlapping the stroke for three frames, so arming must also
        // work on a contact that began earlier.
        f.manager.StartDrawingErasing();
        f.rt.RunFrames(3);
        Assert.True(touched == null);
        Assert.False(far == null);
        Assert.False(unfinished == null); // no collider before it is finished
        Assert.False(box == null);
    }

    [Fact]
    public void A_stop_disarms_the_eraser_so_a_stroke_that_later_touches_it_stays()
    {
        f.manager.switchTool();
        f.manager.StartDrawingErasing();
        f.manager.StopDrawing();
        Assert.False(f.eraser.startCollision);
        // Back to the pen, because FinishedStroke has to draw, and then to the eraser again
        // without another drawing step, which would arm it.
        f.manager.switchTool();
        var stroke = FinishedStroke();
        f.manager.switchTool();
        f.rt.RunFrames(3);
        Assert.False(stroke == null);
        // Arming and disarming with no frame between them leaves no moment in which the contact
        // could erase.
        f.eraser.startEraser();
        f.eraser.stopEraser();
        f.rt.RunFrames(3);
        Assert.False(stroke == null);
    }
}

public class LineRendererChangeColorTests
{
    /// <summary>
    /// Channels run from 0 to 1. Yellow is not the plain 1, 1, 0: its green is 235 / 255, about
    /// 0.92, and its blue 4 / 255, about 0.016.
    /// </summary>
    public static TheoryData<string, float, float, float> Table => new()
    {
        { nameof(LineRendererChangeColor.ColorChangeWhite), 1, 1, 1 },
        { nameof(LineRendererChangeColor.ColorChangeGray), 0.5f, 0.5f, 0.5f },
        { nameof(LineRendererChangeColor.ColorChangeBlack), 0, 0, 0 },
        { nameof(LineRendererChangeColor.ColorChangeRed), 1, 0, 0 },
        { nameof(LineRendererChangeColor.ColorChangeGreen), 0, 1, 0 },
        { nameof(LineRendererChangeColor.ColorChangeBlue), 0, 0, 1 },
        { nameof(LineRendererChangeColor.ColorChangeMagenta), 1, 0, 1 },
        { nameof(LineRendererChangeColor.ColorChangeYellow), 1, 235 / 255f, 4 / 255f },
        { nameof(LineRendererChangeColor.ColorChangeCyan), 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_colour_button_colours_the_whole_line_the_trail_and_the_pen_tip(string operation, float r, float g, float b)
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var palette = new GameObject(rt, "Palette").AddComponent<LineRendererChangeColor>();
        palette.LineRenderer = new GameObject(rt, "3D Line").AddComponent<LineRenderer>();
        palette.TrailRenderer = new GameObject(rt, "Trail").AddComponent<TrailRenderer>();
        palette.DrawToolTip = rt.CreatePrimitive(PrimitiveType.Sphere, "Draw Tool Tip", new Color(0.3f, 0.3f, 0.3f));
        // Fetched before the colour is applied, so the last assertion can show that this material
        // kept its gray while the tip's renderer moved to another one.
        var shared = palette.DrawToolTip.GetComponent<MeshRenderer>()!.SharedMaterial!;

        typeof(LineRendererChangeColor).GetMethod(operation)!.Invoke(palette, null);
        var expected = new Color(r, g, b, 1);
        Assert.Equal((expected, expected), (palette.LineRenderer.StartColor, palette.LineRenderer.EndColor));
        Assert.Equal((expected, expected), (palette.TrailRenderer.StartColor, palette.TrailRenderer.EndColor));
        Assert.Equal(expected, palette.DrawToolTip.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color"));
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), shared.Color); // the tip's own material, not the shared one
    }

    /// <summary>
    /// Covers two cases: no reference assigned at all, and a tip object that exists but has no
    /// MeshRenderer. An exception or a logged error fails the test.
    /// </summary>
    [Fact]
    public void Without_its_renderers_a_colour_button_does_nothing()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var palette = new GameObject(rt, "Palette").AddComponent<LineRendererChangeColor>();
        palette.ColorChangeRed();
        palette.DrawToolTip = new GameObject(rt, "Bare Tip");
        palette.ColorChangeBlue();
        LogAssert.NoUnexpectedErrors(rt);
    }
}
