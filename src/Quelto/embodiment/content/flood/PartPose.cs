using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// A barrier part that remembers its starting world pose and can be put back there. Velocities and
/// constraints are left alone: whoever resets a part decides whether it is frozen afterwards.
/// </summary>
public abstract class PartPose : Behaviour
{
    public Vector3 originalPos;
    public Quaternion originalRot = Quaternion.Identity;

    /// <summary>Records the current world position and rotation.</summary>
    public void StoreOriginalPosAndRot()
    {
        originalPos = Transform.Position;
        originalRot = Transform.Rotation;
    }

    /// <summary>Writes the recorded world position, then rotation, back.</summary>
    public void ResetTransform()
    {
        Transform.Position = originalPos;
        Transform.Rotation = originalRot;
        OnResetTransform();
    }

    protected virtual void OnResetTransform() { }

    internal static void SetActive(Transform? hint, bool active)
    {
        if (hint != null) hint.GameObject.SetActive(active);
    }

    internal static void SetActive(GameObject? hint, bool active)
    {
        if (hint != null) hint.SetActive(active);
    }
}
