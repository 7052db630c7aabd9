using Quelto.Engine;

namespace Quelto.Net;

/// <summary>
/// Makes an object networked: it exists on the server and on every ready client under one
/// <see cref="netId"/> (1 upward, never reused while a server runs). Objects built from a registered
/// template are spawned by the server; objects that a scene holds are matched between server and
/// clients by their place in the scene. The <see cref="NetworkBehaviour"/>s on the object and its
/// children carry its commands, RPCs and synchronised fields.
/// </summary>
public sealed class NetworkIdentity : Behaviour
{
    internal NetworkBehaviour[] behaviours = Array.Empty<NetworkBehaviour>();
    internal NetworkServer? server;
    internal NetworkClient? client;
    internal bool spawnedFromTemplate;

    /// <summary>The network id; 0 while the object is not spawned.</summary>
    public uint netId { get; internal set; }

    /// <summary>True on the server's copy while spawned.</summary>
    public bool IsServer => server != null && netId != 0;

    /// <summary>True on a client's copy (also on a host, where server and client share the object).</summary>
    public bool IsClient => client != null && netId != 0;

    /// <summary>True on the local client's own player object.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>True where this peer's client owns the object (its player object, or a granted object).</summary>
    public bool HasAuthority { get; internal set; }

    /// <summary>Server side: the connection that owns the object, or null.</summary>
    public NetworkConnection? ConnectionToClient { get; internal set; }

    /// <summary>The object's key in its scene ("path#n"), or null for an object built from a template.</summary>
    public string? SceneKey { get; internal set; }

    public bool IsSceneObject => SceneKey != null;

    /// <summary>The networked components of this object and its children, in hierarchy order.</summary>
    public IReadOnlyList<NetworkBehaviour> NetworkBehaviours => behaviours;

    protected override void Awake()
    {
        var scene = NetworkSceneObjects.For(Runtime);
        // a copy made from a live object carries its network state; it starts as a plain, unspawned object
        bool known = netId != 0 && (server?.Resolve(netId) == this || client?.Resolve(netId) == this);
        if (netId != 0 && !known)
        {
            Reset();
            spawnedFromTemplate = false;
        }
        if (SceneKey != null && scene.Find(SceneKey) != this) SceneKey = null;
    }

    /// <summary>Server: gives a connection authority over this object. Refused (with an error) while another connection owns it; granting it again to its owner is accepted.</summary>
    public bool AssignClientAuthority(NetworkConnection conn)
    {
        if (server == null || netId == 0)
        {
            Runtime.Log.Error($"Authority over '{Name}' can only be given on the server, to a spawned object.");
            return false;
        }
        return server.AssignAuthority(this, conn);
    }

    /// <summary>Server: takes authority away from the owning connection; the object stays.</summary>
    public void RemoveClientAuthority()
    {
        if (server == null || netId == 0)
        {
            Runtime.Log.Error($"Authority over '{Name}' can only be removed on the server, from a spawned object.");
            return;
        }
        server.RemoveAuthority(this);
    }

    internal void CollectBehaviours()
    {
        behaviours = GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        for (int i = 0; i < behaviours.Length; i++) behaviours[i].Bind(this, i);
    }

    protected override void OnDestroy()
    {
        server?.OnIdentityDestroyed(this);
        client?.OnIdentityDestroyed(this);
    }

    internal void Reset()
    {
        netId = 0;
        server = null;
        client = null;
        IsLocalPlayer = false;
        HasAuthority = false;
        ConnectionToClient = null;
    }
}
