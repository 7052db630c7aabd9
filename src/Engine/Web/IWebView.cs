using System.Numerics;

namespace Quelto.Engine.Web;

/// <summary>Where a web view stands.</summary>
public enum WebViewStatus
{
    /// <summary>Nothing was loaded yet.</summary>
    Idle,
    /// <summary>The browser is starting for its first page.</summary>
    Starting,
    Loading,
    Loaded,
    /// <summary>The last load failed; <see cref="IWebView.StatusText"/> says why.</summary>
    Failed,
    /// <summary>No browser could be started; <see cref="IWebView.StatusText"/> says why and what to install.</summary>
    Unavailable,
}

/// <summary>What a pointer did on the page.</summary>
public enum WebPointerAction { Move, Down, Up }

/// <summary>One picture of the page: RGBA pixels, bottom row first (the texture layout), and its number in the view's sequence.</summary>
public sealed class WebFrame(int width, int height, byte[] pixels, long sequence)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
    public long Sequence { get; } = sequence;
}

/// <summary>
/// The embedded web view: a browser page drawn into a world-space canvas. Only the operations the
/// application drives are here; rendering and navigation history belong to whatever implements it.
/// Calls never block: they are carried out in the background, and what they lead to (address, title, progress,
/// a failure) shows in the properties and events, raised on the main thread by <see cref="Pump"/>.
/// </summary>
public interface IWebView
{
    /// <summary>The address the view reports now (while a page loads, the address being loaded).</summary>
    string Url { get; }

    /// <summary>The page's title, as the page sets it.</summary>
    string Title { get; }

    WebViewStatus Status { get; }

    /// <summary>Words for the page area: why a load failed or the browser is missing; empty otherwise.</summary>
    string StatusText { get; }

    /// <summary>The page's zoom in percent (100 is its own size).</summary>
    int ZoomPercent { get; }

    void LoadUrl(string url);
    void GoBack();
    void GoForward();
    void Reload();

    /// <summary>One zoom step of the view's own size; at the largest or smallest step nothing changes.</summary>
    void ZoomIn();
    void ZoomOut();

    /// <summary>
    /// A key for the focused element of the page: a text to type, or one of "Backspace", "Enter", "Clear",
    /// "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown" (also "Delete", "Home", "End", "Tab", "Escape").
    /// </summary>
    void HandleKeyboardInput(string key);

    /// <summary>Selects all text of the focused element of the page.</summary>
    void SelectAll();

    /// <summary>The page's size in pixels (the picture's size, and the page's layout at zoom 100 %).</summary>
    void SetViewportSize(int width, int height);

    /// <summary>A pointer at a point of the page picture, in pixels from its top-left corner; <paramref name="clickCount"/> counts a double click as 2.</summary>
    void SendPointer(WebPointerAction action, Vector2 pagePixel, int clickCount = 1);

    /// <summary>The wheel at a point of the page picture: <paramref name="delta"/> in pixels, positive y scrolls down.</summary>
    void SendWheel(Vector2 pagePixel, Vector2 delta);

    /// <summary>Whether the page is on view; a hidden page sends no pictures (it keeps running).</summary>
    void SetVisible(bool visible);

    /// <summary>The newest picture of the page, or null before the first.</summary>
    WebFrame? Frame { get; }

    /// <summary>Raises, on the calling (main) thread, the events for what changed since the last call.</summary>
    void Pump();

    /// <summary>Load progress from 0 to 1 of a load that goes well (a failed load raises <see cref="LoadFailed"/> instead).</summary>
    event EventHandler<float>? LoadProgressChanged;

    /// <summary>A load failed or the browser could not start; the text says why.</summary>
    event EventHandler<string>? LoadFailed;
}
