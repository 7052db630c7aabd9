using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Stream;

/// <summary>
/// The streaming demo's two sides as two real processes on 127.0.0.1, on free ports, driven by keys typed into them
/// (the same keys a person presses in the windows), judged by what each side logs it shows.
/// </summary>
public sealed partial class StreamingDemoTests : IDisposable
{
    private readonly List<AppProcess> started = new();
    private readonly List<string> temporary = new();

    private sealed record Ports(int Lan, int LanClient, int Discovery, int Action)
    {
        public string[] Args() => new[]
        {
            "--lan-port", Lan.ToString(CultureInfo.InvariantCulture), "--lan-client-port", LanClient.ToString(CultureInfo.InvariantCulture),
            "--discovery-port", Discovery.ToString(CultureInfo.InvariantCulture), "--action-port", Action.ToString(CultureInfo.InvariantCulture),
            // the loopback network's broadcast address: the question reaches only this machine
            "--broadcast", "127.255.255.255", "--sleep-after", "600",
        };
    }

    private static Ports FreePorts() => new(AppProcess.FreeUdpPort(), AppProcess.FreeUdpPort(), AppProcess.FreeUdpPort(), FreeActionPorts());

    // the action server takes a datagram port and the connection port after it
    private static int FreeActionPorts()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int p = AppProcess.FreeUdpPort();
            if (p >= 65535) continue;
            try
            {
                var t = new TcpListener(IPAddress.Loopback, p + 1);
                t.Start();
                t.Stop();
                return p;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free pair of ports");
    }

    private AppProcess Start(string side, Ports ports, params string[] extra) => Start(side, ports, true, extra);

    private AppProcess Start(string side, Ports ports, bool headless, params string[] extra)
    {
        string folder = AppProcess.NewHome();
        temporary.Add(folder);
        // the demo's pictures go beside the home folder: one folder of its own per process
        string home = Path.Combine(folder, "home");
        System.IO.Directory.CreateDirectory(home);
        var args = new List<string> { "stream", side, "--keys-from-stdin" };
        if (headless) args.Add("--headless");
        args.AddRange(ports.Args());
        args.AddRange(extra);
        var p = AppProcess.Start(args, new Dictionary<string, string> { ["QUELTO_HOME"] = home });
        started.Add(p);
        return p;
    }

    [GeneratedRegex(@"Poses arrive: (\d+) packets, Box 1 at \(([-0-9.]+), ")]
    private static partial Regex PoseLine();

