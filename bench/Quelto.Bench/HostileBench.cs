using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Transport;

namespace Quelto.Bench;

/// <summary>
/// `hostile`: a hostile client against a conference room server on real sockets, one flood at a time: the log lines
/// each flood made the server write, whether its sender was cut off, and the server's processor time. The floods are
/// the ones the room server was found open to (oversized messages, junk datagrams, connection churn, bad commands).
/// </summary>
internal static class HostileBench
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterCases() => Program.Register("hostile", Run);

    private static void Run(Report report)
    {
        Flood(report, "hostile.oversized_5MiB", (port, step) => Oversized(port, step, 5 << 20, 1));
        Flood(report, "hostile.oversized_40MiB_x10", (port, step) => Oversized(port, step, 40 << 20, 10));
        Flood(report, "hostile.junk_datagrams_5000", (port, step) => { Junk(port, 5000, step); return 0; });
        Flood(report, "hostile.churn_200_connections", (port, step) => Churn(port, step, 200));
        Flood(report, "hostile.commands_for_no_object_10000", (port, step) => Commands(port, step, 10_000, rpc: false));
        Flood(report, "hostile.client_rpcs_to_the_server_10000", (port, step) => Commands(port, step, 10_000, rpc: true));
    }

    private static void Flood(Report report, string name, Func<int, Action, int> flood)
    {
        var rt = Soak.ServerRuntime(0);
        var m = NetworkManager.For(rt)!;
        int port = m.Server.Transport!.Port;
        LiteNetDiagnostics.RouteTo(rt.Log);
        int lines = 0;
        var sink = new CountingSink(() => lines++);
        rt.Log.AddSink(sink);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        int dropped = flood(port, () => rt.Step());
        for (int i = 0; i < 60; i++) { rt.Step(); Thread.Sleep(5); }
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        report.Cost(name + ".log_lines", lines, 10, "lines");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# {name}: {lines} log lines, senders cut off {dropped}, processor time {used.TotalSeconds:0.00} s, players left {m.PlayerCount}"));
        m.StopServer();
    }

    private sealed class CountingSink(Action count) : ILogSink
    {
        public void Write(in LogEntry e) { if (e.Level >= LogLevel.Warning) count(); }
    }

    private static LiteNetClientTransport Connect(int port, Action step, out Func<int> disconnects)
    {
        var c = new LiteNetClientTransport(64 << 20);
        int d = 0;
        c.Disconnected += () => d++;
        disconnects = () => d;
        c.Connect("127.0.0.1", port);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!c.IsConnected && DateTime.UtcNow < until) { c.Poll(); step(); Thread.Sleep(1); }
        return c;
    }

    private static void Pump(LiteNetClientTransport c, Action step, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { c.Poll(); step(); Thread.Sleep(1); }
    }

    private static int Oversized(int port, Action step, int bytes, int times)
    {
        int cut = 0;
        for (int i = 0; i < times; i++)
        {
            var c = Connect(port, step, out var d);
            c.Send(new byte[bytes]);
            Pump(c, step, 1.5);
            cut += d();
            c.Dispose();
        }
        return cut;
    }

    private static void Junk(int port, int count, Action step)
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var rng = new Random(27);
        var b = new byte[64];
        for (int i = 0; i < count; i++)
        {
            rng.NextBytes(b);
            udp.Send(b, 1 + i % b.Length, new IPEndPoint(IPAddress.Loopback, port));
            if (i % 100 == 0) step();
        }
    }

    private static int Churn(int port, Action step, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var c = Connect(port, step, out _);
            c.Send(new byte[] { 12, 0 });   // the greeting, empty
            c.Send(new byte[] { 10 });      // ready
            Pump(c, step, 0.01);
            c.Dispose();
        }
        return 0;
    }

    private static int Commands(int port, Action step, int count, bool rpc)
    {
        var c = Connect(port, step, out var d);
        c.Send(new byte[] { 12, 0 });
        c.Send(new byte[] { 10 });
        Pump(c, step, 1);
        var w = new NetWriter();
        w.WriteByte((byte)(rpc ? 5 : 11)); w.WriteVarUInt(999_999); w.WriteVarUInt(0); w.WriteVarUInt(0);
        var msg = w.ToArray();
        for (int i = 0; i < count; i++) { c.Send(msg); if (i % 500 == 0) { c.Poll(); step(); } }
        Pump(c, step, 1.5);
        int cut = d();
        c.Dispose();
        return cut;
    }
}
