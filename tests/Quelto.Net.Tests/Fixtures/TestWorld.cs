using System.Numerics;
using Quelto.Engine;
using Quelto.Net.Testing;

namespace Quelto.Net.Tests.Fixtures;

/// <summary>The player component of the test world: identity fields with hooks, commands and RPCs.</summary>
public sealed class TestPlayer : NetworkBehaviour
{
    [SyncVar(hook = nameof(OnNameChanged))] public string playerName = "";
    [SyncVar(hook = nameof(OnAvatarChanged))] public int playerAvatar;
    [SyncVar(hook = nameof(OnHeightChanged))] public float playerHeight = 1f;

    public readonly List<string> Hooks = new();
    public readonly List<int> Pings = new();
    public readonly List<byte[]> Blobs = new();
    public readonly List<NetworkIdentity?> Pointed = new();
    public int LocalStarts, ServerStarts, ClientStarts;

    public override void OnStartServer() => ServerStarts++;
    public override void OnStartClient() => ClientStarts++;
    public override void OnStartLocalPlayer() => LocalStarts++;

    [Command]
    public void CmdSetName(string name)
    {
        if (SendCommand(nameof(CmdSetName), name)) return;
        playerName = name;
    }

    [Command]
    public void CmdSetHeight(float height)
    {
        if (SendCommand(nameof(CmdSetHeight), height)) return;
        playerHeight = height;
    }

    [Command]
    public void CmdPing(int value)
    {
        if (SendCommand(nameof(CmdPing), value)) return;
        RpcPing(value);
    }

    [ClientRpc]
    public void RpcPing(int value)
    {
        if (SendRpc(nameof(RpcPing), value)) return;
        Pings.Add(value);
    }

    /// <summary>Server side: a ping only the clients <paramref name="to"/> admits are sent.</summary>
    public void PingOnly(Func<NetworkConnection, bool> to, int value) => SendRpcsOnlyTo(to, () => RpcPing(value));

    /// <summary>Open to everyone whose effect everyone sees, so it has a rate per sender.</summary>
    [Command(MaxPerSecond = 2, Burst = 5)]
    public void CmdRated(int value)
    {
        if (SendCommand(nameof(CmdRated), value)) return;
        RpcPing(value);
    }

    /// <summary>A command whose body refuses what it is sent, as the room's components refuse a bad argument.</summary>
    [Command]
    public void CmdRefused(int value)
    {
        if (SendCommand(nameof(CmdRefused), value)) return;
        LogRefused(() => $"Ignored value {value} from {CommandSender}.");
    }

    [Command]
    public void CmdBlob(byte[] data)
    {
        if (SendCommand(nameof(CmdBlob), data)) return;
        RpcBlob(data);
    }

    [ClientRpc]
    public void RpcBlob(byte[] data)
    {
        if (SendRpc(nameof(RpcBlob), data)) return;
        Blobs.Add(data);
    }

    /// <summary>Asks the server to give this player's connection authority over an object.</summary>
    [Command]
    public void CmdSetAuthority(NetworkIdentity grabID, NetworkIdentity playerID)
    {
        if (SendCommand(nameof(CmdSetAuthority), grabID, playerID)) return;
        if (grabID != null && playerID != null && playerID.ConnectionToClient != null) grabID.AssignClientAuthority(playerID.ConnectionToClient);
    }

    [Command]
    public void CmdMoveObject(NetworkIdentity grabID, Vector3 pos, Quaternion rot)
    {
        if (SendCommand(nameof(CmdMoveObject), grabID, pos, rot)) return;
        if (grabID == null) return;
        grabID.Transform.Position = pos;
        grabID.Transform.Rotation = rot;
    }

    [ClientRpc]
    public void RpcPoint(NetworkIdentity target)
    {
        if (SendRpc(nameof(RpcPoint), target)) return;
        Pointed.Add(target);
    }

    private void OnNameChanged(string oldName, string newName) => Hooks.Add($"name {oldName}->{newName}");
    private void OnAvatarChanged(int oldId, int newId) => Hooks.Add($"avatar {oldId}->{newId}");

    private void OnHeightChanged(float oldHeight, float newHeight)
    {
        Hooks.Add($"height {oldHeight}->{newHeight}");
        if (playerHeight > 3f) playerHeight = 3f; // a hook that writes its own field
    }
}

/// <summary>A component that the template carries disabled; its command still arrives.</summary>
public sealed class HandTool : NetworkBehaviour
{
    public int Touches;

    [Command]
    public void CmdTouch(int times)
    {
        if (SendCommand(nameof(CmdTouch), times)) return;
        Touches += times;
    }
}

/// <summary>A grabbable room object.</summary>
public sealed class Prop : NetworkBehaviour
{
    [SyncVar] public int colour;
}

/// <summary>Keeps held objects in the room when their holder leaves.</summary>
public sealed class KeepHeldObjectsManager : NetworkManager
{
    public override void OnServerDisconnect(NetworkConnection conn)
    {
        foreach (var id in conn.OwnedObjects.ToArray())
            if (id != conn.Identity) id.RemoveClientAuthority();
        base.OnServerDisconnect(conn);
    }
}

/// <summary>Scenes "Room" (a table with a cup) and "Garden" (a lamp), the "Player" template with a disabled hand tool.</summary>
public static class TestWorld
{
    public static void Register(Runtime rt)
    {
        rt.Scenes.RegisterTemplate("Player", r =>
        {
            var go = new GameObject(r, "Player");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<TestPlayer>();
            var hand = go.CreateChild("Hand");
            hand.AddComponent<HandTool>().Enabled = false;
            return go;
        });
        rt.Scenes.RegisterScene("Room", r =>
        {
            new GameObject(r, "Floor");
            var table = new GameObject(r, "Table");
            var cup = table.CreateChild("Cup", new Vector3(0, 1, 0));
            cup.AddComponent<NetworkIdentity>();
            cup.AddComponent<Prop>();
        });
        rt.Scenes.RegisterScene("Garden", r =>
        {
            var lamp = new GameObject(r, "Lamp");
            lamp.AddComponent<NetworkIdentity>();
            lamp.AddComponent<Prop>().colour = 4;
        });
        rt.Scenes.RegisterScene("Lobby", _ => { });
    }

    /// <summary>A peer in the room with a network manager (of type T) that spawns "Player".</summary>
    public static Action<Runtime> Peer<T>() where T : NetworkManager, new() => rt =>
    {
        Register(rt);
        rt.Scenes.LoadSceneNow("Room");
        var m = new GameObject(rt, "NetworkManager").AddComponent<T>();
        m.PlayerTemplateName = "Player";
    };

    public static Action<Runtime> Peer() => Peer<NetworkManager>();

    public static NetworkManager Manager(this Runtime rt) => NetworkManager.For(rt)!;

    /// <summary>This peer's copy of the player object with that network id.</summary>
    public static TestPlayer PlayerById(this Runtime rt, uint netId)
    {
        var m = rt.Manager();
        var id = m.Server.Active ? m.Server.Spawned[netId] : m.Client.Spawned[netId];
        return id.GetComponent<TestPlayer>()!;
    }

    public static TestPlayer LocalPlayer(this Runtime rt) => rt.Manager().Client.LocalPlayer!.GetComponent<TestPlayer>()!;

    public static TestPlayer[] Players(this Runtime rt) => rt.FindObjectsOfType<TestPlayer>(includeInactive: true);

    public static NetworkIdentity SceneObject(this Runtime rt, string name) => rt.Find(name)!.GetComponent<NetworkIdentity>()!;
}
