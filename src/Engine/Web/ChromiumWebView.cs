/*
 * Drives one browser page for a view: public commands change the shown state at once under a lock,
 * then queue the matching protocol command. The queue runs its steps in order, and each first
 * obtains the open page, opening a new one if there is none or its connection has closed. Reports
 * from the browser arrive on another thread through the internal On methods, which update the same
 * locked state but do not raise this class's public events. Pump does that: it must be called
 * regularly, and it raises progress and failures on the calling thread by comparing the state with
 * what was last raised.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quelto.Engine.Web;

/// <summary>
/// A web view that is a page of the client's headless Chromium (<see cref="WebBrowser"/>): loads, history, zoom and
/// input go to the page over the debugging protocol, the page's screencast gives <see cref="Frame"/>, and address,
/// title, progress and failures come from the browser's own events. Nothing here blocks the caller: commands run
/// one after another in the background, and the page is opened (the browser started) on first use.
/// </summary>
public sealed partial class ChromiumWebView : IWebView, IDisposable
{
    /// <summary>The zoom steps in percent, as a browser offers them; 100 is the page's own size.</summary>
    public static readonly int[] ZoomSteps = { 25, 33, 50, 67, 75, 80, 90, 100, 110, 125, 150, 175, 200, 250, 300, 400, 500 };
    /// <summary>
    /// Index into ZoomSteps, not a percentage: counting from 0, entry 7 is 100. It must move if
    /// steps are inserted or removed before that entry.
    /// </summary>
    private const int DefaultZoomIndex = 7;

    /// <summary>Shown when an address is neither http nor https.</summary>
    public const string NotWebAddressText = "Only http and https addresses can be opened.";

    /// <summary>
    /// What is needed to talk to an open page: SessionId routes a command to it, while TargetId
    /// names it when it is closed and doubles as the id of its main frame.
    /// </summary>
    private sealed record Page(DevToolsConnection Connection, string TargetId, string SessionId);

    /// <summary>
    /// Shared with the caller, who keeps ownership: Dispose closes this view's page but does not
    /// dispose the browser.
    /// </summary>
    private readonly WebBrowser browser;
    private readonly Log log;
    /// <summary>
    /// Guards the page state and the step queue. It is held only for short, synchronous work, and
    /// some methods take it again while already holding it, which a C# lock allows on the same
    /// thread.
    /// </summary>
    private readonly object gate = new();
    private readonly FrameDecoder decoder;
    /// <summary>
    /// Null means no page was asked for yet, or the last one was lost. A task that completed with
    /// null is a failed opening; an unfinished one is shared by whoever needs the page.
    /// </summary>
    private Task<Page?>? page;
    /// <summary>
    /// Tail of the step queue; Run replaces it with a task that ends when the newly added step has
    /// ended.
    /// </summary>
    private Task chain = Task.CompletedTask;
    private bool disposed;

    // page state, written by the browser's events (any thread) under the gate
    private string url = "", title = "", statusText = "";
    /// <summary>
    /// Failed and Unavailable differ: the first is a load or page that went wrong, the second means
    /// no page could be opened.
    /// </summary>
    private WebViewStatus status = WebViewStatus.Idle;
    /// <summary>
    /// From 0 to 1: 0.1 when a load begins, then a share for finished requests, at least 0.8 once
    /// the document is parsed, and 1 when loaded.
    /// </summary>
    private float progress;
    private int zoomIndex = DefaultZoomIndex;
    private int width = 1280, height = 720;
    /// <summary>
    /// The request id of the main frame's document, and the network error it ended with. The error
    /// is kept until a later frame event turns it into a failure, and a new load clears it.
    /// </summary>
    private string? documentRequest, documentError;
    // the navigation of the main frame that counts now; what an earlier one reports late is not news
    private string? currentLoader;
    /// <summary>
    /// Stays set after a failure until the next BeginLoad, so that a late load event cannot turn
    /// the failed page into a loaded one.
    /// </summary>
    private bool failed;
    private int requestsStarted, requestsDone;
    private bool pressed;
    private bool visible = true;

    // what the main thread last raised
    private float raisedProgress = -1;
    private string raisedFailure = "";

    /// <summary>
    /// Starts no browser and opens no page; the first queued step does that.
    /// </summary>
    public ChromiumWebView(WebBrowser browser, Log log)
    {
        this.browser = browser;
        this.log = log;
        decoder = new FrameDecoder();
    }

    public string Url { get { lock (gate) return url; } }
    public string Title { get { lock (gate) return title; } }
    public WebViewStatus Status { get { lock (gate) return status; } }
    public string StatusText { get { lock (gate) return statusText; } }
    public int ZoomPercent { get { lock (gate) return ZoomSteps[zoomIndex]; } }
    public float Progress { get { lock (gate) return progress; } }
    public WebFrame? Frame => decoder.Latest;

    /// <summary>Screencast frames the browser sent, and frames decoded into pictures (the benchmark compares them).</summary>
    public long FramesReceived => decoder.Received;
    public long FramesDecoded => decoder.Decoded;

    /// <summary>
    /// Both events are raised from Pump, so handlers run on the thread that calls it.
    /// </summary>
    public event EventHandler<float>? LoadProgressChanged;
    public event EventHandler<string>? LoadFailed;

    // ---------- navigation ----------

    public void LoadUrl(string address)
    {
        // A null address becomes empty text, which then fails the address check like other
        // unusable input.
        var target = (address ?? "").Trim();
        if (!IsWebAddress(target))
        {
            // Nothing is queued here, so the page keeps what it shows and Url keeps the previous
            // address.
            lock (gate) Fail(NotWebAddressText);
            return;
        }
        lock (gate)
        {
            // Set before the step runs, so a caller reading Url or Status right after this call
            // already sees the new load, even while the browser is still starting.
            url = target;
            BeginLoad();
        }
        Run(async p =>
        {
            var r = await p.Connection.SendAsync("Page.navigate", new JsonObject { ["url"] = target }, p.SessionId).ConfigureAwait(false);
            // ERR_ABORTED is what the browser reports for a cancelled navigation, for instance one
            // replaced by a newer one, so it does not count as a failure.
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text && text != "net::ERR_ABORTED")
                lock (gate) Fail(Describe(text, target));
        });
    }

    public void GoBack() => Run(p => StepHistory(p, -1));
    public void GoForward() => Run(p => StepHistory(p, +1));

    public void Reload()
    {
        // While idle there is nothing to reload, and returning here avoids starting a browser for
        // it.
        lock (gate) { if (status == WebViewStatus.Idle) return; BeginLoad(); }
        Run(p => p.Connection.SendAsync("Page.reload", new JsonObject { ["ignoreCache"] = false }, p.SessionId));
    }

    private async Task StepHistory(Page p, int step)
    {
        // The history is kept by the page, not here, so it has to be asked for in the queued step
        // before a target can be chosen.
        var h = await p.Connection.SendAsync("Page.getNavigationHistory", null, p.SessionId).ConfigureAwait(false);
        int index = h.GetProperty("currentIndex").GetInt32() + step;
        var entries = h.GetProperty("entries");
        // With currentIndex 0 a step back gives -1 and ends here. The load state is not touched
        // until an entry is found, so a step to nowhere does not leave the view loading.
        if (index < 0 || index >= entries.GetArrayLength()) return;
        var entry = entries[index];
        // the first entry of a new page is the blank page it opened with
        if (entry.GetProperty("url").GetString() == "about:blank") return;
        lock (gate) { url = entry.GetProperty("url").GetString() ?? url; BeginLoad(); }
        await p.Connection.SendAsync("Page.navigateToHistoryEntry", new JsonObject { ["entryId"] = entry.GetProperty("id").GetInt32() }, p.SessionId).ConfigureAwait(false);
    }

    public void ZoomIn() => Zoom(+1);
    public void ZoomOut() => Zoom(-1);

    private void Zoom(int step)
    {
        lock (gate)
        {
            // At either end of the list the clamp gives the same index back, and no command is
            // sent.
            int next = Math.Clamp(zoomIndex + step, 0, ZoomSteps.Length - 1);
            if (next == zoomIndex) return;
            zoomIndex = next;
        }
        // ApplyMetrics reads the zoom when it runs, so after several quick steps even the first
        // queued command may already apply the last value.
        Run(ApplyMetrics);
    }

    public void SetViewportSize(int w, int h)
    {
        // Keeps each side within 64 to 4096 pixels; a size of 0, as from a collapsed window,
        // becomes 64.
        w = Math.Clamp(w, 64, 4096);
        h = Math.Clamp(h, 64, 4096);
        lock (gate)
        {
            if (w == width && h == height) return;
            width = w; height = h;
            // a size change before the page exists is simply its first size
            if (page == null) return;
        }
        Run(async p =>
        {
            // The layout size goes first, then the screencast is started again, because its
            // largest picture size is fixed by the start command. A hidden view skips the restart;
            // SetVisible starts it later with the current size.
            await ApplyMetrics(p).ConfigureAwait(false);
            bool show;
            lock (gate) show = visible;
            if (show) await StartScreencast(p).ConfigureAwait(false);
        });
    }

    public void SetVisible(bool show)
    {
        lock (gate)
        {
            if (visible == show) return;
            // Stored before the page check, so a page opened later starts with or without its
            // screencast accordingly. Changing visibility does not by itself open a page.
            visible = show;
            if (page == null) return;
        }
        Run(p => show ? StartScreencast(p) : p.Connection.SendAsync("Page.stopScreencast", null, p.SessionId));
    }

    /// <summary>Whether the view opens this address: absolute http or https with a host.</summary>
    public static bool IsWebAddress(string address)
        => Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    /// <summary>Evaluates a script expression in the page (after every command queued before) and gives its value as JSON text.</summary>
    public Task<string?> EvaluateAsync(string expression)
    {
        // Continuations run asynchronously because Run may complete this task while holding the
        // gate, and the caller's code must not run under that lock.
        var result = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(async p =>
        {
            // The failure is handed to the caller here; if it escaped to Run it would be logged
            // and the caller would get null instead.
            try
            {
                var r = await p.Connection.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true }, p.SessionId).ConfigureAwait(false);
                var value = r.GetProperty("result");
                // A string result keeps its JSON quotes. Null means the answer had no value, as
                // for undefined, or that there was no page to ask.
                result.TrySetResult(value.TryGetProperty("value", out var v) ? v.GetRawText() : null);
            }
            catch (Exception e) { result.TrySetException(e); }
        }, () => result.TrySetResult(null));
        return result.Task;
    }

    // ---------- events on the main thread ----------

    public void Pump()
    {
        float p; WebViewStatus s; string text;
        // One consistent copy is taken, and the events are raised after the lock is released, so a
        // slow handler does not hold up the browser's events.
        lock (gate) { p = progress; s = status; text = statusText; }
        if (s is WebViewStatus.Failed or WebViewStatus.Unavailable)
        {
            if (text != raisedFailure)
            {
                raisedFailure = text;
                // Progress cannot be -1, so the next load raises its first value even if it equals
                // the last one raised before the failure.
                raisedProgress = -1;
                LoadFailed?.Invoke(this, text);
            }
            return;
        }
        // Forgets the last failure once the view has left that state, so the same text is raised
        // again if a later load fails alike.
        raisedFailure = "";
        // Raises only the newest value; steps passed between two calls of Pump are skipped.
        if (s is WebViewStatus.Loading or WebViewStatus.Loaded && p != raisedProgress)
        {
            raisedProgress = p;
            LoadProgressChanged?.Invoke(this, p);
        }
    }

    // ---------- the page ----------

    /// <summary>Queues a step for the page (opened first when needed); <paramref name="noPage"/> runs when there is none.</summary>
    private void Run(Func<Page, Task> step, Action? noPage = null)
    {
        lock (gate)
        {
            // After disposal the step is dropped, and noPage is called at once so that a waiting
            // caller still gets an answer.
            if (disposed) { noPage?.Invoke(); return; }
            // Appending under the gate makes steps run in the order of the calls. Unwrap is
            // essential: without it the chain would count a step as done at its first await, and
            // steps would overlap.
            chain = chain.ContinueWith(async _ =>
            {
                try
                {
                    var p = await EnsurePage().ConfigureAwait(false);
                    // The step is dropped, not kept for later; OpenPage has already logged the
                    // cause and set the status.
                    if (p == null) { noPage?.Invoke(); return; }
                    await step(p).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // one failed step (an answer of another shape, a closed page) must not stop the ones after it
                    log.Warning($"Web page: {e.GetType().Name}: {e.Message}");
                    noPage?.Invoke();
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private Task<Page?> EnsurePage()
    {
        lock (gate)
        {
            // A failed opening or a closed connection leads to a new attempt with the next step.
            // An opening still under way is returned as it is, so two pages are not opened side by
            // side.
            if (page == null || (page.IsCompletedSuccessfully && (page.Result == null || !page.Result.Connection.IsOpen)))
            {
                // A load already announced by LoadUrl keeps its Loading status; only a view with
                // nothing going on shows the starting text.
                if (status is WebViewStatus.Idle or WebViewStatus.Unavailable) { status = WebViewStatus.Starting; statusText = "Starting the web browser..."; }
                page = OpenPage();
            }
            return page;
        }
    }

    private async Task<Page?> OpenPage()
    {
        int w, h;
        lock (gate) { w = width; h = height; }
        DevToolsConnection? opened = null;
        try
        {
            var (c, targetId, sessionId) = await browser.OpenPageAsync(this, w, h).ConfigureAwait(false);
            opened = c;
            var p = new Page(c, targetId, sessionId);
            // Events and the script must be in place before the first step runs: events from
            // before the enabling are not delivered, and the script applies only to documents
            // created after it is added.
            await c.SendAsync("Page.enable", null, sessionId).ConfigureAwait(false);
            await c.SendAsync("Network.enable", null, sessionId).ConfigureAwait(false);
            await c.SendAsync("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true }, sessionId).ConfigureAwait(false);
            await c.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = SameViewScript }, sessionId).ConfigureAwait(false);
            await ApplyMetrics(p).ConfigureAwait(false);
            bool show;
            lock (gate) show = visible;
            if (show) await StartScreencast(p).ConfigureAwait(false);
            lock (gate)
            {
                // Only Starting falls back to Idle. If a load was requested during the opening,
                // its status must survive.
                if (status == WebViewStatus.Starting) { status = WebViewStatus.Idle; statusText = ""; }
                // Dispose cannot close a page whose opening has not finished, so the opening
                // closes it here when it finds the view disposed.
                if (disposed) { browser.ClosePage(c, targetId, sessionId); return null; }
            }
            return p;
        }
        catch (Exception e)
        {
            log.Warning($"Web page: no page could be opened ({e.GetType().Name}: {e.Message}).");
            // Prefers the most telling cause: the browser being unavailable, then the reason it
            // ended if a connection had been made, and otherwise the general text below.
            var why = e is BrowserUnavailableException ? e.Message : opened != null && browser.EndReason(opened) is { } ended ? ended : null;
            lock (gate)
            {
                status = WebViewStatus.Unavailable;
                statusText = why ?? $"The web browser could not open a page ({e.Message}).";
                failed = true;
            }
            return null;
        }
    }

    // Links that would open another window, and scripts that open one, open in this view instead: there is one view.
    private const string SameViewScript =
        "(() => { const open = window.open; window.open = function (u) { if (u) location.href = new URL(u, location.href).href; return null; };" +
        " document.addEventListener('click', e => { const a = e.target && e.target.closest ? e.target.closest('a[target]') : null; if (a) a.target = '_self'; }, true); })();";

    /// <summary>
    /// For a 1280 by 720 view at 150 percent the page lays out in 853 by 480 CSS pixels at scale
    /// 1.5, which fills about the same 1280 by 720 drawn pixels.
    /// </summary>
    private Task ApplyMetrics(Page p)
    {
        int w, h, z;
        lock (gate) { w = width; h = height; z = ZoomSteps[zoomIndex]; }
        // zoom as a browser does it: the page lays out in fewer (or more) CSS pixels, each drawn larger (or smaller)
        return p.Connection.SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = (int)MathF.Round(w * 100f / z),
            ["height"] = (int)MathF.Round(h * 100f / z),
            ["deviceScaleFactor"] = z / 100.0,
            ["mobile"] = false,
        }, p.SessionId);
    }

    private Task StartScreencast(Page p)
    {
        int w, h;
        lock (gate) { w = width; h = height; }
        return p.Connection.SendAsync("Page.startScreencast", new JsonObject
        {
            ["format"] = "jpeg", ["quality"] = 85, ["maxWidth"] = w, ["maxHeight"] = h, ["everyNthFrame"] = 1,
        }, p.SessionId);
    }

    // ---------- the browser's events (receiving thread) ----------

    internal void OnTargetInfo(JsonElement info)
    {
        lock (gate)
        {
            // An update without a title keeps the previous one.
            if (info.TryGetProperty("title", out var t)) title = t.GetString() ?? "";
            // the blank page's own title is its address, as is that of the browser's error page
            if (title == "about:blank" || status == WebViewStatus.Failed) title = "";
        }
    }

    internal void OnWindowOpened(JsonElement info)
    {
        var id = info.GetProperty("targetId").GetString();
        var address = info.TryGetProperty("url", out var u) ? u.GetString() ?? "" : "";
        Page? p;
        // Result is read only from a finished task. Waiting here would block the receiving thread,
        // which has to deliver the very answers the opening waits for.
        lock (gate) p = page is { IsCompletedSuccessfully: true } t ? t.Result : null;
        if (p == null || id == null) return;
        // Sent without a session because the command goes to the browser itself and names the
        // window by its target id.
        p.Connection.Post("Target.closeTarget", new JsonObject { ["targetId"] = id }, null);
        if (IsWebAddress(address)) LoadUrl(address);
    }

    /// <summary>
    /// Dropping the page makes the next queued step open a new one; the reason reaches LoadFailed
    /// through Pump.
    /// </summary>
    internal void OnPageGone(string reason)
    {
        lock (gate)
        {
            page = null;
            Fail(reason);
        }
    }

    internal void OnPageEvent(DevToolsEvent e)
    {
        var ps = e.Params;
        switch (e.Method)
        {
            case "Page.screencastFrame":
            {
                Page? p;
                lock (gate) p = page is { IsCompletedSuccessfully: true } t ? t.Result : null;
                // This number belongs to the frame and is echoed in the acknowledgement; it is not
                // the page session in e.SessionId. The browser holds back further frames until
                // earlier ones are acknowledged.
                var ack = ps.GetProperty("sessionId").GetInt32();
                (p?.Connection)?.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = ack }, e.SessionId);
                decoder.Offer(ps.GetProperty("data").GetString());
                break;
            }
            case "Page.frameStartedNavigating":
                // Moves within the same document, such as a jump to an anchor, must not replace
                // the loader that later reports are compared with.
                if (IsMainFrame(ps, "frameId") && ps.TryGetProperty("navigationType", out var nt) && nt.GetString() == "differentDocument")
                    lock (gate) currentLoader = ps.TryGetProperty("loaderId", out var l) ? l.GetString() : null;
                break;
            case "Page.frameStartedLoading":
                // A load begun by LoadUrl is already Loading, and starting it again would reset
                // its counts. This catches loads the page starts itself, such as a clicked link.
                if (IsMainFrame(ps, "frameId")) lock (gate) { if (status != WebViewStatus.Loading) BeginLoad(); }
                break;
            case "Page.frameNavigated":
            {
                var f = ps.GetProperty("frame");
                // A frame with a parent is embedded in the page, and its address is not the
                // view's.
                if (f.TryGetProperty("parentId", out _)) break;
                lock (gate)
                {
                    // If B was started while A was still loading, A's late report carries the
                    // older loader id and is dropped, so Url does not jump back to A.
                    if (currentLoader != null && f.TryGetProperty("loaderId", out var loader) && loader.GetString() != currentLoader) break;
                    // Present when the browser shows its own error page; it holds the address that
                    // was asked for, which is the one to show.
                    if (f.TryGetProperty("unreachableUrl", out var unreachable))
                    {
                        url = unreachable.GetString() ?? url;
                        Fail(Describe(documentError ?? "net::ERR_FAILED", url));
                    }
                    else if (f.GetProperty("url").GetString() is { } u && u != "about:blank") url = u;
                }
                break;
            }
            case "Page.navigatedWithinDocument":
                // No document is loaded, so status and progress stay as they are; only the address
                // and title can have changed.
                if (IsMainFrame(ps, "frameId")) { lock (gate) url = ps.GetProperty("url").GetString() ?? url; ReadTitle(e.SessionId); }
                break;
            case "Network.requestWillBeSent":
                lock (gate)
                {
                    requestsStarted++;
                    // Remembering this one request lets a failed document be told from a failed
                    // picture or script, which must not fail the whole page.
                    if (ps.TryGetProperty("type", out var type) && type.GetString() == "Document" && IsMainFrame(ps, "frameId"))
                    {
                        documentRequest = ps.GetProperty("requestId").GetString();
                        documentError = null;
                    }
                    Advance();
                }
                break;
            case "Network.loadingFinished":
                lock (gate) { requestsDone++; Advance(); }
                break;
            case "Network.loadingFailed":
                lock (gate)
                {
                    requestsDone++;
                    if (ps.GetProperty("requestId").GetString() == documentRequest)
                    {
                        var text = ps.TryGetProperty("errorText", out var et) ? et.GetString() : null;
                        // Only noted here; the view fails when the frame reports the error page or
                        // stops loading.
                        if (text is { Length: > 0 } && text != "net::ERR_ABORTED") documentError = text;
                    }
                    Advance();
                }
                break;
            case "Page.domContentEventFired":
                lock (gate) if (status == WebViewStatus.Loading) progress = MathF.Max(progress, 0.8f);
                break;
            case "Page.loadEventFired":
                // The error page fires a load event too, hence the check of failed.
                lock (gate) if (status == WebViewStatus.Loading && !failed) { progress = 1f; status = WebViewStatus.Loaded; }
                ReadTitle(e.SessionId);
                break;
            case "Page.frameStoppedLoading":
                if (!IsMainFrame(ps, "frameId")) break;
                lock (gate)
                {
                    // Keeps the failure text already set instead of overwriting it or reporting
                    // the page as loaded.
                    if (failed || status == WebViewStatus.Failed) break;
                    if (documentError != null) { Fail(Describe(documentError, url)); break; }
                    progress = 1f;
                    status = WebViewStatus.Loaded;
                }
                break;
            // The page's scripts stand still until the dialog is answered. Accepting beforeunload
            // lets a navigation leave the page.
            case "Page.javascriptDialogOpening":
            {
                // nobody can answer a dialog on a page in the room: an alert is taken, a question declined
                var kind = ps.TryGetProperty("type", out var k) ? k.GetString() : "";
                Page? p;
                lock (gate) p = page is { IsCompletedSuccessfully: true } t ? t.Result : null;
                (p?.Connection)?.Post("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = kind is "alert" or "beforeunload" }, e.SessionId);
                break;
            }
            case "Inspector.targetCrashed":
                // A crash can leave the connection open, so EnsurePage would not notice it;
                // clearing the page forces a new one.
                lock (gate) { page = null; Fail("The page crashed; press Reload to open it again."); }
                break;
        }
    }

    // the target's own title lags behind the page's; the page says its title itself
    private void ReadTitle(string? sessionId)
    {
        Page? p;
        lock (gate) p = page is { IsCompletedSuccessfully: true } t ? t.Result : null;
        if (p == null || sessionId == null) return;
        // Sent directly, not through Run, and not awaited: the answer arrives on the thread that
        // is running this method.
        _ = p.Connection.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = "document.title", ["returnByValue"] = true }, sessionId)
            .ContinueWith(r =>
            {
                // An error or an answer that is not a string leaves the title unchanged.
                if (!r.IsCompletedSuccessfully || !r.Result.TryGetProperty("result", out var res) || !res.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.String) return;
                lock (gate) title = v.GetString() ?? title;
            }, TaskScheduler.Default);
    }

    private bool IsMainFrame(JsonElement ps, string property)
    {
        if (!ps.TryGetProperty(property, out var id)) return false;
        // The main frame's id equals the page's target id. While the page is still opening this is
        // false, so frame events are ignored until then.
        lock (gate) return page is { IsCompletedSuccessfully: true, Result: { } p } && p.TargetId == id.GetString();
    }

    // callers hold the gate
    private void BeginLoad()
    {
        // Leaves the address to the caller, and currentLoader to the event that reports the new
        // navigation.
        status = WebViewStatus.Loading;
        statusText = "";
        failed = false;
        progress = 0.1f;
        requestsStarted = requestsDone = 0;
        documentError = null;
    }

    private void Advance()
    {
        // After a reset, a request of the earlier load may still finish with none started; this
        // avoids dividing by zero.
        if (status != WebViewStatus.Loading || requestsStarted == 0) return;
        // With 4 started and 1 done this gives 0.25. If 4 more start, the share falls to 0.175,
        // but the maximum keeps 0.25, so the bar does not run backwards.
        progress = MathF.Max(progress, 0.1f + 0.6f * requestsDone / requestsStarted);
    }

    private void Fail(string reason)
    {
        // Changes state only and raises nothing, so it can be called from the receiving thread;
        // the address is kept so that it can be tried again.
        failed = true;
        title = "";
        status = WebViewStatus.Failed;
        statusText = reason;
    }

    /// <summary>Words for a network error of the browser, with the address and the browser's own code.</summary>
    public static string Describe(string errorCode, string address)
    {
        // Certificate errors share a prefix and one wording. An unlisted code gets the general
        // wording, but the code itself is added to the text, so the cause can still be looked up.
        var why = errorCode switch
        {
            "net::ERR_CONNECTION_REFUSED" => "the connection was refused",
            "net::ERR_NAME_NOT_RESOLVED" => "the host name is not known",
            "net::ERR_NAME_RESOLUTION_FAILED" => "the host name could not be looked up",
            "net::ERR_ADDRESS_UNREACHABLE" => "the address cannot be reached",
            "net::ERR_CONNECTION_TIMED_OUT" or "net::ERR_TIMED_OUT" => "the connection timed out",
            "net::ERR_CONNECTION_RESET" => "the connection was reset",
            "net::ERR_CONNECTION_CLOSED" or "net::ERR_EMPTY_RESPONSE" => "the server closed the connection without an answer",
            "net::ERR_INTERNET_DISCONNECTED" => "there is no network connection",
            "net::ERR_SSL_PROTOCOL_ERROR" => "the secure connection failed",
            "net::ERR_INVALID_URL" => "the address is not valid",
            "net::ERR_UNSAFE_PORT" => "that port is not allowed",
            "net::ERR_BLOCKED_BY_CLIENT" or "net::ERR_BLOCKED_BY_RESPONSE" => "the page was blocked",
            _ when errorCode.StartsWith("net::ERR_CERT_", StringComparison.Ordinal) => "the site's certificate is not valid",
            _ => "it could not be loaded",
        };
        return $"Could not open {address}: {why} ({errorCode}).";
    }

    public void Dispose()
    {
        Task<Page?>? p;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            // Taken and cleared under the gate, so a second call returns early and the page is
            // closed from here at most once.
            p = page;
            page = null;
        }
        decoder.Dispose();
        // A page still being opened is skipped without waiting; OpenPage closes it when it sees
        // the disposed flag.
        if (p is { IsCompletedSuccessfully: true, Result: { } open }) browser.ClosePage(open.Connection, open.TargetId, open.SessionId);
    }
}
