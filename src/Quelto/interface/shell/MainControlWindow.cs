using System.Collections;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// The local player's floating menu bar: one toggle per floating window, minimise all, bring the windows back in
/// front of the user, and dock the bar on the left controller. Its administrator toggle stays hidden until the
/// room service picks this player as the room's administrator.
/// </summary>
public sealed partial class MainControlWindow : Behaviour, IAdministratorBar
{
    /// <summary>How long the docking notice shows before the bar rides on the hand.</summary>
    public const float DockNoticeSeconds = 2f;
    /// <summary>How long re-centring takes.</summary>
    public const float ReCenterSeconds = 1f;

    /// <summary>The bar's background while free: black at half strength.</summary>
    public static readonly Color FreeBackground = new Color32(0, 0, 0, 128);
    /// <summary>The bar's background while docked.</summary>
    public static readonly Color DockedBackground = new(0, 0, 0, 0);

    public GameObject? Menutab;
    public List<Toggle> mainControlTogglesList = new();
    public Toggle? adminButton;

    public GameObject? NotepadWindow;
    public GameObject? DrawpadWindow;
    public GameObject? WebsiteWindow;
    public GameObject? CameraWindow;
    public GameObject? UserSettingWindow;
    public GameObject? AdminPanelWindow;
    public GameObject? ShareScreenWindow;
    public List<GameObject?> windows = new();

    public GameObject? buttonHidePanel;
    public GameObject? buttonShowPanel;
    public GameObject? infoHidePanel;
    /// <summary>The wording of <see cref="infoHidePanel"/>, set for the form docking takes.</summary>
    public TextLabel? infoHideText;
    /// <summary>The bar's menu button; hidden with the toggles while the bar is folded on the desktop.</summary>
    public GameObject? menuButton;
    public Transform? mainControl;
    public bool panelIsHide;
    public Transform? windowAnchor;

    public ChildMoveParent? childMoveParentScript;
    public MakeTransformTheSame? makeSameTransformScript;
    public FollowCameraAnchor? followCameraAnchor;

    /// <summary>
    /// The grab component that makes <see cref="mainControl"/> grabbable while the bar is free: docking removes it,
    /// undocking adds a new one. Null when the rig has no grabbing.
    /// </summary>
    public Type? grabInteractableType;

    private Routine? docking;
    private bool adminShownBeforeDock;

    protected override void Awake()
    {
        if (Menutab != null) Menutab.SetActive(false);
        windows.AddRange(new[] { NotepadWindow, DrawpadWindow, WebsiteWindow, CameraWindow, UserSettingWindow, AdminPanelWindow, ShareScreenWindow });
        ShowAllWindows(false);
        if (adminButton != null) adminButton.GameObject.SetActive(false);
        if (childMoveParentScript != null) childMoveParentScript.Enabled = true;
        if (makeSameTransformScript != null) makeSameTransformScript.Enabled = false;
    }

    protected override void Start()
    {
        var top = mainControl != null && mainControl.Parent != null ? mainControl.Parent.Root : Transform.Root;
        var anchor = top.GameObject.GetComponentInChildren<XRCameraAnchorReference>(true);
        if (followCameraAnchor != null) followCameraAnchor.cameraAnchor = anchor;
    }

    // ---------- the bar's buttons ----------

    public void Ui_menuButtonIsClicked()
    {
        if (Menutab != null) Menutab.SetActive(!Menutab.ActiveSelf);
    }

    public void Ui_NotepadWindow_isClicked(Toggle _toggle) => ShowHideWindow(NotepadWindow, _toggle.isOn);
    public void Ui_DrawpadWindow_isClicked(Toggle _toggle) => ShowHideWindow(DrawpadWindow, _toggle.isOn);
    public void Ui_WebsiteWindow_isClicked(Toggle _toggle) => ShowHideWindow(WebsiteWindow, _toggle.isOn);
    public void Ui_CameraPanelWindow_isClicked(Toggle _toggle) => ShowHideWindow(CameraWindow, _toggle.isOn);
    public void Ui_UserSettingWindow_isClicked(Toggle _toggle) => ShowHideWindow(UserSettingWindow, _toggle.isOn);
    public void Ui_AdminPanelWindow_isClicked(Toggle _toggle) => ShowHideWindow(AdminPanelWindow, _toggle.isOn);
    public void Ui_ShareScreenWindow_isClicked(Toggle _toggle) => ShowHideWindow(ShareScreenWindow, _toggle.isOn);

    public void ShowHideWindow(GameObject? _go, bool _activated)
    {
        if (_go != null) _go.SetActive(_activated);
    }

    public void ShowAllWindows(bool _show)
    {
        foreach (var w in windows)
            if (w != null) w.SetActive(_show);
    }

    /// <summary>Every window toggle off (their handlers are not called) and every window hidden.</summary>
    public void Ui_MinimizeAllWindows()
    {
        foreach (var t in mainControlTogglesList)
            if (t != null) t.Set(false, false);
        // the administrator toggle is kept apart from the list (undocking must not show it to everybody), but it
        // must not stay on over a hidden panel either
        if (adminButton != null) adminButton.Set(false, false);
        ShowAllWindows(false);
    }

    public void Ui_ReCenterWindows() => ReCenterAll();

    /// <summary>Glides every window, shown or not, to where the anchor is now.</summary>
    public void ReCenterAll()
    {
        if (windowAnchor == null) return;
        var position = windowAnchor.Position;
        var rotation = windowAnchor.Rotation;
        foreach (var w in windows)
        {
            if (w == null) continue;
            StartCoroutine(LerpingExtensions.MoveTo(w.Transform, position, ReCenterSeconds));
            StartCoroutine(LerpingExtensions.RotateTo(w.Transform, rotation, ReCenterSeconds));
        }
    }

    /// <summary>The room service shows the administrator toggle on the administrator's client.</summary>
    public void EnableAdministrator(bool _isEnabled)
    {
        // while docked the bar shows no toggles; the choice is applied when it is freed
        if (panelIsHide) { adminShownBeforeDock = _isEnabled; return; }
        if (adminButton != null) adminButton.GameObject.SetActive(_isEnabled);
    }
}
