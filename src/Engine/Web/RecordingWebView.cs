using System.Numerics;

namespace Quelto.Engine.Web;

/// <summary>
/// A web view without a browser, for the headless room server (which draws nothing) and for tests of the callers:
/// it keeps an address history for back and forward, counts zoom steps, and records every call in
/// <see cref="Calls"/> (in order) so a caller's effect can be checked.
/// </summary>
public sealed class RecordingWebView : IWebView
{
    private readonly List<string> history = new();
    private int current = -1;

    /// <summary>
    /// Every call as "Load ADDRESS", "Back", "Forward", "Reload", "ZoomIn", "ZoomOut", "Key TEXT", "SelectAll",
    /// "Pointer ACTION X,Y" or "Wheel X,Y DX,DY".
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>Just the key texts, in order.</summary>
    public List<string> Keys { get; } = new();

    public int ZoomLevel { get; private set; }

    public string Url => current < 0 ? "" : history[current];
    public string Title => "";
    public WebViewStatus Status => current < 0 ? WebViewStatus.Idle : WebViewStatus.Loaded;
    public string StatusText => "";
    public int ZoomPercent => 100 + 10 * ZoomLevel;
    public WebFrame? Frame => null;

    public event EventHandler<float>? LoadProgressChanged;
    public event EventHandler<string>? LoadFailed { add { } remove { } }

    public void LoadUrl(string url)
    {
        Calls.Add("Load " + url);
        // a new page drops the forward part of the history, as browsers do
        if (current + 1 < history.Count) history.RemoveRange(current + 1, history.Count - current - 1);
        history.Add(url ?? "");
        current = history.Count - 1;
        LoadProgressChanged?.Invoke(this, 1f);
    }

    public void GoBack()
    {
        Calls.Add("Back");
        if (current > 0) current--;
    }

    public void GoForward()
    {
        Calls.Add("Forward");
        if (current + 1 < history.Count) current++;
    }

    public void Reload()
    {
        Calls.Add("Reload");
        if (current >= 0) LoadProgressChanged?.Invoke(this, 1f);
    }

    public void ZoomIn() { Calls.Add("ZoomIn"); ZoomLevel++; }
    public void ZoomOut() { Calls.Add("ZoomOut"); ZoomLevel--; }

    public void HandleKeyboardInput(string key)
    {
        Calls.Add("Key " + key);
        Keys.Add(key);
    }

    public void SelectAll() => Calls.Add("SelectAll");

    public void SetViewportSize(int width, int height) { }

    public void SetVisible(bool visible) { }

    public void SendPointer(WebPointerAction action, Vector2 pagePixel, int clickCount = 1)
        => Calls.Add($"Pointer {action} {pagePixel.X:0},{pagePixel.Y:0}");

    public void SendWheel(Vector2 pagePixel, Vector2 delta)
        => Calls.Add($"Wheel {pagePixel.X:0},{pagePixel.Y:0} {delta.X:0},{delta.Y:0}");

    public void Pump() { }
}
