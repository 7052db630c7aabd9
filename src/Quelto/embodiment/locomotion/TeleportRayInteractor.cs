using System.Numerics;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// The teleport ray: while its object is active it throws an arc from the controller and shows the reticle
/// where the arc lands on walkable ground. When the object is switched off (the teleport button let go) with
/// a target shown, the rig is teleported there through a short black-out. Steep surfaces, other players and
/// panels are no targets, and a target that is not a finite point is refused.
/// </summary>
public sealed class TeleportRayInteractor : Behaviour
{
    public TeleportationProvider? teleportationProvider;
    /// <summary>Shown on the landing point while there is a valid target.</summary>
    public Transform? reticle;
    /// <summary>Draws the arc.</summary>
    public LineRenderer? line;
    /// <summary>The fade that covers the jump; none jumps at once.</summary>
    public CameraFade? cameraFade;
    /// <summary>Layers the arc can land on.</summary>
    public int teleportLayers = ~((1 << GlobalSettings.layerUI) | (1 << GlobalSettings.layerPlayer) | (1 << GlobalSettings.layerGrabbable));
    /// <summary>Steepest ground a target may have, degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Launch speed of the arc, metres per second.</summary>
    public float velocity = 8f;
    public int maxSegments = 60;
    public float segmentTime = 0.05f;

    /// <summary>Raised when the aim ends (the ray is let go), before the jump and before the reticle hides.</summary>
    public event Action? selectExited;

    /// <summary>Raised after the rig was sent to a target.</summary>
    public event Action<Vector3>? teleported;

    /// <summary>The landing point while there is one.</summary>
    public Vector3? Target { get; private set; }

    private readonly List<Vector3> arc = new();

    protected override void OnEnable() { Target = null; ShowReticle(false); }

    protected override void Update()
    {
        Target = Aim();
        ShowReticle(Target.HasValue);
        if (Target is { } t && reticle != null) reticle.Position = t;
        if (line != null) line.SetPositions(arc.ToArray());
    }

    protected override void OnDisable()
    {
        var target = Target;
        Target = null;
        selectExited?.Invoke();
        ShowReticle(false);
        if (line != null) line.SetPositions(Array.Empty<Vector3>());
        if (target is { } t) Teleport(t);
    }

    private void Teleport(Vector3 destination)
    {
        if (teleportationProvider == null || !destination.IsFinite()) return;
        void Jump()
        {
            if (teleportationProvider == null) return;
            if (teleportationProvider.QueueTeleportRequest(new TeleportRequest(destination, Quaternion.Identity)))
                teleported?.Invoke(destination);
        }
        if (cameraFade != null && cameraFade.IsActiveAndEnabled) cameraFade.FadeThrough(Jump);
        else Jump();
    }

    private Vector3? Aim()
    {
        arc.Clear();
        var origin = Transform.Position;
        var v = Transform.Forward * velocity;
        if (!origin.IsFinite() || !v.IsFinite()) return null;
        var physics = Runtime.Physics();
        var gravity = new Vector3(0f, -9.8f, 0f);
        arc.Add(origin);
        var p = origin;
        for (int i = 0; i < maxSegments; i++)
        {
            var next = p + v * segmentTime + 0.5f * gravity * segmentTime * segmentTime;
            v += gravity * segmentTime;
            if (physics.Linecast(p, next, out var hit, ~0, QueryTriggerInteraction.Ignore))
            {
                arc.Add(hit.Point);
                bool walkable = ((1 << (hit.GameObject.Layer & 31)) & teleportLayers) != 0
                    && Vector3.Dot(Vector3.Normalize(hit.Normal), Vector3.UnitY) >= MathF.Cos(maxSlope * Mathf.Deg2Rad);
                return walkable && hit.Point.IsFinite() ? hit.Point : null;
            }
            arc.Add(next);
            p = next;
        }
        return null;
    }

    private void ShowReticle(bool on)
    {
        if (reticle != null && reticle.GameObject.ActiveSelf != on) reticle.GameObject.SetActive(on);
    }
}
