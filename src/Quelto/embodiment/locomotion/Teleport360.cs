using System.Collections;
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Moves a player who arrived in the 360° room between the room's fixed viewing spots, with a short
/// black-out. On arrival the player's walking and turning stop (the room is watched, not walked), and a
/// spot marked as inside the 3D room gives back the speeds the player arrived with.
/// </summary>
public sealed class Teleport360 : Behaviour
{
    public float _xpos, _ypos, _zpos;
    public float _xrot, _yrot, _zrot;
    public LocomotionListener? locomotionListener;
    public SphereCollider? sphereCollider;
    public float _movementspeed;
    public float _rotationspeed;
    public SkinnedMeshRenderer? _skinnedMeshRenderer;
    public GameObject? _mainPlayer;

    /// <summary>Seconds the view takes to go black before the move.</summary>
    public const float FadeToBlackTime = 0.1f;

    /// <summary>Seconds the view takes to come back after the move.</summary>
    public const float FadeBackTime = 0.2f;

    protected override void Awake()
    {
        if (sphereCollider == null) sphereCollider = GetComponent<SphereCollider>();
    }

    /// <summary>Takes the player that the arrival trigger saw and holds its walking and turning.</summary>
    public void TriggerColliderFinish()
    {
        var info = GetComponent<TriggerColliderPassPlayerInfo>();
        if (info == null || info.mainPlayer == null) return;
        // another participant's copy walks in on this machine too: it is not the player these buttons move
        var identity = info.mainPlayer.GetComponent<Quelto.Net.NetworkIdentity>();
        var listener = identity != null && !identity.IsLocalPlayer ? null : info.mainPlayer.GetComponentInChildren<LocomotionListener>(true);
        if (listener == null)
        {
            // not a player (a prop, another avatar): the next arrival is looked at again
            if (sphereCollider != null) sphereCollider.Enabled = true;
            return;
        }
        _mainPlayer = info.mainPlayer;
        locomotionListener = listener;
        _movementspeed = locomotionListener.moveSpeed;
        _rotationspeed = locomotionListener.turnSpeed;
        StartCoroutine(HoldSpeeds(locomotionListener));
    }

    private static IEnumerator HoldSpeeds(LocomotionListener listener)
    {
        yield return new WaitForSeconds(0.2f);
        if (listener == null) yield break;
        listener.moveSpeed = 0f;
        listener.turnSpeed = 0f;
    }

    /// <summary>Moves the arrived player to a spot: local position and Euler angles of the player's root.</summary>
    public void TeleportPosition(float xpos, float ypos, float zpos, float xrot, float yrot, float zrot, bool inside3DRoom)
    {
        if (_mainPlayer == null || locomotionListener == null) return; // nobody has arrived yet
        var pos = new Vector3(xpos, ypos, zpos);
        var rot = new Vector3(xrot, yrot, zrot);
        if (!pos.IsFinite() || !rot.IsFinite())
        {
            Runtime.Log.Warning($"Teleport to ({pos}) facing ({rot}) refused: not a place in the room");
            return;
        }
        locomotionListener.moveSpeed = inside3DRoom ? _movementspeed : 0f;
        locomotionListener.turnSpeed = inside3DRoom ? _rotationspeed : 0f;
        (_xpos, _ypos, _zpos) = (xpos, ypos, zpos);
        (_xrot, _yrot, _zrot) = (xrot, yrot, zrot);
        StartCoroutine(TeleportRoutine(_mainPlayer));
    }

    private IEnumerator TeleportRoutine(GameObject player)
    {
        var fade = player.GetComponentInChildren<CameraFade>(true);
        if (fade != null) fade.FadeCameraIn(FadeToBlackTime);
        yield return new WaitForSeconds(0.2f);
        if (player == null) yield break;
        player.Transform.LocalPosition = new Vector3(_xpos, _ypos, _zpos);
        player.Transform.LocalEulerAngles = new Vector3(_xrot, _yrot, _zrot);
        player.GetComponentInChildren<TeleportFader>(true)?.startFading();
        yield return new WaitForSeconds(0.2f);
        if (fade != null) fade.FadeCameraOut(FadeBackTime);
    }
}
