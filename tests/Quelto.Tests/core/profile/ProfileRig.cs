using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Profile;

/// <summary>
/// A rig shaped like the player's: the XR rig with the vignette on its eye, a locomotion object beside the
/// camera offset, two controllers whose models carry an info canvas, and an avatar drawn from a library of
/// three avatars. The profile component is added last, disabled, so a test decides when it starts.
/// </summary>
internal sealed class ProfileRig
{
    public readonly Runtime Rt;
    public readonly PlayerLocalVar Profile;
    public readonly ComfortVignette Vignette;
    public readonly LocomotionListener Listener;
    public readonly GameObject LeftModel, RightModel, LeftInfo, RightInfo;
    public readonly SkinnedMeshRenderer Renderer;
    public readonly AvatarLibrary Library;
    public readonly Transform Avatar, Targets;

    public ProfileRig(Runtime? rt = null, bool withVignette = true, bool withListener = true, bool withVoice = true)
    {
        Rt = rt ?? TestRuntime.Create(RuntimePlatform.Android);
        using (Rt.Lifecycle.DeferCreation())
        {
            Library = new GameObject(Rt, "AvatarLibrary").AddComponent<AvatarLibrary>();
            for (int i = 0; i < 3; i++)
            {
                Library.meshList.Add(new Mesh { Name = "mesh " + i });
                Library.materialList.Add(new Material("material " + i, Color.White));
            }
            if (withVoice) new GameObject(Rt, "VoiceChatSetup").AddComponent<VoiceChat>();

            var root = new GameObject(Rt, "Player");
            var rig = root.CreateChild("HeadsetRig");
            var xr = rig.AddComponent<XRRig>();
            var offset = rig.CreateChild("Camera Offset");
            var eye = offset.CreateChild("CenterEyeAnchor", new Vector3(0, 1.65f, 0));
            xr.CameraFloorOffsetObject = offset;
            xr.CameraGameObject = eye;
            Vignette = eye.AddComponent<ComfortVignette>();
            if (!withVignette) Rt.DestroyImmediate(Vignette);
            Listener = rig.CreateChild("Locomotion System").AddComponent<LocomotionListener>();
            if (!withListener) Rt.DestroyImmediate(Listener);
            (LeftModel, LeftInfo) = Controller(offset, "LeftHand Controller");
            LeftModel.AddComponent<LeftControllerModelReference>();
            (RightModel, RightInfo) = Controller(offset, "RightHand Controller");
            RightModel.AddComponent<RightControllerModelReference>();

            Targets = root.CreateChild("VRConstraints").Transform;
            var avatar = root.CreateChild("AvatarFBX");
            Avatar = avatar.Transform;
            Renderer = avatar.AddComponent<SkinnedMeshRenderer>();
            Renderer.SharedMesh = Library.meshList[0];
            Renderer.SharedMaterial = Library.materialList[0];

            Profile = root.AddComponent<PlayerLocalVar>();
            Profile.Enabled = false;
            Profile.XrRig = xr;
            Profile.vrConstraints = Targets.GameObject.AddComponent<VRConstraints>();
            Profile.vrConstraints.Enabled = false;
            Profile.FBXmodel = Avatar;
            Profile.avatarRenderer = Renderer;
            Profile.avatarLibrary = Library;
        }
    }

    private static (GameObject model, GameObject info) Controller(GameObject parent, string name)
    {
        var hand = parent.CreateChild(name);
        var model = hand.CreateChild("Controller Model");
        // a decoy named like a canvas that is not one: only the real canvas may be switched
        model.CreateChild("Canvas Holder");
        var info = UIFactory.WorldCanvas(parent.Runtime, "Info", new Vector2(100, 30), 0.001f, model.Transform);
        info.GameObject.SetActive(false);
        return (model, info.GameObject);
    }

    public Preferences Prefs => Rt.Prefs;

    public VoiceChat? Voice => Rt.FindObjectOfType<VoiceChat>();

    /// <summary>Enables the profile component, as the player bootstrap does for the local player.</summary>
    public void Start() => Profile.Enabled = true;

    /// <summary>Stores a whole profile.</summary>
    public void Store(int avatar = 2, float height = 1.2f, float angular = 0.3f, float linear = 0.7f, int show = 1, int info = 1,
        float move = 3f, float turn = 45f, string microphone = "Headset Mic")
    {
        Prefs.SetInt(PrefDataList.avatarID, avatar);
        Prefs.SetFloat(PrefDataList.avatarHeight, height);
        Prefs.SetFloat(PrefDataList.vignetteAngular, angular);
        Prefs.SetFloat(PrefDataList.vignetteLinear, linear);
        Prefs.SetInt(PrefDataList.showController, show);
        Prefs.SetInt(PrefDataList.InfoController, info);
        Prefs.SetFloat(PrefDataList.playerAccelerationSpeed, move);
        Prefs.SetFloat(PrefDataList.playerRotationSpeed, turn);
        Prefs.SetString(PrefDataList.savedMicrophone, microphone);
    }
}
