using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Net.Transport;
using Quelto.Scenes;

namespace Quelto.Fuzz;

/// <summary>A room's runtimes for the network targets: headless, a stepped clock, nothing written anywhere.</summary>
internal static class FuzzRuntime
{
    public static Runtime Create(string name, RuntimePlatform platform)
    {
        var rt = new Runtime(new RuntimeOptions { Name = name, Clock = new ManualClock(), CaptureLog = false, Environment = _ => null });
        rt.Platform = platform;
        rt.Log.MinimumLevel = LogLevel.Error;
        return rt;
    }

    public static void Frames(Runtime rt, int n = 1)
    {
        rt.RunFrames(n);
    }
}

/// <summary>
/// What a room server does with a client's messages: a conference room server with one client in it (its player
/// spawned), fed messages on that client's connection. Seeds: every command of every networked component the client
/// can reach, with plausible arguments, and the opening messages.
/// </summary>
internal sealed class NetServerTarget : IFuzzTarget
{
    private readonly InMemoryHub hub = new();
    private readonly Runtime server;
    private readonly NetworkManager manager;
    private readonly List<byte[]> seeds = new();
    private IClientTransport? rawClient;
    private int connection;
    private int inputs;

    /// <summary>Times the server cut the fuzzing client off and it came back (each bad message it keeps sending counts).</summary>
    public int Reconnects { get; private set; }

    public string Notes => $"reconnects={Reconnects}";

    public NetServerTarget()
    {
        server = FuzzRuntime.Create("server", RuntimePlatform.LinuxPlayer);
        server.SetService<ITransportFactory>(hub);
        QueltoScenes.RegisterAll(server);
        server.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        manager = NetworkManager.For(server) ?? new GameObject(server, "NetworkManager").AddComponent<RoomNetworkManager>();
        manager.PlayerTemplateName = PlayerTemplate.Name;
        manager.Port = 7777;
        if (!manager.StartServer()) throw new InvalidOperationException("the fuzz room server did not start");
        Join();
    }

    /// <summary>A client connects, greets and loads the scene: the server spawns its player, and the seeds name it.</summary>
    private void Join()
    {
        // the previous client is let go with what the server sent it (the whole room, each time it joined)
        rawClient?.Dispose();
        var client = rawClient = hub.CreateClient();
        client.Connect("127.0.0.1", 7777);
        for (int i = 0; i < 20 && !client.IsConnected; i++) { client.Poll(); FuzzRuntime.Frames(server); }
        var w = new NetWriter();
        w.WriteByte(MessageType.Greeting); w.WriteString("");
        client.Send(w.ToArray());
        client.Send(new[] { MessageType.Ready });
        for (int i = 0; i < 10; i++) { client.Poll(); FuzzRuntime.Frames(server); }
        var conn = manager.Server.Connections.Where(c => !c.IsLocal).MaxBy(c => c.ConnectionId)!;
        if (conn.Identity == null) throw new InvalidOperationException("the fuzz client got no player");
        connection = conn.ConnectionId;
        seeds.Clear();
        seeds.AddRange(MakeSeeds(conn));
    }

    public IReadOnlyList<byte[]> Seeds => seeds;

    public void Run(byte[] input)
    {
        manager.Server.Receive(connection, input);
        if (++inputs % 64 == 0) Settle();
    }

    // a client the server cut off (it sent what must not be sent) comes back as a new one
    public void Settle()
    {
        FuzzRuntime.Frames(server);
        if (manager.Server.Connections.Any(c => c.ConnectionId == connection)) return;
        Reconnects++;
        Join();
    }


    /// <summary>Joins and leaves <paramref name="times"/> times, then describes what the server still holds (a leak probe).</summary>
    public string Churn(int times)
    {
        for (int i = 0; i < times; i++)
        {
            manager.Server.Connections.Single(c => c.ConnectionId == connection).Disconnect();
            Settle();
        }
        FuzzRuntime.Frames(server, 5);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        int objects = 0;
        void Count(Transform t) { objects++; foreach (var c in t.Children) Count(c); }
        foreach (var r in server.World.Roots) Count(r.Transform);
        var physics = server.Physics();
        if (times > 0) Console.WriteLine("path: " + LeakProbe.PathToDestroyed(server));
        return $"joins={times} roots={server.World.Roots.Count} objects={objects} colliders={physics.Colliders.Count} bodies={physics.Bodies.Count} spawned={manager.Server.Spawned.Count} connections={manager.Server.Connections.Count} heap={GC.GetTotalMemory(true) / (1 << 20)} MiB";
    }

    private List<byte[]> MakeSeeds(NetworkConnection conn)
    {
        var seeds = new List<byte[]>
        {
            new[] { MessageType.Ready },
            Msg(w => { w.WriteByte(MessageType.Greeting); w.WriteString("ticket"); }),
        };
        var ids = manager.Server.Spawned.Values.ToArray();
        foreach (var id in ids)
        {
            for (int b = 0; b < id.behaviours.Length; b++)
            {
                var behaviour = id.behaviours[b];
                var calls = behaviour.typeInfo?.Calls ?? Array.Empty<RemoteCall>();
                foreach (var call in calls)
                {
                    byte type = call.Kind == RemoteCallKind.Command ? MessageType.Command : MessageType.Rpc;
                    seeds.Add(Msg(w =>
                    {
                        w.WriteByte(type);
                        w.WriteVarUInt(id.netId);
                        w.WriteVarUInt((uint)b);
                        w.WriteVarUInt((uint)call.Index);
                        foreach (var p in call.ParameterTypes) WriteValue(w, p, conn, ids);
                    }));
                }
            }
        }
        return seeds;
    }

