using System.Numerics;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Media;

using static Quelto.Scenes.PanelKit;

namespace Quelto.Scenes;

/// <summary>
/// The local user's floating windows on the player template, under its "MainControl" object: the menu bar a little
/// below the eyes, and the settings and attendance windows that open above it, side by side. The group trails the
/// camera anchor; the bar docks on the left controller. Everything here is hidden until the player bootstrap shows
/// "MainControl" on the local user's copy.
/// </summary>
public static class PlayerWindows
{
    // canvas units are millimetres
    private const float BarUnit = 0.0007f, Unit = 0.0008f;
    // two rows: the bar's own buttons below, the tools' toggles above; a world canvas shows only what lies on it
    private const float BarWidth = 800, BarHeight = 144;
    private const float MainRowY = -30, ToolRowY = 42, RowHalf = 42;
    private const float WindowWidth = 560, WindowHeight = 500;
    // the settings window is taller: the microphone list sits under the settings
    private const float SettingsHeight = 660;
    private const float HeaderHeight = 56;


    /// <summary>The light slider's top: twice the brightness the rooms open with.</summary>
    public const float MaxLight = 2f;
    private static readonly Vector2 SmallWindow = new(480, 420);
    private static readonly Vector2 CameraWindowSize = new(720, 420);

    /// <summary>Builds the bar and its windows under <paramref name="mainControl"/>; call after the tablet and sharing components exist.</summary>
    public static MainControlWindow Build(Runtime rt, GameObject root, GameObject mainControl)
    {
        var eye = root.GetComponentInChildren<CenterEyeAnchorReference>(true)?.Transform;
        var rightHand = root.GetComponentInChildren<RightHandControllerReference>(true)?.Transform;

        // the bar trails the eyes; the windows' group is carried along with it (and with it when it is grabbed)
        var bar = UIFactory.WorldCanvas(rt, "Main Control Window", new Vector2(BarWidth, BarHeight), BarUnit, mainControl.Transform);
        // a headset user looks down at the bar near the hands; the desktop view looks straight ahead, so there the
        // bar sits higher and further out, wholly in view
        bool desktop = rt.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;
        bar.Transform.LocalRotation = Quat.Euler(desktop ? 18 : 30, 0, 0); // tilted up toward the eyes
        var barPlace = desktop ? new Vector3(0, 1.4f, 0.8f) : new Vector3(0, 1.3f, 0.6f);
        // the lower row, the bar's own buttons, sits where a one-row bar would
        bar.Transform.LocalPosition = barPlace + Vector3.Transform(new Vector3(0, -MainRowY * BarUnit, 0), bar.Transform.LocalRotation);
        bar.GameObject.AddComponent<WorldCanvasCameraManager>().worldCanvasTarget = bar;
        bar.GameObject.AddComponent<SimplePanel>();
        var background = bar.GameObject.AddComponent<Image>();
        background.Color = MainControlWindow.FreeBackground;
        var follow = bar.GameObject.AddComponent<FollowCameraAnchor>();
        var group = mainControl.CreateChild("Windows");
        group.Transform.Position = bar.Transform.Position;
        group.Transform.Rotation = bar.Transform.Rotation;
        var carry = bar.GameObject.AddComponent<ChildMoveParent>();
        carry.parents.Add(group.Transform);
        var ride = bar.GameObject.AddComponent<MakeTransformTheSame>();
        ride.trackingPositionOffset = new Vector3(0, 0.04f, -0.02f);
        ride.trackingRotationOffset = new Vector3(70, 0, 0);
        var shell = bar.GameObject.AddComponent<MainControlWindow>();
        shell.mainControl = bar.Transform;
        // the bar's grab: a hand takes it by a thin plate over its face; docking takes the grab away and undocking
        // gives a new one. It hangs where it is let go.
        var plate = bar.GameObject.AddComponent<BoxCollider>();
        plate.Size = new Vector3(BarWidth * BarUnit, BarHeight * BarUnit, 0.02f);
        bar.GameObject.Tag = SnapWindow.SnapableTag;
        var barGrab = GrabKit.Grabbable(bar.GameObject, 0.3f, shared: false);
        barGrab.Body!.IsKinematic = true;
        barGrab.Body.UseGravity = false;
        barGrab.ThrowOnDetach = false;
        shell.grabInteractableType = typeof(XRGrabInteractable);
        bar.GameObject.AddComponent<DesktopMenuKey>().bar = shell;
        shell.childMoveParentScript = carry;
        shell.makeSameTransformScript = ride;
        shell.followCameraAnchor = follow;

        var anchor = new GameObject(rt, "Window Anchor", eye ?? group.Transform);
        // on the desktop the windows open a little further out and higher, above the bar, so they show whole and
        // leave the bar's buttons (the ones that close them again) in sight
        anchor.Transform.LocalPosition = eye == null ? new Vector3(0, 0.3f, 0.1f) : desktop ? new Vector3(0, 0.13f, 0.85f) : new Vector3(0, -0.02f, 0.7f);
        shell.windowAnchor = anchor.Transform;

        // the windows share one pose (the anchor's); each canvas sits to one side of it
        var settings = WindowObject(rt, group, "User Setting Window", anchor.Transform);
        var settingsCanvas = WindowCanvas(rt, settings, "Settings", new Vector3(-0.235f, 0, 0), "Your settings", new Vector2(WindowWidth, SettingsHeight));
        BuildSettings(root, settings, settingsCanvas);
        BuildMicrophones(settings, settingsCanvas);
        shell.UserSettingWindow = settings;

        var admin = WindowObject(rt, group, "Admin Panel Window", anchor.Transform);
        var adminCanvas = WindowCanvas(rt, admin, "Attendance", new Vector3(0.235f, 0, 0), "Attendance and room");
        var attendance = BuildAttendance(rt, root, admin, adminCanvas);
        shell.AdminPanelWindow = admin;

        var share = root.GetComponent<Tablet_ShareScreen>();
        if (share != null && share.ShareScreen_toggle != null)
        {
            var sharing = WindowObject(rt, group, "Share Screen Window", anchor.Transform);
            var sharingCanvas = WindowCanvas(rt, sharing, "Share Screen", new Vector3(0, -0.05f, -0.04f), "Share your screen", new Vector2(420, 250));
            BuildShareScreen(sharing, sharingCanvas, share.ShareScreen_toggle);
            shell.ShareScreenWindow = sharing;
        }

        var notepad = WindowObject(rt, group, "Notepad Window", anchor.Transform);
        var notepadCanvas = WindowCanvas(rt, notepad, "Notepad", new Vector3(-0.2f, 0.02f, -0.03f), "Notes", SmallWindow);
        BuildNotepad(notepadCanvas);
        shell.NotepadWindow = notepad;

        var drawpad = WindowObject(rt, group, "Drawpad Window", anchor.Transform);
        var drawpadCanvas = WindowCanvas(rt, drawpad, "Drawpad", new Vector3(0, 0.02f, -0.05f), "Drawing pad", SmallWindow);
        BuildDrawpad(drawpadCanvas);
        shell.DrawpadWindow = drawpad;

        var camera = WindowObject(rt, group, "Camera Window", anchor.Transform);
        var cameraCanvas = WindowCanvas(rt, camera, "Camera", new Vector3(0.2f, 0.02f, -0.03f), "Room camera", CameraWindowSize);
        BuildCamera(rt, mainControl, camera, cameraCanvas);
        shell.CameraWindow = camera;

        BuildBar(bar, shell, attendance);
        WebWindowBuilder.Build(rt, group, anchor.Transform, shell, bar.Transform, new Vector2(70, ToolRowY));
        // the menu and the docking notice open over the tool row: drawn after its toggles, so nothing shows through
        shell.Menutab!.Transform.SetAsLastSibling();
        shell.infoHidePanel!.Transform.SetAsLastSibling();
        attendance.administratorButton = shell.adminButton!.GameObject;
        SnapZones(mainControl);
        WristMenu(rt, root, shell);

        var pointer = mainControl.CreateChild("Window Pointer").AddComponent<WindowPointer>();
        pointer.controller = rightHand;
        pointer.pointer = pointer.GameObject.AddComponent<UIRayPointer>();
        pointer.pointer.MaxDistance = 5f;
        var laser = pointer.line = pointer.GameObject.AddComponent<LineRenderer>();
        laser.WidthMultiplier = 0.003f;
        laser.Color = new Color(0.45f, 0.75f, 1f);
        KeyboardBuilder.ConnectToWindows(root);
        return shell;
    }

