using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>The room browser operations the scene adaptation calls.</summary>
public interface IRoomBrowser
{
    /// <summary>Shows only rows of one scene id ("AllScene" ids show every row).</summary>
    void FilterMatchButton(int _sceneID);
}

/// <summary>
/// Adapts a freshly loaded scene to the role the platform gives: mutes the local voice on the desktop,
/// swaps the lobby's headset rig for the first-person controller there, and lets the right mouse button
/// leave the room (or quit from the lobby).
/// </summary>
public sealed class PlattformChecker : Behaviour
{
    public GameObject? SittingAreas;
    public GameObject? UIHelper;
    public GameObject? TutorialButton;
    public GameObject? AvatarMenuButtons;
    public GameObject? RoomList;
    public GameObject? CreateRoom;
    public GameObject? ControlScheme;
    public GameObject? FloodTutorialCanvas;
    public GameObject? VoiceChatSetup;
    public GameObject? HeadsetPlayerController;
    public GameObject? FPSPlayerController;
    public SkinnedMeshRenderer? HeadsetAvatarRenderer;
    public SkinnedMeshRenderer? FPSAvatarRenderer;
    public Behaviour? roomClientManager;
    public Behaviour? tabletGeneralFunction;

    protected override void Start()
    {
        var platform = Runtime.Platform;
        if (platform == RuntimePlatform.WindowsPlayer && VoiceChatSetup != null)
        {
            var voice = VoiceChatSetup.GetComponent<VoiceChat>();
            if (voice != null) voice.Mute = true;
        }
        switch (Runtime.Scenes.ActiveSceneName)
        {
            case GlobalSettings.WelcomeScene:
                if (platform == RuntimePlatform.WindowsPlayer)
                {
                    (roomClientManager as IRoomBrowser)?.FilterMatchButton(0);
                    SetActive(HeadsetPlayerController, false);
                    FPSAvatarChangeMaterial();
                    SetActive(UIHelper, false);
                    SetActive(TutorialButton, false);
                    SetActive(AvatarMenuButtons, false);
                    SetActive(SittingAreas, false);
                    SetActive(RoomList, false);
                    SetActive(CreateRoom, false);
                    SetActive(FPSPlayerController, true);
                    SetActive(ControlScheme, true);
                }
                else if (platform == RuntimePlatform.Android)
                {
                    SetActive(FPSPlayerController, false);
                }
                break;
            case GlobalSettings.ConferenceScene:
                // the desktop user is offered no seat, but the seats stay, so headset users who sit show seated
                if (platform == RuntimePlatform.WindowsPlayer && SittingAreas != null)
                    foreach (var seat in SittingAreas.GetComponentsInChildren<Embodiment.SittingArea>(true)) seat.offersSeat = false;
                break;
            case GlobalSettings.MobileFloodScene:
                if (platform == RuntimePlatform.WindowsPlayer) SetActive(FloodTutorialCanvas, false);
                break;
        }
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (go != null) go.SetActive(value);
    }

    /// <summary>The desktop avatar shows the avatar chosen for the headset avatar.</summary>
    public void FPSAvatarChangeMaterial()
    {
        if (FPSAvatarRenderer == null || HeadsetAvatarRenderer == null) return;
        FPSAvatarRenderer.SharedMesh = HeadsetAvatarRenderer.SharedMesh;
        FPSAvatarRenderer.SharedMaterial = HeadsetAvatarRenderer.SharedMaterial;
    }

    protected override void Update()
    {
        if (Runtime.Platform != RuntimePlatform.WindowsPlayer) return;
        if (!Runtime.Input.GetMouseButtonDown(MouseButton.Right)) return;
        if (Runtime.Scenes.ActiveSceneName != GlobalSettings.WelcomeScene)
        {
            Runtime.FindObjectOfType<NetworkManager>(true)?.StopClient();
            Runtime.Scenes.LoadScene(GlobalSettings.WelcomeScene);
        }
        else
        {
            Runtime.Quit();
        }
    }
}
