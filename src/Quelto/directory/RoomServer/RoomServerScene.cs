using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>The room server's directory side: a client endpoint towards the master with the registration and idle modules.</summary>
public static class RoomServerScene
{
    /// <summary>Setting: seconds between a room's status reports to the master.</summary>
    public const string StatusSecondsSetting = "room.statusSeconds";

    /// <summary>Setting: minutes an empty room waits (for its first player, and after its last one left) before it shuts down.</summary>
    public const string MaxMinutesOfIdleSetting = Core.TheRoomService.MaxMinutesOfIdleSetting;

    public const float DefaultStatusSeconds = 30f;
    public const float DefaultMaxMinutesOfIdle = Core.TheRoomService.DefaultMaxMinutesOfIdle;

    /// <summary>Builds the objects (kept across scene loads); <paramref name="configure"/> sets the modules before their creation.</summary>
    public static GameRegistration Build(Runtime rt, string masterAddress, int masterPort, Action<GameRegistration, ServerIdler>? configure = null)
    {
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "RoomServerClient");
            go.AddComponent<QuorinTransport>().port = masterPort;
            var client = go.AddComponent<QuorinClient>();
            client.networkAddress = masterAddress;
            go.AddComponent<ModuleManager>();
            var registration = new GameObject(rt, "GameRegistration", go.Transform).AddComponent<GameRegistration>();
            var idler = new GameObject(rt, "ServerIdler", go.Transform).AddComponent<ServerIdler>();
            configure?.Invoke(registration, idler);
            rt.DontDestroyOnLoad(go);
            return registration;
        }
    }
}
