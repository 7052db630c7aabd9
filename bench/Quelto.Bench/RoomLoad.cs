using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using System.Text;
using LiteNetLib;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto.Bench;

/// <summary>
/// What a load player needs to know of the player object: how many networked components it has, how to read past
/// each one's synchronised fields, and which components share the head and the two hands (with the call index of
/// their pose command). Read off a copy of the real template, so the figures follow the template as it changes.
/// </summary>
internal sealed class PlayerShape
{
    public int BehaviourCount;
    /// <summary>Per component: one reader per synchronised field, in dirty-bit order.</summary>
    public Action<NetReader>[][] FieldSkippers = Array.Empty<Action<NetReader>[]>();
    /// <summary>Component index → pose slot (0 head, 1 left hand, 2 right hand), −1 for every other component.</summary>
    public int[] PoseSlot = Array.Empty<int>();
    /// <summary>Component indexes of the head and the hands, and of the player's root transform.</summary>
    public int[] PoseComponents = new int[3];
    public int RootComponent = -1;
    public int PoseCall;

    public static PlayerShape Read()
    {
        var rt = new Runtime(new RuntimeOptions { Name = "shape", Platform = RuntimePlatform.LinuxPlayer, Environment = _ => null });
        rt.Log.MinimumLevel = LogLevel.Error;
        QueltoScenes.RegisterAll(rt);
        var go = rt.Instantiate(PlayerTemplate.Name) ?? throw new InvalidOperationException("no player template");
        var behaviours = go.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        var shape = new PlayerShape { BehaviourCount = behaviours.Length };
        shape.FieldSkippers = behaviours.Select(b => Skippers(b.GetType())).ToArray();
        shape.PoseSlot = Enumerable.Repeat(-1, behaviours.Length).ToArray();
        var targets = new[] { "HeadTarget", "LeftHandTarget", "RightHandTarget" };
        var desktop = go.GetComponent<Quelto.Core.FPSOnlineChanges>();
        var poseObjects = desktop != null
            ? new[] { desktop.HeadTarget, desktop.LeftHandTarget, desktop.RightHandTarget }
            : targets.Select(t => go.Transform.Find(t)?.GameObject).ToArray();
        for (int i = 0; i < behaviours.Length; i++)
        {
            if (behaviours[i] is not NetworkTransform nt) continue;
            if (nt.GameObject == go) shape.RootComponent = i;
            int slot = Array.IndexOf(poseObjects, nt.GameObject);
            if (slot < 0) continue;
            shape.PoseSlot[i] = slot;
            shape.PoseComponents[slot] = i;
        }
        if (shape.PoseSlot.Count(s => s >= 0) != 3 || shape.RootComponent < 0)
            throw new InvalidOperationException("the player template no longer shares a head, two hands and its root by NetworkTransform");
        shape.PoseCall = CallIndex(typeof(NetworkTransform), nameof(NetworkTransform.CmdPose));
        rt.Quit();
        return shape;
    }

    // commands and RPCs are numbered by name in ordinal order
    private static int CallIndex(Type type, string name)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.GetCustomAttribute<CommandAttribute>() != null || m.GetCustomAttribute<ClientRpcAttribute>() != null)
                    names.Add(m.Name);
        return names.ToList().IndexOf(name);
    }

    // synchronised fields in declaration order, base types first
    private static Action<NetReader>[] Skippers(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType) chain.Insert(0, t);
        var result = new List<Action<NetReader>>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.GetCustomAttribute<SyncVarAttribute>() == null) continue;
                var read = typeof(NetCodec<>).MakeGenericType(f.FieldType).GetField("Read")!.GetValue(null)!;
                var invoke = read.GetType().GetMethod("Invoke")!;
                result.Add(r => invoke.Invoke(read, new object[] { r }));
            }
        return result.ToArray();
    }
}

