using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quelto.Engine.Web;

/// <summary>
/// The one browser of a client: started in the background on the first page that needs it, shared by the client's
/// web views (each a page of its own), and ended when the client quits. A browser that stops or grows beyond its
/// memory bound is ended; its pages say so, and the next load starts a new one.
/// </summary>
public sealed class WebBrowser : IDisposable
{
    /// <summary>The setting that bounds the browser's resident memory, in megabytes.</summary>
    public const string MemorySetting = "web.memoryMB";
    public const int DefaultMemoryMegabytes = 1536;

    private readonly Log log;
    private readonly string? programSetting;
    private readonly object gate = new();
    private readonly ConcurrentDictionary<string, ChromiumWebView> bySession = new();
    private readonly ConcurrentDictionary<string, ChromiumWebView> byTarget = new();
    private Task<Instance>? starting;
    private Timer? memoryWatch;
    private bool disposed;

    private sealed record Instance(ChromiumProcess Process, DevToolsConnection Connection);

    public WebBrowser(Log log, string? programSetting, int memoryMegabytes)
    {
        this.log = log;
        this.programSetting = programSetting;
        MemoryLimitBytes = (long)Math.Max(1, memoryMegabytes) << 20;
    }

    /// <summary>The client's browser, made on first use and ended when the runtime quits.</summary>
    public static WebBrowser Of(Runtime rt) => rt.GetOrAddService(r =>
    {
        var b = new WebBrowser(r.Log, r.Settings.Get(ChromiumProcess.ProgramSetting), Math.Max(256, r.Settings.GetInt(MemorySetting, DefaultMemoryMegabytes)));
        r.Quitting += b.Dispose;
        return b;
    });

    public long MemoryLimitBytes { get; }

    /// <summary>How often the browser's memory is measured.</summary>
    public TimeSpan MemoryCheckInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The running browser process, if any (for tests and the benchmark).</summary>
    public ChromiumProcess? Process => starting is { IsCompletedSuccessfully: true } t ? t.Result.Process : null;

    /// <summary>Seconds the browser may take to open its debugging port.</summary>
    public TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The running browser, starting it when there is none (a failed or ended one is replaced).</summary>
    internal Task<DevToolsConnection> ConnectionAsync()
    {
        lock (gate)
        {
            if (disposed) return Task.FromException<DevToolsConnection>(new BrowserUnavailableException("The web browser was closed."));
            if (starting == null || starting.IsFaulted || (starting.IsCompletedSuccessfully && !starting.Result.Connection.IsOpen))
                starting = Task.Run(StartInstance);
            return starting.ContinueWith(t => t.GetAwaiter().GetResult().Connection, TaskScheduler.Default);
        }
    }