    // ---------- the bar ----------

    private static void BuildBar(Canvas bar, MainControlWindow shell, AttendanceWindow attendance)
    {
        var t = bar.Transform;
        float y = MainRowY;
        var menuButton = UIFactory.Button(t, "Menu Button", "Menu", new Vector2(-325, y), new Vector2(110, 60), shell.Ui_menuButtonIsClicked);
        Style(menuButton.GetComponent<Image>()!);
        shell.menuButton = menuButton.GameObject;

        var settingsToggle = BarToggle(t, "Settings Toggle", "Settings", new Vector2(-185, y), new Vector2(150, 60));
        settingsToggle.onValueChanged.AddListener(_ => shell.Ui_UserSettingWindow_isClicked(settingsToggle));
        shell.mainControlTogglesList.Add(settingsToggle);
        if (shell.ShareScreenWindow != null)
        {
            var shareToggle = BarToggle(t, "Share Screen Toggle", "Share", new Vector2(-30, y), new Vector2(140, 60));
            shareToggle.onValueChanged.AddListener(_ => shell.Ui_ShareScreenWindow_isClicked(shareToggle));
            shell.mainControlTogglesList.Add(shareToggle);
            var source = shell.Transform.Root.GameObject.GetComponent<Tablet_ShareScreen>()?.ShareScreen_toggle;
            if (source != null) ShareSign(shareToggle, source);
        }

        // the tools' toggles make the upper row, the web browser's after them
        var notesToggle = BarToggle(t, "Notepad Toggle", "Notes", new Vector2(-320, ToolRowY), new Vector2(120, 48));
        notesToggle.onValueChanged.AddListener(_ => shell.Ui_NotepadWindow_isClicked(notesToggle));
        shell.mainControlTogglesList.Add(notesToggle);
        var drawToggle = BarToggle(t, "Drawpad Toggle", "Draw", new Vector2(-190, ToolRowY), new Vector2(120, 48));
        drawToggle.onValueChanged.AddListener(_ => shell.Ui_DrawpadWindow_isClicked(drawToggle));
        shell.mainControlTogglesList.Add(drawToggle);
        var cameraToggle = BarToggle(t, "Camera Toggle", "Camera", new Vector2(-60, ToolRowY), new Vector2(120, 48));
        cameraToggle.onValueChanged.AddListener(_ => shell.Ui_CameraPanelWindow_isClicked(cameraToggle));
        shell.mainControlTogglesList.Add(cameraToggle);

        var adminToggle = BarToggle(t, "Administrator Toggle", "Attendance", new Vector2(135, y), new Vector2(160, 60));
        adminToggle.onValueChanged.AddListener(_ => shell.Ui_AdminPanelWindow_isClicked(adminToggle));
        // opening the panel shows who is here now (a started panel lists only when its tab is opened)
        adminToggle.onValueChanged.AddListener(on => { if (on) attendance.ShowCurrentAttendance(); });
        shell.adminButton = adminToggle;
        adminToggle.GameObject.SetActive(false); // until this player is an administrator

        var hide = UIFactory.Button(t, "Hide Show Button", "", new Vector2(305, y), new Vector2(140, 60), shell.Ui_HidePanel);
        Style(hide.GetComponent<Image>()!);
        hide.Transform.Find("Text")!.GameObject.SetActive(false);
        shell.buttonHidePanel = Caption(hide.Transform, "Hide Label", "Hide menu");
        shell.buttonShowPanel = Caption(hide.Transform, "Show Label", "Show menu");
        shell.buttonShowPanel.SetActive(false);

        // the menu opens over the upper row, inside the bar's canvas (a world canvas shows nothing beyond its edges)
        var menu = UIFactory.Image(t, "Menu Tab", new Vector2(0, ToolRowY), new Vector2(BarWidth - 20, 60), new Color(0.1f, 0.1f, 0.12f, 0.96f));
        MenuItem(menu.Transform, "Minimise Button", "Minimise all", -250, () => { shell.Ui_MinimizeAllWindows(); shell.Ui_menuButtonIsClicked(); });
        MenuItem(menu.Transform, "Re-centre Button", "Bring windows here", 0, () => { shell.Ui_ReCenterWindows(); shell.Ui_menuButtonIsClicked(); });
        var leave = MenuItem(menu.Transform, "Leave Button", "Leave room", 250, () => shell.Transform.Root.GameObject.GetComponent<Tablet_GeneralFunction>()?.OnExitToLobbyButtonPressed());
        leave.GetComponent<Image>()!.Color = Danger;
        shell.Menutab = menu.GameObject;

        // over the upper row, whose toggles are hidden while the bar docks
        var notice = UIFactory.Image(t, "Hide Notice", new Vector2(0, ToolRowY), new Vector2(460, 52), new Color(0.1f, 0.1f, 0.12f, 0.9f));
        var noticeText = UIFactory.FillText(notice.Transform, "Text", MainControlWindow.HeadsetHideNotice, 22);
        noticeText.Color = Color.White;
        notice.RectTransform.SizeDelta = new Vector2(BarWidth - 20, 52);
        notice.GameObject.SetActive(false);
        shell.infoHidePanel = notice.GameObject;
        shell.infoHideText = noticeText;
        // the notice types itself out each time it shows
        noticeText.GameObject.AddComponent<TypeWriter>()._delay = 0.01f;
    }