/// <summary>
/// The figures of one load run, collected by the players' network threads: updates sent inside the window, the
/// ones that reached each other player, and their delays.
/// </summary>
internal sealed class LoadRun
{
    public const int SeqMask = 4095;
    public readonly PlayerShape Shape;
    public readonly int Players;
    /// <summary>Send time (stopwatch ticks) of each player's pose slot and sequence number.</summary>
    public readonly long[,,] SendTicks;
    public readonly LoadPlayer?[] ByNetId = new LoadPlayer?[1 << 16];
    public long WindowStart = long.MaxValue, WindowEnd = long.MaxValue;

    public LoadRun(PlayerShape shape, int players)
    {
        Shape = shape;
        Players = players;
        SendTicks = new long[players, 3, SeqMask + 1];
    }

    public bool InWindow(long ticks) => ticks >= WindowStart && ticks < WindowEnd;
}

/// <summary>
/// One headless player: a LiteNetLib client that speaks the room's protocol (greeting with its join ticket, ready,
/// the pose commands of head and hands at the client's rate) or, against the raw relay, sends the same command
/// bytes and reads them back as they were sent. Receives everyone else's poses and times them.
/// </summary>
internal sealed class LoadPlayer : INetEventListener
{
    public readonly int Index;
    private readonly LoadRun run;
    private readonly bool raw;
    private readonly string? ticket;
    private readonly NetManager net;
    private readonly NetReader reader = new();
    private readonly byte[] message = new byte[64];
    private NetPeer? peer;
    private double nextSend;
    private int seq;
    private readonly Vector3 spot;
    private readonly bool spread;
    private bool placed;

    public volatile bool Ready;
    public volatile string? Refusal;
    public uint NetId;
    public long SentInWindow;
    public long ReceivedInWindow;
    public long Batches;
    public readonly List<float> Delays = new(1 << 16);

    public LoadPlayer(int index, LoadRun run, bool raw, string? ticket, Vector3 spot, bool spread)
    {
        Index = index;
        this.run = run;
        this.raw = raw;
        this.ticket = ticket;
        this.spot = spot;
        this.spread = spread;
        net = new NetManager(this) { AutoRecycle = false, UnsyncedEvents = true, UpdateTime = 5, DisconnectTimeout = 15000, IPv6Enabled = false };
        if (raw)
        {
            NetId = (uint)(1000 + index);
            run.ByNetId[NetId] = this;
        }
    }

    public void Connect(int port)
    {
        net.Start();
        net.Connect("127.0.0.1", port, Quelto.Net.Transport.LiteNetDefaults.ConnectionKey);
    }

    public void Stop() => net.Stop(true);

    /// <summary>Called by the driver every frame (60 a second): the head and hands send when their interval has passed, as the client's pose sharing does.</summary>
    public void Frame(double now)
    {
        var p = peer;
        if (!Ready || p == null) return;
        if (spread && !placed)
        {
            placed = true;
            SendPose(p, run.Shape.RootComponent, spot, Quaternion.Identity);
        }
        if (now < nextSend) return;
        nextSend = now + 0.05;
        int s = seq++ & LoadRun.SeqMask;
        long ticks = Stopwatch.GetTimestamp();
        bool inWindow = run.InWindow(ticks);
        // the height carries the sequence number exactly (multiples of 1/8192 between 1 and 1.5)
        float code = 1f + s / 8192f;
        var turn = Quaternion.CreateFromYawPitchRoll(0.1f * (s & 7), 0, 0);
        for (int slot = 0; slot < 3; slot++)
        {
            run.SendTicks[Index, slot, s] = ticks;
            SendPose(p, run.Shape.PoseComponents[slot], new Vector3(slot * 0.2f - 0.2f, code, 0.3f), turn);
        }
        if (inWindow) SentInWindow++;
    }

