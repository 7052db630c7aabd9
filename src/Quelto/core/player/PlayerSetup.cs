using System.Collections;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Switches on the local-only machinery (rig, profile, tablet, windows) on the copy of the player that
/// belongs to the local user, and resends the stored height every 10 s so changes made in the settings
/// windows reach everybody.
/// </summary>
public sealed class PlayerSetup : NetworkBehaviour
{
    // Rig pieces on the same object; the template links them and carries them disabled.
    public Behaviour? xrRig;
    public Behaviour? vrPlatformDetector;
    public Behaviour? locomotionSystem;
    public Behaviour? teleportationProvider;
    public ObjectAuthority? objectAuthority;

    public GameObject? mainControl;
    public GameObject? userPanel;
    public GameObject? keyboard;

    public Behaviour? vrConstraints;
    public PlayerSyncVarHook? playerSyncVarHook;
    public PlayerLocalVar? playerLocalVar;

    public Tablet_GeneralFunction? tablet_genFunction;
    public Tablet_ShareScreen? tablet_shareScreen;
    public Tablet_ChangeLight? tablet_changeLight;
    public Tablet_Change360Video? tablet_change360Video;
    public Tablet_ChangeLogo? tablet_changeLogo;
    public Tablet_GiveAdminRight? tablet_giveAdminRight;
    public Tablet_KickPeople? tablet_kickPeople;
    public Tablet_ChangeBgm? tablet_changeBGM;
    public Tablet_ChangeScenario? tablet_changeScenario;

    public float nextActionTime;
    public float period = 10f;

    public GameObject? eventSystem;
    public Behaviour? hipCollider;
    public TextMesh? playerNameText;
    public AvatarLibrary? avatarLibrary;
    public bool sceneStateCorrectlyInit;

    public override void OnStartLocalPlayer()
    {
        Enable(xrRig, vrPlatformDetector, locomotionSystem, teleportationProvider, objectAuthority);
        Enable(playerSyncVarHook, playerLocalVar, vrConstraints);
        StartCoroutine(ShowWindowsLater());
        Enable(tablet_shareScreen, tablet_changeLight, tablet_change360Video, tablet_changeLogo,
            tablet_giveAdminRight, tablet_kickPeople, tablet_changeBGM, tablet_changeScenario);
        // the hands' joint grabs and the head's black-out in walls act for this machine's user alone
        Enable(GetComponentsInChildren<GripController>(true));
        Enable(GetComponentsInChildren<Grabber>(true));
        Enable(GetComponentsInChildren<CameraFadeThroughObject>(true));
        LocalHands.SwitchOn(GameObject);
        // the room as the others see it, not as its scene starts
        var state = RoomState.For(Runtime);
        if (state != null && state.IsClient && !state.IsServer) state.ApplyTo(this);
    }

    private static void Enable(params Behaviour?[] components)
    {
        foreach (var c in components)
            if (c != null) c.Enabled = true;
    }

    private IEnumerator ShowWindowsLater()
    {
        yield return new WaitForSeconds(2f);
        // the mallet keyboard is played with tracked hands; on the desktop it would only float in front of the view,
        // and the desktop user types on the real keyboard
        var desktop = Runtime.Platform == RuntimePlatform.WindowsPlayer;
        foreach (var window in new[] { mainControl, userPanel, desktop ? null : keyboard })
            if (window != null) window.SetActive(true);
    }

    // Only the owner may send the command; other copies just keep their schedule.
    protected override void FixedUpdate()
    {
        float now = Runtime.Time.Time;
        if (now <= nextActionTime) return;
        nextActionTime += period;
        if (IsLocalPlayer && playerSyncVarHook != null)
            playerSyncVarHook.CmdSetupHeight(PrefDataList.StoredHeight(Runtime.Prefs));
    }
}
