using System.Collections;

namespace Quelto.Engine;

/// <summary>
/// A component with an enabled flag and the per-frame callbacks of the runtime.
/// Override only what is needed; the runtime skips callbacks a type does not override.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCallbackActive; // OnEnable ran and OnDisable has not yet
    internal long startEligibleFrame = long.MaxValue;
    internal bool inStartQueue;
    internal BehaviourCallbacks callbacks = null!;
    internal readonly List<Routine> routines = new();

    /// <summary>Whether the component runs its per-frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Creation: runs once when the object is first active, even if this component is disabled.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once, in the frame after the component was first enabled, before its first update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs at each fixed step (0.02 s).</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Runs once per frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs once per frame after every update, routine and animation pass.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs when the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs when the component is destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Runs when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Animation IK pass for an animator on the same object.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Runtime.Log.Error($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            r.Stop();
            return r;
        }
        routines.Add(r);
        Runtime.Routines.Add(r);
        r.Step(RoutineWake.Start);
        return r;
    }

    /// <summary>Stops one routine started by this component.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    /// <summary>Stops every routine started by this component.</summary>
    public void StopAllCoroutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>Runs <paramref name="method"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action method, float seconds)
    {
        StartCoroutine(InvokeLater(method, seconds));
    }

    private static IEnumerator InvokeLater(Action method, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        method();
    }
}
