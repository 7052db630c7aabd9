using System.Numerics;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Directory;

/// <summary>Moves the local player's object with W, A, S and D in its own frame.</summary>
public sealed class SimplePlayerController : NetworkBehaviour
{
    /// <summary>Units per second.</summary>
    public float speed = 5f;

    protected override void Update()
    {
        if (!IsLocalPlayer) return;
        var input = Runtime.Input;
        var direction = Vector3.Zero;
        if (input.GetKey(Key.W)) direction += Vector3.UnitZ;
        if (input.GetKey(Key.S)) direction -= Vector3.UnitZ;
        if (input.GetKey(Key.A)) direction -= Vector3.UnitX;
        if (input.GetKey(Key.D)) direction += Vector3.UnitX;
        if (direction != Vector3.Zero) Transform.Translate(direction * speed * Runtime.Time.DeltaTime);
    }
}
