using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quelto.Engine.Web;

/// <summary>One message the browser sent on its own (not an answer): its method, parameters and the page session it concerns.</summary>
public readonly record struct DevToolsEvent(string Method, JsonElement Params, string? SessionId);

/// <summary>An error the browser answered a command with.</summary>
public sealed class DevToolsException(string message) : Exception(message);

/// <summary>
/// The browser's debugging protocol over one WebSocket: numbered commands whose answers complete their tasks, and
/// events handed to <see cref="Event"/> on the receiving thread (handlers must be quick and must not block).
/// Every command has a deadline, so a browser that stops answering fails its callers instead of hanging them.
/// </summary>
public sealed class DevToolsConnection : IDisposable
{
    /// <summary>Larger messages than this are refused (a screencast frame of a full page is a few hundred kilobytes).</summary>
    public const int MaxMessageBytes = 64 << 20;

    private readonly ClientWebSocket socket;
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonElement>> pending = new();
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private long nextId;
    private int closed;

    // QUELTO_DEVTOOLS_TRACE names a file that gets every message, cut short (for looking into a page that misbehaves)
    private static readonly string? TraceFile = Environment.GetEnvironmentVariable("QUELTO_DEVTOOLS_TRACE");

    private DevToolsConnection(ClientWebSocket socket) { this.socket = socket; }

    private static void Trace(string direction, string text)
    {
        if (TraceFile == null) return;
        try { lock (TraceFile) File.AppendAllText(TraceFile, $"{DateTime.UtcNow:HH:mm:ss.fff} {direction} {(text.Length > 400 ? text[..400] : text)}\n"); }
        catch (IOException) { }
    }

    /// <summary>Seconds a command may take before its task fails.</summary>
    public TimeSpan CommandTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Raised for every event, on the receiving thread.</summary>
    public event Action<DevToolsEvent>? Event;

    /// <summary>Raised once when the connection ends (the browser quit or crashed, or <see cref="Dispose"/>).</summary>
    public event Action<string>? Closed;

    public bool IsOpen => Volatile.Read(ref closed) == 0 && socket.State == WebSocketState.Open;

    public static async Task<DevToolsConnection> ConnectAsync(Uri address, CancellationToken cancel)
    {
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await ws.ConnectAsync(address, cancel).ConfigureAwait(false);
        }
        catch
        {
            ws.Dispose();
            throw;
        }
        var c = new DevToolsConnection(ws);
        _ = Task.Run(c.ReceiveLoop);
        return c;
    }

    /// <summary>Sends a command and waits for its answer's result (throws <see cref="DevToolsException"/> on an error answer or a timeout).</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        if (!IsOpen) throw new DevToolsException("the browser connection is closed");
        long id = Interlocked.Increment(ref nextId);
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[id] = tcs;
        var message = new JsonObject { ["id"] = id, ["method"] = method };
        if (parameters != null) message["params"] = parameters;
        if (sessionId != null) message["sessionId"] = sessionId;
        var json = message.ToJsonString();
        Trace(">", json);
        var bytes = Encoding.UTF8.GetBytes(json);
        try
        {
            await sendLock.WaitAsync(stop.Token).ConfigureAwait(false);
            try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, stop.Token).ConfigureAwait(false); }
            finally { sendLock.Release(); }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            pending.TryRemove(id, out _);
            throw new DevToolsException($"{method}: the browser connection is closed");
        }
        try
        {
            return await tcs.Task.WaitAsync(CommandTimeout, stop.Token).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            pending.TryRemove(id, out _);
            throw new DevToolsException($"{method}: no answer from the browser in {CommandTimeout.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            pending.TryRemove(id, out _);
            throw new DevToolsException($"{method}: the browser connection is closed");
        }
    }

    /// <summary>Sends a command whose answer nobody waits for; a failure is passed to <paramref name="failed"/>.</summary>
    public void Post(string method, JsonObject? parameters, string? sessionId, Action<string>? failed = null)
    {
        _ = SendAsync(method, parameters, sessionId).ContinueWith(t =>
        {
            if (t.Exception?.GetBaseException() is { } e) failed?.Invoke(e.Message);
        }, TaskScheduler.Default);
    }

    private async Task ReceiveLoop()
    {
        var buffer = new ArrayBufferWriter<byte>(256 << 10);
        string reason = "the browser closed the connection";
        try
        {
            while (!stop.IsCancellationRequested)
            {
                buffer.Clear();
                ValueWebSocketReceiveResult r;
                do
                {
                    var memory = buffer.GetMemory(64 << 10);
                    r = await socket.ReceiveAsync(memory, stop.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    buffer.Advance(r.Count);
                    if (buffer.WrittenCount > MaxMessageBytes) { reason = "the browser sent a message that is too large"; return; }
                } while (!r.EndOfMessage);
                Dispatch(buffer.WrittenMemory);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            if (!stop.IsCancellationRequested) reason = "the browser connection broke (" + e.Message + ")";
        }
        finally
        {
            Close(reason);
        }
    }

    private void Dispatch(ReadOnlyMemory<byte> json)
    {
        if (TraceFile != null) Trace("<", Encoding.UTF8.GetString(json.Span));
        JsonDocument doc;
        // the receive buffer is reused for the next message: the document gets its own copy
        try { doc = JsonDocument.Parse(json.ToArray()); }
        catch (JsonException) { return; }
        // the document's elements stay valid for as long as it lives: it is left to the collector, not disposed
        var root = doc.RootElement;
        if (root.TryGetProperty("id", out var idProp) && idProp.TryGetInt64(out long id))
        {
            if (!pending.TryRemove(id, out var tcs)) return;
            if (root.TryGetProperty("error", out var err))
                tcs.TrySetException(new DevToolsException(err.TryGetProperty("message", out var m) ? m.GetString() ?? "error" : "error"));
            else
                tcs.TrySetResult(root.TryGetProperty("result", out var res) ? res : default);
            return;
        }
        if (!root.TryGetProperty("method", out var method)) return;
        string? session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        var p = root.TryGetProperty("params", out var pp) ? pp : default;
        try { Event?.Invoke(new DevToolsEvent(method.GetString() ?? "", p, session)); }
        catch (Exception) { /* a handler's fault must not end the connection */ }
    }

    private void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        foreach (var id in pending.Keys.ToArray())
            if (pending.TryRemove(id, out var t)) t.TrySetException(new DevToolsException("the browser connection is closed"));
        try { Closed?.Invoke(reason); } catch (Exception) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        Close("closed");
        try { socket.Abort(); } catch (Exception) { }
        socket.Dispose();
    }
}