    private static void Style(Image image)
    {
        image.Color = BarButton;
        var label = image.Transform.Find("Text")?.GetComponent<TextLabel>();
        if (label != null) { label.Color = Color.White; label.FontSize = 24; }
    }

    private static GameObject Caption(Transform parent, string name, string text)
    {
        var label = UIFactory.FillText(parent, name, text, 24);
        label.Color = Color.White;
        return label.GameObject;
    }

    private static Button MenuItem(Transform menu, string name, string caption, float x, Action onClick)
    {
        var b = UIFactory.Button(menu, name, caption, new Vector2(x, 0), new Vector2(230, 48), onClick);
        Style(b.GetComponent<Image>()!);
        return b;
    }

    // ---------- reaching the bar in the headset ----------

    /// <summary>Two places beside the user where a bar let go nearby settles, at chest height to the left and right.</summary>
    private static void SnapZones(GameObject mainControl)
    {
        foreach (var (name, x, yaw) in new[] { ("Snap Zone Left", -0.55f, -35f), ("Snap Zone Right", 0.55f, 35f) })
        {
            var zone = mainControl.CreateChild(name, new Vector3(x, 1.2f, 0.45f));
            zone.Transform.LocalRotation = Quat.Euler(30, yaw, 0);
            var volume = zone.AddComponent<BoxCollider>();
            volume.Size = new Vector3(0.25f, 0.2f, 0.2f);
            volume.IsTrigger = true;
            zone.AddComponent<SnapWindow>();
        }
    }

    /// <summary>
    /// The wrist menu: touching the left wrist with the right hand shows a small panel on the wrist whose buttons
    /// bring the bar back (or hide it) and call the windows over.
    /// </summary>
    private static void WristMenu(Runtime rt, GameObject root, MainControlWindow shell)
    {
        var left = root.GetComponentInChildren<LeftHandControllerReference>(true);
        var right = root.GetComponentInChildren<RightHandControllerReference>(true);
        if (left == null || right == null) return;
        var menu = UIFactory.WorldCanvas(rt, "Wrist Menu", new Vector2(240, 150), 0.0006f, left.Transform);
        menu.Transform.LocalPosition = new Vector3(0, 0.07f, -0.04f);
        menu.Transform.LocalRotation = Quat.Euler(50, 0, 0);
        menu.GameObject.AddComponent<WorldCanvasCameraManager>().worldCanvasTarget = menu;
        UIFactory.Image(menu.Transform, "Background", Vector2.Zero, new Vector2(240, 150), new Color(0.08f, 0.09f, 0.12f, 0.92f));
        var toggle = UIFactory.Button(menu.Transform, "Menu Bar Button", "Menu bar", new Vector2(0, 35), new Vector2(210, 56), shell.Ui_HidePanel);
        Style(toggle.GetComponent<Image>()!);
        var here = UIFactory.Button(menu.Transform, "Windows Here Button", "Windows here", new Vector2(0, -35), new Vector2(210, 56), shell.Ui_ReCenterWindows);
        Style(here.GetComponent<Image>()!);
        menu.GameObject.SetActive(false);

        var wrist = left.GameObject.CreateChild("Wrist", new Vector3(0, 0.02f, -0.08f));
        var wristVolume = wrist.AddComponent<SphereCollider>();
        wristVolume.Radius = 0.05f;
        wristVolume.IsTrigger = true;
        wrist.AddComponent<OpenWristMenu>().Wristmenu = menu.GameObject;
        var finger = right.GameObject.CreateChild("Wrist Menu Finger", new Vector3(0, 0, 0.05f));
        finger.Tag = OpenWristMenu.WristMenuTag;
        var fingerVolume = finger.AddComponent<SphereCollider>();
        fingerVolume.Radius = 0.02f;
        fingerVolume.IsTrigger = true;
        // the two meet only each other: the player's head and body volumes must not take them for walls or doors
        foreach (var other in root.GetComponentsInChildren<Collider>(true))
        {
            if (other == wristVolume || other == fingerVolume) continue;
            rt.Physics().IgnoreCollision(wristVolume, other);
            rt.Physics().IgnoreCollision(fingerVolume, other);
        }
    }

