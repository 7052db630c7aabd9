using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Scenes;

/// <summary>
/// The writing corner of a room: a whiteboard on a wall with its pens and eraser on a tray and its size and
/// clear controls, the air-drawing tool with its palette, and the gaze-focus recorder with its panel. Everything
/// here is local to each device: pens and the drawing tool are picked up without going through the server.
/// </summary>
public static class WhiteboardProps
{
    public static readonly Color FrameColor = new(0.75f, 0.76f, 0.78f);

    /// <summary>
    /// Builds the corner around a board whose centre is at <paramref name="boardCentre"/>, facing the direction
    /// <paramref name="yaw"/> degrees from +Z; the tray, tool and panels sit below and beside it.
    /// </summary>
    public static void Build(Runtime rt, Vector3 boardCentre, float yaw)
    {
        // the board faces the corner's -Z, so the tray and the tools lie on that side
        var corner = new GameObject(rt, "Whiteboard Corner");
        corner.Transform.SetPositionAndRotation(boardCentre, Quat.Euler(0, yaw, 0));
        var t = corner.Transform;

        var board = Board(rt, t, new Vector2(1.8f, 1.2f));
        SceneKit.Box(rt, "Pen Tray", new Vector3(0, -0.66f, -0.05f), new Vector3(1.2f, 0.03f, 0.1f), FrameColor, t);
        Pen(rt, t, board, "Whiteboard Pen Black", new Vector3(-0.45f, -0.63f, -0.05f), new Color(0.05f, 0.05f, 0.05f));
        Pen(rt, t, board, "Whiteboard Pen Blue", new Vector3(-0.3f, -0.63f, -0.05f), new Color(0.1f, 0.25f, 0.85f));
        Pen(rt, t, board, "Whiteboard Pen Red", new Vector3(-0.15f, -0.63f, -0.05f), new Color(0.85f, 0.1f, 0.1f));
        // a fourth pen writes in whatever colour the picker beside the board is set to
        var picker = ColourPicker(rt, t);
        Pen(rt, t, board, "Whiteboard Pen Any Colour", new Vector3(-0.6f, -0.63f, -0.05f), Color.White).colorPicker = picker;
        // erasing is writing in the paper's colour
        Pen(rt, t, board, "Whiteboard Eraser", new Vector3(0.12f, -0.615f, -0.05f), Whiteboard.Paper, body: new Vector3(0.05f, 0.06f, 0.05f));
        BoardControls(rt, t, board);
        var drawing = DrawTool(rt, t, new Vector3(0.45f, -0.625f, -0.05f));
        // the air drawing takes the picker's colour too, when it is changed
        var line = drawing.GetComponentInChildren<LineRenderer>(true);
        var tipRenderer = drawing.GetComponentsInChildren<Renderer>(true).FirstOrDefault(r => r.GameObject.Name == "Draw Tool Tip");
        picker.onColorChanged.AddListener(c =>
        {
            var opaque = c.WithAlpha(1f);
            if (line != null) { line.StartColor = opaque; line.EndColor = opaque; }
            tipRenderer?.Material?.SetColor("_Color", opaque);
        });
        TestMarker(rt, t, new Vector3(0.3f, -0.635f, -0.05f));
        LaserPointer(rt, t, new Vector3(0.58f, -0.635f, -0.05f));
        Recorder(rt, t, board);
    }

    /// <summary>
    /// A check marker: held with its cap toward the board, it reports "touching" in the log while its tip's
    /// upward ray meets a board. It writes nothing; the pens write.
    /// </summary>
    public static Markers TestMarker(Runtime rt, Transform parent, Vector3 position)
    {
        var go = new GameObject(rt, "Test Marker", parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0, 0, -90);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Body", Vector3.Zero, new Vector3(0.018f, 0.06f, 0.018f), new Color(0.2f, 0.6f, 0.3f), go.Transform, solid: false);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.009f;
        capsule.Height = 0.12f;
        GrabKit.Grabbable(go, 0.04f, shared: false);
        // the tip sits just beyond the cap end, clear of the marker's own collider; its scale's y is the ray's reach
        var tip = go.CreateChild("Tip", new Vector3(0, 0.062f, 0));
        tip.Transform.LocalScale = new Vector3(1, 0.04f, 1);
        return go.AddComponent<Markers>();
    }

