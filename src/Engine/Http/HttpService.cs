namespace Quelto.Engine;

/// <summary>The outcome of an HTTP GET: a status and body, or an error text.</summary>
public sealed record HttpResult(bool Success, int Status, string Text, string? Error)
{
    public static HttpResult Failed(string error) => new(false, 0, "", error);
}

/// <summary>Performs the actual requests; tests substitute their own.</summary>
public interface IHttpBackend
{
    Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel);
}

/// <summary>HttpClient underneath.</summary>
public sealed class SystemHttpBackend : IHttpBackend
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public async Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var resp = await Client.GetAsync(url, cts.Token).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return new HttpResult(resp.IsSuccessStatusCode, (int)resp.StatusCode, body, resp.IsSuccessStatusCode ? null : $"HTTP {(int)resp.StatusCode}");
        }
        catch (OperationCanceledException) { return HttpResult.Failed("Request timeout"); }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException) { return HttpResult.Failed(e.Message); }
    }
}

/// <summary>HTTP GETs for behaviours: asynchronous with the result delivered on the main thread, or blocking.</summary>
public sealed class HttpService
{
    private readonly Runtime rt;

    internal HttpService(Runtime rt) { this.rt = rt; }

    public IHttpBackend Backend { get; set; } = new SystemHttpBackend();

    /// <summary>Starts a GET; <paramref name="done"/> runs on the runtime's main thread during a later frame.</summary>
    public void Get(string url, TimeSpan timeout, Action<HttpResult> done)
    {
        var backend = Backend;
        Task.Run(async () =>
        {
            HttpResult r;
            try { r = await backend.GetAsync(url, timeout, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e) { r = HttpResult.Failed(e.Message); }
            rt.Post(() => done(r));
        });
    }

    /// <summary>A GET that blocks the caller until it answers or times out.</summary>
    public HttpResult GetBlocking(string url, TimeSpan timeout)
    {
        try { return Backend.GetAsync(url, timeout, CancellationToken.None).GetAwaiter().GetResult(); }
        catch (Exception e) { return HttpResult.Failed(e.Message); }
    }
}
