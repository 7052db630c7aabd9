using System.Globalization;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto;

/// <summary>
/// `quelto room [ARGS] -NetworkAddress A -NetworkPort P -SceneName S -UniqueID I -RoomName N -RoomPassword W -RoomMaxPlayers M`:
/// one headless room server for one room, taken from its command line (elements other than the flags and their
/// values, such as a spawner's own arguments, are passed over). It registers with the master and reports its players;
/// a room that cannot be set up says why and exits non-zero without registering. Game clients get in only with a join
/// ticket the master handed this room. A spawner hands the room password over in the environment
/// (<see cref="GameRegistration.RoomPasswordVariable"/>), so it never shows in the process list; the flag still works.
/// </summary>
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
        float statusSeconds = rt.Settings.GetFloat(RoomServerScene.StatusSecondsSetting, RoomServerScene.DefaultStatusSeconds);
        if (!(statusSeconds > 0) || float.IsInfinity(statusSeconds))
        {
            rt.Log.Error($"{RoomServerScene.StatusSecondsSetting} must be a number of seconds above 0.");
            return 2;
        }
        QueltoScenes.RegisterAll(rt);
        string scene = string.IsNullOrEmpty(options.SceneName) ? GlobalSettings.ConferenceScene : options.SceneName;
        if (!rt.Scenes.HasScene(scene))
        {
            rt.Log.Error($"The room's scene \"{DirectoryText.ForLog(scene)}\" does not exist.");
            return 2;
        }
        if (!rt.Scenes.LoadSceneNow(scene)) return 2;
        var manager = NetworkManager.For(rt) ?? new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        manager.ListenAddress = rt.Settings.GetString(ListenSetting, "127.0.0.1");

        string masterAddress = SpawnerSettings.MasterAddressOf(rt.Settings);
        int masterPort = SpawnerSettings.MasterPortOf(rt.Settings);
        // read once and taken out of this process's environment, so nothing this room starts inherits it
        string? password = Environment.GetEnvironmentVariable(GameRegistration.RoomPasswordVariable);
        string? roomKey = Environment.GetEnvironmentVariable(GameRegistration.RoomKeyVariable);
        Environment.SetEnvironmentVariable(GameRegistration.RoomPasswordVariable, null);
        Environment.SetEnvironmentVariable(GameRegistration.RoomKeyVariable, null);
        var registration = RoomServerScene.Build(rt, masterAddress, masterPort, (r, idler) =>
        {
            r.CommandLine = args;
            r.PasswordFromParent = password;
            r.RoomKey = roomKey;
            r.Tickets = new JoinTicketBook(() => rt.Time.RealTime);
            r.GameScene = scene;
            r.StatusPeriod = statusSeconds;
            idler.MaxMinutesOfIdle = TheRoomService.IdleMinutesOf(rt.Settings);
        });
        // the modules set the room up in the first frames
        for (int i = 0; i < 5 && !registration.Started && !registration.Failed && !rt.HasQuit; i++) rt.Step();
        if (registration.Failed) return registration.ExitCode;
        if (!registration.Started)
        {
            rt.Log.Error("The room server's directory modules could not be initialised.");
            rt.Quit();
            return 1;
        }
        rt.Log.Info($"Room server for '{DirectoryText.ForLog(registration.RoomName)}' ready: scene {scene}, port {manager.Port}, master at {masterAddress}:{masterPort.ToString(CultureInfo.InvariantCulture)}.");
        new HeadlessHost(rt).Run();
        return registration.Failed ? registration.ExitCode : 0;
    }
}
