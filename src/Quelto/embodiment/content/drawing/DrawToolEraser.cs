using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// The eraser head of the air-drawing tool: while armed it spins, and every finished stroke (tagged "3DLine")
/// that enters or stays in its trigger volume is deleted.
/// </summary>
public sealed class DrawToolEraser : Behaviour
{
    /// <summary>Degrees a second the head spins about its forward axis while erasing.</summary>
    public const float SpinSpeed = 1000f;

    /// <summary>Erasing is armed.</summary>
    public bool startCollision;

    /// <summary>Arms the eraser and spins the head by one frame's worth.</summary>
    public void startEraser()
    {
        startCollision = true;
        Transform.Rotate(Vector3.UnitZ, SpinSpeed * Runtime.Time.DeltaTime);
    }

    public void stopEraser() => startCollision = false;

    protected override void OnTriggerEnter(Collider other) => Erase(other);

    protected override void OnTriggerStay(Collider other) => Erase(other);

    private void Erase(Collider other)
    {
        if (!startCollision || other == null || !other.CompareTag(DrawManager.LineTag)) return;
        Runtime.Destroy(other.GameObject);
    }
}
