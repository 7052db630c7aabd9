using System.Runtime.CompilerServices;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Physics;

/// <summary>
/// Colliders told to ignore each other while their object was inactive (as a template's parts are) are let go when
/// the object is destroyed: a room server that keeps them keeps every player who ever joined (about 1 MB each).
/// </summary>
public sealed class IgnoredPairsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_collider_is_not_kept_by_the_pairs_it_ignored(bool inactive)
    {
        var rt = TestRuntime.Create();
        var floor = new GameObject(rt, "floor").AddComponent<BoxCollider>();
        var weak = Make(rt, floor, inactive);
        rt.RunFrames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _), "the destroyed player's collider is still reachable");
        Assert.False(rt.Physics().GetIgnoreCollision(floor, floor));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Collider> Make(Runtime rt, Collider floor, bool inactive)
    {
        var player = new GameObject(rt, "player");
        var hand = player.CreateChild("hand");
        if (inactive) hand.SetActive(false);
        var c = hand.AddComponent<SphereCollider>();
        rt.Physics().IgnoreCollision(c, floor);
        Assert.True(rt.Physics().GetIgnoreCollision(c, floor));
        rt.RunFrames(1);
        rt.Destroy(player);
        return new WeakReference<Collider>(c);
    }
}
