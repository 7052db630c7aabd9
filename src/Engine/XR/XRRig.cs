using System.Numerics;

namespace Quelto.Engine;

/// <summary>How the tracking space relates to the real room.</summary>
public enum TrackingOriginMode
{
    /// <summary>Leave the floor-offset object where the scene put it.</summary>
    NotSpecified,
    /// <summary>Device poses start at the headset's power-on point: the floor-offset object is raised by <see cref="XRRig.CameraYOffset"/>.</summary>
    Device,
    /// <summary>Device poses are measured from the floor: the floor-offset object sits at the rig's origin height.</summary>
    Floor,
}

/// <summary>
/// The root of a tracked rig. Its own object is the origin that locomotion moves; the camera
/// floor-offset object below it is the tracking space the tracked-pose drivers write into, and the
/// camera object is the headset's eye.
/// </summary>
public sealed class XRRig : Behaviour
{
    private GameObject? floorOffset;
    private TrackingOriginMode mode = TrackingOriginMode.Floor;
    private float cameraYOffset = 1.36f;

    /// <summary>The object whose transform is the tracking space (parent of the camera and controller anchors).</summary>
    public GameObject? CameraFloorOffsetObject
    {
        get => floorOffset;
        set { floorOffset = value; ApplyTrackingOrigin(); }
    }

    /// <summary>The object carrying the headset camera.</summary>
    public GameObject? CameraGameObject { get; set; }

    /// <summary>The tracking origin asked of the device.</summary>
    public TrackingOriginMode RequestedTrackingOriginMode
    {
        get => mode;
        set { mode = value; ApplyTrackingOrigin(); }
    }

    /// <summary>Height of the tracking space above the origin in <see cref="TrackingOriginMode.Device"/> mode, metres.</summary>
    public float CameraYOffset
    {
        get => cameraYOffset;
        set { cameraYOffset = value; ApplyTrackingOrigin(); }
    }

    /// <summary>The running rig is the one whose camera draws and whose listener hears; a rig that stops lets go of both.</summary>
    protected internal override void OnEnable()
    {
        ApplyTrackingOrigin();
        SetViewActive(true);
    }

    protected internal override void OnDisable() => SetViewActive(false);

    private void SetViewActive(bool on)
    {
        if (CameraGameObject == null) return;
        var cam = CameraGameObject.GetComponent<Camera>();
        if (cam != null)
        {
            cam.Enabled = on;
            if (on) cam.Tag = "MainCamera";
        }
        var ear = CameraGameObject.GetComponent<AudioListener>();
        if (ear != null) ear.Enabled = on;
        var vignette = CameraGameObject.GetComponent<ComfortVignette>();
        if (vignette != null) vignette.Enabled = on;
    }

    /// <summary>The rig's origin: the object locomotion moves and turns.</summary>
    public GameObject Origin => GameObject;

    /// <summary>The camera component of <see cref="CameraGameObject"/>, if any.</summary>
    public Camera? Camera => CameraGameObject == null ? null : CameraGameObject.GetComponent<Camera>();

    /// <summary>The camera's position relative to the origin (unscaled origin space).</summary>
    public Vector3 CameraInOriginSpacePos
        => CameraGameObject == null ? Vector3.Zero : Transform.InverseTransformPoint(CameraGameObject.Transform.Position);

    /// <summary>The camera's height above the origin.</summary>
    public float CameraInOriginSpaceHeight => CameraInOriginSpacePos.Y;

    /// <summary>Moves the origin so that the camera ends at <paramref name="desiredWorldLocation"/>; false without a camera.</summary>
    public bool MoveCameraToWorldLocation(Vector3 desiredWorldLocation)
    {
        if (CameraGameObject == null) return false;
        Transform.Position += desiredWorldLocation - CameraGameObject.Transform.Position;
        return true;
    }

    /// <summary>Turns the origin about the camera's vertical line by <paramref name="degrees"/>; false without a camera.</summary>
    public bool RotateAroundCameraUsingOriginUp(float degrees)
    {
        if (CameraGameObject == null) return false;
        Transform.RotateAround(CameraGameObject.Transform.Position, Transform.Up, degrees);
        return true;
    }

    /// <summary>Turns the origin about the camera so that the camera's horizontal facing becomes <paramref name="forward"/>.</summary>
    public bool MatchOriginUpCameraForward(Vector3 forward)
    {
        if (CameraGameObject == null) return false;
        var up = Transform.Up;
        var want = Vec.ProjectOnPlane(forward, up);
        var have = Vec.ProjectOnPlane(CameraGameObject.Transform.Forward, up);
        // looking straight up or down leaves no horizontal facing to match
        if (want.LengthSquared() < 1e-8f || have.LengthSquared() < 1e-8f) return false;
        return RotateAroundCameraUsingOriginUp(Vec.SignedAngle(have, want, up));
    }

    private void ApplyTrackingOrigin()
    {
        if (floorOffset == null || mode == TrackingOriginMode.NotSpecified) return;
        var t = floorOffset.Transform;
        // the floor-offset object is normally a child of the origin; only then is its height ours to set
        if (t == Transform || t.Parent != Transform) return;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, mode == TrackingOriginMode.Device ? cameraYOffset : 0f, p.Z);
    }
}
