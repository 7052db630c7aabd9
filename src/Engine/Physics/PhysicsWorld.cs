using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// The physics of one runtime: bodies, colliders, joints and queries. It steps at the engine's fixed step
/// (after the FixedUpdate callbacks): gravity and forces, contacts and joints, integration, then the
/// trigger and contact callbacks of that step. Found through <c>rt.Physics()</c>; it is created the first
/// time a collider, body or query needs it.
/// </summary>
/// <remarks>
/// Which pairs report: a trigger pair reports enter, stay and exit when at least one of the two colliders
/// moves with a body (kinematic included) or belongs to a character controller (the controller itself or a
/// collider on its object or below it). Two static colliders never report. A contact pair reports enter and
/// exit when at least one side has a dynamic (non-kinematic) body. Layers whose collision is switched off in
/// the matrix report nothing. Callbacks go to every created behaviour (enabled or not, as scripts may keep
/// listening while paused) on the collider's object and, when the collider moves with a body on another
/// object, on the body's object too.
/// </remarks>
public sealed partial class PhysicsWorld : IFrameSystem
{
    private readonly Runtime rt;
    private readonly List<Collider> colliders = new();
    private readonly HashSet<Collider> colliderSet = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Joint> joints = new();
    private readonly bool[] ignoreLayers = new bool[32 * 32];
    private readonly HashSet<(Collider, Collider)> ignoredPairs = new();
    private long nextId;
    private long stepIndex;
    private bool simulating;

    internal PhysicsWorld(Runtime rt) { this.rt = rt; }

    /// <summary>The physics world of a runtime, created and added to its frame on first use.</summary>
    public static PhysicsWorld Of(Runtime rt) => rt.GetOrAddService(static r =>
    {
        var w = new PhysicsWorld(r);
        r.AddSystem(w);
        return w;
    });

    /// <summary>The runtime this world belongs to.</summary>
    public Runtime Runtime => rt;

    /// <summary>Acceleration applied to bodies that use gravity (m/s²).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { if (gravity == value || !value.IsFinite()) return; gravity = value; WakeAll(); }
    }
    private Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Whether queries that say "use global" see trigger colliders. Off, so floor and pointer rays pass through volumes.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Velocity iterations per step; more is stiffer and slower.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>Position iterations per step (penetration and joint drift).</summary>
    public int PositionIterations { get; set; } = 4;

    /// <summary>Impacts slower than this (m/s) do not bounce.</summary>
    public float BounceThreshold { get; set; } = 1f;

    /// <summary>Bodies slower than this (m/s, and rad/s for turning) for half a second go to sleep.</summary>
    public float SleepThreshold { get; set; } = 0.05f;

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount => stepIndex;

    /// <summary>Colliders currently taking part, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Bodies currently taking part, in the order they were enabled.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    void IFrameSystem.FixedStep(float dt) => Simulate(dt);

    // ---------- layers ----------

    /// <summary>Switches collision (and trigger reports) between two layers off or back on.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            rt.Log.Error($"IgnoreLayerCollision: layer numbers must be between 0 and 31 (got {layer1}, {layer2}).");
            return;
        }
        ignoreLayers[layer1 * 32 + layer2] = ignore;
        ignoreLayers[layer2 * 32 + layer1] = ignore;
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && ignoreLayers[layer1 * 32 + layer2];

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public LayerMask GetLayerCollisionMask(int layer)
    {
        int m = 0;
        for (int i = 0; i < 32; i++) if (!GetIgnoreLayerCollision(layer, i)) m |= 1 << i;
        return new LayerMask(m);
    }

    /// <summary>Switches collision between two particular colliders off or back on.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) return;
        if (ignore) { ignoredPairs.Add((a, b)); ignoredPairs.Add((b, a)); }
        else { ignoredPairs.Remove((a, b)); ignoredPairs.Remove((b, a)); }
        a.AttachedRigidbody?.WakeUp(); b.AttachedRigidbody?.WakeUp();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains((a, b));

    private bool LayersCollide(int la, int lb) => !GetIgnoreLayerCollision(la, lb);

    private void WakeAll() { foreach (var b in bodies) b.WakeUp(); }

    // ---------- registration ----------

    internal void Register(Collider c)
    {
        if (!colliderSet.Add(c)) return;
        c.physicsId = ++nextId;
        colliders.Add(c);
        c.AttachedRigidbody?.WakeUp();
    }

    internal void Unregister(Collider c)
    {
        if (!colliderSet.Remove(c)) return;
        colliders.Remove(c);
        EndPairsOf(c);
        ignoredPairs.RemoveWhere(p => ReferenceEquals(p.Item1, c) || ReferenceEquals(p.Item2, c));
        var own = c.attachedBody;
        if (own != null) own.WakeUp();
        c.attachedBody = null;
    }

    /// <summary>Forgets the ignored pairs of a collider that is gone.</summary>
    internal void ForgetIgnored(Collider c)
    {
        if (ignoredPairs.Count > 0) ignoredPairs.RemoveWhere(p => ReferenceEquals(p.Item1, c) || ReferenceEquals(p.Item2, c));
    }

    internal void Register(Rigidbody b)
    {
        if (b.registered) { if (!bodies.Contains(b)) bodies.Add(b); return; }
        b.registered = true;
        if (!bodies.Contains(b)) bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        b.registered = false;
        bodies.Remove(b);
        // colliders that moved with it become static or join a body above; their contacts restart
        foreach (var c in colliders)
            if (ReferenceEquals(c.attachedBody, b)) { c.attachedBody = null; EndPairsOf(c); }
    }

    internal void Register(Joint j) { if (!joints.Contains(j)) joints.Add(j); }
    internal void Unregister(Joint j) => joints.Remove(j);

    /// <summary>Hit record for a shape cast result on a collider.</summary>
    internal static RaycastHit ToHit(Collider c, in CastResult r) => new()
    {
        Point = r.Point,
        Normal = r.Normal,
        Distance = r.Distance,
        Collider = c,
        TextureCoord = r.Uv,
        BarycentricCoordinate = r.Barycentric,
        TriangleIndex = r.Triangle,
    };
}

/// <summary>Reaching the physics world from a runtime.</summary>
public static class PhysicsRuntimeExtensions
{
    /// <summary>The runtime's physics world (created on first use).</summary>
    public static PhysicsWorld Physics(this Runtime rt) => PhysicsWorld.Of(rt);
}
