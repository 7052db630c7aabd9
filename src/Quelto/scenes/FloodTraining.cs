using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Scenes;

/// <summary>
/// The flood-barrier training of the riverside site: two foundations on the ground before the embankment,
/// the loose kit under a glass cover on the parts rack, the two tools, the stop-log and bar places, a ghost
/// guide, a stopwatch and the start / reset / test-flood panel.
/// </summary>
/// <remarks>
/// The step machine recognises parts by name and tests world heights, so the names below ("Plug…",
/// "TopScrew…" under "Screw…", exactly "SupportColumn") and the ground at height 0 are part of the contract.
/// Every part and tool is taken with the hands through <see cref="GrabKit"/>; the training is the user's own,
/// so nothing of it goes through the server.
/// </remarks>
public static class FloodTraining
{
    public const string RootName = "Flood Training";
    /// <summary>Name of the sockets a screw is set into before it is driven.</summary>
    public const string BoltHole = "Bolt Hole";
    private static readonly Color Steel = new(0.6f, 0.62f, 0.65f);
    private static readonly Color Alu = new(0.78f, 0.8f, 0.84f);
    private static readonly Color Marker = new(1f, 0.55f, 0.05f);
    private static readonly Color Hint = new(0.2f, 0.85f, 0.35f);

    /// <summary>World x of the two foundations, on the ground line z = <see cref="LineZ"/>.</summary>
    public static readonly float[] FoundationX = { -1.5f, 1.5f };
    public const float LineZ = 11.5f;

    /// <summary>Where the plugs sit in foundation <paramref name="f"/> (world height 0: fully in).</summary>
    public static Vector3 PlugPoint(int f, int k) => new(FoundationX[f], 0f, LineZ + (k == 0 ? -0.3f : 0.3f));
    /// <summary>Where the support column stands on foundation <paramref name="f"/> (its foot on the ground).</summary>
    public static Vector3 ColumnPoint(int f) => new(FoundationX[f], 0f, LineZ);
    /// <summary>The bolt hole of screw <paramref name="k"/> of foundation <paramref name="f"/>: a screw set there waits to be driven.</summary>
    public static Vector3 ScrewPoint(int f, int k) => new(FoundationX[f] + (k % 2 == 0 ? -0.2f : 0.2f), 0.08f, LineZ + (k < 2 ? -0.2f : 0.2f));
    /// <summary>Where the stop log lies: on the ground between the two columns.</summary>
    public static readonly Vector3 StopLogPoint = new(0, 0.075f, LineZ);
    /// <summary>Where bar <paramref name="b"/> lies, on top of the stop log.</summary>
    public static Vector3 BarPoint(int b) => new(0, 0.18f, LineZ + (b == 0 ? -0.04f : 0.04f));
    public const float StopLogLength = 2.4f, BarLength = 2.3f;

    /// <summary>The middle of the parts rack's top, where the kit lies under its glass cover.</summary>
    public static readonly Vector3 Rack = new(-4.5f, 1.2f, 9.5f);
    /// <summary>Where column <paramref name="f"/> stands at the start, beside the rack.</summary>
    public static Vector3 ColumnRest(int f) => new(-2.9f + f * 0.5f, 0.04f, 9.5f);

    /// <summary>Where the column's hand holds it: half-way up on its front, so it is carried upright.</summary>
    public static readonly Vector3 ColumnGrip = new(0, 0.6f, -0.12f);