    // ---------- windows ----------

    private static GameObject WindowObject(Runtime rt, GameObject group, string name, Transform anchor)
    {
        var window = new GameObject(rt, name, group.Transform);
        // open first where the anchor is at the start: in front of the eyes
        window.Transform.Position = anchor.Position;
        window.Transform.Rotation = anchor.Rotation;
        return window;
    }

    private static RectTransform WindowCanvas(Runtime rt, GameObject window, string name, Vector3 offset, string title, Vector2? size = null)
    {
        var (WindowWidth, WindowHeight) = (size?.X ?? PlayerWindows.WindowWidth, size?.Y ?? PlayerWindows.WindowHeight);
        var canvas = UIFactory.WorldCanvas(rt, name + " Canvas", new Vector2(WindowWidth, WindowHeight), Unit, window.Transform);
        canvas.Transform.LocalPosition = offset;
        // turned a little toward the middle, so the side windows face the user
        canvas.Transform.LocalRotation = Quat.Euler(0, offset.X < 0 ? -12 : offset.X > 0 ? 12 : 0, 0);
        canvas.GameObject.AddComponent<WorldCanvasCameraManager>().worldCanvasTarget = canvas;
        canvas.GameObject.Tag = SnapWindow.SnapableTag;
        var t = canvas.Transform;
        UIFactory.Image(t, "Background", Vector2.Zero, new Vector2(WindowWidth, WindowHeight), PageColor);
        var header = UIFactory.Image(t, "Header", new Vector2(0, (WindowHeight - HeaderHeight) / 2), new Vector2(WindowWidth, HeaderHeight), HeaderColor);
        var caption = UIFactory.FillText(header.Transform, "Title", title, 28, TextAnchor.MiddleLeft, 18);
        caption.Color = Color.White;
        var body = UIFactory.Element(t, "Body", new Vector2(0, -HeaderHeight / 2), new Vector2(WindowWidth, WindowHeight - HeaderHeight));
        return body;
    }

    private static TextLabel Label(Transform parent, string name, string text, Vector2 position, float width = 500, float size = 22)
    {
        var l = UIFactory.Text(parent, name, text, position, new Vector2(width, 30), size, TextAnchor.MiddleLeft);
        l.Color = Ink;
        return l;
    }

    private static Slider Slider(Transform parent, string name, float y, float min, float max, bool wholeNumbers, Action changed, float width = 500)
    {
        var s = UIFactory.Slider(parent, name, new Vector2(0, y), new Vector2(width, 26), min, max, min, wholeNumbers);
        s.GetComponent<Image>()!.Color = Soft;
        s.fillRect!.GetComponent<Image>()!.Color = Accent;
        s.onValueChanged.AddListener(_ => changed());
        return s;
    }

    // ---------- sharing ----------

    private static void BuildShareScreen(GameObject window, RectTransform body, Toggle shareToggle)
    {
        var note = UIFactory.Text(body, "Note", "Everybody in the room sees what you see on the big screens.", new Vector2(0, 45), new Vector2(380, 60), 20);
        note.Color = Ink;
        note.WrapText = true;
        var face = BarToggle(body, "Share My Screen Toggle", "Share my screen", new Vector2(0, -35), new Vector2(280, 64));
        face.GetComponent<Image>()!.Color = new Color(0.3f, 0.32f, 0.36f);
        var mirror = window.AddComponent<ToggleMirror>();
        mirror.source = shareToggle;
        mirror.face = face;
        // while sharing, the button says so and how to stop
        var sharing = UIFactory.FillText(face.Transform, "Sharing Label", "You are sharing - press to stop", 20);
        sharing.Color = Color.White;
        var captions = window.AddComponent<ToggleOnOff_AddOn>();
        captions.textOn = face.Transform.Find("Label")!.GetComponent<TextLabel>();
        captions.textOff = sharing;
        mirror.captions = captions;
    }

    /// <summary>The bar's share toggle reads "Sharing" in red while this user shares, whether its window is open or not.</summary>
    private static void ShareSign(Toggle barToggle, Toggle shareToggle)
    {
        var size = barToggle.GetComponent<RectTransform>()!.SizeDelta;
        // an empty label holding the red face and its caption, so both come and go together
        var sign = UIFactory.Text(barToggle.Transform, "Sharing Sign", "", Vector2.Zero, size, 24);
        sign.RaycastTarget = false;
        UIFactory.Image(sign.Transform, "Face", Vector2.Zero, size, Danger).RaycastTarget = false;
        var text = UIFactory.FillText(sign.Transform, "Text", "Sharing", 24);
        text.Color = Color.White;
        text.RaycastTarget = false;
        var captions = barToggle.GameObject.AddComponent<ToggleOnOff_AddOn>();
        captions.textOn = barToggle.Transform.Find("Label")!.GetComponent<TextLabel>();
        captions.textOff = sign;
        var mirror = barToggle.GameObject.AddComponent<ToggleMirror>();
        mirror.source = shareToggle;
        mirror.captions = captions;
    }

