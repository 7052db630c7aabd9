/*
 * Checks that a remote call delivered to the side that must not run it is refused there. Each
 * theory takes a component type and method name from its table, starts a room with two clients and
 * lets Call write the raw message. The bytes go straight out through a transport, not through the
 * component's own methods. After ten frames the receiver's log must name the call and
 * AssertRoomUnchanged must find the room as it started.
 */
using System.Reflection;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;

namespace Quelto.Tests.Core.Tablet;

/// <summary>
/// Tablet calls that arrive on the wrong side (an RPC sent to the server, a command sent to a client)
/// are logged with their own names and change nothing. The messages are written by hand as the wire
/// carries them: type byte, object id, component index, call index, arguments.
/// </summary>
public class WrongSideTests
{
    private const byte RpcMessage = 5;
    private const byte CommandMessage = 11;

    /// <summary>
    /// The names serve twice: CallIndex looks them up by reflection, and the expected log text
    /// repeats them. With nameof, a renamed method breaks the build instead of the lookup.
    /// </summary>
    public static TheoryData<Type, string> Rpcs => new()
    {
        { typeof(Tablet_ChangeLight), nameof(Tablet_ChangeLight.Rpc_Lighting_isDragged) },
        { typeof(Tablet_ChangeBgm), nameof(Tablet_ChangeBgm.Rpc_BgmChanged) },
        { typeof(Tablet_ChangeEnvironment), nameof(Tablet_ChangeEnvironment.Rpc_EnvironmentChanged) },
        { typeof(Tablet_ChangeLogo), nameof(Tablet_ChangeLogo.Rpc_LogoChanged) },
        { typeof(Tablet_Change360Video), nameof(Tablet_Change360Video.Rpc_Video360Changed) },
        { typeof(Tablet_KickPeople), nameof(Tablet_KickPeople.Rpc_Kickout) },
        { typeof(Tablet_GiveAdminRight), nameof(Tablet_GiveAdminRight.Rpc_MakeAdmin) },
    };

    public static TheoryData<Type, string> Commands => new()
    {
        { typeof(Tablet_ChangeLight), nameof(Tablet_ChangeLight.Cmd_Lightning_isDragged) },
        { typeof(Tablet_ChangeBgm), nameof(Tablet_ChangeBgm.Cmd_Bgm_isClicked) },
        { typeof(Tablet_ChangeEnvironment), nameof(Tablet_ChangeEnvironment.Cmd_EnvironmentButton_isClicked) },
        { typeof(Tablet_ChangeLogo), nameof(Tablet_ChangeLogo.Cmd_LogoButton_isClicked) },
        { typeof(Tablet_Change360Video), nameof(Tablet_Change360Video.Cmd_Video360Button_isClicked) },
        { typeof(Tablet_ChangeScenario), nameof(Tablet_ChangeScenario.Cmd_ChangeScene) },
        { typeof(Tablet_KickPeople), nameof(Tablet_KickPeople.Cmd_Kickout) },
        { typeof(Tablet_GiveAdminRight), nameof(Tablet_GiveAdminRight.Cmd_MakeAdmin_isClicked) },
    };

    // calls are numbered by their names in ordinal order, commands and RPCs together
    private static int CallIndex(Type type, string name)
        => type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.GetCustomAttribute<CommandAttribute>() != null || m.GetCustomAttribute<ClientRpcAttribute>() != null)
            .Select(m => m.Name).OrderBy(n => n, StringComparer.Ordinal).ToList().IndexOf(name);

    /// <summary>
    /// Both tests pass the receiver's own copy of the player, so the object id and component index
    /// fit the receiver's lists. The same two arguments, an integer and a bool, follow for each
    /// method.
    /// </summary>
    private static byte[] Call(byte kind, NetworkIdentity player, Type type, string name, int target)
    {
        // Matches the exact type, and throws unless the player carries exactly one such component.
        var component = player.NetworkBehaviours.Single(b => b.GetType() == type);
        var w = new NetWriter();
        w.WriteByte(kind);
        w.WriteVarUInt(player.netId);
        w.WriteVarUInt((ulong)player.NetworkBehaviours.ToList().IndexOf(component));
        // Ordinal order puts "Cmd_Kickout" before "Rpc_Kickout". A name without either attribute
        // would give -1, which the cast turns into a huge index, so table entries must carry one.
        w.WriteVarUInt((ulong)CallIndex(type, name));
        w.WriteVarInt(target);
        w.WriteBool(true);
        return w.ToArray();
    }

    /// <summary>
    /// Compares with the state of a fresh room, so it only suits tests in which nothing was changed
    /// on purpose.
    /// </summary>
    private static void AssertRoomUnchanged(TabletRoom room)
    {
        Assert.All(room.Clients, c => Assert.True(TabletRoom.IsInRoom(c)));
        foreach (var peer in room.Everyone)
        {
            Assert.Equal(GlobalSettings.ConferenceScene, peer.Scenes.ActiveSceneName);
            Assert.All(peer.FindObjectsOfType<PointLightReference>(), l => Assert.Equal(1f, l.GetComponent<Light>()!.Intensity));
            Assert.Null(peer.FindObjectOfType<BgmReference>()!.GetComponent<AudioSource>()!.Clip);
        }
    }

    [Theory]
    [MemberData(nameof(Rpcs))]
    public void An_rpc_sent_to_the_server_is_logged_there_and_does_nothing(Type type, string rpc)
    {
        var room = new TabletRoom(2);
        room.WaitForRoomServices();
        var victim = room.Clients[1];
        var raw = room.H.Hub.CreateClient();
        Assert.True(raw.Connect("127.0.0.1", 7777));
        // This client is not one of the harness's peers, so the condition polls it by hand while
        // the frames run.
        Assert.True(room.H.RunUntil(() => { raw.Poll(); return raw.IsConnected; }, 20));
        // The raw connection has no player, and the filter passes over connections like that.
        var serverCopy = NetworkHarness.ManagerOf(room.Server)!.Server.Connections.First(c => c.Identity != null).Identity!;
        // The victim's id is the argument, so a kick that did run would show up as a lost
        // connection.
        Assert.True(raw.Send(Call(RpcMessage, serverCopy, type, rpc, TabletRoom.IdOf(victim))));
        room.Step(10);
        Assert.True(room.Server.Log.Contains($"RPC {rpc} called on server.", LogLevel.Error));
        AssertRoomUnchanged(room);
        room.NoUnexpectedErrors($"RPC {rpc} called on server.");
        raw.Dispose();
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_sent_to_a_client_is_logged_there_and_does_nothing(Type type, string command)
    {
        var room = new TabletRoom(2);
        room.WaitForRoomServices();
        var victim = room.Clients[1];
        var server = NetworkHarness.ManagerOf(room.Server)!.Server;
        // The server and the client hold separate identity objects for one player, so they are
        // matched by netId.
        var connection = server.Connections.Single(c => c.Identity != null && c.Identity.netId == TabletRoom.LocalPlayer(victim).netId);
        Assert.True(server.Transport!.Send(connection.ConnectionId, Call(CommandMessage, TabletRoom.LocalPlayer(victim), type, command, TabletRoom.IdOf(victim))));
        room.Step(10);
        Assert.True(victim.Log.Contains($"Command {command} called on client.", LogLevel.Error));
        AssertRoomUnchanged(room);
        room.NoUnexpectedErrors($"Command {command} called on client.");
    }
}
