using System.Globalization;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.Net;

namespace Quelto.Interface;

/// <summary>The child index of each part of an attendance row.</summary>
public enum attendanceHierarchy
{
    name = 0,
    showLocationToggle = 1,
    makeAdminToggle = 2,
    turnOffShareButton = 3,
    empty = 4,
    kickButton = 5,
}

/// <summary>
/// The attendance and administrator panel: the attendance list (one row per player, with an arrow that points at
/// the player and the administrator's make-admin, stop-sharing and kick actions), and the environment and scenario
/// pages. Every action goes out through the tablet components of the local player's own object; the server decides
/// whether the sender may take it. The list is built at start and each time its tab is opened, and follows people
/// joining and leaving while it is shown; each row keeps its name, its admin box and its kick button true to its player.
/// </summary>
public sealed class AttendanceWindow : Behaviour, IAdministratorRightsPanel
{
    public GameObject? administratorButton;
    public GameObject? attendanceWindow;
    public GameObject? EnvironmentWindow;
    public GameObject? ScenarioWindow;
    public Transform? attendanceContent;
    public TheRoomService? theRoomService;
    public SimpleObjectPool? attendance_Template;
    public Tablet_ShareScreen? tabletShareScreenScript;
    public Tablet_GeneralFunction? tabletGeneralFuncScript;
    public Tablet_GiveAdminRight? tabletGiveAdminScript;
    public Tablet_KickPeople? tabletKickPeopleScript;
    public GameObject? arrowPointer;

    private bool startedOnce;
    private readonly AttendanceFollower follower = new();

    protected override void Update()
    {
        if (follower.NeedsRebuild(Runtime, attendanceWindow, null)) InitAttendanceList();
    }

    protected override void Start()
    {
        startedOnce = true;
        if (arrowPointer != null) arrowPointer.SetActive(false);
        ShowPanel(attendanceWindow);
        InitAttendanceList();
    }

    public void ShowPanel(GameObject? _panel)
    {
        foreach (var page in new[] { attendanceWindow, EnvironmentWindow, ScenarioWindow })
            if (page != null) page.SetActive(false);
        if (_panel != null) _panel.SetActive(true);
    }

    public void AttendanceWindowButton_isClicked()
    {
        ShowPanel(attendanceWindow);
        InitAttendanceList();
    }

    /// <summary>For a control that reopens the panel: back on the attendance tab with a fresh list (a panel that has not
    /// started yet builds its list when it starts).</summary>
    public void ShowCurrentAttendance()
    {
        if (startedOnce) AttendanceWindowButton_isClicked();
    }

    public void EnvironmentButton_isClicked() => ShowPanel(EnvironmentWindow);
    public void ScenarioButton_isClicked() => ShowPanel(ScenarioWindow);

    /// <summary>Shows or hides the part of the panel meant for administrators, when rights are granted or withdrawn.</summary>
    public void EnableAdministrator(bool _isEnabled)
    {
        if (administratorButton == null) return;
        // the bar's own toggle goes through the bar, which keeps it hidden while docked and shows it when freed
        var bar = administratorButton.GetComponentInParent<MainControlWindow>(true);
        if (bar != null && bar.adminButton != null && bar.adminButton.GameObject == administratorButton) bar.EnableAdministrator(_isEnabled);
        else administratorButton.SetActive(_isEnabled);
        // a withdrawn administrator's open panel closes with its button
        if (!_isEnabled && administratorButton.GetComponent<Toggle>() is { isOn: true } toggle) toggle.isOn = false;
    }

    /// <summary>Replaces the rows by one per player present now, oldest first.</summary>
    public void InitAttendanceList()
    {
        if (attendanceContent != null)
            foreach (var row in attendanceContent.Children.ToArray())
            {
                row.SetParent(null, false);
                Runtime.Destroy(row.GameObject);
            }
        theRoomService = Runtime.FindObjectOfType<TheRoomService>();
        // who is here now, not who was at the room service's last look a few seconds ago
        var players = RoomRights.Present(Runtime);
        follower.Listed(players.Select(p => p.NetIdentity!));
        foreach (var player in players)
        {
            var identity = player.NetIdentity!;
            var row = CreateAttendanceButton(identity);
            if (row != null && attendanceContent != null) row.Transform.SetParent(attendanceContent, false);
        }
    }

    /// <summary>One row for one player, its controls wired to that player.</summary>
    public GameObject? CreateAttendanceButton(NetworkIdentity _attendanceNI)
    {
        if (attendance_Template == null) return null;
        var row = attendance_Template.GetObject();
        if (row == null) return null;
        if (row.Transform.ChildCount <= (int)attendanceHierarchy.kickButton)
        {
            Runtime.Log.Warning($"The attendance row '{row.Name}' lacks some of its parts; it is shown without actions.");
            return row;
        }
        var identity = _attendanceNI;
        int id = ConverterFunction.StringToInt(identity.netId.ToString(CultureInfo.InvariantCulture));

        var label = Part<TextLabel>(row, attendanceHierarchy.name);
        // a typed name, drawn as it stands
        if (label != null) { label.RichText = false; label.Text = identity.GetComponent<PlayerSyncVarHook>()?.playerName ?? ""; }

        Part<Toggle>(row, attendanceHierarchy.showLocationToggle)?.onValueChanged.AddListener(on =>
        {
            if (arrowPointer == null) return;
            arrowPointer.SetActive(on);
            var pointing = arrowPointer.GetComponent<AlwaysPointing>();
            if (pointing != null && identity != null) pointing.target = identity.Transform;
        });
        Part<Toggle>(row, attendanceHierarchy.makeAdminToggle)?.onValueChanged.AddListener(on => tabletGiveAdminScript?.UI_MakeAdmin_isClicked(id, on));
        Part<Button>(row, attendanceHierarchy.turnOffShareButton)?.onClick.AddListener(() => tabletShareScreenScript?.UI_ForcedTurnOffSharing_isClicked());
        Part<Button>(row, attendanceHierarchy.kickButton)?.onClick.AddListener(() => tabletKickPeopleScript?.UI_Kickout_isClicked(id));
        AttendanceRowState.Attach(row, identity, withName: true);
        return row;
    }

    private static T? Part<T>(GameObject row, attendanceHierarchy part) where T : class
        => row.Transform.GetChild((int)part).GetComponent<T>();
}