    // ---------- notes, drawing and the room camera ----------

    private static void BuildNotepad(RectTransform body)
    {
        float top = body.SizeDelta.Y / 2;
        var notes = UIFactory.InputField(body, "Notes Input Field", new Vector2(0, top - 150), new Vector2(440, 270), "Write your notes here", 22, LineType.MultiLineNewline);
        notes.GetComponent<Image>()!.Color = Color.White;
        notes.textComponent!.Color = Ink;
        PageButton(body, "Clear Notes Button", "Clear", new Vector2(0, top - 318), () => notes.text = "", 160);
    }

    private static void BuildDrawpad(RectTransform body)
    {
        float top = body.SizeDelta.Y / 2;
        var paper = UIFactory.RawImage(body, "Drawing Surface", new Vector2(0, top - 150), new Vector2(440, 270));
        var pad = paper.GameObject.AddComponent<DrawPad>();
        pad.surface = paper;
        PageButton(body, "Clear Drawing Button", "Clear", new Vector2(0, top - 318), pad.Clear, 160);
    }

    /// <summary>
    /// The camera window, and the camera it shows in the room: it stands a little to the right in front of the
    /// player, looking back at them, and can be picked up; the window's sliders turn and tilt its head.
    /// </summary>
    private static void BuildCamera(Runtime rt, GameObject mainControl, GameObject window, RectTransform body)
    {
        var stand = mainControl.CreateChild("Camera Stand", new Vector3(0.45f, 1.4f, 1.1f));
        stand.Transform.LocalRotation = Quat.Euler(0, 200, 0);
        var cameraObj = stand.CreateChild("Room Camera");
        cameraObj.Layer = GlobalSettings.layerGrabbable;
        cameraObj.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.09f, 0.2f);
        var body3d = cameraObj.AddComponent<Rigidbody>();
        body3d.IsKinematic = true; // stays in the air where it is let go
        body3d.UseGravity = false;
        cameraObj.AddComponent<XRGrabInteractable>().ThrowOnDetach = false;
        var head = cameraObj.CreateChild("Camera Head");
        SceneKit.Shape(rt, PrimitiveType.Cube, "Camera Body", Vector3.Zero, new Vector3(0.1f, 0.08f, 0.14f), new Color(0.16f, 0.16f, 0.18f), head.Transform, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Lens", new Vector3(0, 0, 0.09f), new Vector3(0.05f, 0.025f, 0.05f), new Color(0.05f, 0.05f, 0.06f), head.Transform, solid: false, rotation: Quat.Euler(90, 0, 0));
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Recording Light", new Vector3(0.035f, 0.045f, 0.05f), new Vector3(0.015f, 0.015f, 0.015f), Danger, head.Transform, solid: false);
        cameraObj.SetActive(false); // shown by the window's camera toggle

        // the camera sees what its lens points at; the window shows that picture live
        var lens = head.CreateChild("Lens Camera", new Vector3(0, 0, 0.1f));
        var roomCamera = lens.AddComponent<Camera>();
        roomCamera.FieldOfView = 50f;
        roomCamera.NearClipPlane = 0.05f;
        roomCamera.TargetTexture = new RenderTexture(CameraPictureWidth, CameraPictureHeight);
        var zoom = lens.AddComponent<ZoomManager>();
        zoom.cam = roomCamera;

        var w = window.AddComponent<CamerasWindow>();
        w.cameraObj = cameraObj;
        w.movieRecorder = head.Transform;
        float top = body.SizeDelta.Y / 2;
        const float viewX = -170, controlsX = 200, controlsWidth = 300;
        var picture = UIFactory.RawImage(body, "Camera Picture", new Vector2(viewX, top - 150), new Vector2(320, 240), roomCamera.TargetTexture);
        picture.RaycastTarget = false;
        var off = UIFactory.Text(body, "Camera Off", "Show the camera to see its picture", new Vector2(viewX, top - 150), new Vector2(300, 60), 18);
        off.Color = Ink;
        off.WrapText = true;
        // behind the picture: seen only while the camera (and so its picture) is off
        off.Transform.SetAsFirstSibling();
        HoldButton(body, "Zoom In Button", "Zoom in", new Vector2(viewX - 80, top - 300), zoom.ZoomIn);
        HoldButton(body, "Zoom Out Button", "Zoom out", new Vector2(viewX + 80, top - 300), zoom.ZoomOut);
        // the picture's size, from half to full
        var sizeSlider = Slider(body, "Picture Size Slider", top - 344, 0.5f, 1f, false, () => { }, 300);
        sizeSlider.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(viewX, top - 344);
        sizeSlider.SetValueWithoutNotify(1f);
        var resize = picture.GameObject.AddComponent<ResizeBySlider>();
        resize.slider = sizeSlider;
        sizeSlider.onValueChanged.AddListener(_ => resize.Resize());

        var show = UIFactory.Toggle(body, "Camera Toggle", "Show the camera", new Vector2(controlsX, top - 36), new Vector2(controlsWidth, 34));
        show.Transform.Find("Background")!.GetComponent<Image>()!.Color = Soft;
        show.onValueChanged.AddListener(_ => w.OnCamera_isActivated());
        show.onValueChanged.AddListener(on => picture.GameObject.SetActive(on));
        picture.GameObject.SetActive(false);
        w.cameraToggle = show;
        var record = UIFactory.Toggle(body, "Record Toggle", "Record", new Vector2(controlsX, top - 76), new Vector2(controlsWidth, 34));
        record.Transform.Find("Background")!.GetComponent<Image>()!.Color = Soft;
        record.onValueChanged.AddListener(_ => w.OnRecord_isActivated());
        w.recordToggle = record;

        Label(body, "Turn Label", "Turn", new Vector2(controlsX, top - 116), controlsWidth);
        w.horSlider = Slider(body, "Horizontal Slider", top - 146, -1, 1, false, w.OnHorSlider_changed, controlsWidth);
        w.horSlider.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(controlsX, top - 146);
        w.horSlider.SetValueWithoutNotify(0);
        Label(body, "Tilt Label", "Tilt", new Vector2(controlsX, top - 182), controlsWidth);
        w.verSlider = Slider(body, "Vertical Slider", top - 212, -1, 1, false, w.OnVerSlider_changed, controlsWidth);
        w.verSlider.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(controlsX, top - 212);
        w.verSlider.SetValueWithoutNotify(0);
        PageButton(body, "Return Camera Button", "Bring the camera back", new Vector2(controlsX, top - 262), w.OnReturnCamera_Clicked, controlsWidth);
        w.savedPath = Label(body, "Saved Path", "", new Vector2(controlsX, top - 306), controlsWidth, 18);
    }