    internal static byte[] Msg(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }

    private static void WriteValue(NetWriter w, Type t, NetworkConnection conn, NetworkIdentity[] ids)
    {
        if (t == typeof(int) || t == typeof(long) || t == typeof(short)) w.WriteVarInt(3);
        else if (t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) w.WriteVarUInt(3);
        else if (t == typeof(byte)) w.WriteByte(3);
        else if (t == typeof(float)) w.WriteFloat(1.5f);
        else if (t == typeof(double)) w.WriteDouble(1.5);
        else if (t == typeof(bool)) w.WriteBool(true);
        else if (t == typeof(string)) w.WriteString("fuzz");
        else if (t == typeof(byte[])) w.WriteBytes(Quelto.Media.StreamChunk.Split(new byte[40], 1001, 1, 32768, false)[0]);
        else if (t == typeof(Vector2)) { w.WriteFloat(1); w.WriteFloat(2); }
        else if (t == typeof(Vector3)) w.WriteVector3(new Vector3(1, 1, 1));
        else if (t == typeof(Quaternion)) w.WriteQuaternion(Quaternion.Identity);
        else if (t == typeof(Color)) { w.WriteFloat(1); w.WriteFloat(0); w.WriteFloat(0); w.WriteFloat(1); }
        else if (t == typeof(NetworkIdentity) || t == typeof(GameObject)) w.WriteVarUInt(ids.Length > 1 ? ids[1].netId : conn.Identity!.netId);
    }

    public void Dispose() => manager.StopServer();
}

/// <summary>
/// What a client does with a room server's messages: a client in the conference room, fed what a real room server
/// sends (captured from one: spawns with full state, state changes, RPCs, authority), mutated. The scene message is
/// left out of the seeds: each one would load the room again.
/// </summary>
internal sealed class NetClientTarget : IFuzzTarget
{
    private readonly Runtime client;
    private readonly NetworkManager manager;
    private int inputs;

    public NetClientTarget()
    {
        var hub = new InMemoryHub();
        var tap = new TappingFactory(hub, keepAtMost: 5000);
        var captured = tap.Received;
        var server = FuzzRuntime.Create("server", RuntimePlatform.LinuxPlayer);
        server.SetService<ITransportFactory>(hub);
        QueltoScenes.RegisterAll(server);
        server.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        var sm = NetworkManager.For(server) ?? new GameObject(server, "NetworkManager").AddComponent<RoomNetworkManager>();
        sm.PlayerTemplateName = PlayerTemplate.Name;
        sm.Port = 7777;
        sm.StartServer();

        client = FuzzRuntime.Create("client", RuntimePlatform.WindowsPlayer);
        client.SetService<ITransportFactory>(tap);
        QueltoScenes.RegisterAll(client);
        client.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        manager = NetworkManager.For(client)!;
        manager.networkAddress = "127.0.0.1";
        manager.Port = 7777;
        manager.StartClient();
        for (int i = 0; i < 120 && manager.Client.LocalPlayer == null; i++) { FuzzRuntime.Frames(server); FuzzRuntime.Frames(client); }
        if (manager.Client.LocalPlayer == null) throw new InvalidOperationException("the fuzz client did not get into the room");
        // a second player, state changes and RPCs for the capture
        var other = FuzzRuntime.Create("other", RuntimePlatform.WindowsPlayer);
        other.SetService<ITransportFactory>(hub);
        QueltoScenes.RegisterAll(other);
        other.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        var om = NetworkManager.For(other)!;
        om.networkAddress = "127.0.0.1"; om.Port = 7777;
        om.StartClient();
        for (int i = 0; i < 120; i++) { FuzzRuntime.Frames(server); FuzzRuntime.Frames(client); FuzzRuntime.Frames(other); }
        om.StopClient();
        for (int i = 0; i < 10; i++) { FuzzRuntime.Frames(server); FuzzRuntime.Frames(client); }
        // the server stays up, never stepped again: the client keeps its connection and hears only the fuzzer
        Seeds = captured.Where(m => m.Length > 0 && m[0] != MessageType.Scene).Distinct(new BytesComparer()).Take(400).ToList();
        // the client stays "connected" to nothing: its messages arrive only from the fuzzer from now on
    }

    public IReadOnlyList<byte[]> Seeds { get; }

    public int MaxLength => 16384;

    private int spawnedByFuzz;

    public string Notes => $"copies_spawned_and_removed={spawnedByFuzz}";

    public void Run(byte[] input)
    {
        manager.Client.Receive(input);
        if (++inputs % 64 == 0) Settle();
    }

    /// <summary>Copies the fuzzer spawned are taken away again, so the client's world does not grow without end.</summary>
    public void Settle()
    {
        foreach (var (netId, id) in manager.Client.Spawned.ToArray())
            if (id != null && !id.IsSceneObject && id != manager.Client.LocalPlayer && ++spawnedByFuzz > 0)
                manager.Client.Receive(NetServerTarget.Msg(w => { w.WriteByte(MessageType.Despawn); w.WriteVarUInt(netId); }));
        FuzzRuntime.Frames(client);
    }

    public void Dispose() { }

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? a, byte[]? b) => a.AsSpan().SequenceEqual(b);
        public int GetHashCode(byte[] b) { var h = new HashCode(); h.AddBytes(b); return h.ToHashCode(); }
    }
}
