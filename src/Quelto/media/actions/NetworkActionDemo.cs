/*
 * Turns typed values into call strings of the form "Method,(type)value" and hands them to a client
 * to send, and in the other direction parses such strings and applies them to demo components. The
 * Rpc_ methods go through Send. A received string goes to Action_ProcessRpcMessage, which has
 * ParseCall build one delegate and then runs it on the demos it finds. The Action_ handlers end
 * that path by setting the label's text or the image's colour. Numbers are written and read with
 * the invariant culture, so a machine's locale does not change the format.
 */
using System.Globalization;
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// The network action transport's example: sends typed remote calls through the client, and runs the commands that
/// come back ("Cmd" + "Method,(type)value") on the demos of <see cref="NetworkObjects"/>. Only the demo's own
/// handlers can be named by a command; anything else that arrives is ignored.
/// </summary>
public sealed class NetworkActionDemo : Behaviour
{
    public List<GameObject> NetworkObjects = new();
    public Image? demoImg;
    public TextLabel? demoText;
    /// <summary>Where remote calls go; the runtime's first client when unset.</summary>
    public NetworkActionClient? client;
    /// <summary>Where <see cref="Cmd_ServerSendByte"/> queues; the runtime's first server when unset.</summary>
    public NetworkActionServer? server;
    public bool ShowLog = true;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private readonly Random random = new();

    private NetworkActionClient? Client => client != null ? client : Runtime.GetService<NetworkActionClient>();
    private NetworkActionServer? Server => server != null ? server : Runtime.GetService<NetworkActionServer>();

