using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// Stands in for an eye-tracking runtime: the gaze is the head camera's forward ray. Once a frame it finds
/// the object the gaze rests on, the nearest object along the ray that carries an <see cref="IGazeFocusable"/>
/// (on the hit collider's object or a parent), and when that changes it tells every focusable component of the
/// object that lost the focus (false), then those of the object that gained it (true). Solid colliders of
/// other objects block the gaze; triggers that nobody watches are looked through, since rooms are full of
/// invisible volumes.
/// </summary>
public sealed class GazeFocusProvider : Behaviour
{
    private GameObject? focused;

    /// <summary>The head whose forward ray is the gaze; the main camera when unset.</summary>
    public Transform? Gaze { get; set; }

    /// <summary>How far the gaze reaches, metres.</summary>
    public float MaxDistance { get; set; } = 50f;

    /// <summary>Layers the gaze meets.</summary>
    public LayerMask Layers { get; set; } = LayerMask.DefaultRaycastLayers;

    /// <summary>The object that has the focus now, or null.</summary>
    public GameObject? FocusedObject => focused == null ? null : focused;

    protected internal override void LateUpdate()
    {
        var head = Gaze != null ? Gaze : Camera.Main(Runtime)?.Transform;
        SetFocus(head == null ? null : FindTarget(head.Position, head.Forward));
    }

    protected internal override void OnDisable() => SetFocus(null);

    /// <summary>The focus target along a ray, or null.</summary>
    public GameObject? FindTarget(Vector3 origin, Vector3 direction)
    {
        foreach (var hit in Runtime.Physics().RaycastAll(origin, direction, MaxDistance, Layers, QueryTriggerInteraction.Collide))
        {
            var receiver = hit.Collider.GetComponentInParent<IGazeFocusable>();
            if (receiver is Component c) return c.GameObject;
            if (!hit.Collider.IsTrigger) return null;
        }
        return null;
    }

    private void SetFocus(GameObject? target)
    {
        var previous = FocusedObject;
        if (previous == target) return;
        focused = target;
        if (previous != null) Tell(previous, false);
        if (target != null) Tell(target, true);
    }

    private void Tell(GameObject target, bool hasFocus)
    {
        foreach (var receiver in target.GetComponents<IGazeFocusable>())
        {
            try { receiver.GazeFocusChanged(hasFocus); }
            catch (Exception e) { Runtime.Log.Exception(e, $"gaze focus handler of '{target.Name}'"); }
        }
    }
}
