/*
 * Forges sharing calls and delivers each to the side that must refuse it: RPCs go to the server
 * over an extra raw connection, commands go to a client through the server's own transport. Call
 * builds the bytes by reflection for the methods the two data sets list, with a real object id and
 * indexes, so that the refusal comes from the side check and not from an unknown target. Each test
 * then steps the room, looks for the logged error and checks that no sharing state appeared.
 */
using System.Reflection;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net;
using Quelto.Net.Testing;

namespace Quelto.Tests.Media.Sharing;

/// <summary>
/// Sharing calls that arrive on the wrong side are logged with their own names and change nothing. The messages are
/// written by hand as the wire carries them: type byte, object id, component index, call index, arguments.
/// </summary>
public class SharingWrongSideTests
{
    private const byte RpcMessage = 5;
    private const byte CommandMessage = 11;

    public static TheoryData<Type, string> Rpcs => new()
    {
        { typeof(Tablet_ShareScreen), nameof(Tablet_ShareScreen.Rpc_StreamImage) },
        { typeof(Tablet_ShareScreen), nameof(Tablet_ShareScreen.Rpc_ForcedTurnOff) },
        { typeof(Tablet_ShareAudio), nameof(Tablet_ShareAudio.Rpc_StreamAudio) },
    };

    public static TheoryData<Type, string> Commands => new()
    {
        { typeof(Tablet_ShareScreen), nameof(Tablet_ShareScreen.Cmd_streamImage) },
        { typeof(Tablet_ShareScreen), nameof(Tablet_ShareScreen.Cmd_ForcedTurnOffButton_isClicked) },
        { typeof(Tablet_ShareScreen), nameof(Tablet_ShareScreen.Cmd_ChangeStreamStatus) },
        { typeof(Tablet_ShareAudio), nameof(Tablet_ShareAudio.Cmd_streamAudio) },
    };

    // calls are numbered by their names in ordinal order, commands and RPCs together
    private static byte[] Call(byte kind, NetworkIdentity player, Type type, string name)
    {
        // The position in this list goes on the wire, so it has to match the receiver's numbering:
        // non-public methods count too, and a culture-aware sort could order names differently and
        // address another call.
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.GetCustomAttribute<CommandAttribute>() != null || m.GetCustomAttribute<ClientRpcAttribute>() != null)
            .OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
        var method = methods.Single(m => m.Name == name);
        var component = player.NetworkBehaviours.Single(b => b.GetType() == type);
        var w = new NetWriter();
        w.WriteByte(kind);
        w.WriteVarUInt(player.netId);
        w.WriteVarUInt((ulong)player.NetworkBehaviours.ToList().IndexOf(component));
        w.WriteVarUInt((ulong)methods.IndexOf(method));
        foreach (var p in method.GetParameters())
        {
            // A byte-array parameter gets the first chunk split from 40 zero bytes, with 2001 for
            // the audio component and 1001 for the screen one. Any other parameter is written as a
            // bool, so a call with another parameter type needs its own branch here.
            if (p.ParameterType == typeof(byte[])) w.WriteBytes(StreamChunk.Split(new byte[40], type == typeof(Tablet_ShareAudio) ? 2001 : 1001, 1, 32768, false)[0]);
            else w.WriteBool(true);
        }
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(Rpcs))]
    public void An_rpc_sent_to_the_server_is_logged_there_and_does_nothing(Type type, string rpc)
    {
        var room = new SharingRoom(1);
        var raw = room.H.Hub.CreateClient();
        Assert.True(raw.Connect("127.0.0.1", 7777));
        // The raw client was not added as a harness peer, so the condition polls it by hand on
        // each check until it connects.
        Assert.True(room.H.RunUntil(() => { raw.Poll(); return raw.IsConnected; }, 20));
        // Connections without a player are skipped, which leaves the player of the room's single
        // client as the server holds it.
        var serverCopy = NetworkHarness.ManagerOf(room.Server)!.Server.Connections.First(c => c.Identity != null).Identity!;
        Assert.True(raw.Send(Call(RpcMessage, serverCopy, type, rpc)));
        room.Step(10);
        Assert.True(room.Server.Log.Contains($"RPC {rpc} called on server.", LogLevel.Error));
        Assert.False(room.Server.Log.Contains("Forced turn off sharing"));
        Assert.Null(SharingRoom.CopyOf<AudioDecoder>(room.Server, room.Clients[0]).myClip);
        room.NoUnexpectedErrors($"RPC {rpc} called on server.");
        raw.Dispose();
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_sent_to_a_client_is_logged_there_and_does_nothing(Type type, string command)
    {
        var room = new SharingRoom(2);
        var victim = room.Clients[1];
        var server = NetworkHarness.ManagerOf(room.Server)!.Server;
        var player = SharingRoom.LocalPlayer(victim);
        // The net id is the same on both sides, so it picks out the server's connection to the
        // victim among the two clients.
        var connection = server.Connections.Single(c => c.Identity != null && c.Identity.netId == player.netId);
        Assert.True(server.Transport!.Send(connection.ConnectionId, Call(CommandMessage, player, type, command)));
        room.Step(10);
        Assert.True(victim.Log.Contains($"Command {command} called on client.", LogLevel.Error));
        Assert.False(victim.Log.Contains("Forced turn off sharing"));
        Assert.Null(SharingRoom.BigScreen(victim));
        room.NoUnexpectedErrors($"Command {command} called on client.");
    }
}
