using System.Numerics;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Scenes;

/// <summary>
/// "TutorialScene": a small garden where a hovering robot guide talks a new headset user through the basics in speech
/// bubbles: a welcome and a high five, then a short course (look ahead, move to the blue point, look at the
/// painting, walk to the orange point). A local scene: nothing in it is networked and it is no room of the directory.
/// </summary>
/// <remarks>
/// The guide moves the robot and the rig by their local positions, relative to the course's start point, so the
/// three sit at the top of the scene, where local and world positions agree.
/// </remarks>
public static class TutorialScene
{
    public const string Name = "TutorialScene";

    /// <summary>The welcome chapter: the guide asks for the high five after line 1.</summary>
    public static readonly string[] WelcomeLines =
    {
        "Hi there! I'm Bolt, your guide. Welcome to Quelto!",
        "Let's start with a high five: reach out and touch my hand with yours!",
        "Yeah, great high five! Now let me show you how to get around.",
    };

    /// <summary>
    /// The movement chapter: the guide waits for the blue point after line 4, for the painting after line 6 and
    /// for the orange point after line 8. Line 0 is never shown: its turn takes the user to the course.
    /// </summary>
    public static readonly string[] MovementLines =
    {
        "Off we go to the course!",
        "Here we are! Turn your head and have a look around.",
        "Now look ahead: see the glowing blue point on the ground?",
        "Push your right stick forward to aim the teleport arc, and let go to jump.",
        "Move to the blue point. I'll be right behind you!",
        "Awesome, you made it to the point!",
        "Now find the painting: it hangs on the wall to your right.",
        "Beautiful, isn't it? Well spotted!",
        "Last one: walk to the orange point with your left stick.",
        "Excellent! You know how to get around now. Press \"Back to the lobby\" whenever you're ready.",
    };

    public static readonly Vector3 RigStart = new(0, 0.05f, 0);
    public static readonly Vector3 RobotStart = new(0, 0.7f, 0.9f);
    public static readonly Vector3 BeginningPoint = new(0, 0, 6f);
    public static readonly Vector3 ForwardDestination = new(0, 0, 12f);
    public static readonly Vector3 WalkDestination = new(-3.5f, 0, 16.5f);

