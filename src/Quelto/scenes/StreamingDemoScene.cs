/*
 * Builds the two sides of a streaming demo, server and client, from one method whose branches
 * differ by a flag. Build makes the room and cameras first, then the panels, and wires the LAN
 * transport, the action transport with its discovery, and the tools to buttons, keys and text
 * labels as it goes. Data travels through events: a button calls a sender, the transport raises an
 * event on arrival, and the listeners added here update labels or decode files and sound. Column
 * and Row hold the layout cursor, so the order of their calls is the order on screen. Register
 * must have run before the reload button can load a scene by name.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;

namespace Quelto.Scenes;

/// <summary>How one side of the streaming demo is set up: its role, its ports and addresses.</summary>
public sealed record StreamingDemoOptions
{
    /// <summary>
    /// Register overwrites this for each side, so the value counts only when Build is called
    /// directly.
    /// </summary>
    public bool IsServer { get; init; } = true;
    /// <summary>The LAN transport server's port.</summary>
    public int LanServerPort { get; init; } = 3333;
    /// <summary>The port LAN clients listen on.</summary>
    public int LanClientPort { get; init; } = 3334;
    /// <summary>The discovery port.</summary>
    public int DiscoveryPort { get; init; } = 2222;
    /// <summary>The action server's datagram port; its connection port is the next one.</summary>
    public int ActionPort { get; init; } = 2389;
    /// <summary>Find the server by broadcast; off, the client keeps <see cref="ServerAddress"/>.</summary>
    public bool Discovery { get; init; } = true;
    /// <summary>The server's address when discovery is off.</summary>
    public string ServerAddress { get; init; } = "127.0.0.1";
    /// <summary>Where the client's broadcasts go.</summary>
    public string BroadcastAddress { get; init; } = LumoDatagram.BroadcastAddress;
    /// <summary>Seconds without a key or mouse button before the demo goes to sleep.</summary>
    public float SleepAfterSeconds { get; init; } = 60;
    /// <summary>The file the send button sends; empty sends a block of zeros.</summary>
    public string SendFile { get; init; } = "";
}

/// <summary>
/// The streaming package's demo: one scene for the server side and one for the client side, run in two processes.
/// The server animates two boxes and publishes their poses over the LAN transport, answers discovery questions and
/// runs the action server; the client finds the server, follows the boxes, and makes remote calls that come back to
/// it as commands. Both sides send texts, bytes and large files, show what arrives, and carry the package's tools
/// (energy saving, frame rate, camera drag, scene control), camera utilities (webcam picture, projection follower,
/// background fill) and demo components (swinging ball, screenshots, touch and box markers).
/// </summary>
public static class StreamingDemoScene
{
    /// <summary>
    /// Register stores the builders under these names and the reload button asks for them through
    /// SceneName, so both must go on using the same constants.
    /// </summary>
    public const string ServerScene = "StreamingDemoServer";
    public const string ClientScene = "StreamingDemoClient";

    /// <summary>The layer the overlay camera draws (on top of the scene, with the main camera's projection).</summary>
    public const int OverlayLayer = 30;

    /// <summary>
    /// Layout measures in canvas units, shared by Column and Row so that single controls and rows
    /// of cells keep the same rhythm: each row takes 30 + 6 = 36 units.
    /// </summary>
    private const float PanelWidth = 330, RowHeight = 30, Gap = 6;
    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.86f);
    private static readonly Color ButtonFace = new(0.2f, 0.36f, 0.62f);
    private static readonly Color CaptionInk = new(0.62f, 0.78f, 1f);
    private static readonly Color Ink = new(0.93f, 0.95f, 0.98f);
    /// <summary>
    /// The client's local comparison boxes reuse these starting points, moved 5 further along z, so
    /// a change here moves both pairs.
    /// </summary>
    private static readonly Vector3 Box1Start = new(-1.4f, 1.1f, 0.5f);
    private static readonly Vector3 Box2Start = new(1.4f, 1.1f, 1.5f);

    /// <summary>Registers both sides under their scene names with the given set-up.</summary>
    public static void Register(Runtime rt, StreamingDemoOptions options)
    {
        // The with expression copies the record, so the caller's options stay untouched and both
        // sides share every setting but the role. The lambda keeps the options, so a reload builds
        // with the same set-up.
        rt.Scenes.RegisterScene(ServerScene, r => Build(r, options with { IsServer = true }));
        rt.Scenes.RegisterScene(ClientScene, r => Build(r, options with { IsServer = false }));
    }

    public static string SceneName(bool server) => server ? ServerScene : ClientScene;

    /// <summary>Builds one side. Nothing opens a socket before the first frames have run.</summary>
    public static void Build(Runtime rt, StreamingDemoOptions o)
    {
        // The deferral lasts until Build returns, so the fields and listeners set after each
        // AddComponent call still fall inside it. Keep it as the first statement; components added
        // before it would not be covered.
        using var _ = rt.Lifecycle.DeferCreation();
        bool server = o.IsServer;
        EventSystem.Ensure(rt);
        new GameObject(rt, "Loom").AddComponent<Loom>();

        // ---------- the room ----------
        SceneKit.DirectionalLight(rt, "Sun", new Vector3(50, -30, 0), new Color(1f, 0.97f, 0.9f), 1.1f);
        SceneKit.Box(rt, "Floor", new Vector3(0, -0.05f, 2), new Vector3(24, 0.1f, 28), new Color(0.32f, 0.36f, 0.4f));
        // This group is what the energy saver switches off during sleep. An object that should
        // vanish then must be parented here; the floor and backdrop are not and stay.
        var world = new GameObject(rt, "Demo Objects");
        // The roles use different colours, orange and red against green and blue, so two windows
        // side by side can be told apart.
        var box1 = SceneKit.Box(rt, "Box 1", Box1Start, Vector3.One, server ? new Color(0.95f, 0.55f, 0.15f) : new Color(0.2f, 0.75f, 0.45f), world.Transform, solid: false);
        var box2 = SceneKit.Box(rt, "Box 2", Box2Start, Vector3.One, server ? new Color(0.85f, 0.25f, 0.3f) : new Color(0.25f, 0.55f, 0.95f), world.Transform, solid: false);
        var ball = SceneKit.Shape(rt, PrimitiveType.Sphere, "Swinging Ball", new Vector3(0, 2.6f, 1), new Vector3(0.35f), Color.White, world.Transform, solid: false);
        var swing = ball.AddComponent<DemoObjectAnimation>();
        // Movement along y and z is switched off, which leaves the swing along x; the speed vector
        // accordingly has just an x part.
        swing.my = swing.mz = false;
        swing.speed = new Vector3(2.2f, 0, 0);
        swing.frequency = new Vector3(0.25f, 1, 1);
        swing.color = new Color(0.9f, 0.2f, 0.2f);
        // The main camera's mask leaves this layer out, so the ball is seen through the overlay
        // camera alone.
        ball.Layer = OverlayLayer;

        // The cameras come first because the backdrop copies the main camera's rotation, and the
        // projection and fill components further down need both.
        var (camera, overlay) = Cameras(rt);
        var backdrop = Backdrop(rt, camera);

        // ---------- the interface ----------
        var canvas = UIFactory.ScreenCanvas(rt, "Demo Canvas");
        // Nothing checks that the controls fit, so the height must follow the rows. The server's
        // column ends 580 units below the panel top and the client's 646, because of its extra
        // call and microphone rows; a further row needs 36 more.
        var left = Panel(canvas.Transform, "Controls", new Vector2(0, 1), new Vector2(12, -12), new Vector2(PanelWidth, server ? 640 : 696));
        var right = Panel(canvas.Transform, "Received", new Vector2(1, 1), new Vector2(-12, -12), new Vector2(390, 696));
        // Pairs each key with the button or toggle it works. The letter in brackets in a caption
        // is plain text, so change it together with the key.
        var keys = new GameObject(rt, "Shortcuts").AddComponent<StreamingDemoKeys>();
        var column = new Column(left, 12);
        column.Title(server ? "Streaming demo: server" : "Streaming demo: client");

        // LAN transport
        var lanObject = new GameObject(rt, "LAN Network Manager");
        var manager = lanObject.AddComponent<LumoNetworkManager>();
        // The endpoint must not start by itself: its role is chosen by the Action_Init call below,
        // after the ports, addresses and listeners have been set.
        manager.AutoInit = false;
        manager.ShowLog = true;   // its lines are rare: a port that cannot be bound, a full queue
        manager.ServerSettings.ServerListenPort = o.LanServerPort;
        manager.ClientSettings.ClientListenPort = o.LanClientPort;
        manager.ClientSettings.AutoNetworkDiscovery = o.Discovery;
        manager.ClientSettings.ServerIP = o.ServerAddress;
        manager.ClientSettings.BroadcastAddress = o.BroadcastAddress;
        // Both sides run these same two lines, so their lists agree in length and order. Keep it
        // so, since the client's boxes follow the server's.
        manager.NetworkObjects.Add(box1);
        manager.NetworkObjects.Add(box2);
        var demo = lanObject.AddComponent<LumoNetwork_Demo>();
        demo.Box1 = box1;
        demo.Box2 = box2;
        var lfe = lanObject.AddComponent<LargeFileEncoder>();
        var lfd = lanObject.AddComponent<LargeFileDecoder>();
        demo.LFE = lfe;
        // Large files go out in pieces: the encoder raises an event for each packet it has ready
        // and the manager sends it to the others. Without this link the encoder would work but
        // nothing would leave.
        lfe.OnDataByteReadyEvent += manager.SendToOthers;
        manager.OnReceivedStringDataEvent.AddListener(demo.Action_ProcessStringData);
        // Byte data goes to the demo and to the file decoder alike, as the event does not sort
        // packets by kind. The decoder hands a completed file on through OnReceivedByteArray.
        manager.OnReceivedByteDataEvent.AddListener(demo.Action_ProcessByteData);
        manager.OnReceivedByteDataEvent.AddListener(lfd.Action_ProcessData);
        lfd.OnReceivedByteArray += demo.Action_DemoReceivedLargeFile;
        // the endpoint is chosen here, so the scene holds it from the start; it opens its sockets after its start
        if (server) manager.Action_InitAsServer(); else manager.Action_InitAsClient();

        column.Caption($"LAN transport (UDP {o.LanServerPort}, clients {o.LanClientPort})");
        if (server)
        {
            // The toggle exists on the server alone, because that side moves the boxes; on the
            // client demo.toggle is left unset.
            demo.toggle = column.Toggle("Animate Toggle", "Animate the boxes [B]", true);
            keys.Add(Key.B, demo.toggle);
        }
        else
        {
            // two boxes animated here, for comparison with the two that follow the server
            var local = new GameObject(rt, "Local Animation", world.Transform);
            // Half-size grey boxes 5 units behind the coloured ones, at z = 5.5 and 6.5. They move
            // without the network, so lag or jitter in the followed pair shows against them.
            var l1 = SceneKit.Box(rt, "Local Box 1", Box1Start + new Vector3(0, 0, 5), new Vector3(0.5f), new Color(0.6f, 0.62f, 0.66f), local.Transform, solid: false);
            var l2 = SceneKit.Box(rt, "Local Box 2", Box2Start + new Vector3(0, 0, 5), new Vector3(0.5f), new Color(0.5f, 0.52f, 0.56f), local.Transform, solid: false);
            var anim = local.AddComponent<LumoNetwork_DemoAnimation>();
            anim.Box1 = l1;
            anim.Box2 = l2;
        }
        keys.Add(Key.T, column.Button("Text All", "Text to everybody [T]", demo.Action_SendRandomTextToAll));
        keys.Add(Key.O, column.Button("Text Others", "Text to the others [O]", demo.Action_SendRandomTextToOthers));
        keys.Add(Key.S, column.Button("Text Server", "Text to the server [S]", demo.Action_SendRandomTextToServer));
        // the target is the other side as discovery names it (on one machine that is this machine: delivered here)
        keys.Add(Key.A, column.Button("Text Target", "Text to the target address [A]", demo.Action_SendRandomTextToTarget));
        // The lambda is needed because the method takes a byte count while a button wants an
        // action without arguments; 1024 is the 1 KB in the caption.
        keys.Add(Key.Y, column.Button("Bytes All", "1 KB to everybody [Y]", () => demo.Action_SendByteToAll(1024)));
        var files = lanObject.AddComponent<StreamingDemoFiles>();
        // The file sender uses the same encoder as the demo, so its packets leave through the
        // event wired above and need no link of their own.
        files.encoder = lfe;
        files.demo = demo;
        files.filePath = o.SendFile;
        // A second listener beside the demo's: a received file is reported to both, and both were
        // given the same status label.
        lfd.OnReceivedByteArray += files.Action_FileArrived;
        // With no file set, the button still works and sends a block of zeros, so the caption
        // stays general. Otherwise it shows the bare file name, cut to 18 characters to fit the
        // button.
        string fileCaption = string.IsNullOrEmpty(o.SendFile) ? "Send a large file [F]" : "Send " + Shorten(Path.GetFileName(o.SendFile), 18) + " [F]";
        keys.Add(Key.F, column.Button("Send File", fileCaption, files.Action_SendFile));
        files.label = column.Text("File Status", "No file sent or received yet", 2);
        demo.LFE_text = files.label;

        // action transport and discovery
        var actions = new GameObject(rt, "Network Actions");
        var discovery = actions.AddComponent<NetworkDiscovery>();
        discovery.NT = server ? NetworkDiscovery.NetworkType.Server : NetworkDiscovery.NetworkType.Client;
        discovery.port = o.DiscoveryPort;
        discovery.BroadcastAddress = o.BroadcastAddress;
        discovery.ShowLog = false;
        // The server keeps discovery on whatever the option says, so it can answer clients that
        // ask. The option switches off the client's search alone.
        discovery.Enabled = server || o.Discovery;
        // Each side learns the other's address and stores it as the target for the "Text Target"
        // button.
        if (server) discovery.GetClientIP_Event.AddListener(demo.Action_SetTargetIP);
        else discovery.GetServerIP_Event.AddListener(demo.Action_SetTargetIP);
        // With discovery off on the client no event would supply a target, so the configured
        // address is set by hand.
        if (!o.Discovery) demo.TargetIP = o.ServerAddress;
        var actionDemo = actions.AddComponent<NetworkActionDemo>();
        actionDemo.ShowLog = false;
        actionDemo.NetworkObjects.Add(actions);
        // Just one of these is filled, depending on the role. The other stays null and is handed
        // on as null to the link display and the log.
        NetworkActionServer? actionServer = null;
        NetworkActionClient? actionClient = null;
        column.Caption($"Action transport (UDP {o.ActionPort}, TCP {o.ActionPort + 1})");
        if (server)
        {
            actionServer = actions.AddComponent<NetworkActionServer>();
            // One option yields two ports: 2389 for datagrams gives 2390 for connections. The
            // client computes the same pair, so both sides must be given the same ActionPort.
            actionServer.ServerListenPort = o.ActionPort;
            actionServer.ClientListenPort = o.ActionPort + 1;
            // The action server's port is passed to discovery here, and the client takes it from
            // discovery below. That is how a client can follow a server whose port differs from
            // its own options.
            actionServer.GetServerListenPort_Event.AddListener(discovery.SetStreamingPort);
            actionServer.OnReceivedStringDataEvent.AddListener(actionDemo.Action_ProcessRpcMessage);
            actionDemo.server = actionServer;
            keys.Add(Key.H, column.Button("Server Bytes", "Hello bytes to the clients [H]", actionDemo.Cmd_ServerSendByte));
        }
        else
        {
            actionClient = actions.AddComponent<NetworkActionClient>();
            // These are starting values. When discovery finds a server, its events replace the
            // address and the listening port; with discovery off they remain in force.
            actionClient.IP = o.ServerAddress;
            actionClient.ServerListenPort = o.ActionPort;
            actionClient.ClientListenPort = o.ActionPort + 1;
            actionClient.OnReceivedStringDataEvent.AddListener(actionDemo.Action_ProcessRpcMessage);
            actionClient.OnReceivedByteDataEvent.AddListener(actionDemo.Action_ProcessByteData);
            discovery.GetServerIP_Event.AddListener(actionClient.Action_SetIP);
            discovery.GetStreamingServerPort_Event.AddListener(actionClient.Action_SetServerListenPort);
            actionDemo.client = actionClient;
            // One generator is shared by the lambdas below, which keep it alive after Build has
            // returned.
            var rng = new Random();
            var row = column.Row(5);
            // Next(100) gives 0 to 99, since the upper bound is excluded. The float is rounded to
            // two decimals, so 0.45678 is sent as 45.68, and Next(2) gives 0 or 1 for an even
            // chance.
            keys.Add(Key.Alpha1, row.Button("Rpc Int", "Int [1]", () => actionDemo.Rpc_SetInt(rng.Next(100))));
            keys.Add(Key.Alpha2, row.Button("Rpc Float", "Float [2]", () => actionDemo.Rpc_SetFloat(MathF.Round(rng.NextSingle() * 100, 2))));
            keys.Add(Key.Alpha3, row.Button("Rpc Bool", "Bool [3]", () => actionDemo.Rpc_SetBool(rng.Next(2) == 1)));
            keys.Add(Key.Alpha4, row.Button("Rpc String", "Text [4]", () => actionDemo.Rpc_SetString("hello from the client")));
            keys.Add(Key.Alpha5, row.Button("Rpc Vector", "Vec3 [5]", actionDemo.Rpc_SetVector3Random));
            var colours = column.Row(2);
            // The remote method is chosen by name. Using nameof keeps the string right when the
            // method is renamed here, but a server built with the old name would no longer match.
            keys.Add(Key.R, colours.Button("Rpc Red", "Square red [R]", () => actionClient.Action_RpcSend(nameof(NetworkActionDemo.Action_SetColorRed))));
            keys.Add(Key.G, colours.Button("Rpc Green", "Square green [G]", () => actionClient.Action_RpcSend(nameof(NetworkActionDemo.Action_SetColorGreen))));

            // the microphone, as audio packets to the server
            column.Caption("Microphone (11025 Hz mono, to the server)");
            var micObject = new GameObject(rt, "Microphone Sender");
            micObject.AddComponent<AudioSource>().PlayOnAwake = false;
            var mic = micObject.AddComponent<MicEncoder>();
            // The encoder starts disabled to agree with the toggle, which starts off. The toggle's
            // event is the only thing here that enables it, so change both starting values
            // together.
            mic.Enabled = false;
            // Sound travels over the LAN transport and to the server alone, although these
            // controls stand among those of the action client. The server's playback therefore
            // listens to the LAN manager.
            mic.OnDataByteReadyEvent += manager.SendToServer;
            var micToggle = column.Toggle("Microphone Toggle", "Send the microphone [V]", false);
            micToggle.onValueChanged.AddListener(on => mic.Enabled = on);
            keys.Add(Key.V, micToggle);
        }

        // ---------- what arrived ----------
        var shown = new Column(right, 12);
        shown.Caption("Received over the LAN");
        var lanText = shown.Text("LAN Text", server ? "Server Received : (nothing yet)" : "Client Received : (nothing yet)", 2);
        // The demo has a separate label field for each role; the one for the other role is left
        // unset.
        if (server) demo.ServerText = lanText; else demo.ClientText = lanText;
        shown.Caption(server ? "Remote calls (action transport)" : "Commands from the action server");
        // The square gets a row to itself because it is pinned to the row's left edge and takes no
        // cell.
        var actionRow = shown.Row(1);
        var square = actionRow.Square("Demo Square");
        actionDemo.demoImg = square;
        actionDemo.demoText = shown.Text("Action Text", "(nothing yet)", 2);
        if (server)
        {
            var debug = actions.AddComponent<NetworkActions_Debug>();
            debug.text = shown.Text("Remote Call Text", "", 2);
            // A second listener beside actionDemo: one carries out the call, the other shows the
            // raw message. The server was created under the same condition, so the reference
            // cannot be null here.
            actionServer!.OnReceivedStringDataEvent.AddListener(debug.Action_TextUpdate);
        }
        // Both stay null on the client, which has no playback, and reach the log that way.
        AudioDecoder? sound = null;
        TextLabel? soundText = null;
        if (server)
        {
            // sound from a client's microphone
            var playback = new GameObject(rt, "Microphone Playback");
            playback.AddComponent<AudioSource>().PlayOnAwake = false;
            sound = playback.AddComponent<AudioDecoder>();
            // The third listener for byte data on the server, next to the demo and the file
            // decoder.
            manager.OnReceivedByteDataEvent.AddListener(sound.Action_ProcessData);
            shown.Caption("Microphone of a client");
            soundText = shown.Text("Sound Text", "(no sound yet)", 2, 13);
        }
        shown.Caption("Discovery and links");
        var connection = actions.AddComponent<ConnectionDebugText>();
        connection.label = shown.Text("Connection Text", "", 8, 13);
        // A disabled discovery is passed as null, so the link display does not get one that is not
        // running.
        connection.discovery = discovery.Enabled ? discovery : null;
        connection.client = actionClient;
        shown.Caption("LAN status");
        manager.UIStatus = shown.Text("LAN Status", "", 11, 13);


        // ---------- tools ----------
        var tools = new GameObject(rt, "Tools");
        column.Caption("Tools");
        var toolRow = column.Row(3);
        var fps = tools.AddComponent<FPSManager>();
        fps.targetFps = 60;
        keys.Add(Key.Alpha9, toolRow.Button("FPS 30", "30 fps [9]", () => fps.Action_SetFPS(30)));
        keys.Add(Key.Alpha0, toolRow.Button("FPS 60", "60 fps [0]", () => fps.Action_SetFPS(60)));
        var shots = tools.AddComponent<DemoScreenshot>();
        keys.Add(Key.P, toolRow.Button("Screenshot", "Picture [P]", shots.SaveScreenshot));
        var scenes = tools.AddComponent<SceneManager_helper>();
        var sceneRow = column.Row(2);
        // Loads the scene registered for this side, so a reload keeps the role and runs Build
        // again from the start.
        keys.Add(Key.F5, sceneRow.Button("Reload", "Start again [F5]", () => scenes.Action_LoadSceneName(SceneName(server))));
        sceneRow.Button("Quit", "Quit", scenes.Action_Quit);
        column.Text("Help", "Right mouse button: drag to look around\nQ stops discovery (F5 starts it again)", 2, 13);
        fps.fpsText = UIFactory.Text(canvas.Transform, "FPS Text", "", Vector2.Zero, new Vector2(110, 24), 15, TextAnchor.MiddleRight);
        // The right panel covers 390 + 12 = 402 units from the window's edge, so -410 leaves 8
        // units between it and this label.
        Anchor(fps.fpsText.RectTransform, new Vector2(1, 0), new Vector2(-410, 14));
        fps.fpsText.Color = Ink;

        // the webcam's picture on a monitor in the room and in a corner of the window
        var monitor = SceneKit.Shape(rt, PrimitiveType.Quad, "Webcam Monitor", new Vector3(0, 1.6f, 6.5f), new Vector3(3.2f, 1.8f, 1), Color.White, world.Transform, solid: false);
        // The preview's 192 by 108, the monitor's 3.2 by 1.8 and the requested 320 by 180 all have
        // the ratio 16 to 9. Change them together or the picture is stretched.
        var preview = UIFactory.RawImage(canvas.Transform, "Webcam Preview", Vector2.Zero, new Vector2(192, 108));
        Anchor(preview.RectTransform, new Vector2(0.5f, 0), new Vector2(-80, 70));
        var previewCaption = UIFactory.Text(canvas.Transform, "Webcam Caption", "Webcam (synthetic)", Vector2.Zero, new Vector2(192, 20), 13);
        Anchor(previewCaption.RectTransform, new Vector2(0.5f, 0), new Vector2(-80, 8));
        previewCaption.Color = Ink;
        var webcam = tools.AddComponent<WebcamManager>();
        // One webcam feeds both targets: the quad in the room and the preview on the canvas.
        webcam.targetMeshObjects.Add(monitor);
        webcam.targetMeshObjects.Add(preview.GameObject);
        webcam.requestResolution = new Vector2(320, 180);

        var projection = overlay.GameObject.AddComponent<TargetProjectionMatrix>();
        // The overlay camera takes its projection from the main one, so that the ball lines up
        // with the rest of the scene when the view's shape changes.
        projection.referenceCam = camera;
        projection.targetCam = overlay;
        var fill = backdrop.AddComponent<FillCameraBackground>();
        fill.quad = backdrop;
        fill.mainCam = camera;
        fill.Dist = 0.92f;
        camera.GameObject.AddComponent<GyroController>();

        // markers over the boxes, told they are off screen while the demo sleeps
        var markers = new GameObject(rt, "Box Markers");
        foreach (var box in new[] { box1, box2 })
        {
            var tag = UIFactory.Text(canvas.Transform, box.Name + " Tag", box.Name, Vector2.Zero, new Vector2(80, 22), 15);
            tag.Color = Ink;
            // The tags move across the window with the boxes; without this they could catch clicks
            // meant for a button underneath.
            tag.RaycastTarget = false;
            var marker = new GameObject(rt, box.Name + " Marker", markers.Transform).AddComponent<WorldToScreenSpace>();
            marker.reference = box.Transform;
            marker.targetRect.Add(tag.RectTransform);
            // Declared inside the loop, so each pair of lambdas keeps its own tag and one box's
            // marker cannot hide the other's.
            var tagObject = tag.GameObject;
            marker.OnScreenEvent.AddListener(() => tagObject.SetActive(true));
            marker.OffScreenEvent.AddListener(() => tagObject.SetActive(false));
        }
        var trigger = new GameObject(rt, "Marker Trigger", markers.Transform).AddComponent<OffScreenTrigger>();

        // fingers on a touch screen
        var touch = UIFactory.Element(canvas.Transform, "Touches", Vector2.Zero, Vector2.Zero);
        // Parent and size are reduced to a point in the window's bottom left corner, so the finger
        // marks below it are placed from that corner.
        Anchor(touch, Vector2.Zero, Vector2.Zero);
        var finger = UIFactory.Image(touch, "Finger", Vector2.Zero, new Vector2(44, 44), new Color(1f, 1f, 1f, 0.5f));
        finger.RaycastTarget = false;
        // The image made above serves as the template for the finger marks.
        touch.GameObject.AddComponent<TouchVisualization>().fingerTemplate = finger.GameObject;

        // sleep after a while without a key or a mouse button
        var sleepPanel = UIFactory.Image(canvas.Transform, "Sleep Panel", Vector2.Zero, new Vector2(560, 120), new Color(0.02f, 0.03f, 0.05f, 0.9f));
        var sleepText = UIFactory.FillText(sleepPanel.Transform, "Sleep Text", "Energy saving\nhold any key for a second to wake up", 22);
        sleepText.Color = Ink;
        var energy = tools.AddComponent<EnergySavingManager>();
        energy.DMode = DetectMode.KeyBoard;
        // A floor of 2 seconds holds even for zero or negative options, so the demo cannot fall
        // asleep at once; the default of 60 passes unchanged.
        energy.sleepThreshold = Math.Max(2f, o.SleepAfterSeconds);
        energy.SleepModePanel = sleepPanel.GameObject;
        energy.disableGrp = new[] { world };
        // Sleep switches off the boxes but not their tags, which belong to the canvas. This event
        // reports the markers as off screen, and their listeners then hide the tags.
        energy.OnSleepModeEnter.AddListener(trigger.Action_offscreen);

        var log = tools.AddComponent<StreamingDemoLog>();
        // The log comes last because it gathers references made all through Build. The parts that
        // this role does not have arrive as null.
        log.manager = manager;
        log.discovery = discovery.Enabled ? discovery : null;
        log.actionClient = actionClient;
        log.actionServer = actionServer;
        log.actionText = actionDemo.demoText;
        log.followed = box1.Transform;
        log.sound = sound;
        log.soundText = soundText;
    }

    /// <summary>The main camera (dragged by the right mouse button) and the overlay camera that follows its projection.</summary>
    private static (Camera main, Camera overlay) Cameras(Runtime rt)
    {
        var eye = new GameObject(rt, "Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 2.7f, -8.5f);
        // The rotation is worked out from the position set just above, so the order matters. The
        // view runs from height 2.7 down to a point at 1.4 between the boxes, a tilt of about 6
        // degrees.
        eye.Transform.Rotation = Quat.LookRotation(new Vector3(0, 1.4f, 3) - eye.Transform.Position, Vector3.UnitY);
        var main = eye.AddComponent<Camera>();
        main.FarClipPlane = 40;
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
        // The two masks complement each other: this one has every bit but 30, the overlay's has
        // bit 30 alone, so no object is drawn twice.
        main.CullingMask = ~(1 << OverlayLayer);
        eye.AddComponent<AudioListener>();
        // As a child of the main camera with no offset of its own, the overlay shares its place
        // and direction while the view is dragged.
        var over = new GameObject(rt, "Overlay Camera", eye.Transform).AddComponent<Camera>();
        // The higher depth makes it draw after the main camera. Clearing depth alone keeps the
        // picture already drawn and lets the ball appear in front of everything.
        over.Depth = 1;
        over.ClearFlags = CameraClearFlags.Depth;
        over.CullingMask = 1 << OverlayLayer;
        over.FarClipPlane = 40;
        return (main, over);
    }

    /// <summary>A quad with a soft vertical gradient that the background fill keeps covering the view.</summary>
    private static GameObject Backdrop(Runtime rt, Camera camera)
    {
        var quad = SceneKit.Shape(rt, PrimitiveType.Quad, "Backdrop", new Vector3(0, 0, 30), Vector3.One, Color.White, solid: false);
        // Turned like the camera, the quad lies square to the view, so the gradient fills it
        // without perspective.
        quad.Transform.Rotation = camera.Transform.Rotation;
        var gradient = new Texture2D(2, 64) { Name = "Backdrop Gradient" };
        for (int y = 0; y < 64; y++)
        {
            // Dividing by 63, not 64, makes the last row reach the end colour exactly: y = 0 gives
            // 0 and y = 63 gives 1.
            var c = Color.Lerp(new Color(0.16f, 0.2f, 0.27f), new Color(0.45f, 0.58f, 0.75f), y / 63f);
            gradient.SetPixel(0, y, c);
            gradient.SetPixel(1, y, c);
        }
        // SetPixel changes the copy in memory; Apply sends it to the texture that is drawn, so it
        // must follow the loop.
        gradient.Apply();
        quad.GetComponent<Renderer>()!.Material!.MainTexture = gradient;
        return quad;
    }

    /// <summary>
    /// The corner decides the sign of the offset: y grows upwards, so a panel at the top left needs
    /// (12, -12) to move inwards, and one at the top right (-12, -12).
    /// </summary>
    private static RectTransform Panel(Transform canvas, string name, Vector2 corner, Vector2 offset, Vector2 size)
    {
        var panel = UIFactory.Image(canvas, name + " Panel", Vector2.Zero, size, PanelColor);
        Anchor(panel.RectTransform, corner, offset);
        return panel.RectTransform;
    }

    /// <summary>Pins an element by its own corner to the same corner of its parent, offset by <paramref name="offset"/>.</summary>
    private static void Anchor(RectTransform r, Vector2 corner, Vector2 offset)
    {
        // With both anchors on one point the element keeps its size when the window changes, and
        // the pivot on the same corner makes the offset a plain margin.
        r.AnchorMin = r.AnchorMax = r.Pivot = corner;
        r.AnchoredPosition = offset;
    }

    /// <summary>
    /// The ellipsis counts towards the limit, so a cut text is exactly max long: with 18,
    /// "presentation-final.pdf" becomes "presentation-fina…". A text of just 18 characters is left
    /// whole.
    /// </summary>
    private static string Shorten(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";

    /// <summary>Lays controls out from the top of a panel down.</summary>
    private sealed class Column
    {
        private readonly RectTransform panel;
        private readonly float inset;
        /// <summary>
        /// The top edge of the next slot, measured from the panel's top. It goes down as slots are
        /// added and is therefore negative.
        /// </summary>
        private float y;

        public Column(RectTransform panel, float inset)
        {
            this.panel = panel;
            this.inset = inset;
            y = -inset;
        }

        /// <summary>
        /// The inset is taken off on both sides: a panel of 330 with an inset of 12 leaves 306.
        /// </summary>
        private float Width => panel.SizeDelta.X - 2 * inset;

        /// <summary>
        /// Every control gets its place here, so this is where the cursor moves on. The first slot,
        /// 30 high, sits at y = -12 and the next at -12 - 36 = -48.
        /// </summary>
        private RectTransform Slot(string name, float height)
        {
            var r = UIFactory.Element(panel, name, Vector2.Zero, new Vector2(Width, height));
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.AnchoredPosition = new Vector2(inset, y);
            y -= height + Gap;
            return r;
        }

        public void Title(string text)
        {
            var t = UIFactory.FillText(Slot("Title", 30), "Text", text, 22, TextAnchor.MiddleLeft);
            t.Color = Ink;
        }

        public void Caption(string text)
        {
            // Extra space above a caption sets its group apart from the controls before it.
            y -= 4;
            var t = UIFactory.FillText(Slot("Caption", 20), "Text", text, 14, TextAnchor.MiddleLeft);
            t.Color = CaptionInk;
        }

        public TextLabel Text(string name, string text, int lines, float size = 15)
        {
            // The height is reserved from the line count, 5 units more than the font size per
            // line: two lines at size 15 take 40. Longer text does not push later controls down.
            var t = UIFactory.FillText(Slot(name, lines * (size + 5)), "Text", text, size, TextAnchor.UpperLeft);
            t.Color = Ink;
            // what peers send is shown as it is, never read as markup
            t.RichText = false;
            return t;
        }

        public Button Button(string name, string caption, Action onClick)
        {
            var slot = Slot(name + " Slot", RowHeight);
            // The slot is already exactly as wide and high as the button, so the button is centred
            // in it with no offset.
            var b = UIFactory.Button(slot, name, caption, Vector2.Zero, new Vector2(Width, RowHeight), onClick);
            PanelKit.Style(b, ButtonFace, Ink, 15);
            return b;
        }

        public Toggle Toggle(string name, string caption, bool on)
        {
            var t = UIFactory.Toggle(Slot(name + " Slot", RowHeight), name, caption, Vector2.Zero, new Vector2(Width, RowHeight - 4), on);
            // Relies on the toggle having a child named "Label" with a text on it; if either were
            // missing, this line would throw.
            t.Transform.Find("Label")!.GetComponent<TextLabel>()!.Color = Ink;
            return t;
        }

        public Row Row(int cells) => new(Slot("Row", RowHeight), cells);
    }

    /// <summary>Controls side by side in one row.</summary>
    private sealed class Row
    {
        private readonly RectTransform slot;
        private readonly float cellWidth;
        /// <summary>
        /// Index of the next free cell, counted from the left.
        /// </summary>
        private int next;

        public Row(RectTransform slot, int cells)
        {
            this.slot = slot;
            // A row of n cells has n - 1 gaps: three cells in 306 units are (306 - 12) / 3 = 98
            // wide.
            cellWidth = (slot.SizeDelta.X - Gap * (cells - 1)) / cells;
        }

        private Vector2 NextCentre()
        {
            // Positions count from the row's middle, so the first centre is half a cell in from
            // the left edge: three cells of 98 come out at -104, 0 and 104. There is no check
            // against the cell count, so a button too many would land outside the row.
            float x = -slot.SizeDelta.X / 2 + cellWidth / 2 + next * (cellWidth + Gap);
            next++;
            return new Vector2(x, 0);
        }

        public Button Button(string name, string caption, Action onClick)
        {
            var b = UIFactory.Button(slot, name, caption, NextCentre(), new Vector2(cellWidth, RowHeight), onClick);
            PanelKit.Style(b, ButtonFace, Ink, 14);
            return b;
        }

        public Image Square(string name)
        {
            var img = UIFactory.Image(slot, name, Vector2.Zero, new Vector2(RowHeight, RowHeight), new Color(0.7f, 0.7f, 0.7f));
            // Pinned to the left edge at a fixed size, whatever the cell width. It does not
            // advance the cell index, so a button added to the same row would lie over it.
            img.RectTransform.AnchorMin = img.RectTransform.AnchorMax = img.RectTransform.Pivot = new Vector2(0, 0.5f);
            img.RectTransform.AnchoredPosition = Vector2.Zero;
            return img;
        }
    }
}
