using System.Collections;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Turns a billboard to face the same way as the main camera, so its front is readable from where the user stands.
/// It waits 2 s after start for the user's camera to come up.
/// </summary>
public sealed class AlwaysLookAtCamera : Behaviour
{
    /// <summary>How long after start the camera is looked up.</summary>
    public const float StartDelay = 2f;

    public Camera? _mainCamera;
    /// <summary>Blend per second toward the camera's direction.</summary>
    public float damping = 3f;
    public bool _active;
    /// <summary>Keep only the turn about the vertical (no tilt or roll).</summary>
    public bool VerticalLook;

    protected override void Start() => StartCoroutine(ActivateLater());

    private IEnumerator ActivateLater()
    {
        yield return new WaitForSeconds(StartDelay);
        _mainCamera = Camera.Main(Runtime);
        _active = true;
    }

    protected override void Update()
    {
        if (!_active || _mainCamera == null) return;
        var target = Quat.LookRotation(_mainCamera.Transform.Forward);
        var r = Quat.Slerp(Transform.Rotation, target, Runtime.Time.DeltaTime * damping);
        if (VerticalLook) r = Quat.Euler(0, Quat.ToEuler(r).Y, 0);
        Transform.Rotation = r;
    }
}
