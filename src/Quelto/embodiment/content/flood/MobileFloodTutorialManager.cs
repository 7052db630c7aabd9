using System.Numerics;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// The step machine of the flood-barrier training. Once a frame it reads the physical state of the parts,
/// derives the current step from it and shows the hints that belong to it. The step is a function of where
/// the parts lie (plus the detectors' stay timers), so undoing a step in the world moves the step back.
/// </summary>
/// <remarks>
/// The stages run in a fixed order and each reads the step that the earlier ones of the same frame left.
/// Each foundation runs its own chain (plugs, column, screws, oil) and drives its own hints, markers and
/// freezes; the training stands at the earlier of the two, so the stop log and the bars open only once both
/// foundations are done, and the end is reached only when the whole barrier is built.
/// </remarks>
public sealed class MobileFloodTutorialManager : Behaviour
{
    public enum tutorStep
    {
        nothing = 0,
        RemovePlugs = 1,
        AttachSupportColumn = 2,
        AttachScrews = 3,
        LubricateTheColumn = 4,
        AttachStopLogs = 5,
        AttachBars = 6,
        AttachLockingDevice = 7,
        Finish = 8,
    }

    /// <summary>Written once each time the assembly is completed.</summary>
    public const string FinishedLine = "Mobile flood tutorial is finished";

    public BigVideoScreenReference? videoContainer;
    public Component_Foundation? componentFoundation_0, componentFoundation_1;
    public Component_Columns? componentColumn_0, componentColumn_1;
    public List<Component_Plug> component_plugsList = new();
    public List<Component_Screw> component_screwsList = new();
    public List<Component_Bar> component_barsList = new();
    /// <summary>The tools, put back on the rack by the reset like the parts.</summary>
    public List<GameObject> component_toolsList = new();
    public SimpleTriggerDetection? stopLogDetector, barDetector;
    public int lastStep, currentStep;

    /// <summary>The step each foundation's own chain reached in the last frame (0 before the start).</summary>
    public int[] foundationSteps = new int[2];

    private bool finishReported;
    // what a freeze took off the grab layer (and the handles it put away), so that unfreezing gives them back
    private readonly Dictionary<GameObject, (GameObject go, int layer)[]> frozenLayers = new();
    private readonly Dictionary<GameObject, GameObject[]> frozenHandles = new();
    private readonly Dictionary<GameObject, (Vector3 position, Quaternion rotation)> toolPoses = new();

    protected override void Start()
    {
        foreach (var tool in component_toolsList)
            if (tool != null) toolPoses[tool] = (tool.Transform.Position, tool.Transform.Rotation);
        // the plugs start seated and locked in their foundations, as the reset leaves them
        foreach (var plug in component_plugsList)
            if (plug != null) FreezeTheComponent(plug.GameObject, RigidbodyConstraints.FreezeAll);
    }

    protected override void Update()
    {
        DetectStepChanges();
        if (currentStep == (int)tutorStep.nothing) return;
        RemoveThePlugs(componentFoundation_0);
        AttachTheSupportColumn(componentFoundation_0);
        AttachTheScrews(componentFoundation_0);
        LubricateTheColumn(componentColumn_0);
        foundationSteps[0] = currentStep;
        RemoveThePlugs(componentFoundation_1);
        AttachTheSupportColumn(componentFoundation_1);
        AttachTheScrews(componentFoundation_1);
        LubricateTheColumn(componentColumn_1);
        foundationSteps[1] = currentStep;
        // the barrier needs both foundations: the training stands where the one further behind is
        if (componentFoundation_0 != null) currentStep = Math.Min(foundationSteps[0], foundationSteps[1]);
        AttachTheStopLog();
        AttachTheStopBars();
        AttachTheLockingDevice();
        TutorialisFinish();
    }