    private async Task<Instance> StartInstance()
    {
        var program = ChromiumProcess.Locate(programSetting);
        if (program == null)
        {
            var reason = programSetting is { Length: > 0 }
                ? $"The web browser could not start: '{programSetting}' (setting {ChromiumProcess.ProgramSetting}) was not found. The browser comes from the Debian package {ChromiumProcess.PackageName}."
                : $"The web browser could not start: Chromium is not installed. Install the Debian package {ChromiumProcess.PackageName} (sudo apt-get install {ChromiumProcess.PackageName}).";
            log.Warning(reason);
            throw new BrowserUnavailableException(reason);
        }
        ChromiumProcess process;
        try
        {
            process = ChromiumProcess.Start(program, 1280, 800, (int)(MemoryLimitBytes >> 20), StartTimeout);
        }
        catch (BrowserUnavailableException e)
        {
            log.Warning(e.Message + $" (program {program}; package {ChromiumProcess.PackageName})");
            throw new BrowserUnavailableException(e.Message + $" The browser comes from the Debian package {ChromiumProcess.PackageName}.");
        }
        DevToolsConnection connection;
        try
        {
            using var cancel = new CancellationTokenSource(StartTimeout);
            connection = await DevToolsConnection.ConnectAsync(process.DebuggerAddress, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException)
        {
            process.Dispose();
            throw new BrowserUnavailableException($"The web browser started but its debugging connection failed ({e.Message}).");
        }
        connection.Event += OnEvent;
        connection.Closed += reason => OnClosed(connection, reason);
        try
        {
            await connection.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }).ConfigureAwait(false);
            // a page cannot put files on this machine
            await connection.SendAsync("Browser.setDownloadBehavior", new JsonObject { ["behavior"] = "deny" }).ConfigureAwait(false);
        }
        catch (DevToolsException e)
        {
            connection.Dispose();
            process.Dispose();
            throw new BrowserUnavailableException($"The web browser does not answer ({e.Message}).");
        }
        lock (gate)
        {
            if (disposed)
            {
                connection.Dispose();
                process.Dispose();
                throw new BrowserUnavailableException("The web browser was closed.");
            }
            memoryWatch ??= new Timer(_ => CheckMemory(), null, MemoryCheckInterval, MemoryCheckInterval);
        }
        log.Info($"Web browser started ({program}, process {process.BrowserPid}).");
        return new Instance(process, connection);
    }

    /// <summary>Opens a new page of the given size and gives its target and session.</summary>
    internal async Task<(DevToolsConnection Connection, string TargetId, string SessionId)> OpenPageAsync(ChromiumWebView view, int width, int height)
    {
        var c = await ConnectionAsync().ConfigureAwait(false);
        try
        {
            var created = await c.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }).ConfigureAwait(false);
            var targetId = created.GetProperty("targetId").GetString()!;
            byTarget[targetId] = view;
            var attached = await c.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = targetId, ["flatten"] = true }).ConfigureAwait(false);
            var sessionId = attached.GetProperty("sessionId").GetString()!;
            bySession[sessionId] = view;
            return (c, targetId, sessionId);
        }
        catch (DevToolsException) when (EndReason(c) is { } why)
        {
            // the browser was ended on purpose while this page opened: the page says why
            throw new BrowserUnavailableException(why);
        }
    }

    /// <summary>Closes a page the view no longer needs.</summary>
    internal void ClosePage(DevToolsConnection c, string targetId, string sessionId)
    {
        bySession.TryRemove(sessionId, out _);
        byTarget.TryRemove(targetId, out _);
        if (c.IsOpen) c.Post("Target.closeTarget", new JsonObject { ["targetId"] = targetId }, null);
    }

    private void OnEvent(DevToolsEvent e)
    {
        if (e.SessionId != null)
        {
            if (bySession.TryGetValue(e.SessionId, out var v)) v.OnPageEvent(e);
            return;
        }
        switch (e.Method)
        {
            case "Target.targetInfoChanged":
            {
                var info = e.Params.GetProperty("targetInfo");
                var id = info.GetProperty("targetId").GetString() ?? "";
                if (byTarget.TryGetValue(id, out var v)) v.OnTargetInfo(info);
                break;
            }
            case "Target.targetCreated":
            {
                // a page that opens a window (a link with a target, window.open) gets it in its own view instead
                var info = e.Params.GetProperty("targetInfo");
                if (info.GetProperty("type").GetString() != "page") break;
                if (!info.TryGetProperty("openerId", out var opener)) break;
                if (byTarget.TryGetValue(opener.GetString() ?? "", out var v)) v.OnWindowOpened(info);
                break;
            }
            case "Target.targetDestroyed":
            case "Target.detachedFromTarget":
            {
                var id = e.Params.TryGetProperty("targetId", out var t) ? t.GetString() ?? "" : "";
                if (byTarget.TryGetValue(id, out var v)) v.OnPageGone("The page was closed.");
                break;
            }
        }
    }

    private void OnClosed(DevToolsConnection c, string reason)
    {
        bool quitting;
        lock (gate) quitting = disposed || retired.ContainsKey(c);
        if (quitting) return;
        log.Warning($"The web browser stopped: {reason}.");
        foreach (var v in bySession.Values.Distinct()) v.OnPageGone("The web browser stopped; load the page again to restart it.");
        bySession.Clear();
        byTarget.Clear();
        Task<Instance>? t;
        lock (gate) { t = starting; if (t is { IsCompletedSuccessfully: true } && ReferenceEquals(t.Result.Connection, c)) starting = null; }
        if (t is { IsCompletedSuccessfully: true } && ReferenceEquals(t.Result.Connection, c)) _ = Task.Run(t.Result.Process.Dispose);
    }

    private int checking;
    // connections this service ended on purpose, and why: their closing is no news
    private readonly Dictionary<DevToolsConnection, string> retired = new(ReferenceEqualityComparer.Instance);

    /// <summary>Why this service ended a connection, if it did.</summary>
    internal string? EndReason(DevToolsConnection c)
    {
        lock (gate) return retired.TryGetValue(c, out var why) ? why : null;
    }

    private void CheckMemory()
    {
        if (Interlocked.Exchange(ref checking, 1) != 0) return;
        try
        {
            Instance? i;
            lock (gate) i = starting is { IsCompletedSuccessfully: true } t ? t.Result : null;
            if (i == null) return;
            long used = i.Process.ResidentBytes();
            if (used <= MemoryLimitBytes) return;
            log.Warning($"The web browser uses {used >> 20} MB, more than its bound of {MemoryLimitBytes >> 20} MB ({MemorySetting}); it is ended.");
            var why = $"The page used more memory than allowed ({MemoryLimitBytes >> 20} MB) and was closed; load it again to reopen it.";
            foreach (var v in bySession.Values.Distinct()) v.OnPageGone(why);
            lock (gate)
            {
                retired[i.Connection] = why;
                if (starting is { IsCompletedSuccessfully: true } s && ReferenceEquals(s.Result, i)) starting = null;
            }
            bySession.Clear();
            byTarget.Clear();
            i.Connection.Dispose();
            i.Process.Dispose();
        }
        finally { Volatile.Write(ref checking, 0); }
    }

    /// <summary>Ends the browser and every page (bounded: a few seconds at most).</summary>
    public void Dispose()
    {
        Task<Instance>? t;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            t = starting;
            memoryWatch?.Dispose();
        }
        if (t == null) return;
        // a browser still starting is ended as soon as it is up (StartInstance sees the flag)
        try { if (!t.Wait(TimeSpan.FromSeconds(5))) return; }
        catch (AggregateException) { return; }
        t.Result.Connection.Dispose();
        t.Result.Process.Dispose();
    }
}