    private void SendPose(NetPeer p, int component, Vector3 pos, Quaternion rot)
    {
        var w = new NetWriter(64);
        w.WriteByte(11); // command
        w.WriteVarUInt(NetId);
        w.WriteVarUInt((uint)component);
        w.WriteVarUInt((uint)run.Shape.PoseCall);
        w.WriteVector3(pos);
        w.WriteQuaternion(rot);
        p.Send(w.Span.ToArray(), DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnPeerConnected(NetPeer p)
    {
        peer = p;
        if (raw) { Ready = true; return; }
        var w = new NetWriter();
        w.WriteByte(12); // greeting
        w.WriteString(ticket);
        p.Send(w.ToArray(), DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        try
        {
            reader.SetSource(packet.RawData, packet.UserDataOffset, packet.UserDataSize);
            if (raw) ReadRelayed(reader);
            else ReadMessage(reader, packet.RawData);
        }
        catch (NetReadException) { }
        finally { packet.Recycle(); }
    }

    private void ReadMessage(NetReader r, byte[] data)
    {
        byte type = r.ReadByte();
        switch (type)
        {
            case 1: // scene: ready at once
                peer?.Send(new byte[] { 10 }, DeliveryMethod.ReliableOrdered);
                break;
            case 2: // spawn: the own player
                uint netId = r.ReadUInt();
                byte flags = r.ReadByte();
                if ((flags & 2) != 0)
                {
                    NetId = netId;
                    run.ByNetId[netId] = this;
                    Ready = true;
                }
                break;
            case 4:
                ReadSync(r);
                break;
            case 7:
                Refusal = r.ReadString();
                break;
            case 8: // several messages in one
                Batches++;
                ulong count = r.ReadVarUInt();
                var inner = new NetReader();
                for (ulong i = 0; i < count; i++)
                {
                    int length = (int)r.ReadVarUInt();
                    int start = r.Position;
                    inner.SetSource(data, start, length);
                    r.SetSource(data, start + length, r.Remaining - length);
                    ReadMessage(inner, data);
                }
                break;
        }
    }

    private void ReadSync(NetReader r)
    {
        long now = Stopwatch.GetTimestamp();
        uint netId = r.ReadUInt();
        var sender = netId < run.ByNetId.Length ? run.ByNetId[netId] : null;
        ulong count = r.ReadVarUInt();
        var shape = run.Shape;
        for (ulong i = 0; i < count; i++)
        {
            int index = (int)r.ReadVarUInt();
            ulong mask = r.ReadVarUInt();
            if (index >= shape.BehaviourCount) return;
            int slot = shape.PoseSlot[index];
            if (slot >= 0)
            {
                Vector3 pos = default;
                if ((mask & 1) != 0) pos = r.ReadVector3();
                if ((mask & 2) != 0) r.ReadQuaternion();
                if ((mask & 1) != 0 && sender != null && sender != this) Count(sender, slot, pos.Y, now);
                continue;
            }
            var fields = shape.FieldSkippers[index];
            for (int bit = 0; bit < fields.Length; bit++)
                if ((mask & (1UL << bit)) != 0) fields[bit](r);
        }
    }

    // the relay hands back the command bytes as they were sent
    private void ReadRelayed(NetReader r)
    {
        long now = Stopwatch.GetTimestamp();
        if (r.ReadByte() != 11) return;
        uint netId = r.ReadUInt();
        int component = (int)r.ReadVarUInt();
        r.ReadVarUInt();
        var pos = r.ReadVector3();
        var sender = netId < run.ByNetId.Length ? run.ByNetId[netId] : null;
        int slot = component < run.Shape.PoseSlot.Length ? run.Shape.PoseSlot[component] : -1;
        if (sender != null && slot >= 0) Count(sender, slot, pos.Y, now);
    }

    private void Count(LoadPlayer sender, int slot, float code, long now)
    {
        int s = (int)MathF.Round((code - 1f) * 8192f);
        if (s < 0 || s > LoadRun.SeqMask) return;
        long sent = run.SendTicks[sender.Index, slot, s];
        if (!run.InWindow(sent)) return;
        lock (Delays)
        {
            ReceivedInWindow++;
            Delays.Add((float)((now - sent) * 1000.0 / Stopwatch.Frequency));
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info) { peer = null; Ready = false; }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
}
