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
/// Each foundation's place points are where a part lies once it is fitted.
/// </remarks>
public static class FloodTraining
{
    public const string RootName = "Flood Training";
    private static readonly Color Steel = new(0.6f, 0.62f, 0.65f);
    private static readonly Color Alu = new(0.78f, 0.8f, 0.84f);
    private static readonly Color Marker = new(1f, 0.55f, 0.05f);
    private static readonly Color Hint = new(0.2f, 0.85f, 0.35f);

    /// <summary>World x of the two foundations, on the ground line z = <see cref="LineZ"/>.</summary>
    public static readonly float[] FoundationX = { -1.5f, 1.5f };
    public const float LineZ = 11.5f;

    /// <summary>Where the plugs sit in foundation <paramref name="f"/> (world height 0: fully in).</summary>
    public static Vector3 PlugPoint(int f, int k) => new(FoundationX[f] + (k == 0 ? -0.35f : 0.35f), 0f, LineZ);
    /// <summary>Where the support column stands on foundation <paramref name="f"/>.</summary>
    public static Vector3 ColumnPoint(int f) => new(FoundationX[f], 0.05f, LineZ);
    /// <summary>Where screw <paramref name="k"/> of foundation <paramref name="f"/> is set before it is driven.</summary>
    public static Vector3 ScrewPoint(int f, int k) => new(FoundationX[f] + (k % 2 == 0 ? -0.2f : 0.2f), 0.08f, LineZ + (k < 2 ? -0.2f : 0.2f));
    public static readonly Vector3 StopLogPoint = new(0, 0.3f, LineZ);
    public static readonly Vector3 BarPoint = new(0, 0.75f, LineZ);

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
        for (int f = 0; f < 2; f++)
        {
            var foundation = Foundation(rt, root, f);
            var column = Column(rt, root, f, ghost);
            if (f == 0) { manager.componentFoundation_0 = foundation; manager.componentColumn_0 = column; }
            else { manager.componentFoundation_1 = foundation; manager.componentColumn_1 = column; }
            for (int k = 0; k < 2; k++) manager.component_plugsList.Add(Plug(rt, root, f, k));
            for (int k = 0; k < 4; k++) manager.component_screwsList.Add(Screw(rt, root, f, k));
        }
        manager.stopLogDetector = Place(rt, root, "Stop Log Place", "StopLog", StopLogPoint, new Vector3(2.6f, 0.3f, 0.4f));
        manager.barDetector = Place(rt, root, "Bar Place", "Bar", BarPoint, new Vector3(2.6f, 0.3f, 0.4f));
        // the stop log is listed with the bars so that the reset brings it back from its place too
        var stopLog = Loose(rt, root, "StopLog", new Vector3(-6f, 1.3f, 3.2f), new Vector3(1.8f, 0.15f, 0.12f), new Color(0.45f, 0.3f, 0.18f));
        GrabKit.JointGrabbable(stopLog, 4f, ("Stop Log Handle Left", new Vector3(-0.4f, 0, 0), false), ("Stop Log Handle Right", new Vector3(0.4f, 0, 0), true));
        manager.component_barsList.Add(stopLog.AddComponent<Component_Bar>());
        for (int b = 0; b < 2; b++)
        {
            var bar = Loose(rt, root, $"Bar_{b}", new Vector3(-6f, 1.45f + b * 0.1f, 2.8f), new Vector3(1.8f, 0.06f, 0.06f), Alu);
            GrabKit.JointGrabbable(bar, 4f, ($"Bar_{b} Handle Left", new Vector3(-0.4f, 0, 0), false), ($"Bar_{b} Handle Right", new Vector3(0.4f, 0, 0), true));
            manager.component_barsList.Add(bar.AddComponent<Component_Bar>());
        }
        Screwdriver(rt, root);
        SprayCan(rt, root);

