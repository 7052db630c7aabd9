using Quelto.Engine;

namespace Quelto.Net;

/// <summary>
/// Base of networked components. A networked component lives on an object with a
/// <see cref="NetworkIdentity"/> (on it or a parent) and may declare commands (client → server, only
/// from the object's owner), client RPCs (server → every ready client, the owner included) and
/// synchronised fields (server → clients). Commands and RPCs are found by name when the type is first
/// used and run even when the component is disabled.
/// </summary>
/// <remarks>
/// <para>A command or RPC is one method with an attribute whose first line hands the call to the
/// network. <see cref="SendCommand(string)"/> and <see cref="SendRpc(string)"/> return true when the
/// call went over the network (or was refused, with a log line): the method returns. They return false
/// when the body must run here: on the server for a command that arrived (or that a host called on its
/// own object), on a client for an RPC that arrived, and on a host for the RPC's local copy.</para>
/// <para>Synchronised fields are plain fields with <see cref="SyncVarAttribute"/>; the server writes them
/// and, once per frame, sends the ones that changed (an equal value sends nothing). Clients run the
/// hook when a received value differs from the old one; a host runs it when its own write changed the
/// value; a dedicated server never runs hooks. Hooks take (old, new).</para>
/// <para>Argument and field types: int, uint, long, ulong, short, ushort, byte, float, double, bool,
/// string, byte[], Vector2, Vector3, Quaternion, Color, NetworkIdentity and GameObject (sent as its
/// identity; an id the receiver does not know arrives as null). At most four arguments.</para>
/// <example>
/// <code>
/// public sealed class PlayerSyncVarHook : NetworkBehaviour
/// {
///     [SyncVar(hook = nameof(OnNameChanged))] public string playerName = "";
///     [SyncVar(hook = nameof(OnAvatarChanged))] public int playerAvatar;
///     [SyncVar(hook = nameof(OnHeightChanged))] public float playerHeight;
///
///     public override void OnStartLocalPlayer() => CmdSetupPlayer(Runtime.Prefs.GetString("Username"));
///
///     [Command]
///     public void CmdSetupPlayer(string name)
///     {
///         if (SendCommand(nameof(CmdSetupPlayer), name)) return;
///         playerName = name;                       // runs on the server
///     }
///
///     void OnNameChanged(string oldName, string newName) { /* update the labels */ }
///     void OnAvatarChanged(int oldId, int newId) { }
///     void OnHeightChanged(float oldHeight, float newHeight) { }
/// }
///
/// public sealed class Tablet_ChangeBgm : NetworkBehaviour
/// {
///     [Command]
///     public void Cmd_Bgm_isClicked(int id)
///     {
///         if (SendCommand(nameof(Cmd_Bgm_isClicked), id)) return;
///         ChangeBGM(id);                           // the server applies it,
///         Rpc_BgmChanged(id);                      // then tells every client
///     }
///
///     [ClientRpc]
///     public void Rpc_BgmChanged(int id)
///     {
///         if (SendRpc(nameof(Rpc_BgmChanged), id)) return;
///         ChangeBGM(id);                           // runs on every client (and on a host)
///     }
/// }
/// </code>
/// </example>
/// </remarks>
public abstract partial class NetworkBehaviour : Behaviour
{
    internal NetworkIdentity? identity;
    internal int componentIndex;
    internal NetworkTypeInfo? typeInfo;
    internal SyncSlot[] slots = Array.Empty<SyncSlot>();
    internal string? dispatching;

    /// <summary>The identity this component belongs to (on its object or a parent).</summary>
    public NetworkIdentity? NetIdentity => identity ?? GetComponentInParent<NetworkIdentity>(includeInactive: true);

    public uint netId => NetIdentity?.netId ?? 0;
    public bool IsServer => NetIdentity?.IsServer ?? false;
    public bool IsClient => NetIdentity?.IsClient ?? false;
    public bool IsLocalPlayer => NetIdentity?.IsLocalPlayer ?? false;
    public bool HasAuthority => NetIdentity?.HasAuthority ?? false;
    /// <summary>True on a dedicated server's copy (a server without a local client).</summary>
    public bool IsServerOnly => IsServer && !IsClient;
    /// <summary>True on a pure client's copy.</summary>
    public bool IsClientOnly => IsClient && !IsServer;
    /// <summary>Server side: the owning connection, or null.</summary>
    public NetworkConnection? ConnectionToClient => NetIdentity?.ConnectionToClient;

    /// <summary>Runs on the server when the object is spawned there.</summary>
    public virtual void OnStartServer() { }
    /// <summary>Runs on the server when the object stops being networked there.</summary>
    public virtual void OnStopServer() { }
    /// <summary>Runs on a client (and a host) when the object appears there, after its state was applied.</summary>
    public virtual void OnStartClient() { }
    /// <summary>Runs on a client when the object is removed there.</summary>
    public virtual void OnStopClient() { }
    /// <summary>Runs once on the local client's own player object, after <see cref="OnStartClient"/>.</summary>
    public virtual void OnStartLocalPlayer() { }
    /// <summary>Runs on a client when it gains authority over the object.</summary>
    public virtual void OnStartAuthority() { }
    /// <summary>Runs on a client when it loses authority over the object.</summary>
    public virtual void OnStopAuthority() { }

    internal void Bind(NetworkIdentity id, int index)
    {
        identity = id;
        componentIndex = index;
        typeInfo ??= NetworkTypeInfo.For(GetType());
        slots = new SyncSlot[typeInfo.Fields.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = typeInfo.Fields[i].CreateSlot(this);
        NetworkLog.ReportProblems(Runtime, typeInfo, GetType());
    }

    internal void Callback(Action<NetworkBehaviour> call, string what)
    {
        try { call(this); }
        catch (Exception e) { Runtime.Log.Exception(e, $"{GetType().Name}.{what} on '{Name}'"); }
    }

    // ---------- synchronised state ----------

    internal ulong DirtyMask()
    {
        ulong mask = 0;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].ChangedSinceSent()) mask |= 1UL << i;
        return mask;
    }

    internal void WriteFull(NetWriter w)
    {
        foreach (var s in slots) s.WriteCurrent(w);
    }

    internal void WriteDelta(NetWriter w, ulong mask)
    {
        w.WriteVarUInt(mask);
        for (int i = 0; i < slots.Length; i++)
            if ((mask & (1UL << i)) != 0) { slots[i].WriteCurrent(w); slots[i].MarkSent(); }
    }

    internal void ReadFull(NetReader r)
    {
        foreach (var s in slots) s.ReadApply(r);
    }

    internal void ReadDelta(NetReader r)
    {
        ulong mask = r.ReadVarUInt();
        if (slots.Length < 64 && mask >> slots.Length != 0) throw new NetReadException($"dirty mask {mask:x} names fields {GetType().Name} does not have");
        for (int i = 0; i < slots.Length; i++)
            if ((mask & (1UL << i)) != 0) slots[i].ReadApply(r);
    }

    internal void MarkAllHooked()
    {
        foreach (var s in slots) s.MarkHooked();
    }

    internal void RunHostHooks()
    {
        foreach (var s in slots) s.HostHook();
    }
}
