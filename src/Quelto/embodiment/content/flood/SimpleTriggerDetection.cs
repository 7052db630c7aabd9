using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// A trigger volume that watches for colliders whose name contains <see cref="colliderNameToDetect"/> and
/// times how long the detected one has rested inside.
/// </summary>
/// <remarks>
/// Every matching collider inside is kept, not only the last one. The stay time grows once per physics
/// step for the detected collider alone, so a part with two matching colliders does not rest "twice as
/// fast"; a second matching collider entering takes over as the detected one with a stay time of its own
/// (it has not rested yet, whatever the first one did); and when the detected collider leaves while another
/// is still inside, the other becomes the detected one with a fresh stay time instead of the contact being
/// dropped.
/// </remarks>
public sealed class SimpleTriggerDetection : Behaviour
{
    public GameObject? _info;
    public string colliderNameToDetect = "Fill the name";
    public Transform? mainColliderParent;
    public Collider? collidedObject;
    public bool isCollided;
    public float stayDuration;

    private readonly List<Collider> inside = new();

    /// <summary>The matching colliders inside the volume now, in order of entry.</summary>
    public IReadOnlyList<Collider> Inside => inside;

    private bool Matches(Collider other) => other != null && ConverterFunction.ContainsAny(other.Name, colliderNameToDetect);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Matches(other)) return;
        if (!inside.Contains(other)) inside.Add(other);
        Detect(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Matches(other)) return;
        if (collidedObject == null || !isCollided)
        {
            if (!inside.Contains(other)) inside.Add(other);
            Detect(other);
        }
        if (other != collidedObject) return;
        stayDuration += Runtime.Time.FixedDeltaTime;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Matches(other)) return;
        inside.Remove(other);
        inside.RemoveAll(c => c == null);
        if (other != collidedObject && collidedObject != null) return;
        Clear();
        if (inside.Count > 0) Detect(inside[^1]);
    }

    private void Detect(Collider other)
    {
        if (other != collidedObject) stayDuration = 0f;
        collidedObject = other;
        isCollided = true;
        mainColliderParent = other.Transform.Parent;
    }

    private void Clear()
    {
        isCollided = false;
        collidedObject = null;
        mainColliderParent = null;
        stayDuration = 0f;
    }

    public void ShowInfo() => SetInfo(true);

    public void DisableInfo() => SetInfo(false);

    private void SetInfo(bool active)
    {
        if (_info == null) { Runtime.Log.Info("no info is attached, do you need it?"); return; }
        _info.SetActive(active);
    }

    /// <summary>Adds one frame's duration to the stay time (for scene wiring).</summary>
    public void CountStayingDuration() => stayDuration += Runtime.Time.DeltaTime;

    /// <summary>Restarts the stay time (for scene wiring).</summary>
    public void resetStayingDuration() => stayDuration = 0f;
}
