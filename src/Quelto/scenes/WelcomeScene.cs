using System.Numerics;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>"WelcomeScene_URP": the lobby terrace with the headset and desktop player objects and the room browser.</summary>
public static class WelcomeScene
{
    public static void Build(Runtime rt)
    {
        RoomGeometry.LobbyTerrace(rt);
        var library = QueltoScenes.CreateAvatarLibrary(rt);
        SceneKit.DirectionalLight(rt, "Sun", new Vector3(45, -40, 0), new Color(1f, 0.96f, 0.88f), 1.1f);
        SceneKit.PointLight(rt, "Terrace Light", new Vector3(0, 3f, 0), new Color(1f, 0.95f, 0.85f), 0.6f, 12f);

        // the headset user's rig with its avatar
        var headset = new GameObject(rt, "HeadsetPlayerController");
        headset.Transform.Position = new Vector3(0, 0.1f, -2f);
        var headsetEye = headset.CreateChild("CenterEyeAnchor", new Vector3(0, 1.65f, 0));
        headsetEye.AddComponent<Camera>().NearClipPlane = 0.05f;
        headsetEye.AddComponent<CenterEyeAnchorReference>();
        headsetEye.AddComponent<XRCameraReference>();
        headsetEye.AddComponent<AudioListener>();
        var headsetAvatar = headset.CreateChild("Avatar").AddComponent<SkinnedMeshRenderer>();
        headsetAvatar.SharedMesh = library.meshList[0];
        headsetAvatar.SharedMaterial = library.materialList[0];

        // the desktop user's first-person controller with its avatar
        var fps = new GameObject(rt, "FPSPlayerController");
        fps.Transform.Position = new Vector3(0, 0.1f, -2f);
        var fpsHead = fps.CreateChild("Head", new Vector3(0, 1.65f, 0));
        fpsHead.AddComponent<Camera>().NearClipPlane = 0.05f;
        fpsHead.AddComponent<AudioListener>();
        fps.AddComponent<FirstPersonController>().head = fpsHead.Transform;
        var fpsAvatar = fps.CreateChild("Avatar").AddComponent<SkinnedMeshRenderer>();
        fpsAvatar.SharedMesh = library.meshList[0];
        fpsAvatar.SharedMaterial = library.materialList[0];
        fpsAvatar.GameObject.SetActive(false); // the desktop user looks out of its eyes
        fps.SetActive(false);

        var uiHelper = new GameObject(rt, "UIHelper");
        var roomList = new GameObject(rt, "RoomList");
        var createRoom = new GameObject(rt, "CreateRoom");
        var controlScheme = fpsHead.CreateChild("ControlScheme");
        SceneKit.Label(rt, "Controls", "W A S D: walk   Mouse: look   Tab: free the mouse   Right button: quit", new Vector3(0, -0.35f, 0.8f), 0.03f, Color.White, controlScheme.Transform, faceViewer: false);
        controlScheme.SetActive(false);

        var services = new GameObject(rt, "Lobby Services");
        services.AddComponent<NativeSetting>();
        services.AddComponent<ClearPreferenceStore>();
        var voice = new GameObject(rt, "VoiceChatSetup");
        voice.AddComponent<VoiceChat>();
        var checker = services.AddComponent<PlattformChecker>();
        checker.VoiceChatSetup = voice;
        checker.HeadsetPlayerController = headset;
        checker.FPSPlayerController = fps;
        checker.HeadsetAvatarRenderer = headsetAvatar;
        checker.FPSAvatarRenderer = fpsAvatar;
        checker.UIHelper = uiHelper;
        checker.RoomList = roomList;
        checker.CreateRoom = createRoom;
        checker.ControlScheme = controlScheme;

        var net = new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        net.PlayerTemplateName = PlayerTemplate.Name;
    }
}