        var glass = SceneKit.Box(rt, "Glass Cover", new Vector3(-6f, 1.6f, 3f), new Vector3(2.1f, 0.8f, 1.1f), new Color(0.7f, 0.85f, 0.95f, 0.3f), root, solid: false);
        var renderer = glass.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial != null) renderer.SharedMaterial.Mode = RenderMode.Transparent;
        var glassCube = glass.AddComponent<GlassCube>();

        var rescaler = new GameObject(rt, "Barrier Preview", root).AddComponent<Rescaler>();
        rescaler.Transform.Position = new Vector3(4f, 0f, 8f);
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

    private static GameObject HintObject(Runtime rt, Transform parent, string name, Vector3 localPosition, Color color)
    {
        var hint = SceneKit.Shape(rt, PrimitiveType.Sphere, name, localPosition, new Vector3(0.08f), color, parent, solid: false);
        hint.SetActive(false);
        return hint;
    }

    private static Component_Foundation Foundation(Runtime rt, Transform root, int f)
    {
        var go = new GameObject(rt, $"Foundation_{f}", root);
        go.Transform.Position = new Vector3(FoundationX[f], 0f, LineZ);
        SceneKit.Box(rt, "Foundation Plate", new Vector3(0, -0.02f, 0), new Vector3(1.1f, 0.04f, 0.8f), Steel, go.Transform, solid: false);
        var volume = go.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0, 0.1f, 0);
        volume.Size = new Vector3(1.1f, 0.3f, 0.8f);
        volume.IsTrigger = true;
        var foundation = go.AddComponent<Component_Foundation>();
        foundation.info_removePlugs = HintObject(rt, go.Transform, "Info Remove Plugs", new Vector3(0, 0.5f, -0.5f), Hint).Transform;
        foundation.info_attachSupportColumn = HintObject(rt, go.Transform, "Info Attach Support Column", new Vector3(0, 0.6f, -0.5f), Hint).Transform;
        foundation.info_attachScrews = HintObject(rt, go.Transform, "Info Attach Screws", new Vector3(0, 0.7f, -0.5f), Hint).Transform;
        return foundation;
    }

    private static Rigidbody Body(GameObject go, float mass)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<XRGrabInteractable>().Body = rb;
        return rb;
    }

    private static Component_Plug Plug(Runtime rt, Transform root, int f, int k)
    {
        var go = new GameObject(rt, $"Plug_{f}_{k}", root);
        go.Transform.Position = PlugPoint(f, k);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.04f, 0.06f);
        var rb = Body(go, 0.3f);
        // a plug starts seated and locked in its foundation, as the reset leaves it
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.UseGravity = false;
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Plug Cap", Vector3.Zero, new Vector3(0.06f, 0.02f, 0.06f), Marker, go.Transform, solid: false);
        SceneKit.Box(rt, "PlugHead", new Vector3(0, 0.03f, 0), new Vector3(0.02f), Steel, go.Transform);
        var plug = go.AddComponent<Component_Plug>();
        plug._infoScrewThis = SceneKit.Shape(rt, PrimitiveType.Sphere, "Plug Marker", new Vector3(0, 0.15f, 0), new Vector3(0.04f), Marker, go.Transform, solid: false);
        return plug;
    }

    private static Component_Screw Screw(Runtime rt, Transform root, int f, int k)
    {
        var go = new GameObject(rt, $"Screw_{f}_{k}", root);
        go.Transform.Position = new Vector3(-6.8f + k * 0.15f, 1.25f, 2.7f + f * 0.2f);
        Body(go, 0.1f);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Screw Shaft", new Vector3(0, -0.03f, 0), new Vector3(0.015f, 0.03f, 0.015f), Steel, go.Transform, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "TopScrewHead", Vector3.Zero, new Vector3(0.03f, 0.008f, 0.03f), Steel, go.Transform);
        var screw = go.AddComponent<Component_Screw>();
        screw._infoScrewThis = HintObject(rt, go.Transform, "Screw Marker", new Vector3(0, 0.1f, 0), Marker);
        return screw;
    }

    private static Component_Columns Column(Runtime rt, Transform root, int f, GhostHelper ghost)
    {
        var go = new GameObject(rt, $"Column_{f}", root);
        go.Transform.Position = new Vector3(-4.5f + f * 0.5f, 0.05f, 3f);
        var rb = Body(go, 12f);
        SceneKit.Box(rt, MobileFloodConfig.SupportColumn, new Vector3(0, 0.6f, 0), new Vector3(0.16f, 1.2f, 0.16f), Alu, go.Transform);
        SceneKit.Box(rt, "Column Foot", new Vector3(0, 0.01f, 0), new Vector3(0.5f, 0.02f, 0.5f), Steel, go.Transform);
        var rubber = SceneKit.Box(rt, "Column Rubber", new Vector3(0, 0.6f, 0.09f), new Vector3(0.1f, 1.1f, 0.02f), Color.White, go.Transform);
        var column = go.AddComponent<Component_Columns>();
        column.rubber = rubber.GetComponent<MeshRenderer>();
        column.info_LubricateThecolumn = HintObject(rt, go.Transform, "Info Lubricate The Column", new Vector3(0, 1.4f, 0), Hint).Transform;
        // the column is the heavy part: the ghost shows how to carry it
        var grab = go.GetComponent<XRGrabInteractable>()!;
        grab.SelectEntered += _ => ghost.OnGrabHeavyComponent();
        grab.SelectExited += _ => ghost.OnReleaseHeavyComponent();
        return column;
    }

    private static GameObject Loose(Runtime rt, Transform root, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = SceneKit.Box(rt, name, position, size, color, root);
        Body(go, 4f);
        return go;
    }

    private static SimpleTriggerDetection Place(Runtime rt, Transform root, string name, string key, Vector3 position, Vector3 size)
    {
        var go = new GameObject(rt, name, root);
        go.Transform.Position = position;
        var volume = go.AddComponent<BoxCollider>();
        volume.Size = size;
        volume.IsTrigger = true;
        var d = go.AddComponent<SimpleTriggerDetection>();
        d.colliderNameToDetect = key;
        d._info = HintObject(rt, go.Transform, "Info " + name, new Vector3(0, 0.3f, -0.4f), Hint);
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

    private static void Screwdriver(Runtime rt, Transform root)
    {
        var go = new GameObject(rt, "Power Screwdriver", root);
        go.Transform.Position = new Vector3(-5.5f, 1.3f, 3.2f);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.2f, 0.18f);
        Body(go, 1.2f);
        SceneKit.Box(rt, "Screwdriver Body", Vector3.Zero, new Vector3(0.06f, 0.2f, 0.18f), new Color(0.9f, 0.75f, 0.1f), go.Transform, solid: false);
        // the bit reaches screw and plug heads alike ("TopScrewHead", "PlugHead")
        Tip(rt, go.Transform, "Screwdriver Bit", "Head", new Vector3(0, 0.05f, 0.12f), 0.02f);
        go.AddComponent<AutomatedScrewDriver>();
    }

    private static void SprayCan(Runtime rt, Transform root)
    {
        var go = new GameObject(rt, "Oil Spray Can", root);
        go.Transform.Position = new Vector3(-5.2f, 1.3f, 2.8f);
        go.AddComponent<CapsuleCollider>();
        Body(go, 0.4f);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Can", Vector3.Zero, new Vector3(0.06f, 0.1f, 0.06f), new Color(0.1f, 0.4f, 0.8f), go.Transform, solid: false);
        var nozzle = Tip(rt, go.Transform, "Spray Nozzle", "Rubber", new Vector3(0, 0.13f, 0.05f), 0.08f);
        go.AddComponent<OilSprayCan>().sprayingPoint = nozzle.Transform;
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

    private static MobileFloodSceneUI Panel(Runtime rt, Transform parent, out Component_Stopwatch stopwatch)
    {
        var canvas = UIFactory.WorldCanvas(rt, "Flood Training Panel", new Vector2(600, 420), 0.002f, parent);
        canvas.Transform.Position = new Vector3(-3f, 1.5f, 8.5f);
        var t = canvas.Transform;
        UIFactory.Image(t, "Background", Vector2.Zero, new Vector2(600, 420), new Color(0.1f, 0.12f, 0.16f, 0.85f));
        UIFactory.Text(t, "Title", "Mobile flood barrier", new Vector2(0, 160), new Vector2(560, 60), 34);
        var text = UIFactory.Text(t, "Stopwatch Text", "00:00:00", new Vector2(0, 90), new Vector2(560, 60), 40);
        stopwatch = canvas.GameObject.AddComponent<Component_Stopwatch>();
        stopwatch.stopwatchText = text;
        var ui = canvas.GameObject.AddComponent<MobileFloodSceneUI>();
        UIFactory.Button(t, "Start Button", "Start", new Vector2(0, 10), new Vector2(300, 64), ui.StartTutorialButton_isClicked);
        UIFactory.Button(t, "Reset Button", "Reset", new Vector2(0, -70), new Vector2(300, 64), ui.ResetTutorialButton_isClicked);
        UIFactory.Button(t, "Test Flood Button", "Test flood", new Vector2(0, -150), new Vector2(300, 64), ui.TestFloodButton_isClicked);
        return ui;
    }
}
