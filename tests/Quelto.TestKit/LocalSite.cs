using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quelto.TestKit;

/// <summary>
/// A small web server on 127.0.0.1 at a free port, serving the pages a test writes (path → HTML). Every request
/// is remembered (method, path and body), so a test can see what a page sent. Unknown paths answer 404.
/// </summary>
public sealed class LocalSite : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, string> pages = new();

    public LocalSite()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Requests in the order they came, as "METHOD /path" (with "?query" when there was one).</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Bodies of POST requests, by path.</summary>
    public ConcurrentDictionary<string, string> Posted { get; } = new();

    /// <summary>The address of a path on this site.</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Serves <paramref name="html"/> at <paramref name="path"/> from now on.</summary>
    public string Page(string path, string html)
    {
        pages[path] = html;
        return Url(path);
    }

    /// <summary>A port on 127.0.0.1 where nothing listens (taken from the system, then released).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            stream.ReadTimeout = 5000;
            while (true)
            {
                var head = await ReadHead(stream);
                if (head == null) return;
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                if (parts.Length < 2) return;
                string method = parts[0], target = parts[1];
                int length = 0;
                foreach (var l in lines.Skip(1))
                    if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) int.TryParse(l[15..].Trim(), out length);
                var body = new byte[Math.Clamp(length, 0, 1 << 20)];
                for (int read = 0; read < body.Length;)
                {
                    int n = await stream.ReadAsync(body.AsMemory(read));
                    if (n == 0) return;
                    read += n;
                }
                Requests.Enqueue(method + " " + target);
                var path = target.Split('?')[0];
                if (method == "POST") Posted[path] = Encoding.UTF8.GetString(body);
                var found = pages.TryGetValue(path, out var html);
                var content = Encoding.UTF8.GetBytes(found ? html! : "<html><body>not here</body></html>");
                var status = found ? "200 OK" : "404 Not Found";
                var header = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {content.Length}\r\nCache-Control: no-store\r\nConnection: keep-alive\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
                await stream.WriteAsync(content);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    private static async Task<string?> ReadHead(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 64 << 10)
        {
            int n = await s.ReadAsync(one);
            if (n == 0) return null;
            buf.Add(one[0]);
            int c = buf.Count;
            if (c >= 4 && buf[c - 4] == '\r' && buf[c - 3] == '\n' && buf[c - 2] == '\r' && buf[c - 1] == '\n')
                return Encoding.ASCII.GetString(buf.ToArray(), 0, c - 4);
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
