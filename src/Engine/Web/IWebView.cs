namespace Quelto.Engine.Web;

/// <summary>
/// The embedded web view: a browser page drawn into a world-space canvas. Only the operations the
/// application drives are here; rendering and navigation history belong to whatever implements it.
/// </summary>
public interface IWebView
{
    /// <summary>The address the view reports now (while a page loads, whatever the view says).</summary>
    string Url { get; }

    void LoadUrl(string url);
    void GoBack();
    void GoForward();
    void Reload();

    /// <summary>One zoom step of the view's own size.</summary>
    void ZoomIn();
    void ZoomOut();

    /// <summary>
    /// A key for the focused element of the page: a text to type, or one of "Backspace", "Enter",
    /// "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown".
    /// </summary>
    void HandleKeyboardInput(string key);

    /// <summary>Selects all text of the focused element of the page.</summary>
    void SelectAll();

    /// <summary>Load progress from 0 to 1.</summary>
    event EventHandler<float>? LoadProgressChanged;
}
