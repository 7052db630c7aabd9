using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A hand that holds physical objects through joints. With the grip above 0.2 (and the toolkit's
/// direct grab holding nothing) it takes the nearest handle of its grabber; every frame it then picks
/// one of three holds: a weak follower (second hand while the other leads), a strong spring (both hands
/// or contacts) or a fixed carry that first eases the object into the hand. Below 0.2 it lets go.
/// While it holds, the hand's direct grab ignores the grip, so one squeeze never takes two things.
/// </summary>
public sealed class GripController : Behaviour
{
    public XRController? Hand;
    public XRBaseInteractor? xrDirectInteractor;
    public bool usePcVr;
    public PcVrController? pcVrController;
    public Grabber? grabber;
    public GameObject? ConnectedObject;
    public Transform? OffsetObject;
    public bool DomanantGrip;

    /// <summary>The handle held, or null.</summary>
    public GrabPoint? HeldHandle { get; private set; }

    /// <summary>Grip values above this grab, below it let go; the value itself does neither.</summary>
    public const float GripThreshold = 0.2f;
    /// <summary>How far (metres) a fixed-carry object moves toward the hand in one frame.</summary>
    public const float CarryStep = 0.25f;
    /// <summary>How far (degrees) a fixed-carry object turns toward the hand in one frame.</summary>
    public const float CarryTurn = 10f;

    private bool reportedNoInput;
    // the toolkit's direct grab of this hand, kept from reading the grip while a joint grab holds
    private XRDirectInteractor? pausedDirectGrab;

    protected override void Awake()
    {
        Hand = GetComponent<XRController>();
        xrDirectInteractor = GetComponent<XRBaseInteractor>();
        pcVrController = GetComponent<PcVrController>();
        usePcVr = pcVrController != null;
    }

    protected override void Update()
    {
        float grip = GripValue();
        if (ConnectedObject == null)
        {
            if (HeldHandle != null) Forget(); // the held object went away
            var nearest = grabber != null ? grabber.ClosestGrabbable() : null;
            if (nearest != null) OffsetObject = nearest.Transform;
            if ((xrDirectInteractor == null || !xrDirectInteractor.HasSelection) && grip > GripThreshold && !DirectGrabIsNearer(nearest)) Grip();
            return;
        }

        Hold();
        if (grip < GripThreshold) Release();
    }

    /// <summary>How much nearer (metres) a loose object must be than a handle for the squeeze to go to the direct grab.</summary>
    public const float ClearlyNearer = 0.02f;

    // One squeeze takes the nearest thing: a loose object whose surface is nearer the hand than the nearest handle's is
    // left to the hand's direct grab (a can on a rack beside the handle of a bar lying there).
    private bool DirectGrabIsNearer(GrabPoint? handle)
    {
        if (handle == null || xrDirectInteractor is not XRDirectInteractor direct || !direct.ReadInput || !direct.IsActiveAndEnabled) return false;
        var loose = direct.ValidTargets().FirstOrDefault();
        if (loose == null) return false;
        var here = Transform.Position;
        // clearly nearer: where a handle sits on the object itself, the handle is what the hand closes on
        return SurfaceDistance(loose.GameObject, here, solidOnly: true) + ClearlyNearer < SurfaceDistance(handle.GameObject, here, solidOnly: false);
    }

    private static float SurfaceDistance(GameObject thing, System.Numerics.Vector3 point, bool solidOnly)
    {
        float best = float.MaxValue;
        foreach (var c in thing.GetComponentsInChildren<Collider>())
            if (c.Enabled && (!solidOnly || !c.IsTrigger)) best = MathF.Min(best, System.Numerics.Vector3.Distance(c.ClosestPoint(point), point));
        return best;
    }

    private float GripValue()
    {
        if (usePcVr)
        {
            if (!reportedNoInput)
            {
                reportedNoInput = true;
                Runtime.Log.Error("No grip value: neither the XR controller input nor the PC-VR controller input is available.");
            }
            return 0f;
        }
        return Hand != null && Hand.InputDevice.TryGetAxis(XRAxis.Grip, out float v) ? v : 0f;
    }

    private void Hold()
    {
        var item = ConnectedObject!.GetComponent<Interactable>();
        var body = ConnectedObject.GetComponent<Rigidbody>();
        var handle = HeldHandle;
        if (item == null || body == null || handle == null || grabber == null) return;

        if (!DomanantGrip && item.SecondGripped)
        {
            Connect(grabber.FixedJoint, null);
            Connect(grabber.StrongGrip, null);
            Connect(grabber.WeakGrip, body);
        }
        else if (item.touchCount != 0 || item.SecondGripped)
        {
            if (item.touchCount > 0 || item.SecondGripped)
            {
                Connect(grabber.FixedJoint, null);
                if (grabber.StrongGrip != null) grabber.StrongGrip.ConnectedAnchor = handle.Offset;
                Connect(grabber.StrongGrip, body);
            }
            else item.touchCount = 0;
        }
        else
        {
            Connect(grabber.FixedJoint, null);
            Connect(grabber.StrongGrip, null);
            var t = ConnectedObject.Transform;
            var wanted = Transform.Position - System.Numerics.Vector3.Transform(handle.Offset, t.Rotation);
            t.Position = Vec.MoveTowards(t.Position, wanted, CarryStep);
            t.Rotation = Quat.RotateTowards(t.Rotation, Transform.Rotation * System.Numerics.Quaternion.Inverse(handle.RotationOffset), CarryTurn);
            Connect(grabber.FixedJoint, body);
        }
    }

    /// <summary>Takes the nearest handle of the grabber, if any.</summary>
    public void Grip()
    {
        var handle = grabber != null ? grabber.ClosestGrabbable() : null;
        if (handle == null) return;
        var item = handle.ParentInteractable;
        if (item == null)
        {
            Runtime.Log.Warning($"The handle '{handle.Name}' belongs to no interactable and cannot be held.");
            return;
        }
        OffsetObject = handle.Transform;
        HeldHandle = handle;
        ConnectedObject = item.GameObject;
        var body = ConnectedObject.GetComponent<Rigidbody>();
        if (body != null)
        {
            if (!item.HeldByAnyHandle) item.GravityWhenFree = body.UseGravity;
            body.UseGravity = false;
        }
        handle.Gripped = true;
        // one squeeze takes one thing: the rest of this press (it reaches the toolkit's grab threshold later) is ours
        if (xrDirectInteractor is XRDirectInteractor direct && direct.ReadInput)
        {
            direct.ReadInput = false;
            pausedDirectGrab = direct;
        }

        if (item.gripped)
        {
            item.SecondGripped = true;
            if (handle.HelperGrip) DomanantGrip = false;
            if (grabber!.WeakGrip != null)
            {
                grabber.WeakGrip.ConnectedAnchor = handle.Offset;
                Connect(grabber.WeakGrip, body);
            }
        }
        else
        {
            item.Hand = Hand;
            item.gripped = true;
            if (!handle.HelperGrip)
            {
                DomanantGrip = true;
                item.GrippedBy = Transform.Parent != null ? Transform.Parent.GameObject : null;
            }
        }
    }

    /// <summary>Lets go of the held object.</summary>
    public void Release()
    {
        if (grabber != null)
        {
            Connect(grabber.FixedJoint, null);
            Connect(grabber.StrongGrip, null);
            Connect(grabber.WeakGrip, null);
        }
        var released = ConnectedObject;
        if (released != null)
        {
            var item = released.GetComponent<Interactable>();
            if (item != null)
            {
                if (item.SecondGripped) item.SecondGripped = false;
                else { item.gripped = false; item.GrippedBy = null; }
            }
        }
        Forget();
        // gravity comes back only when no hand holds the object any more (it would pull it out of the other hand), and
        // as the object had it: a door or a lever that never fell of itself does not start to
        if (released != null && released.GetComponent<Rigidbody>() is { } body)
        {
            var item = released.GetComponent<Interactable>();
            if (item == null) body.UseGravity = true;
            else if (!item.HeldByAnyHandle)
            {
                body.UseGravity = item.GravityWhenFree ?? true;
                item.GravityWhenFree = null;
            }
        }
    }

    private void Forget()
    {
        if (pausedDirectGrab != null) pausedDirectGrab.ReadInput = true;
        pausedDirectGrab = null;
        ConnectedObject = null;
        if (HeldHandle != null) HeldHandle.Gripped = false;
        HeldHandle = null;
        OffsetObject = null;
    }

    private static void Connect(Joint? joint, Rigidbody? body)
    {
        if (joint != null) joint.ConnectedBody = body;
    }
}