    /// <summary>
    /// A presenter's laser pointer: a line from its front to the first thing ahead, with a red dot parked
    /// where it lands.
    /// </summary>
    public static DrawLineRenderer LaserPointer(Runtime rt, Transform parent, Vector3 position)
    {
        var go = new GameObject(rt, "Laser Pointer", parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0, 90, 0); // lying on the tray along the board
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Body", Vector3.Zero, new Vector3(0.015f, 0.05f, 0.015f), new Color(0.15f, 0.15f, 0.17f), go.Transform, solid: false, rotation: Quat.Euler(90, 0, 0));
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        capsule.Radius = 0.0075f;
        capsule.Height = 0.1f;
        GrabKit.Grabbable(go, 0.05f, shared: false);
        // the beam starts just beyond the front end, so the pointer's own collider never stops it
        var front = go.CreateChild("Beam", new Vector3(0, 0, 0.055f));
        var line = front.AddComponent<LineRenderer>();
        line.Color = new Color(1f, 0.15f, 0.1f, 0.8f);
        var dot = SceneKit.Shape(rt, PrimitiveType.Sphere, "Laser Dot", Vector3.Zero, new Vector3(0.012f), new Color(1f, 0.1f, 0.1f), null, solid: false);
        var beam = front.AddComponent<DrawLineRenderer>();
        beam.lineRenderer = line;
        beam.origin = front.Transform;
        beam.destination = dot.Transform;
        return beam;
    }

