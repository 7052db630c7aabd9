using System.Collections;
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// The camera window of the menu bar: shows the in-room camera, aims it with two sliders and brings it back
/// to where the room put it.
/// </summary>
public sealed class CamerasWindow : Behaviour
{
    public GameObject? cameraObj;
    /// <summary>The transform the sliders turn.</summary>
    public Transform? movieRecorder;
    public IEnumerator? returnCoroutine;
    public Transform? cameraRoot;
    public Vector3 originCameraPos;
    public Quaternion originCameraRot = Quaternion.Identity;
    public Vector3 originCameraScale = Vector3.One;
    public TextLabel? savedPath;
    public Toggle? cameraToggle;
    public Toggle? recordToggle;
    public Slider? horSlider;
    public Slider? verSlider;
    /// <summary>Degrees of turn per slider unit.</summary>
    public float maxAngle = 45f;

    private Routine? returning;

    protected override void Awake()
    {
        if (savedPath != null) savedPath.Text = "";
        if (cameraObj != null)
        {
            var t = cameraObj.Transform;
            cameraRoot = t.Parent;
            originCameraPos = t.LocalPosition;
            originCameraRot = t.LocalRotation;
            originCameraScale = t.LocalScale;
        }
        // there is always a motion to stop, even before the first return
        returnCoroutine = Placeholder();
    }

    protected override void Start()
    {
        if (cameraObj != null) cameraObj.SetActive(false);
        if (cameraToggle != null) cameraToggle.Set(false, false);
        if (recordToggle != null) recordToggle.GameObject.SetActive(false);
    }

    /// <summary>Bound to the camera toggle: shows the camera and the record toggle while it is on.</summary>
    public void OnCamera_isActivated()
    {
        if (cameraToggle == null) return;
        bool on = cameraToggle.isOn;
        if (recordToggle != null) recordToggle.GameObject.SetActive(on);
        if (cameraObj != null) cameraObj.SetActive(on);
    }

    /// <summary>Bound to the record toggle; recording is not offered.</summary>
    public void OnRecord_isActivated() { }

    /// <summary>Bound to the horizontal slider: turns the camera about its vertical axis.</summary>
    public void OnHorSlider_changed()
    {
        if (movieRecorder == null || horSlider == null) return;
        float yaw = horSlider.value * maxAngle;
        if (!float.IsFinite(yaw)) return;
        var e = movieRecorder.LocalEulerAngles;
        movieRecorder.LocalRotation = Quat.Euler(e.X, yaw, e.Z);
    }

    /// <summary>Bound to the vertical slider: tilts the camera.</summary>
    public void OnVerSlider_changed()
    {
        if (movieRecorder == null || verSlider == null) return;
        float pitch = verSlider.value * maxAngle;
        if (!float.IsFinite(pitch)) return;
        var e = movieRecorder.LocalEulerAngles;
        movieRecorder.LocalRotation = Quat.Euler(pitch, e.Y, e.Z);
    }

    /// <summary>Bound to the return button: puts the camera back under its room parent and glides it home over 1 s.</summary>
    public void OnReturnCamera_Clicked()
    {
        if (cameraObj == null) return;
        var t = cameraObj.Transform;
        t.SetParent(cameraRoot); // keeps its world pose, so the glide starts where the user left it
        if (returning != null) StopCoroutine(returning);
        returnCoroutine = LerpingExtensions.ReturnToOriginal(t, originCameraPos, originCameraRot, originCameraScale, 1f);
        returning = StartCoroutine(returnCoroutine);
    }

    private static IEnumerator Placeholder()
    {
        yield return new WaitForSeconds(0f);
    }
}
