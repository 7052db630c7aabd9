using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>
/// A snap zone: a window (tagged "SnapableWindow") that enters it glides into the zone's pose over 1 s. One snap per
/// visit: the window has to leave the zone before the next one snaps.
/// </summary>
public sealed class SnapWindow : Behaviour
{
    public const string SnapableTag = "SnapableWindow";
    public const float SnapSeconds = 1f;

    public bool allowSnapping = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(SnapableTag) || !allowSnapping) return;
        SnapIt(other.Transform);
        allowSnapping = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(SnapableTag)) allowSnapping = true;
    }

    public void SnapIt(Transform _go)
    {
        StartCoroutine(LerpingExtensions.MoveTo(_go, Transform.Position, SnapSeconds));
        StartCoroutine(LerpingExtensions.RotateTo(_go, Transform.Rotation, SnapSeconds));
    }
}