    /// <summary>Builds the training; <paramref name="panelParent"/> is the tutorial canvas holder the desktop hides.</summary>
    public static MobileFloodTutorialManager Build(Runtime rt, Transform panelParent)
    {
        var root = new GameObject(rt, RootName).Transform;
        var manager = new GameObject(rt, "Mobile Flood Tutorial Manager", root).AddComponent<MobileFloodTutorialManager>();
        var screen = rt.FindObjectOfType<BigVideoScreenReference>();
        if (screen != null)
        {
            var video = screen.GetComponent<VideoPlayer>() ?? screen.GameObject.AddComponent<VideoPlayer>();
            video.Clip = new VideoClip("Mobile flood barrier assembly", 240f);
            manager.videoContainer = screen;
        }

        var ghost = Ghost(rt, root);
                var screws = new List<Component_Screw>();
        for (int f = 0; f < 2; f++)
        {
            var foundation = Foundation(rt, root, f);
            var column = Column(rt, root, f, ghost);
            if (f == 0) { manager.componentFoundation_0 = foundation; manager.componentColumn_0 = column; }
            else { manager.componentFoundation_1 = foundation; manager.componentColumn_1 = column; }
            for (int k = 0; k < 2; k++) manager.component_plugsList.Add(Plug(rt, root, f, k));
            for (int k = 0; k < 4; k++) screws.Add(Screw(rt, root, f, k));
        }
        manager.component_screwsList.AddRange(screws);
        manager.stopLogDetector = Place(rt, root, "Stop Log Place", "StopLog", new Vector3(0, 0.08f, LineZ), new Vector3(2.6f, 0.26f, 0.4f), "Lay the stop log between the columns");
        manager.barDetector = Place(rt, root, "Bar Place", "Bar", new Vector3(0, 0.2f, LineZ), new Vector3(2.4f, 0.12f, 0.4f), "Lay both bars on the stop log");
        // the stop log is listed with the bars so that the reset brings it back from its place too
        var stopLog = Loose(rt, root, "StopLog", Rack + new Vector3(0, 0.08f, 0.33f), new Vector3(StopLogLength, 0.15f, 0.2f), new Color(0.45f, 0.3f, 0.18f));
        GrabKit.Handles(stopLog, ("Stop Log Handle Left", new Vector3(-0.4f, 0, 0), false), ("Stop Log Handle Right", new Vector3(0.4f, 0, 0), true));
        manager.component_barsList.Add(stopLog.AddComponent<Component_Bar>());
        for (int b = 0; b < 2; b++)
        {
            var bar = Loose(rt, root, $"Bar_{b}", Rack + new Vector3(0, 0.04f, -0.35f + b * 0.12f), new Vector3(BarLength, 0.06f, 0.06f), Alu);
            GrabKit.Handles(bar, ($"Bar_{b} Handle Left", new Vector3(-0.4f, 0, 0), false), ($"Bar_{b} Handle Right", new Vector3(0.4f, 0, 0), true));
            manager.component_barsList.Add(bar.AddComponent<Component_Bar>());
        }
        manager.component_toolsList.Add(Screwdriver(rt, root));
        manager.component_toolsList.Add(SprayCan(rt, root));

        var glass = SceneKit.Box(rt, "Glass Cover", Rack + new Vector3(0, 0.4f, 0), new Vector3(3f, 0.8f, 1.2f), new Color(0.7f, 0.85f, 0.95f, 0.3f), root, solid: false);
        var renderer = glass.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial != null) renderer.SharedMaterial.Mode = RenderMode.Transparent;
        var glassCube = glass.AddComponent<GlassCube>();
        glass.AddComponent<Component_Cover>();