    private const int CameraPictureWidth = 320, CameraPictureHeight = 240;

    /// <summary>A button that acts every frame while it is held (the zoom buttons), lit while pressed.</summary>
    private static PointerEvents HoldButton(Transform parent, string name, string caption, Vector2 position, Action whileHeld)
    {
        var b = UIFactory.Button(parent, name, caption, position, new Vector2(150, 48));
        b.GetComponent<Image>()!.Color = Soft;
        b.Transform.Find("Text")!.GetComponent<TextLabel>()!.FontSize = 20;
        var hold = b.GameObject.AddComponent<PointerEvents>();
        hold.mask = b.GetComponent<Image>();
        hold.ColorOnPress = Accent;
        hold.OnPressEvent.AddListener(whileHeld);
        return hold;
    }

    // ---------- settings ----------

    private static void BuildSettings(GameObject root, GameObject window, RectTransform body)
    {
        var w = window.AddComponent<UserSettingWindow>();
        w.playerLocalVar = root.GetComponent<PlayerLocalVar>();
        float top = (SettingsHeight - HeaderHeight) / 2;

        var height = Label(body, "Height Label", "Height (cm)", new Vector2(0, top - 34));
        w.UserHeight_slider = Slider(body, "Height Slider", top - 66, 105, 245, true, w.UserHeight_isSlided);
        ShowValue(height, "Height (cm)", w.UserHeight_slider, "0");
        var angular = Label(body, "Angular Label", "Darken the view while turning", new Vector2(0, top - 104));
        w.vignetteAngular_slider = Slider(body, "Tunneling Angular Slider", top - 136, 0, 1, false, w.TunnelingAngular_isSlided);
        Percent(body, "Angular Percent", top - 104, w.vignetteAngular_slider);
        var linear = Label(body, "Linear Label", "Darken the view while moving", new Vector2(0, top - 174));
        w.vignetteLinear_slider = Slider(body, "Tunneling Acceleration Slider", top - 206, 0, 1, false, w.TunnelingAcceleration_isSlided);
        Percent(body, "Linear Percent", top - 174, w.vignetteLinear_slider);
        var move = Label(body, "Move Speed Label", "Move speed", new Vector2(0, top - 244));
        w.SpeedAcceleration_slider = Slider(body, "Acceleration Speed Slider", top - 276, 0, 20, false, w.Acceleration_isSlided);
        ShowValue(move, "Move speed", w.SpeedAcceleration_slider, "0.0");
        var turn = Label(body, "Turn Speed Label", "Turn speed", new Vector2(0, top - 314));
        w.SpeedRotation_slider = Slider(body, "Rotation Speed Slider", top - 346, 0, 180, false, w.Rotation_isSlided);
        ShowValue(turn, "Turn speed", w.SpeedRotation_slider, "0");

        var show = UIFactory.Toggle(body, "Show Controller Toggle", "Show controllers", new Vector2(-125, top - 398), new Vector2(240, 34));
        show.Transform.Find("Background")!.GetComponent<Image>()!.Color = Soft;
        show.onValueChanged.AddListener(_ => w.ShowController());
        w.ShowControllerObject_Toggle = show;
        var info = UIFactory.Toggle(body, "Show Controller Info Toggle", "Show controller help", new Vector2(135, top - 398), new Vector2(260, 34));
        info.Transform.Find("Background")!.GetComponent<Image>()!.Color = Soft;
        info.onValueChanged.AddListener(_ => w.ShowControllerInfo());
        w.ShowControllerInfo_Toggle = info;
    }

    /// <summary>Under the settings: the microphone in use and one button per microphone of the device.</summary>
    private static void BuildMicrophones(GameObject window, RectTransform body)
    {
        float top = (SettingsHeight - HeaderHeight) / 2;
        var mic = window.AddComponent<MicrophoneWindow>();
        Label(body, "Microphone Caption", "Microphone", new Vector2(-150, top - 446), 200);
        mic.microphoneCurrentName = Label(body, "Microphone Current Name", "", new Vector2(110, top - 446), 320);
        var list = UIFactory.ScrollList(body, "Microphone List", new Vector2(0, top - 508), new Vector2(500, 72), withScrollbar: true);
        list.GetComponent<Image>()!.Color = Soft;
        mic.microphoneContent = list.content!.Transform;
        var pool = window.CreateChild("Microphone Row Pool").AddComponent<SimpleObjectPool>();
        pool.template = new Template("Microphone Row", r =>
        {
            var row = new GameObject(r, "Microphone Row");
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(470, 40);
            var choose = UIFactory.Button(row.Transform, "Choose", "", Vector2.Zero, new Vector2(460, 36));
            Style(choose.GetComponent<Image>()!);
            return row;
        });
        mic.microphoneRowPool = pool;
        BuildMicrophoneTest(window, body, top - 568);
    }

