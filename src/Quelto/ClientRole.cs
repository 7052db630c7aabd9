using System.Globalization;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto;

/// <summary>`quelto client`: the desktop client (or the simulated headset), in the lobby or joined to a room server.</summary>
internal static class ClientRole
{
    public static int Run(string[] args)
    {
        bool headset = false, headless = false;
        string? connect = null, name = null, screenshot = null, join = null;
        double quitAfter = 0, screenshotAfter = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headset": headset = true; break;
                case "--headless": headless = true; break;
                case "--connect" when i + 1 < args.Length: connect = args[++i]; break;
                case "--join" when i + 1 < args.Length: join = args[++i]; break;
                case "--name" when i + 1 < args.Length: name = args[++i]; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--screenshot-after" when i + 1 < args.Length && TryNumber(args[i + 1], out screenshotAfter): i++; break;
                case "--quit-after" when i + 1 < args.Length && TryNumber(args[i + 1], out quitAfter): i++; break;
                default:
                    Console.Error.WriteLine($"quelto client: unknown option '{args[i]}'.");
                    return 2;
            }
        }
        (string host, int port)? target = null;
        if (connect != null)
        {
            target = ParseHostPort(connect);
            if (target == null)
            {
                Console.Error.WriteLine($"quelto client: --connect wants HOST:PORT, got '{connect}'.");
                return 2;
            }
        }

        var rt = Program.CreateRuntime(headset ? RuntimePlatform.Android : RuntimePlatform.WindowsPlayer, "client");
        WriteLogFile(rt, LogFileName);
        if (name != null) rt.Prefs.SetString(PrefDataList.savedUsername, name);
        EncryptionUtil.EnsureKey(rt.Settings, rt.Options.HomeDirectory, rt.Log);
        Quelto.Interface.InterfaceLanguage.Start(rt);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        var presence = RoomPresenceLog.Place(rt);
        if (join != null) Quelto.Directory.CommandLineJoin.Place(rt, join);
        if (target is { } t)
        {
            var manager = NetworkManager.For(rt)!;
            manager.networkAddress = t.host;
            manager.Port = t.port;
            manager.StartClient();
        }
        if (quitAfter > 0) presence.quitAfter = quitAfter;
        if (screenshot != null) { presence.screenshotPath = screenshot; presence.screenshotAfter = screenshotAfter; }
        if (headless)
        {
            new HeadlessHost(rt).Run();
            return 0;
        }
        return WindowRole.Run(rt);
    }

    /// <summary>The name of the client's log file under $QUELTO_HOME/logs, when no log.file setting names another.</summary>
    public const string LogFileName = "client.log";

    /// <summary>Like the server roles, a client keeps its log in a file: the log.file setting's, else $QUELTO_HOME/logs/client.log.</summary>
    internal static void WriteLogFile(Runtime rt, string fileName)
    {
        if (!string.IsNullOrEmpty(rt.Settings.Get(Directory.SpawnerSettings.LogFile))) return; // already written there
        string path = Path.Combine(rt.Options.HomeDirectory ?? Settings.DefaultHome(), "logs", fileName);
        try { rt.Log.AddSink(new FileLogSink(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            rt.Log.Error($"The log file {path} cannot be written ({e.GetType().Name}); logging to the console only.");
        }
    }

    private static bool TryNumber(string text, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && double.IsFinite(value);

    internal static (string host, int port)? ParseHostPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return null;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
        return (text[..colon], port);
    }
}

/// <summary>Logs the scene and the names of the players in the room whenever they change (a plain trace for operators and tests).</summary>
internal sealed class RoomPresenceLog : Behaviour
{
    private string last = "";
    private string? lastScene;
    private bool shot;

    /// <summary>Quits after this many seconds of real time (0 = never); for scripted runs.</summary>
    public double quitAfter;
    /// <summary>Saves one screenshot of the window here, <see cref="screenshotAfter"/> seconds after the client is in its room
    /// (or after start when it joins none) and its view has faded in; a view still dark 10 s later is taken as it is.</summary>
    public string? screenshotPath;
    public double screenshotAfter = 5;

    private double? roomSince;

    /// <summary>The client role's presence log, kept across scene loads.</summary>
    public static RoomPresenceLog Place(Runtime rt)
    {
        var presence = new GameObject(rt, "Presence Log").AddComponent<RoomPresenceLog>();
        rt.DontDestroyOnLoad(presence.GameObject);
        return presence;
    }

    // no fade darkens a camera that draws (a slow machine's game time may lag the real time the delay counts)
    private bool ViewClear() => Runtime.FindObjectsOfType<Quelto.Embodiment.CameraFade>()
        .All(f => f.Alpha <= 0.01f || f.GetComponent<Camera>() is not { IsActiveAndEnabled: true });

    protected override void Update()
    {
        double now = Runtime.Time.RealTime;
        var manager = NetworkManager.For(Runtime);
        // a join asked for on the command line counts from the start, while the lobby still looks for the room
        bool joining = (manager != null && manager.Client.Active) || Runtime.FindObjectOfType<Quelto.Directory.CommandLineJoin>() != null;
        // in the room once the player exists and its eye draws
        if (roomSince == null && (!joining || manager!.Client.LocalPlayer != null) && Camera.Main(Runtime) != null) roomSince = now;
        if (!shot && screenshotPath != null && roomSince != null && now - roomSince >= screenshotAfter
            && (ViewClear() || now - roomSince >= screenshotAfter + 10))
        {
            shot = true;
            var device = Runtime.GetService<IGraphicsDevice>();
            bool saved = device != null && device.SaveScreenshot(screenshotPath);
            Runtime.Log.Info(saved ? $"Screenshot saved to {screenshotPath}" : "No screenshot: this client has no window.");
        }
        if (quitAfter > 0 && now >= quitAfter) Runtime.Quit();
        if (Runtime.Scenes.ActiveSceneName != lastScene)
        {
            lastScene = Runtime.Scenes.ActiveSceneName;
            Runtime.Log.Info($"Scene: {lastScene}");
        }
        LogLobbyNotice();
        if (Runtime.Time.FrameCount % 30 != 0) return;
        var names = Runtime.FindObjectsOfType<PlayerSyncVarHook>().Select(h => h.playerName).Where(n => n.Length > 0).Order(StringComparer.Ordinal).ToArray();
        string present = string.Join(", ", names);
        if (present == last) return;
        last = present;
        Runtime.Log.Info($"Players in room: {present}");
    }

    private GameObject? lastNotice;

    // what the lobby's notice shows, once each time it comes up (the same trace for the notices a person reads)
    private void LogLobbyNotice()
    {
        var info = Runtime.FindObjectOfType<Quelto.Directory.RoomInfoMessage>();
        var shown = info?.Shown;
        if (shown == lastNotice) return;
        lastNotice = shown;
        if (shown == null) return;
        var wording = shown.GetComponentsInChildren<Quelto.Engine.UI.TextLabel>(true).Select(t => t.Text).FirstOrDefault(t => t.Length > 0) ?? "";
        Runtime.Log.Info($"Lobby notice: {wording}");
    }
}
