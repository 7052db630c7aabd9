/*
 * Turns the bytes a server sends into changes to this client's copies of objects. OnTransportData
 * copies each message into receiveBuffer and HandleMessage picks a handler by the first byte; a
 * batch passes its parts back through HandleMessage. A NetReadException thrown at any depth ends
 * the whole message, while parts of a batch handled before it stay applied. Handlers look objects
 * up in the spawned map, which a scene message empties; ready is reported once that scene is
 * loaded. HostSpawn and HostDespawn use no reader: they enter the server's own objects in the same
 * map and share StartObject and StopObject.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Net;

// What the server sends, and a host's shared objects.
public sealed partial class NetworkClient
{
    /// <summary>The receive path of one message, without the transport (for the fuzzer, which feeds it millions).</summary>
    internal void Receive(ReadOnlySpan<byte> data) => OnTransportData(data);

    private void OnTransportData(ReadOnlySpan<byte> data)
    {
        // Grows to the larger of the message and twice the old size: from 1024, a message of 1500
        // bytes gives 2048 and one of 5000 gives 5000.
        if (receiveBuffer.Length < data.Length) receiveBuffer = new byte[Math.Max(data.Length, receiveBuffer.Length * 2)];
        data.CopyTo(receiveBuffer);
        reader.SetSource(receiveBuffer, 0, data.Length);
        try
        {
            HandleMessage(reader);
        }
        catch (NetReadException e)
        {
            rt.Log.Error($"Malformed message from the server ({e.Message}); it was dropped.");
        }
    }

    private void HandleMessage(NetReader r)
    {
        byte type = r.ReadByte();
        switch (type)
        {
            case MessageType.Scene: OnScene(r.ReadString() ?? "", r.ReadBool()); r.ExpectEnd(); break;
            case MessageType.Spawn: OnSpawn(r); break;
            case MessageType.Despawn: OnDespawn(r.ReadUInt()); r.ExpectEnd(); break;
            case MessageType.Sync: OnSync(r); break;
            case MessageType.Batch: OnBatch(r); break;
            case MessageType.Rpc: OnRpc(r); break;
            case MessageType.Authority:
                uint netId = r.ReadUInt();
                bool owned = r.ReadBool();
                r.ExpectEnd();
                if (Resolve(netId) is { } id) SetAuthority(id, owned);
                break;
            case MessageType.Refused:
                string reason = r.ReadString() ?? "";
                r.ExpectEnd();
                // This only sets a flag; Poll stops the client after the transport's poll has
                // returned.
                OnRefused(reason);
                break;
            case MessageType.Command:
                var (_, call) = ReadCallTarget(r);
                if (call != null) rt.Log.Error($"Command {call.Name} called on client.");
                break;
            default:
                throw new NetReadException($"unknown message type {type}");
        }
    }

    /// <summary>
    /// Doubles as the marker by which OnBatch recognises a nested batch, which would replace this
    /// reader's range while it is in use.
    /// </summary>
    private readonly NetReader batchReader = new();

    /// <summary>A frame's state updates in one message: each is handled as if it had come alone.</summary>
    private void OnBatch(NetReader r)
    {
        if (ReferenceEquals(r, batchReader)) throw new NetReadException("a batch inside a batch");
        ulong count = r.ReadVarUInt();
        // Each part needs at least a length byte, so a count above the bytes left is refused
        // before the loop starts.
        if (count > (ulong)r.Remaining) throw new NetReadException("batch count beyond the message");
        batchReader.Resolver = r.Resolver;
        for (ulong i = 0; i < count; i++)
        {
            ulong length = r.ReadVarUInt();
            // An empty part would lack its type byte. The upper bound also keeps the int casts
            // below in range.
            if (length == 0 || length > (ulong)r.Remaining) throw new NetReadException("batched message beyond the batch");
            // Used as an index into receiveBuffer, so Position has to count from the start of that
            // array. With start 5, length 8 and 20 bytes left, batchReader gets bytes 5 to 12 and
            // r continues at 13 with 12 left.
            int start = r.Position;
            batchReader.SetSource(receiveBuffer, start, (int)length);
            // r moves past the part before it is handled, so a handler that returns early, as for
            // an unknown object, cannot shift where the next part starts.
            r.SetSource(receiveBuffer, start + (int)length, r.Remaining - (int)length);
            HandleMessage(batchReader);
        }
        r.ExpectEnd();
    }

    private (NetworkBehaviour? b, RemoteCall? call) ReadCallTarget(NetReader r)
    {
        uint netId = r.ReadUInt();
        ulong bIndex = r.ReadVarUInt();
        ulong cIndex = r.ReadVarUInt();
        var id = Resolve(netId);
        if (id == null) return (null, null);
        if (bIndex >= (ulong)id.behaviours.Length) throw new NetReadException($"object {netId} has no component {bIndex}");
        var b = id.behaviours[bIndex];
        var calls = b.typeInfo!.Calls;
        if (cIndex >= (ulong)calls.Length) throw new NetReadException($"{b.GetType().Name} has no call {cIndex}");
        return (b, calls[cIndex]);
    }

    private void OnRpc(NetReader r)
    {
        var (b, call) = ReadCallTarget(r);
        if (call == null) return; // the object is gone or not here yet
        // Commands and client RPCs share one index range in Calls, so a valid index can still name
        // the wrong kind.
        if (call.Kind != RemoteCallKind.ClientRpc) throw new NetReadException($"{call.Name} is not a client RPC");
        if (!Active)
        {
            rt.Log.Error($"RPC {call.Name} called on server.");
            return;
        }
        b!.Dispatch(call, r, null);
    }

    // ---------- scene ----------

    private void OnScene(string name, bool reload)
    {
        // Loops over a copy because the OnStopClient callbacks may change spawned.
        foreach (var id in spawned.Values.ToArray())
        {
            if (id == null) continue;
            StopObject(id);
            // A scene object stays, with its netId back at 0, so a later spawn can match it by key
            // again.
            if (!id.IsSceneObject) rt.Destroy(id.GameObject);
        }
        spawned.Clear();
        LocalPlayer = null;
        IsReady = false;
        expectedScene = name;
        // If the scene is already active, ready goes out at once. If a load is pending and no
        // reload is asked, nothing starts here: OnSceneCollected compares that load's result with
        // expectedScene. Otherwise the load starts now.
        if (!reload && !rt.Scenes.IsLoadPending && rt.Scenes.ActiveSceneName == name)
        {
            NetworkSceneObjects.For(rt).EnsureCollected();
            SendReady();
            return;
        }
        if (reload || !rt.Scenes.IsLoadPending)
        {
            if (!rt.Scenes.LoadScene(name)) expectedScene = null;
        }
    }

    /// <summary>After a scene finished loading on this runtime.</summary>
    internal void OnSceneCollected(string name)
    {
        if (!Active || IsLocal || !IsConnected || expectedScene == null) return;
        if (name != expectedScene)
        {
            // something else loaded a scene meanwhile: the server's scene still has to come
            if (!rt.Scenes.LoadScene(expectedScene)) expectedScene = null;
            return;
        }
        // Cleared before the callback, which itself runs before the server hears that this client
        // is ready.
        expectedScene = null;
        manager.CallClientSceneChanged();
        SendReady();
    }

    // ---------- objects ----------

    private void OnSpawn(NetReader r)
    {
        uint netId = r.ReadUInt();
        // An id of 0 marks an unspawned object, so it cannot name a spawned one.
        if (netId == 0) throw new NetReadException("network id 0");
        byte flags = r.ReadByte();
        byte kind = r.ReadByte();
        string key = r.ReadString() ?? "";
        Vector3 pos = r.ReadVector3();
        Quaternion rot = r.ReadQuaternion();
        Vector3 scale = r.ReadVector3();
        // a pose no transform can hold (it would turn every later move into NaN) makes the whole spawn unreadable
        if (!pos.IsFinite() || !scale.IsFinite() || !rot.IsFinite() || rot.LengthSquared() < 1e-6f)
            throw new NetReadException("spawn pose that is not finite");
        // The length is at least 0.001 here, so this does not divide by zero: (0, 0, 0, 0.5)
        // becomes (0, 0, 0, 1).
        rot = Quaternion.Normalize(rot);
        ulong count = r.ReadVarUInt();
        if (spawned.ContainsKey(netId)) return; // already here
        NetworkIdentity? id;
        if (kind == 0)
        {
            id = NetworkSceneObjects.For(rt).Find(key);
            if (id == null) { rt.Log.Warning($"The server spawned scene object '{key}', which this scene does not hold; it was ignored."); return; }
            id.Transform.Position = pos;
            id.Transform.Rotation = rot;
            id.Transform.LocalScale = scale;
        }
        else if (kind == 1)
        {
            var template = rt.Scenes.GetTemplate(key);
            if (template == null) { rt.Log.Error($"The server spawned template '{key}', which is not registered here; it was ignored."); return; }
            var go = rt.Instantiate(template, null, pos, rot);
            go.Transform.LocalScale = scale;
            id = go.GetComponent<NetworkIdentity>();
            if (id == null) { rt.Log.Error($"Template '{key}' has no NetworkIdentity; the spawn was ignored."); rt.DestroyImmediate(go); return; }
            id.spawnedFromTemplate = true;
        }
        else throw new NetReadException($"spawn kind {kind}");

        // Fills and numbers the components. Sync and call messages address them by that number, so
        // a differing count would send state to the wrong component.
        id.CollectBehaviours();
        if (count != (ulong)id.behaviours.Length)
        {
            rt.Log.Error($"The server's '{key}' has {count} networked components, this one {id.behaviours.Length}; the spawn was ignored.");
            if (kind == 1) rt.DestroyImmediate(id.GameObject);
            return;
        }
        // Registered before the state is read, because the reader resolves ids through spawned and
        // the state may refer to this object.
        id.netId = netId;
        id.client = this;
        spawned[netId] = id;
        try
        {
            foreach (var b in id.behaviours) b.ReadFull(r);
            r.ExpectEnd();
        }
        catch (NetReadException)
        {
            // a state that does not read leaves no half-made copy behind: the object was never started
            spawned.Remove(netId);
            // With client null, OnIdentityDestroyed has nothing to undo when the copy is
            // destroyed. A scene object is kept, unspawned.
            id.netId = 0;
            id.client = null;
            if (kind == 1) rt.DestroyImmediate(id.GameObject);
            throw;
        }
        // Bit 0 means owned and bit 1 local player, so flags 3 sets both.
        StartObject(id, owned: (flags & 1) != 0, localPlayer: (flags & 2) != 0);
    }

    private void StartObject(NetworkIdentity id, bool owned, bool localPlayer)
    {
        // Set before the callbacks so that OnStartClient already sees them.
        id.HasAuthority = owned;
        id.IsLocalPlayer = localPlayer;
        if (localPlayer) LocalPlayer = id;
        foreach (var b in id.behaviours) b.Callback(static b => b.OnStartClient(), "OnStartClient");
        // A callback may have despawned the object or stopped the client, which clears client; the
        // remaining start callbacks are then skipped.
        if (!id.IsClient) return;
        if (owned) foreach (var b in id.behaviours) b.Callback(static b => b.OnStartAuthority(), "OnStartAuthority");
        if (localPlayer && id.IsClient) foreach (var b in id.behaviours) b.Callback(static b => b.OnStartLocalPlayer(), "OnStartLocalPlayer");
    }

    private void StopObject(NetworkIdentity id)
    {
        // Runs first, while the object still has its id, client and authority. Removing it from
        // spawned and destroying it are left to the caller.
        foreach (var b in id.behaviours) b.Callback(static b => b.OnStopClient(), "OnStopClient");
        if (LocalPlayer == id) LocalPlayer = null;
        id.client = null;
        id.IsLocalPlayer = false;
        id.HasAuthority = false;
        // On a host the server shares this id and still needs it.
        if (id.server == null) id.netId = 0;
    }

    private void OnDespawn(uint netId)
    {
        // Removed before the callbacks run; an unknown or repeated id does nothing. Unlike
        // OnScene, this destroys scene objects too.
        if (!spawned.Remove(netId, out var id) || id == null) return;
        StopObject(id);
        rt.Destroy(id.GameObject);
    }

    private void OnSync(NetReader r)
    {
        uint netId = r.ReadUInt();
        ulong count = r.ReadVarUInt();
        var id = Resolve(netId);
        if (id == null) return; // gone, or not here yet: its full state will come with its spawn
        // Fewer entries than components is normal: an object with three may get two entries, for
        // indexes 0 and 2.
        if (count > (ulong)id.behaviours.Length) throw new NetReadException("more components than the object has");
        for (ulong i = 0; i < count; i++)
        {
            ulong index = r.ReadVarUInt();
            if (index >= (ulong)id.behaviours.Length) throw new NetReadException($"object {netId} has no component {index}");
            id.behaviours[index].ReadDelta(r);
        }
        r.ExpectEnd();
    }

    internal void SetAuthority(NetworkIdentity id, bool owned)
    {
        // Callbacks run only on a real change, and see the new value.
        if (id.HasAuthority == owned) return;
        id.HasAuthority = owned;
        foreach (var b in id.behaviours)
            b.Callback(owned ? static b => b.OnStartAuthority() : static b => b.OnStopAuthority(), owned ? "OnStartAuthority" : "OnStopAuthority");
    }

    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        // StopObject clears client, so this goes on only for objects destroyed without it.
        if (id.client != this) return;
        if (spawned.TryGetValue(id.netId, out var s) && s == id) spawned.Remove(id.netId);
        if (LocalPlayer == id) LocalPlayer = null;
    }

    // ---------- host ----------

    /// <summary>A host's client sees a server object: it is the same object, flagged as a client copy too.</summary>
    internal void HostSpawn(NetworkIdentity id)
    {
        if (!Active || !IsLocal || spawned.ContainsKey(id.netId)) return;
        id.client = this;
        spawned[id.netId] = id;
        foreach (var b in id.behaviours) b.MarkAllHooked();
        var conn = LocalConnection;
        // The null checks matter: without them an unowned object, whose ConnectionToClient is
        // null, would equal a missing connection and count as owned.
        StartObject(id, owned: conn != null && id.ConnectionToClient == conn, localPlayer: conn != null && conn.Identity == id);
    }

    internal void HostDespawn(NetworkIdentity id)
    {
        if (id.client != this) return;
        // Removed while netId is still set, since StopObject may zero it. The object itself is not
        // destroyed here.
        spawned.Remove(id.netId);
        StopObject(id);
    }

    internal void OnHostSceneChanging()
    {
        IsReady = false;
        LocalPlayer = null;
    }
}
