/*
 * Checks text encryption, the version notice and the connectivity probe, each with its outside
 * world under control. The encryption tests share one static key, which the constructor sets again
 * before each case. The version tests put a fake HTTP backend into the runtime and run frames
 * until the reply has arrived. The probe tests make real HTTP requests, to a small server on the
 * loopback address or to targets that cannot answer.
 */
using System.Net;
using System.Security.Cryptography;
using Quelto.Core;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Core;

/// <summary>
/// UseKey changes state that belongs to the whole process. Tests in one collection do not run in
/// parallel with each other, so others that touch the key should join this collection.
/// </summary>
[Collection("encryption key")]
public class EncryptionUtilTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a key replaced by one test does not leak
    /// into the next.
    /// </summary>
    public EncryptionUtilTests() => EncryptionUtil.UseKey("0123456789abcdefABCDEF0123456789");

    /// <summary>
    /// The lengths follow from Base64 over a 16-byte IV plus text padded to whole 16-byte blocks.
    /// "a" gives 16 + 16 = 32 bytes, or 44 characters; 16 characters of text need a second block
    /// for padding, so 48 bytes, or 64 characters. A 0 skips the length check.
    /// </summary>
    [Theory]
    [InlineData("a", 44)]
    [InlineData("0123456789abcdef", 64)]
    [InlineData("https://example.org/path?q=1", 64)]
    [InlineData("Grüße, 日本, 🙂", 0)]
    public void Texts_round_trip_with_the_documented_lengths(string text, int expectedLength)
    {
        string a = EncryptionUtil.Encrypt(text), b = EncryptionUtil.Encrypt(text);
        Assert.NotEqual(a, b); // a fresh IV each time
        Assert.Equal(text, EncryptionUtil.Decrypt(a));
        Assert.Equal(text, EncryptionUtil.Decrypt(b));
        Assert.DoesNotContain('|', a);
        if (expectedLength > 0) Assert.Equal(expectedLength, a.Length);
    }

    [Fact]
    public void Bad_input_fails_to_the_caller()
    {
        Assert.Equal("plainText", Assert.ThrowsAny<ArgumentException>(() => EncryptionUtil.Encrypt("")).ParamName);
        Assert.Equal("cipherText", Assert.ThrowsAny<ArgumentException>(() => EncryptionUtil.Decrypt("")).ParamName);
        Assert.Throws<FormatException>(() => EncryptionUtil.Decrypt("not base64!"));
        // This is valid Base64, so decoding succeeds and the failure comes from the cipher: 20
        // bytes are not a whole number of 16-byte blocks.
        Assert.ThrowsAny<CryptographicException>(() => EncryptionUtil.Decrypt(Convert.ToBase64String(new byte[20])));
        string made = EncryptionUtil.Encrypt("secret");
        EncryptionUtil.UseKey("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ");
        // a wrong key almost always breaks the padding; when the padding happens to look right the text is garbage
        string? read = null;
        try { read = EncryptionUtil.Decrypt(made); } catch (CryptographicException) { }
        Assert.NotEqual("secret", read);
    }

    /// <summary>
    /// The cases are too short, 32 characters with one that is neither letter nor digit, and 33
    /// characters. A refused key is reported by the return value, not by an exception.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdefABCDEF012345678!")]
    [InlineData("0123456789abcdefABCDEF0123456789x")]
    public void Only_32_ascii_letters_or_digits_make_a_key(string key) => Assert.False(EncryptionUtil.UseKey(key));
}