    /// <summary>
    /// The method name and the "(int)" marker must match a case in ParseCall: the value 5 travels
    /// as "Action_SetInt,(int)5".
    /// </summary>
    public void Rpc_SetInt(int v) => Send("Action_SetInt,(int)" + v.ToString(Inv));
    public void Rpc_SetFloat(float v) => Send("Action_SetFloat,(float)" + v.ToString(Inv));
    public void Rpc_SetBool(bool v) => Send("Action_SetBool,(bool)" + v);
    public void Rpc_SetString(string v) => Send("Action_SetString,(string)" + v);
    /// <summary>
    /// Components are joined by colons, which ParseCall splits on again: (1, 2.5, 3) becomes
    /// "Action_SetVector3,(Vector3)1:2.5:3".
    /// </summary>
    public void Rpc_SetVector3(Vector3 v)
        => Send("Action_SetVector3,(Vector3)" + v.X.ToString(Inv) + ":" + v.Y.ToString(Inv) + ":" + v.Z.ToString(Inv));
    public void Rpc_SetVector3Random()
        => Rpc_SetVector3(new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()));

    /// <summary>On the server: queues "Hello World: " and a random number as a byte block for every client.</summary>
    public void Cmd_ServerSendByte()
    {
        var s = Server;
        if (s == null || s.IsDestroyed) return;
        // Passing a byte array picks the byte block overload, so the higher queue limit applies
        // and clients receive raw ASCII rather than a command.
        s.Action_AddCmd(ActionFrames.Ascii("Hello World: " + random.NextDouble().ToString(Inv)));
    }

    private void Send(string call)
    {
        var c = Client;
        if (c != null && !c.IsDestroyed) c.Action_RpcSend(call);
    }

    /// <summary>Runs a received command on every demo of <see cref="NetworkObjects"/>.</summary>
    public void Action_ProcessRpcMessage(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        // The server puts "Cmd" ahead of a text call it relays, so "CmdAction_SetInt,(int)5"
        // becomes "Action_SetInt,(int)5" here.
        if (message.Contains("Cmd", StringComparison.Ordinal)) message = message.Length >= 3 ? message[3..] : "";
        string name = message;
        Action<NetworkActionDemo>? call;
        int comma = message.IndexOf(',');
        if (comma >= 0)
        {
            // only the first comma separates: a string argument keeps its own commas
            name = message[..comma];
            call = ParseCall(name, message[(comma + 1)..]);
        }
        else call = ParseCall(name, null);
        // Null covers both an unknown name and a malformed value. Parsing is finished before the
        // loop, so a bad value changes none of the demos.
        if (call == null) return;
        foreach (var go in NetworkObjects)
        {
            if (go == null) continue;
            foreach (var demo in go.GetComponents<NetworkActionDemo>()) call(demo);
        }
    }

    /// <summary>
    /// A null argument means the message had no comma. The guards use that: colour calls match
    /// without an argument, the others with one, so "Action_SetColorRed," is ignored because its
    /// argument is empty rather than null.
    /// </summary>
    private Action<NetworkActionDemo>? ParseCall(string name, string? arg)
    {
        try
        {
            switch (name)
            {
                case nameof(Action_SetColorRed) when arg == null: return d => d.Action_SetColorRed();
                case nameof(Action_SetColorGreen) when arg == null: return d => d.Action_SetColorGreen();
                case nameof(Action_SetInt) when arg != null:
                    // Parsed into a local before the delegate is made, so errors surface here:
                    // 3000000000 overflows an int and ends in the catch below.
                    int i = int.Parse(After(arg, "(int)"), NumberStyles.Integer, Inv);
                    return d => d.Action_SetInt(i);
                case nameof(Action_SetFloat) when arg != null:
                    float f = float.Parse(After(arg, "(float)"), NumberStyles.Float, Inv);
                    return d => d.Action_SetFloat(f);
                case nameof(Action_SetBool) when arg != null:
                    bool b = bool.Parse(After(arg, "(bool)"));
                    return d => d.Action_SetBool(b);
                case nameof(Action_SetString) when arg != null:
                    string s = After(arg, "(string)");
                    return d => d.Action_SetString(s);
                case nameof(Action_SetVector3) when arg != null:
                    var parts = After(arg, "(Vector3)").Split(':');
                    if (parts.Length != 3) throw new FormatException("three numbers expected");
                    var v = new Vector3(float.Parse(parts[0], NumberStyles.Float, Inv),
                        float.Parse(parts[1], NumberStyles.Float, Inv), float.Parse(parts[2], NumberStyles.Float, Inv));
                    return d => d.Action_SetVector3(v);
            }
            DebugLog("ignored the call " + PeerText.Clean(name));
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Both the name and the exception's message can carry text from the received message,
            // so both pass through PeerText.Clean before logging.
            DebugLog("dropped the malformed call " + PeerText.Clean(name) + ": " + PeerText.Clean(e.Message));
        }
        return null;
    }

    /// <summary>
    /// Returns what follows the first marker, or the whole argument when there is none, so "(int)5"
    /// and a bare "5" both give "5".
    /// </summary>
    private static string After(string arg, string marker)
    {
        int at = arg.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 ? arg[(at + marker.Length)..] : arg;
    }

    public void Action_SetInt(int v) => Show("[Receive] demo int: " + v.ToString(Inv));
    public void Action_SetFloat(float v) => Show("[Receive] demo float: " + v.ToString(Inv));
    public void Action_SetBool(bool v) => Show("[Receive] demo bool: " + v);
    public void Action_SetString(string v) => Show("[Receive] demo string: " + PeerText.Clean(v));
    public void Action_SetVector3(Vector3 v)
        => Show("[Receive] demo Vector3: (" + v.X.ToString(Inv) + ", " + v.Y.ToString(Inv) + ", " + v.Z.ToString(Inv) + ")");

    public void Action_SetColorRed()
    {
        if (demoImg != null) demoImg.Color = Color.Red;
    }

    public void Action_SetColorGreen()
    {
        if (demoImg != null) demoImg.Color = Color.Green;
    }

    /// <summary>Shows a received byte block as ASCII text.</summary>
    public void Action_ProcessByteData(byte[] bytes) => Show("[Decode Bytes] " + PeerText.Clean(ActionFrames.FromAscii(bytes ?? Array.Empty<byte>())));

    public void DebugLog(string text)
    {
        if (ShowLog) Runtime.Log.Info(text);
    }

    /// <summary>
    /// Replaces the label's previous text; without a label the received value is dropped.
    /// </summary>
    private void Show(string text)
    {
        if (demoText != null) demoText.Text = text;
    }
}
