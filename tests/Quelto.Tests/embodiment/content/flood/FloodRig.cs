/*
 * Builds a small flood barrier scene in code, with no hands or headset, for testing the training's
 * step logic. The constructor creates the parts, hands them to the manager and runs three frames,
 * so a test starts from a settled state. A test then changes the world with PullPlugs, SetColumn,
 * DriveScrews, Oil or Move, calls Frames so the components can react, and reads Step or Shown. The
 * changing methods run no frames themselves, so a check made straight after them still sees the
 * old step.
 */
using System.Numerics;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>
/// Two foundations side by side (x = 0 and x = 2), each with two plugs, four screws and a column lying
/// inside its trigger volume, a stop-log and a bar detector, and the step machine wired to all of them.
/// Every part has a kinematic body, so nothing falls and a test moves parts by hand.
/// </summary>
internal sealed class FloodRig
{
    public readonly Runtime Rt = TestRuntime.Create();
    public readonly MobileFloodTutorialManager Manager;
    /// <summary>
    /// In these arrays the first index is the foundation, 0 or 1, and in Plugs and Screws the
    /// second is the piece on it.
    /// </summary>
    public readonly Component_Foundation[] Foundations = new Component_Foundation[2];
    public readonly Component_Columns[] Columns = new Component_Columns[2];
    public readonly Component_Plug[][] Plugs = new Component_Plug[2][];
    public readonly Component_Screw[][] Screws = new Component_Screw[2][];
    public readonly SimpleTriggerDetection StopLogDetector, BarDetector;
    public readonly GameObject StopLog, Bar;

    public FloodRig()
    {
        // The manager's references and the parts' fields are assigned after AddComponent, so the
        // wiring is completed inside this scope before any frame runs.
        using (Rt.Lifecycle.DeferCreation())
        {
            for (int i = 0; i < 2; i++)
            {
                float x = i * 2f;
                // The volume spans 0.45 either side of x and z and from y = -0.05 to 0.25. With
                // the foundations 2 apart, one ends at x = 0.45 and the next begins at 1.55, so a
                // part cannot lie in both.
                Foundations[i] = Foundation($"Foundation_{i}", new Vector3(x, 0.1f, 0));
                Plugs[i] = new[] { Plug($"Plug_{i}_0", new Vector3(x - 0.2f, 0.0f, 0)), Plug($"Plug_{i}_1", new Vector3(x + 0.2f, 0.0f, 0)) };
                // Four screws 0.2 apart, at x - 0.3, x - 0.1, x + 0.1 and x + 0.3, all within the
                // volume.
                Screws[i] = Enumerable.Range(0, 4).Select(k => Screw($"Screw_{i}_{k}", new Vector3(x - 0.3f + k * 0.2f, 0.1f, 0.3f))).ToArray();
                // Starts at y = 1.5, well above the volume's top at 0.25, until SetColumn lowers
                // it.
                Columns[i] = Column($"Column_{i}", new Vector3(x, 1.5f, 0));
            }
            StopLogDetector = Detector("StopLogPlace", "StopLog", new Vector3(1, 0.5f, 2));
            // The two detector boxes meet at y = 0.75, the lower one starting at 0.25 and the
            // upper one ending at 1.25. A part placed near that height could touch both.
            BarDetector = Detector("BarPlace", "Bar", new Vector3(1, 1.0f, 2));
            // The stop log and the bar wait about 10 metres off, so neither detector has a contact
            // until a test moves them.
            StopLog = Body("StopLog", new Vector3(10, 0.5f, 10), new Vector3(0.1f));
            Bar = Body("Bar", new Vector3(12, 0.5f, 10), new Vector3(0.1f));
            Bar.AddComponent<Component_Bar>();
            Manager = new GameObject(Rt, "Tutorial Manager").AddComponent<MobileFloodTutorialManager>();
            Manager.componentFoundation_0 = Foundations[0];
            Manager.componentFoundation_1 = Foundations[1];
            Manager.componentColumn_0 = Columns[0];
            Manager.componentColumn_1 = Columns[1];
            Manager.component_plugsList = Plugs.SelectMany(p => p).ToList();
            // Flattened in foundation order, so screw k of foundation f is at index f * 4 + k; the
            // plugs likewise at f * 2 + k.
            Manager.component_screwsList = Screws.SelectMany(s => s).ToList();
            Manager.component_barsList = new() { Bar.GetComponent<Component_Bar>()! };
            Manager.stopLogDetector = StopLogDetector;
            Manager.barDetector = BarDetector;
        }
        Rt.RunFrames(3);
    }

    public int Step => Manager.currentStep;

    public GameObject Body(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(Rt, name, parent);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return go;
    }

    /// <summary>
    /// Starts hidden, so a hint that Shown reports as visible was switched on by the code under
    /// test.
    /// </summary>
    private static GameObject Hint(GameObject owner, string name)
    {
        var hint = owner.CreateChild(name);
        hint.SetActive(false);
        return hint;
    }

