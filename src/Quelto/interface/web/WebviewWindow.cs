using System.Numerics;
using System.Security.Cryptography;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;

namespace Quelto.Interface;

/// <summary>Child indexes of a bookmark row.</summary>
public enum bookmarkedButtonHierarchy
{
    bgImage = 0,
    bookmarkedButton = 1,
    deleteButton = 2,
}

/// <summary>
/// The in-world web browser: an address field, navigation and zoom buttons around an embedded web view, and a
/// bookmark list kept in the "bookmarkedWebsite" preference. That value is a run of entries, each written as "|"
/// and the entry; this window writes entries encrypted, the user panel writes plain addresses, and both are listed.
/// </summary>
public class WebviewWindow : Behaviour
{
    public CanvasWebView? _webViewTemplate;
    public InputField? urlInputField;
    public TextLabel? progress;
    public GameObject? bookmarkedWindow;
    public Transform? bookmarkedContent;
    public SimpleObjectPool? bookmarkedButton_template;
    public Vector3 canvasWebViewFullSize = new(1, 1, 1);
    public Vector3 canvasWebViewFullPos = new(0, 0, 0);
    public Vector3 canvasWebViewHalfSize = new(0.75f, 1, 1);
    public Vector3 canvasWebViewHalfPos = new(-110, 0, 0);

    /// <summary>Zoom steps allowed from the page's own size, in and out; further presses are ignored.</summary>
    public const int MaxZoomInSteps = 8, MaxZoomOutSteps = 5;

    /// <summary>Shown in <see cref="progress"/> when an address is refused.</summary>
    public const string RefusedMessage = "Only http and https addresses can be opened";

    private const char Separator = '|';

    /// <summary>Zoom steps taken so far (positive is larger).</summary>
    public int ZoomSteps { get; private set; }

    private IWebView? View => _webViewTemplate == null ? null : _webViewTemplate.WebView;

    // the view whose load progress the status line follows
    private IWebView? followed;

    protected override void Start()
    {
        if (bookmarkedWindow != null) bookmarkedWindow.SetActive(false);
        followed = View;
        if (followed == null) return;
        followed.LoadProgressChanged += WebView_LoadProgressChanged;
        followed.LoadFailed += WebView_LoadFailed;
    }

    protected override void OnDestroy()
    {
        if (followed != null)
        {
            followed.LoadProgressChanged -= WebView_LoadProgressChanged;
            followed.LoadFailed -= WebView_LoadFailed;
        }
        followed = null;
    }

    // ---------- navigation ----------

    public void ButtonEnter_isClicked()
    {
        var view = View;
        if (view == null || urlInputField == null) return;
        var address = WebAddress.Normalise(urlInputField.text);
        if (address == null)
        {
            // a file:, javascript: or data: address would reach into the machine or run script outside any page
            // the field may hold an opened bookmark, whose address stays out of the log
            Runtime.Log.Warning("Web window: an address that is not an http or https address was not opened.");
            if (progress != null) progress.Text = RefusedMessage;
            _webViewTemplate?.ShowNotice(RefusedMessage + ": " + urlInputField.text);
            return;
        }
        view.LoadUrl(address);
        urlInputField.text = view.Url;
    }

    public void ButtonBack_isClicked() => Navigate(v => v.GoBack());
    public void ButtonForward_isClicked() => Navigate(v => v.GoForward());
    public void ButtonRefresh_isClicked() => Navigate(v => v.Reload());

    private void Navigate(Action<IWebView> step)
    {
        var view = View;
        if (view == null) return;
        step(view);
        if (urlInputField != null) urlInputField.text = view.Url;
    }

    public void ButtonZoomIn_isClicked()
    {
        var view = View;
        if (view == null || ZoomSteps >= MaxZoomInSteps) return;
        view.ZoomIn();
        ZoomSteps++;
    }

    public void ButtonZoomOut_isClicked()
    {
        var view = View;
        if (view == null || ZoomSteps <= -MaxZoomOutSteps) return;
        view.ZoomOut();
        ZoomSteps--;
    }