    /// <summary>Under the list: the microphone probe's test panel (record a looping second and play it back).</summary>
    private static void BuildMicrophoneTest(GameObject window, RectTransform body, float y)
    {
        var test = window.CreateChild("Microphone Test");
        test.AddComponent<AudioSource>().PlayOnAwake = false;
        var probe = test.AddComponent<TalkBackMicrophone>();
        probe._debuggingText = Label(body, "Microphone Found", "", new Vector2(-180, y), 180, 17);
        var record = UIFactory.Button(body, "Microphone Test Button", "Record", new Vector2(0, y), new Vector2(170, 30));
        Style(record.GetComponent<Image>()!);
        var caption = record.Transform.Find("Text")!.GetComponent<TextLabel>()!;
        caption.FontSize = 17;
        var panel = test.AddComponent<MicrophoneTestPanel>();
        panel.probe = probe;
        panel.button = record;
        panel.buttonText = caption;
        panel.label = Label(body, "Microphone Test Label", "", new Vector2(180, y), 180, 15);
        panel.labelColor = Ink;
    }

    // a share of the slider's range, read out at the right end of its caption's row
    private static void Percent(Transform body, string name, float y, Slider slider)
    {
        var readout = UIFactory.Text(body, name, "", new Vector2(180, y), new Vector2(140, 30), 20, TextAnchor.MiddleRight);
        readout.Color = Accent;
        var addOn = readout.GameObject.AddComponent<Slider_AddOn>();
        addOn.unit = Quelto.Interface.Unit.Percentage;
        addOn.slider = slider;
        addOn.textMesh = readout;
        slider.onValueChanged.AddListener(_ => addOn.PercentageSlider_isSlided());
    }

    // the label reads out the slider's value as it moves
    private static void ShowValue(TextLabel label, string caption, Slider slider, string format)
    {
        var readout = label.GameObject.AddComponent<SliderValueText>();
        readout.slider = slider;
        readout.label = label;
        readout.caption = caption;
        readout.format = format;
    }

    // ---------- attendance ----------

    private const float RowWidth = 520, RowHeight = 46;