    /// <summary>A hue ring and shade square on a small panel left of the board's tray.</summary>
    public static Quelto.Interface.ColorPicker ColourPicker(Runtime rt, Transform parent)
    {
        var canvas = UIFactory.WorldCanvas(rt, "Colour Picker Canvas", new Vector2(260, 300), 0.001f, parent);
        canvas.Transform.LocalPosition = new Vector3(-1.15f, -0.35f, -0.01f);
        // pointing at it works once the user's eye camera exists
        canvas.GameObject.AddComponent<Quelto.Interface.CanvasCameraAssigner>();
        UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, new Vector2(260, 300), new Color(0.95f, 0.95f, 0.95f, 0.9f));
        UIFactory.Text(canvas.Transform, "Title", "Pen colour", new Vector2(0, 128), new Vector2(240, 30), 20);
        var face = UIFactory.Image(canvas.Transform, "Colour Picker", new Vector2(0, -16), new Vector2(240, 240), Color.White);
        var material = new Material("Colour Picker") { Shader = Quelto.Interface.ColorPicker.colorPickerShaderName };
        material.SetFloat(Quelto.Interface.ColorPicker._HueCircleInner, Quelto.Interface.ColorPicker.DefaultHueCircleInner);
        material.SetFloat(Quelto.Interface.ColorPicker._SVSquareSize, Quelto.Interface.ColorPicker.DefaultSVSquareSize);
        face.Material = material;
        return face.GameObject.AddComponent<Quelto.Interface.ColorPicker>();
    }

    /// <summary>The board: a quad tagged "Whiteboard" in a frame, named so that markers find it.</summary>
    public static Whiteboard Board(Runtime rt, Transform parent, Vector2 size)
    {
        SceneKit.Box(rt, "Whiteboard Frame", new Vector3(0, 0, 0.015f), new Vector3(size.X + 0.06f, size.Y + 0.06f, 0.02f), FrameColor, parent);
        var go = rt.CreatePrimitive(PrimitiveType.Quad, "Whiteboard", Color.White, parent);
        go.Tag = Whiteboard.BoardTag;
        go.Transform.LocalScale = new Vector3(size.X, size.Y, 1);
        go.AddComponent<MeshCollider>().SharedMesh = go.GetComponent<MeshFilter>()!.SharedMesh;
        return go.AddComponent<Whiteboard>();
    }

    /// <summary>
    /// A pen lying on the tray: it writes along its downward axis, which the hand holds pointing forward, while
    /// the holding hand's trigger is pressed.
    /// </summary>
    public static WhiteboardPen Pen(Runtime rt, Transform parent, Whiteboard board, string name, Vector3 position, Color color, Vector3? body = null)
    {
        var size = body ?? new Vector3(0.02f, 0.07f, 0.02f);
        var go = new GameObject(rt, name, parent);
        // lying on the tray along the board, tip to the left
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0, 0, -90);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Body", Vector3.Zero, size, color == Whiteboard.Paper ? new Color(0.3f, 0.3f, 0.32f) : color, go.Transform, solid: false);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = size.X * 0.5f;
        capsule.Height = size.Y * 2f;
        var grab = GrabKit.Grabbable(go, 0.05f, shared: false);

        // the tip sits just inside the body's end, so the ray leaves the pen's own collider at once; its
        // local scale's y is the ray's reach
        var tip = go.CreateChild("Tip", new Vector3(0, -size.Y + 0.002f, 0));
        tip.Transform.LocalScale = new Vector3(1, 0.03f, 1);
        var attach = go.CreateChild("Attach", new Vector3(0, size.Y * 0.3f, 0));
        attach.Transform.LocalRotation = Quat.FromToRotation(Vector3.UnitZ, -Vector3.UnitY);

        grab.AttachTransform = attach.Transform;
        var pen = go.AddComponent<WhiteboardPen>();
        pen.whiteboard = board;
        pen.tip = tip.Transform;
        pen.color = color;
        var control = go.AddComponent<WhiteboardPenControl>();
        WireHand(grab, pen, control);
        return pen;
    }

    /// <summary>The pen reads the trigger of the hand that holds it; let go, it is off and the board untouched.</summary>
    public static void WireHand(XRGrabInteractable grab, WhiteboardPen pen, WhiteboardPenControl control)
    {
        grab.SelectEntered += e => control.controller = e.Interactor is XRDirectInteractor hand
            ? hand.Controller ?? hand.GetComponent<XRController>()
            : e.Interactor.GetComponent<XRController>();
        grab.SelectExited += _ =>
        {
            if (grab.IsSelected) return;
            control.controller = null;
            pen.Enabled = false;
            if (pen.whiteboard != null) pen.whiteboard.touching = false;
        };
    }

    private static void BoardControls(Runtime rt, Transform parent, Whiteboard board)
    {
        var canvas = UIFactory.WorldCanvas(rt, "Whiteboard Controls", new Vector2(300, 120), 0.001f, parent);
        canvas.Transform.LocalPosition = new Vector3(-1.15f, -0.35f, -0.01f);
        UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, new Vector2(300, 120), new Color(0.95f, 0.95f, 0.95f, 0.9f));
        UIFactory.Text(canvas.Transform, "Size Label", "Pen size", new Vector2(0, 40), new Vector2(280, 30), 20);
        var slider = UIFactory.Slider(canvas.Transform, "Pen Size", new Vector2(0, 5), new Vector2(260, 24), 1, 20, board.penSize, wholeNumbers: true);
        slider.onValueChanged.AddListener(_ => board.SetPenSize(slider));
        UIFactory.Button(canvas.Transform, "Clear", "Clear", new Vector2(0, -38), new Vector2(140, 36), board.ClearTexture);
    }

    /// <summary>
    /// The air-drawing tool: a grabbable handle with a pen head and an eraser head, a palette of nine colours
    /// that opens when the tool is picked up, and the stroke template the manager copies.
    /// </summary>
    public static DrawManager DrawTool(Runtime rt, Transform parent, Vector3 position)
    {
        var managerObject = new GameObject(rt, "Draw Manager", parent);
        var manager = managerObject.AddComponent<DrawManager>();

        var line = new GameObject(rt, "3D Line", managerObject.Transform);
        line.Tag = DrawManager.LineTag;
        var renderer = line.AddComponent<LineRenderer>();
        renderer.UseWorldSpace = true;
        renderer.WidthMultiplier = 0.01f;
        renderer.Color = Color.Black;
        renderer.SharedMaterial = new Material("3D Line", Color.White);
        line.SetActive(false);
        manager.LineObject = line;

        var tool = new GameObject(rt, "3D Draw Tool", parent);
        tool.Transform.LocalPosition = position;
        tool.Transform.LocalRotation = Quat.Euler(0, 90, 0); // lying on the tray along the board
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Handle", Vector3.Zero, new Vector3(0.03f, 0.06f, 0.03f), new Color(0.2f, 0.2f, 0.22f), tool.Transform, solid: false, rotation: Quat.Euler(90, 0, 0));
        var capsule = tool.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        capsule.Radius = 0.015f;
        capsule.Height = 0.12f;
        var grab = GrabKit.Grabbable(tool, 0.1f, shared: false);

        var pen = tool.CreateChild("Pen", new Vector3(0, 0, 0.07f));
        var tip = SceneKit.Shape(rt, PrimitiveType.Sphere, "Draw Tool Tip", Vector3.Zero, new Vector3(0.015f), Color.Black, pen.Transform, solid: false);
        var point = pen.CreateChild("Draw Point", new Vector3(0, 0, 0.008f));
        var eraser = tool.CreateChild("Eraser", new Vector3(0, 0, 0.08f));
        SceneKit.Shape(rt, PrimitiveType.Cube, "Eraser Head", Vector3.Zero, new Vector3(0.04f, 0.02f, 0.04f), new Color(0.9f, 0.5f, 0.6f), eraser.Transform, solid: false);
        var volume = eraser.AddComponent<SphereCollider>();
        volume.Radius = 0.03f;
        volume.IsTrigger = true;
        eraser.AddComponent<DrawToolEraser>();
        eraser.SetActive(false);

        var palette = Palette(rt, tool.Transform, renderer, tip, manager);

        manager.Canvas = palette.root;
        manager.Pen = pen;
        manager.Eraser = eraser;
        manager.ButtonPen = palette.buttonPen;
        manager.ButtonEraser = palette.buttonEraser;
        manager.DrawPointPosition = point.Transform;

        var input = tool.AddComponent<DrawToolInput>();
        input.drawManager = manager;
        input.grab = grab;
        return manager;
    }

    private static (GameObject root, GameObject buttonPen, GameObject buttonEraser) Palette(Runtime rt, Transform tool, LineRenderer line, GameObject tip, DrawManager manager)
    {
        // the manager scales the palette's root to (0.25, 0.2, 0.01) to show it, so the canvas inside spans one unit
        var root = new GameObject(rt, "Palette", tool);
        root.Transform.LocalPosition = new Vector3(0.12f, 0.05f, 0);
        root.Transform.LocalScale = Vector3.Zero;
        var canvas = UIFactory.WorldCanvas(rt, "Palette Canvas", new Vector2(300, 300), 1f / 300f, root.Transform);
        UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, new Vector2(300, 300), new Color(0.15f, 0.15f, 0.17f, 0.9f));
        var colours = canvas.GameObject.AddComponent<LineRendererChangeColor>();
        colours.LineRenderer = line;
        colours.DrawToolTip = tip;
        var buttons = new (string name, Color color, Action set)[]
        {
            ("White", new Color(1, 1, 1), colours.ColorChangeWhite), ("Gray", new Color(0.5f, 0.5f, 0.5f), colours.ColorChangeGray),
            ("Black", new Color(0, 0, 0), colours.ColorChangeBlack), ("Red", new Color(1, 0, 0), colours.ColorChangeRed),
            ("Green", new Color(0, 1, 0), colours.ColorChangeGreen), ("Blue", new Color(0, 0, 1), colours.ColorChangeBlue),
            ("Magenta", new Color(1, 0, 1), colours.ColorChangeMagenta), ("Yellow", LineRendererChangeColor.Yellow, colours.ColorChangeYellow),
            ("Cyan", new Color(0, 1, 1), colours.ColorChangeCyan),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UIFactory.Button(canvas.Transform, buttons[i].name, "", new Vector2(-80 + (i % 3) * 80, 100 - (i / 3) * 70), new Vector2(64, 56), buttons[i].set);
            b.GetComponent<Image>()!.Color = buttons[i].color;
        }
        var buttonEraser = UIFactory.Button(canvas.Transform, "Button Eraser", "Eraser", new Vector2(0, -115), new Vector2(200, 44), manager.switchTool);
        var buttonPen = UIFactory.Button(canvas.Transform, "Button Pen", "Pen", new Vector2(0, -115), new Vector2(200, 44), manager.switchTool);
        buttonPen.GameObject.SetActive(false);
        return (root, buttonPen.GameObject, buttonEraser.GameObject);
    }

    /// <summary>
    /// The gaze recorder's panel, "EyeTrackingRecordCanvas", with its start and stop buttons; the board and its
    /// pens report how long the user looked at them, seen by the head camera's forward ray.
    /// </summary>
    public static CsvReadWrite Recorder(Runtime rt, Transform parent, Whiteboard board)
    {
        var canvas = UIFactory.WorldCanvas(rt, CsvReadWrite.RecorderObjectName, new Vector2(300, 120), 0.001f, parent);
        canvas.Transform.LocalPosition = new Vector3(1.15f, -0.35f, -0.01f);
        UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, new Vector2(300, 120), new Color(0.95f, 0.95f, 0.95f, 0.9f));
        UIFactory.Text(canvas.Transform, "Title", "Eye tracking", new Vector2(0, 38), new Vector2(280, 30), 20);
        var recorder = canvas.GameObject.AddComponent<CsvReadWrite>();
        UIFactory.Button(canvas.Transform, "Start Recording", "Start", new Vector2(-70, -20), new Vector2(120, 40), recorder.StartRecording);
        UIFactory.Button(canvas.Transform, "Stop Recording", "Stop", new Vector2(70, -20), new Vector2(120, 40), recorder.StopRecording);

        board.GameObject.AddComponent<EyeTrackFocusTrigger>();
        new GameObject(rt, "Eye Tracking", parent).AddComponent<GazeFocusProvider>();
        return recorder;
    }
}