    /// <summary>Load progress of the page: the label shows it in percent and the field follows the page's address.</summary>
    public void WebView_LoadProgressChanged(object? sender, float value)
    {
        if (progress != null) progress.Text = (value * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " %";
        FollowAddress();
    }

    /// <summary>A load that failed: the status line says why (the page area says it too), never a percentage.</summary>
    public void WebView_LoadFailed(object? sender, string reason)
    {
        // the page area gives the whole reason; the one-line status keeps it short
        var view = View;
        if (progress != null) progress.Text = view != null && view.Url.Length > 0 ? reason.Replace(view.Url, "the page") : reason;
        FollowAddress();
    }

    // the field follows the page's address, but not while the user is typing a new one into it
    private void FollowAddress()
    {
        var view = View;
        if (urlInputField != null && view != null && !urlInputField.isFocused) urlInputField.text = view.Url;
    }

    // ---------- bookmarks ----------

    public void ShowBookmarked()
    {
        if (bookmarkedWindow == null) return;
        var page = _webViewTemplate == null ? null : _webViewTemplate.Transform;
        if (bookmarkedWindow.ActiveSelf)
        {
            bookmarkedWindow.SetActive(false);
            if (page != null) { page.LocalPosition = canvasWebViewFullPos; page.LocalScale = canvasWebViewFullSize; }
        }
        else
        {
            bookmarkedWindow.SetActive(true);
            if (page != null) { page.LocalPosition = canvasWebViewHalfPos; page.LocalScale = canvasWebViewHalfSize; }
            InitAllBookmark();
        }
    }

    public void BookmarkCurrentLink_isClicked()
    {
        if (urlInputField == null || string.IsNullOrEmpty(urlInputField.text)) return;
        string entry;
        try
        {
            entry = EncryptionUtil.Encrypt(urlInputField.text);
        }
        catch (InvalidOperationException e)
        {
            Runtime.Log.Error($"Web window: the bookmark was not stored ({e.Message}).");
            return;
        }
        Runtime.Log.Info("asdf " + entry);
        var prefs = Runtime.Prefs;
        prefs.SetString(PrefDataList.bookmarkedWebsite, prefs.GetString(PrefDataList.bookmarkedWebsite) + Separator + entry);
        prefs.Save();
        InitAllBookmark();
    }

    public void InitAllBookmark()
    {
        if (bookmarkedContent == null) return;
        foreach (var child in bookmarkedContent.Children.ToArray())
        {
            // detached first, so the list is empty at once and not only when the destruction runs
            child.SetParent(null, false);
            Runtime.Destroy(child.GameObject);
        }
        foreach (var entry in Entries(Runtime.Prefs.GetString(PrefDataList.bookmarkedWebsite)))
        {
            var row = CreateBookmarkButton(entry);
            if (row != null) row.Transform.SetParent(bookmarkedContent, false);
        }
    }

    /// <summary>One row for one stored entry; null for an entry that holds no address (it is logged and left stored).</summary>
    public GameObject? CreateBookmarkButton(string _bookmarkedLink)
        => BookmarkRow(Runtime, bookmarkedButton_template, _bookmarkedLink, SetBookmarkedLink, DeleteBookmarked, "Web window: ");

    /// <summary>
    /// A bookmark row from <paramref name="pool"/> showing the entry's address: its open button calls
    /// <paramref name="open"/> with the address, its delete button <paramref name="delete"/> with the stored entry and
    /// removes the row. Null for an entry that holds no address (logged by <see cref="ReadEntry"/>, left stored).
    /// </summary>
    internal static GameObject? BookmarkRow(Runtime rt, SimpleObjectPool? pool, string entry, Action<string> open, Action<string> delete, string logPrefix)
    {
        var address = ReadEntry(entry, rt.Log);
        if (address == null || pool == null) return null;
        var row = pool.GetObject();
        if (row == null) return null;
        var label = row.GetComponentInChildren<TextLabel>(true);
        if (label != null) label.Text = address;
        var t = row.Transform;
        if (t.ChildCount <= (int)bookmarkedButtonHierarchy.deleteButton)
        {
            rt.Log.Error($"{logPrefix}the bookmark row '{row.Name}' lacks its open and delete buttons.");
            return row;
        }
        var openButton = t.GetChild((int)bookmarkedButtonHierarchy.bookmarkedButton).GetComponent<Button>();
        if (openButton != null)
        {
            openButton.onClick.RemoveAllListeners();
            openButton.onClick.AddListener(() => open(address));
        }
        var deleteButton = t.GetChild((int)bookmarkedButtonHierarchy.deleteButton).GetComponent<Button>();
        if (deleteButton != null)
        {
            deleteButton.onClick.RemoveAllListeners();
            deleteButton.onClick.AddListener(() =>
            {
                delete(entry);
                row.Transform.SetParent(null, false);
                rt.Destroy(row);
            });
        }
        return row;
    }

    public void SetBookmarkedLink(string _link)
    {
        if (urlInputField == null) return;
        urlInputField.text = _link;
        ButtonEnter_isClicked();
    }

    public void DeleteBookmarked(string _linkText)
    {
        var prefs = Runtime.Prefs;
        prefs.SetString(PrefDataList.bookmarkedWebsite, RemoveEntry(prefs.GetString(PrefDataList.bookmarkedWebsite), _linkText));
        prefs.Save();
    }

    /// <summary>The entries of a stored value, in order: every piece after the first "|" (empty pieces included).</summary>
    public static IReadOnlyList<string> Entries(string? stored)
    {
        var pieces = (stored ?? "").Split(Separator);
        return pieces.Length < 2 ? Array.Empty<string>() : pieces[1..];
    }

    /// <summary>The stored value without any entry equal to <paramref name="entry"/>; the rest keeps its order and text.</summary>
    public static string RemoveEntry(string? stored, string entry)
    {
        var pieces = (stored ?? "").Split(Separator);
        if (pieces.Length < 2) return stored ?? "";
        return string.Concat(pieces[1..].Where(p => p != entry).Select(p => Separator + p)).Insert(0, pieces[0]);
    }

    /// <summary>
    /// The address of one entry. Text that can be this window's cipher output (Base64 of at least an initialisation
    /// vector) is decrypted, and skipped with a log line when that fails (another key, damage); anything else is
    /// a plain address as the user panel stores it. Empty entries hold nothing.
    /// </summary>
    public static string? ReadEntry(string entry, Log log)
    {
        if (entry.Length == 0) return null;
        if (!LooksEncrypted(entry)) return entry;
        try
        {
            var address = EncryptionUtil.Decrypt(entry);
            // without a check value, another key passes the padding check now and then and gives noise
            if (address.Length == 0 || address.Any(c => c == '\uFFFD' || char.IsControl(c)))
            {
                log.Warning("A stored bookmark did not decrypt to an address and is not listed.");
                return null;
            }
            return address;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or InvalidOperationException or ArgumentException)
        {
            log.Warning($"A stored bookmark could not be decrypted and is not listed ({e.GetType().Name}).");
            return null;
        }
    }

    private static bool LooksEncrypted(string entry)
    {
        if (entry.Length % 4 != 0) return false;
        var bytes = new byte[entry.Length];
        if (!Convert.TryFromBase64String(entry, bytes, out int n)) return false;
        // a typed address has a "." or ":" and is never Base64 of a vector's length; damaged cipher text still is
        return n >= 16;
    }
}

/// <summary>What the browser window is willing to open.</summary>
public static class WebAddress
{
    /// <summary>
    /// The address to load for what the user typed: an http or https address as it stands, a bare host ("example.org")
    /// with "https://" before it; null for anything else (empty, another scheme, not an address).
    /// </summary>
    public static string? Normalise(string? typed)
    {
        var text = (typed ?? "").Trim();
        if (text.Length == 0 || text.Any(char.IsWhiteSpace)) return null;
        if (!text.Contains("://", StringComparison.Ordinal) && !HasScheme(text)) text = "https://" + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return text;
    }

    // "javascript:..." or "mailto:..." name a scheme without "//"; "host:8080/path" names a port
    private static bool HasScheme(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = text[..colon];
        if (!char.IsAsciiLetter(scheme[0]) || !scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        var rest = text[(colon + 1)..];
        int digits = rest.TakeWhile(char.IsAsciiDigit).Count();
        bool port = digits > 0 && (digits == rest.Length || rest[digits] == '/');
        return !port;
    }
}
