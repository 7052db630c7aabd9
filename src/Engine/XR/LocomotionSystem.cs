namespace Quelto.Engine;

/// <summary>
/// Arbitrates the locomotion providers of one rig: only one provider moves the rig at a time.
/// </summary>
public sealed class LocomotionSystem : Behaviour
{
    private LocomotionProvider? current;
    private double since;

    /// <summary>The rig moved by the providers; the nearest one up the hierarchy when unset.</summary>
    public XRRig? XrRig { get; set; }

    /// <summary>Seconds after which an operation that was never finished is released.</summary>
    public float Timeout { get; set; } = 10f;

    /// <summary>True while a provider holds the rig.</summary>
    public bool Busy => current != null && !current.IsDestroyed;

    protected internal override void Awake()
    {
        if (XrRig == null) XrRig = GetComponentInParent<XRRig>(true);
    }

    /// <summary>Lets <paramref name="provider"/> move the rig; false while another provider holds it or when disabled.</summary>
    public bool RequestExclusiveOperation(LocomotionProvider provider)
    {
        if (!IsActiveAndEnabled) return false;
        if (Busy && current != provider)
        {
            if (Runtime.Time.RealTime - since < Timeout) return false;
        }
        current = provider;
        since = Runtime.Time.RealTime;
        return true;
    }

    /// <summary>Ends the operation of <paramref name="provider"/>; false when it held nothing.</summary>
    public bool FinishExclusiveOperation(LocomotionProvider provider)
    {
        if (current != provider) return false;
        current = null;
        return true;
    }
}

/// <summary>Base of the components that move a rig through a <see cref="LocomotionSystem"/>.</summary>
public abstract class LocomotionProvider : Behaviour
{
    /// <summary>The arbiter; the one on this object or above it when unset.</summary>
    public LocomotionSystem? System { get; set; }

    /// <summary>Raised when this provider starts moving the rig.</summary>
    public event Action<LocomotionSystem>? BeginLocomotion;

    /// <summary>Raised when this provider has finished moving the rig.</summary>
    public event Action<LocomotionSystem>? EndLocomotion;

    protected internal override void Awake()
    {
        if (System == null) System = GetComponentInParent<LocomotionSystem>(true);
    }

    /// <summary>Takes the rig for one operation; false when it is not available.</summary>
    protected bool BeginLocomotionOperation()
    {
        if (System == null || !System.RequestExclusiveOperation(this)) return false;
        BeginLocomotion?.Invoke(System);
        return true;
    }

    /// <summary>Hands the rig back.</summary>
    protected void EndLocomotionOperation()
    {
        if (System == null || !System.FinishExclusiveOperation(this)) return;
        EndLocomotion?.Invoke(System);
    }
}
