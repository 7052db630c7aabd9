using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Media;
using Quelto.Net;

namespace Quelto.Scenes;

/// <summary>
/// The player template "XR Rig NetworkPlayer": one per participant. The local-only machinery (rig,
/// profile, windows) is carried disabled or hidden and switched on by <see cref="PlayerSetup"/> on the
/// local user's copy only.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = "XR Rig NetworkPlayer";

    public static GameObject Build(Runtime rt, AvatarLibrary library)
    {
        var root = new GameObject(rt, Name);
        root.Layer = GlobalSettings.layerPlayer;
        root.Tag = "Player";
        // a body-sized trigger, so room fixtures (doors, jukebox, volumes) notice players without blocking rays or walls
        var bodyVolume = root.AddComponent<CapsuleCollider>();
        bodyVolume.Center = new Vector3(0, 0.9f, 0);
        bodyVolume.Height = 1.8f;
        bodyVolume.Radius = 0.25f;
        bodyVolume.IsTrigger = true;
        var bodyMotion = root.AddComponent<Rigidbody>();
        bodyMotion.IsKinematic = true;
        bodyMotion.UseGravity = false;
        root.AddComponent<NetworkIdentity>();

        root.AddComponent<NetworkTransform>();

        // headset rig: the tracking space with the eye camera and the hand controllers
        var rig = root.CreateChild("HeadsetRig");
        var eye = rig.CreateChild("CenterEyeAnchor", new Vector3(0, 1.65f, 0));
        var cam = eye.AddComponent<Camera>();
        cam.NearClipPlane = 0.05f;
        cam.FieldOfView = 70f;
        cam.Enabled = false; // only the local user's rig draws
        eye.AddComponent<XRCameraReference>();
        eye.AddComponent<CenterEyeAnchorReference>();
        eye.AddComponent<XRCameraAnchorReference>();
        eye.AddComponent<AudioListener>().Enabled = false;
        var vignette = eye.AddComponent<ComfortVignette>();
        vignette.Enabled = false; // only the local user's view darkens
        // the head's own small trigger, on a body of its own so its contacts reach the head and not the player's root:
        // putting the head into a wall blacks the view out; switched on on the local user's copy only
        var headBody = eye.AddComponent<Rigidbody>();
        headBody.IsKinematic = true;
        headBody.UseGravity = false;
        var headVolume = eye.AddComponent<SphereCollider>();
        headVolume.Radius = 0.1f;
        headVolume.IsTrigger = true;
        eye.AddComponent<CameraFadeThroughObject>().Enabled = false;
        eye.AddComponent<DualCams>().Enabled = false; // V hides the headset view on the computer's screen: the owner's only
        rig.CreateChild("Locomotion System").AddComponent<LocomotionListener>();
        var left = Hand(rt, rig, "LeftHand Controller", -0.2f, library);
        left.AddComponent<LeftHandControllerReference>();
        left.AddComponent<LeftHandAnchorReference>();
        left.Transform.Find("Controller Model")!.GameObject.AddComponent<LeftControllerModelReference>();
        var right = Hand(rt, rig, "RightHand Controller", 0.2f, library);
        right.AddComponent<RightHandControllerReference>();
        right.AddComponent<RightHandAnchorReference>();
        right.Transform.Find("Controller Model")!.GameObject.AddComponent<RightControllerModelReference>();
        DirectGrab(left, XRNode.LeftHand);
        DirectGrab(right, XRNode.RightHand);
        HandRig.AttachPhysics(left, left.Transform.Find("Controller Model")!.GameObject, rig, XRNode.LeftHand);
        HandRig.AttachPhysics(right, right.Transform.Find("Controller Model")!.GameObject, rig, XRNode.RightHand);
        // the player's own volumes never report each other: leaving one of them is no way out of a wall
        var ownVolumes = new Collider[] { bodyVolume, headVolume, GrabVolume(left), GrabVolume(right), HandCollider(left), HandCollider(right) };
        for (int i = 0; i < ownVolumes.Length; i++)
            for (int j = i + 1; j < ownVolumes.Length; j++)
                rt.Physics().IgnoreCollision(ownVolumes[i], ownVolumes[j]);

        // the avatar, posed on every copy from the three shared targets
        var targets = root.CreateChild("VRConstraints");
        var avatar = root.CreateChild("AvatarFBX");
        // the body mesh carries the name the room's hide-and-mute volumes look for
        var renderer = avatar.CreateChild(InvisibleMute360.AvatarMeshName).AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = library.meshList[0];
        renderer.SharedMaterial = library.materialList[0];
        var parts = AvatarRig.Attach(root, rig, eye, left, right, targets, avatar);
        foreach (var driver in rig.GetComponentsInChildren<TrackedPoseDriver>(true)) driver.Enabled = false; // bound on the headset only
        foreach (var target in new[] { parts.HeadTarget, parts.LeftHandTarget, parts.RightHandTarget })
            target.GameObject.AddComponent<NetworkTransform>();
        var fingers = HandRig.AttachFingers(parts.Skeleton, left.GetComponent<XRController>()!, right.GetComponent<XRController>()!);
        renderer.Bones = Enum.GetValues<HumanBodyBones>().Select(b => parts.Skeleton.Get(b)!).Concat(fingers).ToArray();
        renderer.CaptureBindPoses();
        var hip = avatar.CreateChild(GlobalSettings.playerHip, new Vector3(0, 0.95f, 0));
        Seats.HipSensor(hip);
        var xrRig = parts.XrRig;
        LocomotionRig.Attach(root, eye, right);

        // the labels over the head, grouped where the hide-and-mute volumes find them
        var status = root.CreateChild(InvisibleMute360.StatusCanvasName);
        var nameLabel = SceneKit.Label(rt, "Player Name", "", new Vector3(0, 2.05f, 0), 0.2f, Color.White, status.Transform);
        var shareLabel = SceneKit.Label(rt, "Share Screen Name", "", new Vector3(0, 2.25f, 0), 0.08f, new Color(1f, 0.9f, 0.5f), status.Transform);
        shareLabel.GameObject.SetActive(false);
        // the labels stay over the head as it moves (a lean, a crouch, a head that walks ahead of the body)
        var overHead = status.AddComponent<CopyTransform>();
        overHead.targetTransformPos = parts.HeadTarget;
        overHead.trackingPositionOffset = new Vector3(0, HumanoidSkeleton.Default.Head, 0);

        // windows only the local user sees
        var mainControl = root.CreateChild("MainControl");
        mainControl.SetActive(false);
        var userPanel = root.CreateChild("UserPanel");
        userPanel.SetActive(false);
        var keyboard = root.CreateChild("Keyboard");
        keyboard.SetActive(false);
        KeyboardBuilder.Build(rt, keyboard, rig, xrRig.GameObject);

        var localVar = root.AddComponent<PlayerLocalVar>();
        localVar.Enabled = false;
        localVar.FBXmodel = avatar.Transform;
        localVar.avatarRenderer = renderer;
        localVar.avatarLibrary = library;
        localVar.XrRig = xrRig;

        var hook = root.AddComponent<PlayerSyncVarHook>();
        hook.Enabled = false;
        hook.playerNameText = nameLabel;
        hook.playerShareScreenNameText = shareLabel;
        hook.playerLocalVar = localVar;

        root.AddComponent<PlayerSyncVar>();
        root.AddComponent<Conference_RpcCommandList>();
        // the example client's plain keyboard walk; that client switches it on for its own player
        root.AddComponent<Quelto.Directory.SimplePlayerController>().Enabled = false;

        var setup = root.AddComponent<PlayerSetup>();
        setup.mainControl = mainControl;
        setup.userPanel = userPanel;
        setup.keyboard = keyboard;
        setup.playerSyncVarHook = hook;
        setup.playerLocalVar = localVar;
        setup.playerNameText = nameLabel;
        setup.avatarLibrary = library;

        AddTablet(root, setup, TabletMedia.For(rt));
        AddSharing(root, setup, eye, userPanel);
        AddVoice(root, parts.HeadTarget, localVar);
        PlayerWindows.Build(rt, root, mainControl);
        var conferencePanel = UserPanelBuilder.Build(rt, root, userPanel);

        setup.xrRig = xrRig;
        setup.locomotionSystem = parts.LocomotionSystem;
        setup.teleportationProvider = parts.TeleportationProvider;
        setup.vrConstraints = parts.VRConstraints;
        localVar.vrConstraints = parts.VRConstraints;
        hook.bodyIK = parts.BodyIK;

        var detector = root.AddComponent<VRPlatformDetector>();
        detector.Enabled = false;
        detector.HeadsetRig = rig;
        detector.vrConstraints = parts.VRConstraints;
        setup.vrPlatformDetector = detector;
        var authority = root.AddComponent<ObjectAuthority>();
        authority.Enabled = false; // watches the local user's hands only
        setup.objectAuthority = authority;

        // the desktop player: walking and looking with mouse and keys, shown by the desktop adaptation
        var fpsInput = root.CreateChild("FPSEventSystem");
        var walker = fpsInput.AddComponent<FirstPersonController>();
        walker.body = root.Transform;
        walker.head = eye.Transform;
        fpsInput.SetActive(false);
        var gazer = root.CreateChild("GazerPointer");
        gazer.SetActive(false);
        var desktop = root.AddComponent<FPSOnlineChanges>();
        desktop.CenterEyeAnchor = eye;
        desktop.LeftHandAnchor = left;
        desktop.RightHandAnchor = right;
        desktop.AvatarFBX = avatar;
        desktop.VRConstraints = targets;
        desktop.GazerPointer = gazer;
        desktop.TeleportFader = AppearEffect(root, avatar, right);
        Bindings(root, left, right, desktop.TeleportFader.GetComponent<TeleportFader>()!);
        desktop.FPSEventSystem = fpsInput;
        desktop.UserPanel_conference = conferencePanel.GameObject; // the panel itself: the bootstrap shows its holder later
        desktop.HeadTarget = parts.HeadTarget.GameObject;
        desktop.LeftHandTarget = parts.LeftHandTarget.GameObject;
        desktop.RightHandTarget = parts.RightHandTarget.GameObject;
        desktop.Player = root;

        root.AddComponent<PlayerFallingCheck>().mainRig = root.Transform;
        _ = hip; _ = targets;
        if (NetworkManager.For(rt) is { Mode: NetworkManagerMode.ServerOnly }) TrimForServer(root, bodyVolume, hip);
        return root;
    }

    /// <summary>
    /// A dedicated server's copy of a player is seen, heard and steered by nobody there: its avatar is not posed, its
    /// labels do not follow the head, its effects and locomotion stay still, and the volumes of its head and hands,
    /// which no tracking moves on the server and which belong to the owner's own machine, are off, so they never
    /// meet other players or push the room's objects. The body volume (room fixtures notice players) and the hip
    /// sensor (seats) stay, and so does every networked component, in the order the clients have them.
    /// </summary>
    private static void TrimForServer(GameObject root, Collider bodyVolume, GameObject hip)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>(true))
            if (c != bodyVolume && c.GameObject != hip) c.Enabled = false;
        foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
            if (b is FullBodyIK or VRFootIK or VRAnimatorController or ParameterPose or CopyTransform or ParticleSystem
                or CameraFade or RayController or LocomotionProvider or LocomotionListener)
                b.Enabled = false;
    }

    // the tablet's networked controls act for the local user only; the bootstrap switches them on there
    private static void AddTablet(GameObject root, PlayerSetup setup, TabletMedia media)
    {
        T Off<T>() where T : Behaviour, new()
        {
            var c = root.AddComponent<T>();
            c.Enabled = false;
            return c;
        }
        setup.tablet_genFunction = Off<Tablet_GeneralFunction>();
        setup.tablet_changeLight = Off<Tablet_ChangeLight>();
        var bgm = setup.tablet_changeBGM = Off<Tablet_ChangeBgm>();
        bgm.audioClipArray = media.MusicTracks.ToArray<AudioClip?>();
        Off<Tablet_ChangeEnvironment>(); // the bootstrap leaves it off: commands and RPCs run on disabled components
        var logo = setup.tablet_changeLogo = Off<Tablet_ChangeLogo>();
        logo.logoTarvin = media.LogoTarvin;
        logo.logoBelmo = media.LogoBelmo;
        logo.logoQuasta = media.LogoQuasta;
        var video = setup.tablet_change360Video = Off<Tablet_Change360Video>();
        video.video1 = media.Video1;
        video.video2 = media.Video2;
        setup.tablet_changeScenario = Off<Tablet_ChangeScenario>();
        setup.tablet_kickPeople = Off<Tablet_KickPeople>();
        setup.tablet_giveAdminRight = Off<Tablet_GiveAdminRight>();
    }

    // the voice: heard at the head on every copy; the local user's hearing range is the scale of the audio-range object
    // (1 = the profile's default range), which the user panel's slider changes
    private static void AddVoice(GameObject root, Transform head, PlayerLocalVar localVar)
    {
        var range = root.CreateChild("Audio Range");
        localVar.AudioRangeObject = range.Transform;
        var mouth = head.GameObject.CreateChild("Voice");
        var voice = root.AddComponent<PlayerVoice>();
        voice.speaker = mouth.AddComponent<VoicePlayback>();
        voice.playerLocalVar = localVar;
    }

    // screen and game-sound sharing: the encoders sit on one object that the share toggle switches on, on the local
    // copy only; every copy decodes what its player shares (the server plays the sound as well). The encoders' object
    // sits at the eye, as its listener takes over from the eye's while sharing and the room must sound the same.
    private static void AddSharing(GameObject root, PlayerSetup setup, GameObject eye, GameObject userPanel)
    {
        var shareCam = eye.CreateChild("Share Camera").AddComponent<Camera>();
        shareCam.FieldOfView = 70f;

        var encoders = eye.CreateChild("Share Encoders");
        encoders.SetActive(false);
        var screenEncoder = encoders.AddComponent<GameViewEncoder>();
        screenEncoder.RenderCam = shareCam;
        screenEncoder.FastMode = true;
        // JPEG work on the worker pool keeps the main thread smooth; a setting puts it back on the main thread
        bool onWorkers = MediaSettings.ShareOnWorkers(root.Runtime);
        screenEncoder.AsyncMode = onWorkers;
        var soundEncoder = encoders.AddComponent<AudioEncoder>();

        var decoders = root.CreateChild("Share Decoders");
        var screenDecoder = decoders.AddComponent<GameViewDecoder>();
        screenDecoder.FastMode = true;
        screenDecoder.AsyncMode = onWorkers;
        decoders.AddComponent<AudioSource>().PlayOnAwake = false;
        var soundDecoder = decoders.AddComponent<AudioDecoder>();

        var indicator = root.CreateChild("Someone Is Sharing Screen");

        var audio = root.AddComponent<Tablet_ShareAudio>();
        audio.Enabled = false; // its command and RPC run on disabled components
        audio.audioEncoder = soundEncoder;
        audio.audioDecodeer = soundDecoder;

        var screen = root.AddComponent<Tablet_ShareScreen>();
        screen.Enabled = false;
        screen.encodedCamera = shareCam;
        screen.gameViewEncoder = screenEncoder;
        screen.gameViewDecodeer = screenDecoder;
        screen.info_someoneIsSharingScreen = indicator;
        setup.tablet_shareScreen = screen;

        var toggle = userPanel.CreateChild("Share Screen Toggle").AddComponent<Toggle>();
        toggle.onValueChanged.AddListener(_ => screen.EnableScreenStreaming(toggle));
        screen.ShareScreen_toggle = toggle;

        // each chunk is written once, straight into the command that carries it
        screenEncoder.OnChunkReady += screen.SendStreamingToOther;
        soundEncoder.OnDataByteReadyEvent += audio.SendAudioToOther;
    }

    // the controllers' buttons: X opens the bar's menu, A aims the teleport arc and lets go to jump (as the right stick
    // pushed forward does); every teleport of the ray ends with the avatar's appear effect
    private static void Bindings(GameObject root, GameObject left, GameObject right, TeleportFader fader)
    {
        var shell = root.GetComponentInChildren<MainControlWindow>(true);
        var aim = right.GetComponent<RayController>()!;
        Embodiment.Buttons.ButtonBindings.Attach(left,
            (Embodiment.Buttons.XRButton.Primary, Embodiment.Buttons.PressType.Begin, () => shell?.Ui_menuButtonIsClicked()));
        Embodiment.Buttons.ButtonBindings.Attach(right,
            (Embodiment.Buttons.XRButton.Primary, Embodiment.Buttons.PressType.Begin, aim.BeginAim),
            (Embodiment.Buttons.XRButton.Primary, Embodiment.Buttons.PressType.End, aim.EndAim));
        var ray = right.GetComponentInChildren<TeleportRayInteractor>(true)!;
        ray.teleported += _ => fader.startFading();
    }

    // the avatar's appear effect after a teleport: a short burst of sparks and a chime while the model shrinks and
    // grows back, with the teleport arc hidden meanwhile (the left hand draws no pointer line)
    private static GameObject AppearEffect(GameObject root, GameObject avatar, GameObject rightHand)
    {
        var appear = root.CreateChild("Teleport Fader", new Vector3(0, 0.1f, 0));
        appear.Transform.LocalRotation = Quat.Euler(-90, 0, 0);
        var sparks = appear.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Loop = false;
        sparks.Duration = 0.4f;
        sparks.EmissionRate = 80f;
        sparks.StartLifetime = 0.6f;
        sparks.StartSpeed = 1.2f;
        sparks.StartSize = 0.03f;
        sparks.SpreadAngle = 35f;
        sparks.StartColor = new Color(0.3f, 0.8f, 1f);
        var sound = appear.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.Clip = Chime();
        var fader = appear.AddComponent<TeleportFader>();
        fader.AvatarFBX = avatar;
        fader.ParticleSystem = appear;
        fader.PointRightHand = rightHand.Transform.Find(LocomotionRig.TeleportRayName)?.GameObject;
        return appear;
    }

    // a soft rising two-tone chime
    private static AudioClip Chime()
    {
        const int rate = 22050, length = rate * 3 / 10;
        var samples = new float[length];
        for (var i = 0; i < length; i++)
        {
            float tone = i < length / 2 ? 660f : 880f;
            samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * tone * i / rate) * MathF.Exp(-(i % (length / 2)) / (rate * 0.05f));
        }
        var clip = AudioClip.Create("Appear Chime", length, 1, rate, false);
        clip.SetData(samples, 0);
        return clip;
    }

    // joint grabbing of objects that stay physical while held: the hand is a kinematic body carrying the three joints,
    // its child volume lists the handles in reach. Both read this machine's controller, so they are carried off and
    // switched on on the local user's copy only.
    private static void JointGrab(GameObject hand)
    {
        var body = hand.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var reach = hand.CreateChild("Grabber");
        var volume = reach.AddComponent<SphereCollider>();
        volume.Radius = 0.08f;
        volume.IsTrigger = true;
        var grabber = reach.AddComponent<Grabber>();
        grabber.Enabled = false;
        grabber.FixedJoint = hand.AddComponent<FixedJoint>();
        grabber.StrongGrip = GripJoint(hand, 2000f);
        grabber.WeakGrip = GripJoint(hand, 200f);
        var grip = hand.AddComponent<GripController>();
        grip.grabber = grabber;
        grip.Enabled = false;
    }

    // a spring toward the hand in position and rotation; connected to an object only while a grip holds it
    private static ConfigurableJoint GripJoint(GameObject hand, float spring)
    {
        var joint = hand.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.XDrive = joint.YDrive = joint.ZDrive = new JointDrive(spring, spring / 20f);
        joint.SlerpDrive = new JointDrive(spring / 10f, spring / 200f);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        return joint;
    }

    // the hands' direct grabs read this machine's controllers, so they are carried off; the object authority switches them on
    private static void DirectGrab(GameObject hand, XRNode node)
    {
        var controller = hand.GetComponent<XRController>() ?? hand.AddComponent<XRController>();
        controller.ControllerNode = node;
        controller.Enabled = false;
        var grab = hand.AddComponent<XRDirectInteractor>();
        grab.Controller = controller;
        grab.InteractionLayers = LayerMask.Of(GlobalSettings.layerGrabbable);
        grab.Enabled = false;
    }

    private static Collider HandCollider(GameObject hand) => hand.Transform.Find("Controller Model")!.GetComponent<Collider>()!;

    private static Collider GrabVolume(GameObject hand) => hand.GetComponentInChildren<Grabber>(true)!.GetComponent<Collider>()!;

    private static GameObject Hand(Runtime rt, GameObject parent, string name, float x, AvatarLibrary library)
    {
        var hand = parent.CreateChild(name, new Vector3(x, 1.1f, 0.3f));
        JointGrab(hand);
        bool left = name.StartsWith("Left", StringComparison.Ordinal);
        var model = ControllerModel(rt, hand, left);
        var canvas = UIFactory.WorldCanvas(rt, "Info Canvas", new Vector2(160, 40), 0.0005f, model.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        UIFactory.FillText(canvas.Transform, "Info", left ? "Grip: grab" : "Trigger: select", 18).Color = Color.White;
        // other people's controllers are not tracked on this machine: only the owner's copy shows them
        model.SetActive(false);
        return hand;
    }

    // the controller as one skinned figure: handle, tracking ring, and a grip and a trigger button on joints of their
    // own that sink as they are pressed; a small solid ball is the physical hand's collider
    private static GameObject ControllerModel(Runtime rt, GameObject hand, bool left)
    {
        var model = hand.CreateChild("Controller Model");
        var solid = model.AddComponent<SphereCollider>();
        solid.Radius = 0.035f;
        var dark = new Color(0.15f, 0.15f, 0.17f);
        var grip = model.CreateChild("Grip Button", new Vector3(left ? 0.018f : -0.018f, -0.01f, -0.005f));
        var trigger = model.CreateChild("Trigger Button", new Vector3(0, 0.03f, 0.03f));
        var mesh = new MeshBuilder()
            .Add(PrimitiveType.Capsule, Vector3.Zero, new Vector3(0.04f, 0.06f, 0.04f), dark, Quat.Euler(60, 0, 0), 0)
            .Add(PrimitiveType.Cylinder, new Vector3(0, 0.045f, 0.04f), new Vector3(0.085f, 0.008f, 0.085f), new Color(0.22f, 0.22f, 0.25f), Quat.Euler(60, 0, 0), 0)
            .Add(PrimitiveType.Cube, grip.Transform.LocalPosition, new Vector3(0.01f, 0.045f, 0.025f), new Color(0.3f, 0.3f, 0.34f), Quat.Euler(60, 0, 0), 1)
            .Add(PrimitiveType.Cube, trigger.Transform.LocalPosition + new Vector3(0, -0.012f, 0.004f), new Vector3(0.016f, 0.028f, 0.012f), new Color(0.35f, 0.35f, 0.4f), Quat.Euler(20, 0, 0), 2)
            .Build(left ? "Left Controller" : "Right Controller");
        var body = model.AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = mesh;
        body.SharedMaterial = new Material("Controller", Color.White);
        body.Bones = new[] { model.Transform, grip.Transform, trigger.Transform };
        body.CaptureBindPoses();
        HandRig.AttachControllerButtons(model, hand.GetComponent<XRController>() ?? hand.AddComponent<XRController>(), left, grip.Transform, trigger.Transform);
        return model;
    }
}
