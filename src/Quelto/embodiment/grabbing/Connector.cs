using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Keeps a box between two handles, turned toward the first, so a two-handled object shows its bar.</summary>
public sealed class Connector : Behaviour
{
    public Transform? grabA;
    public Transform? grabB;
    public Transform? BoxOne;
    public bool RotateObject = true;
    public Transform? originA;
    public Transform? originB;

    // kept for the scene's display objects; nothing reads them
    public TextMesh? grabA_text;
    public TextMesh? grabB_text;
    public float grabA_percent;
    public float grabB_percent;
    public Color colorConnect = new(0f, 1f, 0f);
    public Color colorBreak = new(1f, 0f, 0f);
    public bool grabberIsFound;
    public float distanceOffset;

    protected override void Awake() => PlaceBox();

    protected override void FixedUpdate()
    {
        if (RotateObject) PlaceBox();
    }

    private void PlaceBox()
    {
        if (grabA == null || grabB == null || BoxOne == null) return;
        BoxOne.Position = (grabA.Position + grabB.Position) * 0.5f;
        var toA = grabA.Position - BoxOne.Position;
        if (toA.LengthSquared() > 1e-10f) BoxOne.Rotation = Quat.LookRotation(toA);
    }

    /// <summary>Puts a handle back on its rest pose.</summary>
    public void ResetGrabbingPosRot(Transform grab, Transform originGrab)
    {
        if (grab == null || originGrab == null) return;
        grab.SetPositionAndRotation(originGrab.Position, originGrab.Rotation);
    }

    /// <summary>Stops both handles' bodies turning and freezes their rotation.</summary>
    public void ResetToDefault()
    {
        foreach (var t in new[] { grabA, grabB })
        {
            var body = t != null ? t.GameObject.GetComponent<Rigidbody>() : null;
            if (body == null) continue;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
        }
    }

    public void AssignTheDistanceGrabber() { }
    public void MeasureHandGrip() { }
    public void CheckDistance() { }
    public void ReleaseObject() { }
}

/// <summary>Marks a connected two-handled object.</summary>
public sealed class SimpleConnector : Behaviour { }

/// <summary>Logs what the direct grab of its hand holds, every frame (a debugging aid).</summary>
public sealed class XRDirectObject : Behaviour
{
    protected override void Update()
    {
        var interactor = GetComponent<XRBaseInteractor>();
        var held = interactor != null ? interactor.SelectTarget : null;
        if (held != null) Runtime.Log.Info("asdf " + held.Name);
    }
}
