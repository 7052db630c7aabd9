using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>Drives the ghost's head and hand targets from their sources every physics step.</summary>
public sealed class CopyMovement : Behaviour
{
    public TargetMapping headMap = new();
    public TargetMapping HandLMap = new();
    public TargetMapping HandRMap = new();

    protected override void FixedUpdate()
    {
        headMap.Map();
        HandLMap.Map();
        HandRMap.Map();
    }
}
