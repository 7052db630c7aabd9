/*
 * Drives a WebviewWindow through its button handlers and checks its bookmarks, address field, page
 * loads and zoom without a browser. xUnit builds a new instance for every test case, so the
 * constructor gives each one its own runtime, window and temporary home folder. A recording view
 * stands in for the page, and a test reads the outcome from view.Calls, the stored preference, the
 * rows or the log. Bookmarks are one string with a bar before each entry; after writing it through
 * Value, a test must call something that rebuilds the list before it reads Rows.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Web;

public sealed class WebviewWindowTests : IDisposable
{
    // the same key as the encryption tests: the cipher's key is one per process
    private const string Key = "0123456789abcdefABCDEF0123456789";
    private const string Stored = "bookmarkedWebsite";

    private readonly TempDir home = new();
    private readonly Runtime rt;
    private readonly WebviewWindow w;
    private readonly RecordingWebView view = new();
    private readonly MainControlWindow shell;

    public WebviewWindowTests()
    {
        // The key has to be in place before an entry is encrypted or read, so it is set ahead of
        // the window being built.
        EncryptionUtil.UseKey(Key);
        rt = TestRuntime.Create(RuntimePlatform.Android, home: home.Path);
        // Several tests search rt.Log.Entries, which needs capturing switched on before the window
        // acts.
        rt.Log.Capture = true;
        var group = new GameObject(rt, "Windows");
        var anchor = new GameObject(rt, "Anchor");
        shell = new GameObject(rt, "Shell").AddComponent<MainControlWindow>();
        var bar = UIFactory.WorldCanvas(rt, "Bar", new Vector2(800, 84));
        w = WebWindowBuilder.Build(rt, group, anchor.Transform, shell, bar.Transform);
        // The recording view goes in before the first frame runs, so what the window asks of its
        // page lands in view.Calls.
        w._webViewTemplate!.WebView = view;
        rt.RunFrames(1);
    }

    public void Dispose() => home.Dispose();

    private string Value { get => rt.Prefs.GetString(Stored); set => rt.Prefs.SetString(Stored, value); }

    /// <summary>
    /// Passing true also finds labels on inactive objects, so the rows can be read while the list
    /// is closed. The order is that of the children under bookmarkedContent.
    /// </summary>
    private List<string> Rows() => w.bookmarkedContent!.Children.Select(c => c.GameObject.GetComponentInChildren<TextLabel>(true)!.Text).ToList();

    private Transform Row(int i) => w.bookmarkedContent!.GetChild(i);

    /// <summary>
    /// The enum's number is the child index of the button inside the row, so reordering either the
    /// row's children or the enum would press the wrong button.
    /// </summary>
    private void Click(Transform row, bookmarkedButtonHierarchy which) => row.GetChild((int)which).GetComponent<Button>()!.onClick.Invoke();

    /// <summary>An entry of another key that this key cannot read (about one in 256 would pass the padding check).</summary>
    private static string EncryptWith(string keyText, string plain)
    {
        // The loop ends through the catch: an entry that this key happens to decrypt without an
        // error is thrown away, and a new one with a fresh IV is tried.
        while (true)
        {
            var entry = EncryptOnce(keyText, plain);
            try { EncryptionUtil.Decrypt(entry); }
            catch (CryptographicException) { return entry; }
        }
    }

    /// <summary>
    /// Builds an entry as base64 of the 16-byte IV followed by the CBC blocks. The key text must
    /// come to 16, 24 or 32 UTF-8 bytes, or Aes refuses it.
    /// </summary>
    private static string EncryptOnce(string keyText, string plain)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(keyText);
        aes.GenerateIV();
        var c = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(aes.IV.Concat(c).ToArray());
    }

    [Fact]
    public void Window_is_the_shells_website_window_and_starts_with_the_list_hidden()
    {
        Assert.Same(w.Transform.Parent!.GameObject, shell.WebsiteWindow);
        Assert.False(w.bookmarkedWindow!.ActiveSelf);
        Assert.Contains(shell.mainControlTogglesList, t => t.Name == "Website Toggle");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Bookmarking_a_one_letter_address_stores_one_encrypted_entry(string? before)
    {
        // With null the preference is left unset, so a missing value and an empty one are both
        // covered.
        if (before != null) Value = before;
        w.ShowBookmarked();
        Assert.Empty(Rows());
        w.urlInputField!.text = "a";
        w.BookmarkCurrentLink_isClicked();
        Assert.StartsWith("|", Value);
        // One letter pads to a single 16-byte block; with the 16-byte IV that makes 32 bytes,
        // which are 44 base64 characters, and the leading bar makes 45.
        Assert.Equal(45, Value.Length);
        Assert.DoesNotContain('|', Value[1..]);
        Assert.Equal("a", EncryptionUtil.Decrypt(Value[1..]));
        Assert.Equal(new[] { "a" }, Rows());
        Assert.Contains(rt.Log.Entries, e => e.Text == "asdf " + Value[1..]);
    }

    [Fact]
    public void Empty_address_field_bookmarks_nothing()
    {
        // An existing entry is stored first, so that both an added empty entry and a cleared list
        // would show as a change.
        Value = "|x";
        w.urlInputField!.text = "";
        w.BookmarkCurrentLink_isClicked();
        Assert.Equal("|x", Value);
    }

    [Fact]
    public void Bookmarks_persist_in_the_preference_file_and_list_in_order_with_plain_entries()
    {
        Value = "|https://plain.example/";
        w.urlInputField!.text = "https://one.example/";
        w.BookmarkCurrentLink_isClicked();
        w.urlInputField.text = "https://two.example/";
        w.BookmarkCurrentLink_isClicked();
        var stored = Value;
        // The leading bar gives an empty first piece, so three entries split into four.
        Assert.Equal(4, stored.Split('|').Length);
        Assert.StartsWith("|https://plain.example/|", stored);

        // A second Preferences over the same folder has to read the value from disk, which shows
        // that bookmarking wrote it without a separate save by the test.
        var again = new Preferences(home.Path, rt.Log);
        Assert.Equal(stored, again.GetString(Stored));
        Assert.Equal(new[] { "https://plain.example/", "https://one.example/", "https://two.example/" }, Rows());
    }

    [Fact]
    public void Same_address_twice_gives_two_entries_and_deleting_one_keeps_the_other()
    {
        w.urlInputField!.text = "https://same.example/";
        w.BookmarkCurrentLink_isClicked();
        w.BookmarkCurrentLink_isClicked();
        var entries = WebviewWindow.Entries(Value);
        Assert.Equal(2, entries.Count);
        // Equal addresses must encrypt to different text. Deleting goes by the entry's text, and
        // RemoveEntry drops every equal entry, so identical ones would vanish together.
        Assert.NotEqual(entries[0], entries[1]);

        Click(Row(0), bookmarkedButtonHierarchy.deleteButton);
        Assert.Equal("|" + entries[1], Value);
        Assert.Equal(new[] { "https://same.example/" }, Rows());
        Assert.Equal("|" + entries[1], new Preferences(home.Path, rt.Log).GetString(Stored));
    }

    /// <summary>
    /// For "|a|ab|a" without "a", both whole "a" entries go and "ab" stays. Text before the first
    /// bar is no entry: "head" is kept, "no bar" does not match itself, and in "|a||b|" the empty
    /// entries go while the leading bar remains.
    /// </summary>
    [Theory]
    [InlineData("|a|ab|a", "a", "|ab")]
    [InlineData("|ab|a|abc", "a", "|ab|abc")]
    [InlineData("head|a|b", "a", "head|b")]
    [InlineData("|a||b|", "", "|a|b")]
    [InlineData("no bar", "no bar", "no bar")]
    [InlineData("", "a", "")]
    public void Removing_an_entry_compares_whole_entries(string before, string entry, string after)
        => Assert.Equal(after, WebviewWindow.RemoveEntry(before, entry));

    /// <summary>
    /// A trailing bar opens one more, empty entry, so "|a|" gives "a" and "". A value without a bar
    /// has no entries at all.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("no entry", new string[0])]
    [InlineData("head|a", new[] { "a" })]
    [InlineData("|a|", new[] { "a", "" })]
    [InlineData("||b", new[] { "", "b" })]
    public void Entries_are_the_pieces_after_the_first_bar(string value, string[] expected)
        => Assert.Equal(expected, WebviewWindow.Entries(value));

    [Fact]
    public void Text_before_the_first_bar_and_empty_entries_are_not_listed()
    {
        // The entries here are the address after the first bar and two empty ones. Entries would
        // return the empty ones too, so it is the listing that has to leave them out.
        Value = "https://head.example/|https://a.example/||";
        w.InitAllBookmark();
        Assert.Equal(new[] { "https://a.example/" }, Rows());
    }

    [Fact]
    public void Entry_that_fails_to_decrypt_is_skipped_with_a_log_line_and_the_list_stays()
    {
        var good = EncryptionUtil.Encrypt("https://good.example/");
        var otherKey = EncryptWith("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ", "https://secret.example/");
        // cut short: not whole blocks
        var damaged = EncryptionUtil.Encrypt("https://damaged.example/")[..^4] + "AAAA";
        // The address is 24 bytes, padded to 32, and 48 with the IV. Cutting 5 leaves 43, which is
        // still valid base64 but no multiple of the 16-byte block.
        damaged = Convert.ToBase64String(Convert.FromBase64String(damaged)[..^5]);
        Value = "|" + otherKey + "|" + good + "|" + damaged + "|https://plain.example/";
        var before = Value;

        w.ShowBookmarked();

        var rows = Rows();
        Assert.Contains("https://good.example/", rows);
        Assert.Contains("https://plain.example/", rows);
        Assert.DoesNotContain("https://secret.example/", rows);
        // The good entry being first shows that the one under the other key, stored before it,
        // gave no row. Only the ends are pinned, because the damaged entry lies between them.
        Assert.Equal("https://good.example/", rows[0]);
        Assert.Equal("https://plain.example/", rows[^1]);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be decrypted"));
        // nothing is dropped from the stored value
        Assert.Equal(before, Value);
    }

    [Fact]
    public void Opening_the_list_narrows_the_page_and_closing_restores_it()
    {
        var page = w._webViewTemplate!.Transform;
        w.ShowBookmarked();
        Assert.True(w.bookmarkedWindow!.ActiveSelf);
        Assert.Equal(new Vector3(0.75f, 1, 1), page.LocalScale);
        Assert.Equal(new Vector3(-110, 0, 0), page.LocalPosition);
        // The same call toggles the list, so this second one closes it and must put back the exact
        // scale and position.
        w.ShowBookmarked();
        Assert.False(w.bookmarkedWindow.ActiveSelf);
        Assert.Equal(Vector3.One, page.LocalScale);
        Assert.Equal(Vector3.Zero, page.LocalPosition);
    }

    [Fact]
    public void Bookmarking_with_the_list_closed_keeps_it_closed()
    {
        w.urlInputField!.text = "https://x.example/";
        w.BookmarkCurrentLink_isClicked();
        Assert.False(w.bookmarkedWindow!.ActiveSelf);
        // The row is built even though the list is hidden, so it is there when the list is next
        // opened.
        Assert.Single(Rows());
    }

    [Fact]
    public void Opening_a_bookmark_fills_the_field_and_loads_the_address()
    {
        Value = "|" + EncryptionUtil.Encrypt("https://open.example/page");
        w.ShowBookmarked();
        Click(Row(0), bookmarkedButtonHierarchy.bookmarkedButton);
        // The exact list also shows that opening the bookmark list loads nothing by itself; the
        // one load comes from the click.
        Assert.Equal(new[] { "Load https://open.example/page" }, view.Calls);
        Assert.Equal("https://open.example/page", w.urlInputField!.text);
    }

    [Fact]
    public void Navigation_buttons_reach_the_view_and_the_field_follows_its_address()
    {
        w.urlInputField!.text = "https://a.example/";
        w.ButtonEnter_isClicked();
        w.urlInputField.text = "http://b.example/";
        w.ButtonEnter_isClicked();
        w.ButtonBack_isClicked();
        // The test does not type here: the field has to take the address the view went back to.
        Assert.Equal("https://a.example/", w.urlInputField.text);
        w.ButtonForward_isClicked();
        Assert.Equal("http://b.example/", w.urlInputField.text);
        w.ButtonRefresh_isClicked();
        Assert.Equal(new[] { "Load https://a.example/", "Load http://b.example/", "Back", "Forward", "Reload" }, view.Calls);
        // This label also carries the refusal message, so a wrongly refused address would show
        // here as well.
        Assert.Equal("100 %", w.progress!.Text);
    }

    [Theory]
    [InlineData("example.org", "https://example.org")]
    [InlineData("example.org:8080/x", "https://example.org:8080/x")]
    [InlineData("HTTPS://Example.org/a?b=c", "HTTPS://Example.org/a?b=c")]
    [InlineData("  http://x.example/  ", "http://x.example/")]
    public void Http_and_https_addresses_are_loaded(string typed, string loaded)
    {
        w.urlInputField!.text = typed;
        w.ButtonEnter_isClicked();
        Assert.Equal(new[] { "Load " + loaded }, view.Calls);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("ftp://example.org/")]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("https://")]
    public void Other_addresses_are_refused_with_a_message(string typed)
    {
        w.urlInputField!.text = typed;
        w.ButtonEnter_isClicked();
        Assert.Empty(view.Calls);
        Assert.Equal(WebviewWindow.RefusedMessage, w.progress!.Text);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not an http or https address"));
    }

    [Fact]
    public void A_refused_bookmark_is_not_loaded()
    {
        // A plain entry is listed without decryption, so the row exists and can be pressed; the
        // refusal comes at the click, not when listing.
        Value = "|javascript:alert(1)";
        w.ShowBookmarked();
        Click(Row(0), bookmarkedButtonHierarchy.bookmarkedButton);
        Assert.Empty(view.Calls);
    }

    [Fact]
    public void Zoom_steps_reach_the_view_within_their_limits()
    {
        // The counts must exceed the limits: 20 presses pass the upper one, and 40 have to cover
        // the way from there down to the lower one.
        for (int i = 0; i < 20; i++) w.ButtonZoomIn_isClicked();
        Assert.Equal(WebviewWindow.MaxZoomInSteps, view.ZoomLevel);
        // Presses beyond the limit must not reach the view at all, so its calls are counted as
        // well as its level.
        Assert.Equal(WebviewWindow.MaxZoomInSteps, view.Calls.Count(c => c == "ZoomIn"));
        for (int i = 0; i < 40; i++) w.ButtonZoomOut_isClicked();
        Assert.Equal(-WebviewWindow.MaxZoomOutSteps, view.ZoomLevel);
        // Surplus presses are not saved up: after the many zoom-outs, one zoom-in takes effect at
        // once.
        w.ButtonZoomIn_isClicked();
        Assert.Equal(-WebviewWindow.MaxZoomOutSteps + 1, view.ZoomLevel);
    }

    [Fact]
    public void Website_toggle_shows_and_hides_the_window()
    {
        var toggle = shell.mainControlTogglesList.Single(t => t.Name == "Website Toggle");
        var window = shell.WebsiteWindow!;
        // Hiding the window by hand first means that its later state can only come from the
        // toggle.
        window.SetActive(false);
        toggle.isOn = true;
        Assert.True(window.ActiveSelf);
        toggle.isOn = false;
        Assert.False(window.ActiveSelf);
    }
}
