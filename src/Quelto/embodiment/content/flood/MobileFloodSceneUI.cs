using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>The training's scene panel: start, reset and test-flood buttons.</summary>
public sealed class MobileFloodSceneUI : Behaviour
{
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
