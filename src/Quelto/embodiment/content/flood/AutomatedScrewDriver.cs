using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// The power screwdriver: while its bit touches a screw that is not yet in, it turns and sinks it; while it
/// touches a plug that is not yet out, it turns and draws it. Contact alone drives it, no button.
/// </summary>
public sealed class AutomatedScrewDriver : Behaviour
{
    public Transform? screwingPoint;
    public SimpleTriggerDetection? simpleTriggerDetection;

    protected override void Awake()
    {
        simpleTriggerDetection = GetComponentInChildren<SimpleTriggerDetection>(true);
        screwingPoint = simpleTriggerDetection != null ? simpleTriggerDetection.Transform : null;
    }

    protected override void Update()
    {
        var piece = simpleTriggerDetection != null ? simpleTriggerDetection.mainColliderParent : null;
        if (piece == null) return;
        float y = piece.Position.Y;
        if (ConverterFunction.ContainsAny(piece.Name, MobileFloodConfig.screw) && y > MobileFloodConfig.ScrewInHeight)
            Drive(piece, -Vector3.UnitZ, Vector3.UnitY, MobileFloodConfig.maxScrewDepth);
        else if (ConverterFunction.ContainsAny(piece.Name, MobileFloodConfig.Plug) && y < MobileFloodConfig.PlugOutHeight)
            Drive(piece, Vector3.UnitZ, -Vector3.UnitY, MobileFloodConfig.maxPlugOut);
    }

    private void Drive(Transform piece, Vector3 bitAxis, Vector3 pieceAxis, float targetHeight)
    {
        float dt = Runtime.Time.DeltaTime;
        float angle = MobileFloodConfig.screwingSpeed * dt * Mathf.Deg2Rad;
        if (screwingPoint != null)
            screwingPoint.LocalRotation *= Quaternion.CreateFromAxisAngle(bitAxis, angle);
        piece.LocalRotation *= Quaternion.CreateFromAxisAngle(pieceAxis, angle);
        var p = piece.Position;
        var target = new Vector3(p.X, targetHeight, p.Z);
        float f = Mathf.Clamp01(dt * MobileFloodConfig.screwingSpeed / 500f);
        piece.Position = Vector3.Lerp(p, target, f);
    }
}