    private static AttendanceWindow BuildAttendance(Runtime rt, GameObject root, GameObject window, RectTransform body)
    {
        var a = window.AddComponent<AttendanceWindow>();
        a.tabletShareScreenScript = root.GetComponent<Tablet_ShareScreen>();
        a.tabletGeneralFuncScript = root.GetComponent<Tablet_GeneralFunction>();
        a.tabletGiveAdminScript = root.GetComponent<Tablet_GiveAdminRight>();
        a.tabletKickPeopleScript = root.GetComponent<Tablet_KickPeople>();

        Tab(body, "Attendance Tab", "People", -170, a.AttendanceWindowButton_isClicked);
        Tab(body, "Environment Tab", "Environment", 0, a.EnvironmentButton_isClicked);
        Tab(body, "Scenario Tab", "Scenario", 170, a.ScenarioButton_isClicked);
        var pageSize = new Vector2(WindowWidth, WindowHeight - HeaderHeight - 70);
        var pagePos = new Vector2(0, -35);

        // people: one row per player, from the pool
        var people = UIFactory.Element(body, "Attendance Page", pagePos, pageSize);
        a.attendanceWindow = people.GameObject;
        float pageTop = pageSize.Y / 2;
        Label(people, "Columns", "Name", new Vector2(-RowWidth / 2 + 250, pageTop - 18), RowWidth, 18);
        foreach (var (text, x) in new[] { ("Find", 40f), ("Admin", 100f), ("Sharing", 165f), ("Remove", 230f) })
        {
            var c = UIFactory.Text(people, text + " Column", text, new Vector2(x, pageTop - 18), new Vector2(70, 26), 16);
            c.Color = new Color(0.35f, 0.37f, 0.42f);
        }
        var list = UIFactory.ScrollList(people, "Attendance List", new Vector2(0, -20), new Vector2(RowWidth + 20, pageSize.Y - 50), 6, withScrollbar: true);
        list.GetComponent<Image>()!.Color = new Color(0.9f, 0.91f, 0.93f);
        a.attendanceContent = list.content!.Transform;
        var pool = people.GameObject.CreateChild("Attendance Row Pool").AddComponent<SimpleObjectPool>();
        pool.template = new Template("Attendance Row", r => PanelKit.AttendanceRow(r, RowWidth, RowHeight, shift: 0, nameSize: 22));
        pool.Prewarm(1);
        a.attendance_Template = pool;

        // the arrow that points at the chosen participant, from in front of the user
        var arrow = new GameObject(rt, "Arrow Pointer", window.Transform.Parent);
        arrow.Transform.LocalPosition = new Vector3(0, 0.3f, 0.2f);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Shaft", new Vector3(0, 0, 0.06f), new Vector3(0.02f, 0.06f, 0.02f), new Color(1f, 0.75f, 0.1f), arrow.Transform, solid: false, rotation: Quat.Euler(90, 0, 0));
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Tip", new Vector3(0, 0, 0.13f), new Vector3(0.045f, 0.045f, 0.06f), new Color(1f, 0.55f, 0.05f), arrow.Transform, solid: false);
        arrow.AddComponent<AlwaysPointing>();
        arrow.SetActive(false);   // shown by a row's arrow toggle, pointing at its participant
        a.arrowPointer = arrow;

        // environment: the room's look for everybody
        var environment = UIFactory.Element(body, "Environment Page", pagePos, pageSize);
        a.EnvironmentWindow = environment.GameObject;
        var env = root.GetComponent<Tablet_ChangeEnvironment>();
        var music = root.GetComponent<Tablet_ChangeBgm>();
        var logo = root.GetComponent<Tablet_ChangeLogo>();
        Label(environment, "Environment Label", "Surroundings", new Vector2(0, pageTop - 22));
        // the two surroundings are a radio pair: the one chosen stays lit
        var radio = environment.GameObject.AddComponent<RadioToggle_AddOn>();
        foreach (var (id, caption, x) in new[] { (1, "Plants", -130f), (2, "Shelves", 130f) })
        {
            var choice = BarToggle(environment, caption + " Toggle", caption, new Vector2(x, pageTop - 58), new Vector2(230, 44), 22);
            radio.RadioToggleList.Add(choice);
            choice.onValueChanged.AddListener(_ =>
            {
                radio.Toggle_IsClicked();
                if (choice.isOn) env?.UI_EnvironmentButtonClicked(id);
            });
        }
        Label(environment, "Music Label", "Music", new Vector2(-170, pageTop - 96), 180);
        var playing = UIFactory.Text(environment, "Playing Track", "", new Vector2(110, pageTop - 96), new Vector2(320, 30), 20, TextAnchor.MiddleRight);
        playing.Color = Accent;
        var readout = playing.GameObject.AddComponent<PlayingTrackText>();
        readout.label = playing;
        readout.music = music;
        int tracks = music?.audioClipArray.Length ?? 0;
        for (int i = 0; i < Math.Min(tracks, 5); i++)
        {
            int id = i;
            PageButton(environment, "Track " + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-220 + i * 66, pageTop - 132), () => music?.UI_BgmIsClicked(id), 58, 44);
        }
        PageButton(environment, "Pause Music", "Pause", new Vector2(190, pageTop - 132), () => music?.UI_BgmIsClicked(Tablet_ChangeBgm.PauseId), 150, 44);
        Label(environment, "Logo Label", "Logo", new Vector2(0, pageTop - 170));
        PageButton(environment, "Logo Tarvin", "Tarvin", new Vector2(-170, pageTop - 206), () => logo?.UI_LogoButtonClicked(1), 150, 44);
        PageButton(environment, "Logo Belmo", "Belmo", new Vector2(0, pageTop - 206), () => logo?.UI_LogoButtonClicked(2), 150, 44);
        PageButton(environment, "Logo Quasta", "Quasta", new Vector2(170, pageTop - 206), () => logo?.UI_LogoButtonClicked(3), 150, 44);
        // the room's lights: the slider's share of its maximum is read out beside its caption
        var light = root.GetComponent<Tablet_ChangeLight>();
        Label(environment, "Light Label", "Light", new Vector2(0, pageTop - 244));
        var percent = UIFactory.Text(environment, "Light Percent", "", new Vector2(190, pageTop - 244), new Vector2(120, 30), 22, TextAnchor.MiddleRight);
        percent.Color = Ink;
        var lightSlider = Slider(environment, "Light Slider", pageTop - 270, 0, MaxLight, false, () => light?.UI_Lighntning_isDragged());
        // the rooms' lights are at about 1 when they open
        lightSlider.SetValueWithoutNotify(1f);
        percent.Text = (1f / MaxLight * 100f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " %";
        if (light != null)
        {
            light.lightSlider = lightSlider;
            light.lightPercentText = percent;
        }
        var video = root.GetComponent<Tablet_Change360Video>();
        Label(environment, "Video Label", "360 video", new Vector2(0, pageTop - 304));
        PageButton(environment, "Video 1 Button", "Video 1", new Vector2(-170, pageTop - 340), () => video?.UI_Video360ButtonClicked(1), 150, 44);
        PageButton(environment, "Video 2 Button", "Video 2", new Vector2(0, pageTop - 340), () => video?.UI_Video360ButtonClicked(2), 150, 44);
        PageButton(environment, "Hide Video Button", "Hide", new Vector2(170, pageTop - 340), () => video?.UI_Video360ButtonClicked(0), 150, 44);

        // scenario: move the whole room to another scene
        var scenario = UIFactory.Element(body, "Scenario Page", pagePos, pageSize);
        a.ScenarioWindow = scenario.GameObject;
        var change = root.GetComponent<Tablet_ChangeScenario>();
        Label(scenario, "Scenario Label", "Take everybody to", new Vector2(0, pageTop - 24));
        for (int i = 0; i < Scenarios.Length; i++)
        {
            var (id, caption) = Scenarios[i];
            PageButton(scenario, "Scenario " + id, caption, new Vector2(i % 2 == 0 ? -130 : 130, pageTop - 74 - (i / 2) * 66), () => change?.UI_ChangeScene(id), 250);
        }
        return a;
    }

    private static void Tab(Transform body, string name, string caption, float x, Action onClick)
    {
        var b = UIFactory.Button(body, name, caption, new Vector2(x, (WindowHeight - HeaderHeight) / 2 - 32), new Vector2(160, 48), onClick);
        b.GetComponent<Image>()!.Color = Soft;
        b.Transform.Find("Text")!.GetComponent<TextLabel>()!.FontSize = 22;
    }

    private static Button PageButton(Transform page, string name, string caption, Vector2 position, Action onClick, float width = 230, float height = 50)
    {
        var b = UIFactory.Button(page, name, caption, position, new Vector2(width, height), onClick);
        b.GetComponent<Image>()!.Color = Soft;
        b.Transform.Find("Text")!.GetComponent<TextLabel>()!.FontSize = 22;
        return b;
    }

    /// <summary>One attendance row; its children are in the order the panel reads them.</summary>
}