    /// <summary>
    /// Clears every hint once after the step changed; the stages of the same frame show again those that
    /// still apply. The detectors' hints are cleared too, or a stop-log hint would stay up after the step
    /// fell back to an earlier one.
    /// </summary>
    public void DetectStepChanges()
    {
        if (lastStep == currentStep) return;
        if (stopLogDetector != null && stopLogDetector._info != null) stopLogDetector.DisableInfo();
        if (barDetector != null && barDetector._info != null) barDetector.DisableInfo();
        componentFoundation_0?.DisableAllInfo();
        componentFoundation_1?.DisableAllInfo();
        componentColumn_0?.DisableInfo(componentColumn_0.info_LubricateThecolumn);
        componentColumn_1?.DisableInfo(componentColumn_1.info_LubricateThecolumn);
        lastStep = currentStep;
    }

    public void RemoveThePlugs(Component_Foundation? foundation)
    {
        if (foundation == null) return;
        int stillIn = 0;
        foreach (var c in foundation.ColliderList.ToArray())
        {
            if (c == null || !ConverterFunction.ContainsAny(c.Name, MobileFloodConfig.Plug)) continue;
            var plug = c.GetComponent<Component_Plug>();
            if (plug == null) continue;
            if (plug.isAlreadyOut())
            {
                plug.DisablePlugThisInfo();
                UnfreezeTheComponent(c.GameObject, RigidbodyConstraints.None);
            }
            else
            {
                FreezeTheComponent(c.GameObject, RigidbodyConstraints.FreezeAll);
                stillIn++;
            }
        }
        if (stillIn > 0)
        {
            foundation.ShowInfo(foundation.info_removePlugs);
            currentStep = (int)tutorStep.RemovePlugs;
        }
        else
        {
            foundation.DisableInfo(foundation.info_removePlugs);
            currentStep = (int)tutorStep.AttachSupportColumn;
        }
    }

    public void AttachTheSupportColumn(Component_Foundation? foundation)
    {
        if (foundation == null || currentStep != (int)tutorStep.AttachSupportColumn) return;
        if (foundation.collider_isExist(MobileFloodConfig.SupportColumn))
        {
            foundation.DisableInfo(foundation.info_attachSupportColumn);
            currentStep = (int)tutorStep.AttachScrews;
        }
        else foundation.ShowInfo(foundation.info_attachSupportColumn);
    }

    public void AttachTheScrews(Component_Foundation? foundation)
    {
        if (foundation == null) return;
        if (currentStep != (int)tutorStep.AttachScrews)
        {
            foundation.DisableInfo(foundation.info_attachScrews);
            return;
        }
        // counted per screw, not per collider: a screw whose head has two colliders in the volume is still one screw
        var screwed = new HashSet<Component_Screw>();
        foreach (var c in foundation.ColliderList.ToArray())
        {
            if (c == null || !ConverterFunction.ContainsAny(c.Name, MobileFloodConfig.TopScrew)) continue;
            var parent = c.Transform.Parent;
            if (parent == null || !ConverterFunction.ContainsAny(parent.Name, MobileFloodConfig.screw)) continue;
            var screw = parent.GetComponent<Component_Screw>();
            if (screw == null) continue;
            if (screw.isAlreadyScrewed())
            {
                screw.DisableScrewThisInfo();
                FreezeTheComponent(parent.GameObject, RigidbodyConstraints.FreezeAll);
                LockColumn(foundation);
                screwed.Add(screw);
            }
            else screw.ShowScrewThisInfo();
        }
        if (screwed.Count >= 4)
        {
            foundation.DisableInfo(foundation.info_attachScrews);
            currentStep = (int)tutorStep.LubricateTheColumn;
        }
        else
        {
            foundation.ShowInfo(foundation.info_attachScrews);
            currentStep = (int)tutorStep.AttachScrews;
        }
    }

    private static void LockColumn(Component_Foundation foundation)
    {
        var column = foundation.objectRequested(MobileFloodConfig.SupportColumn);
        var body = column != null ? column.Transform.Parent?.GetComponent<Rigidbody>() : null;
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
    }

    public void LubricateTheColumn(Component_Columns? column)
    {
        if (column == null || currentStep != (int)tutorStep.LubricateTheColumn) return;
        if (!column.isOiled()) column.ShowInfo(column.info_LubricateThecolumn);
        else
        {
            column.DisableInfo(column.info_LubricateThecolumn);
            currentStep = (int)tutorStep.AttachStopLogs;
        }
    }

    public void AttachTheStopLog() => AttachAtDetector(stopLogDetector, tutorStep.AttachStopLogs, tutorStep.AttachBars);

