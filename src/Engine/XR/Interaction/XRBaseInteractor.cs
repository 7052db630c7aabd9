namespace Quelto.Engine;

/// <summary>
/// Something that selects (holds) one interactable at a time, such as a hand. The held object is
/// brought so that its attach point meets <see cref="AttachTransform"/>.
/// </summary>
public abstract class XRBaseInteractor : Behaviour
{
    private Transform? attach;
    private XRBaseInteractable? target;

    /// <summary>Where held objects are attached; this object when unset.</summary>
    public Transform AttachTransform
    {
        get => attach != null ? attach : Transform;
        set => attach = value;
    }

    /// <summary>The held interactable, or null (also once it is destroyed).</summary>
    public XRBaseInteractable? SelectTarget => target == null ? null : target;

    /// <summary>True while it holds an interactable.</summary>
    public bool HasSelection => SelectTarget != null;

    /// <summary>Raised after it took an interactable (before the interactable's own event).</summary>
    public event Action<SelectEnterEventArgs>? SelectEntered;

    /// <summary>Raised after it let go of an interactable (before the interactable's own event).</summary>
    public event Action<SelectExitEventArgs>? SelectExited;

    /// <summary>
    /// Takes <paramref name="interactable"/>, letting go of what it held before; an interactable in
    /// <see cref="InteractableSelectMode.Single"/> is taken from the interactor that holds it. False when
    /// the interactable refuses.
    /// </summary>
    public bool StartSelect(XRBaseInteractable interactable)
    {
        if (interactable == null || !IsActiveAndEnabled || !interactable.IsSelectableBy(this)) return false;
        if (SelectTarget == interactable) return true;
        if (HasSelection) EndSelect();
        if (interactable.SelectMode == InteractableSelectMode.Single)
            foreach (var other in interactable.InteractorsSelecting.ToArray())
                if (other != null) other.EndSelect();
        target = interactable;
        interactable.AddSelecting(this);
        var args = new SelectEnterEventArgs(this, interactable);
        OnSelectEntered(args);
        interactable.OnSelectEntered(args);
        return true;
    }

    /// <summary>Lets go of the held interactable, if any.</summary>
    public void EndSelect(bool canceled = false)
    {
        var held = target;
        target = null;
        if (held is null) return;
        held.RemoveSelecting(this);
        var args = new SelectExitEventArgs(this, held, canceled || held.IsDestroyed);
        OnSelectExited(args);
        if (!held.IsDestroyed) held.OnSelectExited(args);
    }

    /// <summary>It took an interactable; raises <see cref="SelectEntered"/>.</summary>
    protected virtual void OnSelectEntered(SelectEnterEventArgs args) => Raise(SelectEntered, args);

    /// <summary>It let go; raises <see cref="SelectExited"/>.</summary>
    protected virtual void OnSelectExited(SelectExitEventArgs args) => Raise(SelectExited, args);

    private void Raise<T>(Action<T>? handlers, T args)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(args); }
            catch (Exception e) { Runtime.Log.Exception(e, $"select handler of '{Name}'"); }
        }
    }

    protected internal override void OnDisable() => EndSelect(canceled: true);

    protected internal override void OnDestroy() => EndSelect(canceled: true);

    /// <summary>World pose of the attach point.</summary>
    public Pose AttachPose => new(AttachTransform.Position, AttachTransform.Rotation);
}
