using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// Delivers the splash's particle hits: every particle the splash emits strikes what lies at the spot
/// where the stream lands, and each glass there is told once per particle.
/// </summary>
/// <remarks>Sits on the splash particle object, beside its particle system.</remarks>
public sealed class SplashCollisions : Behaviour
{
    /// <summary>How far around the landing point a particle can strike.</summary>
    public float radius = 0.03f;
    private float emitDebt;

    protected override void OnEnable() => emitDebt = 0f;

    protected override void Update()
    {
        var splash = GetComponent<ParticleSystem>();
        if (splash == null || !splash.IsPlaying) return;
        emitDebt += splash.EmissionRate * Runtime.Time.DeltaTime;
        int hits = (int)emitDebt;
        if (hits == 0) return;
        emitDebt -= hits;
        var glasses = new HashSet<FillGlasses>();
        foreach (var c in Runtime.Physics().OverlapSphere(Transform.Position, radius))
        {
            var glass = c.GetComponentInParent<FillGlasses>();
            if (glass != null) glasses.Add(glass);
        }
        foreach (var glass in glasses)
            for (int i = 0; i < hits && glass != null; i++) glass.OnParticleCollision(GameObject);
    }
}