    public void AttachTheStopBars() => AttachAtDetector(barDetector, tutorStep.AttachBars, tutorStep.AttachLockingDevice);

    /// <summary>
    /// A piece counts once it has rested in its place for the stay time: then it is frozen there. A piece
    /// still in a hand is not resting, so its time starts when it is let go. The stage is done when every
    /// piece of the kit that belongs in this place (every bar, not only the first) lies frozen in it.
    /// </summary>
    private void AttachAtDetector(SimpleTriggerDetection? detector, tutorStep at, tutorStep next)
    {
        if (detector == null || currentStep != (int)at) return;
        var detected = detector.isCollided && detector.collidedObject != null ? PieceOf(detector.collidedObject) : null;
        if (detected != null && IsHeld(detected)) detector.resetStayingDuration();
        else if (detected != null && detector.stayDuration >= MobileFloodConfig.minStayDuration && !IsFrozen(detected))
            FreezeTheComponent(detected, RigidbodyConstraints.FreezeAll);

        var pieces = PiecesFor(detector);
        if (pieces.Count == 0 && detected != null) pieces.Add(detected);
        if (pieces.Count > 0 && pieces.All(p => IsFrozen(p) && Lies(detector, p)))
        {
            detector.DisableInfo();
            currentStep = (int)next;
            return;
        }
        // a fresh contact keeps the hint as it is until the piece has rested
        if (!detector.isCollided || detector.stayDuration >= MobileFloodConfig.minStayDuration) detector.ShowInfo();
    }

    private List<GameObject> PiecesFor(SimpleTriggerDetection detector)
    {
        var pieces = new List<GameObject>();
        foreach (var bar in component_barsList)
            if (bar != null && ConverterFunction.ContainsAny(bar.Name, detector.colliderNameToDetect)) pieces.Add(bar.GameObject);
        return pieces;
    }

    private static bool Lies(SimpleTriggerDetection detector, GameObject piece)
        => detector.Inside.Any(c => c != null && PieceOf(c) == piece);

    private static GameObject PieceOf(Collider c)
    {
        var body = c.GetComponentInParent<Rigidbody>();
        return body != null ? body.GameObject : c.GameObject;
    }

    // in a hand's direct grab, or held by its handles
    private static bool IsHeld(GameObject piece)
    {
        var grab = piece.GetComponent<XRBaseInteractable>();
        var handles = piece.GetComponent<Interactable>();
        return (grab != null && grab.IsSelected) || (handles != null && (handles.gripped || handles.SecondGripped));
    }

    /// <summary>
    /// The kit has no locking device to check, so a barrier whose bars rest in place is complete: without
    /// this the training would stop one step short of its end.
    /// </summary>
    public void AttachTheLockingDevice()
    {
        if (currentStep == (int)tutorStep.AttachLockingDevice) currentStep = (int)tutorStep.Finish;
    }

    /// <summary>Writes the completion line once each time the assembly becomes complete.</summary>
    public void TutorialisFinish()
    {
        if (currentStep != (int)tutorStep.Finish) { finishReported = false; return; }
        if (finishReported) return;
        finishReported = true;
        Runtime.Log.Info(FinishedLine);
    }

    /// <summary>
    /// Gives the starting state back: every part and tool where it began and at rest, free to be taken again,
    /// the plugs seated and locked, the screws out of their holes and the rubber dry again. Whatever a hand
    /// holds is let go first, or the hand would carry it straight off again.
    /// </summary>
    public void ResetAllComponentTransform()
    {
        foreach (var part in AllParts()) LetGo(part);
        componentFoundation_0?.ResetTransform();
        componentFoundation_1?.ResetTransform();
        foreach (var column in new[] { componentColumn_0, componentColumn_1 })
        {
            if (column == null) continue;
            column.ResetTransform();
            Free(column.GameObject);
            column.Dry();
        }
        foreach (var plug in component_plugsList)
        {
            if (plug == null) continue;
            plug.ResetTransform();
            UnfreezeTheComponent(plug.GameObject, RigidbodyConstraints.None);
            Still(plug.GameObject);
            FreezeTheComponent(plug.GameObject, RigidbodyConstraints.FreezeAll);
        }
        foreach (var screw in component_screwsList)
        {
            if (screw == null) continue;
            var snap = screw.GetComponent<SnapComponents>();
            if (snap != null)
            {
                // out of its bolt hole, and moved by physics again (the hole made it kinematic)
                snap.UnsnapTheObject();
                var body = screw.GetComponent<Rigidbody>();
                if (body != null) body.IsKinematic = false;
            }
            screw.ResetTransform();
            Free(screw.GameObject);
        }
        foreach (var bar in component_barsList)
        {
            if (bar == null) continue;
            bar.ResetTransform();
            Free(bar.GameObject);
        }
        foreach (var (tool, pose) in toolPoses)
        {
            if (tool == null) continue;
            tool.Transform.SetPositionAndRotation(pose.position, pose.rotation);
            Free(tool);
        }
    }