    private static readonly Color RobotWhite = new(0.92f, 0.94f, 0.97f);
    private static readonly Color RobotBlue = new(0.25f, 0.6f, 0.95f);
    private static readonly Color BubbleColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);

    public static void Build(Runtime rt)
    {
        Garden(rt);
        SceneKit.DirectionalLight(rt, "Sun", new Vector3(50, -30, 0), new Color(1f, 0.96f, 0.88f), 1.1f);
        SceneKit.PointLight(rt, "Course Light", new Vector3(0, 4f, 10f), new Color(1f, 0.95f, 0.85f), 0.5f, 16f);
        EventSystem.Ensure(rt);

        var rig = HeadsetRig(rt, out var eye, out var left, out var right);
        var robot = Robot(rt, left.Transform, right.Transform, rig.Transform, out var bubbles);

        var begin = Marker(rt, "Tutor Beginning Point", BeginningPoint, new Color(0.85f, 0.85f, 0.85f));
        var forward = Marker(rt, "Tutor Forward Destination", ForwardDestination, new Color(0.2f, 0.65f, 1f));
        var walk = Marker(rt, "Tutor Walk Destination", WalkDestination, new Color(1f, 0.55f, 0.1f));
        var painting = Painting(rt);

        var tutorial = new GameObject(rt, "Tutorial Manager").AddComponent<TutorialManager>();
        tutorial.robotManager = robot;
        tutorial.mainRig = rig.Transform;
        tutorial.centerEye = eye.GetComponent<Camera>();
        tutorial.tutorBeginningPoint = begin;
        tutorial.tutorForwardDest = forward;
        tutorial.tutorWalkDest = walk;
        tutorial.tutorPainting = painting;
        tutorial.welcomeSpeechBubble = Bubble(bubbles, "Welcome Speech Bubble", "Welcome Line", WelcomeLines, tutorial.welcomeSpeechList);
        tutorial.moveSpeechBubble = Bubble(bubbles, "Move Speech Bubble", "Movement Line", MovementLines, tutorial.movementSpeechList);

        BackPanel(rt, rig);
        // the desktop's right mouse button leaves for the lobby, as from a room
        new GameObject(rt, "Tutorial Services").AddComponent<PlattformChecker>();
    }

    /// <summary>Leaves the tutorial for the lobby.</summary>
    public static void BackToLobby(Runtime rt) => rt.Scenes.LoadScene(GlobalSettings.WelcomeScene);

    // ---------- the place ----------

    private static void Garden(Runtime rt)
    {
        var garden = new GameObject(rt, "Tutorial Garden");
        var t = garden.Transform;
        SceneKit.Box(rt, "Ground", new Vector3(0, -0.25f, 6), new Vector3(40, 0.5f, 40), new Color(0.36f, 0.56f, 0.3f), t);
        SceneKit.Box(rt, "Path", new Vector3(0, 0.005f, 6), new Vector3(2.2f, 0.01f, 16), new Color(0.78f, 0.72f, 0.62f), t, solid: false);
        SceneKit.Box(rt, "Side Path", new Vector3(-1.9f, 0.005f, 14.3f), new Vector3(3.6f, 0.01f, 1.6f), new Color(0.78f, 0.72f, 0.62f), t, solid: false);
        SceneKit.Box(rt, "Wall Gallery", new Vector3(7.15f, 1.5f, 9f), new Vector3(0.2f, 3f, 6f), new Color(0.9f, 0.88f, 0.84f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(-2.2f, 0, 2f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(2.2f, 0, 2f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(-2.2f, 0, 9f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(2.5f, 0, 14f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(-5.5f, 0, 18f), t);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3 + 0.3f;
            SceneKit.Shape(rt, PrimitiveType.Sphere, "Hill", new Vector3(MathF.Cos(a) * 28, -2, 6 + MathF.Sin(a) * 28), new Vector3(16, 8, 16), new Color(0.3f, 0.5f, 0.3f), t, solid: false);
        }
    }

    /// <summary>A flat disc on the ground; its object stands at ground height, where the rig's feet are.</summary>
    private static Transform Marker(Runtime rt, string name, Vector3 position, Color color)
    {
        var marker = new GameObject(rt, name);
        marker.Transform.Position = position;
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Disc", new Vector3(0, 0.015f, 0), new Vector3(0.9f, 0.01f, 0.9f), color, marker.Transform, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Beacon", new Vector3(0, 1.9f, 0), new Vector3(0.12f), color, marker.Transform, solid: false);
        return marker.Transform;
    }

    /// <summary>The painting on the gallery wall, to the right of the course and out of view from its start.</summary>
    private static Renderer Painting(Runtime rt)
    {
        var root = new GameObject(rt, "Painting");
        root.Transform.SetPositionAndRotation(new Vector3(7f, 1.7f, 9f), Quat.Euler(0, 90, 0)); // faces the course, at -X
        var t = root.Transform;
        SceneKit.Box(rt, "Frame", new Vector3(0, 0, 0.02f), new Vector3(2.1f, 1.5f, 0.04f), new Color(0.55f, 0.38f, 0.2f), t, solid: false);
        var canvas = SceneKit.Shape(rt, PrimitiveType.Quad, "Picture", Vector3.Zero, new Vector3(1.9f, 1.3f, 1), new Color(0.98f, 0.75f, 0.45f), t, solid: false);
        // a sunset over the hills
        SceneKit.Shape(rt, PrimitiveType.Quad, "Sun", new Vector3(0.3f, 0.15f, -0.005f), new Vector3(0.4f, 0.4f, 1), new Color(1f, 0.45f, 0.2f), t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Quad, "Hills", new Vector3(0, -0.4f, -0.01f), new Vector3(1.9f, 0.5f, 1), new Color(0.25f, 0.45f, 0.3f), t, solid: false);
        return canvas.GetComponent<MeshRenderer>()!;
    }

    // ---------- the user ----------

    /// <summary>
    /// The headset user's rig, built like the lobby's: the eye camera and both hand controllers follow the headset,
    /// the left stick walks, the right stick turns and aims the teleport arc, the right trigger presses panels, and
    /// the stored comfort and speed settings apply. A capsule with gravity keeps the user on the ground.
    /// </summary>
    private static GameObject HeadsetRig(Runtime rt, out GameObject eye, out GameObject left, out GameObject right)
    {
        var headset = new GameObject(rt, "HeadsetPlayerController");
        headset.Transform.Position = RigStart;
        headset.Layer = GlobalSettings.layerPlayer;
        var capsule = headset.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        headset.AddComponent<Gravity>().controller = capsule;
        headset.AddComponent<PlayerFallingCheck>().mainRig = headset.Transform;

        eye = headset.CreateChild("CenterEyeAnchor", new Vector3(0, 1.65f, 0));
        eye.AddComponent<Camera>().NearClipPlane = 0.05f;
        eye.AddComponent<CenterEyeAnchorReference>();
        eye.AddComponent<XRCameraReference>();
        eye.AddComponent<AudioListener>();
        eye.AddComponent<TrackedPoseDriver>().Node = XRNode.Head;

        var xr = headset.AddComponent<XRRig>();
        xr.CameraGameObject = eye;
        var locomotion = headset.AddComponent<LocomotionSystem>();
        locomotion.XrRig = xr;
        headset.AddComponent<TeleportationProvider>().System = locomotion;
        var profile = headset.AddComponent<PlayerLocalVar>();
        profile.XrRig = xr;
        var vignette = eye.AddComponent<ComfortVignette>();
        vignette.Watched = headset.Transform;
        profile.comfortVignette = vignette;
        profile.locomotionListener = headset.CreateChild("Locomotion System").AddComponent<LocomotionListener>();

        left = Controller(rt, headset, "LeftHand Controller", -0.2f, "Left stick: walk", XRNode.LeftHand);
        left.AddComponent<LeftHandControllerReference>();
        profile.controllerModel_L = left.Transform.Find("Controller Model")!.GameObject.AddComponent<LeftControllerModelReference>();
        right = Controller(rt, headset, "RightHand Controller", 0.2f, "Trigger: select   Stick: turn / teleport", XRNode.RightHand);
        right.AddComponent<RightHandControllerReference>();
        profile.controllerModel_R = right.Transform.Find("Controller Model")!.GameObject.AddComponent<RightControllerModelReference>();
        LocomotionRig.Attach(headset, eye, right);
        // the user's own body, posed from the headset, and the teleport's fallback that puts the capsule on the target
        ProceduralBody.Attach(headset, eye.Transform, left.Transform, right.Transform);
        capsule.Height = 2f;
        capsule.Center = new Vector3(0, 1f, 0);
        var backup = headset.AddComponent<TeleportXrBackup>();
        backup.XRPlayer = capsule;
        backup.teleportReticle = headset.Transform.Find("Teleport Reticle");
        right.GetComponentInChildren<TeleportRayInteractor>(true)!.selectExited += backup.OnTeleportingSelectExit;

        // the right controller's laser presses the panels with the trigger, as in the lobby
        right.AddComponent<UIRayPointer>();
        var line = right.AddComponent<LineRenderer>();
        line.WidthMultiplier = 0.004f;
        line.Color = new Color(0.45f, 0.75f, 1f);
        right.AddComponent<LobbyControllerRay>().line = line;
        return headset;
    }

    private static GameObject Controller(Runtime rt, GameObject headset, string name, float x, string info, XRNode node)
    {
        var hand = headset.CreateChild(name, new Vector3(x, 1.1f, 0.3f));
        hand.AddComponent<TrackedPoseDriver>().Node = node;
        var model = hand.CreateChild("Controller Model");
        SceneKit.Shape(rt, PrimitiveType.Capsule, "Grip", Vector3.Zero, new Vector3(0.04f, 0.06f, 0.04f), new Color(0.15f, 0.15f, 0.17f), model.Transform, solid: false, rotation: Quat.Euler(60, 0, 0));
        var canvas = UIFactory.WorldCanvas(rt, "Info Canvas", new Vector2(260, 40), 0.0005f, model.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        UIFactory.FillText(canvas.Transform, "Info", info, 18).Color = Color.White;
        return hand;
    }

    /// <summary>The "Back to the lobby" panel, carried low on the user's left so it is at hand all through the course.</summary>
    private static void BackPanel(Runtime rt, GameObject rig)
    {
        var canvas = UIFactory.WorldCanvas(rt, "Back Panel", new Vector2(320, 90), 0.00125f, rig.Transform);
        canvas.Transform.LocalPosition = new Vector3(-0.6f, 1.15f, 0.6f);
        canvas.Transform.LocalRotation = Quat.Euler(20, -45, 0);
        UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, new Vector2(320, 90), new Color(0.12f, 0.2f, 0.35f, 0.9f));
        var button = UIFactory.Button(canvas.Transform, "Back To Lobby Button", "Back to the lobby", Vector2.Zero, new Vector2(290, 64), () => BackToLobby(rt));
        button.GetComponent<Image>()!.Color = new Color(0.95f, 0.95f, 0.97f);
    }

    // ---------- the guide ----------

    /// <summary>
    /// The hovering robot, facing the user (-Z). Its raised hands are named for the user's hand across from each,
    /// so a user facing it meets "Right Hand" with the right hand. The speech bubbles float over its head and turn
    /// to the user; when the user walks off it glides after them.
    /// </summary>
    private static RobotManager Robot(Runtime rt, Transform userLeft, Transform userRight, Transform rig, out Transform bubbles)
    {
        var robot = new GameObject(rt, "Robot");
        robot.Transform.Position = RobotStart;
        var t = robot.Transform;
        SceneKit.Shape(rt, PrimitiveType.Capsule, "Body", Vector3.Zero, new Vector3(0.36f, 0.3f, 0.3f), RobotWhite, t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Head", new Vector3(0, 0.45f, 0), new Vector3(0.3f), RobotWhite, t, solid: false);
        SceneKit.Box(rt, "Visor", new Vector3(0, 0.47f, -0.12f), new Vector3(0.22f, 0.09f, 0.06f), new Color(0.1f, 0.12f, 0.18f), t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Eye L", new Vector3(-0.05f, 0.47f, -0.155f), new Vector3(0.035f), RobotBlue, t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Eye R", new Vector3(0.05f, 0.47f, -0.155f), new Vector3(0.035f), RobotBlue, t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Antenna", new Vector3(0, 0.65f, 0), new Vector3(0.015f, 0.06f, 0.015f), RobotWhite, t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Antenna Tip", new Vector3(0, 0.72f, 0), new Vector3(0.05f), RobotBlue, t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Thruster", new Vector3(0, -0.38f, 0), new Vector3(0.16f, 0.04f, 0.16f), RobotBlue, t, solid: false);
        var leftHand = SceneKit.Shape(rt, PrimitiveType.Sphere, "Left Hand", new Vector3(-0.3f, 0.45f, -0.25f), new Vector3(0.1f), RobotBlue, t, solid: false);
        var rightHand = SceneKit.Shape(rt, PrimitiveType.Sphere, "Right Hand", new Vector3(0.3f, 0.45f, -0.25f), new Vector3(0.1f), RobotBlue, t, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Capsule, "Left Arm", new Vector3(-0.24f, 0.22f, -0.12f), new Vector3(0.05f, 0.14f, 0.05f), RobotWhite, t, solid: false, rotation: Quat.Euler(-30, 0, 25));
        SceneKit.Shape(rt, PrimitiveType.Capsule, "Right Arm", new Vector3(0.24f, 0.22f, -0.12f), new Vector3(0.05f, 0.14f, 0.05f), RobotWhite, t, solid: false, rotation: Quat.Euler(-30, 0, -25));

        var manager = robot.AddComponent<RobotManager>();
        manager.userLeftHand = userLeft;
        manager.userRightHand = userRight;
        manager.robotLeftHand = leftHand.Transform;
        manager.robotRightHand = rightHand.Transform;

        var follow = robot.AddComponent<FollowPlayer>();
        follow.objectToFollow = rig;
        follow.followDistance = 3f;
        follow.speed = 1.5f;
        follow.offsetDistance = new Vector3(-1f, -0.7f, 0); // hover beside the user, at its own height

        var canvas = UIFactory.WorldCanvas(rt, "Speech Bubbles", new Vector2(640, 220), 0.0015f, t);
        canvas.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var look = canvas.GameObject.AddComponent<AlwaysLookAtCamera>();
        look.VerticalLook = true;
        bubbles = canvas.Transform;
        return manager;
    }

    /// <summary>A bubble image with one label per line, all in the same place; the guide shows one at a time.</summary>
    private static GameObject Bubble(Transform canvas, string name, string lineName, string[] lines, List<TextLabel> labels)
    {
        var bubble = UIFactory.Image(canvas, name, Vector2.Zero, new Vector2(640, 220), BubbleColor);
        bubble.RaycastTarget = false;
        var tail = UIFactory.Image(bubble.Transform, "Tail", new Vector2(0, -120), new Vector2(40, 40), BubbleColor);
        tail.RaycastTarget = false;
        tail.Transform.LocalRotation = Quat.Euler(0, 0, 45);
        for (int i = 0; i < lines.Length; i++)
        {
            var label = UIFactory.Text(bubble.Transform, $"{lineName} {i}", lines[i], Vector2.Zero, new Vector2(590, 190), 32);
            label.Color = Ink;
            label.RaycastTarget = false;
            labels.Add(label);
        }
        return bubble.GameObject;
    }
}
