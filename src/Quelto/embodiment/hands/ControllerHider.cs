using System.Collections;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Hides the controller model while the hand holds something, so the model neither shows through nor
/// knocks the held object. On release the model shows again at once; its collider comes back only once the
/// hand is clear of the geometry, so it cannot appear inside a table. A release of something already gone,
/// or the hider being switched off mid-hold, brings the model back as well: a hand never stays hidden.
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
        if (interactor != null)
        {
            interactor.SelectEntered -= Hide;
            interactor.SelectExited -= Show;
        }
        SetRenderer(true);
        SetCollider(true);
    }

    /// <summary>Switches the model's collider and skinned renderer off.</summary>
    public void Hide(SelectEnterEventArgs args)
    {
        SetCollider(false);
        SetRenderer(false);
    }

    /// <summary>Shows the model again and brings its collider back once the hand is out of physics range.</summary>
    public void Show(SelectExitEventArgs args)
    {
        SetRenderer(true);
        if (!IsActiveAndEnabled) { SetCollider(true); return; }
        StartCoroutine(WaitWhileInRange());
    }

    private IEnumerator WaitWhileInRange()
    {
        while (physicsPoser != null && physicsPoser.WithinPhysicsRange()) yield return null;
        // a new grab in the meantime keeps it off
        if (interactor == null || !interactor.HasSelection) SetCollider(true);
    }

    private void SetCollider(bool on)
    {
        var collider = controllerObject != null ? controllerObject.GetComponent<Collider>() : null;
        if (collider != null) collider.Enabled = on;
    }

    private void SetRenderer(bool on)
    {
        var skin = controllerObject != null ? controllerObject.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;
        if (skin != null) skin.Enabled = on;
    }
}
