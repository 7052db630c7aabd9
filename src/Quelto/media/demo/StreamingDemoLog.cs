using System.Globalization;
using System.Text;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// Writes what the streaming demo's window shows as plain log lines, each once when it changes: the server found by
/// discovery, the LAN link, the boxes following the server's poses, texts and remote calls that arrive. Texts from
/// peers are cleaned and shortened before they reach the log (and at most a few lines per second are written about
/// them), so a peer cannot forge or flood log lines.
/// </summary>
public sealed class StreamingDemoLog : Behaviour
{
    /// <summary>Longest peer text written into a line.</summary>
    public const int MaxPeerText = 120;

    public LumoNetworkManager? manager;
    public NetworkDiscovery? discovery;
    public NetworkActionClient? actionClient;
    public NetworkActionServer? actionServer;
    /// <summary>The label the action demo writes what it received into.</summary>
    public TextLabel? actionText;
    /// <summary>A box that follows the server's poses (or that the server moves).</summary>
    public Transform? followed;
    /// <summary>Plays the sound that arrives from a client's microphone, when this side has one.</summary>
    public AudioDecoder? sound;
    /// <summary>Shows what the sound decoder is playing.</summary>
    public TextLabel? soundText;
    /// <summary>Seconds between two lines about where the followed box is.</summary>
    public float poseLogInterval = 2f;
    /// <summary>Peer-text lines written per second at most; the rest are counted.</summary>
    public int peerLinesPerSecond = 5;

    private string lastServer = "", lastAction = "";
    private bool lanConnected, actionConnected;
    private int clients = -1, actionClients = -1;
    private int posePackets, posePacketsLogged;
    private double nextPoseLine;
    private double budgetStart;
    private int budgetUsed, budgetSkipped;
    private readonly HashSet<string> askers = new();
    private string lastSound = "";

    protected override void Start()
    {
        if (actionText != null) lastAction = actionText.Text;
        if (manager != null)
        {
            manager.OnReceivedStringDataEvent.AddListener(t => PeerLine("LAN text received: ", t));
            manager.GetRawReceivedData.AddListener(d => { if (d != null && d.Length > 0 && d[0] == LumoDatagram.KindPose) posePackets++; });
        }
        discovery?.GetClientIP_Event.AddListener(ip =>
        {
            if (askers.Count < 64 && askers.Add(ip)) Runtime.Log.Info("Discovery question from " + Clean(ip));
        });
        actionServer?.OnReceivedStringDataEvent.AddListener(t => PeerLine("Remote call received: ", t));
    }

    protected override void Update()
    {
        if (discovery != null && discovery.NT == NetworkDiscovery.NetworkType.Client && discovery.StreamingPort != 0)
        {
            string found = discovery.ServerIP + ":" + discovery.StreamingPort.ToString(CultureInfo.InvariantCulture);
            if (found != lastServer)
            {
                lastServer = found;
                Runtime.Log.Info($"Discovery found the server at {Clean(discovery.ServerIP)}, action port {discovery.StreamingPort}");
            }
        }
        if (manager != null && manager.Client is { } c)
        {
            if (c.IsConnected != lanConnected && (c.FoundServer || !c.IsConnected))
            {
                lanConnected = c.IsConnected;
                Runtime.Log.Info(lanConnected ? "LAN link to the server at " + c.ServerIP : "LAN link lost");
            }
        }
        if (manager != null && manager.Server is { } s && s.ConnectionCount != clients)
        {
            clients = s.ConnectionCount;
            Runtime.Log.Info("LAN clients connected: " + clients.ToString(CultureInfo.InvariantCulture));
        }
        if (actionClient != null && actionClient.isConnected != actionConnected)
        {
            actionConnected = actionClient.isConnected;
            Runtime.Log.Info(actionConnected ? "Action link to " + actionClient.IP + ":" + actionClient.ClientListenPort : "Action link lost");
        }
        if (actionServer != null && actionServer.ConnectionCount != actionClients)
        {
            actionClients = actionServer.ConnectionCount;
            Runtime.Log.Info("Action clients connected: " + actionClients.ToString(CultureInfo.InvariantCulture));
        }
        if (actionText != null && actionText.Text != lastAction)
        {
            lastAction = actionText.Text;
            if (lastAction.Length > 0) PeerLine("Action shown: ", lastAction);
        }
        if (sound != null && sound.myClip != null)
        {
            string playing = $"Sound from a microphone: {sound.samplerate} Hz, {sound.channel} channel(s)";
            if (playing != lastSound)
            {
                lastSound = playing;
                Runtime.Log.Info(playing);
            }
            if (soundText != null)
                soundText.Text = playing + string.Create(CultureInfo.InvariantCulture, $", {sound.QueuedSamples} samples waiting");
        }
        double now = Runtime.Time.RealTime;
        if (followed != null && posePackets > posePacketsLogged && now >= nextPoseLine)
        {
            nextPoseLine = now + poseLogInterval;
            posePacketsLogged = posePackets;
            var p = followed.Position;
            Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Poses arrive: {posePackets} packets, {followed.GameObject.Name} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})"));
        }
    }

    private void PeerLine(string what, string text)
    {
        double now = Runtime.Time.RealTime;
        if (now - budgetStart >= 1)
        {
            if (budgetSkipped > 0) Runtime.Log.Info($"({budgetSkipped} more peer texts not logged)");
            budgetStart = now;
            budgetUsed = budgetSkipped = 0;
        }
        if (budgetUsed >= peerLinesPerSecond) { budgetSkipped++; return; }
        budgetUsed++;
        Runtime.Log.Info(what + Clean(text));
    }

    /// <summary>A peer's text made safe for one log line: control characters replaced, length bounded.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxPeerText + 1));
        foreach (char ch in text.Length > MaxPeerText ? text.AsSpan(0, MaxPeerText) : text.AsSpan())
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        if (text.Length > MaxPeerText) sb.Append('…');
        return sb.ToString();
    }
}
