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
/// The second foundation's plug stage sets the step unconditionally, so the step at the end of a frame is
/// derived from the second foundation and its column, then the stop log and the bars; the first
/// foundation's stages still drive its own hints, markers and freezes.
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
    public SimpleTriggerDetection? stopLogDetector, barDetector;
    public int lastStep, currentStep;

    private bool finishReported;

    protected override void Update()
    {
        DetectStepChanges();
        if (currentStep == (int)tutorStep.nothing) return;
        RemoveThePlugs(componentFoundation_0);
        AttachTheSupportColumn(componentFoundation_0);
        AttachTheScrews(componentFoundation_0);
        LubricateTheColumn(componentColumn_0);
        RemoveThePlugs(componentFoundation_1);
        AttachTheSupportColumn(componentFoundation_1);
        AttachTheScrews(componentFoundation_1);
        LubricateTheColumn(componentColumn_1);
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

    private void AttachAtDetector(SimpleTriggerDetection? detector, tutorStep at, tutorStep next)
    {
        if (detector == null || currentStep != (int)at) return;
        if (!detector.isCollided) { detector.ShowInfo(); return; }
        if (detector.stayDuration < MobileFloodConfig.minStayDuration) return;
        detector.DisableInfo();
        currentStep = (int)next;
        FreezeTheComponent(detector.collidedObject != null ? detector.collidedObject.GameObject : null, RigidbodyConstraints.FreezeAll);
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

    /// <summary>Puts every part back where the scene started it; plugs go back in frozen, columns and screws free.</summary>
    public void ResetAllComponentTransform()
    {
        componentFoundation_0?.ResetTransform();
        componentFoundation_1?.ResetTransform();
        foreach (var column in new[] { componentColumn_0, componentColumn_1 })
        {
            if (column == null) continue;
            column.ResetTransform();
            UnfreezeTheComponent(column.GameObject, RigidbodyConstraints.None);
        }
        foreach (var plug in component_plugsList)
        {
            if (plug == null) continue;
            plug.ResetTransform();
            FreezeTheComponent(plug.GameObject, RigidbodyConstraints.FreezeAll);
        }
        foreach (var screw in component_screwsList)
        {
            if (screw == null) continue;
            screw.ResetTransform();
            UnfreezeTheComponent(screw.GameObject, RigidbodyConstraints.None);
        }
        foreach (var bar in component_barsList)
            if (bar != null) bar.ResetTransform();
    }

    /// <summary>Sets the instruction clip of the video screen (for scene wiring).</summary>
    public void ShowVideoStep(VideoClip clip)
    {
        var player = videoContainer != null ? videoContainer.GetComponent<VideoPlayer>() : null;
        if (player != null) player.Clip = clip;
    }

    public void FreezeTheComponent(GameObject? target, RigidbodyConstraints constraints)
    {
        if (target == null) { Runtime.Log.Info("requested component is not exist"); return; }
        var rb = target.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Constraints = constraints;
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        target.Layer = GlobalSettings.layerDefault;
    }

    public void UnfreezeTheComponent(GameObject? target, RigidbodyConstraints constraints)
    {
        if (target == null) { Runtime.Log.Info("requested component is not exist"); return; }
        var rb = target.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Constraints = RigidbodyConstraints.None;
        rb.Constraints = constraints;
        rb.UseGravity = true;
    }
}
