using System.Collections;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Hides the controller model while the hand holds something, so the model neither shows through nor
/// knocks the held object. On release the model's collider comes back only once the hand is clear of
/// the geometry, so it cannot appear inside a table; its renderer stays off.
/// </summary>
public sealed class ControllerHider : Behaviour
{
    public GameObject? controllerObject;
    public PhysicsPoser? physicsPoser;
    public XRBaseInteractor? interactor;

    protected override void Awake()
    {
        physicsPoser = GetComponent<PhysicsPoser>();
        interactor = GetComponent<XRBaseInteractor>();
    }

    protected override void OnEnable()
    {
        if (interactor == null) return;
        interactor.SelectEntered += Hide;
        interactor.SelectExited += Show;
    }

    protected override void OnDisable()
    {
        if (interactor == null) return;
        interactor.SelectEntered -= Hide;
        interactor.SelectExited -= Show;
    }

    /// <summary>Switches the model's collider and skinned renderer off.</summary>
    public void Hide(SelectEnterEventArgs args)
    {
        if (controllerObject == null) return;
        var collider = controllerObject.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        var skin = controllerObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (skin != null) skin.Enabled = false;
    }

    /// <summary>Brings the model's collider back once the hand is out of physics range.</summary>
    public void Show(SelectExitEventArgs args)
    {
        if (args.Interactable == null) return;
        StartCoroutine(WaitWhileInRange());
    }

    private IEnumerator WaitWhileInRange()
    {
        while (physicsPoser != null && physicsPoser.WithinPhysicsRange()) yield return null;
        if (controllerObject == null) yield break;
        var collider = controllerObject.GetComponent<Collider>();
        if (collider != null) collider.Enabled = true;
    }
}