        var rescaler = new GameObject(rt, "Barrier Preview", root).AddComponent<Rescaler>();
        rescaler.Transform.Position = new Vector3(5f, 0f, 9f);
        rescaler.go_1 = SceneKit.Box(rt, "Assembled Barrier", new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 0.1f), Alu, rescaler.Transform, solid: false);
        rescaler.go_2 = SceneKit.Box(rt, "Barrier Kit", new Vector3(0, 0.15f, 0), new Vector3(1.2f, 0.3f, 0.6f), Steel, rescaler.Transform, solid: false);

        var flood = SceneKit.Box(rt, "Flood", new Vector3(0, 2.5f, 16f), new Vector3(8f, 0.6f, 3f), new Color(0.3f, 0.5f, 0.75f, 0.8f), root);
        flood.AddComponent<Rigidbody>().Mass = 50f;

        var ui = Panel(rt, panelParent, out var stopwatch);
        ui.rescaler = rescaler;
        ui.glassCube = glassCube;
        ui.componentStopwatch = stopwatch;
        ui.mobileFloodTutorManager = manager;
        ui.flood = flood;
        return manager;
    }

    // a hint: a green marker with its instruction written beside it, shown by the step machine
    private static GameObject HintObject(Runtime rt, Transform parent, string name, Vector3 localPosition, string text)
    {
        var hint = new GameObject(rt, name, parent);
        hint.Transform.LocalPosition = localPosition;
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Hint Marker", Vector3.Zero, new Vector3(0.08f), Hint, hint.Transform, solid: false);
        SceneKit.Label(rt, "Hint Text", text, new Vector3(0, 0.14f, 0), 0.06f, Hint, hint.Transform);
        hint.SetActive(false);
        return hint;
    }

    private static GameObject MarkerObject(Runtime rt, Transform parent, string name, Vector3 localPosition)
    {
        var marker = SceneKit.Shape(rt, PrimitiveType.Sphere, name, localPosition, new Vector3(0.04f), Marker, parent, solid: false);
        return marker;
    }

    private static Component_Foundation Foundation(Runtime rt, Transform root, int f)
    {
        var go = new GameObject(rt, $"Foundation_{f}", root);
        go.Transform.Position = new Vector3(FoundationX[f], 0f, LineZ);
        SceneKit.Box(rt, "Foundation Plate", new Vector3(0, -0.005f, 0), new Vector3(1.2f, 0.02f, 0.8f), Steel, go.Transform, solid: false);
        var volume = go.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0, 0.1f, 0);
        volume.Size = new Vector3(1.2f, 0.3f, 0.8f);
        volume.IsTrigger = true;
        var foundation = go.AddComponent<Component_Foundation>();
        // the hints stand above the far edge of the foundation, clear of the hands at work
        var above = new Vector3(0, 1.45f, 0.45f);
        foundation.info_removePlugs = HintObject(rt, go.Transform, "Info Remove Plugs", above, "Draw both plugs out with the screwdriver").Transform;
        foundation.info_attachSupportColumn = HintObject(rt, go.Transform, "Info Attach Support Column", above, "Set a support column here").Transform;
        foundation.info_attachScrews = HintObject(rt, go.Transform, "Info Attach Screws", above, "Set four screws, drive them in").Transform;
        for (int k = 0; k < 4; k++) BoltHoleAt(rt, go.Transform, ScrewPoint(f, k) - go.Transform.Position);
        return foundation;
    }

    // a socket a screw glides into and waits in, upright, to be driven; it reaches down to where a driven screw sits
    private static void BoltHoleAt(Runtime rt, Transform foundation, Vector3 local)
    {
        var hole = new GameObject(rt, BoltHole, foundation);
        hole.Transform.LocalPosition = local;
        var volume = hole.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0, -0.02f, 0);
        volume.Size = new Vector3(0.05f, 0.14f, 0.05f);
        volume.IsTrigger = true;
    }

    private static Component_Plug Plug(Runtime rt, Transform root, int f, int k)
    {
        var go = new GameObject(rt, $"Plug_{f}_{k}", root);
        go.Transform.Position = PlugPoint(f, k);
        // seated, most of the plug is in the ground; drawn out, it stands on the ground clear of the 2 cm mark
        var body = go.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, -0.01f, 0);
        body.Size = new Vector3(0.06f, 0.04f, 0.06f);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Plug Cap", new Vector3(0, 0.005f, 0), new Vector3(0.07f, 0.005f, 0.07f), Marker, go.Transform, solid: false);
        SceneKit.Box(rt, "PlugHead", new Vector3(0, 0.025f, 0), new Vector3(0.025f, 0.03f, 0.025f), Steel, go.Transform);
        GrabKit.Grabbable(go, 0.3f, shared: false);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.UseGravity = false;
        var plug = go.AddComponent<Component_Plug>();
        plug._infoScrewThis = MarkerObject(rt, go.Transform, "Plug Marker", new Vector3(0, 0.15f, 0));
        return plug;
    }

    private static Component_Screw Screw(Runtime rt, Transform root, int f, int k)
    {
        var go = new GameObject(rt, $"Screw_{f}_{k}", root);
        // lying on the rack beside the tools
        go.Transform.Position = Rack + new Vector3(0.3f + k * 0.1f, 0.02f, -0.05f + f * 0.15f);
        go.Transform.Rotation = Quat.Euler(90, 0, 0);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Screw Shaft", new Vector3(0, -0.035f, 0), new Vector3(0.012f, 0.03f, 0.012f), Steel, go.Transform);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "TopScrewHead", Vector3.Zero, new Vector3(0.035f, 0.01f, 0.035f), Steel, go.Transform);
        GrabKit.Grabbable(go, 0.1f, shared: false);
        var snap = go.AddComponent<SnapComponents>();
        snap.colliderNameToDetect = BoltHole;
        var screw = go.AddComponent<Component_Screw>();
        var marker = MarkerObject(rt, go.Transform, "Screw Marker", new Vector3(0, 0.1f, 0));
        marker.SetActive(false);
        screw._infoScrewThis = marker;
        return screw;
    }

    private static Component_Columns Column(Runtime rt, Transform root, int f, GhostHelper ghost)
    {
        var go = new GameObject(rt, $"Column_{f}", root);
        go.Transform.Position = ColumnRest(f);
        SceneKit.Box(rt, MobileFloodConfig.SupportColumn, new Vector3(0, 0.62f, 0), new Vector3(0.16f, 1.2f, 0.16f), Alu, go.Transform);
        // the foot is a cross: its corners are the holes the screws go down
        SceneKit.Box(rt, "Column Foot", new Vector3(0, 0.01f, 0), new Vector3(0.5f, 0.02f, 0.28f), Steel, go.Transform);
        SceneKit.Box(rt, "Column Foot Cross", new Vector3(0, 0.01f, 0), new Vector3(0.28f, 0.02f, 0.5f), Steel, go.Transform);
        var rubber = SceneKit.Box(rt, "Column Rubber", new Vector3(0, 0.62f, -0.09f), new Vector3(0.1f, 1.1f, 0.02f), Color.White, go.Transform);
        var grip = go.CreateChild("Column Grip", ColumnGrip);
        var grab = GrabKit.Grabbable(go, 12f, shared: false);
        grab.AttachTransform = grip.Transform;
        var column = go.AddComponent<Component_Columns>();
        column.rubber = rubber.GetComponent<MeshRenderer>();
        column.info_LubricateThecolumn = HintObject(rt, go.Transform, "Info Lubricate The Column", new Vector3(0, 1.4f, 0), "Oil the rubber with the spray can").Transform;
        // the column is the heavy part: the ghost shows how to carry it
        grab.SelectEntered += _ => ghost.OnGrabHeavyComponent();
        grab.SelectExited += _ => ghost.OnReleaseHeavyComponent();
        return column;
    }

    private static GameObject Loose(Runtime rt, Transform root, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = SceneKit.Box(rt, name, position, size, color, root);
        GrabKit.Grabbable(go, 4f, shared: false);
        return go;
    }

    private static SimpleTriggerDetection Place(Runtime rt, Transform root, string name, string key, Vector3 position, Vector3 size, string hint)
    {
        var go = new GameObject(rt, name, root);
        go.Transform.Position = position;
        var volume = go.AddComponent<BoxCollider>();
        volume.Size = size;
        volume.IsTrigger = true;
        var d = go.AddComponent<SimpleTriggerDetection>();
        d.colliderNameToDetect = key;
        d._info = HintObject(rt, go.Transform, "Info " + name, new Vector3(0, 1.1f, 0.45f), hint);
        return d;
    }

    private static SimpleTriggerDetection Tip(Runtime rt, Transform tool, string name, string key, Vector3 localPosition, float radius)
    {
        var tip = new GameObject(rt, name, tool);
        tip.Transform.LocalPosition = localPosition;
        var sphere = tip.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        var d = tip.AddComponent<SimpleTriggerDetection>();
        d.colliderNameToDetect = key;
        return d;
    }

    /// <summary>Where the screwdriver's bit is, in the tool's own frame (the hand holds the tool at its origin).</summary>
    public static readonly Vector3 BitPoint = new(0, 0.05f, 0.14f);
    /// <summary>Where the spray can's nozzle is, in the can's own frame.</summary>
    public static readonly Vector3 NozzlePoint = new(0, 0.12f, 0.06f);

    private static GameObject Screwdriver(Runtime rt, Transform root)
    {
        var go = new GameObject(rt, "Power Screwdriver", root);
        go.Transform.Position = Rack + new Vector3(-0.7f, 0.11f, 0.05f);
        SceneKit.Box(rt, "Screwdriver Body", Vector3.Zero, new Vector3(0.06f, 0.2f, 0.06f), new Color(0.9f, 0.75f, 0.1f), go.Transform);
        SceneKit.Box(rt, "Screwdriver Barrel", new Vector3(0, 0.05f, 0.06f), new Vector3(0.05f, 0.05f, 0.1f), new Color(0.9f, 0.75f, 0.1f), go.Transform);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Screwdriver Chuck", new Vector3(0, 0.05f, 0.125f), new Vector3(0.012f, 0.015f, 0.012f), Steel, go.Transform, solid: false, rotation: Quat.Euler(90, 0, 0));
        GrabKit.Grabbable(go, 1.2f, shared: false);
        // the bit reaches screw and plug heads alike ("TopScrewHead", "PlugHead")
        Tip(rt, go.Transform, "Screwdriver Bit", "Head", BitPoint, 0.02f);
        go.AddComponent<AutomatedScrewDriver>();
        return go;
    }

    private static GameObject SprayCan(Runtime rt, Transform root)
    {
        var go = new GameObject(rt, "Oil Spray Can", root);
        go.Transform.Position = Rack + new Vector3(0, 0.11f, 0.02f);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Can", Vector3.Zero, new Vector3(0.06f, 0.1f, 0.06f), new Color(0.1f, 0.4f, 0.8f), go.Transform);
        SceneKit.Box(rt, "Can Nozzle", new Vector3(0, 0.11f, 0.02f), new Vector3(0.015f, 0.015f, 0.03f), Color.White, go.Transform, solid: false);
        GrabKit.Grabbable(go, 0.4f, shared: false);
        var nozzle = Tip(rt, go.Transform, "Spray Nozzle", "Rubber", NozzlePoint, 0.06f);
        go.AddComponent<OilSprayCan>().sprayingPoint = nozzle.Transform;
        return go;
    }

    private static GhostHelper Ghost(Runtime rt, Transform root)
    {
        var ghost = new GameObject(rt, "Ghost Guide", root);
        var copy = ghost.AddComponent<CopyMovement>();
        var pale = new Color(0.7f, 0.85f, 1f, 0.4f);
        copy.headMap.origin = SceneKit.Shape(rt, PrimitiveType.Sphere, "Ghost Head", Vector3.Zero, new Vector3(0.22f), pale, ghost.Transform, solid: false).Transform;
        copy.HandLMap.origin = SceneKit.Shape(rt, PrimitiveType.Sphere, "Ghost Left Hand", Vector3.Zero, new Vector3(0.09f), pale, ghost.Transform, solid: false).Transform;
        copy.HandRMap.origin = SceneKit.Shape(rt, PrimitiveType.Sphere, "Ghost Right Hand", Vector3.Zero, new Vector3(0.09f), pale, ghost.Transform, solid: false).Transform;
        // a reflection a little ahead of the user, facing back
        copy.headMap.trackingPosOffset = new Vector3(0, 0, 1.2f);
        copy.headMap.trackingRotOffset = new Vector3(0, 180, 0);
        var helper = new GameObject(rt, "Ghost Helper", root).AddComponent<GhostHelper>();
        helper.ghost = ghost;
        helper.theRoomService = rt.FindObjectOfType<TheRoomService>();
        return helper;
    }

    /// <summary>Where the panel stands, facing the work area.</summary>
    public static readonly Vector3 PanelPosition = new(2.5f, 1.9f, 8f);

    private static MobileFloodSceneUI Panel(Runtime rt, Transform parent, out Component_Stopwatch stopwatch)
    {
        // 1.6 m by 1 m, read from a few metres away: the step on two lines at most, the hint on up to three
        var canvas = UIFactory.WorldCanvas(rt, "Flood Training Panel", new Vector2(800, 500), 0.002f, parent);
        canvas.Transform.Position = PanelPosition;
        var t = canvas.Transform;
        UIFactory.Image(t, "Background", Vector2.Zero, new Vector2(800, 500), new Color(0.1f, 0.12f, 0.16f, 0.92f));
        UIFactory.Text(t, "Title", "Mobile flood barrier", new Vector2(0, 215), new Vector2(760, 56), 40);
        var step = UIFactory.Text(t, "Step Text", "Press Start to begin", new Vector2(0, 145), new Vector2(770, 80), 30);
        var hint = UIFactory.Text(t, "Hint Text", "", new Vector2(0, 60), new Vector2(760, 90), 26);
        hint.Color = new Color(0.6f, 0.95f, 0.65f);
        var text = UIFactory.Text(t, "Stopwatch Text", "00:00:00", new Vector2(0, -30), new Vector2(760, 70), 56);
        stopwatch = canvas.GameObject.AddComponent<Component_Stopwatch>();
        stopwatch.stopwatchText = text;
        var ui = canvas.GameObject.AddComponent<MobileFloodSceneUI>();
        ui.stepText = step;
        ui.hintText = hint;
        UIFactory.Button(t, "Start Button", "Start", new Vector2(-260, -165), new Vector2(230, 90), ui.StartTutorialButton_isClicked);
        UIFactory.Button(t, "Reset Button", "Reset", new Vector2(0, -165), new Vector2(230, 90), ui.ResetTutorialButton_isClicked);
        UIFactory.Button(t, "Test Flood Button", "Test flood", new Vector2(260, -165), new Vector2(230, 90), ui.TestFloodButton_isClicked);
        return ui;
    }
}
