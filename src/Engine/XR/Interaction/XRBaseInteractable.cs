namespace Quelto.Engine;

/// <summary>
/// An object that interactors can select. Selections are made and ended by the interactors
/// (<see cref="XRBaseInteractor.StartSelect"/>); the interactable keeps the list of who holds it and
/// raises its events after the interactor's.
/// </summary>
public abstract class XRBaseInteractable : Behaviour
{
    private readonly List<XRBaseInteractor> selecting = new();

    /// <summary>Whether one or several interactors may hold it at once.</summary>
    public InteractableSelectMode SelectMode { get; set; } = InteractableSelectMode.Single;

    /// <summary>The point of the object that is brought to the hand; the object itself when unset.</summary>
    public Transform? AttachTransform { get; set; }

    /// <summary>The interactors holding it, first grab first.</summary>
    public IReadOnlyList<XRBaseInteractor> InteractorsSelecting => selecting;

    /// <summary>True while any interactor holds it.</summary>
    public bool IsSelected => selecting.Count > 0;

    /// <summary>The interactor that took it first among those holding it, or null.</summary>
    public XRBaseInteractor? FirstInteractorSelecting => selecting.Count > 0 ? selecting[0] : null;

    /// <summary>Raised after an interactor took it.</summary>
    public event Action<SelectEnterEventArgs>? SelectEntered;

    /// <summary>Raised after an interactor let go of it.</summary>
    public event Action<SelectExitEventArgs>? SelectExited;

    /// <summary>Raised when an interactor holding it pulls its trigger (uses it: fires, sprays, switches on).</summary>
    public event Action<ActivateEventArgs>? Activated;

    /// <summary>Raised when that trigger is released, or the holder lets go while it is pulled.</summary>
    public event Action<DeactivateEventArgs>? Deactivated;

    /// <summary>Whether <paramref name="interactor"/> may take it now.</summary>
    public virtual bool IsSelectableBy(XRBaseInteractor interactor) => IsActiveAndEnabled;

    internal void AddSelecting(XRBaseInteractor interactor) { if (!selecting.Contains(interactor)) selecting.Add(interactor); }
    internal bool RemoveSelecting(XRBaseInteractor interactor) => selecting.Remove(interactor);

    /// <summary>An interactor took it; derived types do their own handling after calling this.</summary>
    protected internal virtual void OnSelectEntered(SelectEnterEventArgs args) => Raise(SelectEntered, args);

    /// <summary>An interactor let go of it; derived types do their own handling after calling this.</summary>
    protected internal virtual void OnSelectExited(SelectExitEventArgs args) => Raise(SelectExited, args);

    /// <summary>A holder pulled its trigger; raises <see cref="Activated"/>.</summary>
    protected internal virtual void OnActivated(ActivateEventArgs args) => Raise(Activated, args);

    /// <summary>A holder released its trigger; raises <see cref="Deactivated"/>.</summary>
    protected internal virtual void OnDeactivated(DeactivateEventArgs args) => Raise(Deactivated, args);

    private void Raise<T>(Action<T>? handlers, T args)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(args); }
            catch (Exception e) { Runtime.Log.Exception(e, $"interaction handler of '{Name}'"); }
        }
    }

    /// <summary>A disabled interactable is let go by everybody holding it.</summary>
    protected internal override void OnDisable()
    {
        foreach (var i in selecting.ToArray())
            if (i != null) i.EndSelect(canceled: true);
        selecting.Clear();
    }
}
