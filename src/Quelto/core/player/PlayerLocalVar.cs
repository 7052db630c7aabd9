using System.Collections;
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Core;

/// <summary>
/// The profile component of the player: applies the stored profile (avatar, height, microphone, controller
/// display, comfort vignette, locomotion speeds) to the local player's rig and avatar. The player template
/// carries it disabled and the player bootstrap enables it on the local user's copy only; the lobby has one
/// on its own rig, which the lobby's profile menu drives.
/// </summary>
public sealed class PlayerLocalVar : Behaviour
{
    /// <summary>Stored move speeds at or below this are taken as unset.</summary>
    public const float MinimumStoredSpeed = 0.1f;

    /// <summary>The move speed used instead of an unset stored one.</summary>
    public const float FallbackMoveSpeed = 10f;

    /// <summary>The turn speed used instead of an unset stored one.</summary>
    public const float FallbackTurnSpeed = 30f;

    public XRRig? XrRig;
    public VRConstraints? vrConstraints;
    public Transform? FBXmodel;
    public SkinnedMeshRenderer? avatarRenderer;
    public AvatarLibrary? avatarLibrary;
    public ComfortVignette? comfortVignette;
    public LocomotionListener? locomotionListener;
    public LeftControllerModelReference? controllerModel_L;
    public RightControllerModelReference? controllerModel_R;
    public float defaultAudioRange = 9f;
    public Transform? AudioRangeObject;

    private bool applied;

    private Preferences Prefs => Runtime.Prefs;

    protected override void OnEnable()
    {
        if (applied) return;
        applied = true;
        StartCoroutine(ApplyAfterDelay());
    }

    // The rig binder starts in the same frame as this component; the short wait lets the rig settle first.
    private IEnumerator ApplyAfterDelay()
    {
        yield return new WaitForSeconds(0.2f);
        FindRigParts();
        LoadUpPlayerSetting();
    }

    /// <summary>Finds the vignette and the locomotion listener under the rig, and the controller models beside the listener.</summary>
    public void FindRigParts()
    {
        if (XrRig != null)
        {
            if (comfortVignette == null) comfortVignette = XrRig.GetComponentInChildren<ComfortVignette>(true);
            if (locomotionListener == null) locomotionListener = XrRig.GetComponentInChildren<LocomotionListener>(true);
        }
        var around = locomotionListener != null ? locomotionListener.Transform.Parent : null;
        if (around == null) return;
        if (controllerModel_L == null) controllerModel_L = around.GameObject.GetComponentInChildren<LeftControllerModelReference>(true);
        if (controllerModel_R == null) controllerModel_R = around.GameObject.GetComponentInChildren<RightControllerModelReference>(true);
    }

    public void LoadUpPlayerSetting()
    {
        LoadAvatarModel();
        LoadAvatarHeight();
        LoadMicrophoneName();
        LoadShowController();
        LoadTunnelling_AngularSetting();
        LoadTunnelling_AccelerationSetting();
        LoadPlayerAccelerationSpeed();
        LoadPlayerRotationSpeed();
    }

    public void LoadAvatarModel()
    {
        int n = Prefs.GetInt(PrefDataList.avatarID);
        // an id outside the library keeps the avatar it has rather than a missing mesh
        if (avatarRenderer == null || avatarLibrary == null || !avatarLibrary.IsValidId(n)) return;
        avatarRenderer.SharedMesh = avatarLibrary.meshList[n];
        avatarRenderer.SharedMaterial = avatarLibrary.materialList[n];
    }

    public void LoadAvatarHeight()
    {
        float h = PrefDataList.StoredHeight(Prefs);
        if (!PlayerSyncVarHook.IsUsableHeight(h)) return;
        var target = new Vector3(h);
        if (vrConstraints != null) ScaleOver(vrConstraints.Transform, target, 1f);
        if (FBXmodel != null) ScaleOver(FBXmodel, target, 1f);
    }

    public void LoadMicrophoneName()
    {
        var voice = Runtime.FindObjectOfType<VoiceChat>();
        if (voice != null) voice.MicrophoneDevice = Prefs.GetString(PrefDataList.savedMicrophone);
    }

    public void LoadShowController()
    {
        if (controllerModel_L == null || controllerModel_R == null) return;
        bool show = Prefs.GetInt(PrefDataList.showController) != 0;
        bool info = Prefs.GetInt(PrefDataList.InfoController) != 0;
        foreach (var model in new GameObject[] { controllerModel_L.GameObject, controllerModel_R.GameObject })
        {
            model.SetActive(show);
            var canvas = model.GetComponentInChildren<Canvas>(true);
            if (canvas != null) canvas.GameObject.SetActive(info);
        }
    }

    public void LoadTunnelling_AngularSetting()
    {
        if (comfortVignette != null) comfortVignette.AngularVelocityStrength = Prefs.GetFloat(PrefDataList.vignetteAngular);
    }

    public void LoadTunnelling_AccelerationSetting()
    {
        if (comfortVignette != null) comfortVignette.AccelerationStrength = Prefs.GetFloat(PrefDataList.vignetteLinear);
    }

    public void LoadPlayerAccelerationSpeed()
    {
        float speed = CorrectedSpeed(PrefDataList.playerAccelerationSpeed, FallbackMoveSpeed);
        if (locomotionListener != null) locomotionListener.moveSpeed = speed;
    }

    public void LoadPlayerRotationSpeed()
    {
        float speed = CorrectedSpeed(PrefDataList.playerRotationSpeed, FallbackTurnSpeed);
        if (locomotionListener != null) locomotionListener.turnSpeed = speed;
    }

    // A speed at or below the threshold would leave the user stuck; it is replaced, and the replacement stored.
    private float CorrectedSpeed(string key, float fallback)
    {
        float stored = Prefs.GetFloat(key);
        if (stored <= MinimumStoredSpeed || float.IsNaN(stored))
        {
            Prefs.SetFloat(key, fallback);
            stored = fallback;
        }
        return stored;
    }

    public void LoadAudioRange()
    {
        float r = Prefs.GetFloat(PrefDataList.audioRange);
        if (AudioRangeObject != null) ScaleOver(AudioRangeObject, new Vector3(r), 0.1f);
    }

    // A hidden rig (the lobby's headset rig on the desktop) runs no motions; it takes the scale at once.
    private void ScaleOver(Transform t, Vector3 target, float seconds)
    {
        if (GameObject.ActiveInHierarchy) StartCoroutine(LerpingExtensions.ScaleTo(t, target, seconds));
        else t.LocalScale = target;
    }

    public void ZeroPlayerAccelerationSpeed()
    {
        if (locomotionListener != null) locomotionListener.moveSpeed = 0f;
    }

    public void ZeroPlayerRotationSpeed()
    {
        if (locomotionListener != null) locomotionListener.turnSpeed = 0f;
    }
}
