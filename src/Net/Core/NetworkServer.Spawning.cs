using Quelto.Engine;

namespace Quelto.Net;

// Spawned objects, authority and the per-frame state updates.
public sealed partial class NetworkServer
{
    private readonly SortedDictionary<uint, NetworkIdentity> spawned = new();
    private uint lastNetId;

    /// <summary>The spawned objects by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    /// <summary>
    /// Networks an object built from a registered template (or a scene object): it gets the next network
    /// id and appears on every ready client with its full state. <paramref name="owner"/> gets authority.
    /// </summary>
    public bool Spawn(GameObject go, NetworkConnection? owner = null)
    {
        if (!Active) { rt.Log.Error($"'{go.Name}' cannot be spawned: the server is not active."); return false; }
        var id = go.GetComponent<NetworkIdentity>();
        if (id == null) { rt.Log.Error($"'{go.Name}' cannot be spawned: it has no NetworkIdentity."); return false; }
        if (id.IsServer) return true;
        if (id.SceneKey == null && go.SourceTemplate == null)
        {
            rt.Log.Error($"'{go.Name}' cannot be spawned: it is neither in the scene nor built from a registered template.");
            return false;
        }
        if (id.SceneKey == null) id.spawnedFromTemplate = true;
        id.netId = ++lastNetId;
        id.server = this;
        id.CollectBehaviours();
        spawned[id.netId] = id;
        if (owner != null)
        {
            id.ConnectionToClient = owner;
            owner.owned.Add(id);
        }
        foreach (var b in id.behaviours) b.Callback(static b => b.OnStartServer(), "OnStartServer");
        if (!id.IsServer) return false; // destroyed by its own start
        if (LocalConnection is { IsReady: true }) manager.Client.HostSpawn(id);
        foreach (var c in connections.Values)
            if (c.IsReady && !c.IsLocal) SendSpawn(c, id);
        return true;
    }

    /// <summary>Makes <paramref name="go"/> the player object of a connection and spawns it, owned by that connection.</summary>
    public bool AddPlayerForConnection(NetworkConnection conn, GameObject go)
    {
        if (conn.Identity != null) { rt.Log.Error($"{conn} already has a player object."); return false; }
        var id = go.GetComponent<NetworkIdentity>();
        if (id == null) { rt.Log.Error($"'{go.Name}' cannot be a player object: it has no NetworkIdentity."); return false; }
        conn.Identity = id;
        if (!Spawn(go, conn)) { conn.Identity = null; return false; }
        return true;
    }

    /// <summary>Removes a spawned object from every client and destroys it.</summary>
    public void Destroy(GameObject go)
    {
        var id = go == null ? null : go.GetComponent<NetworkIdentity>();
        if (id != null && id.IsServer) Unspawn(id, destroy: true, tellClients: true);
        else if (go != null) rt.Destroy(go);
    }

