using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Keeps the player's capsule centred under the avatar's rig root as the avatar moves inside the player.</summary>
public sealed class AdaptiveCharController : Behaviour
{
    public CharacterController? cc;
    public RigBuilder? rigBuilder;

    private bool reported;

    protected override void Awake()
    {
        cc = GetComponent<CharacterController>();
        rigBuilder = GetComponentInChildren<RigBuilder>();
    }

    protected override void Update()
    {
        if (cc == null || rigBuilder == null) { PoseMapping.ReportMissing(this, ref reported, "the capsule controller or the rig builder"); return; }
        var p = rigBuilder.Transform.LocalPosition;
        cc.Center = new Vector3(p.X, 1f, p.Z);
    }
}
