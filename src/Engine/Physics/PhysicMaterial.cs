namespace Quelto.Engine;

/// <summary>Surface properties of a collider. Shared between colliders like an asset; changes apply at the next step.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "Default") { Name = name; }

    public string Name { get; set; }
    /// <summary>Friction while sliding, usually 0..1.</summary>
    public float DynamicFriction { get; set; } = 0.6f;
    /// <summary>Friction at rest, usually 0..1.</summary>
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0 keeps no energy on impact, 1 bounces back fully.</summary>
    public float Bounciness { get; set; }
    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>The material colliders use when none is set.</summary>
    internal static readonly PhysicMaterial Default = new();

    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        // The stronger of the two rules wins, in the order Average < Minimum < Multiply < Maximum.
        var mode = Rank(ma) >= Rank(mb) ? ma : mb;
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private static int Rank(PhysicMaterialCombine m) => m switch
    {
        PhysicMaterialCombine.Average => 0,
        PhysicMaterialCombine.Minimum => 1,
        PhysicMaterialCombine.Multiply => 2,
        _ => 3,
    };

    public override string ToString() => Name;
}
