using System.Collections;
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>
/// The profile component of the player: applies the stored profile (avatar, height, microphone,
/// controller display) to the local player's rig and avatar. Enabled on the local player only.
/// </summary>
public sealed class PlayerLocalVar : Behaviour
{
    public Behaviour? XrRig;
    public Behaviour? vrConstraints;
    public Transform? FBXmodel;
    public SkinnedMeshRenderer? avatarRenderer;
    public AvatarLibrary? avatarLibrary;
    public Transform? controllerModel_L;
    public Transform? controllerModel_R;
    public float defaultAudioRange = 9f;
    public Transform? AudioRangeObject;

    private bool applied;

    protected override void OnEnable()
    {
        if (applied) return;
        applied = true;
        StartCoroutine(ApplyAfterDelay());
    }

    private IEnumerator ApplyAfterDelay()
    {
        yield return new WaitForSeconds(0.2f);
        FindRigParts();
        LoadUpPlayerSetting();
    }

    private void FindRigParts()
    {
        var root = XrRig != null ? XrRig.Transform : Transform;
        controllerModel_L ??= root.GetComponentInChildren<LeftControllerModelReference>(true)?.Transform;
        controllerModel_R ??= root.GetComponentInChildren<RightControllerModelReference>(true)?.Transform;
    }

    public void LoadUpPlayerSetting()
    {
        LoadAvatarModel();
        LoadAvatarHeight();
        LoadMicrophoneName();
        LoadShowController();
    }

    public void LoadAvatarModel()
    {
        int n = Runtime.Prefs.GetInt(PrefDataList.avatarID);
        if (avatarRenderer == null || avatarLibrary == null || !avatarLibrary.IsValidId(n)) return;
        avatarRenderer.SharedMesh = avatarLibrary.meshList[n];
        avatarRenderer.SharedMaterial = avatarLibrary.materialList[n];
    }

    public void LoadAvatarHeight()
    {
        float h = PrefDataList.StoredHeight(Runtime.Prefs);
        if (!float.IsFinite(h) || h <= 0f) return;
        var target = new Vector3(h);
        if (vrConstraints != null) StartCoroutine(LerpingExtensions.ScaleTo(vrConstraints.Transform, target, 1f));
        if (FBXmodel != null) StartCoroutine(LerpingExtensions.ScaleTo(FBXmodel, target, 1f));
    }

    public void LoadMicrophoneName()
    {
        var voice = Runtime.FindObjectOfType<VoiceChat>();
        if (voice != null) voice.MicrophoneDevice = Runtime.Prefs.GetString(PrefDataList.savedMicrophone);
    }

    public void LoadShowController()
    {
        if (controllerModel_L == null || controllerModel_R == null) return;
        bool show = Runtime.Prefs.GetInt(PrefDataList.showController) != 0;
        bool info = Runtime.Prefs.GetInt(PrefDataList.InfoController) != 0;
        foreach (var model in new[] { controllerModel_L, controllerModel_R })
        {
            model.GameObject.SetActive(show);
            var canvas = FirstCanvasUnder(model);
            canvas?.SetActive(info);
        }
    }

    private static GameObject? FirstCanvasUnder(Transform model)
    {
        foreach (var go in model.DepthFirst())
            if (go != model.GameObject && go.Name.Contains("Canvas", StringComparison.Ordinal)) return go;
        return null;
    }

    public void LoadAudioRange()
    {
        float r = Runtime.Prefs.GetFloat(PrefDataList.audioRange);
        if (AudioRangeObject != null) StartCoroutine(LerpingExtensions.ScaleTo(AudioRangeObject, new Vector3(r), 0.1f));
    }
}
