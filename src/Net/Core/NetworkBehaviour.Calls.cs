using Quelto.Engine;

namespace Quelto.Net;

// The typed entry points of commands and RPCs; see the class remarks for the pattern.
public abstract partial class NetworkBehaviour
{
    private static class Sig { public static readonly Type[] None = Array.Empty<Type>(); }
    private static class Sig<T1> { public static readonly Type[] Types = { typeof(T1) }; }
    private static class Sig<T1, T2> { public static readonly Type[] Types = { typeof(T1), typeof(T2) }; }
    private static class Sig<T1, T2, T3> { public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3) }; }
    private static class Sig<T1, T2, T3, T4> { public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4) }; }

    /// <summary>Server side, while a command body runs: the connection that sent it.</summary>
    protected NetworkConnection? CommandSender { get; private set; }

    /// <summary>
    /// Server side, in a command body: logs why the command was refused, within the sender's budget of log lines; a
    /// sender that keeps sending refused commands is disconnected. Outside a command it is a plain log line.
    /// </summary>
    protected void LogRefused(Func<string> text, LogLevel level = LogLevel.Warning)
    {
        var sender = CommandSender;
        if (sender != null) sender.Server.ReportBadMessage(sender, level, text);
        else Runtime.Log.Write(level, text());
    }

    /// <summary>
    /// Server side: the client RPCs <paramref name="send"/> makes go only to the ready clients <paramref name="to"/>
    /// admits (for what a client may miss, like a stream's frames); a host's own client runs them as usual.
    /// </summary>
    protected void SendRpcsOnlyTo(Func<NetworkConnection, bool> to, Action send)
    {
        var server = NetworkManager.For(Runtime)?.Server;
        if (server is not { Active: true }) { send(); return; }
        var before = server.RpcReceivers;
        server.RpcReceivers = to;
        try { send(); }
        finally { server.RpcReceivers = before; }
    }

    /// <summary>First line of a command: true when the call was sent to the server (or refused), so the method returns; false when its body must run here.</summary>
    protected bool SendCommand(string name)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginCommand(name, Sig.None, out bool runHere);
        if (w == null) return !runHere;
        
        EndCommand(name);
        return true;
    }

    /// <summary>First line of a client RPC: true when the call was sent to the clients (or refused) and the body must not run here; false when it must run here.</summary>
    protected bool SendRpc(string name)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginRpc(name, Sig.None, out var server);
        if (w == null) return true;
        
        return !server!.EndRpc(this);
    }

    /// <summary>First line of a command: true when the call was sent to the server (or refused), so the method returns; false when its body must run here.</summary>
    protected bool SendCommand<T1>(string name, T1 a1)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginCommand(name, Sig<T1>.Types, out bool runHere);
        if (w == null) return !runHere;
        NetCodec<T1>.Write(w, a1);
        EndCommand(name);
        return true;
    }

    /// <summary>First line of a client RPC: true when the call was sent to the clients (or refused) and the body must not run here; false when it must run here.</summary>
    protected bool SendRpc<T1>(string name, T1 a1)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginRpc(name, Sig<T1>.Types, out var server);
        if (w == null) return true;
        NetCodec<T1>.Write(w, a1);
        return !server!.EndRpc(this);
    }

    /// <summary>First line of a command: true when the call was sent to the server (or refused), so the method returns; false when its body must run here.</summary>
    protected bool SendCommand<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginCommand(name, Sig<T1, T2>.Types, out bool runHere);
        if (w == null) return !runHere;
        NetCodec<T1>.Write(w, a1); NetCodec<T2>.Write(w, a2);
        EndCommand(name);
        return true;
    }

    /// <summary>First line of a client RPC: true when the call was sent to the clients (or refused) and the body must not run here; false when it must run here.</summary>
    protected bool SendRpc<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginRpc(name, Sig<T1, T2>.Types, out var server);
        if (w == null) return true;
        NetCodec<T1>.Write(w, a1); NetCodec<T2>.Write(w, a2);
        return !server!.EndRpc(this);
    }

    /// <summary>First line of a command: true when the call was sent to the server (or refused), so the method returns; false when its body must run here.</summary>
    protected bool SendCommand<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginCommand(name, Sig<T1, T2, T3>.Types, out bool runHere);
        if (w == null) return !runHere;
        NetCodec<T1>.Write(w, a1); NetCodec<T2>.Write(w, a2); NetCodec<T3>.Write(w, a3);
        EndCommand(name);
        return true;
    }

    /// <summary>First line of a client RPC: true when the call was sent to the clients (or refused) and the body must not run here; false when it must run here.</summary>
    protected bool SendRpc<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginRpc(name, Sig<T1, T2, T3>.Types, out var server);
        if (w == null) return true;
        NetCodec<T1>.Write(w, a1); NetCodec<T2>.Write(w, a2); NetCodec<T3>.Write(w, a3);
        return !server!.EndRpc(this);
    }

    /// <summary>First line of a command: true when the call was sent to the server (or refused), so the method returns; false when its body must run here.</summary>
    protected bool SendCommand<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginCommand(name, Sig<T1, T2, T3, T4>.Types, out bool runHere);
        if (w == null) return !runHere;
        NetCodec<T1>.Write(w, a1); NetCodec<T2>.Write(w, a2); NetCodec<T3>.Write(w, a3); NetCodec<T4>.Write(w, a4);
        EndCommand(name);
        return true;
    }

    /// <summary>First line of a client RPC: true when the call was sent to the clients (or refused) and the body must not run here; false when it must run here.</summary>
    protected bool SendRpc<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (TakeDispatch(name)) return false;
        var w = BeginRpc(name, Sig<T1, T2, T3, T4>.Types, out var server);
        if (w == null) return true;
        NetCodec<T1>.Write(w, a1); NetCodec<T2>.Write(w, a2); NetCodec<T3>.Write(w, a3); NetCodec<T4>.Write(w, a4);
        return !server!.EndRpc(this);
    }

    /// <summary>
    /// First line of a command's sender whose one byte-array argument is in two pieces: sends them as that one
    /// array, written once into the message, without joining them first. True when it went to the server (or was
    /// refused, with a log line); false on a host, whose own commands run here: then call the command itself.
    /// </summary>
    protected bool SendCommandBytes(string name, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var w = BeginCommand(name, Sig<byte[]>.Types, out bool runHere);
        if (w == null) return !runHere;
        w.WriteVarUInt((ulong)(first.Length + second.Length) + 1);
        w.WriteRaw(first);
        w.WriteRaw(second);
        EndCommand(name);
        return true;
    }

    private bool TakeDispatch(string name)
    {
        if (dispatching == null || !string.Equals(dispatching, name, StringComparison.Ordinal)) return false;
        dispatching = null;
        return true;
    }

    /// <summary>Runs a command body or RPC body that arrived (or a host's own command).</summary>
    internal void Dispatch(RemoteCall call, NetReader? reader, NetworkConnection? sender, Action<NetworkBehaviour>? direct = null)
    {
        dispatching = call.Name;
        var before = CommandSender;
        CommandSender = sender;
        try
        {
            if (direct != null) direct(this);
            else call.Invoke(this, reader!);
        }
        catch (NetReadException) { throw; }
        catch (Exception e) when (sender is { IsLocal: false })
        {
            // what a client's arguments make a command throw is bad input of that client, bounded like any other
            sender.Server.ReportBadMessage(sender, LogLevel.Error, () => $"Exception in {GetType().Name}.{call.Name} on '{Name}' from {sender}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        catch (Exception e) { Runtime.Log.Exception(e, $"{GetType().Name}.{call.Name} on '{Name}'"); }
        finally
        {
            dispatching = null;
            CommandSender = before;
        }
    }

    private RemoteCall? FindCall(string name, RemoteCallKind kind, Type[] types)
    {
        typeInfo ??= NetworkTypeInfo.For(GetType());
        var call = typeInfo.Find(name);
        string what = kind == RemoteCallKind.Command ? "Command" : "RPC";
        if (call == null || call.Kind != kind)
        {
            Runtime.Log.Error($"{what} {name} is not a registered {(kind == RemoteCallKind.Command ? "command" : "client RPC")} of {GetType().Name}.");
            return null;
        }
        bool same = call.ParameterTypes.Length == types.Length;
        for (int i = 0; same && i < types.Length; i++) same = call.ParameterTypes[i] == types[i];
        if (!same)
        {
            Runtime.Log.Error($"{what} {name} was not sent: its arguments ({string.Join(", ", types.Select(t => t.Name))}) do not match ({string.Join(", ", call.ParameterTypes.Select(t => t.Name))}).");
            return null;
        }
        return call;
    }

    private NetWriter? BeginCommand(string name, Type[] types, out bool runHere)
    {
        runHere = false;
        var call = FindCall(name, RemoteCallKind.Command, types);
        if (call == null) return null;
        var client = NetworkManager.For(Runtime)?.Client;
        if (client == null || !client.IsConnected)
        {
            Runtime.Log.Error($"Command {name} was not sent: no client is active.");
            return null;
        }
        var id = NetIdentity;
        if (id == null || !id.IsClient)
        {
            Runtime.Log.Warning($"Command {name} was not sent: '{Name}' is not spawned on this client.");
            return null;
        }
        if (call.RequiresAuthority && !id.HasAuthority)
        {
            Runtime.Log.Warning($"Command {name} was not sent: this client has no authority over '{Name}'.");
            return null;
        }
        if (client.IsLocal)
        {
            // a host runs its own commands at once, on the shared object
            var conn = client.LocalConnection;
            if (call.RequiresAuthority && id.ConnectionToClient != conn) { Runtime.Log.Warning($"Command {name} was not sent: this client has no authority over '{Name}'."); return null; }
            CommandSender = conn;
            runHere = true;
            return null;
        }
        return client.BeginCommand(id, this, call);
    }

    private void EndCommand(string name) => NetworkManager.For(Runtime)?.Client.EndCommand(name);

    private NetWriter? BeginRpc(string name, Type[] types, out NetworkServer? server)
    {
        server = null;
        var call = FindCall(name, RemoteCallKind.ClientRpc, types);
        if (call == null) return null;
        var id = NetIdentity;
        var s = id?.server;
        if (s == null || !s.Active)
        {
            Runtime.Log.Error($"RPC {name} was not sent: no server is active.");
            return null;
        }
        if (id!.netId == 0)
        {
            Runtime.Log.Warning($"RPC {name} was not sent: '{Name}' is not spawned.");
            return null;
        }
        server = s;
        return s.BeginRpc(id, this, call);
    }
}
