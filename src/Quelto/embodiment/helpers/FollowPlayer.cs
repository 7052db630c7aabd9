using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Glides toward an object (less <see cref="offsetDistance"/>) whenever it is <see cref="followDistance"/> or more away; never turns.</summary>
public sealed class FollowPlayer : Behaviour
{
    public Transform? objectToFollow;
    /// <summary>Metres per second.</summary>
    public float speed = 5f;
    /// <summary>Subtracted (world axes) from the followed position.</summary>
    public Vector3 offsetDistance = new(0.5f, 0.5f, 0.5f);
    public float followDistance = 2f;

    protected override void LateUpdate()
    {
        if (objectToFollow == null) return;
        var target = objectToFollow.Position;
        if (Vector3.Distance(Transform.Position, target) < followDistance) return;
        Transform.Position = Vec.MoveTowards(Transform.Position, target - offsetDistance, speed * Runtime.Time.DeltaTime);
    }
}
