using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Drags other transforms along with this one: a grabbed handle carries the panel group it belongs to. Each listed
/// transform takes this object's transform of <see cref="trackingPositionOffset"/> as its position and this object's rotation.
/// </summary>
public sealed class ChildMoveParent : Behaviour
{
    public List<Transform> parents = new();
    public Transform? child;
    public Vector3 trackingPositionOffset;

    protected override void Update()
    {
        if (parents.Count == 0)
        {
            Runtime.Log.Info("Parents is not assigned, are you sure?");
            return;
        }
        // read once: the handle may itself sit under one of the transforms it moves
        var position = Transform.TransformPoint(trackingPositionOffset);
        var rotation = Transform.Rotation;
        foreach (var p in parents)
        {
            if (p == null) continue;
            p.Position = position;
            p.Rotation = rotation;
        }
    }
}
