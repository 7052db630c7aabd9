namespace Quelto.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so stale references held by components read as "missing" instead of throwing.
/// Use <c>x == null</c>, <c>x != null</c> or <c>if (x)</c>; <c>is null</c> and <c>?.</c> do not see destruction.
/// </summary>
public abstract class EngineObject
{
    private bool destroyed;

    /// <summary>The runtime this object belongs to.</summary>
    public abstract Runtime Runtime { get; }

    /// <summary>Name shown in logs and found by name look-ups.</summary>
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object was destroyed (after deferred destruction has run).</summary>
    public bool IsDestroyed => destroyed;

    internal void MarkDestroyed() => destroyed = true;

    private static bool IsMissing(EngineObject? o) => o is null || o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool am = IsMissing(a), bm = IsMissing(b);
        if (am || bm) return am && bm;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists and was not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => !IsMissing(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => Name;
}
