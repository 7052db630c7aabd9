/*
 * Assembles the lobby scene in code: the terrace, two player rigs that start at the same spot, the
 * panels and the service objects. Build runs once from top to bottom, and the private helpers each
 * make one piece and return the object or component that later steps must refer to. The avatar
 * library is created first because both figures and the headset's profile draw on it; the profile
 * then feeds the profile menu. Nearly everything ends up as a reference on one PlattformChecker,
 * which holds both rigs, both avatar renderers and the panels. User input reaches the code through
 * callbacks on PlayerSetting and through the tutorial button's scene load.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Scenes;

/// <summary>"WelcomeScene_URP": the lobby terrace with the headset and desktop player objects and the room browser.</summary>
public static class WelcomeScene
{
    public static void Build(Runtime rt)
    {
        RoomGeometry.LobbyTerrace(rt);
        // One library serves the whole scene: entry 0 dresses both figures below, and the same
        // instance goes to the headset profile, so meshList and materialList both need at least
        // one entry.
        var library = QueltoScenes.CreateAvatarLibrary(rt);
        SceneKit.DirectionalLight(rt, "Sun", new Vector3(45, -40, 0), new Color(1f, 0.96f, 0.88f), 1.1f);
        SceneKit.PointLight(rt, "Terrace Light", new Vector3(0, 3f, 0), new Color(1f, 0.95f, 0.85f), 0.6f, 12f);

        // the headset user's rig with its avatar
        var headset = new GameObject(rt, "HeadsetPlayerController");
        headset.Transform.Position = new Vector3(0, 0.1f, -2f);
        // The rig's origin is 0.1 above zero, so the eye starts at a world height of 0.1 + 1.65 =
        // 1.75.
        var headsetEye = headset.CreateChild("CenterEyeAnchor", new Vector3(0, 1.65f, 0));
        headsetEye.AddComponent<Camera>().NearClipPlane = 0.05f;
        headsetEye.AddComponent<CenterEyeAnchorReference>();
        headsetEye.AddComponent<XRCameraReference>();
        headsetEye.AddComponent<AudioListener>();
        // the figure stands a little behind the eye, so the user does not look out through its head
        var headsetAvatar = headset.CreateChild("Avatar", new Vector3(0, 0, -0.3f)).AddComponent<SkinnedMeshRenderer>();
        headsetAvatar.SharedMesh = library.meshList[0];
        headsetAvatar.SharedMaterial = library.materialList[0];
        // Runs before HeadsetProfile, so the renderer already has its bones and bind poses when
        // the profile component receives it.
        LobbyBody(headsetAvatar, headsetEye);
        var headsetProfile = HeadsetProfile(rt, headset, headsetEye, headsetAvatar, library);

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
        // Both rigs carry a Camera and an AudioListener. Leaving this one inactive means only the
        // headset rig's pair is on when Build ends; the checker gets references to both rigs.
        fps.SetActive(false);

        // Needs the profile made above, because the menu's PlayerSetting works on that component.
        // Only the board comes back, and it becomes the checker's AvatarMenuButtons.
        var profileMenu = ProfileMenu(rt, headsetProfile);

        // These three objects are created bare and stored on the checker before LobbyBrowser.Build
        // receives it, so the browser's code can reach them through the checker.
        var uiHelper = new GameObject(rt, "UIHelper");
        var roomList = new GameObject(rt, "RoomList");
        var createRoom = new GameObject(rt, "CreateRoom");
        // As a child of the desktop head, the help line stays 0.8 ahead of the eye and 0.36 above
        // it however the user turns, which is why the label needs no viewer-facing of its own.
        var controlScheme = fpsHead.CreateChild("ControlScheme");
        SceneKit.Label(rt, "Controls", "W A S D: walk   Mouse: look   Tab: free the mouse   Right button: quit   F1: help", new Vector3(0, 0.36f, 0.8f), 0.03f, Color.White, controlScheme.Transform, faceViewer: false);
        controlScheme.SetActive(false);

        var services = new GameObject(rt, "Lobby Services");
        services.AddComponent<NativeSetting>();
        // the version server's message, over the terrace, shown only when a newer version is out
        var versionText = SceneKit.Label(rt, "Version Text", "", new Vector3(0, 3.2f, 2.5f), 0.12f, new Color(1f, 0.85f, 0.4f));
        versionText.GameObject.SetActive(false);
        services.AddComponent<VersionManager>().versionText = versionText;
        services.AddComponent<ClearPreferenceStore>();
        // Voice chat has an object to itself, so the checker's reference can be switched on or off
        // without touching the components on Lobby Services.
        var voice = new GameObject(rt, "VoiceChatSetup");
        voice.AddComponent<VoiceChat>();
        // The fields are filled only after AddComponent returns, so nothing the checker runs
        // during the add itself can count on them.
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
        checker.AvatarMenuButtons = profileMenu;
        // Keep this after the assignments above: the browser is built with a checker that has all
        // its scene references except TutorialButton, which is set next.
        LobbyBrowser.Build(rt, checker);
        checker.TutorialButton = TutorialButton(rt, headset);

        var net = new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        net.PlayerTemplateName = PlayerTemplate.Name;
        DiagnosticsOverlay.Place(rt);
    }

    /// <summary>
    /// The lobby figure stands under the headset user's head (a little behind it) with its feet on the terrace, placed
    /// by the masked foot placement against the terrace's own layers.
    /// </summary>
    private static void LobbyBody(SkinnedMeshRenderer avatar, GameObject eye)
    {
        var go = avatar.GameObject;
        var skeleton = HumanoidSkeleton.Build(go);
        var fingers = HandJoints.Build(skeleton);
        // Skinning refers to bones by their index in this array, so the order is a contract with
        // the mesh: the body bones in enum value order, then the finger joints. Reordering or
        // inserting entries would bind vertices to the wrong joints.
        avatar.Bones = Enum.GetValues<HumanBodyBones>().Select(b => skeleton.Get(b)!).Concat(fingers).ToArray();
        // Has to follow the Bones assignment and precede any IK movement, since the pose the
        // skeleton has now is the one recorded as its rest pose.
        avatar.CaptureBindPoses();
        go.AddComponent<Animator>();
        // Parented to the eye, so the head follows the headset without per-frame code here. At the
        // start it sits 1.65 - 0.11 = 1.54 above the rig's origin and 0.35 behind the eye, close
        // to the figure's own 0.3 setback.
        var headTarget = eye.CreateChild("Avatar Head Target", new Vector3(0, -0.11f, -0.35f));
        var ik = go.AddComponent<FullBodyIK>();
        ik.Skeleton = skeleton;
        ik.Spine.HeadTarget = headTarget.Transform;
        var feet = go.AddComponent<FootIK>();
        // The foot joint sits at the ankle, not the sole, so the target is raised by the ankle's
        // height; with a zero offset the feet would sink into the ground.
        feet.footOffset = new Vector3(0f, HumanoidSkeleton.Default.Ankle, 0f);
        feet.physicsMask = LayerMask.Of(GlobalSettings.layerDefault);
    }

    /// <summary>
    /// The tutorial's entry: a small world panel to the right of the headset room browser, turned toward the user, with
    /// a button that takes the user to the guided tutorial.
    /// </summary>
    private static GameObject TutorialButton(Runtime rt, GameObject headset)
    {
        // The canvas measures 300 x 200 units at 0.00125 each, so 0.375 x 0.25 in the world. With
        // the rig as parent, it travels with the user.
        var canvas = UIFactory.WorldCanvas(rt, "TutorialButton", new Vector2(300, 200), 0.00125f, headset.Transform);
        canvas.Transform.LocalPosition = new Vector3(1.0f, 1.45f, 1.22f);
        // Seen from the rig, the panel lies at atan(1.0 / 1.22), about 39 degrees to the right, so
        // a yaw of 38 turns it nearly square to the line of sight. Change the position and this
        // angle together.
        canvas.Transform.LocalRotation = Quat.Euler(0, 38f, 0);
        var board = canvas.Transform;
        UIFactory.Image(board, "Background", Vector2.Zero, new Vector2(300, 200), new Color(0.96f, 0.95f, 0.92f));
        UIFactory.Text(board, "Hint", "New here? Learn the basics with our robot guide.", new Vector2(0, 50), new Vector2(270, 80), 20).Color = new Color(0.12f, 0.13f, 0.16f);
        var button = UIFactory.Button(board, "Tutorial Button", "Tutorial", new Vector2(0, -45), new Vector2(220, 64), () => rt.Scenes.LoadScene(TutorialScene.Name));
        button.GetComponent<Image>()!.Color = new Color(0.2f, 0.45f, 0.8f);
        // Relies on UIFactory.Button putting an Image on the button and a TextLabel on a child
        // called "Text"; if either is renamed or dropped, Build fails here with a null reference.
        button.Transform.Find("Text")!.GetComponent<TextLabel>()!.Color = Color.White;
        return canvas.GameObject;
    }

    /// <summary>The lobby rig's profile component with the rig parts it applies the stored profile to.</summary>
    private static PlayerLocalVar HeadsetProfile(Runtime rt, GameObject headset, GameObject eye, SkinnedMeshRenderer avatar, AvatarLibrary library)
    {
        var xr = headset.AddComponent<XRRig>();
        xr.CameraGameObject = eye;
        var profile = headset.AddComponent<PlayerLocalVar>();
        profile.XrRig = xr;
        profile.FBXmodel = avatar.Transform;
        profile.avatarRenderer = avatar;
        profile.avatarLibrary = library;
        profile.comfortVignette = eye.AddComponent<ComfortVignette>();
        profile.locomotionListener = headset.CreateChild("Locomotion System").AddComponent<LocomotionListener>();
        // The marker components go on the inner model that LobbyController returns, and the
        // profile keeps them as its handles to the left and right models.
        profile.controllerModel_L = LobbyController(rt, headset, "LeftHand Controller", -0.2f, "Grip: grab").AddComponent<LeftControllerModelReference>();
        profile.controllerModel_R = LobbyController(rt, headset, "RightHand Controller", 0.2f, "Trigger: select").AddComponent<RightControllerModelReference>();
        return profile;
    }

    /// <summary>
    /// Returns the inner "Controller Model", not the hand object around it. The grip and the info
    /// canvas both hang below that model, so hiding it hides both while the hand object stays
    /// active.
    /// </summary>
    private static GameObject LobbyController(Runtime rt, GameObject headset, string name, float x, string info)
    {
        var model = headset.CreateChild(name, new Vector3(x, 1.1f, 0.3f)).CreateChild("Controller Model");
        SceneKit.Shape(rt, PrimitiveType.Capsule, "Grip", Vector3.Zero, new Vector3(0.04f, 0.06f, 0.04f), new Color(0.15f, 0.15f, 0.17f), model.Transform, solid: false, rotation: Quat.Euler(60, 0, 0));
        var canvas = UIFactory.WorldCanvas(rt, "Info Canvas", new Vector2(160, 40), 0.0005f, model.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        UIFactory.FillText(canvas.Transform, "Info", info, 18).Color = Color.White;
        return model;
    }

    /// <summary>
    /// The profile menu: a board to the headset user's left with four pages (avatar, height, comfort, other
    /// settings). The menu component sits on its own object so that it still writes the first-run profile where
    /// the platform hides the board.
    /// </summary>
    private static GameObject ProfileMenu(Runtime rt, PlayerLocalVar profile)
    {
        var setting = new GameObject(rt, "PlayerSetting").AddComponent<PlayerSetting>();
        setting.playerLocalVar = profile;

        var canvas = UIFactory.WorldCanvas(rt, "Profile Menu", new Vector2(800, 560));
        // Placed in world space with no parent, so unlike the tutorial panel it stays put when the
        // user moves. From the rig's start at z = -2 it is 0.9 to the left and 0.8 ahead, about 48
        // degrees, which the yaw below matches.
        canvas.Transform.Position = new Vector3(-0.9f, 1.45f, -1.2f);
        canvas.Transform.Rotation = Quat.Euler(0, -48f, 0);
        var board = canvas.Transform;
        UIFactory.Image(board, "Background", Vector2.Zero, new Vector2(800, 560), new Color(0.93f, 0.94f, 0.96f, 0.95f));
        UIFactory.Text(board, "Title", "Your profile", new Vector2(0, 245), new Vector2(760, 50), 34);

        // The tabs are 180 wide and 190 apart, leaving gaps of 10. The callbacks are bound to the
        // setting component, so it must exist before the board is filled.
        UIFactory.Button(board, "Avatar Tab", "Avatar", new Vector2(-285, 185), new Vector2(180, 50), setting.AvatarMenu_isClicked);
        UIFactory.Button(board, "Height Tab", "Height", new Vector2(-95, 185), new Vector2(180, 50), setting.HeightMenu_isClicked);
        UIFactory.Button(board, "Comfort Tab", "Comfort", new Vector2(95, 185), new Vector2(180, 50), setting.VignetteMenu_isClicked);
        UIFactory.Button(board, "Other Settings Tab", "Other settings", new Vector2(285, 185), new Vector2(180, 50), setting.OtherSettingMenu_isClicked);

        var size = new Vector2(760, 400);
        // A page 400 high centred at -60 spans -260 to 140, which clears the tabs (their lower
        // edge is at 160) and stays inside the board's bottom edge at -280.
        var pagePos = new Vector2(0, -60);

        // All four pages share this rectangle and none is hidden here. Showing one at a time
        // depends on the page references handed to the setting component, so a new page needs its
        // own field there as well.
        var avatarPage = UIFactory.Element(board, "Avatar Menu", pagePos, size);
        setting.avatarMenu = avatarPage.GameObject;
        // The main choice and both sub-menus are stacked in the same place inside the avatar page,
        // so they too must be shown one at a time.
        var main = UIFactory.Element(avatarPage, "Main Avatar Menu", Vector2.Zero, size);
        setting.mainAvatarMenu = main.GameObject;
        UIFactory.Button(main, "Professor Button", "Professional", new Vector2(0, 60), new Vector2(320, 70), setting.ProfessorSubMenu_isClicked);
        UIFactory.Button(main, "Generic Button", "Casual", new Vector2(0, -40), new Vector2(320, 70), setting.GenericSubMenu_isClicked);
        setting.professorAvatarMenu = AvatarSubMenu(avatarPage, "Professor Avatar Menu", size, setting, ProfessorAvatars);
        setting.genericAvatarMenu = AvatarSubMenu(avatarPage, "Generic Avatar Menu", size, setting, GenericAvatars);

        var heightPage = UIFactory.Element(board, "Height Menu", pagePos, size);
        setting.heightMenu = heightPage.GameObject;
        UIFactory.Text(heightPage, "Height Label", "Height", new Vector2(0, 80), new Vector2(600, 40), 26);
        // The lambda drops the slider's value, so the handler receives none and has to read it
        // from the component's own slider field. That field is set only when LabelledSlider
        // returns; the same holds for the other sliders.
        setting.heightSlider = LabelledSlider(heightPage, "Height Slider", new Vector2(0, 20), 105, 245, wholeNumbers: true, _ => setting.AvatarHeight_isSlided());

        var comfortPage = UIFactory.Element(board, "Vignette Menu", pagePos, size);
        setting.vignetteMenu = comfortPage.GameObject;
        UIFactory.Text(comfortPage, "Angular Label", "Darken the view while turning", new Vector2(0, 120), new Vector2(600, 40), 24);
        setting.tunnelingAngularSlider = LabelledSlider(comfortPage, "Tunneling Angular Slider", new Vector2(0, 70), 0, 1, false, _ => setting.TunnelingAngular_isSlided());
        UIFactory.Text(comfortPage, "Acceleration Label", "Darken the view while moving", new Vector2(0, -10), new Vector2(600, 40), 24);
        setting.TunnelingAccelerationSlider = LabelledSlider(comfortPage, "Tunneling Acceleration Slider", new Vector2(0, -60), 0, 1, false, _ => setting.TunnelingAcceleration_isSlided());

        var otherPage = UIFactory.Element(board, "Other Setting Menu", pagePos, size);
        setting.otherSettingMenu = otherPage.GameObject;
        var show = UIFactory.Toggle(otherPage, "Show Controller Toggle", "Show controllers", new Vector2(-170, 150), new Vector2(320, 40));
        // The toggle's new state is dropped here too; ShowController is only told that something
        // changed, so the toggle must also be stored on the setting component.
        show.onValueChanged.AddListener(_ => setting.ShowController());
        setting.showControllerToggle = show;
        var info = UIFactory.Toggle(otherPage, "Show Controller Info Toggle", "Show controller help", new Vector2(190, 150), new Vector2(340, 40));
        info.onValueChanged.AddListener(_ => setting.ShowControllerInfo());
        setting.showControllerInfoToggle = info;
        UIFactory.Text(otherPage, "Move Speed Label", "Move speed", new Vector2(0, 80), new Vector2(600, 40), 24);
        setting.accelerationSpeedslider = LabelledSlider(otherPage, "Acceleration Speed Slider", new Vector2(0, 30), 0, 20, false, _ => setting.Acceleration_isSlided());
        UIFactory.Text(otherPage, "Turn Speed Label", "Turn speed", new Vector2(0, -50), new Vector2(600, 40), 24);
        setting.rotationSpeedslider = LabelledSlider(otherPage, "Rotation Speed Slider", new Vector2(0, -100), 0, 180, false, _ => setting.Rotation_isSlided());

        return canvas.GameObject;
    }

    /// <summary>Avatar ids on the professional page.</summary>
    public static readonly int[] ProfessorAvatars = { 0, 4 };

    /// <summary>Avatar ids on the casual page.</summary>
    public static readonly int[] GenericAvatars = { 1, 2, 3 };

    /// <summary>
    /// Builds one button per id plus a Back button. Each id indexes AvatarMeshes.Names, so an id
    /// outside that table throws while the scene is being built.
    /// </summary>
    private static GameObject AvatarSubMenu(RectTransform page, string name, Vector2 size, PlayerSetting setting, int[] ids)
    {
        var sub = UIFactory.Element(page, name, Vector2.Zero, size);
        for (int i = 0; i < ids.Length; i++)
        {
            // The copy gives each button its own id. A lambda capturing i would see its final
            // value: for { 1, 2, 3 } that is 3, and ids[3] is out of range on every click.
            int id = ids[i];
            // Rows are 80 apart, at 130, 50 and -30 for three ids. A fourth at -110 would reach
            // down to -142 and overlap the Back button, whose top is at -132.
            UIFactory.Button(sub, "Avatar " + id, AvatarMeshes.Names[id], new Vector2(0, 130 - i * 80), new Vector2(360, 64), () => setting.AvatarModelButton_isClicked(id));
        }
        UIFactory.Button(sub, "Back Button", "Back", new Vector2(0, -160), new Vector2(200, 56), setting.BackbuttonAvatarSubMenu_isClicked);
        return sub.GameObject;
    }

    private static Slider LabelledSlider(RectTransform page, string name, Vector2 position, float min, float max, bool wholeNumbers, Action<float> changed)
    {
        // The slider starts at min, not at a stored setting, and the listener is attached
        // afterwards, so this starting value does not reach the handler as if the user had chosen
        // it.
        var slider = UIFactory.Slider(page, name, position, new Vector2(600, 36), min, max, min, wholeNumbers);
        slider.onValueChanged.AddListener(changed);
        return slider;
    }
}