    private Component_Foundation Foundation(string name, Vector3 position)
    {
        var go = new GameObject(Rt, name);
        go.Transform.Position = position;
        var volume = go.AddComponent<BoxCollider>();
        volume.Size = new Vector3(0.9f, 0.3f, 0.9f);
        volume.IsTrigger = true;
        var f = go.AddComponent<Component_Foundation>();
        f.info_removePlugs = Hint(go, "Info Remove Plugs").Transform;
        f.info_attachSupportColumn = Hint(go, "Info Attach Column").Transform;
        f.info_attachScrews = Hint(go, "Info Attach Screws").Transform;
        return f;
    }

    private Component_Plug Plug(string name, Vector3 position)
    {
        var go = Body(name, position, new Vector3(0.02f));
        var plug = go.AddComponent<Component_Plug>();
        // Unlike the hints, this marker starts visible, so a test sees it disappear rather than
        // appear.
        plug._infoScrewThis = go.CreateChild("Marker");
        return plug;
    }

    private Component_Screw Screw(string name, Vector3 position)
    {
        var go = new GameObject(Rt, name);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        // The collider is on this named child and the body on the parent, so moving the screw
        // carries its head along.
        var head = go.CreateChild("TopScrewHead");
        head.AddComponent<BoxCollider>().Size = new Vector3(0.02f);
        var screw = go.AddComponent<Component_Screw>();
        screw._infoScrewThis = Hint(go, "Marker");
        return screw;
    }

    private Component_Columns Column(string name, Vector3 position)
    {
        var go = new GameObject(Rt, name);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        // As with the screw, the collider belongs to a named child. The rubber is a separate child
        // 0.2 higher with its own collider.
        go.CreateChild("SupportColumn").AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        var rubber = go.CreateChild("Rubber");
        rubber.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        rubber.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        var renderer = rubber.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Rubber", Color.Black);
        var column = go.AddComponent<Component_Columns>();
        column.rubber = renderer;
        column.info_LubricateThecolumn = Hint(go, "Info Lubricate").Transform;
        return column;
    }

    private SimpleTriggerDetection Detector(string name, string key, Vector3 position)
    {
        var go = new GameObject(Rt, name);
        go.Transform.Position = position;
        var volume = go.AddComponent<BoxCollider>();
        volume.Size = new Vector3(0.5f);
        volume.IsTrigger = true;
        var d = go.AddComponent<SimpleTriggerDetection>();
        d.colliderNameToDetect = key;
        d._info = Hint(go, "Info " + key);
        return d;
    }

    /// <summary>
    /// The ! only quiets the compiler: a hint that was never assigned throws here. ActiveSelf is
    /// the hint's own flag and ignores whether its parents are active.
    /// </summary>
    public static bool Shown(Transform? hint) => hint!.GameObject.ActiveSelf;
    public static bool Shown(GameObject? hint) => hint!.ActiveSelf;

    /// <summary>
    /// Starts from the given point or, without one, from the current position, and then lets y
    /// replace the height. Move(plug, 0.03f) thus keeps x and z. The vector is a copy, so it has to
    /// be written back.
    /// </summary>
    public void Move(Component c, float? y = null, Vector3? to = null)
    {
        var p = to ?? c.Transform.Position;
        if (y != null) p.Y = y.Value;
        c.Transform.Position = p;
    }

    /// <summary>
    /// Lifts the plugs from y = 0 to 0.03. They remain inside the foundation's volume, so they
    /// count as drawn by height and not by leaving it.
    /// </summary>
    public void PullPlugs(int foundation) { foreach (var p in Plugs[foundation]) Move(p, 0.03f); }

    /// <summary>
    /// Puts the column's collider at y 0.1 to 0.2 and z -0.35 to -0.25, inside the volume and on
    /// the side away from the screws at z = 0.3.
    /// </summary>
    public void SetColumn(int foundation) => Move(Columns[foundation], to: new Vector3(foundation * 2f, 0.15f, -0.3f));

    /// <summary>
    /// Lowers the first count screws from y = 0.1 to 0.028 and leaves the others standing, so a
    /// test can stop partway. A count above 4 runs past the array and throws.
    /// </summary>
    public void DriveScrews(int foundation, int count)
    {
        for (int k = 0; k < count; k++) Move(Screws[foundation][k], 0.028f);
    }

    /// <summary>
    /// Sets the oiled colour at once, with no spray can and no waiting.
    /// </summary>
    public void Oil(int foundation) => Columns[foundation].rubber!.Material!.Color = new Color(0.05f, 0.05f, 0.05f);

    /// <summary>Brings one foundation through plugs, column, screws and oil.</summary>
    public void Complete(int foundation)
    {
        // No frame runs between the four stages, so the step machine meets them all finished and
        // has to work through them in the frames that follow.
        PullPlugs(foundation);
        SetColumn(foundation);
        DriveScrews(foundation, 4);
        Oil(foundation);
    }

    public void Frames(int n = 3) => Rt.RunFrames(n);
}
