/*
 * Runs one side of the streaming demo, from its arguments to its exit code. `Run` lays
 * command-line options over settings, registers and loads the scene for that side, then blocks in
 * a headless host or a window. `StreamRunControl` lives in the same runtime and acts from its
 * per-frame `Update`, for timed quitting and the screenshot. Key names from standard input are
 * read on a separate thread, posted to the runtime, and held in `KeyTaps` until the next input
 * poll.
 */
using System.Globalization;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Scenes;

namespace Quelto;

/// <summary>
/// `quelto stream server|client`: the streaming package's demo, one side per process. Ports and addresses come from
/// the settings (`stream.*`) and may be given on the command line; the defaults are the package's own ports.
/// </summary>
internal static class StreamRole
{
    public const string LanServerPortKey = "stream.lanServerPort";
    public const string LanClientPortKey = "stream.lanClientPort";
    public const string DiscoveryPortKey = "stream.discoveryPort";
    /// <summary>
    /// The port after this one is used too, as the connection port.
    /// </summary>
    public const string ActionPortKey = "stream.actionPort";
    public const string ServerAddressKey = "stream.serverAddress";
    public const string BroadcastAddressKey = "stream.broadcastAddress";
    public const string SleepAfterKey = "stream.sleepAfterSeconds";

    public const string Usage = "usage: quelto stream server|client [--lan-port P] [--lan-client-port P] [--discovery-port P] [--action-port P]\n" +
        "                     [--no-discovery] [--server ADDRESS] [--broadcast ADDRESS] [--send-file PATH] [--sleep-after S]\n" +
        "                     [--headless] [--keys-from-stdin] [--screenshot PATH] [--screenshot-after S] [--quit-after S]";