public class VersionManagerTests
{
    /// <summary>
    /// Answers at once with a fixed result and keeps the requested URL; Asked stays null as long as
    /// no request was made.
    /// </summary>
    private sealed class FakeHttp(HttpResult result) : IHttpBackend
    {
        public string? Asked;
        public Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel) { Asked = url; return Task.FromResult(result); }
    }

    /// <summary>
    /// Builds a runtime with one VersionManager and returns it once the reply has been dealt with.
    /// The label starts hidden and with a known text, so a test can tell showing the label apart
    /// from replacing its text.
    /// </summary>
    private static (Runtime rt, TextMesh label, FakeHttp http) Run(HttpResult reply, bool configured = true)
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        // The server setting and the backend have to be in place before frames run, because the
        // manager sends its request at start.
        if (configured) rt.Settings.Set(VersionManager.ServerSetting, "versions.test");
        var http = new FakeHttp(reply);
        rt.Http.Backend = http;
        var label = new GameObject(rt, "Version Text").AddComponent<TextMesh>();
        label.Text = "old text";
        label.GameObject.SetActive(false);
        new GameObject(rt, "versions").AddComponent<VersionManager>().versionText = label;
        // the reply comes back from another thread: wait on real time, bounded
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Ends when a version has arrived or a connection failure is logged. The failure leaves
        // serverVersion empty, so without the log check that case would use up the full 10 s.
        while (watch.Elapsed.TotalSeconds < 10 && rt.FindObjectOfType<VersionManager>()!.serverVersion == "" && !rt.Log.Entries.Any(e => e.Text.Contains("Cannot connect")))
        {
            rt.RunFrames(1);
            // Without a server neither end condition can come true; more than 10 frames are enough
            // to show that no request goes out.
            if (!configured && rt.Time.FrameCount > 10) break;
            Thread.Sleep(1);
        }
        rt.RunFrames(2);
        return (rt, label, http);
    }

    /// <summary>
    /// The reply is split at "|" into version and message, and further parts are ignored. "0.69"
    /// keeps the label hidden but "0.69 " with a space shows it, so the version is compared
    /// untrimmed, and what counts is being different. A reply without a message shows the label
    /// with its old text.
    /// </summary>
    [Theory]
    [InlineData("0.70|Please update", true, "Please update")]
    [InlineData("0.69|Anything at all", false, "old text")]
    [InlineData("0.69 |Mind the space", true, "Mind the space")]
    [InlineData("0.70", true, "old text")]
    [InlineData("0.70|first|second", true, "first")]
    public void A_newer_version_shows_its_message(string reply, bool shown, string text)
    {
        var (_, label, http) = Run(new HttpResult(true, 200, reply, null));
        Assert.Equal("http://versions.test:8000/quelto/version.php", http.Asked);
        Assert.Equal(shown, label.GameObject.ActiveSelf);
        Assert.Equal(text, label.Text);
    }

    /// <summary>
    /// Uses the manager and label that the lobby scene itself contains, so it also covers their
    /// wiring. ActiveInHierarchy fails if a parent of the label is switched off, which ActiveSelf
    /// would miss.
    /// </summary>
    [Fact]
    public void The_lobby_asks_once_at_start_and_shows_a_newer_versions_message_over_the_terrace()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        rt.Settings.Set(VersionManager.ServerSetting, "versions.test");
        var http = new FakeHttp(new HttpResult(true, 200, "9.9|A new Quelto is out", null));
        rt.Http.Backend = http;
        Quelto.Scenes.QueltoScenes.RegisterAll(rt);
        Assert.True(rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene));
        var manager = rt.FindObjectOfType<VersionManager>()!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 10 && manager.serverVersion == "") { rt.RunFrames(1); Thread.Sleep(1); }
        rt.RunFrames(2);
        Assert.Equal("http://versions.test:8000/quelto/version.php", http.Asked);
        Assert.True(manager.versionText!.GameObject.ActiveInHierarchy);
        Assert.Equal("A new Quelto is out", manager.versionText.Text);
    }

    [Fact]
    public void A_failed_request_is_logged_and_shows_nothing_and_no_server_means_no_request()
    {
        var (rt, label, _) = Run(HttpResult.Failed("Cannot connect to destination host"));
        Assert.False(label.GameObject.ActiveSelf);
        Assert.True(rt.Log.Contains("Cannot connect to destination host"));
        var (_, _, http) = Run(new HttpResult(true, 200, "0.70|x", null), configured: false);
        Assert.Null(http.Asked);
    }
}

public class ConnectivityProbeTests
{
    /// <summary>
    /// Starts a loopback server that gives the same status and body to each request. The caller
    /// owns the listener and must dispose it, which also ends the background loop.
    /// </summary>
    private static (HttpListener listener, string url) Serve(int status, string body)
    {
        // A random port may be taken already. Attempts 0 to 9 try another one; a failure on
        // attempt 10 is no longer caught and reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { l.Start(); }
            catch (HttpListenerException) when (attempt < 10) { continue; }
            Task.Run(async () =>
            {
                while (l.IsListening)
                {
                    HttpListenerContext ctx;
                    // Disposing the listener makes the pending wait throw, and that is the normal
                    // way out of this task.
                    try { ctx = await l.GetContextAsync(); } catch { return; }
                    ctx.Response.StatusCode = status;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
            return (l, $"http://127.0.0.1:{port}/");
        }
    }

    /// <summary>
    /// In the second body the marker text starts at offset 75 and ends at 93, so a cut at 80
    /// characters leaves only "schem" and the page counts as a redirect. In the third the body has
    /// the marker, but status 503 outweighs it.
    /// </summary>
    [Theory]
    [InlineData(200, "<html itemtype=\"http://schema.org/WebPage\"><head>", true, "Internet is Connected")]
    [InlineData(200, "<html><head><title>Please sign in to the hotel network</title></head>......schema.org/WebPage", false, "Redirecting Internet")]
    [InlineData(503, "schema.org/WebPage", false, "No internet Connection")]
    public void The_probe_looks_for_the_marker_in_the_first_80_characters(int status, string body, bool connected, string line)
    {
        var (listener, url) = Serve(status, body);
        using (listener)
        {
            var log = new Log { Capture = true };
            Assert.Equal(connected, InternetConnectitvity.isConnected(log, url, InternetConnectitvity.DefaultMarker));
            Assert.True(log.Contains(line));
            // The first body has only 49 characters, yet the result is 80 long, so its length says
            // nothing about the size of the page.
            if (status == 200) Assert.Equal(80, InternetConnectitvity.GetHtmlFromUri(url).Length);
        }
    }

    [Theory]
    [InlineData("a refused connection")]
    [InlineData("a name that does not resolve")]
    public void The_probe_reports_a_page_it_cannot_reach_as_offline_with_a_line(string what)
    {
        int port;
        // Port 0 lets the system pick a free port. Closing the listener straight away leaves a
        // port where nothing listens, so connecting to it is refused.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        // The top-level name "invalid" is reserved and does not resolve, whatever network the test
        // runs on.
        string url = what == "a refused connection" ? $"http://127.0.0.1:{port}/" : "http://no-such-host.invalid/";
        var log = new Log { Capture = true };
        Assert.False(InternetConnectitvity.isConnected(log, url, InternetConnectitvity.DefaultMarker));
        Assert.True(log.Contains("The connectivity probe could not reach " + url + ": "), what);
        Assert.True(log.Contains("No internet Connection"), what);
    }
}
