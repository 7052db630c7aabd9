using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// The training's scene panel: start, reset and test-flood buttons, and above them the step the training
/// stands at, what to do for it and the stopwatch.
/// </summary>
public sealed class MobileFloodSceneUI : Behaviour
{
    public TextLabel? stepText;
    public TextLabel? hintText;
    public Rescaler? rescaler;
    public GlassCube? glassCube;
    public Component_Stopwatch? componentStopwatch;
    public MobileFloodTutorialManager? mobileFloodTutorManager;
    public GameObject? flood;
    public Vector3 floodOriginPos;
    public Quaternion floodOriginRot = Quaternion.Identity;

    protected override void Awake()
    {
        if (flood == null) return;
        flood.SetActive(false);
        floodOriginPos = flood.Transform.Position;
        floodOriginRot = flood.Transform.Rotation;
    }

    /// <summary>The panel's step line for a step, and which foundation it is about when the two differ.</summary>
    public static string StepLine(int step, int foundation) => step switch
    {
        0 => "Press Start to begin",
        >= 1 and <= 4 => $"Step {step} of 6: {StepNames[step]}" + (foundation >= 0 ? $", foundation {foundation + 1}" : ""),
        5 or 6 => $"Step {step} of 6: {StepNames[step]}",
        _ => "Finished: the barrier is built",
    };

    /// <summary>What to do for a step, as the panel says it.</summary>
    public static string HintLine(int step) => step switch
    {
        1 => "Hold the power screwdriver's bit on each plug until it is out, then take the plug away",
        2 => "Carry a support column from the rack and stand it on the foundation",
        3 => "Set four screws in the bolt holes and drive them in with the screwdriver",
        4 => "Spray the column's rubber seal with the oil can until it is dark",
        5 => "Lay the stop log between the two columns",
        6 => "Lay both bars on the stop log",
        >= 7 => "Press Test flood to see it hold",
        _ => "",
    };

    private static readonly string[] StepNames =
    {
        "", "Remove the plugs", "Set the support column", "Drive the screws", "Oil the column", "Lay the stop log", "Lay the bars",
    };

    protected override void Update()
    {
        var manager = mobileFloodTutorManager;
        if (manager == null) return;
        int step = manager.currentStep;
        // the foundation further behind is the one to work on
        int foundation = step is >= 1 and <= 4
            ? (manager.foundationSteps[0] <= manager.foundationSteps[1] ? 0 : 1)
            : -1;
        if (stepText != null) stepText.Text = StepLine(step, foundation);
        if (hintText != null) hintText.Text = HintLine(step);
    }

    public void StartTutorialButton_isClicked()
    {
        StartFlood(false);
        componentStopwatch?.StartTimer();
        var manager = mobileFloodTutorManager;
        var video = manager != null && manager.videoContainer != null ? manager.videoContainer.GetComponent<VideoPlayer>() : null;
        video?.Play();
        if (manager != null) manager.currentStep = (int)MobileFloodTutorialManager.tutorStep.RemovePlugs;
        rescaler?.ShowObject_1();
        glassCube?.OpenGlassCube();
    }

    public void ResetTutorialButton_isClicked()
    {
        StartFlood(false);
        componentStopwatch?.resetTimer();
        var manager = mobileFloodTutorManager;
        if (manager != null)
        {
            manager.ResetAllComponentTransform();
            manager.currentStep = (int)MobileFloodTutorialManager.tutorStep.RemovePlugs;
        }
        rescaler?.ShowObject_2();
        glassCube?.ResetTransform();
    }

    public void TestFloodButton_isClicked()
    {
        componentStopwatch?.stopTimer();
        StartFlood(true);
    }

    /// <summary>Puts the flood water back at its recorded pose at rest, then shows or hides it.</summary>
    public void StartFlood(bool active)
    {
        if (flood == null) return;
        flood.Transform.Position = floodOriginPos;
        flood.Transform.Rotation = floodOriginRot;
        var rb = flood.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        flood.SetActive(active);
    }
}
