using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto;

/// <summary>`quelto room`: one headless room server for one room, taken from its command line.</summary>
internal static class RoomServerRole
{
    /// <summary>Setting: the address the game server listens on.</summary>
    public const string ListenSetting = "room.listen";

    public static int Run(string[] args)
    {
        var options = new QuorinArgs(args);
        var rt = Program.CreateRuntime(RuntimePlatform.LinuxPlayer, "room");
        if (!options.IsValid)
        {
            foreach (var e in options.Errors) rt.Log.Error(e);
            return 2;
        }
        QueltoScenes.RegisterAll(rt);
        string scene = string.IsNullOrEmpty(options.SceneName) ? GlobalSettings.ConferenceScene : options.SceneName;
        if (!rt.Scenes.LoadSceneNow(scene)) return 2;
        var manager = NetworkManager.For(rt) ?? new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        manager.Port = options.NetworkPort;
        manager.ListenAddress = rt.Settings.GetString(ListenSetting, "127.0.0.1");
        if (!manager.StartServer()) return 3;
        rt.Log.Info($"Room server for '{options.RoomName}' ready: scene {scene}, port {options.NetworkPort}.");
        new HeadlessHost(rt).Run();
        return 0;
    }
}