    [Fact]
    public void Discovery_finds_the_server_and_poses_texts_remote_calls_and_a_5_MiB_file_arrive()
    {
        var ports = FreePorts();
        string file = Path.Combine(Path.GetTempPath(), "quelto-stream-" + Guid.NewGuid().ToString("N")[..8] + ".bin");
        temporary.Add(file);
        var content = new byte[5 << 20];
        new Random(26).NextBytes(content);
        File.WriteAllBytes(file, content);
        string hash = Convert.ToHexString(SHA256.HashData(content)).ToLowerInvariant();

        var server = Start("server", ports, "--send-file", file);
        Assert.True(server.WaitFor("Streaming demo server", 60), server.Output);
        var client = Start("client", ports);

        // discovery answers with the action port; the LAN link and the action link come up
        Assert.True(client.WaitFor($"Discovery found the server at 127.0.0.1, action port {ports.Action}", 60), client.Output);
        Assert.True(client.WaitFor("LAN link to the server at 127.0.0.1", 30), client.Output);
        Assert.True(client.WaitFor($"Action link to 127.0.0.1:{ports.Action + 1}", 30), client.Output);
        Assert.True(server.WaitFor("Discovery question from 127.0.0.1", 30), server.Output);

        // the boxes follow the server: pose packets keep coming and box 1 is seen in different places
        Assert.True(client.WaitFor(o => PoseLine().Matches(o).Select(m => m.Groups[2].Value).Distinct().Count() >= 3, 30), client.Output);

        // a text to everybody from the client reaches the server and comes back to the client
        client.WriteLine("T");
        Assert.True(server.WaitFor(o => LastText(o) is { } t && client.Output.Contains("LAN text received: " + t, StringComparison.Ordinal), 30),
            server.Output + client.Output);
        // and one from the server reaches the client
        string before = client.Output;
        server.WriteLine("T");
        Assert.True(client.WaitFor(o => o.Length > before.Length && LastText(o[before.Length..]) != null, 30), client.Output);

        // a remote call goes to the action server and comes back to the client as a command
        client.WriteLine("Alpha1");
        Assert.True(server.WaitFor(o => o.Contains("Remote call received: Action_SetInt,(int)", StringComparison.Ordinal), 30), server.Output);
        var call = Regex.Match(server.Output, @"Remote call received: Action_SetInt,\(int\)(\d+)");
        Assert.True(client.WaitFor("Action shown: [Receive] demo int: " + call.Groups[1].Value, 30), client.Output);
        // bytes the server sends through the action transport arrive as text
        server.WriteLine("H");
        Assert.True(client.WaitFor("Action shown: [Decode Bytes] Hello World: ", 30), client.Output);

        // the file, byte for byte
        server.WriteLine("F");
        Assert.True(server.WaitFor($"Large file sent: {content.Length} bytes, SHA-256 {hash}", 30), server.Output);
        Assert.True(client.WaitFor($"Large file received: {content.Length} bytes, SHA-256 {hash}", 60), client.Output);

        Assert.DoesNotContain("error:", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_client_without_discovery_keeps_its_configured_server()
    {
        var ports = FreePorts();
        // a stranger on another loopback address speaks to the client's port before the server runs, and goes on
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        var toClient = new IPEndPoint(IPAddress.Loopback, ports.LanClient);
        byte[] text = { 1, 0, (byte)'s', (byte)'t', (byte)'r', (byte)'a', (byte)'n', (byte)'g', (byte)'e', (byte)'r' };

        var client = Start("client", ports, "--no-discovery", "--server", "127.0.0.1");
        Assert.True(client.WaitFor("Streaming demo client", 60), client.Output);
        Assert.Contains("(off)", client.Output, StringComparison.Ordinal);
        var speaking = new CancellationTokenSource();
        var noise = new Thread(() =>
        {
            while (!speaking.IsCancellationRequested)
            {
                stranger.SendTo(new byte[] { 0 }, toClient);
                stranger.SendTo(text, toClient);
                Thread.Sleep(100);
            }
        }) { IsBackground = true };
        noise.Start();
        try
        {
            Thread.Sleep(3000);
            Assert.DoesNotContain("LAN link to the server", client.Output, StringComparison.Ordinal);

            var server = Start("server", ports);
            Assert.True(client.WaitFor("LAN link to the server at 127.0.0.1", 60), client.Output + server.Output);
            Assert.True(client.WaitFor($"Action link to 127.0.0.1:{ports.Action + 1}", 30), client.Output);
            Assert.True(client.WaitFor("Poses arrive: ", 30), client.Output);
            string before = client.Output;
            server.WriteLine("T");
            Assert.True(client.WaitFor(o => o.Length > before.Length && LastText(o[before.Length..]) != null, 30), client.Output);
        }
        finally
        {
            speaking.Cancel();
            noise.Join(5000);
        }
        Assert.DoesNotContain("stranger", client.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("127.0.0.2", client.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Discovery found", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Both_windows_show_the_boxes_and_a_text_that_arrived()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // test.sh runs this under a virtual screen
        var ports = FreePorts();
        var server = Start("server", ports, headless: false);
        Assert.True(server.WaitFor("Streaming demo server", 60), server.Output);
        // 30 frames a second (its own button): two windows drawn in software share the machine with other tests
        server.WriteLine("Alpha9");
        var client = Start("client", ports, headless: false);
        client.WriteLine("Alpha9");
        Assert.True(client.WaitFor("LAN link to the server at 127.0.0.1", 60), client.Output);
        Assert.True(client.WaitFor(o => PoseLine().Matches(o).Count >= 2, 30), client.Output);
        server.WriteLine("T");
        Assert.True(client.WaitFor("LAN text received: ", 30), client.Output);

        // the demo's own picture button, in each window
        var (serverShot, clientShot) = (Picture(server), Picture(client));
        // the server's orange box and the client's green box (the client's boxes follow the server's) near the middle
        Func<Color, bool> orange = c => c.R > 0.6f && c.G > 0.3f && c.G < 0.7f && c.B > 0.05f && c.B < 0.3f;
        Func<Color, bool> green = c => c.G > 0.5f && c.R < 0.4f && c.B > 0.25f && c.B < 0.6f;
        Assert.True(Count(serverShot, orange) > 400 && Count(clientShot, orange) < 100, "the orange box belongs in the server's window");
        Assert.True(Count(clientShot, green) > 400 && Count(serverShot, green) < 100, "the green box belongs in the client's window");
    }

    private Texture2D Picture(AppProcess p)
    {
        string before = p.Output;
        p.WriteLine("P");
        Assert.True(p.WaitFor(o => ScreenshotLine().IsMatch(o[before.Length..]), 30), p.Output);
        string path = ScreenshotLine().Match(p.Output[before.Length..]).Groups[1].Value;
        temporary.Add(path);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)), path);
        return image;
    }

    [GeneratedRegex(@"\] (/\S+/Screenshots/StreamingDemo\w+\.png)")]
    private static partial Regex ScreenshotLine();

    private static int Count(Texture2D image, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y++)
            for (int x = image.Width / 3; x < image.Width * 2 / 3; x++)
                if (match(image.GetPixel(x, y))) n++;
        return n;
    }

    // the random number of the last "LAN text received" line, if any
    private static string? LastText(string output)
    {
        var m = Regex.Matches(output, @"LAN text received: (0\.\d+|1|0)");
        return m.Count == 0 ? null : m[^1].Groups[1].Value;
    }

    public void Dispose()
    {
        foreach (var p in started) p.Dispose();
        foreach (var path in temporary)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
                else if (System.IO.Directory.Exists(path)) System.IO.Directory.Delete(path, true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