    private IEnumerable<GameObject> AllParts()
    {
        foreach (var c in new[] { componentColumn_0, componentColumn_1 }) if (c != null) yield return c.GameObject;
        foreach (var p in component_plugsList) if (p != null) yield return p.GameObject;
        foreach (var s in component_screwsList) if (s != null) yield return s.GameObject;
        foreach (var b in component_barsList) if (b != null) yield return b.GameObject;
        foreach (var t in component_toolsList) if (t != null) yield return t;
    }

    private void LetGo(GameObject part)
    {
        var grab = part.GetComponent<XRBaseInteractable>();
        if (grab != null)
            foreach (var hand in grab.InteractorsSelecting.ToArray())
                if (hand != null) hand.EndSelect();
        foreach (var hand in Runtime.FindObjectsOfType<GripController>())
            if (hand.ConnectedObject == part) hand.Release();
    }

    // unfrozen, on its grab layer, moved by physics again and at rest
    private void Free(GameObject part)
    {
        UnfreezeTheComponent(part, RigidbodyConstraints.None);
        Still(part);
    }

    private static void Still(GameObject part)
    {
        var rb = part.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Sets the instruction clip of the video screen (for scene wiring).</summary>
    public void ShowVideoStep(VideoClip clip)
    {
        var player = videoContainer != null ? videoContainer.GetComponent<VideoPlayer>() : null;
        if (player != null) player.Clip = clip;
    }

    /// <summary>
    /// Locks the object in place at rest and takes it (and its solid colliders) off the grab layer while it
    /// is frozen, so a seated plug or a driven screw cannot be pulled out by hand; handles it is carried by
    /// are put away likewise. Unfreezing gives the layers and the handles back.
    /// </summary>
    public void FreezeTheComponent(GameObject? target, RigidbodyConstraints constraints)
    {
        if (target == null) { Runtime.Log.Info("requested component is not exist"); return; }
        var rb = target.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Constraints = constraints;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (frozenLayers.ContainsKey(target)) return;
        var moved = new[] { target }
            .Concat(target.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger).Select(c => c.GameObject))
            .Distinct()
            .Select(go => (go, go.Layer))
            .ToArray();
        frozenLayers[target] = moved;
        foreach (var (go, _) in moved) go.Layer = GlobalSettings.layerDefault;
        var handles = target.GetComponentsInChildren<GrabPoint>().Select(h => h.GameObject).Where(h => h.ActiveSelf).ToArray();
        frozenHandles[target] = handles;
        foreach (var h in handles) h.SetActive(false);
    }

    public void UnfreezeTheComponent(GameObject? target, RigidbodyConstraints constraints)
    {
        if (target == null) { Runtime.Log.Info("requested component is not exist"); return; }
        if (frozenLayers.Remove(target, out var layers))
            foreach (var (go, layer) in layers)
                if (go != null) go.Layer = layer;
        if (frozenHandles.Remove(target, out var handles))
            foreach (var h in handles)
                if (h != null) h.SetActive(true);
        var rb = target.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Constraints = RigidbodyConstraints.None;
        rb.Constraints = constraints;
        rb.UseGravity = true;
    }

    /// <summary>True while the object is frozen by the training (locked and off the grab layer).</summary>
    public bool IsFrozen(GameObject target) => frozenLayers.ContainsKey(target);
}
