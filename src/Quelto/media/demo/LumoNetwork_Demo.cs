/*
 * Demonstrates the LAN transport with two animated boxes, received-data labels and a set of send
 * actions. Start saves where the boxes stand, and Update passes those positions to DemoBoxes,
 * which computes the motion for both behaviours here. LumoNetwork_Demo moves the boxes only on a
 * server with its toggle on, whereas LumoNetwork_DemoAnimation needs just the two boxes. Sends go
 * through the manager found at that moment, except large blocks, which go to the encoder.
 */
using System.Globalization;
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>Moves two boxes on fixed curves of the real time since start; shared by the LAN transport's examples.</summary>
internal static class DemoBoxes
{
    public static void Animate(Runtime rt, GameObject box1, Vector3 start1, GameObject box2, Vector3 start2)
    {
        // Position and scale follow from the clock and the start point, so skipped frames cause no
        // drift. Rotation instead adds up by frame time: 15 degrees a second turns the first box
        // once in 24 seconds, and 30 turns the second in 12.
        float t = (float)rt.Time.RealTime, dt = rt.Time.DeltaTime;
        var t1 = box1.Transform;
        t1.Rotation *= Quat.AngleAxis(15f * dt, Vector3.UnitY);
        t1.Position = start1 + new Vector3(MathF.Sin(t), 0, 0);
        // Scale runs between 0.5 and 1.5, so it never reaches zero or flips the box.
        t1.LocalScale = Vector3.One * (1f + 0.5f * MathF.Sin(3f * t));
        var t2 = box2.Transform;
        t2.Rotation *= Quat.AngleAxis(30f * dt, Vector3.UnitY);
        t2.Position = start2 + new Vector3(MathF.Sin(0.5f * t), 0, -1);
        t2.LocalScale = Vector3.One * (1f + 0.5f * MathF.Sin(2f * t));
    }
}

/// <summary>
/// The LAN transport's example: animates two boxes on the server while its toggle is on, shows what arrives, and
/// sends texts, zero bytes and large files through the runtime's first transport manager.
/// </summary>
public sealed class LumoNetwork_Demo : Behaviour
{
    public TextLabel? ServerText, ClientText;
    public GameObject? Box1, Box2;
    public Vector3 StartPosBox1, StartPosBox2;
    public Toggle? toggle;
    public LargeFileEncoder? LFE;
    public TextLabel? LFE_text;
    public string TargetIP = "127.0.0.1";

    private readonly Random random = new();

    /// <summary>
    /// Looked up on each use, so a manager that appears later is found; while there is none, the
    /// send actions quietly do nothing.
    /// </summary>
    private LumoNetworkManager? Manager => LumoNetworkManager.instance(Runtime);
    /// <summary>
    /// Also false when there is no manager, in which case received data is shown on the client
    /// label.
    /// </summary>
    private bool IsServer => Manager is { } m && m.NetworkType == LumoNetworkType.Server;

    protected override void Start()
    {
        // Saved before any movement, because Animate places the boxes relative to these points.
        if (Box1 != null) StartPosBox1 = Box1.Transform.Position;
        if (Box2 != null) StartPosBox2 = Box2.Transform.Position;
    }

    protected override void Update()
    {
        if (!IsServer || toggle == null || !toggle.isOn || Box1 == null || Box2 == null) return;
        DemoBoxes.Animate(Runtime, Box1, StartPosBox1, Box2, StartPosBox2);
    }

    public void Action_ProcessStringData(string text)
    {
        // a peer's text, drawn: cleaned and bounded first
        text = PeerText.Clean(text);
        if (IsServer) { if (ServerText != null) ServerText.Text = "Server Received : " + text; }
        else if (ClientText != null) ClientText.Text = "Client Received : " + text;
    }

    public void Action_ProcessByteData(byte[] bytes)
    {
        // A null array is shown as length 0.
        int n = bytes?.Length ?? 0;
        if (IsServer) { if (ServerText != null) ServerText.Text = "Server Received byte[] : " + n; }
        else if (ClientText != null) ClientText.Text = "Client Received byte[]: " + n;
    }

    public void Action_ShowRawByteLength(byte[] bytes) => Runtime.Log.Info("get byte length: " + (bytes?.Length ?? 0));

    public void Action_SendByteToAll(int n) => Manager?.Send(Zeros(n), LumoSendType.All);
    public void Action_SendByteToServer(int n) => Manager?.Send(Zeros(n), LumoSendType.Server);
    public void Action_SendByteToOthers(int n) => Manager?.Send(Zeros(n), LumoSendType.Others);
    /// <summary>
    /// TargetIP is read at the time of sending, so Action_SetTargetIP affects only later sends.
    /// </summary>
    public void Action_SendByteToTarget(int n) => Manager?.SendToTarget(Zeros(n), TargetIP);

    /// <summary>
    /// A null text goes out as an empty string.
    /// </summary>
    public void Action_SendTextToAll(string text) => Manager?.Send(text ?? "", LumoSendType.All);
    public void Action_SendTextToServer(string text) => Manager?.Send(text ?? "", LumoSendType.Server);
    public void Action_SendTextToOthers(string text) => Manager?.Send(text ?? "", LumoSendType.Others);
    public void Action_SendTextToTarget(string text) => Manager?.SendToTarget(text ?? "", TargetIP);

    public void Action_SendRandomTextToAll() => Action_SendTextToAll(RandomText());
    public void Action_SendRandomTextToServer() => Action_SendTextToServer(RandomText());
    public void Action_SendRandomTextToOthers() => Action_SendTextToOthers(RandomText());
    public void Action_SendRandomTextToTarget() => Action_SendTextToTarget(RandomText());

    public void Action_SetTargetIP(string text) => TargetIP = text ?? "";

    public void Action_SendRandomLargeFile()
    {
        if (LFE == null) return;
        // Next(2) yields 0 or 1, so the block is 2 or 3 MiB: 2,097,152 or 3,145,728 bytes, all
        // zero.
        LFE.Action_SendLargeByte(new byte[(random.Next(2) + 2) * 1024 * 1024]);
    }

    public void Action_DemoReceivedLargeFile(byte[] bytes) { }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point, whatever the machine's locale.
    /// </summary>
    private string RandomText() => random.NextDouble().ToString(CultureInfo.InvariantCulture);

    // a negative count from a control sends nothing rather than failing
    private static byte[] Zeros(int n) => new byte[Math.Max(0, n)];
}

/// <summary>Moves the two example boxes like <see cref="LumoNetwork_Demo"/>, on every peer and without its conditions.</summary>
public sealed class LumoNetwork_DemoAnimation : Behaviour
{
    public GameObject? Box1, Box2;
    public Vector3 StartPosBox1, StartPosBox2;

    protected override void Start()
    {
        if (Box1 != null) StartPosBox1 = Box1.Transform.Position;
        if (Box2 != null) StartPosBox2 = Box2.Transform.Position;
    }

    protected override void Update()
    {
        // Both boxes are required; if one is missing, the other stands still too.
        if (Box1 != null && Box2 != null) DemoBoxes.Animate(Runtime, Box1, StartPosBox1, Box2, StartPosBox2);
    }
}