    public static int Run(string[] args)
    {
        // The side must come first and is checked before a runtime is created, so a bad call costs
        // nothing but the usage text.
        if (args.Length == 0 || args[0] is not ("server" or "client"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        bool server = args[0] == "server";
        var rt = Program.CreateRuntime(RuntimePlatform.WindowsPlayer, server ? "stream-server" : "stream-client");
        var s = rt.Settings;
        // Settings, or their defaults, form the base; the loop below replaces single values, so
        // the command line wins.
        var o = new StreamingDemoOptions
        {
            IsServer = server,
            LanServerPort = s.GetInt(LanServerPortKey, 3333),
            LanClientPort = s.GetInt(LanClientPortKey, 3334),
            DiscoveryPort = s.GetInt(DiscoveryPortKey, 2222),
            ActionPort = s.GetInt(ActionPortKey, 2389),
            ServerAddress = s.GetString(ServerAddressKey, "127.0.0.1"),
            BroadcastAddress = s.GetString(BroadcastAddressKey, LumoDatagram.BroadcastAddress),
            SleepAfterSeconds = s.GetFloat(SleepAfterKey, 60),
        };
        // `lanClientPortGiven` records an explicit flag, because the port value alone cannot show
        // whether it was chosen or is just the default.
        bool headless = false, stdinKeys = false, lanClientPortGiven = false;
        string? screenshot = null;
        double quitAfter = 0, screenshotAfter = 5;
        // Starts at 1 because element 0 is the side. An option whose value is missing or refused
        // fails its `when` guard and drops to `default`, which ends the run with 2. Accepted
        // values are stepped over: in `server --lan-port 4000`, `i` moves from 1 to 2, so 4000 is
        // not read as an option.
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Length;
            switch (a)
            {
                // `with` copies the options and changes one value, so a repeated flag leaves the
                // last one in force.
                case "--lan-port" when hasValue && Port(args[i + 1], out int p): o = o with { LanServerPort = p }; i++; break;
                case "--lan-client-port" when hasValue && Port(args[i + 1], out int p): o = o with { LanClientPort = p }; lanClientPortGiven = true; i++; break;
                case "--discovery-port" when hasValue && Port(args[i + 1], out int p): o = o with { DiscoveryPort = p }; i++; break;
                // its connection port is the next one
                case "--action-port" when hasValue && Port(args[i + 1], out int p) && p < 65535: o = o with { ActionPort = p }; i++; break;
                case "--no-discovery": o = o with { Discovery = false }; break;
                case "--server" when hasValue && Address(args[i + 1]): o = o with { ServerAddress = args[++i] }; break;
                case "--broadcast" when hasValue && Address(args[i + 1]): o = o with { BroadcastAddress = args[++i] }; break;
                // Made absolute now, against the directory the program was started in.
                case "--send-file" when hasValue: o = o with { SendFile = Path.GetFullPath(args[++i]) }; break;
                case "--sleep-after" when hasValue && Seconds(args[i + 1], out double sleep): o = o with { SleepAfterSeconds = (float)sleep }; i++; break;
                case "--headless": headless = true; break;
                case "--keys-from-stdin": stdinKeys = true; break;
                case "--screenshot" when hasValue: screenshot = args[++i]; break;
                // The guard itself writes the variable through `out`. A failed parse overwrites
                // the default of 5, which is harmless since that path returns 2.
                case "--screenshot-after" when hasValue && Seconds(args[i + 1], out screenshotAfter): i++; break;
                case "--quit-after" when hasValue && Seconds(args[i + 1], out quitAfter): i++; break;
                default:
                    Console.Error.WriteLine($"quelto stream: unknown option or bad value '{a}'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // one port given: the clients listen on the next one, as with the defaults
        if (!lanClientPortGiven && !s.Has(LanClientPortKey) && o.LanServerPort != 3333) o = o with { LanClientPort = o.LanServerPort + 1 };

        // Registering comes first, since the load below finds the scene by name.
        StreamingDemoScene.Register(rt, o);
        rt.Scenes.LoadSceneNow(StreamingDemoScene.SceneName(server));
        rt.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Streaming demo {args[0]}: LAN {o.LanServerPort}/{o.LanClientPort}, discovery {o.DiscoveryPort}{(o.Discovery || server ? "" : " (off)")}, actions {o.ActionPort}/{o.ActionPort + 1}"));
        // Placed before either host starts, so its times also apply to headless runs.
        var run = StreamRunControl.Place(rt, quitAfter, screenshot, screenshotAfter);
        if (stdinKeys) run.ReadKeysFromStandardInput();
        if (headless)
        {
            new HeadlessHost(rt).Run();
            return 0;
        }
        return WindowRole.Run(rt, server ? "Quelto streaming demo: server" : "Quelto streaming demo: client");
    }

    /// <summary>
    /// `NumberStyles.None` takes digits only: `+80`, `-1` and ` 80` are refused, as are 0 and
    /// 65536.
    /// </summary>
    private static bool Port(string text, out int port)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    /// <summary>
    /// Takes IPv4 literals only; host names and `::1` are refused, and no lookup is made.
    /// </summary>
    private static bool Address(string text) => System.Net.IPAddress.TryParse(text, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork;

    /// <summary>
    /// Accepts `0`, `1.5` and `1e3` with a point whatever the locale; negative numbers, NaN and
    /// infinity are refused.
    /// </summary>
    private static bool Seconds(string text, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && double.IsFinite(value);
}

/// <summary>Keys pressed for one frame each, on top of whatever the keyboard reports (the mouse is left alone).</summary>
internal sealed class KeyTaps : IInputBackend
{
    /// <summary>
    /// Being a set, it merges repeated taps of one key between two polls into a single press.
    /// </summary>
    private readonly HashSet<Key> taps = new();

    /// <summary>Down in the next frame, up in the one after (main thread).</summary>
    public void Tap(Key k) => taps.Add(k);

    /// <summary>
    /// Emptying the set after reporting limits each tap to one poll.
    /// </summary>
    public void Poll(InputState input)
    {
        foreach (var k in taps) input.SetKey(k, true);
        taps.Clear();
    }
}

/// <summary>
/// The demo process's own controls for scripted runs, kept across scene loads: quits after a while, saves one
/// screenshot, and taps the keys named on standard input (one key name a line), as a person at the keyboard would.
/// </summary>
internal sealed class StreamRunControl : Behaviour
{
    /// <summary>
    /// Compared with the runtime's `RealTime`, in seconds; 0 or less means no timed quit.
    /// </summary>
    public double quitAfter;
    public string? screenshotPath;
    public double screenshotAfter = 5;

    /// <summary>
    /// Set before the attempt, so a failed screenshot is not retried every frame.
    /// </summary>
    private bool shot;
    private KeyTaps? keys;

    public static StreamRunControl Place(Runtime rt, double quitAfter = 0, string? screenshot = null, double screenshotAfter = 5)
    {
        var c = new GameObject(rt, "Run Control").AddComponent<StreamRunControl>();
        rt.DontDestroyOnLoad(c.GameObject);
        c.quitAfter = quitAfter;
        c.screenshotPath = screenshot;
        c.screenshotAfter = screenshotAfter;
        return c;
    }

    /// <summary>Reads key names from standard input on a thread of its own and taps each in the next frame.</summary>
    public void ReadKeysFromStandardInput()
    {
        // Call this before the host starts running. The runtime and the taps are copied to locals
        // for the reader thread, which touches neither the tap set nor the log directly but posts
        // that work to the runtime.
        keys = new KeyTaps();
        Runtime.Input.Backends.Add(keys);
        var rt = Runtime;
        var input = keys;
        var reader = new Thread(() =>
        {
            try
            {
                // Null marks the end of the input; the thread then finishes while the demo keeps
                // running.
                for (string? line = Console.In.ReadLine(); line != null; line = Console.In.ReadLine())
                {
                    string name = line.Trim();
                    if (name.Length == 0) continue;
                    // `Enum.TryParse` also accepts numbers that name no member, so `IsDefined` is
                    // needed to turn those away. Case is ignored.
                    if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != Key.None)
                        rt.Post(() => { input.Tap(k); rt.Log.Info("Key pressed: " + k); });
                    else
                        rt.Post(() => rt.Log.Warning("Not a key name: " + StreamingDemoLog.Clean(name)));
                }
            }
            catch (IOException) { }
        }) { IsBackground = true, Name = "stdin keys" };
        // As a background thread it cannot keep the process alive while blocked in `ReadLine`.
        reader.Start();
    }

    protected override void Update()
    {
        // polled after the window's keyboard (which opens later and reports every key), so its taps stay down
        var backends = Runtime.Input.Backends;
        // A later backend can overwrite what an earlier one set. When the window turns [taps] into
        // [taps, keyboard], this restores [keyboard, taps]; the count check guards the `^1` index.
        if (keys != null && backends.Count > 0 && !ReferenceEquals(backends[^1], keys))
        {
            backends.Remove(keys);
            backends.Add(keys);
        }
        double now = Runtime.Time.RealTime;
        if (!shot && screenshotPath != null && now >= screenshotAfter)
        {
            shot = true;
            var device = Runtime.GetService<IGraphicsDevice>();
            bool saved = device != null && device.SaveScreenshot(screenshotPath);
            Runtime.Log.Info(saved ? $"Screenshot saved to {screenshotPath}" : "No screenshot: this process has no window.");
        }
        // Comes after the screenshot, so with both times at 5 the picture is attempted first.
        // Quitting at 3 with the screenshot left at 5 ends the run without one.
        if (quitAfter > 0 && now >= quitAfter) Runtime.Quit();
    }
}