    /// <summary>Removes a spawned object from every client; it stays on the server, no longer networked.</summary>
    public void UnSpawn(GameObject go)
    {
        var id = go == null ? null : go.GetComponent<NetworkIdentity>();
        if (id != null && id.IsServer) Unspawn(id, destroy: false, tellClients: true);
    }

    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        if (id.server == this && id.netId != 0 && spawned.TryGetValue(id.netId, out var s) && s == id)
            Unspawn(id, destroy: false, tellClients: true);
    }

    private void Unspawn(NetworkIdentity id, bool destroy, bool tellClients)
    {
        uint netId = id.netId;
        spawned.Remove(netId);
        var owner = id.ConnectionToClient;
        if (owner != null)
        {
            owner.owned.Remove(id);
            if (owner.Identity == id) owner.Identity = null;
        }
        foreach (var b in id.behaviours) b.Callback(static b => b.OnStopServer(), "OnStopServer");
        if (tellClients)
        {
            writer.Reset();
            writer.WriteByte(MessageType.Despawn);
            writer.WriteVarUInt(netId);
            SendToReady(writer.Span);
        }
        if (id.client != null) manager.Client.HostDespawn(id);
        id.server = null;
        id.ConnectionToClient = null;
        id.netId = 0;
        if (destroy) rt.Destroy(id.GameObject);
    }

    private void SendSpawn(NetworkConnection conn, NetworkIdentity id)
    {
        writer.Reset();
        writer.WriteByte(MessageType.Spawn);
        writer.WriteVarUInt(id.netId);
        byte flags = 0;
        if (id.ConnectionToClient == conn) flags |= 1;
        if (conn.Identity == id) flags |= 2;
        writer.WriteByte(flags);
        if (id.SceneKey != null) { writer.WriteByte(0); writer.WriteString(id.SceneKey); }
        else { writer.WriteByte(1); writer.WriteString(id.GameObject.SourceTemplate!.Name); }
        var t = id.Transform;
        writer.WriteVector3(t.Position);
        writer.WriteQuaternion(t.Rotation);
        writer.WriteVector3(t.LocalScale);
        writer.WriteVarUInt((uint)id.behaviours.Length);
        foreach (var b in id.behaviours) b.WriteFull(writer);
        Send(conn, writer.Span);
    }

    private void SpawnSceneObjects()
    {
        foreach (var id in NetworkSceneObjects.For(rt).All().ToArray())
            if (!id.IsServer) Spawn(id.GameObject);
    }

    // ---------- authority ----------

    internal bool AssignAuthority(NetworkIdentity id, NetworkConnection conn)
    {
        if (id.ConnectionToClient == conn) return true;
        if (id.ConnectionToClient != null)
        {
            rt.Log.Error($"Authority over '{id.Name}' cannot be given to {conn}: {id.ConnectionToClient} owns it. Remove its authority first.");
            return false;
        }
        if (!conn.IsConnected) { rt.Log.Error($"Authority over '{id.Name}' cannot be given to {conn}: it is not connected."); return false; }
        id.ConnectionToClient = conn;
        conn.owned.Add(id);
        SendAuthority(conn, id, true);
        return true;
    }

    internal void RemoveAuthority(NetworkIdentity id)
    {
        var conn = id.ConnectionToClient;
        if (conn == null) return;
        id.ConnectionToClient = null;
        conn.owned.Remove(id);
        SendAuthority(conn, id, false);
    }

    private void SendAuthority(NetworkConnection conn, NetworkIdentity id, bool owned)
    {
        if (conn.IsLocal)
        {
            if (conn.IsReady) manager.Client.SetAuthority(id, owned);
            return;
        }
        if (!conn.IsReady) return;
        writer.Reset();
        writer.WriteByte(MessageType.Authority);
        writer.WriteVarUInt(id.netId);
        writer.WriteBool(owned);
        Send(conn, writer.Span);
    }

    // ---------- state ----------

    /// <summary>
    /// Largest batch of state updates sent as one message: about one datagram, so a client gets a frame's updates in
    /// a few packets however many objects changed.
    /// </summary>
    internal const int BatchBytes = 1200;

    private readonly List<NetworkIdentity> dirtyScan = new();
    private readonly List<NetworkConnection> stateReceivers = new();
    private readonly NetWriter batchWriter = new(BatchBytes + 16);
    private ulong[] masks = new ulong[16];

    /// <summary>
    /// Once per frame: sends every object's changed fields to the ready clients; a host's own copy runs its hooks.
    /// Each object's changes are written once and go to every client in that client's batch for the frame.
    /// </summary>
    internal void SendDirty()
    {
        if (!Active || spawned.Count == 0) return;
        stateReceivers.Clear();
        foreach (var c in connections.Values) if (c.IsReady && !c.IsLocal && c.IsConnected) stateReceivers.Add(c);
        bool host = LocalConnection is { IsReady: true };
        dirtyScan.Clear();
        dirtyScan.AddRange(spawned.Values);
        foreach (var id in dirtyScan)
        {
            if (id == null || !id.IsServer) continue;
            // a host's hooks run first, as a setter would run them, so what they write goes out in this update
            if (host && id.IsClient)
                foreach (var b in id.behaviours) if (b.slots.Length > 0) b.RunHostHooks();
            if (!id.IsServer) continue;
            var behaviours = id.behaviours;
            if (masks.Length < behaviours.Length) masks = new ulong[Math.Max(behaviours.Length, masks.Length * 2)];
            int count = 0;
            for (int i = 0; i < behaviours.Length; i++)
            {
                ulong mask = behaviours[i].slots.Length > 0 ? behaviours[i].DirtyMask() : 0;
                masks[i] = mask;
                if (mask != 0) count++;
            }
            if (count == 0) continue;
            writer.Reset();
            writer.WriteByte(MessageType.Sync);
            writer.WriteVarUInt(id.netId);
            writer.WriteVarUInt((uint)count);
            for (int i = 0; i < behaviours.Length; i++)
            {
                if (masks[i] == 0) continue;
                writer.WriteVarUInt((uint)behaviours[i].componentIndex);
                behaviours[i].WriteDelta(writer, masks[i]);
            }
            foreach (var c in stateReceivers) Queue(c, writer.Span);
        }
        foreach (var c in stateReceivers) Flush(c);
    }

    private void Queue(NetworkConnection c, ReadOnlySpan<byte> message)
    {
        if (c.batchCount > 0 && c.batch.Length + message.Length + 5 > BatchBytes) Flush(c);
        c.batch.WriteVarUInt((uint)message.Length);
        c.batch.WriteRaw(message);
        c.batchCount++;
    }

    private void Flush(NetworkConnection c)
    {
        if (c.batchCount == 0) return;
        var queued = c.batch.Span;
        if (c.batchCount == 1)
        {
            // one update goes as it is
            int prefix = 1;
            while ((queued[prefix - 1] & 0x80) != 0) prefix++;
            Send(c, queued[prefix..]);
        }
        else
        {
            batchWriter.Reset();
            batchWriter.WriteByte(MessageType.Batch);
            batchWriter.WriteVarUInt((uint)c.batchCount);
            batchWriter.WriteRaw(queued);
            Send(c, batchWriter.Span);
        }
        c.batch.Reset();
        c.batchCount = 0;
    }

    // ---------- readiness ----------

    private readonly List<NetworkConnection> waitingReady = new();

    private void OnClientReady(NetworkConnection conn)
    {
        if (conn.IsReady) return;
        if (rt.Scenes.IsLoadPending) { if (!waitingReady.Contains(conn)) waitingReady.Add(conn); return; }
        manager.CallServerReady(conn);
    }

    internal void LocalClientReady() => OnClientReady(LocalConnection!);

    /// <summary>Marks a connection ready and sends it every spawned object (the default ready handling).</summary>
    public void SetClientReady(NetworkConnection conn)
    {
        if (conn.IsReady || !conn.IsConnected) return;
        conn.IsReady = true;
        if (conn.IsLocal)
        {
            foreach (var id in spawned.Values.ToArray()) if (id != null && id.IsServer) manager.Client.HostSpawn(id);
        }
        else
        {
            foreach (var id in spawned.Values.ToArray()) if (id != null && id.IsServer) SendSpawn(conn, id);
        }
    }
}
