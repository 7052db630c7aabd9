using Quelto.Engine;

namespace Quelto.Core;

/// <summary>Asks the version server once which version is current and shows its message when this one differs.</summary>
public sealed class VersionManager : Behaviour
{
    /// <summary>Setting: host name or address of the version server (no default: without it nothing is asked).</summary>
    public const string ServerSetting = "version.server";

    public string serverVersion = "";
    public TextMesh? versionText;

    protected override void Start()
    {
        var host = Runtime.Settings.Get(ServerSetting);
        if (string.IsNullOrWhiteSpace(host))
        {
            Runtime.Log.Info("No version server is configured; the version check is skipped.");
            return;
        }
        string url = $"http://{host.Trim()}:8000/quelto/version.php";
        Runtime.Http.Get(url, TimeSpan.FromSeconds(30), OnReply);
    }

    private void OnReply(HttpResult result)
    {
        if (IsDestroyed) return;
        if (!result.Success)
        {
            Runtime.Log.Info(result.Error ?? "Version request failed.");
            return;
        }
        ApplyReply(result.Text);
    }

    /// <summary>Reads "version|message"; shows the message when the version is not this one.</summary>
    public void ApplyReply(string reply)
    {
        var parts = reply.Split('|');
        serverVersion = parts[0];
        if (serverVersion == GlobalSettings.appVersion || versionText == null) return;
        versionText.GameObject.SetActive(true);
        if (parts.Length > 1) versionText.Text = parts[1];
    }
}

/// <summary>Tells whether the public internet is reachable by looking for a marker near the top of a public page.</summary>
public static class InternetConnectitvity
{
    /// <summary>Setting: the page to fetch.</summary>
    public const string PageSetting = "connectivity.page";
    /// <summary>Setting: the marker text that must appear in the page's first 80 characters.</summary>
    public const string MarkerSetting = "connectivity.marker";

    public const string DefaultPage = "http://www.google.com";
    public const string DefaultMarker = "schema.org/WebPage";

    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The first 80 characters of the page (unfilled places stay NUL) for a 200–298 status, else "".</summary>
    public static string GetHtmlFromUri(string resource)
    {
        using var resp = Client.Send(new HttpRequestMessage(HttpMethod.Get, resource));
        int status = (int)resp.StatusCode;
        if (status < 200 || status > 298) return "";
        using var reader = new StreamReader(resp.Content.ReadAsStream());
        var buffer = new char[80];
        reader.Read(buffer, 0, buffer.Length);
        return new string(buffer);
    }

    public static bool isConnected(Log log, string? page = null, string? marker = null)
    {
        string html;
        // a refused connection, a name that does not resolve or a time-out is no internet either, and says so
        try { html = GetHtmlFromUri(page ?? DefaultPage); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            log.Info($"The connectivity probe could not reach {page ?? DefaultPage}: {e.Message}");
            html = "";
        }
        if (html.Length == 0)
        {
            log.Info("No internet Connection");
            return false;
        }
        if (html.Contains(marker ?? DefaultMarker, StringComparison.Ordinal))
        {
            log.Info("Internet is Connected");
            return true;
        }
        log.Info("Redirecting Internet");
        return false;
    }
}
